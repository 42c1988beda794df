using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Told when another collider starts touching a trigger on this object (or on its body's object).</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Told on every step while another collider keeps touching a trigger of this object.</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

/// <summary>
/// Told when a touch ends: the colliders parted, or one was disabled, deactivated, destroyed or
/// pooled. <paramref name="other"/> may already be destroyed (it then compares equal to null).
/// </summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>The closest hit of a raycast; <see cref="collider"/> is null when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public readonly Collider2D collider;
    public readonly Vector2 point;
    public readonly Vector2 normal;
    /// <summary>Distance from the ray's origin, in game units.</summary>
    public readonly float distance;
    /// <summary>Fraction of the ray's length at the hit (0..1).</summary>
    public readonly float fraction;

    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
