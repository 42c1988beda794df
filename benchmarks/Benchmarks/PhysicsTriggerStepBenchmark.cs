/*
 * Times a step of the engine's trigger world and holds the seeded scene that the Aether benchmark
 * shares. Setup creates the targets, then the bullets, on layers that leave just bullet-target
 * pairs, and runs 200 steps so that measuring begins 4 seconds into the paths. Each step adds to
 * the running time, writes the bullets' positions from their paths and only then steps the world,
 * which calls the counters on the targets.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends.Headless;
using Engine.Physics2D;

namespace Benchmarks;

/// <summary>
/// One 50 Hz step of the trigger world: 1,000 transform-moved trigger circles (bullets) against 30
/// triggers of mixed shapes (enemies, areas, arms), bullets not meeting bullets. The moves are part
/// of the measured step, as in the battle.
/// </summary>
[MemoryDiagnoser]
public class PhysicsTriggerStepBenchmark
{
    internal const int Movers = 1000, Targets = 30;
    internal const float Dt = 0.02f;

    HeadlessHost _host;
    Transform[] _movers;
    PhysicsScene.MoverPath[] _paths;
    PhysicsWorld2D _world;
    float _time;
    internal static int callbacks;

    public sealed class Counter : MonoBehaviour, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D
    {
        public void OnTriggerEnter2D(Collider2D other) => callbacks++;
        public void OnTriggerStay2D(Collider2D other) => callbacks++;
        public void OnTriggerExit2D(Collider2D other) => callbacks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = PhysicsWorld2D.Default;
        const int BulletLayer = 10, TargetLayer = 9;
        // Dropping bullet against bullet removes 499,500 possible pairs; 30,000 of bullet against
        // target remain.
        _world.IgnoreLayerCollision(BulletLayer, BulletLayer);
        _world.IgnoreLayerCollision(TargetLayer, TargetLayer);

        for (int i = 0; i < Targets; i++)
        {
            var go = new GameObject("target" + i) { layer = TargetLayer };
            var s = PhysicsScene.Targets[i];
            go.transform.position = new Vector3(s.position, 0);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s.angle);
            // The remainder spreads the shapes: 8 circles, 8 boxes, 7 capsules and 7 hexagons over
            // 30 targets. Circles and hexagons take half the width as their radius and ignore the
            // height.
            switch (i % 4)
            {
                case 0: go.AddComponent<CircleCollider2D>().radius = s.size.X * 0.5f; break;
                case 1: go.AddComponent<BoxCollider2D>().size = s.size; break;
                case 2: go.AddComponent<CapsuleCollider2D>().size = s.size; break;
                default:
                    go.AddComponent<PolygonCollider2D>().points = PhysicsScene.Hexagon(s.size.X * 0.5f);
                    break;
            }
            foreach (var c in go.GetComponents<Collider2D>()) c.isTrigger = true;
            go.AddComponent<Counter>();
            var body = go.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Kinematic;
        }

        _paths = PhysicsScene.Paths(Movers, 11);
        _movers = new Transform[Movers];
        for (int i = 0; i < Movers; i++)
        {
            var go = new GameObject("bullet" + i) { layer = BulletLayer };
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 10f;
            c.isTrigger = true;
            _movers[i] = go.transform;
            go.transform.position = new Vector3(_paths[i].At(0f), 0);
        }
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _time += Dt;
        for (int i = 0; i < _movers.Length; i++) _movers[i].position = new Vector3(_paths[i].At(_time), 0);
        _world.Step(Dt);
    }
}

/// <summary>The shared scene of the physics benchmarks: where the targets stand and how bullets fly.</summary>
internal static class PhysicsScene
{
    internal readonly record struct Target(Vector2 position, Vector2 size, float angle);

    internal readonly struct MoverPath
    {
        readonly Vector2 _centre, _amplitude, _rate, _phase;
        public MoverPath(Vector2 centre, Vector2 amplitude, Vector2 rate, Vector2 phase)
        {
            _centre = centre; _amplitude = amplitude; _rate = rate; _phase = phase;
        }
        /// <summary>
        /// The result depends on time alone, not on the previous position, so equal times give
        /// equal places in both benchmarks. With centre X 200 and amplitude X 250 a bullet swings
        /// between -50 and 450; Y follows a cosine with its own rate and phase.
        /// </summary>
        public Vector2 At(float t) => _centre + _amplitude * new Vector2(MathF.Sin(_rate.X * t + _phase.X), MathF.Cos(_rate.Y * t + _phase.Y));
    }

    internal static readonly Target[] Targets = MakeTargets();

    static Target[] MakeTargets()
    {
        var rnd = new Random(3);
        var t = new Target[PhysicsTriggerStepBenchmark.Targets];
        // Next excludes its upper bound, so X runs from -500 to 499. The order of the draws fixes
        // the scene: an added or moved draw changes the targets after it.
        for (int i = 0; i < t.Length; i++)
            t[i] = new Target(new Vector2(rnd.Next(-500, 500), rnd.Next(-700, 700)), new Vector2(rnd.Next(60, 160), rnd.Next(60, 220)), (float)rnd.NextDouble() * MathF.PI);
        return t;
    }

    /// <summary>Bullets cross the whole 1000 x 1400 field at up to about 600 units per second.</summary>
    internal static MoverPath[] Paths(int n, int seed)
    {
        var rnd = new Random(seed);
        var p = new MoverPath[n];
        // Rates lie between 0.5 and 2 radians per second, so one full swing takes about 3.1 to
        // 12.6 seconds. Paths are drawn one after another, so a smaller count with the same seed
        // yields the first of the same paths.
        for (int i = 0; i < n; i++)
            p[i] = new MoverPath(new Vector2(rnd.Next(-300, 300), rnd.Next(-400, 400)), new Vector2(rnd.Next(100, 300), rnd.Next(100, 400)),
                new Vector2(0.5f + (float)rnd.NextDouble() * 1.5f, 0.5f + (float)rnd.NextDouble() * 1.5f), new Vector2(rnd.Next(0, 6), rnd.Next(0, 6)));
        return p;
    }

    internal static Vector2[] Hexagon(float r)
    {
        var pts = new Vector2[6];
        // Corners go counter-clockwise in steps of 60 degrees from (r, 0); with r = 50 the second
        // is about (25, 43.3).
        for (int i = 0; i < 6; i++) pts[i] = new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * r;
        return pts;
    }
}
