/*
 * Draws one panel for each table set, renders it with ScottPlot to PNG bytes, then pastes the
 * decoded panels with SkiaSharp into one image saved at the given path. The panels share the stage
 * axis, the colours and the run lists of the enclosing method. Shares from 0 to 1 become
 * percentages here, and a stage without data stays NaN, so it is not mistaken for zero.
 */
using System.Globalization;
using ScottPlot;
using SkiaSharp;

namespace BalanceReport;

/// <summary>
/// One PNG per training group: a panel per table set with the road's and the ad road's HP left at each
/// stage's clear, the fresh clear rate, and a cross for every lost battle of the roads.
/// </summary>
public static class Chart
{
    const int PanelWidth = 760, PanelHeight = 360, Columns = 2;

    public static string FileName(string group) => "balance-" + group + ".png";

    /// <summary>
    /// The roads are narrowed to the group but the fresh runs are not, so the fresh curve is the
    /// same in each group's chart. A file already at path is replaced; its folder must exist.
    /// </summary>
    public static void Write(string path, string group, ReportOptions o, List<FreshRun> fresh, List<RoadRun> roads)
    {
        var stages = Enumerable.Range(o.firstStage, o.lastStage - o.firstStage + 1).ToArray();
        double[] xs = stages.Select(s => (double)s).ToArray();
        var palette = new ScottPlot.Palettes.Category10();
        Color roadColor = palette.GetColor(0), adColor = palette.GetColor(1), freshColor = palette.GetColor(7), lossColor = palette.GetColor(3);

        Plot Panel(TableSet set)
        {
            var plot = new Plot();
            var mine = roads.Where(r => r.group == group && r.set == set).ToList();
            // Median over the roads that cleared the stage. A road that never did has no clear and
            // drops out, so a high value can rest on few roads. Clears with shares 0.2, 0.5 and
            // 0.9 plot as 50.
            double HpAt(Mode mode, int st)
            {
                float m = Report.Median(mine.Where(r => r.mode == mode).Select(r => r.ClearOf(st)).Where(b => b != null).Select(b => b.hpShare));
                return float.IsNaN(m) ? double.NaN : m * 100.0;
            }
            // Two roads that first lose at the same stage name it twice. The index test has to
            // come first, since the -1 of a road without a loss would throw as an index.
            var firsts = mine.Where(r => r.mode == Mode.Road && r.FirstLossIndex >= 0).Select(r => r.battles[r.FirstLossIndex].stage).ToList();
            plot.Title(set.name + "  (" + group + ")" + (firsts.Count > 0 ? "  first loss at " + string.Join(",", firsts.Select(s => s.ToString(CultureInfo.InvariantCulture))) : ""), 13);
            plot.XLabel("stage", 11);
            plot.YLabel("%", 11);
            if (o.Plays(Mode.Fresh))
            {
                var s = plot.Add.Scatter(xs, stages.Select(st =>
                {
                    // A game that left no summary line is kept out of the rate, not counted as a
                    // failure.
                    float r = Report.ClearRate(fresh.Where(f => f.set == set && f.stage == st && f.line != null).Select(f => f.line));
                    return float.IsNaN(r) ? double.NaN : r * 100.0;
                }).ToArray());
                s.Color = freshColor;
                s.LegendText = "fresh clear rate";
                s.LinePattern = LinePattern.Dotted;
                s.LineWidth = 2;
                s.MarkerSize = 4;
            }
            foreach (var (mode, color, label) in new[] { (Mode.Road, roadColor, "road HP left"), (Mode.Ads, adColor, "ad road HP left") })
            {
                if (!o.Plays(mode)) continue;
                var s = plot.Add.Scatter(xs, stages.Select(st => HpAt(mode, st)).ToArray());
                s.Color = color;
                s.LegendText = label + " (median)";
                s.LineWidth = mode == Mode.Road ? 2.5f : 1.5f;
                s.LinePattern = mode == Mode.Road ? LinePattern.Solid : LinePattern.Dashed;
                s.MarkerSize = mode == Mode.Road ? 5 : 3;
            }
            // Each lost battle of the roads, stacked at its stage.
            var lx = new List<double>();
            var ly = new List<double>();
            // The height only separates the crosses and is no percentage: three losses at one
            // stage sit at 3, 9 and 15.
            foreach (var g in mine.SelectMany(r => r.battles.Where(b => !b.cleared)).GroupBy(b => b.stage))
                for (int k = 0; k < g.Count(); k++) { lx.Add(g.Key); ly.Add(3 + 6 * k); }
            if (lx.Count > 0)
            {
                var m = plot.Add.Markers(lx.ToArray(), ly.ToArray(), MarkerShape.Eks, 9, lossColor);
                m.LegendText = "lost battle";
            }
            plot.Axes.SetLimits(o.firstStage - 0.5, o.lastStage + 0.5, -5, 105);
            // Ticks thin out from 16 stages up: 1-15 differs by 14 and steps by 1, 1-16 differs by
            // 15 and steps by 2.
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(o.lastStage - o.firstStage >= 15 ? 2 : 1);
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(20);
            plot.ShowLegend(Alignment.LowerLeft);
            plot.Legend.FontSize = 10;
            return plot;
        }

        var panels = o.sets.Select(Panel).ToList();
        // Rounds up so that an odd last panel still gets a row: 5 panels give (5 + 1) / 2 = 3.
        int rows = (panels.Count + Columns - 1) / Columns;
        int columns = Math.Min(Columns, panels.Count);
        using var surface = SKSurface.Create(new SKImageInfo(PanelWidth * columns, PanelHeight * rows));
        surface.Canvas.Clear(SKColors.White);
        for (int i = 0; i < panels.Count; i++)
        {
            using var bitmap = SKBitmap.Decode(panels[i].GetImageBytes(PanelWidth, PanelHeight, ImageFormat.Png));
            // Fills row by row: panel 3 lands in column 1 of row 1, at x 760 and y 360.
            surface.Canvas.DrawBitmap(bitmap, i % Columns * PanelWidth, i / Columns * PanelHeight);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
