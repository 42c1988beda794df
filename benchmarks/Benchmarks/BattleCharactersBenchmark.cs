using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Physics2D;
using Game.Battle;
using Game.Battle.Demo;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>
/// One battle frame with 300 enemies of the shipped rows walking up the mountain: the physics step
/// (the world's triggers and every enemy's physics step) and the frame step (effects, enemies, avatar).
/// Every frame 30 enemies take a hit, which they resolve the next frame into damage, a number, a hit
/// flash and a knockback; numbers live their half second, so about 900 are on screen. Pools are warmed
/// in the setup. BattleSteps runs the battle's code alone, outside the engine loop, so its allocated
/// column also holds the engine's lists of woken objects that only the loop drains; the two engine-frame
/// runs show the real per-frame allocation.
/// </summary>
[MemoryDiagnoser]
public class BattleCharactersBenchmark
{
    /// <summary>The crowd: 300 is a heavy wave; 3,000 shows whether a frame grows linearly with it.</summary>
    [Params(300, 3000)]
    public int Enemies = 300;
    public const int HitsPerFrame = 30;
    const float Dt = 1f / 60f;

    HeadlessHost _host;
    BattleObjectPools _pools;
    Player _player;
    readonly List<Enemy> _enemies = new();
    int _next;
    readonly Killer _killer = new();

    sealed class Killer : IKiller
    {
        public int weaponId => 1;
        public void OnHit(IWeaponHandler target) { }
        public void OnCritical(IWeaponHandler target) { }
        public void OnKill(IWeaponHandler target) { }
    }

    Camera _camera;

    [GlobalSetup(Targets = new[] { nameof(BattleSteps), nameof(EngineFrame) })]
    public void Setup()
    {
        _host = new HeadlessHost();
        SharedRandom.InitState(7);
        var master = new MasterData(MasterData.FolderSource(Path.Combine(AppContext.BaseDirectory, "assets", "masterdata")));
        UserDataEnvironment.masterData = master;
        var battle = new SandboxBattle(master);
        BattleContext.current = battle;
        BattleRun.current = battle;

        var cam = _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 960f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var root = new GameObject("Battle").transform;
        _pools = new BattleObjectPools(root, new Vector3(0f, 576f, 0f));
        var go = BattleObjectTemplates.BuildPlayer();
        go.transform.SetParent(root, false);
        go.SetActive(true);
        _player = go.GetComponent<Player>();
        _pools.player = _player;
        _player.Restart(_pools);

        // Unarmed rows, so every enemy is the same kind of work; far too much HP to die here.
        var rows = master.enemy.GetAll().Where(r => r.weaponId == 0).ToList();
        var wave = new WaveMasterData.WaveData { hpRate = 1e6f, powerRate = 1f, speedRate = 1f, weaponPowerRate = 1f };
        for (int i = 0; i < Enemies; i++) _enemies.Add(_pools.SpawnEnemy(rows[i % rows.Count], wave));
        Time.fixedDeltaTime = Dt;
        _driver = root.gameObject.AddComponent<Driver>();
        _driver.bench = this;
        _host.Step(240);
    }

    Driver _driver;

    /// <summary>Runs the battle inside the engine's own frame, as the battle screen will.</summary>
    sealed class Driver : MonoBehaviour
    {
        public BattleCharactersBenchmark bench;
        public bool on = true;
        protected override void FixedUpdate() { if (on) bench.PhysicsStep(); }
        protected override void Update() { if (on) bench.FrameStep(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BattleContext.current = null;
        BattleRun.current = null;
        _host.Dispose();
    }

    /// <summary>The same world with its camera off, so the frame draws nothing.</summary>
    [GlobalSetup(Target = nameof(EngineFrameWithoutDrawing))]
    public void SetupWithoutDrawing()
    {
        Setup();
        _camera.enabled = false;
    }

    /// <summary>One headless engine frame: input, one fixed step, the updates, routines, tweens and the draw.</summary>
    [Benchmark(Description = "headless engine frame with the battle")]
    public void EngineFrame() => _host.Step(1);

    /// <summary>
    /// The engine frame without the draw: the battle's steps inside the engine's own loop, with the engine's
    /// bookkeeping of objects that come and go (which only the loop drains) and the particles' updates.
    /// </summary>
    [Benchmark(Description = "headless engine frame with the battle, drawing nothing")]
    public void EngineFrameWithoutDrawing() => _host.Step(1);

    /// <summary>The battle's own work of one frame: its physics step and its frame step.</summary>
    [Benchmark(Description = "physics step + frame step")]
    public void BattleSteps()
    {
        PhysicsStep();
        FrameStep();
    }

    void PhysicsStep()
    {
        PhysicsWorld2D.Default.Step(Dt);
        _player.FixedUpdateDeltaTime(Dt);
        _pools.FixedUpdateEnemies(Dt);

        for (int i = 0; i < HitsPerFrame; i++)
        {
            var e = _enemies[_next];
            _next = (_next + 1) % _enemies.Count;
            // Walkers that reached the top start their climb again, so the crowd keeps walking.
            if (Vector3.DistanceSquared(e.transform.localPosition, _player.transform.localPosition) < 250f * 250f)
                e.MovePosition(e.transform.parent.TransformPoint(Enemy.SpawnPosition(576f, 960f, (_next % 89) - 44f)));
            e.TakeDamage(_killer, 3f, DamageElementType.Physics, 0.5f, new Vector3(0f, -1f, 0f), false, null);
        }
    }

    void FrameStep()
    {
        _pools.UpdateEffects(Dt);
        _pools.UpdateEnemies(Dt);
        _player.UpdateDeltaTime(Dt);
    }
}
