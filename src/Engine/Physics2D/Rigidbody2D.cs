using System.Numerics;

namespace Engine.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A body that carries the colliders on its object and below. Its pose is read from the transform
/// before each step (a transform that was moved teleports the body), then the pending
/// <see cref="MovePosition"/> / <see cref="MoveRotation"/> apply, then a dynamic body integrates its
/// velocity and gravity, and the result is written back to the transform. There is no collision
/// response: every contact of this layer is a trigger contact.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal PhysicsWorld2D _world;
    internal int _bodyIndex = -1;
    internal int _writtenVersion = int.MinValue;
    Vector2 _position;
    float _rotation;
    bool _hasMovePosition, _hasMoveRotation;
    Vector2 _movePosition;
    float _moveRotation;
    [SerializeField] float _mass = 1f;
    [SerializeField] RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] float _gravityScale = 1f;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set => _bodyType = value;
    }

    /// <summary>Linear velocity in game units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float angularVelocity { get; set; }

    /// <summary>How much of the world's gravity a dynamic body feels.</summary>
    public float gravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be above zero.");
            _mass = value;
        }
    }

    /// <summary>The body's position as of the last step (game units); set to teleport at once.</summary>
    public Vector2 position
    {
        get { RefreshFromTransform(); return _position; }
        set { _position = value; _hasMovePosition = false; WriteTransform(true, false); }
    }

    /// <summary>The body's z rotation in degrees as of the last step; set to turn at once.</summary>
    public float rotation
    {
        get { RefreshFromTransform(); return _rotation; }
        set { _rotation = value; _hasMoveRotation = false; WriteTransform(false, true); }
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next step.</summary>
    public void MovePosition(Vector2 target)
    {
        _movePosition = target;
        _hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> about z in the next step.</summary>
    public void MoveRotation(float degrees)
    {
        _moveRotation = degrees;
        _hasMoveRotation = true;
    }

    /// <summary>A force (over the next step) or an impulse (at once) on a dynamic body.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) velocity += force / _mass;
        else _pendingForce += force;
    }

    Vector2 _pendingForce;

    protected override void OnEnable() => PhysicsWorld2D.Default.Register(this);
    protected override void OnDisable() => PhysicsWorld2D.Default.Withdraw(this);

    void RefreshFromTransform()
    {
        var t = transform;
        if (t is null || t.version == _writtenVersion) return;
        var p = t.position;
        _position = new Vector2(p.X, p.Y);
        _rotation = ZDegrees(t.rotation);
        _writtenVersion = t.version;
    }

    /// <summary>One step of this body; returns whether its transform was written.</summary>
    internal void Step(float dt, Vector2 gravity)
    {
        RefreshFromTransform();
        bool moved = false, turned = false;
        if (_hasMovePosition) { _position = _movePosition; _hasMovePosition = false; moved = true; }
        if (_hasMoveRotation) { _rotation = _moveRotation; _hasMoveRotation = false; turned = true; }
        switch (bodyType)
        {
            case RigidbodyType2D.Dynamic:
                velocity += (gravity * gravityScale + _pendingForce / _mass) * dt;
                _pendingForce = Vector2.Zero;
                goto case RigidbodyType2D.Kinematic;
            case RigidbodyType2D.Kinematic:
                if (velocity != Vector2.Zero && !moved) { _position += velocity * dt; moved = true; }
                if (angularVelocity != 0f && !turned) { _rotation += angularVelocity * dt; turned = true; }
                break;
            default:
                _pendingForce = Vector2.Zero;
                break;
        }
        if (moved || turned) WriteTransform(moved, turned);
    }

    void WriteTransform(bool position, bool rotation)
    {
        var t = transform;
        if (t is null) return;
        if (position)
        {
            // A body moved to where its transform already stands (a walker that set both) writes nothing:
            // a write would walk the transform's subtree again and make every collider under it resync.
            var p = t.position;
            if (p.X != _position.X || p.Y != _position.Y) t.position = new Vector3(_position.X, _position.Y, p.Z);
        }
        if (rotation) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _rotation * (MathF.PI / 180f));
        _writtenVersion = t.version;
    }

    internal static float ZDegrees(Quaternion q)
    {
        // Angle of the rotated x axis in the xy plane.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }
}
