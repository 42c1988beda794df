using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// <c>--crowd [N...]</c>: the headless engine frame of the battle (drawing included) at 300, 1,000, 2,000 and
/// 3,000 walking enemies: median and fastest ms per frame over 120 frames and the process's CPU per frame,
/// and µs per enemy of each, to see it grow linearly.
/// </summary>
static class CrowdLoop
{
    public static void Run(string[] counts)
    {
        Engine.Log.echoToConsole = false;
        int[] crowd = counts.Length > 0 ? counts.Select(int.Parse).ToArray() : new[] { 300, 1000, 2000, 3000 };
        foreach (int count in crowd)
        {
            var bench = new BattleCharactersBenchmark { Enemies = count };
            bench.Setup();
            try
            {
                for (int i = 0; i < 60; i++) bench.EngineFrame();
                var times = new double[120];
                // CPU time too: on a busy machine the wall clock also counts the time the process waited.
                var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                for (int i = 0; i < times.Length; i++)
                {
                    var sw = Stopwatch.StartNew();
                    bench.EngineFrame();
                    times[i] = sw.Elapsed.TotalMilliseconds;
                }
                double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Length;
                Array.Sort(times);
                double median = times[times.Length / 2];
                // The fastest frame is the one the other processes on a shared machine disturbed least.
                double fastest = times[0];
                Console.WriteLine($"{count,5} enemies: {median:F2} ms per frame (median), {median * 1000 / count:F2} us per enemy; CPU {cpu:F2} ms per frame ({cpu * 1000 / count:F2} us per enemy); fastest {fastest:F2} ms ({fastest * 1000 / count:F2} us per enemy)");
            }
            finally { bench.Cleanup(); }
        }
    }
}
