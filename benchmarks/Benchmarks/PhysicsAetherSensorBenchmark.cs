/*
 * Setup fills a zero-gravity world with the shared targets and movers, then runs 200 steps so that
 * measuring starts from a moving state. Each step places the movers from the accumulated time and
 * then advances the world, which raises the handlers on the target fixtures. Time and world carry
 * over from call to call, so each measured step continues the last.
 */
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Benchmarks;

/// <summary>
/// The road not taken, for comparison: the same scene as <see cref="PhysicsTriggerStepBenchmark"/> in
/// Aether's own world, every body dynamic (no gravity, no sleep) with sensor fixtures so that Aether
/// reports the pairs itself. Same unit scale (100 units per metre).
/// </summary>
[MemoryDiagnoser]
public class PhysicsAetherSensorBenchmark
{
    const float Mpu = 0.01f;
    World _world;
    Body[] _movers;
    PhysicsScene.MoverPath[] _paths;
    float _time;
    internal static int callbacks;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new AVec(0, 0));
        var targets = PhysicsScene.Targets;
        for (int i = 0; i < targets.Length; i++)
        {
            var s = targets[i];
            var b = _world.CreateBody(new AVec(s.position.X * Mpu, s.position.Y * Mpu), s.angle, BodyType.Dynamic);
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            // Remainders 2 and 3 both become circles of the target's width, so the 30 targets give
            // 22 circles and 8 rectangles; a width of 100 units makes a radius of 0.5 m.
            Fixture f = (i % 4) switch
            {
                0 => b.CreateCircle(s.size.X * 0.5f * Mpu, 1f),
                1 => b.CreateRectangle(s.size.X * Mpu, s.size.Y * Mpu, 1f, AVec.Zero),
                _ => b.CreateCircle(s.size.X * 0.5f * Mpu, 1f),
            };
            f.IsSensor = true;
            f.CollisionCategories = Category.Cat1;
            f.CollidesWith = Category.Cat2;
            // The handlers sit on the target fixtures and not on the movers, so a pair that begins
            // or ends is counted once.
            f.OnCollision += (_, _, _) => { callbacks++; return true; };
            f.OnSeparation += (_, _, _) => callbacks++;
        }
        // Seed 11 and the mover count match the trigger benchmark, so both worlds follow the same
        // paths.
        _paths = PhysicsScene.Paths(PhysicsTriggerStepBenchmark.Movers, 11);
        _movers = new Body[_paths.Length];
        for (int i = 0; i < _paths.Length; i++)
        {
            var p = _paths[i].At(0f);
            var b = _world.CreateBody(new AVec(p.X * Mpu, p.Y * Mpu), 0f, BodyType.Dynamic);
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            var f = b.CreateCircle(10f * Mpu, 1f);
            f.IsSensor = true;
            f.CollisionCategories = Category.Cat2;
            f.CollidesWith = Category.Cat1;
            _movers[i] = b;
        }
        for (int i = 0; i < 200; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        _time += PhysicsTriggerStepBenchmark.Dt;
        for (int i = 0; i < _movers.Length; i++)
        {
            var p = _paths[i].At(_time);
            var a = new AVec(p.X * Mpu, p.Y * Mpu);
            _movers[i].SetTransformIgnoreContacts(ref a, 0f);
        }
        _world.Step(PhysicsTriggerStepBenchmark.Dt);
    }
}
