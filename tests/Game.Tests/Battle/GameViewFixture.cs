using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Game.Art;
using Game.Battle;
using Game.BattleScreen;
using Localization;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>
/// The battle scene over the shipped tables (with a stage's waves and the level row replaceable), a new
/// save document at stage 1, a system service on the scripted ads SDK and a purchasing service. The view is
/// stepped by hand: the engine does not tick it.
/// </summary>
internal sealed class GameViewFixture : IDisposable
{
    public const string WaveTable = "WaveMasterData_Training_241025";
    public static DateTime Day1 = new(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc);

    public readonly HeadlessHost host;
    public readonly LogCapture log = new();
    public readonly MasterData master;
    public readonly UserData user;
    public readonly UserBehaviorReceiver hub;
    public readonly ScriptedAdsSdk ads = new() { IsInitialized = true };
    public readonly SystemService system;
    public readonly PurchasingService purchasing;
    public readonly GameView view;
    public readonly List<int> heals = new();
    public readonly List<Type> changedTo = new();
    public DateTime now = Day1;
    readonly string _dir = Directory.CreateTempSubdirectory("battle").FullName;

    public UserData.StageProgress run => user.stageProgress;
    public GameHud hud => view.gameHud;
    public GameResult result => hud.gameResult;
    public LevelUpPanel panel => hud.levelUpPanel;

    public GameViewFixture(string waves = null, string levels = null, int stage = 1, bool startUpAcceleration = false)
    {
        host = new HeadlessHost(_dir);
        AbTest.ResetForTests();
        GameArtModule.Install();
        new LocalizationModule().Register();
        var shipped = MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata"));
        master = new MasterData(name => name == WaveTable && waves != null ? waves : name == "LevelMasterData" && levels != null ? levels : shipped(name), validate: false);
        // Most cases look at the battle at speed 1; the start-up case asks for the acceleration.
        if (!startUpAcceleration) master.gameSettings.startUpAccelerationTime = 0f;
        UserDataEnvironment.Reset();
        UserDataEnvironment.masterData = master;
        UserDataEnvironment.clock = () => now;
        NetworkTime.UseDeviceTimeBeforeInitialized();
        user = UserData.Load();
        hub = new UserBehaviorReceiver(user, master);
        user.behaviorReceiver = hub;
        hub.ReceivePlayerHpChanged += heals.Add;
        user.SetCurrentLevel(stage);

        system = new GameObject("system").AddComponent<SystemService>();
        system.adService = new AdService(ads);
        system.ManualStart(AbTest.abTestEntries, null);
        purchasing = new GameObject("purchasing").AddComponent<PurchasingService>();
        host.Step(2);

        GameViewScene.Build(default);
        view = EngineObject.FindFirstObjectByType<GameView>();
        view.enabled = false;
        view.master = master;
        view.userData = user;
        view.behavior = hub;
        view.system = system;
        view.purchasing = purchasing;
        host.Step(1);
        view.StartWith(null);
        result.changeView = (t, _) => changedTo.Add(t);
    }

    /// <summary>One frame of the battle at dt (scaled seconds), with the engine's frame for tweens and routines.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        view.FrameStep(dt);
        host.Step(1);
    }

    public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) Frame(dt); }

    public void Dispose()
    {
        log.Dispose();
        Time.timeScale = 1f;
        UserDataEnvironment.Reset();
        AbTest.ResetForTests();
        host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
