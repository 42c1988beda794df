using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BalanceReport;

/// <summary>One summary line of the scripted player.</summary>
public sealed record BattleLine(int stage, bool cleared, float time, int kills, int level, float hp, float maxHp,
    IReadOnlyDictionary<string, int> taken, float peak, IReadOnlyList<string> picks, float lost)
{
    static readonly Regex Head = new(@"^AUTOPLAY stage=(\d+) result=(cleared|failed) time=([0-9.]+)s kills=(\d+) level=(\d+)(.*)$", RegexOptions.CultureInvariant);

    /// <summary>The line's fields; null for any other line. Fields after level are optional, read by name.</summary>
    public static BattleLine Parse(string line)
    {
        var m = Head.Match(line ?? "");
        if (!m.Success) return null;
        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in m.Groups[6].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) extra[part[..eq]] = part[(eq + 1)..];
        }
        float F(string key) => extra.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
        var taken = new Dictionary<string, int>(StringComparer.Ordinal);
        if (extra.TryGetValue("taken", out var t) && t != "none")
            foreach (var share in t.Split(','))
            {
                int colon = share.LastIndexOf(':');
                if (colon > 0 && int.TryParse(share[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int pct))
                    taken[share[..colon]] = pct;
            }
        var picks = extra.TryGetValue("picks", out var p) && p != "none" ? p.Split(',', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
        return new BattleLine(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "cleared",
            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), F("hp"), F("maxhp"), taken, F("peak"), picks, F("lost"));
    }

    /// <summary>HP left as a share of the maximum, 0..1.</summary>
    public float hpShare => maxHp > 0f ? hp / maxHp : 0f;

    /// <summary>The battle ended with every HP left (a clear that cost nothing).</summary>
    public bool fullHp => cleared && maxHp > 0f && hp >= maxHp;

    /// <summary>The battle cost some HP (a share of the loss was tallied).</summary>
    public bool hurt => taken.Count > 0;

    /// <summary>The most HP lost within one second, as a share of the maximum.</summary>
    public float peakShare => maxHp > 0f ? peak / maxHp : 0f;
}

/// <summary>A new player entering one stage directly.</summary>
public sealed class FreshRun
{
    public readonly TableSet set;
    public readonly int seed;
    public readonly int stage;
    public BattleLine line;
    public string error;

    public FreshRun(TableSet set, int seed, int stage) { this.set = set; this.seed = seed; this.stage = stage; }
}

/// <summary>A new player from the launch on: every battle in order, a failed stage tried again.</summary>
public sealed class RoadRun
{
    public readonly TableSet set;
    public readonly string group;
    public readonly Mode mode;
    public readonly int seed;
    public readonly List<BattleLine> battles = new();
    /// <summary>Gym levels bought on the home visit after each battle (same index as <see cref="battles"/>).</summary>
    public readonly List<int> gymAfter = new();
    /// <summary>The stage the road stopped at after too many failures; 0 when it reached its end.</summary>
    public int stuckAt;
    public string error;
    /// <summary>The road's "ROAD ... result=failed" lines: an action between battles that could not be done.</summary>
    public readonly List<string> roadFailures = new();

    public RoadRun(TableSet set, string group, Mode mode, int seed) { this.set = set; this.group = group; this.mode = mode; this.seed = seed; }

    /// <summary>Tries (failures plus the clear) the road took for a stage; 0 when it never cleared it.</summary>
    public int TriesToClear(int stage)
    {
        int tries = 0;
        foreach (var b in battles)
        {
            if (b.stage != stage) continue;
            tries++;
            if (b.cleared) return tries;
        }
        return 0;
    }

    public BattleLine ClearOf(int stage) => battles.FirstOrDefault(b => b.stage == stage && b.cleared);

    /// <summary>Index of the first lost battle; -1 without one.</summary>
    public int FirstLossIndex => battles.FindIndex(b => !b.cleared);

    /// <summary>
    /// Index of the battle after which the home tabs open: the first loss, or in the second generation also
    /// the clear of stage 4 or above; -1 when the road never got there.
    /// </summary>
    public int OpenIndex => battles.FindIndex(b => !b.cleared || (group == "V2" && b.stage >= 4));

    /// <summary>Minutes of battle up to and including battle i.</summary>
    public float MinutesTo(int i) => battles.Take(i + 1).Sum(b => b.time) / 60f;

    /// <summary>The command that replays this road.</summary>
    public string Command(int lastStage, int tries)
        => string.Join(" ", GameRunner.RoadArgs(this, lastStage, tries).Select(a => a.Length == 0 || a.EndsWith('=') ? a + "''" : a)) + " --data-dir NEW_FOLDER";
}

/// <summary>Starts the game processes, at most <c>jobs</c> at once, each on a fresh data folder.</summary>
public sealed class GameRunner
{
    // 60 frames a battle second: the longest stage with its result, and a road's home screens, fit well within.
    const int FreshFrames = 120_000;
    const int RoadFramesPerBattle = 60_000;

    readonly string _dll;
    readonly string _work;
    readonly SemaphoreSlim _slots;
    int _folder;

