/*
 * Moves two kinds of whirlwind that take their launch and hit rules from Bullet. Tornado
 * recomputes its position each tick from a start point, the elapsed time and a sine wave, whereas
 * TargetingTornado steps straight towards an opponent it picks itself. Both replace Bullet's tick
 * without calling it, so they count down the collider's sleep themselves and release as soon as
 * the sprite is not visible, even if it never was. Their TargetTo calls the base first because the
 * rest builds on the shooter, position and speed set there.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>
/// A bullet that wobbles sideways in a widening wave along its path and tows the enemies it passes.
/// Its sprite stays upright; the object itself is never turned.
/// </summary>
public class Tornado : Bullet
{
    const float TwoPi = 6.2831855f;

    [SerializeField] internal TrailRenderer _trailRenderer;
    [SerializeField] internal Towing _towing;
    [SerializeField] internal float _frequency = 2f;
    [SerializeField] internal float _amplitudeIncreaseRate = 50f;
    protected float _elapsedTime;
    protected float _currentAmplitude;
    protected Vector3 _startPosition;

    public float currentAmplitude => _currentAmplitude;
    public Vector3 startPosition => _startPosition;
    public Towing towing => _towing;

    public override void TargetTo(IShooterDelegate shooter, Vector3 fromPosition, Vector3 toPosition, Transform parent, IWeaponHandler target, float sleep)
    {
        base.TargetTo(shooter, fromPosition, toPosition, parent, target, sleep);
        var t = transform;
        Vector3 p = t.position;
        _elapsedTime = 0f;
        _currentAmplitude = _amplitudeIncreaseRate;
        // The path is measured from 100 units below the launch point, so the first tick places the
        // tornado relative to there.
        _startPosition = p + new Vector3(0f, -100f, 0f);
        KeepSpriteUpright(t.localEulerAngles.Z);
        // With the object unturned, t.right is the world x axis, so the wave swings horizontally
        // whatever the flight direction.
        t.rotation = Quaternion.Identity;
        // Keeps a reused object from drawing a streak from its last position to the new one.
        _trailRenderer?.Clear();
        if (_towing != null)
        {
            _towing.SetRadius(shooter.subRangeRate * BattleContext.current.mountainHeight);
            _towing.SetPower(shooter.subPower);
        }
    }

    protected void KeepSpriteUpright(float objectZ)
    {
        if (_renderer == null || _renderer.transform == transform) return;
        _renderer.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -objectZ * Mathf.Deg2Rad);
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        TickColliderSleep(deltaTime);
        var t = transform;
        _elapsedTime += deltaTime;
        // One full wave is over: at a frequency of 2 that takes about 3.14 s. The sine is then
        // back near zero, so restarting from the current position causes no sideways jump, and the
        // amplitude grows from 50 to 100, then 150.
        if (_elapsedTime * _frequency >= TwoPi)
        {
            _currentAmplitude += _amplitudeIncreaseRate;
            _startPosition = t.position;
            _elapsedTime = 0f;
        }
        // Example with speed 300, frequency 2 and amplitude 50: after 0.785 s it is about 236
        // units along the path and 50 to the side.
        t.position = _startPosition
            + NormalizedOrZero(_direction) * (_moveSpeed * _elapsedTime)
            + t.right * (_currentAmplitude * MathF.Sin(_elapsedTime * _frequency));
        KeepSpriteUpright(t.localEulerAngles.Z);
        if (!OnScreen.IsVisible(_renderer)) _delegate.ReleaseProjectile(this);
    }
}

/// <summary>A tornado with eyes that hunts a random visible opponent for up to 30 s.</summary>
public sealed class TargetingTornado : Tornado
{
    const float LifeTime = 30f;

    [SerializeField] internal SpriteRenderer[] _eyeball = Array.Empty<SpriteRenderer>();
    [SerializeField] internal SpriteRenderer[] _iris = Array.Empty<SpriteRenderer>();
    float _lifeTime;

    public float lifeTime => _lifeTime;

    public override void TargetTo(IShooterDelegate shooter, Vector3 fromPosition, Vector3 toPosition, Transform parent, IWeaponHandler target, float sleep)
    {
        base.TargetTo(shooter, fromPosition, toPosition, parent, target, sleep);
        // Overrides the target passed in, so it must follow the base call, which stores that
        // target and the shooter.
        ChooseRandomTarget();
        _lifeTime = LifeTime;
        // The base call has just reset the speed, so the factor does not build up over repeated
        // launches.
        _moveSpeed *= 3f;
        int order = _renderer != null ? _renderer.sortingOrder : 0;
        // Eyeballs lie one step above the body and irises two, so the pupils stay on top.
        foreach (var e in _eyeball) if (e != null) e.sortingOrder = order + 1;
        foreach (var i in _iris) if (i != null) i.sortingOrder = order + 2;
    }

    void ChooseRandomTarget()
    {
        _target = null;
        var opponents = _delegate.GetPlayer()?.GetOpponents(false);
        if (opponents == null) return;
        int visible = 0;
        for (int i = 0; i < opponents.Count; i++) if (Opponents.IsVisible(opponents[i])) visible++;
        if (visible == 0) return;
        // The first pass counts the visible opponents and the second walks to the chosen one, so
        // no list is built. A pick of 1 skips the first visible opponent and takes the second.
        int pick = SharedRandom.Range(0, visible);
        for (int i = 0; i < opponents.Count; i++)
        {
            if (!Opponents.IsVisible(opponents[i])) continue;
            if (pick-- == 0) { _target = opponents[i]; return; }
        }
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        TickColliderSleep(deltaTime);
        var t = transform;
        // A living target is kept even when it leaves the view. With nobody visible the tornado
        // stands still and looks again next tick.
        if (_target == null || _target.isDead) ChooseRandomTarget();
        if (_target != null)
        {
            Vector3 v = NormalizedOrZero(_target.transform.position - t.position);
            t.position += v * (_moveSpeed * deltaTime);
            // Shifts the irises 0.2 units towards the target; a zero direction centres them.
            foreach (var i in _iris) if (i != null) i.transform.localPosition = v * 0.2f;
        }
        KeepSpriteUpright(t.localEulerAngles.Z);
        _lifeTime -= deltaTime;
        if (_lifeTime <= 0f)
        {
            _delegate.ReleaseProjectile(this);
            // Leaves here so that the visibility check below cannot release it a second time.
            return;
        }
        if (!OnScreen.IsVisible(_renderer)) _delegate.ReleaseProjectile(this);
    }
}
