/*
 * Drives the mailbox screen from the feed through the list and detail views to the saved document.
 * Each test fills the fixture's feed, calls Start to build the scene and run two frames, then
 * invokes the click handlers directly. MailFixture replaces the static hooks for links, popups and
 * the store address with recorders, and puts handlers back on Dispose, so every test must dispose
 * it. Where persistence matters, the save is loaded again and the fixture's user is then made
 * current once more.
 */
using Engine;
using Game.Screens.Mail;
using Game.Tests.SaveData;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

/// <summary>A mailbox built from its scene builder over a loaded document and a feed the test writes.</summary>
sealed class MailFixture : IDisposable
{
    public readonly SaveFixture save = new();
    public readonly UserData user;
    /// <summary>
    /// The mail source returns this same list, so a mail added or removed during a test is seen the
    /// next time the source is asked.
    /// </summary>
    public readonly List<MailData> feed = new();
    public readonly List<string> opened = new();
    public readonly List<Quibel.ZendrelUI.PopupView.Param> popups = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the handler that was set
    /// before the recorder replaces it.
    /// </summary>
    readonly Action<Quibel.ZendrelUI.PopupView.Param> _openPopup = MailDetailView.openPopup;
    public MailView view;

    public MailFixture()
    {
        user = save.Load();
        UserDataEnvironment.userData = user;
        UserDataEnvironment.mails = () => feed;
        // Returning true reports the link as opened, without starting a browser.
        MailDetailView.openUrl = (url, _) => { opened.Add(url); return true; };
        MailDetailView.openPopup = popups.Add;
        MailDetailView.storeUrl = () => "https://store.example/app";
    }

    /// <summary>
    /// Goes through the JSON parser as a remote mail would. By default the mail started yesterday
    /// and has no end. The title is inserted without escaping, so it must not contain quotes or
    /// backslashes, and extra must begin with a comma.
    /// </summary>
    public MailData Add(int id, string extra = "", int daysFromStart = -1, int? daysToEnd = null, string title = null)
    {
        // Dates are cut to whole minutes, so an end zero days away lies at or just before the
        // fixture's now.
        string D(int days) => save.now.AddDays(days).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        string end = daysToEnd is { } e ? $",\"endAt\":\"{D(e)}\"" : "";
        var mail = MailData.FromJson($"{{\"id\":{id},\"title\":\"{title ?? "T" + id}\",\"body\":\"B{id}\",\"startAt\":\"{D(daysFromStart)}\"{end}{extra}}}");
        feed.Add(mail);
        return mail;
    }

    public const string Diamonds = ",\"resources\":[{\"resourceType\":\"Diamond\",\"resourceId\":0,\"resourceAmount\":50}]";

    public MailView Start()
    {
        MailView.Build(default);
        view = EngineObject.FindFirstObjectByType<MailView>();
        view.StartWith(null);
        save.host.Step(2);
        return view;
    }

    /// <summary>
    /// The hooks are static and would otherwise carry this fixture's recorders into later tests.
    /// </summary>
    public void Dispose()
    {
        MailDetailView.openUrl = App.OpenURL;
        MailDetailView.openPopup = _openPopup;
        MailDetailView.storeUrl = () => null;
        save.Dispose();
    }
}

public class MailboxTests
{
    [Fact]
    public void Only_open_mails_are_listed_and_two_unread_mails_wait_in_the_list()
    {
        using var f = new MailFixture();
        f.Add(1);
        f.Add(2, daysToEnd: 3);
        // Mail 3 starts tomorrow and mail 4 ends now, so neither counts as open.
        f.Add(3, daysFromStart: 1);
        f.Add(4, daysToEnd: 0);
        var view = f.Start();
        Assert.Equal(new[] { 1, 2 }, view.mails.Select(m => m.id));
        // Two mails are unread, so neither is opened on its own.
        Assert.False(view.detail.gameObject.activeSelf);
        Assert.False(view._emptyView.activeSelf);
    }

    [Fact]
    public void An_empty_mailbox_shows_the_empty_view()
    {
        using var f = new MailFixture();
        var view = f.Start();
        Assert.True(view._emptyView.activeSelf);
        Assert.False(view._tableView.gameObject.activeSelf);
    }

