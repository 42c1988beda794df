/*
 * Runs the offline game from LaunchScene into its first battle and checks what the live services
 * do there. The analytics test reads events from a scripted SDK installed through
 * FirebaseWrapper.defaultSdk; the popup test drives RemoteConfigService by its debug flag. Both
 * step the host until a GameView reports started, with a step limit so that a stuck launch fails
 * instead of hanging.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Game.BattleScreen;
using Quibel.Vantrel;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The running game: level analytics of the first battle and the data-update popup.</summary>
public sealed class BattleAnalyticsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly OfflineGameRoot _root;
    /// <summary>
    /// Answers the dependency check by itself, so no test has to call Answer while the game is
    /// starting.
    /// </summary>
    readonly ScriptedAnalyticsSdk _sdk = new() { answerAtOnce = DependencyStatus.Available };

    public BattleAnalyticsTests()
    {
        Log.consoleLevel = LogType.Error;
        _root = new OfflineGameRoot();
        // Has to be set before a test loads LaunchScene, so that the running game's events end up
        // in _sdk.
        FirebaseWrapper.defaultSdk = () => _sdk;
        TestGroups.Preset();
    }

    public void Dispose()
    {
        _root.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_first_battle_reports_a_new_level_start_and_a_given_up_battle_its_failure()
    {
        SceneManager.LoadScene(nameof(LaunchScene));
        Assert.True(_host.StepUntil(() => EngineObject.FindFirstObjectByType<GameView>()?.started == true, 60 * 30));
        _host.Step(5);
        var start = _sdk.events.Single(e => e.name == "level_start");
        Assert.Equal(new[] { "total_play_time" }, start.parameters.Select(p => p.Name));

        var run = AppService.userData.stageProgress;
        run.giveUp = true;
        Assert.True(_host.StepUntil(() => _sdk.events.Any(e => e.name == "qb_level_fail"), 120));
        var fail = _sdk.events.Single(e => e.name == "qb_level_fail").parameters.ToDictionary(p => p.Name);
        Assert.Equal(new[] { "level_time", "avg_frame_time", "total_play_time", "world_wave" }, fail.Keys);
        // The wave is packed into one number with the stage: stage 3, wave 2 gives 302.
        Assert.Equal(run.stageId * 100L + run.waveIndex, fail["world_wave"].Long);
        Assert.True(fail["level_time"].Double > 0);
        Assert.DoesNotContain(_sdk.events, e => e.name is "level_end" or "qb_past_level_fail");
    }

    [Fact]
    public void A_due_data_update_opens_a_fixed_popup_whose_ok_returns_to_the_launch_scene()
    {
        SceneManager.LoadScene(nameof(LaunchScene));
        Assert.True(_host.StepUntil(() => EngineObject.FindFirstObjectByType<GameView>()?.started == true, 60 * 30));
        var remote = AppService.remoteConfig;
        Assert.True(remote.initialized);
        Assert.False(remote.OpenDataUpdatedPopupIfNeeded());
        // The flag works once: opening the popup clears it, as checked below. It is static, so the
        // finally block also clears it in case the popup never opened.
        RemoteConfigService.debugEnableDataUpdate = true;
        try
        {
            Assert.True(remote.OpenDataUpdatedPopupIfNeeded());
            Assert.False(RemoteConfigService.debugEnableDataUpdate);
            var popup = AppService.popupService.top;
            // With the header's close button hidden, the test leaves through OK, which must lead
            // back to LaunchScene.
            Assert.True(popup.hideHeaderCloseButton);
            Assert.Equal(Localization.LocalizationUtil.Localize("DATA_UPDATE_REQUIRED_TITLE"), popup.title);
            popup.onOkClicked();
            Assert.True(_host.StepUntil(() => AppService.viewController.GetCurrentViewType() == typeof(LaunchScene), 120));
        }
        finally { RemoteConfigService.debugEnableDataUpdate = false; }
    }
}
