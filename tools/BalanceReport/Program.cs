using System.Diagnostics;
using System.Globalization;
using BalanceReport;

return await ReportCommand.Main(args);

namespace BalanceReport
{
    /// <summary>The command line: what to play, how many games at once, where the report goes.</summary>
    public sealed class ReportOptions
    {
        public string outDir;
        public string gameDll;
        public int jobs = 8;
        public int[] roadSeeds = { 7, 2, 28, 11 };
        public int[] freshSeeds = { 7, 2, 28 };
        public int firstStage = 1;
        public int lastStage = 30;
        public int tries = 3;
        public bool fresh = true;
        public bool road = true;
        public List<TableSet> sets = TableSet.All.ToList();

        public const string Usage =
@"Usage: dotnet run --project tools/BalanceReport -c Release -- --out DIR [options]
  --out DIR            folder for report.md, runs.csv and balance.png (created)
  --sets A,B           table sets to play (default: all): " + "{SETS}" + @"
  --modes fresh,road   fresh: a new player enters each stage directly; road: a new player plays from the
                       launch on, stage after stage, spending between battles what it earned, retrying a
                       failed stage (default: both)
  --stages A-B         stages of the fresh mode and the last stage of the road (default 1-30)
  --seeds A,B          seeds of the road (default 7,2,28,11)
  --fresh-seeds A,B    seeds of the fresh mode (default 7,2,28)
  --tries N            failures of one stage after which a road stops (default 3)
  --jobs N             game processes at once (default 8)
  --game DLL           the game to run (default: this checkout's Desktop build of the same configuration)";

        public static (ReportOptions, string) Parse(string[] args)
        {
            var o = new ReportOptions();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string v = i + 1 < args.Length ? args[i + 1] : null;
                bool TakeInt(out int n) { i++; return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0; }
                int[] Ints() { i++; return v?.Split(',').Select(x => int.TryParse(x, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? (int?)n : null).ToArray() is { } a2 && a2.All(x => x != null) && a2.Length > 0 ? a2.Select(x => x.Value).ToArray() : null; }
                switch (a)
                {
                    case "--out": o.outDir = v; i++; break;
                    case "--game": o.gameDll = v; i++; break;
                    case "--jobs": if (!TakeInt(out o.jobs)) return (null, $"--jobs needs a positive number, got '{v}'."); break;
                    case "--tries": if (!TakeInt(out o.tries)) return (null, $"--tries needs a positive number, got '{v}'."); break;
                    case "--seeds": if ((o.roadSeeds = Ints()) == null) return (null, $"--seeds needs a list of whole numbers, got '{v}'."); break;
                    case "--fresh-seeds": if ((o.freshSeeds = Ints()) == null) return (null, $"--fresh-seeds needs a list of whole numbers, got '{v}'."); break;
                    case "--stages":
                        {
                            i++;
                            var parts = v?.Split('-') ?? Array.Empty<string>();
                            if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out o.firstStage) || !int.TryParse(parts[^1], out o.lastStage)
                                || o.firstStage < 1 || o.lastStage < o.firstStage)
                                return (null, $"--stages needs A-B with 1 <= A <= B, got '{v}'.");
                            break;
                        }
                    case "--modes":
                        {
                            i++;
                            var modes = v?.Split(',') ?? Array.Empty<string>();
                            if (modes.Length == 0 || modes.Any(m => m is not ("fresh" or "road"))) return (null, $"--modes takes fresh and/or road, got '{v}'.");
                            o.fresh = modes.Contains("fresh");
                            o.road = modes.Contains("road");
                            break;
                        }
                    case "--sets":
                        {
                            i++;
                            var names = v?.Split(',') ?? Array.Empty<string>();
                            var unknown = names.Where(n => TableSet.All.All(s => s.name != n)).ToList();
                            if (names.Length == 0 || unknown.Count > 0) return (null, $"--sets: no table set named {string.Join(", ", unknown)}.");
                            o.sets = TableSet.All.Where(s => names.Contains(s.name)).ToList();
                            break;
                        }
                    case "--help": case "-h": return (null, "");
                    default: return (null, $"Unknown option '{a}'.");
                }
            }
            if (string.IsNullOrWhiteSpace(o.outDir)) return (null, "--out needs a folder.");
            return (o, null);
        }
    }

    /// <summary>One combination of the A/B groups that choose the wave and weapon tables.</summary>
    public sealed record TableSet(string name, string designer, string weapon, string waveTable)
    {
        public const string DefaultWeapon = "WeaponMasterData";

        /// <summary>Every wave table with the default weapon table, and the other weapon table with the default waves.</summary>
        public static readonly TableSet[] All =
        {
            new("default", "", DefaultWeapon, "WaveMasterData_Training_241025"),
            new("short", "Short241122", DefaultWeapon, "WaveMasterData_wave_short_241122"),
            new("ru", "Ru241106", DefaultWeapon, "WaveMasterData_wave_ru_241106"),
            new("easy", "Easy241125", DefaultWeapon, "WaveMasterData_wave_easy_241125"),
            new("easylimited", "EasyLimited241125", DefaultWeapon, "WaveMasterData_wave_easy_limited_241125"),
            new("weapon_ru", "", "WeaponMasterData_ru_241120", "WaveMasterData_Training_241025"),
        };

        public IEnumerable<string> GameArgs()
        {
            yield return "--ab-group"; yield return "Designer=" + designer;
            yield return "--ab-group"; yield return "Weapon=" + weapon;
            // The report never waits for the network clock.
            yield return "--ab-group"; yield return "NetRequired=Off";
        }
    }

    public static class ReportCommand
    {
        public static async Task<int> Main(string[] args)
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
            var jobs = new List<Task>();
            var roads = new List<RoadRun>();
            var fresh = new List<FreshRun>();
            // Roads are the longest runs: they start first.
            if (o.road)
                foreach (var set in o.sets)
                    foreach (int seed in o.roadSeeds)
                    {
                        var r = new RoadRun(set, seed);
                        roads.Add(r);
                        jobs.Add(runner.PlayRoad(r, o.lastStage, o.tries));
                    }
            if (o.fresh)
                foreach (var set in o.sets)
                    for (int stage = o.firstStage; stage <= o.lastStage; stage++)
                        foreach (int seed in o.freshSeeds)
                        {
                            var f = new FreshRun(set, seed, stage);
                            fresh.Add(f);
                            jobs.Add(runner.PlayFresh(f));
                        }
            await Task.WhenAll(jobs);
            clock.Stop();
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

            var report = new Report(o, fresh, roads, clock.Elapsed, WaveEnds(Path.GetDirectoryName(dll)));
            File.WriteAllText(Path.Combine(o.outDir, "report.md"), report.Markdown());
            File.WriteAllText(Path.Combine(o.outDir, "runs.csv"), report.RunsCsv());
            Chart.Write(Path.Combine(o.outDir, "balance.png"), o, fresh, roads);
            Console.WriteLine(report.Summary());
            Console.WriteLine($"Wrote {Path.Combine(o.outDir, "report.md")}, runs.csv and balance.png in {clock.Elapsed.TotalSeconds:F0} s.");
            var broken = fresh.Where(f => f.error != null).Select(f => f.error).Concat(roads.Where(r => r.error != null).Select(r => r.error)).ToList();
            foreach (var b in broken.Take(10)) Console.Error.WriteLine(b);
            return broken.Count == 0 ? 0 : 1;
        }

        /// <summary>The time of each stage's last wave, by wave table, from the tables the game build ships.</summary>
        static Dictionary<string, Dictionary<int, float>> WaveEnds(string gameDir)
        {
            var ends = new Dictionary<string, Dictionary<int, float>>(StringComparer.Ordinal);
            foreach (var table in TableSet.All.Select(s => s.waveTable).Distinct())
            {
                string path = Path.Combine(gameDir, "assets", "masterdata", table + ".csv");
                if (!File.Exists(path)) continue;
                var byStage = new Dictionary<int, float>();
                foreach (var line in File.ReadLines(path).Skip(1))
                {
                    var cells = line.Split(',');
                    if (cells.Length < 3 || !int.TryParse(cells[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage)
                        || !float.TryParse(cells[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float time)) continue;
                    byStage[stage] = Math.Max(byStage.GetValueOrDefault(stage), time);
                }
                ends[table] = byStage;
            }
            return ends;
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
}
