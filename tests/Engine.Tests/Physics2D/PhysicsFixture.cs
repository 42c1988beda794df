/*
 * Gives the physics tests a headless engine host and short helpers for building objects and
 * stepping the world. xUnit constructs the test class anew for each test case, so a host is
 * created before the test body runs and disposed after it. Tests attach a Recorder to an object
 * and read its trigger callbacks back as strings, in the order they came.
 */
using System.Numerics;
using Engine.Backends.Headless;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>A fresh engine world per test; the physics world is stepped by hand at 50 Hz.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = 0.02f;
    readonly HeadlessHost _host = new();
    protected static PhysicsWorld2D World => PhysicsWorld2D.Default;

    public void Dispose() => _host.Dispose();

    protected static void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Step(Dt);
    }

    protected static GameObject Obj(string name, Vector2 position, int layer = 0, Transform parent = null)
    {
        var go = new GameObject(name) { layer = layer };
        // Parenting comes first and the position is then written in world space, so the position
        // argument is a world position for children too.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(position, 0f);
        return go;
    }

    protected static CircleCollider2D Circle(GameObject go, float radius, bool trigger = true)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    protected static BoxCollider2D Box(GameObject go, Vector2 size, bool trigger = true)
    {
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    protected static Recorder Rec(GameObject go) => go.AddComponent<Recorder>();
}

/// <summary>Logs every trigger callback as "enter:other", "stay:other", "exit:other".</summary>
public sealed class Recorder : MonoBehaviour, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D
{
    public readonly List<string> log = new();
    public int enters, stays, exits;
    public bool calledOutsideStep;
    public Action<Collider2D> onEnter, onStay, onExit;

    void Note(string kind, Collider2D other)
    {
        if (!PhysicsWorld2D.Default.isStepping) calledOutsideStep = true;
        // A destroyed collider compares equal to null, so its name is not read.
        log.Add(kind + ":" + (other == null ? "destroyed" : other.name));
    }

    /// <summary>
    /// Counter and log are updated before the handler runs, so a handler that throws or destroys
    /// objects still leaves its callback recorded.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other) { enters++; Note("enter", other); onEnter?.Invoke(other); }
    public void OnTriggerStay2D(Collider2D other) { stays++; Note("stay", other); onStay?.Invoke(other); }
    public void OnTriggerExit2D(Collider2D other) { exits++; Note("exit", other); onExit?.Invoke(other); }

    /// <summary>
    /// Resets log and counters only; calledOutsideStep and the handlers carry on.
    /// </summary>
    public void Clear() { log.Clear(); enters = stays = exits = 0; }
}
