/*
 * Turns fight records into four PNG charts that compare results level by level. WriteAll is the
 * entry point: it condenses the records into cells, collects the sorted levels and calls one
 * drawing method per chart. Each of these gets its plot from NewPlot, adds its data and the boss
 * marks, and finishes in Save, which fixes the axes and writes the file. Three charts read the
 * cells, while the one on how fights ended counts the raw records itself. No state is carried from
 * one chart to the next.
 */
using System.Globalization;
using ScottPlot;
using ScottPlot.TickGenerators;

namespace Lab;

/// <summary>
/// The lab's PNG charts: win rate by level (95 % intervals, the target band, bosses marked), median length by level
/// (p10-p90 band, the target band), how fights ended per level, and the spammer's longest high-hips stretch. Every
/// bot has one colour in every run, and the legend sits outside the plotting area.
/// </summary>
public static class LabCharts
{
    public const int Width = 1100, Height = 560;

    /// <summary>
    /// WriteAll picks these names by position, so a change of order here would save charts under
    /// each other's names.
    /// </summary>
    public static readonly string[] Files = { "win-rate.png", "length.png", "ends.png", "high-hips.png" };

    /// <summary>Targets the charts shade: random's win rate on ordinary levels, random's median length.</summary>
    public const double WinLow = 50, WinHigh = 85, LengthLow = 15, LengthHigh = 45, PassiveWinMax = 10;

    /// <summary>Each bot's colour, fixed by the bot (not by its place in the run's list).</summary>
    public static Color BotColor(string bot) => bot switch
    {
        "random" => Color.FromHex("#1f77b4"),
        "passive" => Color.FromHex("#7f7f7f"),
        "spammer" => Color.FromHex("#ff7f0e"),
        "aimer" => Color.FromHex("#2ca02c"),
        _ => Color.FromHex("#9467bd"),
    };

    /// <summary>
    /// The order is also the stacking order in the chart of endings, first entry at the bottom.
    /// Ends counts only the kinds listed here, so a kind missing from the table would leave its
    /// columns short of 100 %.
    /// </summary>
    private static readonly (EFightEnd End, string Hex)[] EndColors =
    {
        (EFightEnd.sword, "#4c72b0"), (EFightEnd.hazard, "#dd8452"), (EFightEnd.decision, "#c44e52"),
        (EFightEnd.time, "#8172b3"), (EFightEnd.timeout, "#937860"), (EFightEnd.failed, "#222222"),
    };

    public static void WriteAll(IReadOnlyList<FightRecord> rows, IReadOnlyList<string> bots, Func<int, bool> isBoss, string title, string outDir)
    {
        // Kept as a list because the counts below and three of the charts go through it again.
        var cells = LabSummary.PerLevel(rows, bots).ToList();
        // Must be in ascending order: Save takes the first and last entries as the range of the x
        // axis.
        var levels = rows.Select(r => r.level).Distinct().Order().ToList();
        // Cells with 20 to 30 duels give "n = 20-30". The check for an empty list comes first
        // because Min and Max throw on one.
        string n = cells.Count > 0 ? $"n = {cells.Min(c => c.Played)}-{cells.Max(c => c.Played)} duels per level and bot" : "no duels";
        // Equal counts would read "30-30", so a single number replaces the range.
        if (cells.Count > 0 && cells.Min(c => c.Played) == cells.Max(c => c.Played)) n = $"n = {cells[0].Played} duels per level and bot";
        WinRate(cells, bots, levels, isBoss, $"Win rate by level ({n})", Path.Combine(outDir, Files[0]));
        Lengths(cells, bots, levels, isBoss, $"Median fight length by level, p10-p90 shaded ({n})", Path.Combine(outDir, Files[1]));
        Ends(rows, levels, isBoss, $"How fights ended, all bots ({n})", Path.Combine(outDir, Files[2]));
        HighHips(cells, levels, isBoss, $"Spammer's longest stretch with the hips above {LabDuel.HighHips} m ({n})", Path.Combine(outDir, Files[3]));
    }

