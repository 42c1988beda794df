using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics3D;

/// <summary>
/// The 3D world on Jitter2, stepped only by its owner: bodies read their transforms before the step
/// (a moved transform teleports its body), Jitter2 integrates forces, contacts and joints, the results are
/// written back to the transforms, and collision-enter callbacks run at the end of <see cref="Step"/>.
/// Units are metres; gravity points down y.
/// </summary>
public sealed class PhysicsWorld3D
{
    static PhysicsWorld3D s_default;

    /// <summary>The world of the running program; a host reset replaces it with an empty one.</summary>
    public static PhysicsWorld3D Default => s_default ??= new PhysicsWorld3D();

    internal static void ResetDefault()
    {
        s_default?._world.Dispose();
        s_default = null;
    }

#pragma warning disable CA2255 // engine layers register their reset from a module initializer
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterReset() => EngineSystems.Register("Physics3D", FramePhase.Late, null, ResetDefault);

    internal readonly World _world = new();
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _staticColliders = new();
    readonly List<ArticulationBody> _articulations = new();
    readonly List<(RigidBody a, RigidBody b)> _began = new();
    readonly HashSet<Arbiter> _seen = new();
    readonly List<(Component self, Collision collision)> _dispatch = new();

    readonly JoinedPairs _joined = new();

    public PhysicsWorld3D()
    {
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        // Sub-steps keep joint chains tight; a step repeats exactly since it runs on one thread.
        _world.SubstepCount = 4;
        _world.SolverIterations = (8, 4);
        _world.AllowDeactivation = false;
        _world.BroadPhaseFilter = _joined;
    }

    /// <summary>Bodies joined to each other never collide (a link overlaps its parent at the joint).</summary>
    internal void IgnorePair(RigidBody a, RigidBody b) { _joined.pairs.Add((a, b)); _joined.pairs.Add((b, a)); }
    internal void ForgetPairs(RigidBody a) => _joined.pairs.RemoveWhere(p => p.a == a || p.b == a);

    sealed class JoinedPairs : Jitter2.Collision.IBroadPhaseFilter
    {
        public readonly HashSet<(RigidBody a, RigidBody b)> pairs = new();

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
        {
            if (pairs.Count == 0) return true;
            if (proxyA is not Jitter2.Collision.Shapes.RigidBodyShape sa || proxyB is not Jitter2.Collision.Shapes.RigidBodyShape sb) return true;
            return !pairs.Contains((sa.RigidBody, sb.RigidBody));
        }
    }

    public Vector3 gravity
    {
        get => ToNumerics(_world.Gravity);
        set => _world.Gravity = ToJitter(value);
    }

    /// <summary>The length of the last step (0.02 s before the first).</summary>
    public float lastStep { get; private set; } = 0.02f;

    /// <summary>True inside <see cref="Step"/>.</summary>
    public bool isStepping { get; private set; }

    public int bodyCount => _bodies.Count + _articulations.Count;

    internal void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Remove(Rigidbody b) => _bodies.Remove(b);
    internal void Add(Collider c) { if (!_staticColliders.Contains(c)) _staticColliders.Add(c); }
    internal void Remove(Collider c) => _staticColliders.Remove(c);
    internal void Add(ArticulationBody a) { if (!_articulations.Contains(a)) _articulations.Add(a); }
    internal void Remove(ArticulationBody a) => _articulations.Remove(a);

    internal RigidBody CreateBody()
    {
        var b = _world.CreateRigidBody();
        b.BeginCollide += OnBeginCollide;
        return b;
    }

    internal void DestroyBody(RigidBody b)
    {
        if (b == null || !b.IsValid) return;
        ForgetPairs(b);
        b.BeginCollide -= OnBeginCollide;
        _world.Remove(b);
    }

    // Both bodies of a pair raise the event: take each contact once.
    void OnBeginCollide(Arbiter arbiter)
    {
        if (_seen.Add(arbiter)) _began.Add((arbiter.Body1, arbiter.Body2));
    }

    /// <summary>Advances the world by dt seconds (single-threaded, so a run repeats exactly).</summary>
    public void Step(float dt)
    {
        if (isStepping) throw new InvalidOperationException("Step was called from inside a physics step.");
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must be a positive time.");
        isStepping = true;
        try
        {
            _staticColliders.RemoveAll(c => !c.SyncStatic());
            lastStep = dt;
            foreach (var b in _bodies) b.BeforeStep(dt);
            foreach (var a in _articulations) a.BeforeStep(dt);
            _began.Clear();
            _seen.Clear();
            _world.Step(dt, false);
            foreach (var b in _bodies) b.AfterStep();
            foreach (var a in _articulations) a.AfterStep();
            CollectCollisions();
            foreach (var (self, collision) in _dispatch)
            {
                try
                {
                    foreach (var r in self.gameObject.GetComponents<ICollisionEnter>())
                        if (r is not Behaviour beh || beh.isActiveAndEnabled) r.OnCollisionEnter(collision);
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            _dispatch.Clear();
            isStepping = false;
        }
    }

    void CollectCollisions()
    {
        _dispatch.Clear();
        foreach (var (a, b) in _began)
        {
            var ca = a.Tag as BodyTag;
            var cb = b.Tag as BodyTag;
            if (ca == null || cb == null) continue;
            if (ca.owner != null && cb.collider != null) _dispatch.Add((ca.owner, new Collision(cb.collider, cb.owner as Rigidbody)));
            if (cb.owner != null && ca.collider != null) _dispatch.Add((cb.owner, new Collision(ca.collider, ca.owner as Rigidbody)));
        }
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>What a Jitter2 body stands for: the component that owns it and the collider on it (if one).</summary>
internal sealed class BodyTag
{
    public Component owner;
    public Collider collider;
}

/// <summary>A collision that began: the other collider and its body (null for a static collider).</summary>
public readonly struct Collision
{
    public readonly Collider collider;
    public readonly Rigidbody rigidbody;

    public Collision(Collider collider, Rigidbody rigidbody)
    {
        this.collider = collider;
        this.rigidbody = rigidbody;
    }

    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}

/// <summary>Receives the collisions that begin with the body on this object.</summary>
public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}
