using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>An enemy character standing at a point; it records the damage that reaches its intake.</summary>
public sealed class FakeOpponent : Character
{
    /// <summary>
    /// The side is written after AddComponent, as a component takes no constructor arguments. Until
    /// then the field's default, enemy, applies.
    /// </summary>
    public static FakeOpponent Create(string name, Vector3 position, bool isEnemy = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var o = go.AddComponent<FakeOpponent>();
        o._isEnemy = isEnemy;
        return o;
    }

    bool _isEnemy = true;
    public bool dead;
    public bool seen = true;
    public bool flies;
    public IWeaponHandler player;
    public List<Character> opponents = new();
    public SpriteRenderer avatarRenderer;

    /// <summary>
    /// The hp depends on the dead flag alone: 100 or 0. Recorded damage does not lower it, so a
    /// target survives any number of hits until a test sets the flag.
    /// </summary>
    public override float hp => dead ? 0f : 100f;
    public override float maxHp => 100f;
    public override bool isDead => dead;
    public override bool flying => flies;
    public override Vector3 topPosition => transform.position;
    public override Color hpBarColor => new(1, 0, 0, 1);
    public override bool isEnemy => _isEnemy;
    /// <summary>
    /// A living enemy that is out of sight does not count as active; both conditions must hold.
    /// </summary>
    public override bool activeInStage => !dead && seen;
    public override bool visible => seen;
    protected override IGameEffectDelegate _gameEffectDelegate => null;
    public override IReadOnlyList<Character> GetOpponents(bool ascending) => opponents;
    public override SpriteRenderer GetAvatarSpriteRenderer() => avatarRenderer;

    public readonly List<(IKiller killer, float damage, float weight, Vector3 velocity, List<(int, float)> effects)> damage = new();
    /// <summary>
    /// Stores the hit without applying it. The effects are copied into a new list, so later changes
    /// to the caller's list do not alter the record, and a null list stays null. The element and
    /// the forced-knockback flag are not kept.
    /// </summary>
    public override void TakeDamage(IKiller killer, float amount, DamageElementType element, float hitWeight, Vector3 velocity, bool forceKnockback,
        List<(int conditionEffectId, float durationModifier)> conditionEffects)
        => damage.Add((killer, amount, hitWeight, velocity, conditionEffects?.Select(e => (e.conditionEffectId, e.durationModifier)).ToList()));
}

/// <summary>The avatar as the weapons see it: opponents sorted by distance, and its sprite lock.</summary>
public sealed class FakeAvatar : IWeaponHandler
{
    public readonly GameObject go = new("Avatar");
    public readonly List<IWeaponHandler> enemies = new();
    public readonly List<string> spriteLog = new();
    public object lockHolder;
    public bool locked;
    public Sprite shown;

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
    /// Builds a new list on each call, so callers can hold one while enemies are added or die. Dead
    /// enemies are left out. Enemies at distances 300, 100 and 200 come back as 100, 200, 300 when
    /// ascending, and reversed otherwise.
    /// </summary>
    public IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending)
    {
        var here = go.transform.localPosition;
        var live = enemies.Where(e => !e.isDead).OrderBy(e => Vector3.Distance(here, e.transform.position)).ToList();
        if (!ascending) live.Reverse();
        return live;
    }

    /// <summary>
    /// A refused attempt returns before the log is written, so spriteLog holds successful locks and
    /// releases in order.
    /// </summary>
    public bool TryLockAvatarSprite()
    {
        if (locked) return false;
        locked = true;
        spriteLog.Add("lock");
        return true;
    }

    public void SetAvatarSprite(Sprite sprite) => shown = sprite;
    /// <summary>
    /// Frees the lock and logs it without checking that it was held; the shown sprite stays as it
    /// was, so a test can still read it.
    /// </summary>
    public void ReleaseAvatarSprite()
    {
        locked = false;
        spriteLog.Add("release");
    }

    public SpriteRenderer GetAvatarSpriteRenderer() => null;
    /// <summary>
    /// The callback runs at once, inside this call, so a weapon that waits for the attack motion
    /// fires without any frames passing.
    /// </summary>
    public void PlayAttack(Action onAttacked) => onAttacked?.Invoke();
    public void SetActionFlag(bool b) { }

    /// <summary>
    /// Unnamed enemies are numbered by the current list size: enemy0, enemy1 and so on. The back
    /// reference is set before the enemy joins the list.
    /// </summary>
    public FakeOpponent AddEnemy(Vector3 position, string name = null)
    {
        var e = FakeOpponent.Create(name ?? "enemy" + enemies.Count, position);
        e.player = this;
        enemies.Add(e);
        return e;
    }
}

