/*
 * Starts the game headless with a prepared save and checks the home screen: which tabs are open
 * under which tutorial step, badges, tab fades, settings switches, popups, mail and header
 * counters. A test sets up its save and static hooks, calls StartHome through the fixture, then
 * taps or changes tabs, steps frames and reads the view's fields. Hooks such as tab builders and
 * SDK factories go in before StartHome, because the launch uses them. Time moves only when frames
 * are stepped, so a wait for a fade or popup is an explicit step. The mail tests share helpers
 * that publish mails, revisit the town and claim.
 */
using Engine;
using Game.AppRoot;
using Game.Screens.Home;
using Game.Screens.Tutorial;
using Quibel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

public class HomeHubTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one launches its own game, and
    /// Dispose puts the tab builders back before the next.
    /// </summary>
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the object's own active flag only. A button under a hidden parent still counts as
    /// shown, so checks of real visibility use activeInHierarchy instead.
    /// </summary>
    static bool Shown(Component c) => c.gameObject.activeSelf;

    /// <summary>
    /// The 32-character id breaks after 16. The 36-character one would break at 18, but there the
    /// break falls after 19, just behind the hyphen, which leaves 17 on the second line. Short and
    /// empty ids come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("5872f98c45c343429197590e7a1cef2b", "5872f98c45c34342\n9197590e7a1cef2b")]
    [InlineData("0a1b2c3d-4e5f-6a7b-8c9d-0e1f2a3b4c5d", "0a1b2c3d-4e5f-6a7b-\n8c9d-0e1f2a3b4c5d")]
    [InlineData("short-id", "short-id")]
    [InlineData("", "")]
    public void A_long_inquiry_id_shows_in_two_even_lines(string id, string shown) => Assert.Equal(shown, HomeView.TwoLines(id));

    /// <summary>
    /// No step is recorded as cleared in this save, so the first one is registered at launch. Two
    /// cleared stages keep StartHome from treating the player as new.
    /// </summary>
    [Fact]
    public void WhileTheFirstStepIsQueuedHomeOpensOnTheBattleTabWithOnlyItsButton()
    {
        // With probe screens in place the three tabs do have content, so a hidden button can only
        // come from the tutorial gate and not from a missing screen.
        _f.WireProbeTabs();
        var home = _f.StartHome(Save(2));
        Assert.True(tutorial.IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
        Assert.Equal(HomeView.SubViewType.Battle, home.currentSubViewType);
        Assert.True(Shown(home._battleButton));
        Assert.False(Shown(home._equipButton) || Shown(home._shopButton) || Shown(home._gymButton) || Shown(home._enhancementButton) || Shown(home._closeContentButton));
        // The stage list is locked against sideways scrolling while this step is queued.
        Assert.False(home._stageSelectScroll().horizontal);

        // Asking for the town still lands on the battle tab.
        home.ChangeSubView(HomeView.SubViewType.Home, immediate: true);
        Assert.Equal(HomeView.SubViewType.Battle, home.currentSubViewType);
        Assert.True(Shown(home._contentCanvasGroup));
    }

    [Fact]
    public void TheLastStepHidesGemsShopAndGymAndTheirBadgesUntilItClears()
    {
        _f.WireProbeTabs();
        var save = Save(2);
        // Enough to light the equip badge once the gate opens: one unlocked gem, none equipped.
        save.ownedGems = new() { new UserGemRecordData { weaponUpgradeId = AppService_GemIds(1)[0], amount = 1 } };
        var home = _f.StartHome(save);
        // Steps are cleared in the order the tutorial queues them, with two frames after each so
        // that the next can register. The check for GoToBattleAfterTraining below confirms the
        // sequence got there.
        tutorial.ClearProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        _f.Step(2);
        tutorial.ClearProcessing(TutorialStepType.ClickHomeTrainingButton);
        _f.Step(2);
        Assert.True(tutorial.IsRegistering(TutorialStepType.GoToBattleAfterTraining));

        // Unlike during the first step, the town can be reached now, and training is open as well.
        home.ChangeSubView(HomeView.SubViewType.Home, immediate: true);
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
        Assert.True(Shown(home._enhancementButton) && Shown(home._closeContentButton) && Shown(home._battleButton));
        Assert.False(Shown(home._equipButton) || Shown(home._shopButton) || Shown(home._gymButton));
        // The save already holds an unequipped gem, so the badge has its reason to light; the
        // closed tab is what keeps it dark.
        Assert.False(Shown(home._equipButtonBadge));

        // Clearing the last step opens the three tabs, and the badge appears with no change to the
        // gems.
        tutorial.ClearProcessing(TutorialStepType.GoToBattleAfterTraining);
        _f.Step(2);
        home.ChangeSubView(HomeView.SubViewType.Home, immediate: true);
        Assert.True(Shown(home._equipButton) && Shown(home._shopButton) && Shown(home._gymButton));
        Assert.True(Shown(home._equipButtonBadge));
    }

    [Fact]
    public void EachTabStartsItsScreenAndTwoTapsWithinTheFadeChangeOnlyToTheFirst()
    {
        _f.WireProbeTabs();
        var home = _f.StartHome(Save(2, AllSteps));
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
        // The probes count StartWith calls, which shows whether a tab's screen was really started
        // or only its button pressed.
        var equip = (ProbeTab)home._equipView;
        var gym = (ProbeTab)home._gymView;

        // A tap steps just two frames, so the second one lands while the first change is still
        // fading.
        _f.Tap(home._equipButton);
        _f.Tap(home._gymButton);
        Assert.Equal(HomeView.SubViewType.Equip, home.currentSubViewType);
        Assert.Equal(1, equip.starts);
        Assert.Equal(0, gym.starts);
        // Both clicks are logged, so the second tap did reach its button; it was the tab change
        // that was refused.
        Assert.Equal(2, _f.log.Of(LogType.Info).Count(m => m is "Equip button clicked" or "Gym button clicked"));
        Assert.False(home._equipButton.interactable);

        // StepSeconds rounds up to whole frames at 60 per second and adds one, so 0.25 s would be
        // 16 frames and the fade is surely over.
        _f.StepSeconds(HomeView.FadeTime);
        Assert.False(home.isChangeSubViewAnimating);
        Assert.False(home._townCanvasGroup.gameObject.activeSelf);
        _f.Tap(home._gymButton);
        Assert.Equal(HomeView.SubViewType.Gym, home.currentSubViewType);
        Assert.Equal(1, gym.starts);
        // Going from one content tab to another swaps the screens at once: two frames after the
        // tap the old one is already inactive.
        Assert.False(equip.gameObject.activeSelf);
        Assert.True(gym.gameObject.activeSelf);

        // The close button would be ignored during the fade too, so the wait comes first.
        _f.StepSeconds(HomeView.FadeTime);
        _f.Tap(home._closeContentButton);
        _f.StepSeconds(HomeView.FadeTime);
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
        Assert.True(home._townCanvasGroup.gameObject.activeSelf);
        Assert.False(home._contentCanvasGroup.gameObject.activeSelf);
    }

    [Fact]
    public void ASubViewTypeOutsideTheEnumerationIsRefusedAndLeavesTabsUsable()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        // The cast makes a value with no enum member. The refusal must not leave the view stuck in
        // a change, which the move to the battle tab afterwards proves.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => home.ChangeSubView((HomeView.SubViewType)9, true));
        Assert.Equal("viewType", e.ParamName);
        home.ChangeSubView(HomeView.SubViewType.Battle, true);
        Assert.Equal(HomeView.SubViewType.Battle, home.currentSubViewType);
    }

    [Fact]
    public void TheScreensOfTheGemShopGymAndTrainingTabsOpenOnTheirTabsAboveTheHomeAndUnderTheBar()
    {
        // No probes are wired here, so the registered builders supply the real screens.
        var home = _f.StartHome(Save(2, AllSteps));
        var tabs = new (Engine.UI.Button button, HomeView.SubViewType type, MonoBehaviour view)[]
        {
            (home._equipButton, HomeView.SubViewType.Equip, home._equipView),
            (home._shopButton, HomeView.SubViewType.Shop, home._shopView),
            (home._gymButton, HomeView.SubViewType.Gym, home._gymView),
            (home._enhancementButton, HomeView.SubViewType.Enhancement, home._enhancementView),
        };
        Assert.IsType<Game.Screens.Gems.EquipView>(home._equipView);
        Assert.IsType<Game.Screens.Training.EnhancementView>(home._enhancementView);
        // The loop goes straight from tab to tab without returning to the town, so each pass also
        // checks that the previous screen was hidden.
        foreach (var (button, type, view) in tabs)
        {
            Assert.True(button.gameObject.activeSelf);
            _f.Tap(button);
            _f.StepSeconds(HomeView.FadeTime);
            Assert.Equal(type, home.currentSubViewType);
            Assert.True(view.gameObject.activeInHierarchy);
            Assert.All(tabs.Where(t => t.type != type), t => Assert.False(t.view.gameObject.activeSelf));
            var canvas = view.GetComponent<Engine.UI.Canvas>();
            // A tab's canvas sorts at or above the tab layer and strictly below the bar, so the
            // bar stays on top of an open screen.
            Assert.True(canvas.sortingOrder >= HomeTabs.TabCanvasOrder && canvas.sortingOrder < HomeScene.TabBarOrder);
        }
        _f.Tap(home._closeContentButton);
        _f.StepSeconds(HomeView.FadeTime);
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
        Assert.All(tabs, t => Assert.False(t.view.gameObject.activeSelf));
    }

    /// <summary>What the tab bar draws besides its plate, by object name.</summary>
    static string[] BarShows(HomeView home)
    {
        // The bar is found as the battle button's parent. Only direct children that are active
        // themselves are listed, sorted by name so that sibling order doesn't matter.
        var bar = home._battleButton.transform.parent;
        return Enumerable.Range(0, bar.childCount).Select(bar.GetChild)
            .Where(c => c.gameObject.activeSelf && c.name != "Plate").Select(c => c.name).OrderBy(n => n).ToArray();
    }

    [Fact]
    public void ASlotWhoseTabIsClosedOrMissingShowsNothing()
    {
        // The first step: only the battle tab, lit as the open one; no tile or padlock in the other slots.
        var home = _f.StartHome(Save(2));
        _f.Step(2);
        // BattleSelected is the highlight of the open tab; an extra tile or padlock in another
        // slot would add a name and fail the comparison.
        Assert.Equal(new[] { "BattleButton", "BattleSelected" }, BarShows(home));
        // The last step: gems, shop and gym stay closed and leave their slots empty.
        tutorial.ClearProcessing(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        _f.Step(2);
        tutorial.ClearProcessing(TutorialStepType.ClickHomeTrainingButton);
        _f.Step(2);
        home.ChangeSubView(HomeView.SubViewType.Home, immediate: true);
        _f.Step(2);
        // The town is open now, so the highlight has moved to the close button's slot and the
        // battle button is shown without one.
        Assert.Equal(new[] { "BattleButton", "CloseContentButton", "CloseContentSelected", "EnhancementButton" }, BarShows(home));
    }

    [Fact]
    public void TabsWithoutAScreenStayHiddenAndLeaveTheirSlotEmpty()
    {
        // The builders must be gone before the launch creates the home. The fixture saved a copy
        // earlier and restores it on Dispose.
        foreach (var t in new[] { HomeView.SubViewType.Equip, HomeView.SubViewType.Shop, HomeView.SubViewType.Gym })
            HomeTabs.contentBuilders.Remove(t);
        // With the tutorial fully cleared, the missing screen is the only thing left that can hide
        // these buttons.
        var home = _f.StartHome(Save(2, AllSteps));
        Assert.Null(home._equipView);
        Assert.False(Shown(home._equipButton) || Shown(home._shopButton) || Shown(home._gymButton));
        Assert.DoesNotContain(BarShows(home), n => n.StartsWith("Equip") || n.StartsWith("Shop") || n.StartsWith("Gym"));
    }

    [Fact]
    public void TheEventListIsNoTabOfTheHomeAndShowsNoEventsWhenStarted()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        // Passing true includes inactive children, so a hidden event list would be found as well.
        Assert.Empty(home.GetComponentsInChildren<EventView>(true)); // hidden: no tab holds it

        // The view is built by hand beside the battle view, since the home itself doesn't create
        // one.
        var parent = (Engine.UI.RectTransform)home.battleView.transform.parent;
        var events = EventView.Build(parent);
        events.StartWith();
        _f.Step(2);
        Assert.Equal(0, events.tableView.NumberOfCellsInTableView(events.tableView));
        Assert.Empty(events.tableView.GetAllLoadedCells<EventCell>());
        Assert.Empty(events.tableView.cellParams);
        // Sent once: still queued for the analytics SDK, or written by it already.
        var file = LocalPlatform.PathOf(LocalAnalyticsSdk.EventsFileName);
        // The event may move from the queue to the file at any frame, so the two counts are added.
        // A file not yet written counts as 0.
        int queued = AppService.systemService.analytics.PeekQueue().Count(e => e.CustomName == "ShowEventView");
        int written = File.Exists(file) ? File.ReadAllLines(file).Count(l => l.Contains("\"ShowEventView\"")) : 0;
        Assert.Equal(1, queued + written);
    }

    /// <summary>
    /// With 3 owned and none equipped the badge lights; with 3 of 3 equipped, or nothing owned, it
    /// stays off.
    /// </summary>
    [Theory]
    // owned unlocked gems, equipped, expected badge
    [InlineData(3, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(0, 0, false)]
    public void TheEquipBadgeAsksForAnUnlockedGemNotYetEquippedByCount(int owned, int equipped, bool badge)
    {
        _f.WireProbeTabs();
        var save = Save(2, AllSteps);
        var ids = AppService_GemIds(owned);
        save.ownedGems = ids.Select(id => new UserGemRecordData { weaponUpgradeId = id, amount = 1 }).ToList();
        save.equippedGemIds = ids.Take(equipped).ToList();
        var home = _f.StartHome(save);
        Assert.Equal(badge, home._equipButtonBadge.gameObject.activeSelf);
    }

    /// <summary>
    /// Runs under two training test groups, as StartHome presets the group before launch.
    /// </summary>
    [Theory]
    [InlineData("On_BatFail")]
    [InlineData("V2")]
    public void WithEveryTrainingSlotEmptyTheTrainingTabShowsNoRedBadge(string training)
    {
        var save = Save(2, AllSteps);
        // The slots exist but are null, which is different from an empty list: the button's code
        // has to cope with null entries.
        save.enhancement = new UserTrainingData { owningPacks = new List<UserTrainingPackData> { null, null, null, null } };
        var home = _f.StartHome(save, training);
        var tab = home._enhancementButton;
        // Makes sure the tab is visible first, otherwise the badge search below would pass simply
        // because nothing is drawn.
        Assert.True(tab.gameObject.activeInHierarchy);
        var badge = Game.Art.GameSprites.Get("ui_badge");
        Assert.DoesNotContain(tab.GetComponentsInChildren<Engine.UI.Image>(true), i => i.gameObject.activeInHierarchy && i.sprite == badge);
        Assert.False(tab._availableToStartObject.activeSelf || tab._availableToOpenObject.activeSelf);
    }

    [Fact]
    public void WithAllGemSlotsFilledNoEquipBadgeShowsEvenWithMoreGems()
    {
        _f.WireProbeTabs();
        var save = Save(2, AllSteps);
        // The tables are loaded directly because the save needs the gem limit before the game has
        // started.
        var master = new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath)));
        int limit = master.gameSettings.gemEquippedLimit;
        // Two gems more than fit: with a limit of 5 that would be 7 owned and 5 equipped. By count
        // alone the badge would light, so the full slots must be what turns it off.
        var ids = UnlockedGemIds(master, limit + 2);
        save.ownedGems = ids.Select(id => new UserGemRecordData { weaponUpgradeId = id, amount = 1 }).ToList();
        save.equippedGemIds = ids.Take(limit).ToList();
        var home = _f.StartHome(save);
        Assert.False(home._equipButtonBadge.gameObject.activeSelf);
    }

    /// <summary>
    /// Loads the tables afresh from the data folder, so it can be called before StartHome. A count
    /// of 0 gives an empty list.
    /// </summary>
    static List<int> AppService_GemIds(int count)
        => UnlockedGemIds(new MasterData(MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath))), count);

    /// <summary>
    /// Takes the first ids in table order among gem upgrades whose weaponID is zero or less.
    /// Distinct runs before Take, so an id on several rows fills only one place.
    /// </summary>
    static List<int> UnlockedGemIds(MasterData master, int count)
    {
        var ids = master.weaponUpgrade.GetAll()
            .Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.Gem && u.weaponID <= 0)
            .Select(u => u.id).Distinct().Take(count).ToList();
        // Take returns fewer without complaint when the table is too short; this check fails the
        // test instead of letting it run with the wrong number of gems.
        Assert.Equal(count, ids.Count);
        return ids;
    }

    [Fact]
    public void TheSoundSwitchIsSavedAndHoldsFromTheNextStartOnBeforeHomeOpens()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        // The volume is 0 with sound on and -80 with it off.
        Assert.Equal(0f, SoundManager.Instance.masterVolume);
        _f.Tap(home._settingsDrawer._soundToggleButton);
        Assert.Equal(-80f, SoundManager.Instance.masterVolume);
        // The default passed is 1, so reading 0 proves the switch was stored.
        Assert.Equal(0, Prefs.GetInt(HomeView.PrefsKeySound, 1));
        Assert.Same(home._settingsDrawer._soundOffSprite, home._settingsDrawer._soundImage.sprite);

        // A new process: the root applies the stored switch while it is being created.
        var prefs = System.IO.File.ReadAllText(System.IO.Path.Combine(_f.host.dataPath, "prefs.json"));
        // The second start reads the same folder, so the key must already be in the file on disk
        // and not just in memory.
        Assert.Contains(HomeView.PrefsKeySound, prefs);
        using var second = new Engine.Backends.Headless.HeadlessHost(_f.host.dataPath);
        // Services are reset and the modules registered again before the launch scene loads.
        // Stepping then stops as soon as the sound manager exists, which is before a home screen
        // is waited for.
        AppService.ResetForTests();
        GameModules.RegisterAll(typeof(GameInfo).Assembly);
        SceneManager.LoadScene(nameof(LaunchScene));
        second.StepUntil(() => SoundManager.Instance != null, 60);
        Assert.Equal(-80f, SoundManager.Instance.masterVolume);
    }

    /// <summary>
    /// The stored switch is checked first, then its effect on the motor through the IVibrator
    /// interface.
    /// </summary>
    [Fact]
    public void TheVibrationSwitchLivesInTheSystemRecord()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        var system = AppService.systemService;
        Assert.True(system.VibrationEnabled);
        _f.Tap(home._settingsDrawer._vibrationToggleButton);
        Assert.False(system.VibrationEnabled);
        Assert.Contains("\"vibrationEnabled\":false", Prefs.GetString(SystemService.SaveKey, ""));
        Assert.Same(home._settingsDrawer._vibrationOffSprite, home._settingsDrawer._vibrationImage.sprite);

        // Counts pulses without hardware. The service and the Enabled flag are static, so the
        // finally block resets them even when an assertion fails, or later tests would inherit
        // them.
        var motor = new NoMotorVibrationService();
        Vibrator.Service = motor;
        IVibrator vibrator = system.Vibrator;
        try
        {
            vibrator.VibrateStrong();
            Assert.Equal(0, motor.pulses); // the switch is off
            vibrator.SetEnableVibration(true);
            Assert.True(vibrator.VibrationEnabled);
            vibrator.VibrateStrong();
            // Exactly one pulse of 100 ms: the earlier call, made while the switch was off, wasn't
            // held back and replayed.
            Assert.Equal((1, 100L), (motor.pulses, motor.lastMilliseconds));
            Vibrator.Instance.Enabled = true;
            Assert.True(vibrator.HasVibrator);
        }
        finally { Vibrator.Service = new NoMotorVibrationService(); Vibrator.Instance.Enabled = false; }
    }

    /// <summary>
    /// A null answer stands for an id that couldn't be had: the popup still opens with an empty
    /// message, and OK leaves the clipboard at "before".
    /// </summary>
    [Theory]
    [InlineData("fid-4711", "fid-4711")]
    [InlineData(null, "before")]
    public void TheInquiryPopupWaitsForTheIdShowsItAndItsOkCopiesIt(string answer, string copied)
    {
        var installations = new ScriptedInstallations();
        // The scripted SDK holds each request until Answer is called, which lets the test look at
        // the screen while the id is pending. It has to be set before launch, because the root
        // fetches at start.
        UserIdentifyService.defaultSdk = () => installations;
        var home = _f.StartHome(Save(2, AllSteps));
        App.clipboardText = "before";
        _f.Tap(home._settingsDrawer._userIdButton);
        _f.Step(3);
        Assert.Null(AppService.popupService.top); // the id is still being fetched
        // The root's own fetch at start and the button's both wait for the answer.
        for (int i = 0; i < installations.requests && AppService.popupService.top == null; i++)
        {
            installations.Answer(answer);
            _f.Step(3);
        }
        var popup = AppService.popupService.top;
        Assert.NotNull(popup);
        Assert.Equal("Inquiry ID", popup.title);
        Assert.Equal(answer ?? "", popup.message);
        Assert.Equal("Copy and close", popup.okButtonTitle);
        Assert.True(popup.hideHeaderCloseButton);
        // Calls the popup's handler directly instead of tapping, so no wait for the opening
        // animation is needed.
        popup.onOkClicked();
        Assert.Equal(copied, App.clipboardText);
    }

    [Fact]
    public void WithTheTownShownUnreadMailWaitsForTheTutorialAndTheDataUpdatePopup()
    {
        var home = _f.StartHome(Save(2));
        // A queued tutorial step keeps the town from asking for anything.
        Assert.True(tutorial.anyRegistering);
        RemoteConfigService.debugEnableDataUpdate = true;
        // This call shows nothing and leaves the flag set; the second call below opens the popup
        // without setting it again.
        home.OnMyTownOpened();
        Assert.Null(AppService.popupService.top);

        tutorial.ClearAllSteps();
        _f.Step(2);
        home.OnMyTownOpened();
        var popup = AppService.popupService.top;
        Assert.NotNull(popup);
        Assert.Equal("Data update", popup.title);
        // Showing the popup uses up the flag, so the next visit to the town won't ask again.
        Assert.False(RemoteConfigService.debugEnableDataUpdate);
    }

    /// <summary>The remote configuration fetches once the analytics SDK is up; the tests' default one never is.</summary>
    HomeView StartHomeWithRemoteConfig(UserData save)
    {
        // Answering at once makes the SDK available during launch. The factory must be replaced
        // before StartHome, or the remote configuration would never fetch.
        Quibel.Zendrel.FirebaseWrapper.defaultSdk = () => new Quibel.Zendrel.ScriptedAnalyticsSdk { answerAtOnce = DependencyStatus.Available };
        return _f.StartHome(save);
    }

    /// <summary>Publishes mails through the data folder's remote configuration once its first fetch is done.</summary>
    void DeliverMails(params string[] mails)
    {
        // Mails are written only after the first fetch, so they arrive as an update. 1200 frames
        // are 20 seconds of game time.
        Assert.True(_f.host.StepUntil(() => AppService.remoteConfig.initialized, 1200), "the remote configuration never fetched");
        var path = Path.Combine(_f.host.dataPath, LocalRemoteConfig.FileName);
        // Each mail gets its own key by position, so one gift gives {"mail_0": {...}}.
        File.WriteAllText(path, "{" + string.Join(",", mails.Select((m, i) => $"\"mail_{i}\": {m}")) + "}");
        // Moves the write time ahead so the file counts as newer even when it's written right
        // after the first fetch.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        // Waits on the number of mails and not on their content, so a second delivery of the same
        // size would return at once.
        Assert.True(_f.host.StepUntil(() => AppService.remoteConfig.mails.Count == mails.Length, 600), "the mails never arrived");
    }

    /// <summary>
    /// The start lies in the past, so the mail is open immediately. It carries 50 diamonds, the
    /// amount the claim test adds to the balance.
    /// </summary>
    const string Gift = "{\"id\": 7, \"title\": \"Gift\", \"startAt\": \"2020-01-01 00:00\", \"resources\": [{\"resourceType\": \"Diamond\", \"resourceId\": 0, \"resourceAmount\": 50}]}";
    /// <summary>
    /// Well formed like the other, but its Ability resource can't be granted, which leads to the
    /// refusal popup.
    /// </summary>
    const string BadGift = "{\"id\": 8, \"title\": \"Odd gift\", \"startAt\": \"2020-01-01 00:00\", \"resources\": [{\"resourceType\": \"Ability\", \"resourceId\": 9, \"resourceAmount\": 1}]}";

    /// <summary>
    /// Searched for on each use, so it turns null once the box has closed; don't keep the result
    /// across steps.
    /// </summary>
    static Game.Screens.Mail.MailView Mailbox => EngineObject.FindFirstObjectByType<Game.Screens.Mail.MailView>();

    /// <summary>Goes to the battle tab and back to the town by the tab bar.</summary>
    void VisitTown(HomeView home)
    {
        // Each fade is waited out because a tap during a fade doesn't change the tab. The last
        // three frames give the town time to open a mailbox.
        _f.Tap(home._battleButton);
        _f.StepSeconds(HomeView.FadeTime);
        _f.Tap(home._closeContentButton);
        _f.StepSeconds(HomeView.FadeTime);
        _f.Step(3);
        Assert.Equal(HomeView.SubViewType.Home, home.currentSubViewType);
    }

    /// <summary>
    /// Needs an open mailbox showing a mail's detail. The button is found through its label, and
    /// the tap waits until the popup has finished opening.
    /// </summary>
    void TapClaim()
    {
        var claim = Mailbox.detail._claimButtonText.GetComponentInParent<Engine.UI.Button>();
        _f.StepSeconds(PopupService.OpenDuration);
        _f.Tap(claim);
        _f.StepSeconds(PopupService.CloseDuration);
    }

    [Fact]
    public void TheTownOpensTheMailboxForAWaitingMailOnceAndAClaimedOneDoesNotReopen()
    {
        var home = StartHomeWithRemoteConfig(Save(2, AllSteps));
        DeliverMails(Gift);
        // A mail arriving while the home is already open doesn't bring up the box; that takes a
        // visit to the town.
        Assert.Null(Mailbox);

        VisitTown(home);
        Assert.NotNull(Mailbox);
        // The box opens directly on the waiting mail's detail, not on the list.
        Assert.Equal(7, Mailbox.detail.mail.id);
        // Compared as a difference, so the test doesn't depend on the starting balance.
        long before = user.GetResourceAmount(ResourceType.Diamond);
        TapClaim();
        Assert.Equal(before + 50, user.GetResourceAmount(ResourceType.Diamond));
        // What the gift gave shows over the home; the claimed mail leaves no unread one, so the box closes.
        var rewards = EngineObject.FindFirstObjectByType<Game.Screens.Rewards.RewardView>();
        _f.StepSeconds(PopupService.OpenDuration);
        _f.Tap(rewards.transform.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.name == "CloseButton"));
        // The extra 0.1 s lets the mailbox go after the reward view has closed.
        _f.StepSeconds(PopupService.CloseDuration + 0.1f);
        Assert.Null(Mailbox);

        VisitTown(home);
        Assert.Null(Mailbox);
    }

    [Fact]
    public void AGiftThatCannotBeReceivedIsToldAndDoesNotBringTheMailboxBack()
    {
        var home = StartHomeWithRemoteConfig(Save(2, AllSteps));
        DeliverMails(BadGift);
        VisitTown(home);
        Assert.Equal(8, Mailbox.detail.mail.id);

        // Claiming fails here: a popup tells the player, and the mail stays unread.
        TapClaim();
        var popup = AppService.popupService.top;
        Assert.NotNull(popup);
        Assert.Equal(("Gift unavailable", "This gift cannot be received."), (popup.title, popup.message));
        Assert.True(user.mail.IsUnreadMail(Mailbox.mails[0]));
        // The popup's OK can be tapped only after its opening animation; Single also checks that
        // one footer cell is loaded.
        _f.StepSeconds(PopupService.OpenDuration);
        _f.Tap(EngineObject.FindFirstObjectByType<PopupView>().tableView.GetAllLoadedCells<PopupFooterCell>().Single().okButton);
        _f.StepSeconds(PopupService.CloseDuration);
        Assert.Null(AppService.popupService.top);
        // The list is back with the mail still unread; the player closes the box.
        _f.Tap(Mailbox._popupTransform.Find("List/Close"));
        _f.StepSeconds(PopupService.CloseDuration + 0.1f);
        Assert.Null(Mailbox);

        // The mail is still unread, yet the box stays closed, so being unread isn't enough to open
        // it.
        VisitTown(home);
        Assert.Null(Mailbox);
        // Read back from disk: the refusal is recorded in the save, apart from the unread state,
        // and would survive a restart.
        Assert.True(UserData.Load().mail.IsRefusedGift(AppService.remoteConfig.mails[0]));
    }

    [Fact]
    public void TheEnhancementButtonCountsDownThePackInTraining()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        var button = home.enhancementButton;
        Assert.Equal("My Room", button._buttonText.text);
        Assert.False(button._countDownObject.activeSelf);
        var training = user.enhancement;
        // Some slots may hold no pack, so the first filled one is used.
        var pack = training.owningPacks.First(p => p.trainingPack != null);
        // The pack belongs to the live user data, so starting it through a separate service object
        // still reaches the button within two frames.
        new TrainingService().StartTrainingPack(pack);
        _f.Step(2);
        Assert.True(button._countDownObject.activeSelf);
        // The pattern has no end anchor, so both 4:59 and 1:04:59 would match.
        Assert.Matches(@"^\d+:\d\d", button._countDownText.text);
        // Whether another pack can start depends on the save, so the marker is compared with the
        // data's own answer and not a fixed value.
        Assert.Equal(training.AnyTrainablePack(), button._availableToStartObject.activeSelf);
    }

    [Fact]
    public void HeaderCountersFollowTheHeldResources()
    {
        var home = _f.StartHome(Save(2, AllSteps));
        var coin = home.GetComponentsInChildren<HeaderResource>().First(h => h._resourceType == ResourceType.Coin);
        Assert.Equal("0", coin._value.text);
        Assert.NotNull(coin._icon.sprite);
        // No frame is stepped between earning and reading, so the counter must update during the
        // call itself.
        user.EarnCoins(1234);
        Assert.Equal("1234", coin._value.text);
    }
}

static class HomeViewTestExtensions
{
    /// <summary>
    /// Shortcut to the scroll area of the battle tab's stage list. It reads through battleView, so
    /// the home must have been built.
    /// </summary>
    public static Engine.UI.ScrollRect _stageSelectScroll(this HomeView home) => home.battleView.stageSelectTable.scrollRect;
}
