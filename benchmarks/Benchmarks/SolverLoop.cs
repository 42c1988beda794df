using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// <c>--solver</c>: ns per node sub-step of the batched path the weapon uses, 1 to 8 sections, best of
/// several rounds of one physics step (1,000 sub-steps); a quick look between BenchmarkDotNet runs.
/// </summary>
static class SolverLoop
{
    public static void Run()
    {
        // Past the JIT's tiering first: the loop runs optimised code only after its first few hundred ms.
        for (int sections = 1; sections <= 8; sections++)
        {
            var warm = PendulumSolverBenchmark.BuildOurs(sections);
            double t0 = 0;
            for (var sw = Stopwatch.StartNew(); sw.ElapsedMilliseconds < 300;)
                warm.SimulateSubSteps(PendulumSolverBenchmark.SubSteps, PendulumSolverBenchmark.SubDt, false, ref t0, 0, 1);
        }
        for (int sections = 1; sections <= 8; sections++)
        {
            var sim = PendulumSolverBenchmark.BuildOurs(sections);
            double elapsed = 0, best = double.MaxValue;
            for (int round = 0; round < 40; round++)
            {
                var sw = Stopwatch.StartNew();
                for (int call = 0; call < 20; call++)
                    sim.SimulateSubSteps(PendulumSolverBenchmark.SubSteps, PendulumSolverBenchmark.SubDt, false, ref elapsed, 0, 1);
                best = Math.Min(best, sw.Elapsed.TotalNanoseconds / (20.0 * PendulumSolverBenchmark.SubSteps * sections));
            }
            Console.WriteLine($"sections {sections}: {best:F1} ns/node-step, worst link error {PendulumSolverBenchmark.OursWorstError(sections, 50 * PendulumSolverBenchmark.SubSteps, batched: true):E2}");
        }
    }
}
