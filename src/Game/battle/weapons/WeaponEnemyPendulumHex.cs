/*
 * Runs one hex per Restart as two timers in a row, charge and then cast, both counted down in
 * UpdateDeltaTime. Restart fills them from the row's arg1 and from speed and hides the beam; when
 * the cast timer reaches zero, Activate calls PendulumHex on the avatar, and nothing fills the
 * timers again before the next Restart. They stand still while the owner is missing, off the
 * stage, stunned or out of reach, and go on from the same value later. The stopMove property reads
 * the same timers, so holding the owner still follows the state of the cast.
 */
using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>
/// A caster's hex: charges within range, then grows a beam to the avatar over its cast time and, when the
/// beam arrives, curses one joint of one of the avatar's pendulums. The beam stays for the caster's life.
/// </summary>
public sealed class WeaponEnemyPendulumHex : Weapon, IEnemyWeapon
{
    /// <summary>Width factor of the beam sprite.</summary>
    public const float BeamScaleX = 400f;

    Transform _cachedTransform;
    double _remainingCoolTime;
    /// <summary>
    /// Full charge in seconds. The remaining time equals it exactly only before the first
    /// countdown, which is how UpdateDeltaTime recognises the start; keep both assigned together.
    /// </summary>
    float _chargeTime;
    float _remainingChargeTime;
    float _hexingTime;
    float _remainingHexingTime;
    [SerializeField] internal SpriteRenderer _hexBeam;
    [SerializeField] internal SpriteRenderer _hexEnd;
    [SerializeField] internal SpriteRenderer _hexStart;
    Enemy _owner;

    protected override void Awake() => _cachedTransform = transform;

    public void SetOwner(Enemy owner) => _owner = owner;
    public Enemy enemyOwner => _owner;
    public override double remainingCoolTime => _remainingCoolTime;
    public float chargeTime => _chargeTime;
    public float remainingChargeTime => _remainingChargeTime;
    public float hexingTime => _hexingTime;
    public float remainingHexingTime => _remainingHexingTime;
    public SpriteRenderer hexBeam => _hexBeam;
    public SpriteRenderer hexEnd => _hexEnd;
    public SpriteRenderer hexStart => _hexStart;