    [Fact]
    public void The_only_unread_mail_opens_at_once_is_read_on_opening_and_closing_it_closes_the_box()
    {
        using var f = new MailFixture();
        var read = f.Add(1);
        // Marking the first mail read before Start leaves exactly one unread, which is the
        // condition for opening it at once.
        f.user.mail.readMailIds.Add(read.id);
        var notice = f.Add(2);
        var view = f.Start();
        Assert.True(view.detail.gameObject.activeSelf);
        Assert.Same(notice, view.detail.mail);
        // A mail without a gift needs no button press: showing it is enough to mark it read.
        Assert.False(f.user.mail.IsUnreadMail(notice));
        Assert.Equal(Localization.LocalizationUtil.Localize("BUTTON_OK"), view.detail.buttonText);

        view.detail.OnCloseButtonClicked();
        Assert.True(view.closed);
    }

    [Fact]
    public void Claiming_grants_the_gift_and_marks_the_mail_read_in_one_step()
    {
        using var f = new MailFixture();
        // A second unread mail keeps the box from opening the gift by itself, so the click below
        // is what opens it.
        f.Add(1);
        var gift = f.Add(2, MailFixture.Diamonds, daysToEnd: 2);
        var view = f.Start();
        view.OnCellClicked(1, gift);
        Assert.Equal(MailDetailView.ClaimText, view.detail.buttonText);
        long before = f.user.GetResourceAmount(ResourceType.Diamond);

        view.detail.OnClaimButtonClicked();
        Assert.Equal(before + 50, f.user.GetResourceAmount(ResourceType.Diamond));
        Assert.False(f.user.mail.IsUnreadMail(gift));
        // Loading from storage proves that the read mark and the 50 diamonds were both saved by
        // the claim.
        var reloaded = UserData.Load();
        Assert.Contains(gift.id, reloaded.mail.readMailIds);
        Assert.Equal(before + 50, reloaded.GetResourceAmount(ResourceType.Diamond));
        // Makes the fixture's user current, so that the second claim acts on the document the last
        // assertion reads.
        UserDataEnvironment.userData = f.user;

        view.OnCellClicked(1, gift);
        Assert.Equal(MailDetailView.ClaimedText, view.detail.buttonText);
        // Pressing the button again on a claimed mail must not pay a second time.
        view.detail.OnClaimButtonClicked();
        Assert.Equal(before + 50, f.user.GetResourceAmount(ResourceType.Diamond));
    }

