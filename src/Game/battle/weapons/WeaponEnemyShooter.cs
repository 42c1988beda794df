/*
 * Cycles through cool-down, charge and shot in UpdateDeltaTime and owns the pool its bullets come
 * from. A finished charge leads to Activate, which checks the distance and hands Fire to
 * PlayAttack; only Fire takes a bullet and refills both timers. Bullets report back through the
 * OnHitProjectile, OnCriticalProjectile and OnKillProjectile methods, which may set off the child
 * weapon, and return to the pool through ReleaseProjectile. Restart has to run before the first
 * update, since it sets the charge time.
 */
using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// An enemy's bow or breath: charges while the avatar is within reach, then fires one bullet at it and
/// cools down. It keeps its owner still while it charges within range.
/// </summary>
public sealed class WeaponEnemyShooter : Weapon, IShooterDelegate, IEnemyWeapon
{
    /// <summary>Share of the mountain height within which it fires.</summary>
    public const float FireReach = 0.9f;

    Transform _cachedTransform;
    ObjectPool<Bullet> _bulletPool;
    /// <summary>
    /// Bullets now in flight. Only the pool's get and release callbacks change this list, so it
    /// matches what has been handed out.
    /// </summary>
    readonly List<Bullet> _workingBullets = new();
    double _remainingCoolTime;
    float _chargeTime;
    float _remainingChargeTime;
    Enemy _owner;
    /// <summary>
    /// Fire kept as one delegate, so that Activate does not allocate a new one for each shot.
    /// </summary>
    Action _fire;

    protected override void Awake()
    {
        _cachedTransform = transform;
        _fire = Fire;
    }

    public void SetOwner(Enemy owner) => _owner = owner;
    public Enemy enemyOwner => _owner;
    public override double remainingCoolTime => _remainingCoolTime;
    public float chargeTime => _chargeTime;
    public float remainingChargeTime => _remainingChargeTime;
    public IReadOnlyList<Bullet> workingBullets => _workingBullets;