    /// <summary>Raised with the run for each stage a road clears (false), and once when a run ends (true).</summary>
    public event Action<object, bool> progressed;

    public GameRunner(string dll, string work, int jobs)
    {
        _dll = dll;
        _work = work;
        _slots = new SemaphoreSlim(jobs);
    }

    string NewDataDir()
    {
        string dir = Path.Combine(_work, Interlocked.Increment(ref _folder).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static List<string> FreshArgs(FreshRun run)
    {
        var args = new List<string> { "--autoplay", "--headless", "--stage", Inv(run.stage), "--seed", Inv(run.seed), "--frames", Inv(FreshFrames) };
        args.AddRange(run.set.GameArgs());
        // The battle does not depend on the training group; one is fixed so the runs are the same.
        args.Add("--ab-group"); args.Add("Training=On_BatFail");
        return args;
    }

    public static List<string> RoadArgs(RoadRun run, int lastStage, int tries)
    {
        int battles = lastStage * tries;
        // --road: between battles the scripted player spends what it earned through the home screens.
        var args = new List<string> { "--autoplay", "--road", "--headless", "--autoplay-stages", Inv(battles), "--seed", Inv(run.seed),
            "--frames", Inv(battles * RoadFramesPerBattle) };
        if (run.mode == Mode.Ads) args.Add("--watch-ads");
        args.AddRange(run.set.GameArgs());
        args.Add("--ab-group"); args.Add("Training=" + run.group);
        return args;
    }

    public async Task PlayFresh(FreshRun run)
    {
        var args = FreshArgs(run);
        await _slots.WaitAsync();
        try
        {
            string dir = NewDataDir();
            args.Add("--data-dir"); args.Add(dir);
            var (lines, exit) = await Play(args, (_, _) => false);
            run.line = lines.FirstOrDefault();
            if (run.line == null) run.error = $"{run.set.name} seed {run.seed} stage {run.stage}: no summary line (exit code {exit})";
            TryDelete(dir);
        }
        finally { _slots.Release(); }
        progressed?.Invoke(run, true);
    }

    public async Task PlayRoad(RoadRun run, int lastStage, int tries)
    {
        var args = RoadArgs(run, lastStage, tries);
        await _slots.WaitAsync();
        try
        {
            string dir = NewDataDir();
            args.Add("--data-dir"); args.Add(dir);
            var failures = new Dictionary<int, int>();
            // The road ends once the last stage is cleared, or when one stage has failed too often.
            bool Enough(BattleLine b, int gymBefore)
            {
                if (run.battles.Count > 0) run.gymAfter[^1] = gymBefore;
                run.battles.Add(b);
                run.gymAfter.Add(0);
                if (b.cleared)
                {
                    progressed?.Invoke(run, false);
                    return b.stage >= lastStage;
                }
                failures[b.stage] = failures.GetValueOrDefault(b.stage) + 1;
                if (failures[b.stage] < tries) return false;
                run.stuckAt = b.stage;
                return true;
            }
            var (lines, exit) = await Play(args, Enough, run.roadFailures, rest => { if (run.gymAfter.Count > 0) run.gymAfter[^1] = rest; });
            if (lines.Count == 0) run.error = $"{run.set.name} {run.group} {run.mode} seed {run.seed}: no summary line (exit code {exit})";
            else if (run.roadFailures.Count > 0) run.error = $"{run.set.name} {run.group} {run.mode} seed {run.seed}: {run.roadFailures[0]}";
            else if (run.stuckAt == 0 && !lines.Any(l => l.cleared && l.stage >= lastStage))
                run.stuckAt = lines[^1].stage;
            TryDelete(dir);
        }
        finally { _slots.Release(); }
        progressed?.Invoke(run, true);
    }

    /// <summary>
    /// Runs the game; every summary line goes to stop (with the gym levels bought since the line before),
    /// which ends the game early by answering true.
    /// </summary>
    async Task<(List<BattleLine> lines, int exit)> Play(List<string> args, Func<BattleLine, int, bool> stop, List<string> roadFailures = null, Action<int> lastVisit = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The game could not be started.");
        var lines = new List<BattleLine>();
        var errors = p.StandardError.ReadToEndAsync();
        bool stopped = false;
        int gym = 0;
        string text;
        while ((text = await p.StandardOutput.ReadLineAsync()) != null)
        {
            if (text.StartsWith("ROAD ", StringComparison.Ordinal))
            {
                if (roadFailures != null && text.Contains(" result=failed", StringComparison.Ordinal)) roadFailures.Add(text);
                if (text.StartsWith("ROAD action=gym.level_up result=ok", StringComparison.Ordinal)) gym++;
                continue;
            }
            var line = BattleLine.Parse(text);
            if (line == null || stopped) continue;
            lines.Add(line);
            int bought = gym;
            gym = 0;
            if (stop(line, bought))
            {
                stopped = true;
                try { p.Kill(true); } catch (InvalidOperationException) { }
            }
        }
        // The home visit after the last battle (a road that ran out of battles) still counts.
        if (!stopped) lastVisit?.Invoke(gym);
        await p.WaitForExitAsync();
        await errors;
        return (lines, stopped ? 0 : p.ExitCode);
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);
}
