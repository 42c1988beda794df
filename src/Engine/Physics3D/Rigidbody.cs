/*
 * Ties a component on a game object to a Jitter2 body that exists only while the component is
 * enabled. Enabling builds the body from the object's colliders and registers with the default
 * world; disabling saves the velocities and destroys it. In each world step, BeforeStep passes
 * moved transforms, settings and accumulated pushes to the body, the world integrates, and
 * AfterStep copies the pose back. The last written pose is shared by these two and the pose
 * setters, so that a transform moved from outside can be told from the simulation's own result.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics3D;

/// <summary>
/// For forces, Force and Acceleration accumulate until the next step, while Impulse and
/// VelocityChange alter the velocity during the call. Force and Impulse are divided by mass; the
/// other two act the same on any mass.
/// </summary>
public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A 3D rigid body carrying the colliders on its object. Forces and torques added between steps act
/// during the next step (continuously, like a force held for that step); the pose is written back to the
/// transform after every step.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] float _mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Share of linear and angular velocity lost per second.</summary>
    public float drag;
    public float angularDrag = 0.05f;

    internal RigidBody _body;
    /// <summary>
    /// Pose as last synchronised between transform and body; BeforeStep treats a difference from it
    /// as a teleport.
    /// </summary>
    Vector3 _writtenPosition;
    Quaternion _writtenRotation;
    Vector3 _force, _torque, _angularImpulse, _angularVelocityChange;
    /// <summary>
    /// Stand in for the body's velocities while there is no body, and seed the new one in OnEnable.
    /// </summary>
    Vector3 _velocity, _angularVelocity;

    public float mass
    {
        get => _mass;
        set
        {
            // Written as a negated comparison so that NaN is rejected too.
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be above zero.");
            _mass = value;
            if (_body != null) _body.SetMassInertia(value);
        }
    }

    public Vector3 position
    {
        get => _body != null ? PhysicsWorld3D.ToNumerics(_body.Position) : transform.position;
        set
        {
            transform.position = value;
            if (_body != null) { _body.Position = PhysicsWorld3D.ToJitter(value); _writtenPosition = value; }
        }
    }

    public Quaternion rotation
    {
        get => _body != null ? PhysicsWorld3D.ToNumerics(_body.Orientation) : transform.rotation;
        set
        {
            transform.rotation = value;
            // Remembers the value read back from the transform, since that is what BeforeStep
            // compares.
            if (_body != null) { _body.Orientation = PhysicsWorld3D.ToJitter(value); _writtenRotation = transform.rotation; }
        }
    }

    public Vector3 velocity
    {
        get => _body != null ? PhysicsWorld3D.ToNumerics(_body.Velocity) : _velocity;
        set { _velocity = value; if (_body != null) _body.Velocity = PhysicsWorld3D.ToJitter(value); }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? PhysicsWorld3D.ToNumerics(_body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (_body != null) _body.AngularVelocity = PhysicsWorld3D.ToJitter(value); }
    }

    /// <summary>The force and torque waiting for the next step (tests and tools read them).</summary>
    public Vector3 pendingForce => _force;
    public Vector3 pendingTorque => _torque;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            // Multiplied by mass here because BeforeStep divides by it again.
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            // Held until BeforeStep, where the inverse inertia turns it into a change of spin.
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularVelocityChange += torque; break;
            case ForceMode.Acceleration: _angularVelocityChange += torque * PhysicsWorld3D.Default.lastStep; break;
        }
    }

    protected override void OnEnable()
    {
        var w = PhysicsWorld3D.Default;
        _body = w.CreateBody();
        var tag = new BodyTag { owner = this };
        foreach (var c in GetComponents<Collider>())
        {
            // The first collider stands for the whole body in collision reports, however many
            // shapes it has.
            tag.collider ??= c;
            _body.AddShape(Collider.WithCenter(c.CreateShape(Collider.Abs(transform.lossyScale)), c.center * transform.lossyScale));
        }
        _body.Tag = tag;
        if (_body.Shapes.Count > 0) _body.SetMassInertia(_mass);
        _body.Position = PhysicsWorld3D.ToJitter(transform.position);
        _body.Orientation = PhysicsWorld3D.ToJitter(transform.rotation);
        _body.Velocity = PhysicsWorld3D.ToJitter(_velocity);
        _body.AngularVelocity = PhysicsWorld3D.ToJitter(_angularVelocity);
        _writtenPosition = transform.position;
        _writtenRotation = transform.rotation;
        w.Add(this);
    }

    protected override void OnDisable()
    {
        var w = PhysicsWorld3D.Default;
        if (_body != null)
        {
            // The getters read the live body, so both velocities must be saved before it is
            // destroyed.
            _velocity = velocity;
            _angularVelocity = angularVelocity;
            w.DestroyBody(_body);
            _body = null;
        }
        w.Remove(this);
    }

    internal void BeforeStep(float dt)
    {
        if (transform.position != _writtenPosition) _body.Position = PhysicsWorld3D.ToJitter(transform.position);
        if (transform.rotation != _writtenRotation) _body.Orientation = PhysicsWorld3D.ToJitter(transform.rotation);
        var motion = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (_body.MotionType != motion) _body.MotionType = motion;
        _body.AffectedByGravity = useGravity;
        // Jitter2 takes a share per step: an angularDrag of 0.05 with a dt of 0.02 gives 0.001.
        // The clamp stops a large drag or long step from removing more than everything.
        _body.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
        if (!isKinematic && _body.Shapes.Count > 0)
        {
            // Jitter would apply a force one step late; turn the held force and torque into this step's
            // velocity change instead, so a controller sees its push act at once.
            var v = velocity + _force / _mass * dt;
            var q = rotation;
            // The inverse inertia is in body axes, so the world-space torque is rotated into them
            // and the resulting spin change rotated back out.
            var localTorque = Vector3.Transform(_torque * dt + _angularImpulse, Quaternion.Inverse(q));
            var jt = PhysicsWorld3D.ToJitter(localTorque);
            var inv = _body.InverseInertia;
            var dw = PhysicsWorld3D.ToNumerics(JVector.Transform(jt, inv));
            var w = angularVelocity + Vector3.Transform(dw, q) + _angularVelocityChange;
            _body.Velocity = PhysicsWorld3D.ToJitter(v);
            _body.AngularVelocity = PhysicsWorld3D.ToJitter(w);
        }
        // Cleared for kinematic and shapeless bodies as well, so pushes they ignored don't pile up
        // and act later.
        _force = _torque = _angularImpulse = _angularVelocityChange = Vector3.Zero;
    }

    internal void AfterStep()
    {
        transform.position = PhysicsWorld3D.ToNumerics(_body.Position);
        transform.rotation = PhysicsWorld3D.ToNumerics(_body.Orientation);
        // Read back from the transform, so any rounding in it isn't mistaken for a move at the
        // next step.
        _writtenPosition = transform.position;
        _writtenRotation = transform.rotation;
    }
}
