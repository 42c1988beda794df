using System.Globalization;
using System.Text;
using ScottPlot;
using SkiaSharp;

namespace BalanceReport;

/// <summary>The per-stage tables and the bounds of a fair game, as text.</summary>
public sealed class Report
{
    readonly ReportOptions _o;
    readonly List<FreshRun> _fresh;
    readonly List<RoadRun> _roads;
    readonly TimeSpan _elapsed;
    readonly Dictionary<string, Dictionary<int, float>> _waveEnds;

    public Report(ReportOptions o, List<FreshRun> fresh, List<RoadRun> roads, TimeSpan elapsed, Dictionary<string, Dictionary<int, float>> waveEnds)
    {
        _waveEnds = waveEnds;
        _o = o;
        _fresh = fresh;
        _roads = roads;
        _elapsed = elapsed;
    }

    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Fresh runs of one set and stage that gave a summary line.</summary>
    IEnumerable<BattleLine> Fresh(TableSet set, int stage) => _fresh.Where(f => f.set == set && f.stage == stage && f.line != null).Select(f => f.line);

    public static float ClearRate(IEnumerable<BattleLine> lines)
    {
        var l = lines.ToList();
        return l.Count == 0 ? float.NaN : l.Count(b => b.cleared) / (float)l.Count;
    }

    /// <summary>Seeds whose road cleared the stage within the allowed tries, of all road seeds of the set.</summary>
    public static (int ok, int all) RoadClears(IEnumerable<RoadRun> roads, int stage, int tries)
    {
        var r = roads.ToList();
        return (r.Count(x => x.TriesToClear(stage) is > 0 and var n && n <= tries), r.Count);
    }

    /// <summary>Mean share of each damage source over the lines that lost HP, largest first.</summary>
    static string Shares(IEnumerable<BattleLine> lines, int top = 3)
    {
        var hurt = lines.Where(l => l.taken.Count > 0).ToList();
        if (hurt.Count == 0) return "none";
        return string.Join(" ", hurt.SelectMany(l => l.taken).GroupBy(kv => kv.Key)
            .Select(g => (key: g.Key, pct: g.Sum(kv => kv.Value) / (float)hurt.Count))
            .OrderByDescending(x => x.pct).Take(top).Select(x => Inv($"{x.key} {x.pct:F0}%")));
    }

    static string Mean(IEnumerable<float> xs, string format)
    {
        var l = xs.ToList();
        return l.Count == 0 ? "-" : l.Average().ToString(format, CultureInfo.InvariantCulture);
    }

