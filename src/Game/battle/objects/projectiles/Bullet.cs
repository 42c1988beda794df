/*
 * Flies a pooled shot along a fixed direction and remembers whom it has struck. TargetTo comes
 * first: it stores the shooter that the later calls read and wipes the state of the previous
 * flight. UpdateDeltaTime then runs down the collider's sleep, moves the bullet, sorts it by
 * height and repeats its sound. On contact TryHit says whether the target may be struck, and OnHit
 * passes the outcome to RecordHit in the base class, which may release the bullet. Subclasses
 * reuse the launch and the two Tick helpers but can replace the movement.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The straight-flying projectile of the shooters. It hits each target once, passes through as many as the
/// weapon's penetration allows, and goes back to its weapon's pool once it has left the screen.
/// </summary>
public class Bullet : Projectile, IUpdatable
{
    [SerializeField] internal SpriteRenderer _renderer;
    [SerializeField] internal CircleCollider2D _collider;
    [SerializeField] internal string _startSoundName = "";
    [SerializeField] internal float _repeatSoundInterval;
    [SerializeField] internal string _repeatSoundName = "";

    protected Vector3 _direction;
    protected float _moveSpeed = 300f;
    protected float _repeatSoundTime;
    protected IWeaponHandler _target;
    protected int _hitCount;
    protected float _angleOffset;
    /// <summary>
    /// Latches once the renderer has been seen, so a bullet launched outside the view is not
    /// released before it has entered.
    /// </summary>
    protected bool _visibled;
    protected readonly List<IWeaponHandler> _hitTargets = new();
    // Seconds until the collider wakes after a launch with a sleep; counted by the bullet's own tick, so a
    // wake-up can never outlive the launch it belongs to.
    double _colliderSleep;

    public Vector3 direction => _direction;
    public float moveSpeed => _moveSpeed;
    public IWeaponHandler target => _target;
    public int hitCount => _hitCount;
    public float angleOffset => _angleOffset;
    public bool visibled => _visibled;
    public SpriteRenderer spriteRenderer => _renderer;
    /// <summary>
    /// A bullet without a collider reports true, as there is nothing to wake.
    /// </summary>
    public bool colliderEnabled => _collider == null || _collider.enabled;
    public int penetration => _delegate.penetration;
    public virtual long damageMultiplier => 1;

    public virtual void TargetTo(IShooterDelegate shooter, Vector3 fromPosition, Vector3 toPosition, Transform parent, IWeaponHandler target, float sleep)
    {
        shooterId = shooter.GetInstanceID();
        fromEnemy = shooter.isEnemy;
        _delegate = shooter;
        _target = target;
        _moveSpeed = shooter.speed * BattleContext.current.baseMoveSpeed;

        Vector3 d = toPosition - fromPosition;
        // Coinciding points give a zero direction, and the bullet then stays where it was
        // launched.
        _direction = NormalizedOrZero(d);
        _angleOffset = 0f;

        var t = transform;
        t.SetParent(parent, true);
        t.position = fromPosition;
        // Turns the up axis along the flight: d = (1, 0) gives -90 degrees, d = (0, 1) gives 0.
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FacingDegrees(d) * Mathf.Deg2Rad);
        t.localScale = Vector3.One * shooter.size;

        // Holds only until the first visible tick, which replaces it with an order taken from the
        // height.
        if (_renderer != null) _renderer.sortingOrder = 16383;

        if (sleep > 0f)
        {
            // A sleeping launch moves but cannot touch anything, and it stays silent:
            // EnableCollider plays the start sound on waking.
            if (_collider != null) _collider.enabled = false;
            _colliderSleep = sleep;
        }
        else
        {
            _colliderSleep = 0f;
            if (_collider != null) _collider.enabled = true;
            PlayStartSound();
        }

        _visibled = false;
        _hitCount = 0;
        _hitTargets.Clear();
        _repeatSoundTime = 0f;
    }

    /// <summary>Turns the flight by angleOffset degrees (counter-clockwise when positive) and faces the new way.</summary>
    public void SetAngleOffset(float angleOffset)
    {
        // Needs a direction from TargetTo. The turn applies to the current direction, so a second
        // call adds to the first while this field keeps only the latest angle. Example: (0, 1)
        // turned by 90 becomes (-1, 0).
        _angleOffset = angleOffset;
        float r = angleOffset * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        _direction = new Vector3(_direction.X * c - _direction.Y * s, _direction.X * s + _direction.Y * c, _direction.Z);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FacingDegrees(_direction) * Mathf.Deg2Rad);
    }

    /// <summary>Wakes the collider after the launch's sleep and plays the start sound.</summary>
    public void EnableCollider()
    {
        // Zeroed here too, so that an early call from outside is not followed by a second wake-up
        // and sound from the tick.
        _colliderSleep = 0f;
        if (_collider != null) _collider.enabled = true;
        PlayStartSound();
    }

    void PlayStartSound()
    {
        if (!string.IsNullOrEmpty(_startSoundName)) BattleContext.current.PlaySe(_startSoundName);
    }

    /// <summary>Counts down a sleeping collider; true while it still sleeps.</summary>
    protected void TickColliderSleep(float deltaTime)
    {
        // Zero means awake, which makes the wake-up happen once per launch. A sleep of 0.05 with
        // ticks of 0.02 ends on the third tick.
        if (_colliderSleep <= 0f) return;
        _colliderSleep -= deltaTime;
        if (_colliderSleep <= 0f) EnableCollider();
    }

    public virtual void UpdateDeltaTime(float deltaTime)
    {
        TickColliderSleep(deltaTime);
        var t = transform;
        t.localPosition += _direction * (_moveSpeed * deltaTime);

        if (OnScreen.IsVisible(_renderer))
        {
            _visibled = true;
            // Lower objects get higher orders and are drawn in front: y = 40.2 gives -41, y =
            // -12.3 gives 12.
            _renderer.sortingOrder = -(int)MathF.Ceiling(t.localPosition.Y);
        }
        else if (_visibled)
        {
            _delegate.ReleaseProjectile(this);
        }

        TickRepeatSound(deltaTime);
    }

    protected void TickRepeatSound(float deltaTime)
    {
        // An interval of zero or less, or an empty name, turns the repeating sound off.
        if (_repeatSoundInterval <= 0f || string.IsNullOrEmpty(_repeatSoundName)) return;
        _repeatSoundTime += deltaTime;
        if (_repeatSoundTime >= _repeatSoundInterval)
        {
            // The overshoot is dropped: with an interval of 0.5 and ticks of 0.2 the sound plays
            // at 0.6, and counting restarts from zero.
            _repeatSoundTime = 0f;
            BattleContext.current.PlaySe(_repeatSoundName);
        }
    }

    public virtual bool TryHit(IWeaponHandler hit)
    {
        if (ContainsTarget(hit)) return false;
        switch (_delegate.aimType)
        {
            case WeaponMasterData.ShooterAimType.Near:
            case WeaponMasterData.ShooterAimType.Penetrate:
                return true;
            case WeaponMasterData.ShooterAimType.Specific:
                // Without a target, as after ReflectProjectile, any opponent not struck yet is
                // accepted.
                return _target == null || _target.GetInstanceID() == hit.GetInstanceID();
            default:
                throw new ArgumentOutOfRangeException(nameof(IShooterDelegate.aimType), _delegate.aimType, "Unknown shooter aim type.");
        }
    }

    protected bool ContainsTarget(IWeaponHandler hit)
    {
        for (int i = 0; i < _hitTargets.Count; i++)
            if (ReferenceEquals(_hitTargets[i], hit)) return true;
        return false;
    }

    public override void OnHit(IWeaponHandler target)
    {
        // For the Near and Specific aim types, a penetration of 2 releases the bullet on its third
        // hit, and a negative one never does; Penetrate does not release here.
        RecordHit(target, ref _hitCount, _hitTargets);
    }

    public override void OnCritical(IWeaponHandler target) => _delegate.OnCriticalProjectile(this, target);
    public override void OnKill(IWeaponHandler target) => _delegate.OnKillProjectile(this, target);

    public override bool ReleaseProjectile(Projectile projectile) => _delegate.ReleaseProjectile(projectile);

    /// <summary>Changes sides, forgets its target and flies back the way it came (the sprite keeps its turn).</summary>
    public override void ReflectProjectile(bool enemy)
    {
        fromEnemy = enemy;
        // Dropping the target opens the Specific aim type to anyone in TryHit, but the list of
        // struck targets is kept, so those are still refused.
        _target = null;
        _direction = -_direction;
    }
}
