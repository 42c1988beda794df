using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// What the projectile weapons share: a pool of projectiles made from the row's template, the list of
/// those in flight, a remaining cool time, and the relay of their hits to the weapon's own handlers.
/// </summary>
public abstract class ProjectileWeapon<TProjectile> : Weapon, IShooterDelegate where TProjectile : Projectile, IUpdatable
{
    protected Transform _cachedTransform;
    ObjectPool<TProjectile> _pool;
    protected readonly List<TProjectile> _working = new();
    protected double _remainingCoolTime;

    protected override void Awake() => _cachedTransform = transform;

    public IReadOnlyList<TProjectile> workingProjectiles => _working;
    public override double remainingCoolTime => _remainingCoolTime;

    /// <summary>The row's projectile template (bullet, chain link or drop).</summary>
    protected abstract GameObject projectileTemplate { get; }
    protected abstract int poolDefaultCapacity { get; }
    protected abstract int poolMaxSize { get; }

    ObjectPool<TProjectile> pool => _pool ??= new ObjectPool<TProjectile>(CreateProjectile,
        p => { p.gameObject.SetActive(true); _working.Add(p); },
        p => { p.gameObject.SetActive(false); _working.Remove(p); },
        p => Destroy(p.gameObject),
        collectionCheck: true, defaultCapacity: poolDefaultCapacity, maxSize: poolMaxSize);

    TProjectile CreateProjectile()
    {
        var template = projectileTemplate
            ?? throw new InvalidOperationException($"Weapon {weaponId} has no projectile template.");
        var go = Instantiate(template);
        return go.GetComponent<TProjectile>()
            ?? throw new InvalidOperationException($"The projectile template of weapon {weaponId} holds no {typeof(TProjectile).Name}.");
    }

    /// <summary>A projectile from the pool, active and listed as in flight.</summary>
    protected TProjectile TakeProjectile() => pool.Get();

    /// <summary>Ticks every projectile in flight, from the last: a projectile may release itself.</summary>
    protected void TickProjectiles(float deltaTime)
    {
        for (int i = _working.Count - 1; i >= 0; i--)
        {
            if (i >= _working.Count) continue;
            _working[i].UpdateDeltaTime(deltaTime);
        }
    }

    protected void ReleaseAllProjectiles()
    {
        for (int i = _working.Count - 1; i >= 0; i--)
        {
            if (i >= _working.Count) continue;
            ReleaseProjectile(_working[i]);
        }
    }

    protected void LowerCoolTime(float deltaTime)
    {
        if (_remainingCoolTime > 0) _remainingCoolTime -= deltaTime;
    }

    public override bool ReleaseProjectile(Projectile projectile)
    {
        if (base.ReleaseProjectile(projectile)) return true;
        // Only this weapon's own live projectiles go back; a second release of one is ignored.
        if (projectile is TProjectile own && own.shooterId == GetInstanceID() && own.gameObject.activeSelf && own.enabled)
        {
            pool.Release(own);
            return true;
        }
        return false;
    }

    public override void DecreaseCoolTime(double ct)
    {
        if (_remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - ct);
    }

    public override void UpdateSortingOrder(int sortingOrder) { }

    // The stats the projectiles read.
    public virtual WeaponMasterData.ShooterAimType aimType => _userData.weaponData.shooterAimType;
    public virtual bool ground => _userData.weaponData.ground;
    public IWeaponHandler GetPlayer() => _handler.GetPlayer();

    public void OnHitProjectile(Projectile projectile, IWeaponHandler target)
    {
        MoveChildTo(projectile);
        OnHit(target);
    }

    public void OnCriticalProjectile(Projectile projectile, IWeaponHandler target)
    {
        MoveChildTo(projectile);
        OnCritical(target);
    }

    public void OnKillProjectile(Projectile projectile, IWeaponHandler target)
    {
        MoveChildTo(projectile);
        OnKill(target);
    }

    // The child fires from the point of the hit.
    void MoveChildTo(Projectile projectile)
    {
        if (_activateWeapon != null) _activateWeapon.transform.position = projectile.transform.position;
    }

    /// <summary>2D distance between two world points.</summary>
    protected static float Distance2D(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Y - b.Y).Length();
}
