using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>The shooters' volley: several rapid volleys of a fan (or a ring) of bullets.</summary>
public enum FireType
{
    None = 0,
    Spread = 1,
    Circle = 2,
}

/// <summary>A volley sequence in progress: the rest of its volleys fire one delay apart.</summary>
internal struct PendingVolley
{
    public float aim;
    public Vector3 from, to;
    public Transform parent;
    public IWeaponHandler target;
    public int volleysLeft;
    public float delay;
    public float wait;
}

/// <summary>
/// Fires volleys of pooled bullets at the nearest opponent within 0.9 mountain heights whenever its cool
/// time is over. The volleys of one sequence are stepped by the weapon's own frame tick.
/// </summary>
public class WeaponShooter : ProjectileWeapon<Bullet>
{
    /// <summary>How far the shooters reach, in mountain heights.</summary>
    public const float ReachRate = 0.9f;

    readonly List<PendingVolley> _volleys = new();

    protected override GameObject projectileTemplate => _userData.weaponData.shooterBulletPrefab;
    protected override int poolDefaultCapacity => 50;
    protected override int poolMaxSize => 100;

    public FireType fireType => (FireType)(int)_userData.weaponData.arg1;
    public int pendingVolleys => _volleys.Count;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        transform.localPosition = Vector3.Zero;
        _remainingCoolTime = 0;
    }

    public override void Release()
    {
        base.Release();
        _remainingCoolTime = 0;
        _volleys.Clear();
        ReleaseAllProjectiles();
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        TickProjectiles(deltaTime);
        StepVolleys(deltaTime);
        LowerCoolTime(deltaTime);
        if (!enabledShoot || _remainingCoolTime > 0) return;
        var opponents = _handler.GetOpponents(true);
        if (opponents.Count > 0) Activate(opponents[0]);
    }

    public override void Activate(IWeaponHandler enemy)
    {
        if (enemy == null)
        {
            var opponents = _handler.GetOpponents(true);
            if (opponents.Count == 0) return;
            enemy = opponents[0];
        }
        if (!enemy.activeInStage) return;
        Vector3 from = _cachedTransform.position, to = enemy.transform.position;
        if (Distance2D(from, to) > ReachRate * BattleContext.current.mountainHeight) return;
        StartVolleys(from, to, enemy.transform.parent, enemy);
    }

    /// <summary>Sets the cool time and fires the first volley now; the others follow one delay apart.</summary>
    protected void StartVolleys(Vector3 from, Vector3 to, Transform parent, IWeaponHandler target)
    {
        float aim = MathF.Atan2(to.X - from.X, to.Y - from.Y) * Mathf.Rad2Deg;
        _remainingCoolTime = coolTime;
        int rapid = Math.Max(jointNumber, 1);
        float delay = (float)Math.Min(coolTime * 0.5 / rapid, 1.0);
        var volley = new PendingVolley { aim = aim, from = from, to = to, parent = parent, target = target, volleysLeft = rapid, delay = delay };
        FireVolley(ref volley);
        if (volley.volleysLeft > 0) _volleys.Add(volley);
    }

    protected void StepVolleys(float deltaTime)
    {
        for (int i = 0; i < _volleys.Count; i++)
        {
            var v = _volleys[i];
            v.wait -= deltaTime;
            if (v.wait <= 0f) FireVolley(ref v);
            if (v.volleysLeft > 0) _volleys[i] = v;
            else _volleys.RemoveAt(i--);
        }
    }

    void FireVolley(ref PendingVolley v)
    {
        Vector3 from = VolleyOrigin(v.from);
        Fire(from, v.to, v.parent, v.target, v.aim);
        v.volleysLeft--;
        v.wait = v.delay;
    }

    /// <summary>Where a volley starts: the point fixed at the start (the action shooter uses where it stands now).</summary>
    protected virtual Vector3 VolleyOrigin(Vector3 fixedFrom) => fixedFrom;

    /// <summary>One volley: a bullet at the aim, then the others at +c, −c, +2c, −2c, … degrees.</summary>
    void Fire(Vector3 from, Vector3 to, Transform parent, IWeaponHandler target, float aim)
    {
        TakeProjectile().TargetTo(this, from, to, parent, target, 0f);
        int w = weaponNumber;
        if (w <= 1) return;
        bool circle = fireType == FireType.Circle;
        float c = circle ? 360f / w : 5f;
        float o = c;
        for (int k = 0; k < w - 1; k++)
        {
            var bullet = TakeProjectile();
            bullet.TargetTo(this, from, to, parent, target, 0f);
            bullet.SetAngleOffset(o);
            o = NextOffset(o, c);
            // A fan skips the offsets that would shoot back up behind the avatar's feet.
            if (!circle && MathF.Abs(o + aim) > 160f) o = NextOffset(o, c);
        }
    }

    static float NextOffset(float o, float c) => o < 0f ? c - o : -o;
}

/// <summary>
/// Fires volleys towards the point the player last touched: an aim marker kept 1500 units from the
/// weapon in that direction, straight down until the screen is touched.
/// </summary>
public sealed class WeaponActionShooter : WeaponShooter
{
    const float MarkerDistance = 1500f;

    [SerializeField] internal SpriteRenderer _target;
    Vector3 _targetPosition;

    public Vector3 targetPosition => _targetPosition;

    protected override int poolDefaultCapacity => 500;
    protected override int poolMaxSize => 500;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        SetTargetPosition(_cachedTransform.position + new Vector3(0f, -MarkerDistance, 0f));
    }

    void SetTargetPosition(Vector3 p)
    {
        _targetPosition = p;
        if (_target != null) _target.transform.position = p;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        _activateWeapon?.UpdateDeltaTime(deltaTime);
        if (Input.GetMouseButton(0) && Camera.main != null)
        {
            Vector3 world = Camera.main.ScreenToWorldPoint(Input.mousePosition);
            Vector3 here = _cachedTransform.position;
            Vector3 d = Projectile.NormalizedOrZero(new Vector3(world.X, world.Y, 0f) - here);
            SetTargetPosition(here + d * MarkerDistance);
        }
        TickProjectiles(deltaTime);
        StepVolleys(deltaTime);
        LowerCoolTime(deltaTime);
        if (!enabledShoot || _remainingCoolTime > 0) return;
        var opponents = _handler.GetOpponents(true);
        if (opponents.Count > 0) Activate(opponents[0]);
    }

    /// <summary>Fires at the aim marker; the enemy is not used and there is no range test.</summary>
    public override void Activate(IWeaponHandler enemy)
        => StartVolleys(_cachedTransform.position, _targetPosition, _cachedTransform.parent, null);

    protected override Vector3 VolleyOrigin(Vector3 fixedFrom) => _cachedTransform.position;
}