    /// <summary>
    /// Null without a handler or when the handler's player is not a Player, so callers check the
    /// result.
    /// </summary>
    public Player GetPlayer() => _handler?.GetPlayer() as Player;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        (_cachedTransform ??= transform).localPosition = Vector3.Zero;
        _remainingCoolTime = 0;
        _chargeTime = _remainingChargeTime = data.weaponData?.arg1 ?? 0f;
        // The cast time is a copy of speed taken here, whereas UpdateBeam reads speed again on
        // each call.
        _hexingTime = _remainingHexingTime = speed;
        SetBeam(false);
    }

    public override void Release()
    {
        base.Release();
        _remainingCoolTime = 0;
    }

    public override void UpdateSortingOrder(int sortingOrder)
    {
        // Stacks the parts behind the given order with the start in front and the beam at the
        // back: order 10 gives 9, 8 and 7.
        if (_hexStart != null) _hexStart.sortingOrder = sortingOrder - 1;
        if (_hexEnd != null) _hexEnd.sortingOrder = sortingOrder - 2;
        if (_hexBeam != null) _hexBeam.sortingOrder = sortingOrder - 3;
    }

    float reach => rangeRate * BattleContext.current.mountainHeight;

    /// <summary>
    /// Measured from the owner, not from the weapon's own transform. A missing owner or avatar
    /// counts as out of reach, so one test covers both cases; a distance exactly equal to reach is
    /// still inside.
    /// </summary>
    bool OwnerOutOfReach()
    {
        var player = GetPlayer();
        if (_owner == null || player == null) return true;
        return Vector3.Distance(_owner.transform.position, player.transform.position) > reach;
    }

    bool IEnemyWeapon.stopMove
    {
        get
        {
            if (_remainingCoolTime > 0) return false;
            if (OwnerOutOfReach()) return false;
            // With the avatar in reach this holds from the first moment of the charge to the end
            // of the cast, then turns false for good until Restart.
            return _remainingChargeTime > 0f || _remainingHexingTime > 0f;
        }
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        if (_owner == null || !_owner.activeInStage || _owner.isStun) return;
        if (_remainingCoolTime > 0) _remainingCoolTime -= deltaTime;
        // Leaving reach halfway keeps the progress: neither the timers nor the beam change until
        // the avatar is back.
        if (!enabledShoot || OwnerOutOfReach()) return;

        if (_chargeTime > 0f && _remainingChargeTime > 0f)
        {
            if (_remainingChargeTime == _chargeTime) _owner.PlayCharge(_chargeTime);
            _remainingChargeTime = MathF.Max(_remainingChargeTime - deltaTime, 0f);
            // The update that ends the charge falls through and also starts the cast. A charge of
            // 1 s with steps of 0.4 s goes 0.6, 0.2, 0, and the third update already takes 0.4 s
            // off the cast.
            if (_remainingChargeTime > 0f) return;
        }

        if (_remainingHexingTime > 0f)
        {
            if (_remainingHexingTime == _hexingTime)
            {
                Log.Info("Hexing Start");
                SetBeam(true);
                _handler.SetActionFlag(true);
            }
            _remainingHexingTime = MathF.Max(_remainingHexingTime - deltaTime, 0f);
            if (_remainingHexingTime <= 0f)
            {
                Log.Info("Hexing Activate");
                Activate(GetPlayer());
            }
        }

        // Comes after the countdown, so in the update that curses the avatar the beam is drawn at
        // its full length. Later updates keep its end on the avatar while it is in reach.
        UpdateBeam();
    }

    /// <summary>Grows the beam from the caster towards the avatar with the cast's progress.</summary>
    void UpdateBeam()
    {
        var player = GetPlayer();
        if (player == null) return;
        float total = speed;
        // A cast time of 0 never casts: the beam stays at its start instead of dividing by zero.
        float p = total > 0f ? Math.Clamp(1f - _remainingHexingTime / total, 0f, 1f) : 0f;
        Vector3 s = _owner.weaponTop;
        Vector3 a = player.transform.position;
        // A point on the way from the caster's weapon top to the avatar: with a cast time of 2 s
        // and 0.5 s left, p is 0.75 and the end sits three quarters of the way.
        Vector3 e = s + p * (a - s);
        e.Z = 0f;
        if (_hexStart != null) _hexStart.transform.position = s;
        if (_hexEnd != null) _hexEnd.transform.position = e;
        if (_hexBeam != null)
        {
            var t = _hexBeam.transform;
            t.position = s;
            Vector3 d = e - s;
            float len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
            // The length goes straight into the Y scale, so the sprite has to be one unit tall to
            // span the gap from s to e.
            t.localScale = new Vector3(BeamScaleX, len, 1f);
            // Turns the sprite's up axis onto d: for d = (1, 0) the angle is -90 degrees, which
            // points up to the right. At zero length there is no direction and the angle stays 0.
            float angle = len > 0f ? MathF.Atan2(-d.X, d.Y) : 0f;
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }

    /// <summary>Curses a pendulum of the avatar (whatever the argument).</summary>
    public override void Activate(IWeaponHandler player)
    {
        // A missing level row curses with 0 for both values instead of failing.
        var level = _userData.currentLevelData;
        GetPlayer()?.PendulumHex(_owner, level?.arg1 ?? 0f, level?.arg2 ?? 0f);
    }

    void SetBeam(bool on)
    {
        if (_hexBeam != null) _hexBeam.enabled = on;
        if (_hexEnd != null) _hexEnd.enabled = on;
        if (_hexStart != null) _hexStart.enabled = on;
    }

    public override void FixedUpdateDeltaTime(float fixedDeltaTime)
    {
        base.FixedUpdateDeltaTime(fixedDeltaTime);
        // Follows the start position the handler gives, replacing the zero position set in
        // Restart.
        if (_handler != null) _cachedTransform.localPosition = _handler.GetStartLocalPosition();
    }

    public List<long> GetWeaponInstanceIds() => new() { GetInstanceID() };
}
