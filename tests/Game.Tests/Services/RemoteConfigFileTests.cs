using System.Runtime.InteropServices;
using Engine;
using Game.Tests.SaveData;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Services;

/// <summary>The configuration file of the data folder while the game runs: edits, gaps and things that are no file.</summary>
public class RemoteConfigFileTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    const string Gift = "{\"mail_gift\":{\"id\":41,\"title\":\"Gift\",\"startAt\":\"2025-01-01 00:00\",\"resources\":[{\"resourceType\":\"Diamond\",\"resourceId\":0,\"resourceAmount\":50}]}}";

    static RemoteConfigService Start(SaveFixture f, string path)
    {
        var backend = new LocalRemoteConfig(path, fetchDelaySeconds: 0.1f, watchIntervalSeconds: 0.1f);
        var wrapper = new FirebaseWrapper(false, new ScriptedAnalyticsSdk { answerAtOnce = DependencyStatus.Available });
        var s = new RemoteConfigService(backend, () => (IFirebaseWrapper)wrapper);
        UserDataEnvironment.mails = () => s.mails;
        new GameObject("r").AddComponent<SystemService>().StartCoroutine(s.Initialize());
        Assert.True(f.host.StepUntil(() => s.initialized, 120));
        return s;
    }

    static void Write(string path, string text, int seconds)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(seconds)); // a change the watch cannot miss
    }

    // The file gone for a moment (an editor that deletes and renames), a folder in its place, or the mail
    // taken out and put back: the read mark of the mail is pruned meanwhile, its gift must not come again.
    [Theory]
    [InlineData("absent")]
    [InlineData("mail removed")]
    public void A_claimed_gift_is_never_granted_again_after_its_mail_was_away_for_a_while(string gap)
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalRemoteConfig.FileName);
        Write(path, Gift, 0);
        var user = f.Load();
        var s = Start(f, path);
        var gift = Assert.Single(s.mails);
        long before = user.GetResourceAmount(ResourceType.Diamond);
        Assert.Single(user.mail.OpenMailAndSave(gift));
        Assert.Equal(before + 50, user.GetResourceAmount(ResourceType.Diamond));

        if (gap == "absent") File.Delete(path);
        else Write(path, "{}", 5);
        Assert.True(f.host.StepUntilReal(() => s.mails.Count == 0));
        Assert.DoesNotContain(gift.id, user.mail.readMailIds); // pruned, as the feed rebuild does
        Assert.True(user.Save());

        // A new start on the saved document; the mail comes back.
        user = f.Load();
        Write(path, Gift, 10);
        Assert.True(f.host.StepUntilReal(() => s.mails.Count == 1));
        var again = s.mails[0];
        Assert.False(user.mail.IsUnreadMail(again));
        Assert.False(user.mail.HasUnreadMails());
        Assert.Empty(user.mail.OpenMailAndSave(again));
        Assert.Equal(before + 50, user.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(before + 50, f.Load().GetResourceAmount(ResourceType.Diamond));
    }

    // A title of 900,000 characters once took the mailbox to a few frames a second, and went whole into the log.
    [Fact]
    public void A_mail_title_and_body_beyond_their_caps_are_cut_as_the_mail_is_read_and_said_once_each()
    {
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalRemoteConfig.FileName);
        string title = "\u202E" + new string('T', 900_000), body = new string('b', 90_000);
        Write(path, $"{{\"mail_long\":{{\"id\":7,\"title\":\"{title}\",\"body\":\"{body}\",\"startAt\":\"2025-01-01 00:00\"}}}}", 0);
        UserDataEnvironment.userData = f.Load();
        var s = Start(f, path);

        var mail = Assert.Single(s.mails);
        Assert.Equal(MailData.MaxTitleChars, mail.title.Length);
        Assert.Equal(title[..(MailData.MaxTitleChars - 1)] + "…", mail.title);
        Assert.Equal(MailData.MaxBodyChars, mail.body.Length);
        var cuts = f.log.Of(LogType.Warning).Where(m => m.Contains("of mail 7 has", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, cuts.Count);
        Assert.Contains(cuts, m => m.StartsWith("RemoteConfig: the title of mail 7 has 900001 characters", StringComparison.Ordinal));
        Assert.All(f.log.entries, e => Assert.True(e.message.Length < 1000, e.message.Length.ToString()));

        // The mailbox shows the cut texts (the one unread mail opens straight into its detail).
        Game.Screens.Mail.MailView.Build(default);
        var view = EngineObject.FindFirstObjectByType<Game.Screens.Mail.MailView>();
        view.StartWith(null);
        f.host.Step(2);
        Assert.Same(mail, view.detail.mail);
        Assert.Equal(mail.title, view.detail._titleText.text);
        Assert.True(view.detail._titleText.isTruncated, "the title runs out of its two lines over the body");
        Assert.Equal(mail.body, view.detail._bodyText.text);
    }

    [Fact]
    public void A_pipe_put_in_place_of_the_file_while_the_game_runs_holds_no_frame_and_is_refused_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var f = new SaveFixture();
        var path = Path.Combine(f.host.dataPath, LocalRemoteConfig.FileName);
        Write(path, Gift, 0);
        f.Load();
        var s = Start(f, path);
        File.Delete(path);
        Assert.Equal(0, mkfifo(path, 0x180));
        // Every frame comes back at once while the pipe stands there.
        var frames = Task.Run(() => { for (int i = 0; i < 120; i++) { f.host.Step(); Thread.Sleep(2); } });
        Assert.True(frames.Wait(TimeSpan.FromSeconds(20)), "a frame waited on the pipe");
        Assert.True(f.host.StepUntilReal(() => f.log.Of(LogType.Warning).Any(m => m.Contains("is refused", StringComparison.Ordinal))));
        Assert.Single(f.log.Of(LogType.Warning), m => m.Contains("is refused", StringComparison.Ordinal));
        Assert.Single(s.mails); // the values in force stay

        // Once the pipe is gone, an edit is read as before.
        File.Delete(path);
        Write(path, "{\"mail_other\":{\"id\":42,\"title\":\"Other\",\"startAt\":\"2025-01-01 00:00\"}}", 20);
        Assert.True(f.host.StepUntilReal(() => s.mails.Count == 1 && s.mails[0].id == 42));
    }
}
