/*
 * Builds a tree of linked Jitter2 bodies from the component hierarchy and converts between their
 * world poses and per-joint angles. Changes only mark the root dirty; EnsureBuilt on the root
 * later collects the bodies depth first into _chain, then creates each physics body and the joint
 * to its parent. Reads compare a body's pose with its parent's, while writes go through the root
 * and recompute poses from parent to child. Around a simulation step, BeforeStep turns the stored
 * forces into velocity changes and AfterStep copies the simulated poses back to the transforms.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics3D;

public enum ArticulationJointType { FixedJoint, RevoluteJoint, SphericalJoint }

/// <summary>Up to three joint coordinates of one body.</summary>
public struct ArticulationReducedSpace
{
    float _a, _b, _c;
    /// <summary>
    /// Tells readers how many entries count. Writing through the indexer leaves it alone, so a
    /// default value filled by index still has a dofCount of 0 and SetOwn copies nothing from it.
    /// </summary>
    public int dofCount;

    public ArticulationReducedSpace(float a) { _a = a; _b = _c = 0f; dofCount = 1; }
    public ArticulationReducedSpace(float a, float b, float c) { _a = a; _b = b; _c = c; dofCount = 3; }

    /// <summary>
    /// Accepts 0 to 2 whatever dofCount is; entries beyond dofCount read as zero unless they were
    /// written. Any other index throws.
    /// </summary>
    public float this[int i]
    {
        readonly get => i switch { 0 => _a, 1 => _b, 2 => _c, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (i)
            {
                case 0: _a = value; break;
                case 1: _b = value; break;
                case 2: _c = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }
}

/// <summary>
/// A body of a reduced-coordinate articulation: a tree of bodies under one root, each joined to the nearest
/// articulation body above it by a fixed (0 degrees of freedom), revolute (1, about <see cref="axis"/>) or
/// spherical (3) joint at <see cref="anchorPosition"/>. Jitter2 simulates the bodies and joints in full
/// coordinates; the joint coordinates are read from and written to the bodies' relative poses, so the
/// flat lists of a whole articulation can be saved and put back. The flat lists start with the root's six
/// entries (position and rotation vector of a free root, or zeros for an immovable one), then each body's
/// own entries in index order. Joint positions are radians (rotation vectors for spherical joints),
/// velocities radians per second, forces torques held for the next step.
/// </summary>
public sealed class ArticulationBody : Component
{
    public ArticulationJointType jointType = ArticulationJointType.FixedJoint;
    [SerializeField] float _mass = 1f;
    public bool useGravity = true;
    /// <summary>A root that never moves (its six entries stay zero).</summary>
    public bool immovable;
    /// <summary>The joint's place in this body's own frame.</summary>
    public Vector3 anchorPosition;
    /// <summary>The revolute axis in this body's own frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>
    /// Null until the root has built the articulation, and again after DestroyOwn. Code that needs
    /// it calls EnsureBuilt on the root first.
    /// </summary>
    internal RigidBody _body;
    /// <summary>
    /// A revolute or fixed joint is held here and a spherical one in _ball, so at most one of the
    /// two is set after a build. Both stay null on the root.
    /// </summary>
    Joint _joint;
    Constraint _ball;
    ArticulationBody _parent;
    /// <summary>
    /// The parent for which _rest and _parentAnchor were measured. A build that finds another
    /// parent measures them again.
    /// </summary>
    ArticulationBody _builtParent;
    Vector3 _parentAnchor;       // joint place in the parent's frame
    Quaternion _rest = Quaternion.Identity; // child rotation relative to the parent at zero joint position
    bool _hasRest;
    /// <summary>
    /// Seeds the physics body when it is created and answers the velocity getters while there is
    /// none. OnDisable saves the live values here.
    /// </summary>
    Vector3 _velocity, _angularVelocity;
    Vector3 _jointForce;         // in the joint frame
    /// <summary>
    /// The six force entries of a free root, in world axes: three for force, then three for torque.
    /// </summary>
    Vector3 _rootForce, _rootTorque;

    // Root only: the articulation's bodies in index order.
    readonly List<ArticulationBody> _chain = new();
    bool _dirty = true;
    /// <summary>
    /// The root that last built this body, unlike Root, which walks the hierarchy as it is now. It
    /// is null before the first build.
    /// </summary>
    ArticulationBody _root;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be above zero.");
            _mass = value;
            // Mass is given to the physics body only in CreateBody, so the articulation has to be
            // rebuilt. Before the first build there is no root to tell, and the stored value is
            // simply picked up later.
            _root?.MarkDirty();
        }
    }

    public bool isRoot => FindParent() == null;
    /// <summary>
    /// Builds first, because the number is assigned only during a build. The root is 0 and the
    /// others follow depth first.
    /// </summary>
    public int index { get { Root.EnsureBuilt(); return _index; } }
    int _index;

    /// <summary>
    /// An immovable root reports 0 here, yet the flat lists still reserve six entries for it. Sizes
    /// and offsets of those lists therefore start from 6 and never from the root's dofCount.
    /// </summary>
    public int dofCount => isRoot ? (immovable ? 0 : 6) : jointType switch
    {
        ArticulationJointType.RevoluteJoint => 1,
        ArticulationJointType.SphericalJoint => 3,
        _ => 0,
    };

    ArticulationBody Root
    {
        get
        {
            var r = this;
            for (var p = FindParent(); p != null; p = p.FindParent()) r = p;
            return r;
        }
    }

    /// <summary>
    /// Skips ancestors whose articulation body is missing or inactive. With A above B above C,
    /// disabling B makes A the parent of C at the next build.
    /// </summary>
    ArticulationBody FindParent()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var a = t.GetComponent<ArticulationBody>();
            if (a != null && a.isActiveAndEnabled) return a;
        }
        return null;
    }

    public Vector3 velocity
    {
        get { Root.EnsureBuilt(); return _body != null ? PhysicsWorld3D.ToNumerics(_body.Velocity) : _velocity; }
        // A static body, such as an immovable root, ignores the assignment. Otherwise the value is
        // stored as well as applied, so it also holds while no physics body exists.
        set { Root.EnsureBuilt(); if (_body != null && _body.MotionType == MotionType.Static) return; _velocity = value; if (_body != null) _body.Velocity = PhysicsWorld3D.ToJitter(value); }
    }

    public Vector3 angularVelocity
    {
        get { Root.EnsureBuilt(); return _body != null ? PhysicsWorld3D.ToNumerics(_body.AngularVelocity) : _angularVelocity; }
        set { Root.EnsureBuilt(); if (_body != null && _body.MotionType == MotionType.Static) return; _angularVelocity = value; if (_body != null) _body.AngularVelocity = PhysicsWorld3D.ToJitter(value); }
    }

    protected override void OnEnable()
    {
        // A body that joins an existing tree changes the indices and joints of that tree, so the
        // topmost root is marked rather than this body.
        var r = Root;
        r.MarkDirty();
        if (r == this) PhysicsWorld3D.Default.Add(this);
    }

    protected override void OnDisable()
    {
        if (_body != null)
        {
            // Velocities must be read before DestroyOwn drops the body; a later build then starts
            // from them.
            _velocity = PhysicsWorld3D.ToNumerics(_body.Velocity);
            _angularVelocity = PhysicsWorld3D.ToNumerics(_body.AngularVelocity);
        }
        DestroyOwn();
        // For a root, _root is this very component, and MarkDirty adds it to the world again. The
        // Remove below must therefore come after this call.
        _root?.MarkDirty();
        // Only a root has a filled chain. Its members lose their physics bodies too, since their
        // joints lead back to the root being disabled.
        if (_chain.Count > 0) { foreach (var b in _chain) if (b != this) b.DestroyOwn(); _chain.Clear(); }
        PhysicsWorld3D.Default.Remove(this);
        _dirty = true;
    }

    void MarkDirty()
    {
        _dirty = true;
        PhysicsWorld3D.Default.Add(this);
    }

    /// <summary>
    /// Releases the constraints before the body they hold. Jitter2 drops a body's constraints along
    /// with the body, so when the parent was destroyed first they may already be gone; hence the
    /// tolerated exception and the IsValid test. Repeated calls do nothing, as each field is
    /// nulled.
    /// </summary>
    void DestroyOwn()
    {
        var w = PhysicsWorld3D.Default;
        if (_joint != null) { try { _joint.Remove(); } catch (Exception) { } _joint = null; }
        if (_ball != null) { if (_ball.IsValid) w._world.Remove(_ball); _ball = null; }
        if (_body != null) { w.DestroyBody(_body); _body = null; }
    }

    /// <summary>
    /// Rebuilds everything when dirty and otherwise returns at once, so each accessor can afford to
    /// call it. An inactive body stays dirty and is built only when called again after activation.
    /// </summary>
    internal void EnsureBuilt()
    {
        if (!_dirty || !isActiveAndEnabled) return;
        // A body that has gained a parent is no longer a root: it leaves the world's list and
        // hands the build to the real root.
        if (FindParent() != null) { PhysicsWorld3D.Default.Remove(this); _dirty = false; Root.EnsureBuilt(); return; }
        _dirty = false;
        // Must run before the list is cleared. A body that has since left this tree is not
        // collected again and would keep its old physics body.
        foreach (var b in _chain) if (b != null) b.DestroyOwn();
        _chain.Clear();
        Collect(this);
        var w = PhysicsWorld3D.Default;
        for (int i = 0; i < _chain.Count; i++)
        {
            var b = _chain[i];
            b._root = this;
            b._index = i;
            // A newly collected body can still hold a physics body and joint made under another
            // root.
            b.DestroyOwn();
            // The parent always has a lower index because the chain is depth first, so its physics
            // body already exists when CreateJoint needs it.
            b._parent = i == 0 ? null : b.FindParent();
            b.CreateBody(w);
            if (b._parent != null)
            {
                // The zero pose is measured only once per parent. If a joint bent to 30 degrees
                // were measured again on a rebuild, such as after a mass change, those 30 degrees
                // would become its new zero.
                if (!b._hasRest || b._builtParent != b._parent)
                {
                    // With this value the parent's rotation times _rest equals the body's present
                    // rotation, so the joint coordinate starts at zero.
                    b._rest = Quaternion.Inverse(b._parent.transform.rotation) * b.transform.rotation;
                    var anchorWorld = b.transform.TransformPoint(b.anchorPosition);
                    b._parentAnchor = b._parent.transform.InverseTransformPoint(anchorWorld);
                    b._hasRest = true;
                    b._builtParent = b._parent;
                }
                b.CreateJoint(w);
            }
        }
    }

    void Collect(ArticulationBody a)
    {
        _chain.Add(a);
        CollectBelow(a.transform);
    }

    /// <summary>
    /// Adds a body before descending into its children, which gives the parent-first order that
    /// building, WriteJoint and AfterStep rely on. Objects without an active articulation body are
    /// still searched below; inactive objects are skipped with their whole subtree.
    /// </summary>
    void CollectBelow(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            var a = c.GetComponent<ArticulationBody>();
            if (a != null && a.isActiveAndEnabled) _chain.Add(a);
            CollectBelow(c);
        }
    }

    void CreateBody(PhysicsWorld3D w)
    {
        _body = w.CreateBody();
        var tag = new BodyTag { owner = this };
        foreach (var c in GetComponents<Collider>())
        {
            tag.collider ??= c;
            // The center is multiplied by the signed scale, so a mirrored object gets its shape on
            // the mirrored side: scale (-2, 1, 1) takes center (1, 0, 0) to (-2, 0, 0).
            _body.AddShape(Collider.WithCenter(c.CreateShape(Collider.Abs(transform.lossyScale)), c.center * transform.lossyScale));
        }
        _body.Tag = tag;
        // A body without colliders gets a small sphere, because SetMassInertia derives the inertia
        // from the shapes. For the same reason all shapes are added before that call.
        if (_body.Shapes.Count == 0) _body.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.05f));
        _body.SetMassInertia(_mass);
        _body.Position = PhysicsWorld3D.ToJitter(transform.position);
        _body.Orientation = PhysicsWorld3D.ToJitter(transform.rotation);
        _body.Velocity = PhysicsWorld3D.ToJitter(_velocity);
        _body.AngularVelocity = PhysicsWorld3D.ToJitter(_angularVelocity);
        _body.AffectedByGravity = useGravity;
        _body.Damping = (0f, 0f);
        // Only the root can be static. The velocity setters and Push test this motion type and
        // leave such a body alone.
        if (_index == 0 && immovable) _body.MotionType = MotionType.Static;
    }

    void CreateJoint(PhysicsWorld3D w)
    {
        var anchor = PhysicsWorld3D.ToJitter(transform.TransformPoint(anchorPosition));
        w.IgnorePair(_parent._body, _body);
        switch (jointType)
        {
            case ArticulationJointType.RevoluteJoint:
                // The axis is turned into world space by rotation alone. It must not be zero,
                // because normalizing a zero vector gives NaN.
                var ax = PhysicsWorld3D.ToJitter(Vector3.Normalize(Vector3.Transform(axis, transform.rotation)));
                _joint = new HingeJoint(w._world, _parent._body, _body, anchor, ax, false);
                break;
            case ArticulationJointType.SphericalJoint:
                var ball = w._world.CreateConstraint<BallSocket>(_parent._body, _body);
                ball.Initialize(anchor);
                _ball = ball;
                break;
            default:
                _joint = new WeldJoint(w._world, _parent._body, _body, anchor);
                break;
        }
    }

    // The parent's frame turned to this body's rest: the frame joint coordinates are measured in.
    Quaternion JointFrame => _parent.Rot * _rest;
    Quaternion Rot => PhysicsWorld3D.ToNumerics(_body.Orientation);
    Vector3 Pos => PhysicsWorld3D.ToNumerics(_body.Position);
    Vector3 W => PhysicsWorld3D.ToNumerics(_body.AngularVelocity);
    Vector3 V => PhysicsWorld3D.ToNumerics(_body.Velocity);

    /// <summary>
    /// Takes the rotation left over after the parent's rotation and the rest rotation are undone.
    /// It is the inverse of the rotation part of WriteJoint.
    /// </summary>
    Vector3 ReadJointPosition()
    {
        var j = Quaternion.Inverse(JointFrame) * Rot;
        if (jointType == ArticulationJointType.RevoluteJoint)
        {
            var a = Vector3.Normalize(axis);
            // Only the part of the rotation about the axis is measured, so slight solver drift
            // about other axes is dropped. The doubled Atan2 can reach 2 pi either way and is
            // wrapped below: a turn of 270 degrees has a half angle of 135, gives 270 and becomes
            // -90.
            float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(j.X, j.Y, j.Z), a), j.W);
            if (angle > MathF.PI) angle -= 2f * MathF.PI;
            if (angle < -MathF.PI) angle += 2f * MathF.PI;
            return new Vector3(angle, 0f, 0f);
        }
        return RotationVector(j);
    }

    Vector3 ReadJointVelocity()
    {
        // The velocity relative to the parent is expressed in the joint frame, the same frame in
        // which WriteJoint reads it. A revolute joint keeps only the part along its axis.
        var local = Vector3.Transform(W - _parent.W, Quaternion.Inverse(JointFrame));
        return jointType == ArticulationJointType.RevoluteJoint ? new Vector3(Vector3.Dot(local, Vector3.Normalize(axis)), 0f, 0f) : local;
    }

    // Forward kinematics: this body's pose and motion from its parent's and its own joint values.
    void WriteJoint(Vector3 q, Vector3 qdot)
    {
        // Reads the parent's pose and motion from its physics body, so the parent must be written
        // first. Example with no rest rotation, a still parent at the origin, its anchor at (1, 0,
        // 0), this body's anchor at (-1, 0, 0) and axis Z: an angle of 90 degrees puts the body at
        // (1, 1, 0), and a rate of 2 gives it the velocity (-2, 0, 0).
        Quaternion j;
        Vector3 wLocal;
        if (jointType == ArticulationJointType.RevoluteJoint)
        {
            var a = Vector3.Normalize(axis);
            j = Quaternion.CreateFromAxisAngle(a, q.X);
            wLocal = a * qdot.X;
        }
        else
        {
            j = FromRotationVector(q);
            wLocal = qdot;
        }
        var frame = JointFrame;
        var rot = Quaternion.Normalize(frame * j);
        var anchorWorld = _parent.Pos + Vector3.Transform(_parentAnchor, _parent.Rot);
        // Places the body so that its own anchor lands exactly on the parent's, which closes any
        // gap the solver has left.
        var pos = anchorWorld - Vector3.Transform(anchorPosition, rot);
        var w = _parent.W + Vector3.Transform(wLocal, frame);
        // The anchor moves with the parent as a rigid point; the body's center then adds its own
        // spin about that anchor.
        var v = _parent.V + Vector3.Cross(_parent.W, anchorWorld - _parent.Pos) + Vector3.Cross(w, pos - anchorWorld);
        _body.Orientation = PhysicsWorld3D.ToJitter(rot);
        _body.Position = PhysicsWorld3D.ToJitter(pos);
        _body.AngularVelocity = PhysicsWorld3D.ToJitter(w);
        _body.Velocity = PhysicsWorld3D.ToJitter(v);
        transform.SetPositionAndRotation(pos, rot);
    }

    public ArticulationReducedSpace jointPosition
    {
        get { var v = ReadValues(0); return Reduced(v); }
        set { SetOwn(0, value); }
    }

    public ArticulationReducedSpace jointVelocity
    {
        get { var v = ReadValues(1); return Reduced(v); }
        set { SetOwn(1, value); }
    }

    public ArticulationReducedSpace jointForce
    {
        get { Root.EnsureBuilt(); return Reduced(_index == 0 ? _rootForce : _jointForce); }
        set { SetOwn(2, value); }
    }

    /// <summary>
    /// Other counts, a free root's six among them, give an empty value with dofCount 0. The root's
    /// pose and motion are read through the flat lists.
    /// </summary>
    ArticulationReducedSpace Reduced(Vector3 v) => dofCount switch
    {
        1 => new ArticulationReducedSpace(v.X),
        3 => new ArticulationReducedSpace(v.X, v.Y, v.Z),
        _ => default,
    };

    Vector3 ReadValues(int kind)
    {
        Root.EnsureBuilt();
        // A root, a fixed joint or a body not yet built reads as zero.
        if (_body == null || _parent == null || dofCount == 0) return Vector3.Zero;
        return kind == 0 ? ReadJointPosition() : ReadJointVelocity();
    }

    /// <summary>
    /// Replaces this body's entries in the root's full list and writes the whole list back, so the
    /// bodies below follow when a joint moves. If the value has fewer entries than the joint, the
    /// remaining ones keep their current numbers.
    /// </summary>
    void SetOwn(int kind, ArticulationReducedSpace value)
    {
        var root = Root;
        root.EnsureBuilt();
        var lists = new[] { new List<float>(), new List<float>(), new List<float>() };
        root.GetJointPositions(lists[0]);
        root.GetJointVelocities(lists[1]);
        root.GetJointForces(lists[2]);
        var starts = new List<int>();
        root.GetDofStartIndices(starts);
        int n = Math.Min(dofCount, value.dofCount);
        for (int i = 0; i < n; i++) lists[kind][starts[_index] + i] = value[i];
        if (kind == 0) root.SetJointPositions(lists[0]);
        else if (kind == 1) root.SetJointVelocities(lists[1]);
        else root.SetJointForces(lists[2]);
    }

    // ---- flat lists (on the root) ----

    public int GetDofStartIndices(List<int> startIndices)
    {
        EnsureBuilt();
        startIndices.Clear();
        // The root's six entries come first. A root with a revolute and then a spherical body
        // gives 0, 6, 7 and a list length of 10. A fixed body adds nothing, so it shares its start
        // with the next body.
        int at = 6;
        foreach (var b in _chain)
        {
            if (b._index == 0) { startIndices.Add(0); continue; }
            startIndices.Add(at);
            at += b.dofCount;
        }
        return startIndices.Count;
    }

    int TotalDofs()
    {
        int n = 6;
        for (int i = 1; i < _chain.Count; i++) n += _chain[i].dofCount;
        return n;
    }

    public int GetJointPositions(List<float> positions) => Gather(positions, 0);
    public int GetJointVelocities(List<float> velocities) => Gather(velocities, 1);
    public int GetJointForces(List<float> forces) => Gather(forces, 2);

    /// <summary>
    /// Entries are written in the layout that GetDofStartIndices describes. An immovable root
    /// contributes six zeros, and an articulation that could not be built leaves the list empty and
    /// returns 0.
    /// </summary>
    int Gather(List<float> list, int kind)
    {
        RequireRoot();
        EnsureBuilt();
        list.Clear();
        if (_chain.Count == 0) return 0;
        Vector3 a = Vector3.Zero, b = Vector3.Zero;
        if (!immovable)
        {
            if (kind == 0) { a = Pos; b = RotationVector(Rot); }
            else if (kind == 1) { a = V; b = W; }
            else { a = _rootForce; b = _rootTorque; }
        }
        list.Add(a.X); list.Add(a.Y); list.Add(a.Z); list.Add(b.X); list.Add(b.Y); list.Add(b.Z);
        for (int i = 1; i < _chain.Count; i++)
        {
            var c = _chain[i];
            int n = c.dofCount;
            if (n == 0) continue;
            var v = kind == 2 ? c._jointForce : c.ReadValues(kind);
            for (int k = 0; k < n; k++) list.Add(v[k]);
        }
        return list.Count;
    }

    public void SetJointPositions(List<float> positions) => Scatter(positions, 0);
    public void SetJointVelocities(List<float> velocities) => Scatter(velocities, 1);
    public void SetJointForces(List<float> forces) => Scatter(forces, 2);

    void Scatter(List<float> list, int kind)
    {
        RequireRoot();
        EnsureBuilt();
        // The length must match exactly, with the root's six entries counted even when it is
        // immovable; their values are then ignored.
        if (list.Count != TotalDofs())
            throw new ArgumentException($"The articulation has {TotalDofs()} joint values, the list {list.Count}.", nameof(list));
        var head = new Vector3(list[0], list[1], list[2]);
        var tail = new Vector3(list[3], list[4], list[5]);
        if (!immovable)
        {
            if (kind == 0)
            {
                _body.Position = PhysicsWorld3D.ToJitter(head);
                _body.Orientation = PhysicsWorld3D.ToJitter(FromRotationVector(tail));
                transform.SetPositionAndRotation(head, FromRotationVector(tail));
            }
            else if (kind == 1) { _body.Velocity = PhysicsWorld3D.ToJitter(head); _body.AngularVelocity = PhysicsWorld3D.ToJitter(tail); }
            else { _rootForce = head; _rootTorque = tail; }
        }
        // Current values of every joint first, so writing one kind keeps the other.
        var q = new Vector3[_chain.Count];
        var qd = new Vector3[_chain.Count];
        for (int i = 1; i < _chain.Count; i++)
        {
            q[i] = _chain[i].ReadValues(0);
            qd[i] = _chain[i].ReadValues(1);
        }
        int at = 6;
        for (int i = 1; i < _chain.Count; i++)
        {
            var c = _chain[i];
            int n = c.dofCount;
            // A fixed joint consumes no entries and stays at zero, so WriteJoint puts it back in
            // its rest pose with no motion relative to its parent.
            var v = Vector3.Zero;
            for (int k = 0; k < n; k++) v = With(v, k, list[at + k]);
            at += n;
            if (kind == 0) q[i] = v;
            else if (kind == 1) qd[i] = v;
            else c._jointForce = v;
        }
        // Forces are only stored for BeforeStep. Positions and velocities both continue to the
        // loop below, because a change at one joint alters the pose or motion of all bodies under
        // it.
        if (kind == 2) return;
        // Parents come before their children in index order.
        for (int i = 1; i < _chain.Count; i++)
            _chain[i].WriteJoint(q[i], qd[i]);
    }

    static Vector3 With(Vector3 v, int k, float x) => k == 0 ? v with { X = x } : k == 1 ? v with { Y = x } : v with { Z = x };

    void RequireRoot()
    {
        if (FindParent() != null) throw new InvalidOperationException("Joint lists belong to the articulation's root.");
    }

    /// <summary>
    /// Multiplies each force by dt and applies it as an impulse. The stored forces are not cleared,
    /// so they act in each step until they are set again.
    /// </summary>
    internal void BeforeStep(float dt)
    {
        EnsureBuilt();
        if (_chain.Count == 0) return;
        if (!immovable) Push(_body, _rootForce * dt, _rootTorque * dt);
        for (int i = 1; i < _chain.Count; i++)
        {
            var c = _chain[i];
            if (c._jointForce == Vector3.Zero || c.dofCount == 0) continue;
            var local = c.jointType == ArticulationJointType.RevoluteJoint ? Vector3.Normalize(c.axis) * c._jointForce.X : c._jointForce;
            // Joint torques are stored in the joint frame, which turns with the parent, so the
            // world direction is worked out anew in each step.
            var torque = Vector3.Transform(local, c.JointFrame) * dt;
            Push(c._body, Vector3.Zero, torque);
            // The parent receives the opposite torque, so a joint drive adds no net angular
            // momentum to the pair.
            if (!(c._parent._index == 0 && immovable)) Push(c._parent._body, Vector3.Zero, -torque);
        }
    }

    /// <summary>
    /// Changes velocity by impulse over mass: a force of 10 for 0.02 seconds on a mass of 2 adds
    /// 0.1. The angular part is turned into the body's frame, where the inverse inertia applies,
    /// and the result is turned back to world space.
    /// </summary>
    static void Push(RigidBody b, Vector3 impulse, Vector3 angularImpulse)
    {
        if (b.MotionType != MotionType.Dynamic) return;
        var v = PhysicsWorld3D.ToNumerics(b.Velocity) + impulse / b.Mass;
        var q = PhysicsWorld3D.ToNumerics(b.Orientation);
        var local = PhysicsWorld3D.ToJitter(Vector3.Transform(angularImpulse, Quaternion.Inverse(q)));
        var dw = Vector3.Transform(PhysicsWorld3D.ToNumerics(JVector.Transform(local, b.InverseInertia)), q);
        b.Velocity = PhysicsWorld3D.ToJitter(v);
        b.AngularVelocity = PhysicsWorld3D.ToJitter(PhysicsWorld3D.ToNumerics(b.AngularVelocity) + dw);
    }

    internal void AfterStep()
    {
        // Chain order matters: moving a parent's transform carries its children along, so each
        // child is placed after its parent.
        foreach (var c in _chain)
        {
            if (c._body == null) continue;
            c.transform.SetPositionAndRotation(c.Pos, c.Rot);
        }
    }

    /// <summary>Axis times angle, the shorter way round.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        // A quaternion and its negative are the same rotation. Choosing the one with W of zero or
        // more keeps the angle at pi or below.
        if (q.W < 0f) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        // Near zero the sine of the half angle equals the half angle, so twice the vector part is
        // the result, without dividing by a length close to zero.
        if (s < 1e-9f) return 2f * v;
        float angle = 2f * MathF.Atan2(s, q.W);
        return v / s * angle;
    }

    public static Quaternion FromRotationVector(Vector3 v)
    {
        float angle = v.Length();
        // Uses the matching small-angle form, since the axis v / angle is undefined for a zero
        // vector; zero gives the identity rotation.
        if (angle < 1e-9f) return Quaternion.Normalize(new Quaternion(v * 0.5f, 1f));
        return Quaternion.CreateFromAxisAngle(v / angle, angle);
    }
}