    private static Plot NewPlot(string title, string yLabel, IReadOnlyList<int> levels)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel(yLabel);
        // The number of levels decides the spacing, not the highest level: up to 20 levels get a
        // tick each, 21 to 60 a tick every 5, and more a tick every 10.
        int step = levels.Count <= 20 ? 1 : levels.Count <= 60 ? 5 : 10;
        plot.Axes.Bottom.TickGenerator = new NumericFixedInterval(step);
        return plot;
    }

    // A warm band with dashed edges, so it reads through the bots' own shaded bands.
    private static void TargetBand(Plot plot, double low, double high, string label)
    {
        // A vertical span is bounded in y and crosses the full width, so low and high are values
        // on the y axis.
        var band = plot.Add.VerticalSpan(low, high);
        band.FillStyle.Color = Color.FromHex("#f2c200").WithAlpha(0.22);
        band.LineStyle.Width = 0;
        band.LegendText = label;
        foreach (var y in new[] { low, high }) plot.Add.HorizontalLine(y, 1f, Color.FromHex("#b08d00").WithAlpha(0.8), LinePattern.Dashed);
    }

    private static void MarkBosses(Plot plot, IReadOnlyList<int> levels, Func<int, bool> isBoss)
    {
        bool first = true;
        foreach (var level in levels.Where(isBoss))
        {
            var line = plot.Add.VerticalLine(level, 1.5f, Color.FromHex("#b22222").WithAlpha(0.45), LinePattern.Dotted);
            // Only the first line gets a legend text, or the legend would repeat the entry for
            // each boss level.
            if (first) line.LegendText = "boss level";
            first = false;
        }
    }

    private static void Save(Plot plot, IReadOnlyList<int> levels, double yMin, double yMax, string path)
    {
        // Without levels the range falls back to 0 to 1. The margin of 0.7 leaves room for the
        // bars of the endings chart, which reach 0.4 past their level, and for the sideways shift
        // of the bots in the win rate chart. A single level 5 gives 4.3 to 5.7.
        double from = levels.Count > 0 ? levels[0] : 0, to = levels.Count > 0 ? levels[^1] : 1;
        plot.Axes.SetLimitsX(from - 0.7, to + 0.7);
        plot.Axes.SetLimitsY(yMin, yMax);
        plot.ShowLegend(Edge.Right);
        plot.SavePng(path, Width, Height);
    }

    private static void WinRate(List<LabCell> cells, IReadOnlyList<string> bots, IReadOnlyList<int> levels, Func<int, bool> isBoss, string title, string path)
    {
        var plot = NewPlot(title, "win rate (%), 95 % interval", levels);
        TargetBand(plot, WinLow, WinHigh, $"random's target ({WinLow:0}-{WinHigh:0} %)");
        // A line rather than a band, as this target is only an upper limit. It is drawn even when
        // the run has no passive bot.
        var cap = plot.Add.HorizontalLine(PassiveWinMax, 1.5f, BotColor("passive").WithAlpha(0.8), LinePattern.Dashed);
        cap.LegendText = $"passive at most {PassiveWinMax:0} %";
        MarkBosses(plot, levels, isBoss);
        // Bots side by side within a level, so their whiskers do not hide each other.
        for (int b = 0; b < bots.Count; b++)
        {
            // Sorted by level because the scatter line joins its points in the order given.
            var mine = cells.Where(c => c.Bot == bots[b]).OrderBy(c => c.LevelFrom).ToList();
            if (mine.Count == 0) continue;
            // Centres the group on the level: four bots land at -0.18, -0.06, 0.06 and 0.18. The
            // slot follows the bot's place in the list, so a bot without cells leaves a gap and
            // the others do not move.
            double offset = bots.Count > 1 ? (b - (bots.Count - 1) / 2.0) * 0.12 : 0;
            double[] xs = mine.Select(c => c.LevelFrom + offset).ToArray();
            double[] ys = mine.Select(c => c.WinRate * 100.0).ToArray();
            var color = BotColor(bots[b]);
            var bars = plot.Add.ErrorBar(xs, ys, mine.Select(c => (c.WinRate - c.WinRateInterval.Low) * 100.0).ToArray());
            // The interval need not be symmetric about the rate, so the single error passed above
            // is replaced by one for each side. A rate of 0.7 with an interval of 0.5 to 0.85
            // gives 20 down and 15 up.
            bars.YErrorNegative = mine.Select(c => (c.WinRate - c.WinRateInterval.Low) * 100.0).ToArray();
            bars.YErrorPositive = mine.Select(c => (c.WinRateInterval.High - c.WinRate) * 100.0).ToArray();
            bars.Color = color.WithAlpha(0.7);
            var line = plot.Add.Scatter(xs, ys, color);
            line.LegendText = bots[b];
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        // Below 0, so a line at 0 (the passive bot's) stays clear of the axis.
        Save(plot, levels, -4, 104, path);
    }

    private static void Lengths(List<LabCell> cells, IReadOnlyList<string> bots, IReadOnlyList<int> levels, Func<int, bool> isBoss, string title, string path)
    {
        var plot = NewPlot(title, "fight length (s)", levels);
        TargetBand(plot, LengthLow, LengthHigh, $"random's target median ({LengthLow:0}-{LengthHigh:0} s)");
        MarkBosses(plot, levels, isBoss);
        // Starts at the target's upper edge, so the band stays in the picture when the fights are
        // short; only a longer p90 raises it.
        double top = LengthHigh;
        foreach (var bot in bots)
        {
            var mine = cells.Where(c => c.Bot == bot && c.Played > 0).OrderBy(c => c.LevelFrom).ToList();
            if (mine.Count == 0) continue;
            var color = BotColor(bot);
            double[] xs = mine.Select(c => (double)c.LevelFrom).ToArray();
            var fill = plot.Add.FillY(xs, mine.Select(c => (double)c.P10Length).ToArray(), mine.Select(c => (double)c.P90Length).ToArray());
            fill.FillStyle.Color = color.WithAlpha(0.15);
            fill.LineStyle.Width = 0;
            var line = plot.Add.Scatter(xs, mine.Select(c => (double)c.MedianLength).ToArray(), color);
            line.LegendText = bot;
            line.LineWidth = 2;
            line.MarkerSize = 7;
            top = Math.Max(top, mine.Max(c => c.P90Length));
        }
        // Leaves headroom of 8 % plus 2 s above the highest value: a top of 45 ends the axis at
        // 50.6.
        Save(plot, levels, -2, top * 1.08 + 2, path);
    }

    private static void Ends(IReadOnlyList<FightRecord> rows, IReadOnlyList<int> levels, Func<int, bool> isBoss, string title, string path)
    {
        var plot = NewPlot(title, "share of duels (%)", levels);
        var byLevel = rows.GroupBy(r => r.level).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (end, hex) in EndColors)
        {
            var color = Color.FromHex(hex);
            var bars = new List<Bar>();
            foreach (var level in levels)
            {
                // The lookup cannot miss and the list is not empty, because the levels and the
                // groups come from the same rows. The divisions below depend on that.
                var mine = byLevel[level];
                // Adds up the kinds listed before this one, which is where its bar starts. With 20
                // duels, 10 ended by sword, 4 by hazard and 6 by decision, the decision bar starts
                // at 70 and is 30 high.
                double below = EndColors.TakeWhile(e => e.End != end).Sum(e => mine.Count(r => r.end == e.End)) * 100.0 / mine.Count;
                double share = mine.Count(r => r.end == end) * 100.0 / mine.Count;
                if (share <= 0) continue;
                // Value is the bar's upper end, not its height, so the base is added to the share.
                bars.Add(new Bar { Position = level, ValueBase = below, Value = below + share, FillColor = color, LineWidth = 0, Size = 0.8 });
            }
            // Each kind of end keeps its colour in every run; kinds that did not happen stay out of the legend.
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = end.ToString();
            plotted.Color = color;
        }
        MarkBosses(plot, levels, isBoss);
        Save(plot, levels, 0, 100, path);
    }

    private static void HighHips(List<LabCell> cells, IReadOnlyList<int> levels, Func<int, bool> isBoss, string title, string path)
    {
        var plot = NewPlot(title, "longest stretch in a fight (s, game clock)", levels);
        MarkBosses(plot, levels, isBoss);
        var mine = cells.Where(c => c.Bot == "spammer" && c.Played > 0).OrderBy(c => c.LevelFrom).ToList();
        // Keeps the axis at least 1.15 s high when there are no spammer duels or its stretches are
        // all very short.
        double top = 1;
        if (mine.Count > 0)
        {
            var xs = mine.Select(c => (double)c.LevelFrom).ToArray();
            var longest = plot.Add.Scatter(xs, mine.Select(c => (double)c.LongestHighHips).ToArray(), BotColor("spammer"));
            longest.LegendText = "spammer, longest of the level";
            longest.LineWidth = 2;
            longest.MarkerSize = 7;
            top = Math.Max(top, mine.Max(c => c.LongestHighHips));
        }
        else plot.Add.Annotation("no spammer duels in this run");
        Save(plot, levels, -0.1, top * 1.15, path);
    }

    /// <summary>
    /// Rounds to a whole number without scaling or adding a sign, so a share must already be in
    /// percent: 62.4 gives "62".
    /// </summary>
    internal static string Percent(double v) => v.ToString("0", CultureInfo.InvariantCulture);
}
