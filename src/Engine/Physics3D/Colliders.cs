using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics3D;

/// <summary>
/// A shape on an object. With a <see cref="Rigidbody"/> or <see cref="ArticulationBody"/> on the same
/// object it moves with that body; otherwise it is static, following its transform.
/// </summary>
public abstract class Collider : Component
{
    public Vector3 center;
    internal RigidBody _staticBody;
    Vector3 _staticPosition;
    Quaternion _staticRotation;

    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected override void OnEnable()
    {
        if (GetComponent<Rigidbody>() == null && GetComponent<ArticulationBody>() == null) PhysicsWorld3D.Default.Add(this);
    }

    protected override void OnDisable()
    {
        var w = PhysicsWorld3D.Default;
        w.Remove(this);
        if (_staticBody != null) { w.DestroyBody(_staticBody); _staticBody = null; }
    }

    /// <summary>False when a body on the object carries this collider (it was added after the collider).</summary>
    internal bool SyncStatic()
    {
        var w = PhysicsWorld3D.Default;
        if (GetComponent<Rigidbody>() != null || GetComponent<ArticulationBody>() != null)
        {
            if (_staticBody != null) { w.DestroyBody(_staticBody); _staticBody = null; }
            return false;
        }
        if (_staticBody == null)
        {
            _staticBody = w.CreateBody();
            _staticBody.Tag = new BodyTag { owner = this, collider = this };
            _staticBody.AddShape(WithCenter(CreateShape(Abs(transform.lossyScale)), center * transform.lossyScale));
            _staticBody.MotionType = MotionType.Static;
        }
        if (_staticPosition != transform.position || _staticRotation != transform.rotation)
        {
            _staticPosition = transform.position;
            _staticRotation = transform.rotation;
            _staticBody.Position = PhysicsWorld3D.ToJitter(_staticPosition);
            _staticBody.Orientation = PhysicsWorld3D.ToJitter(_staticRotation);
        }
        return true;
    }

    internal static RigidBodyShape WithCenter(RigidBodyShape s, Vector3 c)
        => c == Vector3.Zero ? s : new TransformedShape(s, PhysicsWorld3D.ToJitter(c));

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A capsule: total height (caps included) along the local axis given by direction (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float axisScale = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float r = Math.Max(radius * Math.Max(Math.Max(scale.X, scale.Y), scale.Z), 1e-4f);
        float cylinder = Math.Max(height * axisScale - 2f * r, 1e-4f);
        RigidBodyShape s = new CapsuleShape(r, cylinder);
        // Jitter's capsule lies along y; turn it onto the chosen axis.
        if (direction == 0) s = new TransformedShape(s, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2f));
        else if (direction == 2) s = new TransformedShape(s, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2f));
        return s;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = size * scale;
        return new BoxShape(Math.Max(s.X, 1e-4f), Math.Max(s.Y, 1e-4f), Math.Max(s.Z, 1e-4f));
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
        => new SphereShape(Math.Max(radius * Math.Max(Math.Max(scale.X, scale.Y), scale.Z), 1e-4f));
}
