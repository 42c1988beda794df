/*
 * Turns outer nodes of a swinging chain into heads that deal damage. Restart binds a head to its
 * pendulum and data row, after which UpdateParam and UpdateDirection place it. Hits arrive through
 * IPendulumWeapon, and _parent decides whether they count, supplies the combo and bounces the
 * chain. The hit, critical, kill and combo callbacks match the row's trigger type, and FireChild
 * then tests cooldown or counter before the carried weapon fires. Subclasses add a timed blade or
 * a towing pull, and the sub-weapon forwards to its head. Damage and hit calls read _parent, so
 * Restart must come first.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// A damaging head on an outer node of a pendulum. The pendulum moves it each frame; enemies that touch it
/// resolve the hit through its pendulum-weapon role. It may carry a child weapon fired on its trigger.
/// </summary>
public class PendulumHingeWeapon : WeaponBase, IPendulumWeapon
{
    [SerializeField] internal SpriteRenderer _renderer;
    [SerializeField] internal Animator _animation;
    [SerializeField] internal Sprite[] _sprites = Array.Empty<Sprite>();
    const string FramesState = "frames";
    const float FrameRate = 12f;

    public bool ownedByPlayer;
    public Vector3Double velocity;
    protected WeaponPendulum _parent;
    protected Transform _transform;
    /// <summary>
    /// Scale captured in Awake, before Restart first changes it. Restart multiplies this value, not
    /// the current scale, so reuse does not compound: start 2 and size 1.5 give 3 on each restart.
    /// </summary>
    Vector3 _startScale = Vector3.One;
    protected Weapon _activateWeapon;
    protected int _jointIndex;
    protected Rigidbody2D _rigidbody;
    /// <summary>
    /// Fraction added to base power, so 0.25 means 1.25 times. Restart leaves it and the child
    /// weapon untouched; they have their own setters.
    /// </summary>
    protected float _powerBuff;
    /// <summary>Nothing sets it: a head's splash comes from its explosion damage result.</summary>
    public long explosionPowerReported;

    protected override void Awake()
    {
        _transform = transform;
        _startScale = _transform.localScale;
    }

    public WeaponPendulum parent => _parent;
    public int jointIndex => _jointIndex;
    public float powerBuff => _powerBuff;
    public Weapon activateWeapon => _activateWeapon;

    public virtual void Restart(WeaponPendulum parent, IWeaponRecord data, List<IWeaponUpgrades> upgrade, bool ownedByPlayer, Color color, int jointIndex)
    {
        _parent = parent;
        Setup(data, upgrade);
        this.ownedByPlayer = ownedByPlayer;
        _transform.localScale = _startScale * size;
        if (_renderer != null)
        {
            _renderer.color = color;
            // Animation needs at least two frames. With fewer the animator is switched off, so it
            // cannot overwrite the single sprite assigned below.
            bool animate = _animation != null && _sprites is { Length: > 1 };
            if (_animation != null) _animation.enabled = animate;
            if (animate)
            {
                _animation.target = _renderer;
                // A reused head already has this state, so the clip is added only while it is
                // missing and simply played again otherwise.
                if (!_animation.HasState(FramesState))
                    _animation.AddState(FramesState, new SpriteAnimationClip(FramesState, _sprites, FrameRate, true));
                _animation.Play(FramesState);
            }
            else
            {
                _renderer.sprite = _sprites is { Length: > 0 } ? _sprites[0] : null;
            }
        }
        _jointIndex = jointIndex;
        // May be null; the movement methods check for it and then drive the transform alone.
        _rigidbody = GetComponent<Rigidbody2D>();
    }

    public void UpdateParam(Vector3 localPosition, Vector3Double vel)
    {
        _transform.localPosition = localPosition;
        if (_rigidbody != null)
        {
            // Read back after the local write above, because the body is moved in world
            // coordinates while the caller passes a local position.
            Vector3 p = _transform.position;
            _rigidbody.MovePosition(new Vector2(p.X, p.Y));
        }
        velocity = vel;
    }

    /// <summary>Points the head along its section, away from the previous node.</summary>
    public void UpdateDirection(Vector3 start)
    {
        Vector3 p = _transform.position;
        // At zero degrees the sprite's down side faces away from start. A head straight below
        // start gives 180 - 180 = 0, one straight to the right gives 180 - 90 = 90, and one
        // straight above gives 180.
        float degrees = 180f + -MathF.Atan2(p.X - start.X, p.Y - start.Y) * Mathf.Rad2Deg;
        if (_rigidbody != null) _rigidbody.MoveRotation(degrees);
        // The body writes the turn back after the next world step; show it now as well.
        _transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);
    }

    public void SetSortingOrder(int sortingOrder)
    {
        if (_renderer != null) _renderer.sortingOrder = sortingOrder;
    }

    public void SetActivateWeapon(Weapon weapon) => _activateWeapon = weapon;
    public void SetPowerBuff(float powerBuff) => _powerBuff = powerBuff;

    /// <summary>
    /// The child has its time advanced through its head, so a head that is not updated leaves its
    /// child's timers standing.
    /// </summary>
    public virtual void UpdateDeltaTime(float deltaTime) => _activateWeapon?.UpdateDeltaTime(deltaTime);
    public void FixedUpdateDeltaTime(float fixedDeltaTime) => _activateWeapon?.FixedUpdateDeltaTime(fixedDeltaTime);

    public void ReleaseActivateWeapon()
    {
        if (_activateWeapon == null) return;
        _activateWeapon.Release();
        // Dropping the reference makes a second call do nothing and stops later triggers from
        // reaching the released weapon.
        _activateWeapon = null;
    }

    /// <summary>The child weapon's release of one of its projectiles; false without a child.</summary>
    public bool ReleaseActivateProjectile(Projectile projectile) => _activateWeapon != null && _activateWeapon.ReleaseProjectile(projectile);

    public override float power => base.power * (1f + _powerBuff);

    public float speedMagnitudeModifier => 1f + UniquePowerModifier(PendulumUniqueEffect.PowerIncreaseBySpeed);

    public override (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target)
        => Boost(base.GetDamageResult(target));

    public override (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target)
        => Boost(base.GetExplosionDamageResult(target));

    (float damage, DamageElementType element) Boost((float damage, DamageElementType element) result)
    {
        float damage = result.damage;
        int combo = _parent.comboCount;
        // The combo bonus grows linearly: a modifier of 0.02 at combo 10 multiplies damage by 1.2.
        // A combo of zero skips it.
        if (combo > 0) damage *= 1f + UniquePowerModifier(PendulumUniqueEffect.PowerIncreaseByCombo) * combo;
        float effects = 0f;
        var ownerEffects = _parent.owner?.conditionEffects;
        // Modifiers of the owner's effects are summed before they multiply: two of 0.1 give 1.2,
        // not 1.21. Without an owner or an effect list the factor stays 1.
        if (ownerEffects != null)
            for (int i = 0; i < ownerEffects.Count; i++) effects += ownerEffects[i].powerModifier;
        return (damage * (1f + effects), result.element);
    }

    // IPendulumWeapon
    bool IPendulumWeapon.ownedByPlayer => ownedByPlayer;
    Vector3Double IPendulumWeapon.velocity => velocity;
    public bool TryHit(IWeaponHandler enemy) => _parent.TryHit(enemy);
    public IWeaponHandler owner => _parent.owner;
    /// <summary>
    /// Activation from outside does nothing to a head; its child fires through FireChild instead.
    /// </summary>
    public void Activate(IWeaponHandler target) { }
    long IPendulumWeapon.explosionPower => explosionPowerReported;
    Transform IPendulumWeapon.transform => transform;
    public void Reflect() => _parent.Reflect(_jointIndex);

    /// <summary>
    /// A missing row reads as None, which matches no callback below. That keeps FireChild, which
    /// reads the row without a null check, from being reached without one.
    /// </summary>
    TriggerType rowTrigger => _userData.weaponData?.triggerType ?? TriggerType.None;

    public override void OnHit(IWeaponHandler target)
    {
        base.OnHit(target);
        _parent.OnHit(target);
        // Comes after the base class and the pendulum have handled the hit, since FireChild may
        // read a counter to decide.
        if (rowTrigger is TriggerType.OnHitWithCount or TriggerType.OnHitWithCoolTime) FireChild(target);
    }

    public override void OnCritical(IWeaponHandler target)
    {
        base.OnCritical(target);
        _parent.OnCritical(target);
        if (rowTrigger is TriggerType.OnCriticalWithCount or TriggerType.OnCriticalWithCoolTime) FireChild(target);
    }

    public override void OnKill(IWeaponHandler target)
    {
        base.OnKill(target);
        _parent.OnKill(target);
        if (rowTrigger is TriggerType.OnKillWithCount or TriggerType.OnKillWithCoolTime) FireChild(target);
    }

    /// <summary>
    /// Chain-wide events name no target, so the child is fired with null. Unlike OnHit, this is not
    /// passed on to _parent.
    /// </summary>
    public override void OnPendulumHit()
    {
        base.OnPendulumHit();
        if (rowTrigger is TriggerType.OnPendulumHitWithCount or TriggerType.OnPendulumHitWithCoolTime) FireChild(null);
    }

    public override void OnPendulumCritical()
    {
        base.OnPendulumCritical();
        if (rowTrigger is TriggerType.OnPendulumCriticalWithCount or TriggerType.OnPendulumCriticalWithCoolTime) FireChild(null);
    }

    public override void OnPendulumKill()
    {
        base.OnPendulumKill();
        if (rowTrigger is TriggerType.OnPendulumKillWithCount or TriggerType.OnPendulumKillWithCoolTime) FireChild(null);
    }

    public override void OnPendulumComboIncrement(int comboCount)
    {
        var row = _userData.weaponData;
        if (row == null || row.triggerType != TriggerType.OnPendulumComboCount) return;
        // Reaching or passing the threshold counts, so a jump from 9 to 11 still fires at a
        // threshold of 10. The flag then holds back further increments, so a growing combo fires
        // once.
        if (comboCount < row.activateThreshold || _pendulumComboExecuted) return;
        FireChild(null);
        _pendulumComboExecuted = true;
    }

    /// <summary>Fires the head's child by its row's trigger; any-weapon triggers never fire a head's child.</summary>
    void FireChild(IWeaponHandler target)
    {
        if (_activateWeapon == null) return;
        var row = _userData.weaponData;
        int t = (int)row.triggerType;
        if (t < 1 || t > 13) return;
        // Handled before the parity test because OnPendulumComboIncrement has already checked the
        // threshold and the flag.
        if (row.triggerType == TriggerType.OnPendulumComboCount)
        {
            _activateWeapon.Activate(target);
            return;
        }
        // Relies on the numbering of TriggerType: odd values take the cooldown route and even ones
        // the counter route. Renumbering or inserting a value would send triggers the wrong way.
        if ((t & 1) == 1)
        {
            // An event that arrives during the cooldown is dropped, not queued.
            if (_activateWeapon.remainingCoolTime <= 0) _activateWeapon.Activate(target);
            return;
        }
        CounterType counter = row.triggerType switch
        {
            TriggerType.OnHitWithCount => CounterType.Hit,
            TriggerType.OnCriticalWithCount => CounterType.Critical,
            TriggerType.OnKillWithCount => CounterType.Kill,
            TriggerType.OnPendulumHitWithCount => CounterType.PendulumHit,
            TriggerType.OnPendulumCriticalWithCount => CounterType.PendulumCritical,
            _ => CounterType.PendulumKill,
        };
        // The counter is not reset here; testing for a multiple of the threshold lets the child
        // fire again as the count grows.
        if (IsWholeMultiple(GetCounterValue(counter), row.activateThreshold, "activate"))
            _activateWeapon.Activate(target);
    }
}

/// <summary>A head whose blade comes out while the player holds the screen: 3 s of blade, then 1 s off.</summary>
public sealed class PendulumHingeWeaponSword : PendulumHingeWeapon
{
    const float SwordCooldown = 1f;

    [SerializeField] internal SpriteRenderer _swordSpriteRenderer;
    [SerializeField] internal BoxCollider2D _swordCollider;
    [SerializeField] internal float _swordDurationLimit = 3f;
    /// <summary>
    /// Seconds of blade left; drained while the blade is out and regained while the screen is
    /// released.
    /// </summary>
    float _swordDuration = 3f;
    /// <summary>
    /// Starts full, so the blade cannot come out during the first second of updates.
    /// </summary>
    float _swordCooldown = SwordCooldown;

    public bool bladeOut => _swordSpriteRenderer != null && _swordSpriteRenderer.enabled;
    public float swordDuration => _swordDuration;
    public float swordCooldown => _swordCooldown;

    public override void Restart(WeaponPendulum parent, IWeaponRecord data, List<IWeaponUpgrades> upgrade, bool ownedByPlayer, Color color, int jointIndex)
    {
        base.Restart(parent, data, upgrade, ownedByPlayer, color, jointIndex);
        // A reused head may still have its blade out from before, so it starts hidden until
        // UpdateDeltaTime brings it out.
        SetBlade(false);
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // Waiting takes the whole frame: with 0.01 s left and a 0.02 s frame the timer drops to
        // -0.01, and input is read only on the next update.
        if (_swordCooldown > 0f)
        {
            _swordCooldown -= deltaTime;
            return;
        }
        if (Input.GetMouseButton(0))
        {
            SetBlade(true);
            _swordDuration -= deltaTime;
            if (_swordDuration <= 0f)
            {
                SetBlade(false);
                _swordCooldown = SwordCooldown;
                // Refilled at once, because the charge does not recover during the cooldown that
                // starts here.
                _swordDuration = _swordDurationLimit;
            }
            return;
        }
        SetBlade(false);
        // Letting go early costs no cooldown. The charge returns at the rate it was spent: holding
        // for 2 s of 3 leaves 1 s, and a 1 s rest brings it to 2, capped at the limit.
        if (_swordDuration < _swordDurationLimit)
            _swordDuration = MathF.Min(_swordDuration + deltaTime, _swordDurationLimit);
    }

    /// <summary>
    /// Renderer and collider switch together so the blade can touch enemies only while it shows;
    /// either may be absent.
    /// </summary>
    void SetBlade(bool on)
    {
        if (_swordSpriteRenderer != null) _swordSpriteRenderer.enabled = on;
        if (_swordCollider != null) _swordCollider.enabled = on;
    }
}

/// <summary>A head that pulls enemies towards it.</summary>
public sealed class PendulumHingeWeaponTowing : PendulumHingeWeapon
{
    [SerializeField] internal Towing _towing;

    public Towing towing => _towing;

    public override void Restart(WeaponPendulum parent, IWeaponRecord data, List<IWeaponUpgrades> upgrade, bool ownedByPlayer, Color color, int jointIndex)
    {
        // Must run first, as it loads the row and sets the scale used below. With a rate of 0.2, a
        // height of 1000 and a size of 2, the radius is set to 100, which a head scale of 2 brings
        // to 200.
        base.Restart(parent, data, upgrade, ownedByPlayer, color, jointIndex);
        // The head's own scale already holds the row's size.
        _towing.SetRadius(subRangeRate * BattleContext.current.mountainHeight / _userData.weaponData.size);
        _towing.SetPower(subPower);
    }
}

/// <summary>A second collider of a head that answers for it; a hit through it never bounces the chain.</summary>
public sealed class PendulumHingeSubWeapon : MonoBehaviour, IPendulumWeapon
{
    /// <summary>
    /// Must be assigned, since nearly every member forwards to it without a null check.
    /// </summary>
    [SerializeField] internal PendulumHingeWeapon _owner;

    public PendulumHingeWeapon head => _owner;
    public int weaponId => _owner.weaponId;
    public bool ownedByPlayer => _owner.ownedByPlayer;
    public bool grounded => _owner.grounded;
    public Vector3Double velocity => _owner.velocity;
    /// <summary>
    /// Asks the same pendulum as the head does, so both colliders share one decision on whether an
    /// enemy may be hit.
    /// </summary>
    public bool TryHit(IWeaponHandler enemy) => _owner.parent.TryHit(enemy);
    public (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target) => _owner.GetDamageResult(target);
    public (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => _owner.GetExplosionDamageResult(target);
    public float speedMagnitudeModifier => _owner.speedMagnitudeModifier;
    /// <summary>
    /// The wielder of the pendulum, not the head held in _owner.
    /// </summary>
    public IWeaponHandler owner => _owner.parent.owner;
    public List<(int conditionEffectId, float durationModifier)> conditionEffects => _owner.conditionEffects;
    public float weight => _owner.weight;
    public float explosionRadius => _owner.explosionRadius;
    public long explosionPower => _owner.explosionPowerReported;
    /// <summary>
    /// Going through the head runs its trigger check and its report to the pendulum, as for a
    /// direct hit.
    /// </summary>
    public void OnHit(IWeaponHandler target) => _owner.OnHit(target);
    public void OnCritical(IWeaponHandler target) => _owner.OnCritical(target);
    public void OnKill(IWeaponHandler target) => _owner.OnKill(target);
    public void Activate(IWeaponHandler target) { }
    public void Reflect() { }
    /// <summary>
    /// This collider's own transform, so position reads through the interface give its place and
    /// not the head's.
    /// </summary>
    Transform IPendulumWeapon.transform => transform;
}
