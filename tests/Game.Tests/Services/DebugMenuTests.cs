/*
 * Opens the debug menu in a running offline game and checks each cheat by its effect on the live
 * save document, clock or stage run. The constructor saves a prepared user and steps LaunchScene
 * until AppService is initialized. Most tests then call OpenThroughTheGate, which taps the hidden
 * code, takes the token from the URL the gate opened and sends back a signed deep link. After
 * that, Click finds a button by its caption and invokes it. Other tests check that the menu and
 * its buttons refuse without that answer.
 */
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.AppRoot;
using Quibel;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Services;

/// <summary>The debug menu on the running game: reached through the tap code and the gate, acting on the live save document.</summary>
public class DebugMenuTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly OfflineGameRoot _root;

    public DebugMenuTests()
    {
        _root = new OfflineGameRoot(() => NetworkTime.OffsetSeconds = 0);
        TestGroups.Preset();
        // Saved before LaunchScene loads, so that the game can start from this document, with two
        // stages and one tutorial step already cleared.
        var user = new UserData { clearedMaxStageNumber = 2 };
        user.tutorial = new UserTutorialData();
        user.tutorial.Clear(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        Assert.True(user.Save());
        SceneManager.LoadScene(nameof(LaunchScene));
        Assert.True(_host.StepUntil(() => AppService.initialized, 600));
        _host.Step(30);
    }

    public void Dispose()
    {
        // Time scale and clock offset are static and the cheats change them, so both go back to
        // neutral or they would leak into later tests.
        Time.timeScale = 1f;
        NetworkTime.OffsetSeconds = 0;
        _root.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    static SystemService system => AppService.systemService;

    /// <summary>
    /// Maps the digits 1 to 9 onto a 3 by 3 grid over the screen, row by row, and presses the
    /// cell's centre. For '6', d is 5, so column 2 and row 1, at 5/6 of the width and half the
    /// height. Press and release get a step each so that they fall into separate frames.
    /// </summary>
    void Tap(char digit)
    {
        int d = digit - '1';
        _host.Pointer.Down((d % 3 + 0.5f) * Screen.width / 3f, (d / 3 + 0.5f) * Screen.height / 3f);
        _host.Step();
        _host.Pointer.Up();
        _host.Step();
    }

    /// <summary>The token the gate sent to the authorizer application, from the URL it opened.</summary>
    static string GateToken()
    {
        // Takes the newest matching URL, since a test may have asked the gate more than once; the
        // token is whatever follows the last slash.
        var url = App.openedUrls.Last(u => u.StartsWith(FoundationSettings.AuthorizerAppUrlScheme + "://", StringComparison.Ordinal));
        return url[(url.LastIndexOf('/') + 1)..];
    }

    static string Scheme => DeveloperAuthorizer.Load().urlScheme;

    /// <summary>
    /// The signature must be made from the token of this very request, so the taps have to come
    /// before GateToken is read.
    /// </summary>
    void OpenThroughTheGate()
    {
        foreach (var d in AppModule.HiddenCode) Tap(d);
        App.ActivateDeepLink(Scheme + "://" + DeveloperAuthorizer.GenerateSignature(GateToken()));
        _host.Step();
    }

    void Click(string caption)
    {
        // Single throws if the caption is missing or occurs twice, so a renamed button fails here
        // and not silently. Invoking onClick skips the pointer and tests the action alone.
        var b = system.debugMenu.debugButtons.Single(x => x.gameObject.name == caption);
        b.onClick.Invoke();
    }

    [Fact]
    public void The_tap_code_asks_the_gate_and_only_its_signed_answer_opens_the_menu()
    {
        foreach (var d in AppModule.HiddenCode) Tap(d);
        // The code alone only sends the request; the menu object does not exist until the answer
        // has been accepted.
        Assert.Null(system.debugMenu);
        Assert.False(system.overlayCanvasEnabled);

        // Not the answer to this token: refused, and the menu stays away.
        App.ActivateDeepLink(Scheme + "://" + DeveloperAuthorizer.GenerateSignature("someOtherToken00"));
        _host.Step();
        Assert.Null(system.debugMenu);
        Assert.True(_log.Has(LogType.Info, "Invalid Signature"));

        // Calling the menu directly does nothing while the gate is closed.
        system.ShowDebugMenu();
        Assert.Null(system.debugMenu);

        OpenThroughTheGate();
        Assert.True(system.debugMenu.Visible);
        _host.Step();
        Assert.True(system.overlayCanvasEnabled);

        system.debugMenu.closeButton.onClick.Invoke();
        // The canvas flag is read one step after the menu changes, which gives the frame update
        // time to follow.
        _host.Step();
        Assert.False(system.debugMenu.Visible);
        Assert.False(system.overlayCanvasEnabled);
    }

    [Fact]
    public void The_buttons_come_in_their_order_and_show_the_versions_screen_and_groups()
    {
        OpenThroughTheGate();
        var menu = system.debugMenu;
        var captions = menu.debugButtons.Select(b => b.gameObject.name).ToArray();
        // Order matters as well as content. The last caption shows the current state of the
        // data-update switch, which is False when nothing has been wired.
        Assert.Equal(new[]
        {
            "Switch Speed: 1x/5x", "Diamonds 10000", "Coins 10000", "Clear Stage", "Fail Stage", "Reset Daily",
            "Get All Normal Gems@3", "Get Bug Gem", "Get All Initial Gems", "Get All WeaponPiece", "+1 day",
            "Past 15 Days", "Past 29 Days", "Force purchaseAvailable", "Clear All Stage", "En", "Ja", "Ko", "zh-Hant",
            "RewardPass Progress 10", "60s後通知", "訓練パック+1", "Add Mail", "Open Mail",
            "Attribution TestConvert", "Attribution TestOnAttributionChanged", "データアプデFalse",
        }, captions);
        Assert.All(menu.debugButtons, b => Assert.Equal(b.gameObject.name, b.GetComponentInChildren<Label>().text));
        Assert.StartsWith("app: " + App.version + "\nbuild: ", menu.versionsText.text);
        Assert.Equal($"{Screen.renderWidth} x {Screen.renderHeight} dpi={system.ScreenDpi.ToString(System.Globalization.CultureInfo.InvariantCulture)}", menu.resolutionText.text);
        var lines = menu.testGroupText.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Ten groups are listed even when a group has no name: its "9: " prefix keeps the line
        // from counting as empty and being removed by the split.
        Assert.Equal(10, lines.Length);
        Assert.Equal("0: Training_On_BatFail", lines[0]);
        Assert.Equal("9: ", menu.testGroupText.text.Split('\n')[9]);
    }

    [Fact]
    public void The_calorie_effect_view_opens_with_every_effect_of_the_table()
    {
        OpenThroughTheGate();
        system.debugMenu.OpenCaloriteEffectView();
        _host.Step(5);
        var view = EngineObject.FindFirstObjectByType<Game.Screens.Training.ReceiveCalorieEffectView>();
        Assert.NotNull(view);
        var rows = AppService.masterData.calorieEffect.GetAll().ToList();
        // With a single row the waiting count would be 0 even if nothing were queued, so the check
        // below needs at least two.
        Assert.True(rows.Count > 1);
        // The first is shown; the rest wait their turn.
        Assert.Equal(rows.Count - 1, view.waiting);
        Assert.False(_log.Has(LogType.Warning, "not in this build"));
    }

    [Fact]
    public void Cheats_change_the_live_save_document_and_save_it()
    {
        OpenThroughTheGate();
        var user = AppService.userData;
        long diamonds = user.GetResourceAmount(ResourceType.Diamond), coins = user.GetResourceAmount(ResourceType.Coin);
        Click("Diamonds 10000");
        Click("Coins 10000");
        Assert.Equal(diamonds + 10000, user.GetResourceAmount(ResourceType.Diamond));
        Assert.Equal(coins + 10000, user.GetResourceAmount(ResourceType.Coin));

        int equipped = user.equippedGemIds.Count;
        Click("Get Bug Gem");
        Click("Get Bug Gem");
        // Two clicks raise the amount of one owned entry to 2, while the equipped list gains the
        // same id twice.
        Assert.Equal(2, user.ownedGems.Single(g => g.weaponUpgradeId == DebugMenuBase.BugGemId).amount);
        Assert.Equal(2, user.equippedGemIds.Count(id => id == DebugMenuBase.BugGemId));
        Assert.Equal(equipped + 2, user.equippedGemIds.Count);

        // The amounts are copied into tuples before the click, because the live weapon objects are
        // changed in place and would otherwise be compared with themselves.
        var owned = user.ownedWeapons.Select(w => (w.weaponId, w.weaponPieceAmount)).ToList();
        Click("Get All WeaponPiece");
        Assert.Equal(owned.Select(o => (o.weaponId, o.weaponPieceAmount + 100)), user.ownedWeapons.Select(w => (w.weaponId, w.weaponPieceAmount)));

        Click("Clear All Stage");
        // The number ends one past the highest level in the table: with a top level of 50 it would
        // be 51.
        Assert.Equal(AppService.masterData.level.GetAll().Max(l => l.level) + 1, user.clearedMaxStageNumber);

        // Everything above was saved: the file reads back the same.
        var back = UserData.Load();
        Assert.Equal(user.clearedMaxStageNumber, back.clearedMaxStageNumber);
        Assert.Equal(2, back.ownedGems.Single(g => g.weaponUpgradeId == DebugMenuBase.BugGemId).amount);
    }

    [Fact]
    public void The_attribution_checks_reach_the_live_attribution_wrapper()
    {
        OpenThroughTheGate();
        int before = system.adjust.AttributionList.Count;
        Click("Attribution TestOnAttributionChanged");
        Assert.Equal(before + 1, system.adjust.AttributionList.Count);
        // JPY marks the sample report that this check builds, so the newest queue entry is known
        // to come from the click.
        Assert.Equal("JPY", system.adjust.AttributionList.Last().CostCurrency);
        Click("Attribution TestConvert");
        Assert.Contains(_log.Of(LogType.Info), m => m.StartsWith("[FbInstallRefererParameter]", StringComparison.Ordinal));
    }

    [Fact]
    public void Clock_speed_and_past_day_cheats()
    {
        OpenThroughTheGate();
        Click("+1 day");
        Click("+1 day");
        // The clicks add up: two days are 172800 seconds.
        Assert.Equal(2 * 86400, NetworkTime.OffsetSeconds);

        Click("Switch Speed: 1x/5x");
        Assert.Equal(5f, Time.timeScale);
        Click("Switch Speed: 1x/5x");
        Assert.Equal(1f, Time.timeScale);
        // A speed that is neither 1 nor 5 goes back to 1, so the switch moves to 5 only from
        // normal speed.
        Time.timeScale = 2f;
        Click("Switch Speed: 1x/5x");
        Assert.Equal(1f, Time.timeScale);

        var user = AppService.userData;
        // Takes the type of the first recorded pass, or the default type when there is none, so
        // the test does not depend on the starting data.
        var pass = user.GetRewardPassRecord(user.rewardPassRecord.Count > 0 ? user.rewardPassRecord[0].rewardPassType : default);
        long start = pass.startAtTicks;
        var never = new UserShopRecordData();
        user.shopRecords.Add(never); // a record never stamped keeps its empty date
        Click("Past 15 Days");
        Assert.Equal(start - TimeSpan.FromDays(15).Ticks, pass.startAtTicks);
        // Zero means never stamped; moving it back 15 days would give a negative tick count, so
        // the cheat has to skip it.
        Assert.Equal(0, never.lastUpdateTicks);
    }

    [Fact]
    public void Stage_cheats_act_on_the_run_and_a_run_without_a_stage_is_left_alone()
    {
        OpenThroughTheGate();
        var progress = AppService.userData.stageProgress;
        Click("Clear Stage"); // no battle was set up in this process
        Assert.True(_log.Has(LogType.Warning, "Clear Stage: no stage is set up"));
        Assert.Equal(0, progress.killedEnemy);

        // Sets up level 1 on the live user. The progress object taken earlier is used from here
        // on, so the stage has to be filled into it and not into a new one.
        AppService.userData.SetCurrentLevel(1);
        var stage = progress.stage;
        Click("Clear Stage");
        // Clearing moves the run to its end state: all enemies killed, the last wave index and the
        // longest wave time, each compared with the stage's own data.
        Assert.Equal(stage.totalEnemyCount, progress.killedEnemy);
        Assert.Equal(stage.waves.Max(w => w.waveIndex), progress.waveIndex);
        Assert.Equal(stage.waves.Max(w => w.time), progress.time);

        Click("Fail Stage");
        Assert.Equal(0f, progress.hp);
    }

    [Fact]
    public void No_cheat_runs_without_the_gates_answer()
    {
        // A menu made without the gate (as any code could): its buttons refuse.
        var menu = Templates.Instantiate(DebugMenuBase.TemplateName, system.canvasTransform).GetComponent<DebugMenuBase>();
        menu.ManualStart(system);
        long diamonds = AppService.userData.GetResourceAmount(ResourceType.Diamond);
        menu.debugButtons.Single(b => b.gameObject.name == "Diamonds 10000").onClick.Invoke();
        // Show is guarded like the buttons, so the menu stays hidden even though the object exists
        // and has been started.
        menu.Show();
        Assert.Equal(diamonds, AppService.userData.GetResourceAmount(ResourceType.Diamond));
        Assert.False(menu.Visible);
        Assert.True(_log.Has(LogType.Warning, "'Diamonds 10000' refused: the developer gate is closed."));
    }

    [Fact]
    public void The_switches_make_the_frame_rate_view_and_the_level_buttons_which_keep_the_canvas_on()
    {
        OpenThroughTheGate();
        var menu = system.debugMenu;
        Assert.False(menu.fpsToggle.isOn);
        menu.fpsToggle.isOn = true;
        Assert.True(system.fpsView.Visible);
        menu.lvMoveToggle.isOn = true;
        Assert.True(system.levelButtonsRoot.activeSelf);
        // Closing the menu must not switch the canvas off while the frame rate view or the level
        // buttons still need it.
        menu.OnClickClose();
        _host.Step();
        Assert.True(system.overlayCanvasEnabled);

        menu.fpsToggle.isOn = false;
        _host.Step();
        Assert.False(system.fpsView.Visible);
        Assert.True(system.overlayCanvasEnabled); // the level buttons alone keep it on
        int presses = 0;
        // Only the next button gets a handler; the previous one is pressed without any and must
        // neither throw nor raise the count.
        system.OnNextLevelButton = () => presses++;
        system.nextLevelButton.onClick.Invoke();
        system.prevLevelButton.onClick.Invoke(); // nothing set: nothing happens
        Assert.Equal(1, presses);
        menu.lvMoveToggle.isOn = false;
        _host.Step();
        // Menu, frame rate view and level buttons are all off now, and only then may the canvas go
        // dark.
        Assert.False(system.overlayCanvasEnabled);
    }

    [Fact]
    public void The_data_update_caption_flips_with_its_switch_when_the_switch_is_wired()
    {
        bool value = false;
        // The hooks are static and have to be set before the menu opens, so that its caption and
        // button can use them; the finally block resets them for later tests.
        DebugMenuHooks.getDataUpdateEnabled = () => value;
        DebugMenuHooks.setDataUpdateEnabled = v => value = v;
        try
        {
            OpenThroughTheGate();
            Click("データアプデFalse");
            Assert.True(value);
            // The first click renamed the button, so it is now found only under the True caption.
            // The second click turns both value and caption back, and the button keeps its last
            // place.
            Click("データアプデTrue");
            Assert.False(value);
            Assert.Equal("データアプデFalse", system.debugMenu.debugButtons.Last().gameObject.name);
        }
        finally { DebugMenuHooks.Reset(); }
    }
}
