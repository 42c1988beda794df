/*
 * Loads demo scenes in the home fixture's host and measures what is laid out or painted. Most
 * tests go through Look, which steps the host until the scene's GymPassDemo is ready, then pick
 * out a cell or view and compare world rectangles through World, AssertInside or TextBox. The
 * toast test starts the home itself and compares captured pixels instead. World rectangles have y
 * growing upwards while the probe counts rows from the top, so Snapshot has to flip them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.Screens.Home;
using Game.Screens.Mail;
using Game.Screens.RewardPass;
using Game.Screens.Training;
using Game.Tests.Outgame;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Ui;

/// <summary>
/// What the look-at screens show whole and uncovered: call-outs and markers inside the lists that clip them,
/// a hint hand clear of the count it points past, the mail inside its mailbox, a toast nothing shows through.
/// </summary>
public sealed class CoveredAndClippedTests : IDisposable
{
    readonly HomeFixture _home = new();
    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The groups are preset before the load, so the scene finds them in place when it starts.
    /// </summary>
    GymPassDemo Look(string scene)
    {
        PresetGroups();
        SceneManager.LoadScene(scene);
        GymPassDemo demo = null;
        // The search repeats until the demo object exists; ??= then keeps that one, and only its
        // ready flag is polled, up to the limit of 900.
        Assert.True(_home.host.StepUntil(() => (demo ??= EngineObject.FindFirstObjectByType<GymPassDemo>()) != null && demo.ready, 900), scene + " never got ready");
        // The extra second puts every measurement later than the frame on which ready turned true.
        _home.StepSeconds(1f);
        return demo;
    }

    static T Find<T>() where T : Component => EngineObject.FindFirstObjectByType<T>();
    /// <summary>
    /// The cast needs a RectTransform, so a component on a plain Transform throws here.
    /// </summary>
    static Rect World(Component c) => ((RectTransform)c.transform).worldRect;

    /// <summary>
    /// All four sides must lie within the clip, with half a unit of slack for rounding: against a
    /// view ending at 400, a right edge at 400.4 passes and one at 400.6 fails.
    /// </summary>
    static void AssertInside(Component what, Component clip, string name)
    {
        Rect r = World(what), v = World(clip);
        Assert.True(r.xMin >= v.xMin - 0.5f && r.xMax <= v.xMax + 0.5f && r.yMin >= v.yMin - 0.5f && r.yMax <= v.yMax + 0.5f,
            $"{name} at {r.xMin:0},{r.yMin:0}..{r.xMax:0},{r.yMax:0} is cut by its list's view {v.xMin:0},{v.yMin:0}..{v.xMax:0},{v.yMax:0}");
    }

    [Fact]
    public void The_season_marker_on_the_first_row_stands_inside_the_list()
    {
        Look("GymPassDemo.Pass");
        // A new season: the marker stands on row 1, at the very top of the list.
        var season = user.GetRewardPassRecord(RewardPassType.StageClear);
        // Progress takes a difference, so handing it the negated cleared progress brings the
        // record back to zero.
        season.Progress(-season.clearedProgress);
        var pass = Find<RewardPass>();
        // The record changed after the view was built, so the view is refreshed by hand and given
        // three frames before its cells are read.
        pass.UpdateView();
        _home.Step(3);
        var table = pass._rewardPassTableView;
        // A loaded cell can be inactive, hence the filter. Single also fails when two rows carry
        // the border at once.
        var marked = table.GetAllLoadedCells<RewardPassTableCell>().Single(c => c.gameObject.activeInHierarchy && c.borderShown);
        Assert.Equal(0, marked.index);
        AssertInside(marked._border.transform.Find("Tag"), table.viewport, "the progress marker");
    }

    [Fact]
    public void A_claimable_slot_of_the_older_training_shows_its_call_out_whole()
    {
        Look("GymPassDemo.LegacyReady");
        var slots = Find<EnhancementView>().slots;
        var cell = slots.GetAllLoadedCells<TrainingPackCell_LEGACY>().Single(c => c.index == 0);
        // Status and visibility are checked before the geometry, so a scene set up in another
        // state fails here and not as a clipped call-out.
        Assert.Equal(UserTrainingPackStatus.Trained, cell.shownStatus);
        Assert.True(cell._mentionObject.activeInHierarchy);
        AssertInside(cell._mentionObject.transform, slots.viewport, "the READY call-out");
    }

    [Fact]
    public void The_lowest_calorie_reward_shows_whole_at_the_foot_of_the_ladder()
    {
        Look("GymPassDemo.CalorieLadder");
        var ladder = Find<CalorieRewardDetailView>().table;
        // Index 0 is the foot of the ladder. The list must have come up starting there, or the
        // cell measured below would not be the one in view.
        Assert.Equal(0, ladder.startIndex);
        var lowest = ladder.GetAllLoadedCells<CalorieRewardCell>().Single(c => c.index == 0);
        AssertInside(lowest._rewardIcon, ladder.viewport, "the lowest reward");
    }

    [Fact]
    public void The_hint_hand_of_the_first_pack_leaves_its_count_readable()
    {
        Look("GymPassDemo.TrainingHint");
        var view = Find<TrainingPackView>();
        var first = view.table.GetAllLoadedCells<TrainablePackCell>().Single(c => c.index == 0);
        Assert.True(first.fingerShown);
        // Makes sure a count is written at all; a hand next to an empty label would prove nothing.
        Assert.StartsWith("x", first.quantity);
        var hand = World(first._fingerObject.transform);
        // The drawn lines are measured and not the label's rectangle, which can be larger than its
        // text and be overlapped while the count stays readable.
        var count = TextBox(first._quantityText);
        Assert.False(hand.Overlaps(count), $"the hand {hand} covers the count {count}");
    }

    /// <summary>Where a label's lines are drawn, in world units.</summary>
    internal static Rect TextBox(Label label)
    {
        var r = label.rectTransform.rect;
        var layout = label.layout;
        // The bounds start inverted so that the first line sets all four; the label therefore
        // needs at least one laid-out line.
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        int h = (int)label.alignment % 3;
        foreach (var line in layout.lines)
        {
            float x = h switch { 0 => 0f, 1 => (r.width - line.width) * 0.5f, _ => r.width - line.width };
            xMin = MathF.Min(xMin, r.xMin + x); xMax = MathF.Max(xMax, r.xMin + x + line.width);
            // line.top counts downwards from the rectangle's top: with yMax at 50, a top of 10 and
            // a height of 30, the line spans 40 down to 10.
            yMax = MathF.Max(yMax, r.yMax - line.top); yMin = MathF.Min(yMin, r.yMax - line.top - line.height);
        }
        // Only two opposite corners are transformed, which is enough for a label that is not
        // rotated. Min and Max sort them again below in case a negative scale swaps them.
        var a = label.transform.TransformPoint(new Vector3(xMin, yMin, 0));
        var b = label.transform.TransformPoint(new Vector3(xMax, yMax, 0));
        return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    [Theory]
    [InlineData("GymPassDemo.TrainingDetail")]     // the pack detail's frame of a countable kind
    [InlineData("GymPassDemo.TrainingCountdown")]  // the started pack's cell
    public void Stretched_frames_under_the_pack_icons_carry_no_art_in_their_stretched_edges(string scene)
    {
        Look(scene);
        var frames = EngineObject.FindObjectsByType<Image>()
            .Where(i => i.isActiveAndEnabled && i.type == ImageType.Sliced && i.sprite != null && (i.name == "ItemFrame" || i.name == "ItemBg")).ToList();
        // Without a match the loop below would pass having checked nothing.
        Assert.NotEmpty(frames);
        foreach (var frame in frames)
        {
            // The top and bottom edges are stretched sideways: a row of art there (stars) is drawn squashed and cut.
            var s = frame.sprite;
            var t = s.texture;
            // The border holds left, bottom, right and top in X, Y, Z and W. A sprite at x 10, 64
            // wide, with side borders of 20 has its stretched columns from 30 up to but not
            // including 54; the rows come from the bottom and top borders.
            int x0 = (int)(s.rect.x + s.border.X), x1 = (int)(s.rect.x + s.rect.width - s.border.Z);
            var rows = Enumerable.Range((int)s.rect.y, (int)s.border.Y).Concat(Enumerable.Range((int)(s.rect.y + s.rect.height - s.border.W), (int)s.border.W));
            foreach (int y in rows)
            {
                // Each row is compared with its own first pixel, so shading may change from row to
                // row but not along one.
                var first = t.GetPixel(x0, y);
                for (int x = x0; x < x1; x++)
                {
                    var p = t.GetPixel(x, y);
                    // The four channel differences are added up, so 0.02 in each of red, green and
                    // blue makes 0.06 and fails.
                    float d = MathF.Abs(p.r - first.r) + MathF.Abs(p.g - first.g) + MathF.Abs(p.b - first.b) + MathF.Abs(p.a - first.a);
                    Assert.True(d < 0.05f, $"{frame.name} ({s.name}) has art in its stretched edge at ({x},{y})");
                }
            }
        }
    }

    [Fact]
    public void A_mail_opens_in_the_mailbox_under_its_title_with_one_close_button()
    {
        Look("GymPassDemo.MailDetail");
        var box = Find<MailView>();
        Assert.True(box.detail.gameObject.activeInHierarchy);
        var title = box._popupTransform.Find("Title");
        Assert.False(World(title).Overlaps(World(box.detail._popupTransform)), "the mail's panel cuts the mailbox title");
        // Its text stands in its window (the mailbox was still opening from nothing when the mail opened).
        var body = TextBox(box.detail._bodyText);
        var bodyView = World(box.detail._scrollRect.viewport);
        // Only a point one unit in from the text's top left corner is tested, so a long mail may
        // run on below its window.
        Assert.True(bodyView.Contains(new Vector2(body.xMin + 1, body.yMax - 1)), $"the mail's text at {body} is outside its window {bodyView}");
        // Inactive buttons are collected too, so the same list can be filtered again once the mail
        // is closed and the mailbox's own button is back.
        var closes = box.GetComponentsInChildren<Button>(true).Where(b => b.name == "Close").ToList();
        // A null from Unpressable counts as pressable. Shown is asked as well, to drop buttons
        // under a fully transparent group.
        var pressable = closes.Where(b => RoadHand.Unpressable(b, out _) == null && Shown(b)).ToList();
        var close = Assert.Single(pressable);
        Assert.True(close.transform.IsChildOf(box.detail.transform), "the close button shown is not the mail's");

        // Closing the unclaimed gift mail brings the list back, with the mailbox's own close.
        _home.Tap(close);
        _home.StepSeconds(0.5f);
        Assert.False(box.detail.gameObject.activeInHierarchy);
        var again = closes.Where(b => RoadHand.Unpressable(b, out _) == null && Shown(b)).ToList();
        Assert.False(Assert.Single(again).transform.IsChildOf(box.detail.transform));
    }

    /// <summary>
    /// Walks from the component up to the root; one enabled group with alpha 0 on the way hides it,
    /// while an alpha of 0.01 still counts as shown. Whether the objects are active is not looked
    /// at.
    /// </summary>
    static bool Shown(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.GetComponent<CanvasGroup>() is { enabled: true, alpha: <= 0f }) return false;
        return true;
    }

    [Fact]
    public void The_update_mail_without_a_browser_tells_the_player_the_link()
    {
        const string link = "https://store.example/app";
        // The delegate is static and outlives this test, so it is kept here and put back in the
        // finally block even when an assertion throws.
        var storeUrl = MailDetailView.storeUrl;
        MailDetailView.storeUrl = () => link;
        try
        {
            Look("GymPassDemo.Mail");
            // No opener on this machine.
            App.launchExternalOpener = true;
            // The path names a file the test never creates, so the launch fails and the player has
            // to be told the link another way.
            App.urlOpener = Path.Combine(_home.host.dataPath, "no-browser-here");
            var box = Find<MailView>();
            // FindIndex gives -1 when no mail has a store link; no cell matches that and Single
            // then throws.
            int index = box.mails.ToList().FindIndex(m => m.hasStoreUrl);
            var cell = box._tableView.GetAllLoadedCells<MailViewCell>().Single(c => c.index == index);
            _home.Tap(cell);
            _home.StepSeconds(0.5f);
            // Confirms that the mail opened is the update mail, since the button looked up next is
            // named Claim.
            Assert.Equal(Localization.LocalizationUtil.Localize("VERSION_UP_BUTTON_UPDATE"), box.detail.buttonText);
            var update = box.detail.GetComponentsInChildren<Button>().Single(b => b.name == "Claim");
            _home.Tap(update);
            _home.StepSeconds(0.5f);
            var popup = Find<PopupView>();
            Assert.NotNull(popup);
            var texts = popup.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
            Assert.Contains(Localization.LocalizationUtil.Localize("LINK_NOT_OPENED_TITLE"), texts);
            // The link may stand inside a longer sentence, so any label containing it will do.
            Assert.Contains(texts, t => t.Contains(link));
            Assert.True(box.detail.gameObject.activeInHierarchy);
        }
        finally { MailDetailView.storeUrl = storeUrl; }
    }

    [Fact]
    public void Nothing_of_the_home_shows_through_the_toast_while_it_slides_in_shows_and_leaves()
    {
        _home.StartHome(Save(30, AllSteps));
        NotificationToast.Show(new LocalNotification { title = "Progress could not be saved", text = "The last saved progress is kept." });
        var toast = NotificationToast.instance;
        // The probe has the screen's size, so world units can be used directly as pixel positions
        // in Snapshot.
        var probe = new ReadabilityProbe(Screen.width, Screen.height);
        var others = EngineObject.FindObjectsByType<Canvas>().Where(c => c.isActiveAndEnabled && c.gameObject != toast.gameObject).ToList();
        Assert.NotEmpty(others);
        float shown = 0f;
        // The times are seconds since the toast was shown: two early ones, one later and one 0.2 s
        // before ShowSeconds is over. Each round steps only the difference, so going from 0.2 to
        // 1.5 takes 78 frames.
        foreach (float at in new[] { 0.1f, 0.2f, 1.5f, NotificationToast.ShowSeconds - 0.2f })
        {
            _home.host.Step((int)MathF.Round((at - shown) * 60f));
            shown = at;
            Assert.True(toast.showing);
            probe.Capture();
            var over = Snapshot(probe, toast._panel);
            // No frame is stepped between the two captures, so the toast stands in the same place
            // in both and a differing pixel can only come from the other canvases.
            foreach (var c in others) c.enabled = false;
            probe.Capture();
            var alone = Snapshot(probe, toast._panel);
            foreach (var c in others) c.enabled = true;
            int through = over.Zip(alone).Count(p => Vector3.Distance(p.First, p.Second) > 0.004f);
            Assert.True(through == 0, $"at {at:0.0} s, {through} pixels of the toast show what lies under it");
        }
    }

    /// <summary>The painted pixels inside a rectangle's part on the screen, its round corners left out.</summary>
    static List<Vector3> Snapshot(ReadabilityProbe probe, RectTransform rt)
    {
        var w = rt.worldRect;
        // The inset of 24 comes off first, then y is flipped: on a screen 1000 high, a panel top
        // at 900 becomes 876 and so row 124. Rounding inwards keeps whole pixels only, and the
        // clamping drops any part still off the screen.
        var r = Rect.MinMaxRect(w.xMin + 24, w.yMin + 24, w.xMax - 24, w.yMax - 24);
        int x0 = Math.Max(0, (int)MathF.Ceiling(r.xMin)), x1 = Math.Min(probe.width, (int)MathF.Floor(r.xMax));
        int y0 = Math.Max(0, (int)MathF.Ceiling(Screen.height - r.yMax)), y1 = Math.Min(probe.height, (int)MathF.Floor(Screen.height - r.yMin));
        var list = new List<Vector3>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) list.Add(probe.Pixel(x, y));
        return list;
    }
}
