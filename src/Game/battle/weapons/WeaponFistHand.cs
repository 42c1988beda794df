/*
 * Moves and draws arms that stretch out, pull back and repeat, driven step by step from the owning
 * weapon. ManualStart resets an arm through Start, then each UpdateDeltaTime calls Advance, which
 * changes the distance and lets UpdateDistance lay out line, fist and colliders from it. Hits only
 * set returnHand, and the next Advance acts on it by pulling back and switching the colliders off.
 * The punching arm passes its hits and damage questions on to its weapon, while the grabbing arm
 * keeps setting its length to the gap to its target. Both need ManualStart first, because it
 * supplies the weapon they refer to.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// What the punching and grabbing arms share: a line growing from the weapon along a direction with a
/// fist at its end, going out to full reach, pulling back, and punching again while repeats are left.
/// </summary>
public abstract class ExtendingHand : MonoBehaviour
{
    [SerializeField] internal BoxCollider2D _boxCollider2D;
    [SerializeField] internal CircleCollider2D _fistCollider2D;
    [SerializeField] internal LineRenderer _lineRenderer;
    [SerializeField] internal SpriteRenderer _fist;

    /// <summary>
    /// True on the way back. Advance sets it at full reach and the hit methods set it earlier.
    /// </summary>
    public bool returnHand;
    /// <summary>
    /// Only its angle and the sign of X are used; how far the arm goes depends on distance alone. A
    /// zero vector means an angle of 0.
    /// </summary>
    public Vector3 direction;
    public float distance;
    /// <summary>
    /// Set when the last punch is back; from then on Advance does nothing until the next start.
    /// </summary>
    public bool complete;
    protected float _maxDistance;
    /// <summary>
    /// Punches left, counting the current one.
    /// </summary>
    protected int _repeatCount;

    public float maxDistance => _maxDistance;
    public int repeatCount => _repeatCount;
    public bool collidersOn => _boxCollider2D != null && _boxCollider2D.enabled;
    public bool shown => _fist != null && _fist.enabled;

    /// <summary>Where the fist's collider sits along the arm: beyond its end (fist) or short of it (grab).</summary>
    protected abstract float fistColliderShift { get; }
    protected abstract int lineSortingOrder { get; }
    protected abstract int fistSortingOrder { get; }

    protected void Start(Vector3 dir, float maxDistance, int repeatCount)
    {
        // Colliders and sprites stay off until the first Advance, so a restarted arm neither hits
        // nor shows at its old length.
        SetColliders(false);
        Show(false);
        _maxDistance = maxDistance;
        direction = dir;
        distance = 0f;
        _repeatCount = repeatCount;
        complete = false;
        returnHand = false;
    }

    public virtual void Release()
    {
        // Only hides the arm and stops its hits. Distance, direction and complete keep their
        // values until the next start.
        SetColliders(false);
        Show(false);
    }

    /// <summary>
    /// Missing parts are skipped, here and in Show, so a prefab may lack any of them.
    /// </summary>
    protected void SetColliders(bool on)
    {
        if (_boxCollider2D != null) _boxCollider2D.enabled = on;
        if (_fistCollider2D != null) _fistCollider2D.enabled = on;
    }

    protected void Show(bool on)
    {
        if (_lineRenderer != null) _lineRenderer.enabled = on;
        if (_fist != null) _fist.enabled = on;
    }

    /// <summary>Moves the arm by one step; false when it was complete already.</summary>
    protected bool Advance(float step, float size)
    {
        if (complete) return false;
        if (returnHand)
        {
            distance -= step;
            // Only an arm on its way out can hit; on the way back it passes through opponents.
            SetColliders(false);
        }
        else
        {
            distance += step;
            if (distance >= _maxDistance)
            {
                distance = _maxDistance;
                returnHand = true;
            }
            SetColliders(true);
            Show(true);
        }

        if (distance > 0f)
        {
            UpdateDistance(size);
        }
        else
        {
            Show(false);
            int before = _repeatCount;
            _repeatCount--;
            // The value before the decrease decides: a count of 2 gives a second punch, while 1
            // and 0 both end after a single one.
            if (before <= 1)
            {
                complete = true;
            }
            else
            {
                // Out again in the same direction.
                returnHand = false;
                distance = 0f;
            }
        }
        return true;
    }

    /// <summary>Draws the arm at its current length, its up axis turned onto the direction.</summary>
    public void UpdateDistance(float size)
    {
        float d = distance;
        var t = transform;
        // A zero vector has no facing, so the angle is set to 0 without asking for one.
        float degrees = direction.LengthSquared() > 0f ? Projectile.FacingDegrees(direction) : 0f;
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathf.Deg2Rad);
        t.localScale = Vector3.One;
        if (_lineRenderer != null)
        {
            // Local space lets the line follow the turned transform, so the arm only has to be
            // laid out along its own Y axis.
            _lineRenderer.useWorldSpace = false;
            _lineRenderer.positionCount = 2;
            _lineRenderer.SetPosition(0, Vector3.Zero);
            _lineRenderer.SetPosition(1, new Vector3(0f, d, 0f));
            _lineRenderer.startWidth = size * 100f;
            _lineRenderer.endWidth = size * 100f;
            _lineRenderer.sortingOrder = lineSortingOrder;
        }
        if (_boxCollider2D != null)
        {
            _boxCollider2D.size = new Vector2(size * 50f, d);
            // A box extends both ways from its centre, so half the length moves it to cover the
            // arm from the weapon to its end. It is half as wide as the drawn line.
            _boxCollider2D.offset = new Vector2(0f, d * 0.5f);
        }
        if (_fist != null)
        {
            var f = _fist.transform;
            // With size 1 and length 200 the fist is drawn at 150, while its collider below sits
            // at 230 for a punch and at 170 for a grab, with radius 60.
            f.localPosition = new Vector3(0f, d - size * 50f, 0f);
            float s = size * 4f;
            // The fist faces the way it moves.
            f.localScale = new Vector3(direction.X > 0f ? -s : s, s, s);
            _fist.sortingOrder = fistSortingOrder;
        }
        if (_fistCollider2D != null)
        {
            _fistCollider2D.radius = size * 60f;
            _fistCollider2D.offset = new Vector2(0f, d + fistColliderShift * size * 30f);
        }
    }
}

/// <summary>A punching arm of the fist weapon; its hits count for the weapon.</summary>
public sealed class WeaponFistHand : ExtendingHand, IKiller
{
    WeaponFist _weaponFist;
    /// <summary>
    /// Counts touches since ManualStart. It is not reset between repeated punches, so later punches
    /// of the same launch go on from the earlier count.
    /// </summary>
    int _penetrationCount;

    public int penetrationCount => _penetrationCount;
    public WeaponFist weapon => _weaponFist;

    protected override float fistColliderShift => 1f;
    protected override int lineSortingOrder => 0;
    protected override int fistSortingOrder => 1;

    public void ManualStart(WeaponFist fist, Vector3 dir, float maxDistance, int repeatCount)
    {
        _weaponFist = fist;
        Start(dir, maxDistance, repeatCount);
        _penetrationCount = 0;
    }

    /// <summary>
    /// The step already contains the elapsed time, so deltaTime plays no part here.
    /// </summary>
    public void UpdateDeltaTime(float deltaTime, float modifiy, float size) => Advance(modifiy, size);

    /// <summary>The arm touched an opponent: past its penetration it turns back (−1: only at full reach).</summary>
    public void OnHit()
    {
        // Penetration 0 turns the arm back at the first touch, 2 at the third. This overload only
        // steers the arm; the one with a target reports the hit to the weapon.
        _penetrationCount++;
        int p = _weaponFist.penetration;
        if (p != -1 && _penetrationCount > p) returnHand = true;
    }

    /// <summary>
    /// From here down the arm answers for its weapon, so hits, kills and damage use the weapon's
    /// current values and are not copied at launch.
    /// </summary>
    public int weaponId => _weaponFist.weaponId;
    public void OnHit(IWeaponHandler target) => _weaponFist.OnHit(target);
    public void OnCritical(IWeaponHandler target) => _weaponFist.OnCritical(target);
    public void OnKill(IWeaponHandler target) => _weaponFist.OnKill(target);

    public float weight => _weaponFist.weight;
    public bool grounded => _weaponFist.grounded;
    public float explosionRadius => _weaponFist.explosionRadius;
    public int penetration => _weaponFist.penetration;
    public float stopMove => _weaponFist.stopMove;
    public List<(int conditionEffectId, float durationModifier)> conditionEffects => _weaponFist.conditionEffects;
    public (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target) => _weaponFist.GetDamageResult(target);
    public (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => _weaponFist.GetExplosionDamageResult(target);
}

/// <summary>
/// A grabbing arm: it closes on the first opponent it touches, puts the weapon's grab effect on it and
/// stays stretched to it for that effect's duration. It deals no damage.
/// </summary>
public sealed class WeaponGrabHand : ExtendingHand
{
    [SerializeField] internal Sprite _openHand;
    [SerializeField] internal Sprite _closeHand;
    WeaponFistAndGrab _weaponFistAndGrab;
    /// <summary>
    /// True while the arm holds its target. Open clears it, but _target stays set until the next
    /// ManualStart.
    /// </summary>
    bool _keepHand;
    float _keepTimer;
    IWeaponHandler _target;

    public bool keepHand => _keepHand;
    public IWeaponHandler target => _target;
    public Sprite fistSprite => _fist != null ? _fist.sprite : null;

    protected override float fistColliderShift => -1f;
    /// <summary>
    /// Drawn far in front while reaching out; during a hold UpdateDeltaTime moves the line behind
    /// the target instead.
    /// </summary>
    protected override int lineSortingOrder => 32766;
    protected override int fistSortingOrder => 32767;

    public void ManualStart(WeaponFistAndGrab fist, Vector3 dir, float maxDistance, int repeatCount)
    {
        _weaponFistAndGrab = fist;
        Start(dir, maxDistance, repeatCount);
        _target = null;
        _keepHand = false;
        _keepTimer = 0f;
        if (_fist != null) _fist.sprite = _openHand;
        // Lays the arm out at length 0, so that line and colliders do not keep the shape of the
        // previous launch. Start has to come first, because it sets the distance and direction
        // used here.
        UpdateDistance(1f);
    }

    public void UpdateDeltaTime(float deltaTime, float modifiy, float size)
    {
        // Advance runs before the hold is handled: it shortens the arm by a step and sets the
        // line's sorting order, and both are replaced below while the arm holds on.
        if (!Advance(modifiy, size)) return;
        if (!_keepHand) return;
        _keepTimer += deltaTime;
        // There is no return here: the length is still set to the gap once more, and the arm pulls
        // back from there on the next update. With a duration of 0 the hold ends on the first
        // update that has time in it.
        if (_keepTimer > _weaponFistAndGrab.grabDuration) Open();
        // A target that died or is gone ends the hold early, and the arm pulls back from its
        // current length.
        if (_target == null || _target.isDead)
        {
            Open();
            return;
        }
        // Undoes the shortening made by Advance: with a gap of 300 and a step of 4, the arm is
        // drawn at 296 and set back to 300 each time, so it stays stretched and follows a moving
        // target.
        distance = Vector3.Distance(transform.position, _target.transform.position);
        var targetRenderer = _target.GetAvatarSpriteRenderer();
        // Puts the line just behind the target's sprite. UpdateDistance writes the default order
        // on each call, so this has to be repeated after it.
        if (_lineRenderer != null && targetRenderer != null) _lineRenderer.sortingOrder = targetRenderer.sortingOrder - 1;
    }

    void Open()
    {
        _keepHand = false;
        if (_fist != null) _fist.sprite = _openHand;
    }

    /// <summary>Called by the enemy it touched: hold on to it and pull back from there.</summary>
    public void OnHit(IWeaponHandler target)
    {
        // The hold starts with a fresh timer. Setting returnHand makes the next Advance switch the
        // colliders off, which keeps the arm from touching further opponents.
        _target = target;
        _keepTimer = 0f;
        returnHand = true;
        _keepHand = true;
        if (_fist != null) _fist.sprite = _closeHand;
    }

    public float weight => _weaponFistAndGrab.weight;
    public bool grounded => _weaponFistAndGrab.grounded;
    public float explosionRadius => _weaponFistAndGrab.explosionRadius;
    public int penetration => _weaponFistAndGrab.penetration;
    /// <summary>
    /// The weapon's value that grabDuration also uses to look up the effect, so whoever reads it
    /// here refers to the same effect as the hold time.
    /// </summary>
    public float subPower => _weaponFistAndGrab.subPower;
    public (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target) => _weaponFistAndGrab.GetDamageResult(target);
    public (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => _weaponFistAndGrab.GetExplosionDamageResult(target);
}
