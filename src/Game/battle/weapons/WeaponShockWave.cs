/*
 * Times a growing damage circle: cooldown, search for a target, casting frames, growth, then
 * cooldown again, moved on by UpdateDeltaTime. IsExecuting decides whether a cast starts,
 * StartCast sets up the timers and particles, and Grow widens the collider until _lifeTime runs
 * out. The second class reuses this cycle, loosens the start condition and turns back projectiles
 * inside the same circle. It works from the shared _lifeTime and Scale, so its reach matches the
 * collider's radius.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>
/// An area burst around the avatar: with an opponent in range it takes over the avatar's sprite, shows its
/// casting frames, then grows a damaging circle outwards along its curve for the wave's time (its speed
/// stat). Enemies the circle reaches take the wave weapon's damage.
/// </summary>
public class WeaponShockWave : Weapon
{
    public const float FRAME_TIME = 0.1f;

    [SerializeField] internal ParticleSystem _shockWaveParticle;
    [SerializeField] internal CircleCollider2D _circleCollider;
    [SerializeField] internal Transform _debugCircle;
    [SerializeField] internal Sprite[] _animationFrames = Array.Empty<Sprite>();
    [SerializeField] internal string _startSoundName = "";
    bool _isExecuting;
    /// <summary>
    /// Seconds of wave left. It is set in full when the cast starts and stands still during the
    /// casting frames, so a positive value doesn't mean that the circle is growing yet.
    /// </summary>
    protected float _lifeTime;
    AnimationCurve _scaleCurve;
    int _leftFrameCount = -1;
    double _remainingCoolTime;
    double _remainingFrameTime;
    // Whether this wave holds the avatar's sprite lock; it gives back only a lock it took.
    protected bool _holdsSprite;

    public override double remainingCoolTime => _remainingCoolTime;
    public bool isExecuting => _isExecuting;
    public int leftFrameCount => _leftFrameCount;
    public float lifeTime => _lifeTime;
    public float radius => _circleCollider != null ? _circleCollider.radius : 0f;

    /// <summary>R: the wave's reach in world units.</summary>
    protected float range => rangeRate * BattleContext.current.mountainHeight;

    /// <summary>Share of R the circle has at a point of the wave's time (0 to 1).</summary>
    protected float Scale(float t) => _scaleCurve != null ? _scaleCurve.Evaluate(t) : t;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        // The circle has no size outside a wave, so it can't reach enemies while the weapon waits.
        SetRadius(0f);
        if (_shockWaveParticle != null)
        {
            _shockWaveParticle.main.startColor = data.weaponData.color;
            // The damage circle grows along the particle's own size curve, so that what is seen
            // and what hits keep pace. Without a particle system, Scale falls back to linear
            // growth.
            _scaleCurve = _shockWaveParticle.sizeOverLifetime.size.curve;
        }
        _remainingCoolTime = coolTime;
    }

    void SetRadius(float r)
    {
        if (_circleCollider != null) _circleCollider.radius = r;
        if (_debugCircle != null) _debugCircle.localScale = Vector3.One * (2f * r);
    }

    public override void Release()
    {
        ReleaseSprite();
        if (_shockWaveParticle != null)
        {
            _shockWaveParticle.Stop();
            _shockWaveParticle.Clear();
        }
        _leftFrameCount = -1;
        _remainingCoolTime = 0;
        _remainingFrameTime = 0;
        _isExecuting = false;
        _lifeTime = 0f;
        SetRadius(0f);
    }

    protected void ReleaseSprite()
    {
        // The lock may not have been taken, as a subclass can start a cast without it; giving it
        // back then could release another weapon's hold.
        if (!_holdsSprite) return;
        _holdsSprite = false;
        _handler.ReleaseAvatarSprite();
    }

    public override void UpdateSortingOrder(int sortingOrder) { }
    public override void FixedUpdateDeltaTime(float fixedDeltaTime) { }

    public override void DecreaseCoolTime(double ct)
    {
        base.DecreaseCoolTime(ct);
        // Shortens a running cooldown and stops at zero; a cast in progress is left as it is.
        if (!_isExecuting && _remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - ct);
    }

    /// <summary>Whether a cast starts now: an opponent in range and the avatar's sprite lock taken.</summary>
    protected virtual bool IsExecuting()
    {
        var opponents = _handler.GetOpponents(false);
        Vector3 origin = _handler.GetStartLocalPosition();
        float r = range;
        bool groundOnly = grounded;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o.isDead || (groundOnly && Opponents.IsFlying(o))) continue;
            if (Vector3.Distance(o.transform.position, origin) < r)
            {
                // One opponent in range is enough, and a refused lock ends the search, because the
                // lock belongs to the avatar and not to the target.
                if (!_handler.TryLockAvatarSprite()) return false;
                _holdsSprite = true;
                return true;
            }
        }
        return false;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        if (_remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - deltaTime);
        // Turning enabledShoot off also pauses a wave under way: frames, radius and sprite lock
        // stay as they are.
        if (_remainingCoolTime > 0 || !enabledShoot) return;

        if (!_isExecuting)
        {
            _isExecuting = IsExecuting();
            if (!_isExecuting) return;
            StartCast();
            return;
        }

        // Steps through the casting frames. With 3 frames the count goes 3, 2, 1, 0, and the
        // update that reaches 0 falls through to Grow, so growth begins without a lost update. The
        // last frame's sprite stays until the wave ends.
        if (_leftFrameCount >= 1)
        {
            _remainingFrameTime -= deltaTime;
            if (_remainingFrameTime > 0) return;
            _remainingFrameTime = FRAME_TIME;
            _leftFrameCount--;
            if (_leftFrameCount >= 1)
            {
                _handler.SetAvatarSprite(_animationFrames[_animationFrames.Length - _leftFrameCount]);
                return;
            }
        }

        Grow(deltaTime);
    }

    void StartCast()
    {
        if (!string.IsNullOrEmpty(_startSoundName)) BattleContext.current.PlaySe(_startSoundName);
        float t = speed;
        _lifeTime = t;
        if (_shockWaveParticle != null)
        {
            // Particle size is a diameter, so twice the reach makes the picture match the circle
            // at full growth.
            float size = 2f * range;
            // The nested systems get the same time and size, inactive ones included, so the layers
            // of the effect end together.
            foreach (var ps in _shockWaveParticle.GetComponentsInChildren<ParticleSystem>(true))
            {
                ps.main.duration = t;
                ps.main.startLifetime = t;
                ps.main.startSize = size;
                ps.sortingOrder = 32767;
            }
            _shockWaveParticle.Play();
        }
        _remainingFrameTime = FRAME_TIME;
        _leftFrameCount = _animationFrames.Length;
        if (_animationFrames.Length > 0) _handler.SetAvatarSprite(_animationFrames[0]);
    }

    void Grow(float deltaTime)
    {
        if (_lifeTime <= 0f) return;
        float t = speed;
        _lifeTime = MathF.Max(0f, _lifeTime - deltaTime);
        // Elapsed share of the wave's time: with a speed of 2 and 0.5 s left it is 1 - 0.25 =
        // 0.75, which on a linear scale gives 0.75 of the reach.
        SetRadius(range * Scale(1f - _lifeTime / t));
        if (_lifeTime > 0f) return;
        // The cooldown counts from the end of the wave, not from its cast.
        _remainingCoolTime = coolTime;
        SetRadius(0f);
        _shockWaveParticle?.Stop();
        _isExecuting = false;
        ReleaseSprite();
    }
}

/// <summary>A shock wave that also turns hostile projectiles around while it is out.</summary>
public sealed class WeaponReflectWave : WeaponShockWave
{
    [SerializeField] internal BulletDetector _bulletDetector;

    public BulletDetector bulletDetector => _bulletDetector;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        // Comes after the base call, because range depends on the weapon data that call sets up.
        _bulletDetector.Restart(range);
    }

    /// <summary>Also casts, without the sprite lock, when a projectile of the other side is near.</summary>
    protected override bool IsExecuting()
    {
        // The normal start is tried first, so the sprite lock is taken when an opponent is near.
        // If that fails, a hostile projectile starts the wave with _holdsSprite still false, and
        // the end of the wave gives no lock back.
        if (base.IsExecuting()) return true;
        bool side = _handler.isEnemy;
        foreach (var p in _bulletDetector.GetAllProjectiles())
            if (p.fromEnemy != side) return true;
        return false;
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        // The base step runs first, so the radius below uses this frame's time. In the update that
        // ends the wave _lifeTime is already 0, and no projectile is turned.
        base.UpdateDeltaTime(deltaTime);
        if (_lifeTime <= 0f) return;
        float r = range * Scale(1f - _lifeTime / speed);
        bool side = _handler.isEnemy;
        Vector3 here = transform.position;
        var projectiles = _bulletDetector.GetAllProjectiles();
        for (int i = 0; i < projectiles.Count; i++)
        {
            var p = projectiles[i];
            // Projectiles of the wave's own side are passed over, so friendly shots fly through
            // the circle.
            if (p.fromEnemy != side && Vector3.Distance(p.transform.position, here) <= r) p.ReflectProjectile(side);
        }
    }
}
