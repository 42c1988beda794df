using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Game.Art;
using Game.Battle;
using Game.BattleScreen;
using Quibel.Vantrel;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>
/// One battle frame plus one physics step under the heaviest load of the shipped waves: stage 28 with every
/// enemy of its waves from 75 s to 90 s on the field at once (made too tough to die, so the load stays at its
/// peak), the avatar's pendulum swinging and hitting through them, the avatar kicking those that reach it.
/// </summary>
[MemoryDiagnoser]
public class BattleWaveBenchmark
{
    HeadlessHost _host;
    GameView _view;
    List<WaveMasterData.WaveData> _heavy;
    int _target;

    [GlobalSetup(Target = nameof(FrameAndPhysicsStep))]
    public void Setup()
    {
        Log.echoToConsole = false;
        _host = new HeadlessHost();
        _host.loop.renderEnabled = false;
        AbTest.ResetForTests();
        GameArtModule.Install();
        new LocalizationModule().Register();
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")), validate: false);
        master.gameSettings.startUpAccelerationTime = 0f;
        UserDataEnvironment.masterData = master;
        NetworkTime.UseDeviceTimeBeforeInitialized();
        var user = UserData.Load();
        user.SetCurrentLevel(28);
        user.stageProgress.godMode = true;
        var hub = new UserBehaviorReceiver(user, master);
        GameViewScene.Build(default);
        _view = EngineObject.FindFirstObjectByType<GameView>();
        _view.enabled = false;
        _view.master = master;
        _view.userData = user;
        _view.behavior = hub;
        _host.Step(1);
        _view.StartWith(null);
        _heavy = user.stageProgress.stage.waves.Where(w => w.time >= 75f && w.time <= 90f).ToList();
        _target = _heavy.Sum(w => w.quantity);
        // They take the pendulum's blows but do not die: the field stays at its peak without respawns.
        foreach (var w in _heavy) w.hpRate *= 10000f;
        // Warm: enemies on the field, and long enough for the pendulum to hit through the settled crowd, so the
        // number and flash pools have grown to what the load keeps in flight.
        for (int i = 0; i < 3000; i++) Step();
    }

    void TopUp()
    {
        int k = 0;
        while (_view.workingEnemies.Count < _target)
        {
            var wave = _heavy[k++ % _heavy.Count];
            var e = _view.ObtainEnemy(wave.enemy.assetId);
            e.Restart(_view, wave.enemy, wave, _view.player, null, false);
        }
    }

    void Step()
    {
        TopUp();
        _view.FrameStep(1f / 60f);
        _view.PhysicsStep(0.02f);
        var run = _view.userData.stageProgress;
        run.time = 80f; // stays inside the heavy window; no new waves come
        run.killedEnemy = 0; // the field is topped up: the stage never ends
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameAndPhysicsStep() => Step();

    /// <summary>
    /// The same load stepped by the engine's own frame (the view's frame and physics steps run from the loop),
    /// so pooled objects woken in a frame are settled by that frame: this is the per-frame allocation a
    /// player's battle has. Stepping the view by hand leaves them queued for a loop that never runs.
    /// </summary>
    [Benchmark]
    public void EngineFrame() => _host.Step(1);

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupInLoop()
    {
        Setup();
        _view.enabled = true;
        _host.loop.renderEnabled = false;
        var keeper = new GameObject("HeavyWaveKeeper").AddComponent<Keeper>();
        keeper.bench = this;
        _host.Step(120);
    }

    sealed class Keeper : MonoBehaviour
    {
        public BattleWaveBenchmark bench;
        protected override void Update() => bench.TopUp();
        protected override void LateUpdate()
        {
            var run = bench._view.userData.stageProgress;
            run.time = 80f;
            run.killedEnemy = 0;
        }
    }
}
