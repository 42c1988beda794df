using System.Diagnostics;
using System.Globalization;
using BalanceReport;
using Spectre.Console;

return await ReportCommand.Run(args);

namespace BalanceReport
{
    public static class ReportCommand
    {
        public static async Task<int> Run(string[] args)
        {
            var (o, error) = ReportOptions.Parse(args);
            string usage = ReportOptions.Usage.Replace("{SETS}", string.Join(", ", TableSet.All.Select(s => s.name)));
            if (o == null)
            {
                if (error.Length > 0) Console.Error.WriteLine(error);
                Console.Error.WriteLine(usage);
                return error.Length > 0 ? 2 : 0;
            }
            string dll = o.gameDll ?? DefaultGameDll();
            if (dll == null || !File.Exists(dll))
            {
                Console.Error.WriteLine($"The game build was not found ({dll ?? "no checkout above this tool"}): build it first or give --game.");
                return 2;
            }
            Directory.CreateDirectory(o.outDir);
            string work = Path.Combine(Path.GetTempPath(), "balance-report-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            var clock = Stopwatch.StartNew();
            var runner = new GameRunner(dll, work, o.jobs);
            var roads = new List<RoadRun>();
            var fresh = new List<FreshRun>();
            var starts = new List<Func<Task>>();
            // Roads are the longest runs: they start first, the ad roads (which pause for their ads) before the rest.
            foreach (var mode in new[] { Mode.Ads, Mode.Road }.Where(o.Plays))
                foreach (var group in o.groups)
                    foreach (var set in o.sets)
                        foreach (int seed in o.SeedsOf(mode))
                        {
                            var r = new RoadRun(set, group, mode, seed);
                            roads.Add(r);
                            starts.Add(() => runner.PlayRoad(r, o.lastStage, o.tries));
                        }
            if (o.Plays(Mode.Fresh))
                foreach (var set in o.sets)
                    for (int stage = o.firstStage; stage <= o.lastStage; stage++)
                        foreach (int seed in o.freshSeeds)
                        {
                            var f = new FreshRun(set, seed, stage);
                            fresh.Add(f);
                            starts.Add(() => runner.PlayFresh(f));
                        }

            var load = new LoadWatch();
            var progress = new Progress(starts.Count, roads.Count * o.lastStage + fresh.Count);
            runner.progressed += progress.Add;
            foreach (var r in roads) progress.RoadUnits(r, o.lastStage);
            Console.WriteLine($"Playing {roads.Count} roads and {fresh.Count} fresh battles with {o.jobs} game processes at once.");
            if (o.live && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive)
                await AnsiConsole.Progress()
                    .AutoClear(false)
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                    .StartAsync(async ctx =>
                    {
                        var task = ctx.AddTask(progress.Text(clock.Elapsed, withEstimate: false), maxValue: progress.units);
                        progress.changed += () =>
                        {
                            task.Value = progress.done;
                            task.Description = progress.Text(clock.Elapsed, withEstimate: false);
                        };
                        await Task.WhenAll(starts.Select(s => s()));
                        task.Value = progress.units;
                    });
            else
            {
                // Not a terminal (CI, a log file): a plain line now and then.
                var last = TimeSpan.Zero;
                progress.changed += () =>
                {
                    lock (progress)
                        if (clock.Elapsed - last >= TimeSpan.FromSeconds(15) || progress.runsDone == progress.runs)
                        {
                            last = clock.Elapsed;
                            Console.WriteLine(progress.Text(clock.Elapsed, withEstimate: true));
                        }
                };
                await Task.WhenAll(starts.Select(s => s()));
            }
            clock.Stop();
            load.Stop();
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

            var tables = GameTables.Load(Path.GetDirectoryName(dll));
            var report = new Report(o, fresh, roads, clock.Elapsed, tables, load.Describe());
            File.WriteAllText(Path.Combine(o.outDir, "report.md"), report.Markdown());
            File.WriteAllText(Path.Combine(o.outDir, "runs.csv"), report.RunsCsv());
            foreach (string group in o.groups) Chart.Write(Path.Combine(o.outDir, Chart.FileName(group)), group, o, fresh, roads);
            Console.WriteLine(report.Summary());
            Console.WriteLine($"Wrote {Path.Combine(o.outDir, "report.md")}, runs.csv and {string.Join(", ", o.groups.Select(Chart.FileName))} in {clock.Elapsed.TotalSeconds:F0} s.");
            var broken = fresh.Where(f => f.error != null).Select(f => f.error).Concat(roads.Where(r => r.error != null).Select(r => r.error)).ToList();
            foreach (var b in broken.Take(10)) Console.Error.WriteLine(b);
            return broken.Count == 0 ? 0 : 1;
        }

        /// <summary>The Desktop build of this checkout in the tool's own configuration.</summary>
        static string DefaultGameDll()
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                    return Path.Combine(dir.FullName, "src", "Desktop", "bin", configuration, "net10.0", "Desktop.dll");
            return null;
        }
    }

    /// <summary>
    /// Runs done of all, in units of work: a fresh battle is one, a road one per stage it clears (the rest of
    /// its stages once it ends), so the time left follows the work left rather than the count of runs.
    /// </summary>
    public sealed class Progress
    {
        public readonly int runs;
        public readonly int units;
        public int runsDone { get; private set; }
        public int done { get; private set; }
        public event Action changed;
        readonly Dictionary<RoadRun, int> _roadUnits = new();
        readonly object _lock = new();

        public Progress(int runs, int units)
        {
            this.runs = runs;
            this.units = units;
        }

        public void RoadUnits(RoadRun road, int units) => _roadUnits[road] = units;

        public void Add(object run, bool finished)
        {
            lock (_lock)
            {
                if (run is RoadRun road)
                {
                    int left = _roadUnits[road];
                    int step = finished ? left : Math.Min(1, left);
                    _roadUnits[road] = left - step;
                    done += step;
                }
                else if (finished) done++;
                if (finished) runsDone++;
            }
            changed?.Invoke();
        }

        public string Text(TimeSpan elapsed, bool withEstimate)
        {
            string head = $"runs {runsDone}/{runs}";
            if (!withEstimate) return head;
            if (done == 0) return head;
            double left = elapsed.TotalSeconds * (units - done) / done;
            return head + string.Format(CultureInfo.InvariantCulture, ", {0:F0}% of the work, about {1:F0} s left", 100.0 * done / units, left);
        }
    }

    /// <summary>The machine's load while the report runs (it shares the machine with other work).</summary>
    public sealed class LoadWatch
    {
        readonly Timer _timer;
        readonly List<double> _samples = new();

        public LoadWatch()
        {
            Sample();
            _timer = new Timer(_ => Sample(), null, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10));
        }

        void Sample()
        {
            try
            {
                var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                if (double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double l)) lock (_samples) _samples.Add(l);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        public void Stop()
        {
            _timer.Dispose();
            Sample();
        }

        public string Describe()
        {
            lock (_samples)
                return _samples.Count == 0
                    ? $"{Environment.ProcessorCount} cores"
                    : string.Format(CultureInfo.InvariantCulture, "{0} cores; 1-minute load average {1:F1} at the start, {2:F1} on average, {3:F1} at most",
                        Environment.ProcessorCount, _samples[0], _samples.Average(), _samples.Max());
        }
    }
}
