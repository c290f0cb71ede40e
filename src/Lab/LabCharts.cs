using ScottPlot;
using ScottPlot.TickGenerators;

namespace Lab;

/// <summary>The lab's PNG charts: win rate by level, length distribution, hits per minute by level (one line per bot).</summary>
public static class LabCharts
{
    public const int Width = 900, Height = 520;

    public static readonly string[] Files = { "win-rate.png", "length.png", "hits-per-minute.png" };

    public static void WriteAll(IReadOnlyList<FightRecord> rows, IReadOnlyList<string> bots, Func<int, bool> isBoss, string title, string outDir)
    {
        var cells = LabSummary.PerLevel(rows, bots).ToList();
        ByLevel(cells, bots, c => c.WinRate * 100f, "Win rate by level", "win rate (%)", Path.Combine(outDir, Files[0]), 0, 100);
        Lengths(rows, bots, Path.Combine(outDir, Files[1]));
        ByLevel(cells, bots, c => c.HitsPerMinute, "Hits per minute by level", "hits per minute (both sides)", Path.Combine(outDir, Files[2]), 0, null);
    }

    private static void ByLevel(List<LabCell> cells, IReadOnlyList<string> bots, Func<LabCell, float> value, string title,
        string yLabel, string path, double yMin, double? yMax)
    {
        var plot = new Plot();
        foreach (var bot in bots)
        {
            var mine = cells.Where(c => c.Bot == bot).OrderBy(c => c.LevelFrom).ToList();
            if (mine.Count == 0) continue;
            var line = plot.Add.Scatter(mine.Select(c => (double)c.LevelFrom).ToArray(), mine.Select(c => (double)value(c)).ToArray());
            line.LegendText = bot;
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        plot.Title(title);
        plot.XLabel("level");
        plot.Axes.Bottom.TickGenerator = new NumericFixedInterval(1);
        plot.YLabel(yLabel);
        plot.ShowLegend();
        plot.Axes.AutoScale();
        var limits = plot.Axes.GetLimits();
        plot.Axes.SetLimitsY(yMin, yMax ?? Math.Max(1, limits.Top * 1.1));
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Share of each bot's duels by length, in 10 s bins (the last bin holds everything longer).</summary>
    private static void Lengths(IReadOnlyList<FightRecord> rows, IReadOnlyList<string> bots, string path)
    {
        const int bin = 10, bins = 16;
        var plot = new Plot();
        double[] xs = Enumerable.Range(0, bins).Select(i => i * bin + bin / 2.0).ToArray();
        foreach (var bot in bots)
        {
            var mine = rows.Where(r => r.bot == bot && r.result != EFightResult.failed).ToList();
            if (mine.Count == 0) continue;
            var counts = new double[bins];
            foreach (var r in mine) counts[Math.Clamp((int)(r.length / bin), 0, bins - 1)]++;
            for (int i = 0; i < bins; i++) counts[i] = counts[i] * 100.0 / mine.Count;
            var line = plot.Add.Scatter(xs, counts);
            line.LegendText = bot;
            line.LineWidth = 2;
            line.MarkerSize = 6;
        }
        plot.Title("Fight length distribution");
        plot.XLabel($"fight length (s, {bin} s bins; the last holds {bin * (bins - 1)} s and more)");
        plot.YLabel("share of duels (%)");
        plot.ShowLegend();
        plot.Axes.AutoScale();
        plot.Axes.SetLimitsY(0, Math.Max(1, plot.Axes.GetLimits().Top * 1.05));
        plot.SavePng(path, Width, Height);
    }
}
