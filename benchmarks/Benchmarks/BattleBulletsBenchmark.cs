/*
 * Measures a battle frame with a steady load of bullets against enemies on a headless engine host.
 * Setup builds the scene through global state (the default physics world and
 * BattleContext.current), warms it for 600 frames and throws if the full flight, the releases or
 * the contacts are missing. Each benchmark ticks the weapon, which drops bullets from
 * workingProjectiles, then calls Refill to bring the count back; Frame1 adds the physics step. The
 * avatar and the context are small stubs that give the weapon fixed answers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Physics2D;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Benchmarks;

/// <summary>
/// One battle frame of the shooter kind: 500 pooled bullets in flight (the weapon's own tick moves them,
/// checks what is on screen and hands back those that left) and one physics step against 200 enemy
/// triggers that the bullets pass through. Bullets that leave are fired again from the warm pool, so the
/// count stays at 500. The enemies stand in with trigger colliders that count their contacts: the
/// enemies' own hit intake is not part of this figure.
/// </summary>
[MemoryDiagnoser]
public class BattleBulletsBenchmark
{
    internal const int Bullets = 500, Enemies = 200;
    const float Frame = 1f / 60f;
    /// <summary>
    /// Static, so a BenchEnemy can add to it without a reference to the benchmark; Setup reads it
    /// to prove that bullets and triggers met.
    /// </summary>
    internal static int contacts;

    HeadlessHost _host;
    PhysicsWorld2D _world;
    WeaponShooter _weapon;
    BenchEnemy[] _enemies;
    int _next;

    public sealed class BenchEnemy : Character, ITriggerEnter2D, ITriggerExit2D
    {
        public override float hp => 100f;
        public override float maxHp => 100f;
        /// <summary>
        /// Each enemy keeps reporting itself alive, with fixed health, however many bullets cross
        /// it.
        /// </summary>
        public override bool isDead => false;
        public override Vector3 topPosition => transform.position;
        public override Color hpBarColor => new(1, 0, 0, 1);
        public override bool isEnemy => true;
        public override bool activeInStage => true;
        public override bool visible => true;
        protected override IGameEffectDelegate _gameEffectDelegate => null;
        /// <summary>
        /// Entry and exit both count, so one bullet that passes right through one enemy adds two.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => contacts++;
        public void OnTriggerExit2D(Collider2D other) => contacts++;
    }

    /// <summary>The avatar: the enemies as opponents, nearest first.</summary>
    sealed class BenchAvatar : IWeaponHandler
    {
        public readonly GameObject go = new("Avatar");
        public IReadOnlyList<IWeaponHandler> opponents = Array.Empty<IWeaponHandler>();
        public bool isDead => false;
        public bool isEnemy => false;
        public Transform transform => go.transform;
        public bool activeInStage => true;
        public IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> conditionEffects => Array.Empty<ConditionEffectMasterData.ConditionEffectData>();
        public void AddConditionEffect(int id, float modifier) { }
        public long GetInstanceID() => go.GetInstanceID();
        public Vector3 GetStartLocalPosition() => go.transform.localPosition;
        public IWeaponHandler GetPlayer() => this;
        /// <summary>
        /// Returns the list in the order Setup filled it; the ascending flag has no effect, so no
        /// sorting is timed here.
        /// </summary>
        public IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending) => opponents;
        public bool TryLockAvatarSprite() => true;
        public void SetAvatarSprite(Sprite sprite) { }
        public void ReleaseAvatarSprite() { }
        public SpriteRenderer GetAvatarSpriteRenderer() => null;
        /// <summary>
        /// Calls back at once, with no animation to wait for, so an attack completes within the
        /// call that started it; a null callback is skipped.
        /// </summary>
        public void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
        public void SetActionFlag(bool b) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = PhysicsWorld2D.Default;
        const int BulletLayer = 10, EnemyLayer = 9;
        // With pairs inside each layer ignored, what is left is bullets against enemies.
        // Overlapping enemies could otherwise raise the contact count without any bullet.
        _world.IgnoreLayerCollision(BulletLayer, BulletLayer);
        _world.IgnoreLayerCollision(EnemyLayer, EnemyLayer);

        var context = new BenchContext();
        BattleContext.current = context;
        // The id "bench" is the one in BenchContext's row, and the template is registered before
        // Resources.Load asks for it below.
        BattleWeaponTemplates.RegisterFor(new[] { (WeaponMasterData.WeaponType.Shooter, "bench", Color.white) });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // Half the view's height: with the camera at y = 0 it covers y from -960 to 960, which
        // takes in the avatar at 576 and the enemies' whole range.
        cam.AddComponent<Camera>().orthographicSize = 960f;
        cam.transform.position = new Vector3(0, 0, -10);

        // A fixed seed repeats the same enemy layout, so runs can be compared.
        var rnd = new Random(5);
        _enemies = new BenchEnemy[Enemies];
        var list = new List<IWeaponHandler>();
        for (int i = 0; i < Enemies; i++)
        {
            var go = new GameObject("enemy" + i) { layer = EnemyLayer };
            // Next excludes its upper bound, so x runs from -500 to 499 and y from -900 to 299,
            // which keeps the enemies below the avatar.
            go.transform.position = new Vector3(rnd.Next(-500, 500), rnd.Next(-900, 300), 0);
            var body = go.AddComponent<Rigidbody2D>();
            // Kinematic bodies are not moved by gravity or contacts, so the enemies stay where
            // they are placed.
            body.bodyType = RigidbodyType2D.Kinematic;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 40f;
            c.isTrigger = true;
            _enemies[i] = go.AddComponent<BenchEnemy>();
            list.Add(_enemies[i]);
        }

        var avatar = new BenchAvatar { opponents = list };
        avatar.go.transform.position = new Vector3(0, 576, 0);
        var weaponGo = EngineObject.Instantiate(Resources.Load<GameObject>(BattleWeaponTemplates.Shooter));
        weaponGo.SetActive(true);
        // False keeps the weapon's local pose, so it sits relative to the avatar and does not hold
        // its old world position.
        weaponGo.transform.SetParent(avatar.transform, false);
        _weapon = weaponGo.GetComponent<WeaponShooter>();
        _weapon.Restart(null, context.GetUserWeapon(BenchContext.WeaponId), context.GetAllWeaponUpgradeDataByWeaponIdAndGroup(BenchContext.WeaponId), avatar);
        // It only fires when the harness asks.
        _weapon.enabledShoot = false;

        // Warm the pool and the physics world.
        int released = 0;
        for (int i = 0; i < 600; i++)
        {
            // The count is compared around the tick alone, before Refill, so the drop is the
            // number of bullets that left: 500 before and 497 after adds 3, and Refill then fires
            // 3.
            int before = _weapon.workingProjectiles.Count;
            _weapon.UpdateDeltaTime(Frame);
            released += before - _weapon.workingProjectiles.Count;
            Refill();
            _world.Step(Frame);
        }
        // The scene must be what it claims: a full flight, bullets leaving and coming back, and contacts.
        if (inFlight != Bullets || released == 0 || contacts == 0)
            throw new InvalidOperationException($"Bench scene is off: {inFlight} in flight, {released} released, {contacts} contacts.");
        // Collects the garbage of the setup now, so that work is not left for the measured frames.
        for (int i = 0; i < 5; i++) GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// Tops the flight up, moving to another enemy after each shot. The loop ends only when
    /// Activate has added enough to workingProjectiles; if it added nothing, this would not return.
    /// </summary>
    void Refill()
    {
        while (_weapon.workingProjectiles.Count < Bullets)
        {
            _weapon.Activate(_enemies[_next]);
            // Seven shares no factor with 200, so the index goes 0, 7, ... 196, 3, 10 and reaches
            // all 200 enemies before repeating. An enemy count divisible by 7 would leave most of
            // them never aimed at.
            _next = (_next + 7) % Enemies;
        }
    }

    /// <summary>The weapon's frame tick (every bullet), the refill, and one physics step.</summary>
    [Benchmark]
    public void Frame1()
    {
        // The tick comes first, so bullets that leave are gone before Refill counts, and the
        // physics step then works on the full 500.
        _weapon.UpdateDeltaTime(Frame);
        Refill();
        _world.Step(Frame);
    }

    /// <summary>The weapon's part of the frame alone (the rest is the physics step).</summary>
    [Benchmark]
    public void TicksOnly()
    {
        _weapon.UpdateDeltaTime(Frame);
        // Still needed here: without it the flight would shrink from call to call and later calls
        // would have less to do.
        Refill();
    }

    internal int inFlight => _weapon.workingProjectiles.Count;

    /// <summary>A run and its tables: one shooter row whose bullets pass through everything.</summary>
    sealed class BenchContext : IBattleContext
    {
        public const int WeaponId = 10;
        readonly WeaponMasterData.WeaponData _row = new()
        {
            id = WeaponId, type = WeaponMasterData.WeaponType.Shooter, assetId = "bench", size = 1f, color = Color.white,
            shooterAimType = WeaponMasterData.ShooterAimType.Penetrate, triggerType = TriggerType.None,
        };
        readonly WeaponLevelMasterData.WeaponLevelData _level = new()
        {
            weaponId = WeaponId, level = 1, equippedPower = 10f, speed = 6f, coolTime = 1f, weaponNumber = 1, jointNumber = 1, penetration = -1,
        };
        /// <summary>
        /// One shared list, handed out without a copy, so it must stay empty: a caller that added
        /// to it would change what later callers get.
        /// </summary>
        readonly List<IWeaponUpgrades> _none = new();
        public WeaponMasterData.WeaponData GetWeapon(int id) => id == WeaponId ? _row : null;
        public ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int id) => null;
        /// <summary>
        /// Any id gets the bench row, also through CreateChildRecord, while GetWeapon gives null
        /// for an id other than 10.
        /// </summary>
        public IWeaponRecord GetUserWeapon(int id) => new Record(_row, _level);
        public IWeaponRecord CreateChildRecord(int id) => GetUserWeapon(id);
        public List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int id) => _none;
        public IReadOnlyList<int> currentWeaponIds => new[] { WeaponId };
        public IReadOnlyList<PendulumHex> pendulumHexes => Array.Empty<PendulumHex>();
        public float? trainedPowerValue => null;
        public float mountainHeight => 1000f;
        public float baseMoveSpeed => 100f;
        public Vector3 gravity => new(0, -981f, 0);
        public double pendulumResumeThreshold => 3.0;
        public double pendulumResumeDuration => 5.0;
        public GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row) => null;
        public GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row) => null;
        public Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row) => null;
        public Sprite GetArmSprite(WeaponMasterData.WeaponData row) => null;
        public void PlaySe(string clipName) { }
        public void OnAnyWeaponHit(int weaponId) { }
        public void OnAnyWeaponCritical(int weaponId) { }
        public void OnAnyWeaponKill(int weaponId) { }
        public void OnPendulumHit() { }
        public void OnPendulumCritical() { }
        public void OnPendulumKill() { }

        /// <summary>
        /// Joins the row with its level: the weapon's id (10) comes from the row, the cool time (1)
        /// from the level.
        /// </summary>
        sealed record Record(WeaponMasterData.WeaponData weaponData, WeaponLevelMasterData.WeaponLevelData currentLevelData) : IWeaponRecord
        {
            public bool ownedByEnemy => false;
            public int weaponId => weaponData.id;
            public double currentLevelCoolTime => currentLevelData.coolTime;
        }
    }
}
