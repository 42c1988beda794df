/*
 * Builds the small world that character tests run in: a run with settable HP, recorders for
 * callbacks, and a base class that puts camera, battle root, pools and player together. The base
 * constructor publishes the run through the static BattleRun.current before it builds the rest,
 * and Dispose withdraws it. Derived tests make enemy, wave and effect rows with the helpers, spawn
 * enemies through the pools, and read the recorded lists to check what was called and in which
 * order.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>The run of one test: the avatar's HP, the run's lists and the settings.</summary>
public sealed class FakeRun : IBattleRun
{
    readonly FakeBattle _battle;
    float _hp = 100f;

    public FakeRun(FakeBattle battle) => _battle = battle;

    public GameSettings settings { get; } = new();
    public bool showMissEffect { get; set; }
    /// <summary>
    /// In god mode every write is dropped silently, healing as well as damage. Otherwise the value
    /// is stored as given, with no clamp to zero or to maxHp, so a test sees exactly what was
    /// written.
    /// </summary>
    public float hp
    {
        get => _hp;
        set { if (!godMode) _hp = value; }
    }
    public float maxHp { get; set; } = 100f;
    public bool godMode { get; set; }
    public List<int> runWeaponIds => _battle.weaponIds;
    public List<PendulumHex> runPendulumHexes => _battle.hexes;
    /// <summary>
    /// Tests fill this list directly, while the code under test gets it through the read-only
    /// property below.
    /// </summary>
    public readonly List<(int weaponGroupId, List<int> subWeaponIds)> sets = new();
    public IReadOnlyList<(int weaponGroupId, List<int> subWeaponIds)> weaponUpgradeSets => sets;
    public readonly Dictionary<int, List<int>> groups = new();
    /// <summary>
    /// An unknown group gives null and not an empty list.
    /// </summary>
    public IReadOnlyList<int> GetWeaponGroup(int weaponGroupId) => groups.GetValueOrDefault(weaponGroupId);
    public (float hue, float saturation, float brightness) backdropTint => (0f, 1f, 1f);
    public UserBehaviorReceiver hub { get; set; }
    public IWeaponRecord CreateEnemyWeaponRecord(int weaponId) => _battle.Record(weaponId, enemy: true);
    public readonly List<string> sent = new();
    /// <summary>
    /// Name and text are joined by one space, so a test compares against a single string: event "a"
    /// with text "b" is kept as "a b".
    /// </summary>
    public void SendEvent(string eventName, string text) => sent.Add(eventName + " " + text);
}

/// <summary>A killer that writes down what it is told, in order.</summary>
public sealed class FakeKiller : IKiller
{
    public readonly List<string> told = new();
    public int weaponId { get; set; } = 7;
    public void OnHit(IWeaponHandler target) => told.Add("hit");
    public void OnCritical(IWeaponHandler target) => told.Add("critical");
    public void OnKill(IWeaponHandler target) => told.Add("kill");
}

/// <summary>Pools that also write down the battle screen's callbacks.</summary>
public sealed class RecordingPools : BattleObjectPools
{
    public readonly List<string> calls = new();
    public RecordingPools(Transform root, Vector3 playerPosition) : base(root, playerPosition) { }
    /// <summary>
    /// Each override notes the call before it passes it on. If the base method leads to another
    /// callback, the outer one still comes first in the list, so the list shows the order in which
    /// calls began.
    /// </summary>
    public override void OnEnemyDying(Enemy enemy) { calls.Add("dying"); base.OnEnemyDying(enemy); }
    public override void OnEnemyDead(Enemy enemy, Vector3 position) { calls.Add("dead"); base.OnEnemyDead(enemy, position); }
    public override void ReleaseEnemy(Enemy enemy) { calls.Add("release"); base.ReleaseEnemy(enemy); }
}

/// <summary>
/// A battle for character tests: a camera of orthographic size 1400, the avatar at local y 840 on a
/// battle root, the pools, and hand-made enemy and status-effect rows.
/// </summary>
public abstract class CharacterTestBase : BattleTestBase
{
    protected const float OrthographicSize = 1400f;
    /// <summary>
    /// Measured in the battle root's local space, as are the points from Below: Below(200) gives y
    /// 640.
    /// </summary>
    protected const float AvatarY = 840f;
    protected const float Frame = 1f / 60f;
    protected readonly FakeRun run;
    protected readonly Transform root;
    protected readonly RecordingPools pools;
    protected readonly Player player;
    protected readonly Camera camera;

    /// <summary>
    /// xUnit creates a new instance for each test, so no test inherits enemies, HP or recorded
    /// calls held in these fields from another.
    /// </summary>
    protected CharacterTestBase()
    {
        run = new FakeRun(battle);
        // Set before the pools and the player exist, so that whatever they run while being built
        // or restarted finds this run.
        BattleRun.current = run;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        camera.orthographicSize = OrthographicSize;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        root = new GameObject("Battle").transform;
        pools = new RecordingPools(root, new Vector3(0f, AvatarY, 0f));
        var go = BattleObjectTemplates.BuildPlayer();
        go.transform.SetParent(root, false);
        go.SetActive(true);
        player = go.GetComponent<Player>();
        // Pools and player need each other. The pools get the player first, because Restart
        // already receives the pools and may ask them for it.
        pools.player = player;
        player.Restart(pools);
    }

    public override void Dispose()
    {
        // The static reference outlives the instance; left in place, it would hand this test's run
        // to whichever test comes next.
        BattleRun.current = null;
        base.Dispose();
    }

    /// <summary>
    /// The defaults give a plain walking enemy, and a test names only the values it is about. Id,
    /// scale and asset are fixed, so rows differ only in what was passed.
    /// </summary>
    protected static EnemyMasterData.EnemyData EnemyRow(int hp = 100, float power = 10f, bool knockback = true, float weight = 0f,
        bool flying = false, float regionalBoundary = 0.5f, float nearSpeed = 1f, float farSpeed = 2f,
        EnemyMoveType moveType = EnemyMoveType.Normal, float moveTypeArg1 = 0f, int weaponId = 0, bool hpBar = false) => new()
    {
        id = 1, hp = hp, power = power, scale = 1f, assetId = "slime", knockback = knockback, weight = weight, flying = flying,
        regionalBoundary = regionalBoundary, nearSpeed = nearSpeed, farSpeed = farSpeed, moveType = moveType,
        moveTypeArg1 = moveTypeArg1, weaponId = weaponId, hpBar = hpBar,
    };

    /// <summary>
    /// With every rate at 1 this is the neutral wave; Wave(hpRate: 2f) differs from it in HP alone.
    /// </summary>
    protected static WaveMasterData.WaveData Wave(float hpRate = 1f, float powerRate = 1f, float speedRate = 1f) => new()
    {
        hpRate = hpRate, powerRate = powerRate, speedRate = speedRate, weaponPowerRate = 1f,
    };

    /// <summary>
    /// The row goes into the battle's effect table and is also returned. It is the same object, so
    /// a field set on the result before the effect is applied is there when the id is looked up. A
    /// second call with the same id replaces the first row.
    /// </summary>
    protected ConditionEffectMasterData.ConditionEffectData Effect(int id, ConditionEffectMasterData.DuplicateType type = ConditionEffectMasterData.DuplicateType.None,
        float duration = 5f, int group = 0, int order = 1)
    {
        var row = new ConditionEffectMasterData.ConditionEffectData { id = id, duplicateType = type, duration = duration, groupID = group, groupOrder = order };
        battle.effects[id] = row;
        return row;
    }

    /// <summary>
    /// Missing arguments get a new row and wave on each call, so changing one enemy's data cannot
    /// reach another's.
    /// </summary>
    protected Enemy Spawn(EnemyMasterData.EnemyData row = null, WaveMasterData.WaveData wave = null, bool boss = false)
        => pools.SpawnEnemy(row ?? EnemyRow(), wave ?? Wave(), boss);

    /// <summary>Puts an enemy at a local position, standing still (no speed, no gravity in the sector).</summary>
    protected static void Place(Enemy enemy, Vector3 localPosition) => enemy.transform.localPosition = localPosition;

    /// <summary>A point below the avatar, inside its sector.</summary>
    protected Vector3 Below(float distance) => new(0f, AvatarY - distance, 0f);
}