    public string Markdown()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Balance report");
        sb.AppendLine();
        sb.AppendLine(Inv($"Played in {_elapsed.TotalSeconds:F0} s with {_o.jobs} game processes at once; stages {_o.firstStage}-{_o.lastStage}; fresh seeds {string.Join(",", _o.freshSeeds)}; road seeds {string.Join(",", _o.roadSeeds)} (a road stops after {_o.tries} failures of one stage)."));
        sb.AppendLine();
        sb.AppendLine("Fresh: a new player enters the stage directly (`--autoplay --stage N`). Road: a new player from the launch on who spends between battles what the battles paid (`--autoplay --road --autoplay-stages`: gym levels, gems, reward pass, training packs, shop), each next stage from the home screen's carousel, a failed stage tried again.");
        sb.AppendLine("Last wave is the time of the stage's last spawn; time is the mean battle time (fresh: all runs; road: its clears). HP left is the share of the maximum left on a clear. Damage sources: `meleeN` the blow of enemy row N, `shotN` a shot of weapon row N, `head` an enemy pendulum head, `effect` a status effect; peak is the most HP lost within one second in any run.");
        sb.AppendLine();
        sb.AppendLine("## Bounds");
        sb.AppendLine();
        foreach (var line in Bounds()) sb.AppendLine("- " + line);
        foreach (var set in _o.sets)
        {
            sb.AppendLine();
            sb.AppendLine(Inv($"## {set.name}: waves \"{(set.designer.Length == 0 ? "default" : set.designer)}\", weapons \"{set.weapon}\""));
            sb.AppendLine();
            sb.AppendLine("| stage | last wave s | fresh clears | time s | kills | level | HP left | damage taken by source | peak 1 s | road tries by seed | road within tries | road time s | road HP left |");
            sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---|---:|---|---:|---:|---:|");
            var ends = _waveEnds.GetValueOrDefault(set.waveTable);
            var roads = _roads.Where(r => r.set == set).ToList();
            for (int stage = _o.firstStage; stage <= _o.lastStage; stage++)
            {
                var f = Fresh(set, stage).ToList();
                var roadLines = roads.SelectMany(r => r.battles.Where(b => b.stage == stage)).ToList();
                var all = f.Concat(roadLines).ToList();
                string freshClears = f.Count == 0 ? "-" : Inv($"{f.Count(b => b.cleared)}/{f.Count}");
                string tries = roads.Count == 0 ? "-" : string.Join(",", roads.Select(r => r.TriesToClear(stage) is > 0 and var n ? n.ToString(CultureInfo.InvariantCulture) : "x"));
                var (ok, n2) = RoadClears(roads, stage, _o.tries);
                string within = roads.Count == 0 ? "-" : Inv($"{ok}/{n2}");
                string lastWave = ends != null && ends.TryGetValue(stage, out float end) ? end.ToString("F0", CultureInfo.InvariantCulture) : "-";
                string roadTime = Mean(roads.Select(r => r.ClearOf(stage)).Where(b => b != null).Select(b => b.time), "F0");
                string roadHp = Mean(roads.Select(r => r.ClearOf(stage)).Where(b => b != null).Select(b => b.hpShare * 100f), "F0");
                sb.AppendLine(Inv($"| {stage} | {lastWave} | {freshClears} | {Mean(f.Select(b => b.time), "F0")} | {Mean(f.Select(b => (float)b.kills), "F0")} | {Mean(f.Select(b => (float)b.level), "F1")} | {Mean(f.Where(b => b.cleared).Select(b => b.hpShare * 100f), "F0")} | {Shares(all)} | {(all.Count == 0 ? "-" : all.Max(b => b.peak).ToString("F0", CultureInfo.InvariantCulture))} | {tries} | {within} | {roadTime} | {roadHp} |"));
            }
        }
        var broken = _fresh.Where(f => f.error != null).Select(f => f.error).Concat(_roads.Where(r => r.error != null).Select(r => r.error)).ToList();
        if (broken.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("## Runs without a result");
            sb.AppendLine();
            foreach (var b in broken) sb.AppendLine("- " + b);
        }
        return sb.ToString();
    }

    /// <summary>One line per bound and table set: what was asked and what the runs did.</summary>
    public IEnumerable<string> Bounds()
    {
        foreach (var set in _o.sets)
        {
            var roads = _roads.Where(r => r.set == set).ToList();
            if (roads.Count > 0)
            {
                int whole = roads.Count(r => Enumerable.Range(1, _o.lastStage).All(s => r.TriesToClear(s) is > 0 and var n && n <= _o.tries));
                int need = (roads.Count * 3 + 3) / 4;
                string stops = string.Join(", ", roads.Select(r => Inv($"seed {r.seed}: ") + (r.stuckAt == 0 ? Inv($"all {_o.lastStage}") : Inv($"stopped at {r.stuckAt}"))));
                yield return Inv($"{set.name}: road clears every stage 1-{_o.lastStage} within {_o.tries} tries for {whole} of {roads.Count} seeds (asked: {need}) {(whole >= need ? "ok" : "NOT MET")} ({stops})");
            }
            if (_o.fresh && _o.firstStage == 1)
            {
                var first = Enumerable.Range(1, Math.Min(5, _o.lastStage)).SelectMany(s => Fresh(set, s)).ToList();
                bool firstOk = first.Count > 0 && first.All(b => b.cleared);
                var last = Fresh(set, _o.lastStage).ToList();
                bool lastFails = last.Count > 0 && last.All(b => !b.cleared);
                var bands = Enumerable.Range(0, (_o.lastStage + 4) / 5).Select(k => ClearRate(Enumerable.Range(k * 5 + 1, 5).Where(s => s <= _o.lastStage).SelectMany(s => Fresh(set, s)))).ToList();
                bool falling = bands.Zip(bands.Skip(1)).All(p => float.IsNaN(p.First) || float.IsNaN(p.Second) || p.Second <= p.First + 1e-6f);
                yield return Inv($"{set.name}: fresh clears 1-5 {(firstOk ? "ok" : "NOT MET")}; stage {_o.lastStage} fails {(lastFails ? "ok" : "NOT MET")}; clear rate by 5 stages {string.Join(" ", bands.Select(b => float.IsNaN(b) ? "-" : (b * 100).ToString("F0", CultureInfo.InvariantCulture) + "%"))} {(falling ? "falling ok" : "NOT FALLING")}");
            }
        }
    }

    public string Summary() => string.Join(Environment.NewLine, Bounds());

    public string RunsCsv()
    {
        var sb = new StringBuilder("set,mode,seed,battle,stage,result,time,kills,level,hp,maxhp,peak,taken\n");
        foreach (var f in _fresh.Where(f => f.line != null))
            sb.AppendLine(Row(f.set, "fresh", f.seed, 1, f.line));
        foreach (var r in _roads)
            for (int i = 0; i < r.battles.Count; i++) sb.AppendLine(Row(r.set, "road", r.seed, i + 1, r.battles[i]));
        return sb.ToString();
    }

    static string Row(TableSet set, string mode, int seed, int battle, BattleLine b)
        => Inv($"{set.name},{mode},{seed},{battle},{b.stage},{(b.cleared ? "cleared" : "failed")},{b.time:F1},{b.kills},{b.level},{b.hp:F0},{b.maxHp:F0},{b.peak:F0},{string.Join(" ", b.taken.Select(kv => kv.Key + ":" + kv.Value))}");
}

