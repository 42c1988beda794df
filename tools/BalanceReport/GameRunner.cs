using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace BalanceReport;

/// <summary>One summary line of the scripted player.</summary>
public sealed record BattleLine(int stage, bool cleared, float time, int kills, int level, float hp, float maxHp,
    IReadOnlyDictionary<string, int> taken, float peak)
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
        return new BattleLine(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "cleared",
            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), F("hp"), F("maxhp"), taken, F("peak"));
    }

    /// <summary>HP left as a share of the maximum, 0..1.</summary>
    public float hpShare => maxHp > 0f ? hp / maxHp : 0f;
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
    public readonly int seed;
    public readonly List<BattleLine> battles = new();
    /// <summary>The stage the road stopped at after too many failures; 0 when it reached its end.</summary>
    public int stuckAt;
    public string error;
    /// <summary>The road's "ROAD ... result=failed" lines: an action between battles that could not be done.</summary>
    public readonly List<string> roadFailures = new();

    public RoadRun(TableSet set, int seed) { this.set = set; this.seed = seed; }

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

    public async Task PlayFresh(FreshRun run)
    {
        var args = new List<string> { "--autoplay", "--headless", "--stage", Inv(run.stage), "--seed", Inv(run.seed), "--frames", Inv(FreshFrames) };
        args.AddRange(run.set.GameArgs());
        await _slots.WaitAsync();
        try
        {
            string dir = NewDataDir();
            args.Add("--data-dir"); args.Add(dir);
            var (lines, exit) = await Play(args, _ => false);
            run.line = lines.FirstOrDefault();
            if (run.line == null) run.error = $"{run.set.name} seed {run.seed} stage {run.stage}: no summary line (exit code {exit})";
            TryDelete(dir);
        }
        finally { _slots.Release(); }
    }

    public async Task PlayRoad(RoadRun run, int lastStage, int tries)
    {
        int battles = lastStage * tries;
        // --road: between battles the scripted player spends what it earned through the home screens.
        var args = new List<string> { "--autoplay", "--road", "--headless", "--autoplay-stages", Inv(battles), "--seed", Inv(run.seed),
            "--frames", Inv(battles * RoadFramesPerBattle) };
        args.AddRange(run.set.GameArgs());
        await _slots.WaitAsync();
        try
        {
            string dir = NewDataDir();
            args.Add("--data-dir"); args.Add(dir);
            var failures = new Dictionary<int, int>();
            // The road ends once the last stage is cleared, or when one stage has failed too often.
            bool Enough(BattleLine b)
            {
                run.battles.Add(b);
                if (b.cleared) return b.stage >= lastStage;
                failures[b.stage] = failures.GetValueOrDefault(b.stage) + 1;
                if (failures[b.stage] < tries) return false;
                run.stuckAt = b.stage;
                return true;
            }
            var (lines, exit) = await Play(args, Enough, run.roadFailures);
            if (lines.Count == 0) run.error = $"{run.set.name} road seed {run.seed}: no summary line (exit code {exit})";
            else if (run.roadFailures.Count > 0) run.error = $"{run.set.name} road seed {run.seed}: {run.roadFailures[0]}";
            else if (run.stuckAt == 0 && !lines.Any(l => l.cleared && l.stage >= lastStage))
                run.stuckAt = lines[^1].stage;
            TryDelete(dir);
        }
        finally { _slots.Release(); }
    }

    /// <summary>Runs the game; every summary line goes to stop, which ends the game early by answering true.</summary>
    async Task<(List<BattleLine> lines, int exit)> Play(List<string> args, Func<BattleLine, bool> stop, List<string> roadFailures = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The game could not be started.");
        var lines = new List<BattleLine>();
        var errors = p.StandardError.ReadToEndAsync();
        bool stopped = false;
        string text;
        while ((text = await p.StandardOutput.ReadLineAsync()) != null)
        {
            if (roadFailures != null && text.StartsWith("ROAD ", StringComparison.Ordinal) && text.Contains(" result=failed", StringComparison.Ordinal))
                roadFailures.Add(text);
            var line = BattleLine.Parse(text);
            if (line == null || stopped) continue;
            lines.Add(line);
            if (stop(line))
            {
                stopped = true;
                try { p.Kill(true); } catch (InvalidOperationException) { }
            }
        }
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