/// <summary>A firing weapon for projectile tests: its stats are fields, and it records what comes back.</summary>
public sealed class FakeShooter : IShooterDelegate
{
    /// <summary>
    /// Exists to give the shooter an engine instance id, since this class is not a component.
    /// </summary>
    readonly GameObject _go = new("shooter");
    public readonly List<Projectile> released = new();
    public readonly List<string> relayed = new();
    public IWeaponHandler player;

    /// <summary>
    /// Accepts each projectile and reports success, but neither deactivates nor pools it. A
    /// projectile released twice therefore appears twice in the list.
    /// </summary>
    public bool ReleaseProjectile(Projectile projectile)
    {
        released.Add(projectile);
        return true;
    }

    /// <summary>
    /// Direct hits give 10 and explosions 5, so a test can tell from the amount which path the
    /// damage took.
    /// </summary>
    public (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target) => (10f, DamageElementType.Physics);
    public (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => (5f, DamageElementType.Explosive);
    public IWeaponHandler GetPlayer() => player;
    public long GetInstanceID() => _go.GetInstanceID();
    public float speed { get; set; } = 3f;
    public float stopMove { get; set; }
    public float explosionRadius { get; set; }
    public WeaponMasterData.ShooterAimType aimType { get; set; } = WeaponMasterData.ShooterAimType.Near;
    public bool ground { get; set; }
    public float size { get; set; } = 1f;
    public float rangeRate { get; set; } = 0.2f;
    public float subRangeRate { get; set; } = 0.1f;
    public float subPower { get; set; } = 1f;
    public int penetration { get; set; }
    public double coolTime { get; set; } = 0.5;
    public void OnHitProjectile(Projectile projectile, IWeaponHandler target) => relayed.Add("hit");
    public void OnCriticalProjectile(Projectile projectile, IWeaponHandler target) => relayed.Add("critical");
    public void OnKillProjectile(Projectile projectile, IWeaponHandler target) => relayed.Add("kill");
    public bool isEnemy { get; set; }
    /// <summary>
    /// Starts with one entry, not an empty list, so the passing on of effects can be seen without
    /// any setup.
    /// </summary>
    public List<(int conditionEffectId, float durationModifier)> conditionEffects { get; set; } = new() { (0, 1f) };
    public int weaponId => 7;
}

/// <summary>A camera over the battle (1080 x 1920 units around the origin) and the battle context.</summary>
public abstract class ProjectileTestBase : BattleTestBase
{
    protected const float Frame = 1f / 60f;
    protected readonly Camera camera;

    protected ProjectileTestBase()
    {
        // The tag is set when the object is created, so the camera can be found as the main
        // camera.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        // The orthographic size is half the view height: 960 above and below the origin give 1920
        // units.
        camera.orthographicSize = 960f;
        // Set back along Z so that objects at Z 0 lie in front of the camera.
        cam.transform.position = new Vector3(0f, 0f, -10f);
    }

    /// <summary>
    /// Activates the copy explicitly, because a copy of an inactive template starts inactive too.
    /// The template itself is left as it was.
    /// </summary>
    protected static T Spawn<T>(GameObject template) where T : Component
    {
        var go = EngineObject.Instantiate(template);
        go.SetActive(true);
        return go.GetComponent<T>();
    }

    protected static GameObject BulletTemplate(BattleWeaponTemplates.BulletKind kind = BattleWeaponTemplates.BulletKind.Plain)
    {
        string name = "test_bullet_" + kind;
        // Registered names outlast a single test, so a name is registered once and reused. The
        // kind is part of the name, which keeps the templates of different kinds apart.
        if (!Templates.IsRegistered(name)) Templates.Register(name, () => BattleWeaponTemplates.BuildBullet(name, kind, null, Color.white));
        return Resources.Load<GameObject>(name);
    }
}