/// <summary>Clear rate and HP left against the stage, one line per table set and mode, two panels in one PNG.</summary>
public static class Chart
{
    const int Width = 1400, PanelHeight = 560;

    public static void Write(string path, ReportOptions o, List<FreshRun> fresh, List<RoadRun> roads)
    {
        var palette = new ScottPlot.Palettes.Category10();
        var stages = Enumerable.Range(o.firstStage, o.lastStage - o.firstStage + 1).ToArray();
        double[] xs = stages.Select(s => (double)s).ToArray();

        Plot Panel(string title, string yLabel, Func<TableSet, int, double> freshValue, Func<TableSet, int, double> roadValue)
        {
            var plot = new Plot();
            plot.Title(title);
            plot.XLabel("stage");
            plot.YLabel(yLabel);
            for (int i = 0; i < o.sets.Count; i++)
            {
                var set = o.sets[i];
                var color = palette.GetColor(i);
                if (o.fresh)
                {
                    var s = plot.Add.Scatter(xs, stages.Select(st => freshValue(set, st)).ToArray());
                    s.Color = color;
                    s.LegendText = set.name + " fresh";
                    s.LineWidth = 2;
                    s.MarkerSize = 5;
                }
                if (o.road)
                {
                    var s = plot.Add.Scatter(xs, stages.Select(st => roadValue(set, st)).ToArray());
                    s.Color = color;
                    s.LegendText = set.name + " road";
                    s.LinePattern = LinePattern.Dashed;
                    s.LineWidth = 2;
                    s.MarkerShape = MarkerShape.OpenSquare;
                    s.MarkerSize = 6;
                }
            }
            plot.Axes.SetLimits(o.firstStage - 0.5, o.lastStage + 0.5, -5, 105);
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(10);
            plot.ShowLegend(Alignment.LowerLeft);
            return plot;
        }

        double Pct(float share) => float.IsNaN(share) ? double.NaN : share * 100.0;
        var clear = Panel("Clear rate (fresh: cleared runs; road: seeds cleared within " + o.tries.ToString(CultureInfo.InvariantCulture) + " tries)", "%",
            (set, st) => Pct(Report.ClearRate(fresh.Where(f => f.set == set && f.stage == st && f.line != null).Select(f => f.line))),
            (set, st) =>
            {
                var (ok, all) = Report.RoadClears(roads.Where(r => r.set == set), st, o.tries);
                return all == 0 ? double.NaN : ok * 100.0 / all;
            });
        var hp = Panel("HP left on a clear (mean share of the maximum)", "%",
            (set, st) =>
            {
                var l = fresh.Where(f => f.set == set && f.stage == st && f.line is { cleared: true }).Select(f => f.line.hpShare).ToList();
                return l.Count == 0 ? double.NaN : l.Average() * 100.0;
            },
            (set, st) =>
            {
                var l = roads.Where(r => r.set == set).Select(r => r.ClearOf(st)).Where(b => b != null).Select(b => b.hpShare).ToList();
                return l.Count == 0 ? double.NaN : l.Average() * 100.0;
            });

        using var surface = SKSurface.Create(new SKImageInfo(Width, PanelHeight * 2));
        surface.Canvas.Clear(SKColors.White);
        int y = 0;
        foreach (var panel in new[] { clear, hp })
        {
            using var bitmap = SKBitmap.Decode(panel.GetImageBytes(Width, PanelHeight, ImageFormat.Png));
            surface.Canvas.DrawBitmap(bitmap, 0, y);
            y += PanelHeight;
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