    public Player GetPlayer() => _handler?.GetPlayer() as Player;
    /// <summary>
    /// Gives the delegate's caller the handler's player without the cast to Player that the public
    /// method makes.
    /// </summary>
    IWeaponHandler IShooterDelegate.GetPlayer() => _handler?.GetPlayer();

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        (_cachedTransform ??= transform).localPosition = Vector3.Zero;
        _remainingCoolTime = 0;
        _chargeTime = _remainingChargeTime = data.weaponData?.arg1 ?? 0f;
    }

    public override void Release()
    {
        base.Release();
        _remainingCoolTime = 0;
        _remainingChargeTime = 0f;
        // Walks backwards because releasing a bullet removes it from this very list.
        for (int i = _workingBullets.Count - 1; i >= 0; i--) ReleaseProjectile(_workingBullets[i]);
    }

    public override void UpdateSortingOrder(int sortingOrder) { }

    float reach => rangeRate * BattleContext.current.mountainHeight;

    bool OwnerOutOfReach()
    {
        var player = GetPlayer();
        if (_owner == null || player == null) return true;
        // Unlike the distance test in Activate, this one starts at the owner, includes Z and uses
        // rangeRate. A distance exactly equal to reach is already outside.
        return Vector3.Distance(_owner.transform.position, player.transform.position) >= reach;
    }

    bool IEnemyWeapon.stopMove
    {
        get
        {
            if (_remainingCoolTime > 0) return false;
            if (OwnerOutOfReach()) return false;
            // False once the charge is used up, so a weapon without a charge time never holds its
            // owner.
            return _remainingChargeTime > 0f && _chargeTime > 0f;
        }
    }

    // The row's aim; a row without one aims at its target, the avatar (an unknown aim cannot be asked).
    public WeaponMasterData.ShooterAimType aimType
    {
        get
        {
            var aim = _userData.weaponData?.shooterAimType ?? WeaponMasterData.ShooterAimType.Unknown;
            return aim == WeaponMasterData.ShooterAimType.Unknown ? WeaponMasterData.ShooterAimType.Specific : aim;
        }
    }

    /// <summary>
    /// False when the weapon has no row.
    /// </summary>
    public bool ground => _userData.weaponData != null && _userData.weaponData.ground;

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // Bullets move before the owner is looked at, so those in flight go on while it is stunned
        // or off the stage. A bullet may be released during its own update, hence the backward
        // walk; the index test covers updates that remove more than one.
        for (int i = _workingBullets.Count - 1; i >= 0; i--)
            if (i < _workingBullets.Count) _workingBullets[i].UpdateDeltaTime(deltaTime);

        if (_owner == null || !_owner.activeInStage || _owner.isStun || !enabledShoot) return;

        if (_remainingCoolTime > 0)
        {
            _remainingCoolTime -= deltaTime;
            // When the cool time runs out in this update, the charge begins in the same one.
            if (_remainingCoolTime > 0) return;
        }

        // Without a charge time the reach test is skipped too, and only the distance test in
        // Activate decides.
        if (_chargeTime > 0f)
        {
            if (OwnerOutOfReach()) return;
            if (_remainingChargeTime > 0f)
            {
                if (_remainingChargeTime == _chargeTime) _owner.PlayCharge(_chargeTime);
                _remainingChargeTime = MathF.Max(_remainingChargeTime - deltaTime, 0f);
                if (_remainingChargeTime > 0f) return;
            }
        }

        // Also reached on later updates once the charge is at 0. If Activate finds the avatar too
        // far away, the charge stays spent and the shot is tried again on each update within
        // reach.
        Activate(GetPlayer());
    }

    /// <summary>Fires at the avatar when it is on the stage and within 0.9 mountain heights.</summary>
    public override void Activate(IWeaponHandler target)
    {
        var player = GetPlayer();
        if (player == null || !player.activeInStage) return;
        var a = player.transform.position;
        var w = _cachedTransform.position;
        float dx = a.X - w.X, dy = a.Y - w.Y;
        // Flat distance from the weapon itself: with a mountain height of 1000 the shot needs the
        // avatar within 900, whatever rangeRate allows for the charge.
        if (MathF.Sqrt(dx * dx + dy * dy) > FireReach * BattleContext.current.mountainHeight) return;
        player.PlayAttack(_fire);
    }

    /// <summary>
    /// Runs when PlayAttack calls it back. The target position is read here, so the bullet goes to
    /// where the avatar is at that moment. The timers are refilled here and not in Activate,
    /// because only a real shot may start the cool-down.
    /// </summary>
    void Fire()
    {
        var player = GetPlayer();
        var bullet = bulletPool.Get();
        bullet.TargetTo(this, _cachedTransform.position, player.transform.position, player.transform.parent, player, 0f);
        _remainingCoolTime = coolTime;
        _remainingChargeTime = _chargeTime;
    }

    /// <summary>
    /// Built on first use, as the template comes from the weapon's row. Getting a bullet activates
    /// it and lists it as working; releasing does the reverse.
    /// </summary>
    ObjectPool<Bullet> bulletPool => _bulletPool ??= new ObjectPool<Bullet>(
        () =>
        {
            var template = _userData.weaponData?.shooterBulletPrefab
                ?? throw new InvalidOperationException($"Enemy weapon {weaponId} has no bullet template.");
            return Instantiate(template).GetComponent<Bullet>();
        },
        b =>
        {
            b.gameObject.SetActive(true);
            _workingBullets.Add(b);
        },
        b =>
        {
            b.gameObject.SetActive(false);
            _workingBullets.Remove(b);
        },
        b => Destroy(b.gameObject), collectionCheck: true, defaultCapacity: 50, maxSize: 100);

    public override bool ReleaseProjectile(Projectile projectile)
    {
        if (base.ReleaseProjectile(projectile)) return true;
        // Takes back only bullets this weapon fired. The active test turns away one already
        // returned, since release deactivates it, and reading the field instead of the property
        // avoids building a pool just to release.
        if (projectile is Bullet b && b.shooterId == GetInstanceID() && b.gameObject.activeSelf && _bulletPool != null)
        {
            _bulletPool.Release(b);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The trigger type of the weapon's row, None without a row. The three hit methods below each
    /// react to their own pair of trigger types, after the base class has handled the event.
    /// </summary>
    TriggerType rowTrigger => _userData.weaponData?.triggerType ?? TriggerType.None;

    public override void OnHit(IWeaponHandler target)
    {
        base.OnHit(target);
        if (rowTrigger is TriggerType.OnHitWithCount or TriggerType.OnHitWithCoolTime && _activateWeapon != null) TryActivateWeaponActivate(target);
    }

    public override void OnCritical(IWeaponHandler target)
    {
        base.OnCritical(target);
        if (rowTrigger is TriggerType.OnCriticalWithCount or TriggerType.OnCriticalWithCoolTime) TryActivateWeaponActivate(target);
    }

    public override void OnKill(IWeaponHandler target)
    {
        base.OnKill(target);
        if (rowTrigger is TriggerType.OnKillWithCount or TriggerType.OnKillWithCoolTime) TryActivateWeaponActivate(target);
    }

    /// <summary>
    /// Puts the child weapon where the projectile is. It has to run before OnHit, OnCritical or
    /// OnKill, because those may activate the child, which would otherwise start from its previous
    /// place.
    /// </summary>
    void MoveChildTo(Projectile projectile)
    {
        if (_activateWeapon != null) _activateWeapon.transform.position = projectile.transform.position;
    }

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

    public override void FixedUpdateDeltaTime(float fixedDeltaTime)
    {
        base.FixedUpdateDeltaTime(fixedDeltaTime);
        if (_handler != null) _cachedTransform.localPosition = _handler.GetStartLocalPosition();
    }

    public List<long> GetWeaponInstanceIds() => new() { GetInstanceID() };
}
