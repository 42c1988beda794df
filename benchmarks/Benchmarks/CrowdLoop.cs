using System.Diagnostics;

namespace Benchmarks;

/// <summary>
/// <c>--crowd [N...]</c>: the headless engine frame of the battle (drawing included) at 300, 1,000, 2,000 and
/// 3,000 walking enemies: median and fastest ms per frame over 120 frames (times 3,000 / N, so each size is
/// timed about as long), the process's CPU per frame, the median and the mean CPU time of the frame's own
/// thread, and µs per enemy of each, to see it grow linearly.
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
                // A small crowd's frame is short and its cost swings with the crowd's own cycle (walkers climb,
                // are hit, start again): timed as many frames more, each size covers about as much time and
                // as many cycles.
                var times = new double[120 * Math.Max(1, (int)Math.Round(3000.0 / count))];
                var own = new double[times.Length];
                // CPU time too: on a busy machine the wall clock also counts the time the process waited.
                var cpu0 = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                for (int i = 0; i < times.Length; i++)
                {
                    double t0 = ThreadCpuMs();
                    var sw = Stopwatch.StartNew();
                    bench.EngineFrame();
                    times[i] = sw.Elapsed.TotalMilliseconds;
                    own[i] = ThreadCpuMs() - t0;
                }
                double ownMean = own.Average();
                Array.Sort(own);
                double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / times.Length;
                Array.Sort(times);
                double median = times[times.Length / 2];
                // The fastest frame is the one the other processes on a shared machine disturbed least.
                double fastest = times[0];
                // The frame's own thread on the CPU: neither the time it waited for a core nor other threads.
                double ownMedian = own[own.Length / 2];
                Console.WriteLine($"{count,5} enemies: {median:F2} ms per frame (median), {median * 1000 / count:F2} us per enemy; CPU {cpu:F2} ms per frame ({cpu * 1000 / count:F2} us per enemy); fastest {fastest:F2} ms ({fastest * 1000 / count:F2} us per enemy); thread {ownMedian:F2} ms ({ownMedian * 1000 / count:F2} us per enemy); thread mean {ownMean:F2} ms ({ownMean * 1000 / count:F2} us per enemy)");
            }
            finally { bench.Cleanup(); }
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int clock_gettime(int clock, out TimeSpec t);

    /// <summary>This thread's CPU time in ms (Linux; elsewhere NaN).</summary>
    static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || clock_gettime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.sec * 1000.0 + t.nsec / 1e6;
    }
}
