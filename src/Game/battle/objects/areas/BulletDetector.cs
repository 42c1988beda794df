/*
 * Tracks projectiles through trigger events, adding them on enter or stay and removing them on
 * exit. GetAllProjectiles then prunes the list by distance, using the radius Restart set on the
 * collider.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace Game.Battle;

/// <summary>Collects the projectiles near its owner, for the reflecting wave.</summary>
public sealed class BulletDetector : MonoBehaviour, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D
{
    [SerializeField] internal CircleCollider2D _circleCollider;
    readonly List<Projectile> _projectiles = new();

    public float radius => _circleCollider != null ? _circleCollider.radius : 0f;

    public void Restart(float range)
    {
        if (_circleCollider != null) _circleCollider.radius = range;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var p = other.GetComponentInParent<Projectile>();
        if (p != null) Add(p);
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        var p = other.GetComponentInParent<Projectile>();
        // Picks up projectiles that touch the circle but are not listed, such as one pruned while
        // its edge still overlapped; the check avoids a second entry.
        if (p != null && !_projectiles.Contains(p)) Add(p);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        var p = other.GetComponentInParent<Projectile>();
        if (p != null) _projectiles.Remove(p);
    }

    public void Add(Projectile projectile) => _projectiles.Add(projectile);

    /// <summary>The projectiles still within the radius (the others are dropped from the list first).</summary>
    public List<Projectile> GetAllProjectiles()
    {
        Vector3 c = transform.position;
        float r = radius;
        // Backwards, so RemoveAt shifts only entries already checked.
        for (int i = _projectiles.Count - 1; i >= 0; i--)
        {
            var p = _projectiles[i];
            if (p == null || Vector3.Distance(p.transform.position, c) > r) _projectiles.RemoveAt(i);
        }
        // This is the live list, not a copy: later trigger events change it under the caller.
        return _projectiles;
    }
}
