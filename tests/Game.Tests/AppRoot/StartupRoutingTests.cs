/*
 * Runs the whole start-up on a headless host and checks where it ends: comic, battle, home, error
 * screen, update notice or waiting for the network. Each test first fixes the A/B groups and any
 * save, table source, remote configuration or network probe, because start-up reads these once the
 * launch scene runs. Run then loads LaunchScene and records how the set of loaded scenes changes
 * from frame to frame. The root, AppService, appears only on the second frame, so tests that
 * replace its popup hook step twice before they touch it.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Home;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.AppRoot;

public class StartupRoutingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when OfflineGameRoot
    /// is created; Dispose goes the other way round and ends the host last.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly OfflineGameRoot _root;

    public StartupRoutingTests()
    {
        Log.consoleLevel = LogType.Error;
        _root = new OfflineGameRoot();
    }

    public void Dispose()
    {
        _root.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Fixes the groups before start-up, so the route and the tables follow from the arguments. The
    /// defaults give the plain weapon table and no designer group.
    /// </summary>
    static void PresetGroups(bool netRequired, string designer = "", string weapon = "WeaponMasterData")
    {
        TestGroups.Preset(weapon: weapon, designer: designer, netRequired: netRequired);
    }

    /// <summary>
    /// Names in scene order, joined by commas: a popup over the launch scene reads
    /// "LaunchScene,PopupView". Comparing whole strings therefore also proves that nothing else is
    /// loaded.
    /// </summary>
    static string Scenes()
    {
        var names = new List<string>();
        for (int i = 0; i < SceneManager.sceneCount; i++) names.Add(SceneManager.GetSceneAt(i).name);
        return string.Join(",", names);
    }

    /// <summary>
    /// Adds an entry only when the set of scenes changes, so 100 frames of LaunchScene followed by
    /// GameView give two entries. The first entry is the state after one frame and the last is
    /// where start-up settled.
    /// </summary>
    List<string> Run(int frames)
    {
        SceneManager.LoadScene(nameof(LaunchScene));
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            _host.Step();
            var s = Scenes();
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
        }
        return seen;
    }

    [Fact]
    public void ANewPlayerGoesThroughTheComicToTheBattleOnTheDeviceClock()
    {
        PresetGroups(netRequired: false);
        // 20 seconds at 60 frames each, enough for the comic, which takes about 12.6 s when nobody
        // touches the screen.
        var seen = Run(60 * 20);
        Assert.Equal("LaunchScene", seen[0]);
        Assert.Contains("ComicView", seen);
        Assert.Equal("GameView", seen[^1]);
        Assert.True(AppService.initialized);
        Assert.Equal(1, AppService.userData.stageProgress.stageNumber);
        Assert.Equal(UserComicRecordData.Progress.AfterFirstBattle, AppService.userData.comicRecord.progress);
        Assert.True(EngineObject.FindFirstObjectByType<GameView>().started);
        // The counterpart of the returning player below, who has cleared this step and gets
        // nothing registered.
        Assert.True(AppService.tutorialController.IsRegistering(TutorialStepType.FirstTimeBattleFailedOrClearedStage4));
    }

    [Fact]
    public void TheFirstFrameShowsTheLaunchScreenAloneAndTheRootStartsOnTheNext()
    {
        PresetGroups(netRequired: false);
        SceneManager.LoadScene(nameof(LaunchScene));
        _host.Step();
        // One frame must pass with the launch screen alone; creating the root in that frame would
        // delay the first picture by the root's own work.
        Assert.False(AppService.instanceExists);
        Assert.NotNull(EngineObject.FindFirstObjectByType<LaunchScene>());
        _host.Step();
        Assert.True(AppService.instanceExists);
    }

    [Fact]
    public void WithTheComicSwitchedOffTheBattleOpensDirectly()
    {
        PresetGroups(netRequired: false);
        AbTest.showComic = false;
        // Two seconds are enough when no comic plays.
        var seen = Run(120);
        Assert.DoesNotContain(seen, s => s.Contains("ComicView"));
        Assert.Equal("GameView", seen[^1]);
    }

    [Fact]
    public void AReturningPlayerGoesHomeAndGetsNoTutorialOnceAStepWasCleared()
    {
        PresetGroups(netRequired: false);
        // A cleared stage sends the player home instead of into the battle. The save has to be on
        // disk before Run, as start-up loads it from there.
        var user = new UserData { clearedMaxStageNumber = 2 };
        user.tutorial = new UserTutorialData();
        user.tutorial.Clear(TutorialStepType.FirstTimeBattleFailedOrClearedStage4);
        Assert.True(user.Save());
        var seen = Run(120);
        Assert.Equal("HomeView", seen[^1]);
        Assert.False(AppService.tutorialController.anyRegistering);
    }

    [Fact]
    public void ASaveWithANullWeaponEntryStillStartsAndGoesHome()
    {
        PresetGroups(netRequired: false);
        // Written as raw text in the save file's scrambled form, so the null entry reaches the
        // loader exactly as given. The valid weapon beside it shows that one bad entry does not
        // cost the player the save.
        Game.Tests.SaveData.DamagedSaveTests.WriteScrambled(LocalSaveDataUtility.FilePath(UserData.FileName),
            "{\"clearedMaxStageNumber\":2,\"ownedWeapons\":[null,{\"weaponId\":1,\"weaponLevel\":1}],\"tutorial\":{\"clearedSteps\":[1]}}");
        var seen = Run(120);
        Assert.Equal("HomeView", seen[^1]);
        Assert.DoesNotContain(null, AppService.userData.ownedWeapons);
    }

    [Fact]
    public void ABrokenTableShowsTheErrorScreenWithItsMessageInsteadOfAGaugeThatNeverFills()
    {
        PresetGroups(netRequired: false);
        // The real tables serve as the base, so the one column renamed below is the only thing
        // wrong.
        var shipped = MasterData.FolderSource(Game.Data.MasterDataCheck.MasterDataPath(App.assetsPath));
        AppService.masterDataSource = name =>
        {
            var text = shipped(name);
            return name == "EnemyMasterData" ? text.Replace("NameKey", "Name_Key") : text;
        };
        var seen = Run(120);
        Assert.Equal(StartupErrorView.SceneName, seen[^1]);
        Assert.False(AppService.initialized);
        // The message must name both the table and the missing column, and the screen must show
        // that same text.
        Assert.Contains("EnemyMasterData", App.fatalError);
        var view = EngineObject.FindFirstObjectByType<StartupErrorView>();
        Assert.Equal(App.fatalError, view._message.text);
        Assert.Contains("NameKey", view._message.text);
    }

    [Fact]
    public void LoadingTheLaunchSceneAgainRoutesAgainWithoutASecondRoot()
    {
        PresetGroups(netRequired: false);
        AbTest.showComic = false;
        Run(120);
        // Kept for comparison: the second pass through the launch scene must reuse this very
        // object.
        var root = AppService.instance;
        // The data-update popup sends the player back through the view stack.
        AppService.viewController.ChangeView(typeof(LaunchScene), null, false);
        var seen = new List<string>();
        // Records as Run does, but Run itself would load the launch scene directly and bypass the
        // view stack that is under test here.
        for (int f = 0; f < 120; f++) { _host.Step(); var s = Scenes(); if (seen.Count == 0 || seen[^1] != s) seen.Add(s); }
        Assert.Contains("LaunchScene", seen);
        Assert.Same(root, AppService.instance);
        Assert.Single(EngineObject.FindObjectsByType<AppService>(true));
        Assert.Equal("GameView", seen[^1]);
    }

    [Fact]
    public void InTheNetworkGroupStartUpWaitsAndShowsTheOfflinePopupEveryFiveSeconds()
    {
        PresetGroups(netRequired: true);
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        using var log = new LogCapture();
        SceneManager.LoadScene(nameof(LaunchScene));
        // The root exists after the second frame, and the hook below is set on its instance.
        _host.Step(2);
        var opened = new List<float>();
        Action pendingClose = null;
        // Stands in for the popup and keeps its close action without calling it, so the test
        // decides how long the popup stays open.
        AppService.instance.openOfflinePopup = close => { opened.Add(Time.time); pendingClose = close; };
        _host.StepSeconds(6);
        Assert.Single(opened);
        _host.StepSeconds(10); // the popup stays until closed: no second one meanwhile
        Assert.Single(opened);
        pendingClose();
        _host.StepSeconds(5.2);
        Assert.Equal(2, opened.Count);
        // The first popup opens at about 5 s and is closed at about 16 s; five more seconds of
        // waiting put the second at about 21 s, some 16 s after the first. A timer that kept
        // running behind the open popup would bring the second one sooner.
        Assert.InRange(opened[1] - opened[0], 15f, 16.5f);
        // One line each time the popup starts showing, not one a frame.
        Assert.Equal(2, log.Of(LogType.Warning).Count(m => m == "AppService: the clock server cannot be reached; showing the check-connection popup."));
        Assert.False(AppService.initialized);
        Assert.Equal("LaunchScene", Scenes());
    }

    [Fact]
    public void InTheNetworkGroupAClockServerThatRoutesButNeverAnswersCountsAsUnreachable()
    {
        PresetGroups(netRequired: true);
        // The name resolves and routes (127.0.0.1), and the port takes datagrams, but no answer ever comes.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Port 0 above lets the system choose a free port, so the number has to be read back from
        // the socket.
        NetworkTime.ServerPort = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        NetworkTime.tryClock = () => Time.realtimeSinceStartupAsDouble;
        using var log = new LogCapture();
        SceneManager.LoadScene(nameof(LaunchScene));
        _host.Step(2);
        var opened = new List<float>();
        // Closes at once, so the wait goes on and may open it again; only the first opening is
        // timed.
        AppService.instance.openOfflinePopup = close => { opened.Add(Time.time); close(); };
        _host.StepSeconds(30);
        Assert.NotEmpty(opened);
        // Not before the time allowed for an answer has run out, and at most 10 s later, which
        // leaves room for the popup's own interval.
        Assert.InRange(opened[0], NetworkTime.UnansweredAfterSeconds, NetworkTime.UnansweredAfterSeconds + 10);
        // Logged once, although the silence lasts through the whole 30 s.
        Assert.Single(log.Of(LogType.Warning), m => m.Contains("has not answered", StringComparison.Ordinal));
        Assert.False(AppService.initialized);
    }

    /// <summary>
    /// A remote configuration with fixed answers that needs no network. Keys it does not know
    /// return false, so the service sees them as missing.
    /// </summary>
    sealed class FixedRemote : IRemoteConfigBackend
    {
        public string required = "0.1", storeUrl = "https://store.example.com/x";
        /// <summary>
        /// As an iterator it reports success only when the caller first advances it, not when the
        /// method is called.
        /// </summary>
        public System.Collections.IEnumerator FetchAndActivate(Action<bool> done) { done(true); yield break; }
        /// <summary>
        /// The out value is 3 for any key; only the return value tells that "version" alone is
        /// present.
        /// </summary>
        public bool TryGetLong(string key, out long value) { value = 3; return key == "version"; }
        public bool TryGetString(string key, out string value)
        {
            value = key switch { "required_app_version" => required, "store_url" => storeUrl, _ => null };
            return value != null;
        }
        public bool TryGetBool(string key, out bool value) { value = true; return key == "purchase_enabled"; }
        public IEnumerable<string> KeysByPrefix(string prefix) => Array.Empty<string>();
    }

    [Theory]
    [InlineData("https://store.example.com/x", true)]
    [InlineData("http://store.example.com/x", false)]
    [InlineData("file:///etc/passwd", false)]
    public void AnOutdatedVersionStopsAtTheUpdateNoticeWhichOpensOnlyHttpsStorePages(string storeUrl, bool opens)
    {
        PresetGroups(netRequired: false);
        // 1.10 is the higher version because 10 is more than 2; compared as text, "1.10" would
        // sort before "1.2.0" and no notice would appear.
        var backend = new FixedRemote { required = "1.10", storeUrl = storeUrl };
        AppService.remoteConfigFactory = _ => new RemoteConfigService(backend, () => true);
        App.version = "1.2.0";
        try
        {
            var seen = Run(120);
            Assert.Equal("LaunchScene,PopupView", seen[^1]); // the notice is a popup over the launch scene
            var launch = EngineObject.FindFirstObjectByType<LaunchScene>();
            Assert.True(launch.blocked);
            // Blocked and not routed: the player must not get past the launch scene while the
            // notice is up.
            Assert.False(launch.routed);
            var param = AppService.instance.versionUpParam;
            Assert.NotNull(param);
            Assert.False(param.autoClose);
            Assert.True(param.hideHeaderCloseButton);
            param.onOkClicked();
            param.onOkClicked(); // it stays up: OK can be pressed again
            // Two presses open the https page twice; for http and file addresses the list must
            // stay empty.
            Assert.Equal(opens ? new[] { storeUrl, storeUrl } : Array.Empty<string>(), App.openedUrls);
        }
        finally { App.version = "1.0.0"; }
    }

    /// <summary>
    /// A missing number counts as lower than a zero, so 1.2 is below 1.2.0. Equal versions are not
    /// lower, which lets a player with exactly the required version in.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.10", true)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.10.0", "1.9", false)]
    [InlineData("2.0", "2.0", false)]
    public void VersionsCompareNumberByNumber(string version, string required, bool lower)
        => Assert.Equal(lower, RemoteConfigService.IsLower(version, required));

    /// <summary>
    /// Text without numbers must throw, since answering false would let it pass as a version that
    /// is recent enough.
    /// </summary>
    [Fact]
    public void ATextThatIsNoVersionIsAnError() => Assert.Throws<FormatException>(() => RemoteConfigService.IsLower("one", "1.0"));

    /// <summary>
    /// The designer group alone decides the wave table, with the training waves for an empty group,
    /// while the weapon group is itself the name of the weapon table. The same weapon table
    /// therefore appears with different waves.
    /// </summary>
    [Theory]
    [InlineData("WeaponMasterData", "", "WaveMasterData_Training_241025")]
    [InlineData("WeaponMasterData_ru_241120", "Short241122", "WaveMasterData_wave_short_241122")]
    [InlineData("WeaponMasterData", "Ru241106", "WaveMasterData_wave_ru_241106")]
    [InlineData("WeaponMasterData_ru_241120", "Easy241125", "WaveMasterData_wave_easy_241125")]
    [InlineData("WeaponMasterData", "EasyLimited241125", "WaveMasterData_wave_easy_limited_241125")]
    public void EveryGroupStartsOnItsOwnTables(string weapon, string designer, string wave)
    {
        PresetGroups(netRequired: false, designer, weapon);
        using var log = new LogCapture();
        // Ten frames reach the table loading, and the log lines are all that is checked, so no
        // route has to finish.
        Run(10);
        Assert.DoesNotContain(log.lines, l => l.message.Contains("Failed to load"));
        Assert.Contains(log.lines, l => l.message == "<color>WeaponMasterData loaded. Name:" + weapon + "</color>");
        Assert.Contains(log.lines, l => l.message == "<color>WaveMasterData loaded. Name:" + wave + "</color>");
    }

    [Fact]
    public void StartUpRunsInItsFixedOrder()
    {
        PresetGroups(netRequired: false, designer: "Easy241125");
        using var log = new LogCapture();
        Run(30);
        var lines = log.lines.Select(l => l.message).ToList();
        // Finds the first line with this beginning and fails if there is none. Without that check
        // a missing line would give -1 and pass as the earlier one in the comparisons below.
        int Index(string start) { int i = lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal)); Assert.True(i >= 0, start); return i; }
        // System service first (A/B groups read), then the tables with the A/B wave file, then the routing.
        Assert.True(Index("SystemService.ManualStart") < Index("<color>WeaponMasterData loaded"));
        Assert.True(Index("<color>WeaponMasterData loaded") < Index("<color>WaveMasterData loaded. Name:WaveMasterData_wave_easy_241125"));
        Assert.True(Index("<color>WaveMasterData loaded") < Index("LaunchScene: routed to"));
        Assert.NotNull(AppService.userData);
        Assert.NotNull(AppService.userBehaviorReceiver);
        Assert.True(AppService.purchasingService != null);
        Assert.True(NetworkTime.Now.Kind == DateTimeKind.Utc); // the device clock stands in until the server answers
        Assert.Equal(Screen.refreshRate, App.targetFrameRate); // the root's 60, then the display's rate
    }
}
