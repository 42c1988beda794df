/*
 * Runs the device-side services on a headless host, with scripted SDKs where a test has to choose
 * the answer. Coroutines and panels advance only when the test steps the host, so the number of
 * steps before an assertion matters. Notification centres and kits keep their state in the host's
 * data folder and preferences, and a second instance in the same test stands for the next start of
 * the game. Several hooks are static (the notification centre, the review SDK factory, the kit's
 * clock), so a test installs its own before using the service.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel;
using Quibel.Vantrel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>Local notifications, the review prompt, the installation id and the test kit.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    /// <summary>
    /// Filled by the centres that Center() makes; a test with several centres sees all their
    /// notifications in one list.
    /// </summary>
    readonly List<LocalNotification> _shown = new();

    /// <summary>
    /// The A/B state is static and outlives a test instance, so it is cleared both before and after
    /// each test.
    /// </summary>
    public DeviceServicesTests() => AbTest.ResetForTests();

    public void Dispose()
    {
        AbTest.ResetForTests();
        _log.Dispose();
        _host.Dispose();
    }

    string NotificationFile => Path.Combine(_host.dataPath, LocalNotificationCenter.FileName);
    /// <summary>
    /// Each call builds a new centre that reads the file again, which is how the tests imitate a
    /// restart.
    /// </summary>
    LocalNotificationCenter Center() => new(NotificationFile, _shown.Add);

    [Fact]
    public void A_notification_is_scheduled_on_the_network_clock_on_a_channel_registered_once()
    {
        NetworkTime.UseDeviceTimeBeforeInitialized();
        NetworkTime.OffsetSeconds = 86400; // the network clock is a day ahead of the device
        _host.Step();
        var center = Center();
        MobileNotification.center = center;
        // The last argument is the delay in seconds. Ids are positive and rise with each schedule.
        int a = MobileNotification.AddSchedule("Done", "Pack trained", 1, 3600);
        int b = MobileNotification.AddSchedule("Again", "x", 1, 60);
        Assert.True(a > 0 && b > a);
        // Two schedules have been added, yet the channel is there once.
        var channel = Assert.Single(center.GetNotificationChannels());
        Assert.Equal(("notification_channel_" + App.identifier, App.productName, App.productName + "'s notification channel", "High"),
            (channel.id, channel.name, channel.description, channel.importance));
        var n = center.state.scheduled[0];
        // The intent data joins the title and the delay: "Done" and 3600.
        Assert.Equal("Done_3600", n.intentData);
        Assert.Equal(("notif_icon_small", "notif_icon_large", 1), (n.smallIcon, n.largeIcon, n.number));
        Assert.True(LocalPlatform.TryParseIso(n.fireTime, out var at));
        // The window around 3600 s leaves room for the time the test itself takes.
        Assert.InRange((at - NetworkTime.Now).TotalSeconds, 3598, 3601);
        // One day of clock offset plus one hour of delay is 25 hours on the device clock.
        Assert.InRange((at - DateTime.UtcNow).TotalHours, 24.9, 25.1);

        MobileNotification.Cancel(b);
        Assert.Single(center.state.scheduled);
        MobileNotification.AllClear();
        MobileNotification.AllClear(); // nothing left: nothing happens
        Assert.Empty(center.state.scheduled);
    }

    [Fact]
    public void A_due_notification_shows_once_and_those_due_while_closed_show_at_the_next_start()
    {
        var center = Center();
        MobileNotification.center = center;
        var now = DateTime.UtcNow;
        // SetAndroidNotification is called directly here, so the test registers the channel itself
        // first; the AddSchedule test needs no such step.
        MobileNotification.RegisterChannel(MobileNotification.channelId, "p", "d");
        MobileNotification.SetAndroidNotification("Soon", "a", 1, 30, MobileNotification.channelId);
        MobileNotification.SetAndroidNotification("Later", "b", 1, 7200, MobileNotification.channelId);
        // Time is passed in, so nothing waits: 10 s is before the 30 s delay, 40 s is past it, and
        // 41 s would show a repeat if the entry had stayed.
        center.ManualUpdate(now.AddSeconds(10));
        Assert.Empty(_shown);
        center.ManualUpdate(now.AddSeconds(40));
        center.ManualUpdate(now.AddSeconds(41));
        Assert.Equal(new[] { "Soon" }, _shown.Select(n => n.title));

        // The game closes; the next start reads the file and shows what fell due meanwhile.
        var next = Center();
        Assert.Single(next.state.scheduled);
        // Three hours is 10800 s, past the 7200 s delay of "Later".
        next.ManualUpdate(now.AddHours(3));
        Assert.Equal(new[] { "Soon", "Later" }, _shown.Select(n => n.title));
        // A third centre reads the file once more, which proves that showing an entry also removes
        // it from disk.
        Assert.Empty(Center().state.scheduled);
    }

    [Fact]
    public void A_toast_still_showing_when_its_world_ends_does_not_hold_up_the_next_worlds()
    {
        NotificationToast.Show(new LocalNotification { title = "Progress could not be saved", text = "before" });
        _host.Step();
        // A second host starts a new world while the first toast is still up. The toast found
        // afterwards must carry the second notification, not the first.
        using var next = new HeadlessHost();
        NotificationToast.Show(new LocalNotification { title = "Training done", text = "after" });
        next.Step();
        Assert.Equal(("Training done", "after"), (NotificationToast.instance.titleText, NotificationToast.instance.bodyText));
    }

    [Fact]
    public void A_due_notification_shows_as_a_toast_in_the_window()
    {
        // Without a callback the centre shows due notifications as toasts, unlike the centres from
        // Center().
        var center = new LocalNotificationCenter(NotificationFile);
        MobileNotification.center = center;
        // A delay of 0 makes it due at the very next update.
        MobileNotification.AddSchedule("Training done", "Your pack is ready.", 1, 0);
        MobileNotification.ManualUpdate(); // the system service's frame step
        _host.Step(2);
        var toast = NotificationToast.instance;
        Assert.NotNull(toast);
        Assert.True(toast.showing);
        Assert.Equal(("Training done", "Your pack is ready."), (toast.titleText, toast.bodyText));
        // The extra 0.2 s steps past the end of the display time, so the check does not fall on
        // the boundary.
        _host.StepSeconds(NotificationToast.ShowSeconds + 0.2);
        Assert.False(toast.showing);
    }

    [Fact]
    public void An_unreadable_notification_file_is_kept_aside_and_the_centre_starts_empty()
    {
        File.WriteAllText(NotificationFile, "{ not json");
        var center = Center();
        Assert.Empty(center.state.scheduled);
        // The damaged file gets a new name in the same folder, so its content is not lost when the
        // centre starts afresh.
        Assert.Single(Directory.GetFiles(_host.dataPath, "notifications.damaged-*"));
    }

    /// <summary>
    /// Columns: the result of the request, the result of the launch, the success reported to the
    /// caller, and how often the launch is called.
    /// </summary>
    public static TheoryData<ReviewErrorCode, ReviewErrorCode, bool, int> ReviewCases => new()
    {
        { ReviewErrorCode.NoError, ReviewErrorCode.NoError, true, 1 },
        { ReviewErrorCode.NoConnection, ReviewErrorCode.NoError, false, 0 },   // no launch after a failed request
        { ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, false, 1 },
    };

    [Theory, MemberData(nameof(ReviewCases))]
    public void The_review_flow_reports_its_outcome_and_the_interstitial_run_marks_the_review_asked_either_way(ReviewErrorCode request, ReviewErrorCode launch, bool ok, int launches)
    {
        var sdk = new ScriptedReviewSdk { requestError = request, launchError = launch };
        // A factory rather than an instance: the flow asks for its SDK through it, and the test
        // keeps a reference to the scripted one to count launches.
        StoreReview.defaultSdk = () => sdk;
        var adsSdk = new ScriptedAdsSdk { IsInitialized = true };
        var system = new GameObject("system").AddComponent<SystemService>();
        system.adService = new AdService(adsSdk);
        system.ManualStart(AbTest.abTestEntries, null);
        _host.Step(2);
        var results = new List<bool>();
        // First the flow alone, to see what it reports; the interstitial run below goes through it
        // a second time.
        system.StartCoroutine(StoreReview.CoRequestReview(results.Add));
        _host.Step(2);
        Assert.Equal(new[] { ok }, results);
        Assert.Equal(launches, sdk.launches);

        // With this much play time the interstitial run takes its review branch.
        system.saveData.totalPlayTime = 1300;
        system.StartCoroutine(system.CoTryShowInterstitial(0f, ""));
        _host.Step(2);
        Assert.True(system.saveData.reviewRequested); // a failed prompt is not asked for again
        // An event may sit in either list, so both are searched together; exactly one must be
        // there although the flow has run twice.
        Assert.Single(system.adjust.recentEvents.Concat(system.analytics.PeekQueue()), e => e.CustomName == "qb_store_review");
        Assert.False(system.adService.Playing); // the review run takes the place of an ad either way
        // A failed request ends the flow before the launch, so its message is expected first; only
        // a good request can lead to the launch error.
        if (!ok) Assert.Contains(_log.Of(LogType.Error), m => m.StartsWith(request != ReviewErrorCode.NoError ? "RequestReviewFlow Error: " : "LaunchReviewFlow Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_review_prompt_is_a_modal_panel_that_ends_the_flow_when_closed()
    {
        StoreReview.defaultSdk = () => new LocalReviewPrompt();
        var runner = new GameObject("r").AddComponent<SystemService>();
        var results = new List<bool>();
        runner.StartCoroutine(StoreReview.CoRequestReview(results.Add));
        _host.StepSeconds(0.5);
        var panel = ReviewPanel.instance;
        Assert.True(panel.showing);
        // The flow waits for the player: no result arrives while the panel is open.
        Assert.Empty(results);
        // The index starts at 0, so stars[3] is the fourth star and the log says 4 of 5.
        panel.stars[3].onClick.Invoke();
        _host.Step(2);
        Assert.False(panel.showing);
        Assert.Equal(new[] { true }, results);
        Assert.Contains(_log.Of(LogType.Info), m => m == "LocalReviewPrompt: rated 4 of 5.");
    }

    [Fact]
    public void The_installation_id_is_asked_for_once_the_sdk_is_ready_and_logged_masked()
    {
        bool ready = false;
        var sdk = new ScriptedInstallations();
        // The service gets a function, not a value, so it sees the change when the test sets the
        // captured variable later.
        var service = new UserIdentifyService(() => ready, sdk);
        new GameObject("r").AddComponent<SystemService>().StartCoroutine(service.Initialize());
        _host.Step(3);
        // Three frames with the SDK not ready must not send a request.
        Assert.Equal(0, sdk.requests);
        ready = true;
        _host.Step(2);
        Assert.Equal(1, sdk.requests);
        // A failed answer leaves the id unknown, which is why the next fetch sends a second
        // request.
        sdk.Answer(null, new InvalidOperationException("no network"));
        Assert.Equal("", service.installationId);
        Assert.Contains(_log.Of(LogType.Warning), m => m == "Get Installations ID failed: no network");

        var task = service.FetchAndApplyAsync(); // the home screen asks again
        Assert.False(task.IsCompleted);
        sdk.Answer("abcdef0123456789abcdef0123456789");
        // The task completes inside Answer, without a further frame.
        Assert.True(task.IsCompleted);
        Assert.Equal("abcdef0123456789abcdef0123456789", service.firebaseInstallationsId);
        Assert.True(service.FetchAndApplyAsync().IsCompleted); // known: no new request
        Assert.Equal(2, sdk.requests);
        // Half of the id is enough to fail this, so the log may not hold the first 16 characters
        // either.
        Assert.DoesNotContain(_log.entries, l => l.message.Contains("abcdef0123456789", StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_installation_id_is_made_once_and_kept_in_its_file()
    {
        string first = null, second = null;
        new LocalInstallations().GetIdAsync((id, _) => first = id);
        // The id comes through a callback while frames run, not as a return value.
        _host.Step(5);
        // A new object has no memory of the first, so an equal id can only come from the file.
        new LocalInstallations().GetIdAsync((id, _) => second = id);
        _host.Step(5);
        Assert.Equal(32, first.Length);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(_host.dataPath, LocalInstallations.FileName)));
    }

    static string[] Names(Analytics a) => a.PeekQueue().Select(e => e.CustomName).ToArray();

    [Fact]
    public void The_kit_queues_first_open_only_on_a_new_record_and_hands_its_services_over_started()
    {
        var kit = new CpiTestKit();
        // The kit was never started by the test, so this call starts it, then gives both services
        // away; the kit's own analytics reference is null afterwards.
        var (analytics, adjust) = kit.ReleaseInnerServices(); // starts inside the call
        Assert.Equal(CpiTestKit.State.Released, kit.state);
        Assert.Equal(new[] { "qb_first_open", "qb_session_start" }, Names(analytics));
        Assert.Contains("\"totalPlayTime\":0", Prefs.GetString(CpiTestKit.SaveKey));
        Assert.Contains("z7c5t2", ((ScriptedAttributionSdk)adjust.sdk).tokens); // the session token at start
        kit.ManualStart(); // a later start does nothing
        Assert.Null(kit.analytics);

        kit.ManualUpdate(0.25f);
        Assert.Equal(0.25, kit.saveData.totalPlayTime, 4); // play time keeps counting after the hand-over

        // The first kit left its record in the preferences, so this one counts as a returning
        // player and queues no first open.
        var again = new CpiTestKit().ReleaseInnerServices().analytics;
        Assert.Equal(new[] { "qb_session_start" }, Names(again));
    }

    [Fact]
    public void The_kits_level_events_count_levels_and_save()
    {
        var kit = new CpiTestKit();
        // No ManualStart is needed: the level calls start the kit themselves, which is why the
        // session token comes first in the list below.
        kit.OnLevelStart();
        kit.OnLevelEnd(true);
        kit.OnLevelEnd(false);
        var levels = kit.analytics.PeekQueue().Where(e => e.Type is Analytics.EventType.LevelStart or Analytics.EventType.LevelEnd).ToArray();
        // Each event carries the index from before it is raised: start 0, won level 0, lost level
        // 1. A lost level raises it too, so the record ends at 2.
        Assert.Equal(new long[] { 0, 0, 1 }, levels.Select(e => e.Parameters.Single(p => p.CustomName == "level_index").IntValue));
        Assert.Contains("\"levelIndex\":2", Prefs.GetString(CpiTestKit.SaveKey));
        // The comparison is exact and in order, so an additional, missing or swapped send fails
        // it.
        Assert.Equal(new[] { "z7c5t2", "w8d2j6", "n4r9x3", "qhjmvb", "n4r9x3" }, ((ScriptedAttributionSdk)kit.adjust.sdk).tokens);
    }

    [Fact]
    public void A_pause_and_its_resume_save_the_kits_play_time_and_move_the_level_start_by_the_pause()
    {
        var now = new DateTime(2026, 12, 27, 9, 0, 0);
        // The lambda captures the variable, so assigning to it moves the kit's clock.
        CpiTestKit.clock = () => now;
        try
        {
            var kit = new CpiTestKit();
            kit.ReleaseInnerServices();
            kit.levelStartTime = now;
            kit.ManualUpdate(0.25f); // counted, not saved yet
            // The comma matters: without it the text would also match 0.25.
            Assert.Contains("\"totalPlayTime\":0,", Prefs.GetString(CpiTestKit.SaveKey));

            App.SetPaused(true); // the window lost focus
            Assert.True(kit.inSuspend);
            Assert.Equal(now, kit.suspendStartTime);
            // The pause writes the 0.25 s counted so far, so closing the game while paused loses
            // none of it.
            Assert.Contains("\"totalPlayTime\":0.25", Prefs.GetString(CpiTestKit.SaveKey));
            App.SetPaused(true); // no change, nothing raised
            now = now.AddMinutes(3);
            // Updates during the pause still count as play time, which gives the 0.5 saved on
            // resume.
            kit.ManualUpdate(0.25f);
            App.SetPaused(false);
            Assert.False(kit.inSuspend);
            // The pause lasted three minutes, so the level start moves from 9:00 to 9:03 and the
            // pause does not lengthen the level.
            Assert.Equal(new DateTime(2026, 12, 27, 9, 3, 0), kit.levelStartTime);
            // The clock is static, so the finally block restores it even when an assertion fails;
            // otherwise later kits would read a frozen time.
            Assert.Contains("\"totalPlayTime\":0.5", Prefs.GetString(CpiTestKit.SaveKey));
        }
        finally { CpiTestKit.clock = () => DateTime.Now; }
    }

    [Fact]
    public void The_launcher_makes_one_kit_object_that_starts_and_counts_unless_a_kit_runs()
    {
        new PlatformOverlaysModule().Register();
        new GameObject("launcher").AddComponent<CpiTestKitLauncher>();
        _host.Step(3);
        var made = Assert.Single(EngineObject.FindObjectsByType<CpiTestKitObject>());
        Assert.Equal(CpiTestKit.State.Ready, made.kit.state);
        // The kit object advances its kit each frame; the test only steps the host.
        Assert.True(made.kit.saveData.totalPlayTime > 0);
        new GameObject("second launcher").AddComponent<CpiTestKitLauncher>();
        _host.Step(2);
        Assert.Single(EngineObject.FindObjectsByType<CpiTestKitObject>());
    }

    [Fact]
    public void An_unreadable_kit_record_is_kept_aside_and_counts_as_a_first_open()
    {
        // Broken in two ways: the number is a string and the closing brace is missing.
        Prefs.SetString(CpiTestKit.SaveKey, "{\"totalPlayTime\":\"lots\"");
        var analytics = new CpiTestKit().ReleaseInnerServices().analytics;
        Assert.Equal(new[] { "qb_first_open", "qb_session_start" }, Names(analytics));
        var aside = Assert.Single(Directory.GetFiles(_host.dataPath, CpiTestKit.SaveKey + ".damaged-*"));
        // The text set aside must equal the bad record exactly.
        Assert.Equal("{\"totalPlayTime\":\"lots\"", File.ReadAllText(aside));
    }
}