    [Fact]
    public void A_gift_that_cannot_be_granted_is_told_stays_unread_and_no_longer_waits_until_it_is_corrected()
    {
        using var f = new MailFixture();
        // With mail 1 already read, the bad gift is the only unread mail and opens at start.
        f.user.mail.readMailIds.Add(f.Add(1).id);
        var bad = f.Add(2, ",\"resources\":[{\"resourceType\":\"Ability\",\"resourceId\":9,\"resourceAmount\":1}]");
        var view = f.Start();
        Assert.Same(bad, view.detail.mail);
        view.detail.OnClaimButtonClicked();
        var told = Assert.Single(f.popups);
        string T(string key) => Localization.LocalizationUtil.Localize(key);
        Assert.Equal((T("MAIL_GIFT_REFUSED_TITLE"), T("MAIL_GIFT_REFUSED_MSG"), T("BUTTON_OK")), (told.title, told.message, told.okButtonTitle));
        Assert.True(f.user.mail.IsUnreadMail(bad));
        // Unread and waiting differ here: the refused gift stays unread, but no longer counts as
        // waiting.
        Assert.False(f.user.mail.HasWaitingMails());
        // The refusal is saved too, so it survives a reload.
        Assert.True(UserData.Load().mail.IsRefusedGift(bad));
        UserDataEnvironment.userData = f.user;
        view.OnCellClicked(1, bad);
        // The refusal does not block the button; the claim is still offered.
        Assert.Equal(MailDetailView.ClaimText, view.detail.buttonText);

        // The same mail corrected remotely waits again and can be claimed.
        f.feed.Remove(bad);
        // The id is the same and only the resources differ, so a refusal has to depend on the
        // gift's content and not on the id alone.
        var fixedMail = f.Add(2, MailFixture.Diamonds);
        Assert.True(f.user.mail.HasWaitingMails());
        long before = f.user.GetResourceAmount(ResourceType.Diamond);
        view.OnCellClicked(1, fixedMail);
        view.detail.OnClaimButtonClicked();
        Assert.Equal(before + 50, f.user.GetResourceAmount(ResourceType.Diamond));
        // A successful claim also removes the old refusal, and the popup count below stays at the
        // one from the first attempt.
        Assert.Empty(f.user.mail.refusedGifts);
        Assert.Single(f.popups);
    }

    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("http://store.example/app", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_store_link_opens_only_over_https_and_marks_the_mail_read_when_used(string url, bool opens)
    {
        using var f = new MailFixture();
        f.Add(1);
        var update = f.Add(2, ",\"uri\":\"store_url\"" + MailFixture.Diamonds);
        // Replaces the fixture's default address with the one under test; the mail itself only
        // carries the key store_url.
        MailDetailView.storeUrl = () => url;
        var view = f.Start();
        view.OnCellClicked(1, update);
        view.detail.OnClaimButtonClicked();
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), f.opened);
        // When the address is refused, nothing is opened and the mail stays unread, so it is not
        // used up by a link that did not work.
        Assert.Equal(!opens, f.user.mail.IsUnreadMail(update));
        Assert.True(view.detail.gameObject.activeSelf);
    }

    [Fact]
    public void Remote_titles_and_bodies_are_plain_text()
    {
        using var f = new MailFixture();
        var mail = f.Add(1);
        var view = f.Start();
        // With rich text off, tags in a remote title or body are shown as characters instead of
        // changing the layout.
        Assert.False(view.detail._titleText.richText);
        Assert.False(view.detail._bodyText.richText);
        Assert.False(view._tableView._cell._titleText.richText);
        Assert.Equal("T1", view.detail._titleText.text);
    }

    // The list draws a title on one line: one longer than its cell once ran over the frame beside it.
    [Fact]
    public void A_long_title_in_the_list_ends_in_an_ellipsis_inside_its_cell_in_english_and_japanese()
    {
        using var f = new MailFixture();
        // The English title can break at spaces and the Japanese one has none, while the short one
        // must be drawn in full.
        var titles = new[]
        {
            "Summer festival: collect every lantern before the end of the month to win a legendary weapon",
            "夏祭りイベント開催中！月末までにすべての提灯を集めて伝説の武器を手に入れよう。期間限定の特別な報酬もお見逃しなく",
            "Maintenance",
        };
        for (int i = 0; i < titles.Length; i++) f.Add(i + 1, title: titles[i]);
        var view = f.Start();
        var cells = view._tableView.GetAllLoadedCells<MailViewCell>().Where(c => c.gameObject.activeInHierarchy).ToList();
        Assert.Equal(titles.Length, cells.Count);
        foreach (var cell in cells)
        {
            var label = cell._titleText;
            // Loaded cells need not come in list order, so each title is looked up by the cell's
            // own index.
            string title = titles[cell.index!.Value];
            Assert.Equal(title, label.text);
            var drawn = Game.Tests.Ui.CoveredAndClippedTests.TextBox(label);
            Rect room = label.rectTransform.worldRect, frame = ((Engine.UI.RectTransform)cell.transform).worldRect;
            // Half a unit of slack absorbs rounding in the glyph positions.
            foreach (var (box, what) in new[] { (room, "its label"), (frame, "its cell") })
                Assert.True(drawn.xMin >= box.xMin - 0.5f && drawn.xMax <= box.xMax + 0.5f,
                    $"\"{title[..8]}\" is drawn at {drawn.xMin:0}..{drawn.xMax:0}, out of {what} {box.xMin:0}..{box.xMax:0}");
            // The label's text stays complete even when cut, so the glyphs laid out are read to
            // learn what is really drawn.
            var shown = string.Concat(label.layout.glyphs.Select(g => char.ConvertFromUtf32(g.codepoint)));
            if (title.Length < 20) Assert.Equal(title, shown);
            else
            {
                Assert.EndsWith("…", shown);
                // Spaces are taken out of the title before comparing, as the glyph string is
                // expected to hold none, and the ellipsis is dropped from the end.
                Assert.StartsWith(shown[..^1], title.Replace(" ", ""));
                // A lone ellipsis would pass both checks above, so a minimum length is required as
                // well.
                Assert.True(shown.Length > 8, $"only \"{shown}\" of the title is shown");
            }
        }

        // Opened, the title wraps in the mail's panel, clear of its close button.
        foreach (int i in new[] { 0, 1 })
        {
            view.OnCellClicked(i, view.mails[i]);
            f.save.host.Step(1);
            var title = view.detail._titleText;
            Assert.True(title.wrap);
            Assert.Equal(titles[i], title.text);
            var close = view.detail.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "Close");
            var drawn = Game.Tests.Ui.CoveredAndClippedTests.TextBox(title);
            Assert.False(drawn.Overlaps(((Engine.UI.RectTransform)close.transform).worldRect), $"\"{titles[i][..8]}\" runs under the close button");
            // Closes the detail and runs a frame before the next title is opened.
            view.detail.OnCloseButtonClicked();
            f.save.host.Step(1);
        }
    }
}
