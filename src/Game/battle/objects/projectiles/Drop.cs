using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// The dropper's bomb: flies from the weapon towards an opponent, bends down while it climbs, hits each
/// enemy it touches once and is released when its penetration is spent or it leaves the screen.
/// </summary>
public class Drop : Projectile, IUpdatable
{
    [SerializeField] internal SpriteRenderer _renderer;
    [SerializeField] internal Collider2D _collider;
    [SerializeField] internal float _moveSpeed = 300f;
    protected Vector3 _direction;
    protected int _hitCount;
    protected bool _visibled;
    protected readonly List<IWeaponHandler> _hitTargets = new();
    // Counted by the drop's own tick, so a wake-up never outlives the launch it belongs to.
    double _colliderSleep;

    public Vector3 direction => _direction;
    public int hitCount => _hitCount;
    public bool visibled => _visibled;
    public bool colliderEnabled => _collider != null && _collider.enabled;
    public SpriteRenderer spriteRenderer => _renderer;

    public virtual void TargetTo(IShooterDelegate shooter, Transform parent, Vector3 fromPosition, Vector3 toPosition, float sleep)
    {
        shooterId = shooter.GetInstanceID();
        fromEnemy = shooter.isEnemy;
        _delegate = shooter;

        Vector3 d = toPosition - fromPosition;
        _direction = NormalizedOrZero(d);

        var t = transform;
        t.SetParent(parent, true);
        t.position = fromPosition;
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FacingDegrees(d) * Mathf.Deg2Rad);
        t.localScale = Vector3.One * shooter.size;

        if (_renderer != null) _renderer.sortingOrder = 32767;
        if (sleep > 0f)
        {
            if (_collider != null) _collider.enabled = false;
            _colliderSleep = sleep;
        }
        else
        {
            _colliderSleep = 0f;
            if (_collider != null) _collider.enabled = true;
        }

        _visibled = false;
        _hitCount = 0;
        _hitTargets.Clear();
    }

    public void EnableCollider()
    {
        _colliderSleep = 0f;
        if (_collider != null) _collider.enabled = true;
    }

    public virtual void UpdateDeltaTime(float deltaTime)
    {
        if (_colliderSleep > 0f)
        {
            _colliderSleep -= deltaTime;
            if (_colliderSleep <= 0f) EnableCollider();
        }

        var t = transform;
        if (_renderer != null)
        {
            if (OnScreen.IsVisible(_renderer))
            {
                _visibled = true;
                _renderer.sortingOrder = -(int)MathF.Ceiling(t.localPosition.Y);
            }
            else if (_visibled)
            {
                _delegate.ReleaseProjectile(this);
                return;
            }
        }

        t.localPosition += _direction * (_moveSpeed * deltaTime);

        // Gravity (negative y) bends a climbing bomb's heading down, so bombs thrown upwards fall.
        if (_direction.Y > 0f)
        {
            _direction.Y += BattleContext.current.gravity.Y * deltaTime;
            _direction = NormalizedOrZero(_direction);
        }

        if (_collider != null && _renderer != null && _collider.enabled && !OnScreen.IsVisible(_renderer))
            _delegate.ReleaseProjectile(this);
    }

    /// <summary>True unless this target was hit already; the aim type plays no part.</summary>
    public bool TryHit(IWeaponHandler hit)
    {
        for (int i = 0; i < _hitTargets.Count; i++)
            if (ReferenceEquals(_hitTargets[i], hit)) return false;
        return true;
    }

    public override void OnHit(IWeaponHandler target)
    {
        RecordHit(target, ref _hitCount, _hitTargets);
    }

    public override void OnCritical(IWeaponHandler target) => _delegate.OnCriticalProjectile(this, target);
    public override void OnKill(IWeaponHandler target) => _delegate.OnKillProjectile(this, target);
    public override bool ReleaseProjectile(Projectile projectile) => _delegate.ReleaseProjectile(projectile);
}

/// <summary>A drop that carries a damage area for as long as it lives (the weapon's speed is its life time).</summary>
public sealed class DOTAreaDrop : Drop
{
    [SerializeField] internal DOTArea _area;
    float _lifeTime;

    public float lifeTime => _lifeTime;
    public DOTArea area => _area;

    public override void TargetTo(IShooterDelegate shooter, Transform parent, Vector3 fromPosition, Vector3 toPosition, float sleep)
    {
        base.TargetTo(shooter, parent, fromPosition, toPosition, sleep);
        // A pooled zone starts its new life empty: its old occupants' exits may never come.
        _area.Clear();
        _area.SetRadius(shooter.rangeRate * BattleContext.current.mountainHeight);
        _area.SetCoolTime((float)shooter.coolTime);
        _area.SetResultDelegate(shooter.GetDamageResult);
        _area.SetConditionEffects(shooter.conditionEffects);
        // The zone stays upright under the turned drop.
        float z = transform.localEulerAngles.Z;
        _area.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -z * Mathf.Deg2Rad);
        _lifeTime = shooter.speed;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        if (!gameObject.activeSelf) return;
        _lifeTime -= deltaTime;
        if (_lifeTime <= 0f)
        {
            _delegate.ReleaseProjectile(this);
            return;
        }
        _area.UpdateDeltaTime(deltaTime);
    }
}
