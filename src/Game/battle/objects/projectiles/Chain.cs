/*
 * Stretches one segment between two points and lets it expire after a set time. TargetTo turns the
 * link so that its local y axis runs from start to end, then sizes the strands, end markers and
 * collider along that axis. It leaves the shared lists alone, so they stay as the last SetChain
 * call set them. UpdateDeltaTime counts the life down and returns the link to its shooter, while
 * OnHit strikes the target off the lists before telling the shooter.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>
/// One link of a chain strike: two strands between two points with a box collider, alive for a moment.
/// The links of one chain share their segment list and the list of targets not hit yet.
/// </summary>
public sealed class Chain : Projectile, IUpdatable
{
    [SerializeField] internal LineRenderer _lineRenderer;
    [SerializeField] internal LineRenderer _lineRenderer2;
    [SerializeField] internal BoxCollider2D _boxCollider2D;
    [SerializeField] internal Transform _end;
    [SerializeField] internal Transform _end2;
    [SerializeField] internal string _startSoundName = "";
    float _lifeTime;
    public List<Chain> chains;
    public List<long> targetInstanceIds;

    public float lifeTime => _lifeTime;
    public BoxCollider2D boxCollider => _boxCollider2D;
    /// <summary>
    /// Reduces the weapon's count to yes or no; zero and negative values mean no.
    /// </summary>
    public bool penetration => _delegate.penetration > 0;

    public void TargetTo(IShooterDelegate shooter, Transform parent, Vector3 from, Vector3 to, float size, float lifeTime)
    {
        shooterId = shooter.GetInstanceID();
        fromEnemy = shooter.isEnemy;
        _delegate = shooter;

        var t = transform;
        t.SetParent(parent, true);
        t.position = from;
        Vector3 d = to - from;
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FacingDegrees(new Vector3(d.X, d.Y, 0f)) * Mathf.Deg2Rad);
        // The size goes into the line width and the collider instead of the scale, which would
        // stretch the length as well.
        t.localScale = Vector3.One;

        // Measured in the plane, ignoring z: from (0, 0) to (300, 400) the length is 500.
        float length = new Vector2(d.X, d.Y).Length();
        var endPosition = new Vector3(0f, length, 0f);
        if (_end != null) _end.localPosition = endPosition;
        if (_end2 != null) _end2.localPosition = endPosition;
        SetUpLine(_lineRenderer, size, length);
        SetUpLine(_lineRenderer2, size, length);
        if (_boxCollider2D != null)
        {
            _boxCollider2D.size = new Vector2(size, length);
            // A box is centred on its offset while the link's origin is its start, so a length of
            // 500 needs an offset of 250.
            _boxCollider2D.offset = new Vector2(0f, length / 2f);
        }

        _lifeTime = lifeTime;
        if (!string.IsNullOrEmpty(_startSoundName)) BattleContext.current.PlaySe(_startSoundName);
    }

    static void SetUpLine(LineRenderer line, float size, float length)
    {
        if (line == null) return;
        line.startWidth = size;
        line.endWidth = size;
        // Stays in front until the first tick sorts the strands by height.
        line.sortingOrder = 32767;
        // The strand is drawn in the link's own space, from its origin to its end marker.
        line.useWorldSpace = false;
        line.positionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0f, length, 0f));
    }

    public void SetChain(List<Chain> c, List<long> t)
    {
        chains = c;
        targetInstanceIds = t;
    }

    /// <summary>
    /// Accepts every contact without consulting targetInstanceIds; OnHit only updates that list.
    /// </summary>
    public bool TryHit(IWeaponHandler hit) => true;

    public void UpdateDeltaTime(float deltaTime)
    {
        int order = -(int)MathF.Ceiling(transform.localPosition.Y);
        if (_lineRenderer != null) _lineRenderer.sortingOrder = order;
        if (_lineRenderer2 != null) _lineRenderer2.sortingOrder = order;
        _lifeTime -= deltaTime;
        // A life time of zero or less at launch still lasts until the first tick.
        if (_lifeTime <= 0f) _delegate.ReleaseProjectile(this);
    }

    public override void OnHit(IWeaponHandler target)
    {
        // The chain's links share one target list: the hit target leaves it once.
        long id = target.GetInstanceID();
        // Without SetChain there is nothing to update and only the shooter is told. Removing an id
        // that is already gone changes nothing, so links holding the same list can be walked one
        // after another.
        if (chains != null)
            foreach (Chain c in chains)
                c.targetInstanceIds?.Remove(id);
        _delegate.OnHitProjectile(this, target);
    }

    public override void OnCritical(IWeaponHandler target) => _delegate.OnCriticalProjectile(this, target);
    public override void OnKill(IWeaponHandler target) => _delegate.OnKillProjectile(this, target);

    public override bool ReleaseProjectile(Projectile projectile) => _delegate.ReleaseProjectile(this);
}
