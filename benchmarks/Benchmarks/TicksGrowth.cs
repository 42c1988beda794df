using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// <c>--ticks-growth</c>: the shooter's ticks without a physics step, 8,192 calls in blocks of 1,024,
/// printing the mean per call of each block. A paused step must leave the cost flat.
/// </summary>
static class TicksGrowth
{
    // Read by reflection so the same file measures builds from before the world kept its own buffer.
    static int MoveBuffer()
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var world = Engine.Physics2D.PhysicsWorld2D.Default;
        var own = typeof(Engine.Physics2D.PhysicsWorld2D).GetProperty("movedCount", Private);
        if (own != null) return (int)own.GetValue(world)!;
        var broadPhase = typeof(Engine.Physics2D.PhysicsWorld2D).GetField("_broadPhase", Private)!.GetValue(world)!;
        return (int)broadPhase.GetType().GetField("_moveCount", Private)!.GetValue(broadPhase)!;
    }

    public static void Run()
    {
        var bench = new BattleBulletsBenchmark();
        bench.Setup();
        try
        {
            for (int block = 0; block < 8; block++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < 1024; i++) bench.TicksOnly();
                Console.WriteLine($"ops {block * 1024,5}-{block * 1024 + 1023,5}: {sw.Elapsed.TotalMicroseconds / 1024:F1} us/op, broad-phase move buffer {MoveBuffer()}");
            }
        }
        finally { bench.Cleanup(); }
    }
}
