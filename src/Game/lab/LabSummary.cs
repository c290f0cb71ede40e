using System.Globalization;
using System.Text;

/// <summary>The lab's figures for one group of duels (a bot on a level, or on a band of levels).</summary>
public sealed record LabCell(string Bot, int LevelFrom, int LevelTo, int Fights, int Wins, int Losses, int Timeouts,
    int Failed, float MedianLength, float P90Length, float MaxLength, float HitsPerMinute, float LongestHighHips,
    float MedianFirstHit)
{
    /// <summary>Fights ended by a hazard, by the stall rule's decision and by the time limit's decision.</summary>
    public int HazardEnds { get; init; }
    public int Decisions { get; init; }
    public int TimeLimits { get; init; }
    public float P10Length { get; init; }

    /// <summary>The 95 % Wilson interval of the win rate (0 to 1).</summary>
    public (float Low, float High) WinRateInterval => Wilson(Wins, Played);

    public static (float Low, float High) Wilson(int wins, int n)
    {
        if (n <= 0) return (0f, 0f);
        const double z = 1.959964;
        double p = wins / (double)n, z2 = z * z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return ((float)Math.Max(0, centre - half), (float)Math.Min(1, centre + half));
    }

    /// <summary>Wins among the duels that were played (failed rows left out).</summary>
    public float WinRate => Played > 0 ? Wins / (float)Played : 0f;
    public int Played => Fights - Failed;

    /// <summary>Sums up <paramref name="rows"/> (all of one bot and level band).</summary>
    public static LabCell Of(string bot, int from, int to, IReadOnlyCollection<FightRecord> rows)
    {
        var played = rows.Where(r => r.result != EFightResult.failed).ToList();
        var lengths = played.Select(r => r.length).Order().ToArray();
        float minutes = played.Sum(r => r.length) / 60f;
        int hits = played.Sum(r => r.hitsLanded + r.hitsTaken);
        var firsts = played.Where(r => r.firstHit is not null).Select(r => r.firstHit!.Value).Order().ToArray();
        return new LabCell(bot, from, to, rows.Count,
            played.Count(r => r.result == EFightResult.win),
            played.Count(r => r.result == EFightResult.loss),
            played.Count(r => r.result == EFightResult.timeout),
            rows.Count - played.Count,
            Percentile(lengths, 0.5f), Percentile(lengths, 0.9f), lengths.Length > 0 ? lengths[^1] : 0f,
            minutes > 0f ? hits / minutes : 0f,
            played.Count > 0 ? played.Max(r => r.hipHighLongest) : 0f,
            Percentile(firsts, 0.5f))
        {
            HazardEnds = played.Count(r => r.end == EFightEnd.hazard),
            Decisions = played.Count(r => r.end == EFightEnd.decision),
            TimeLimits = played.Count(r => r.end == EFightEnd.time),
            P10Length = Percentile(lengths, 0.1f),
        };
    }

    /// <summary>The value below which <paramref name="q"/> of the sorted values lie (nearest rank); 0 when empty.</summary>
    public static float Percentile(float[] sorted, float q)
    {
        if (sorted.Length == 0) return 0f;
        int rank = (int)MathF.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>Groups lab rows by bot and level and writes them as summary.md.</summary>
public static class LabSummary
{
    /// <summary>A band of levels: a run of five (1-5, 6-10 …, cut to the levels the rows hold), all levels, or the bosses.</summary>
    public sealed record LevelBand(string Name, Func<int, bool> Holds);

    /// <summary>The run of five a level belongs to: 1-5, 6-10, 11-15 …</summary>
    public static int RunOfFive(int level) => (level - 1) / 5;

    /// <summary>The bands of these rows' own levels: each run of five they touch (named by the levels they hold in
    /// it), then all their levels, then their bosses.</summary>
    public static List<LevelBand> Bands(IReadOnlyList<FightRecord> rows, Func<int, bool> isBoss)
    {
        var levels = rows.Select(r => r.level).Distinct().Order().ToList();
        var bands = new List<LevelBand>();
        if (levels.Count == 0) return bands;
        foreach (var run in levels.GroupBy(RunOfFive))
        {
            int key = run.Key;
            bands.Add(new LevelBand(Range(run.First(), run.Last()), l => RunOfFive(l) == key));
        }
        bands.Add(new LevelBand("all " + Range(levels[0], levels[^1]), _ => true));
        if (levels.Any(isBoss)) bands.Add(new LevelBand("bosses", isBoss));
        return bands;
    }

    private static string Range(int from, int to) =>
        from == to ? from.ToString(CultureInfo.InvariantCulture) : string.Create(CultureInfo.InvariantCulture, $"{from}-{to}");

    public static IEnumerable<LabCell> PerLevel(IReadOnlyList<FightRecord> rows, IEnumerable<string> bots)
    {
        foreach (var bot in bots)
            foreach (var g in rows.Where(r => r.bot == bot).GroupBy(r => r.level).OrderBy(g => g.Key))
                yield return LabCell.Of(bot, g.Key, g.Key, g.ToList());
    }

    /// <summary>One bot over a band of levels.</summary>
    public static LabCell Band(IReadOnlyList<FightRecord> rows, string bot, LevelBand band)
    {
        var pick = rows.Where(r => r.bot == bot && band.Holds(r.level)).ToList();
        int from = pick.Count > 0 ? pick.Min(r => r.level) : 0;
        int to = pick.Count > 0 ? pick.Max(r => r.level) : 0;
        return LabCell.Of(bot, from, to, pick);
    }

    /// <summary>The whole summary as markdown.</summary>
    public static string Markdown(IReadOnlyList<FightRecord> rows, IReadOnlyList<string> bots, Func<int, bool> isBoss, string heading)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# {heading}").AppendLine();
        int timeouts = rows.Count(r => r.result == EFightResult.timeout);
        int failed = rows.Count(r => r.result == EFightResult.failed);
        float longest = rows.Where(r => r.result != EFightResult.failed).Select(r => r.length).DefaultIfEmpty(0f).Max();
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0} duels, {1} timeouts, {2} failed, longest fight {3:0.0} s.",
            rows.Count, timeouts, failed, longest)).AppendLine();
        sb.AppendLine("Ends: sword and hazard are the killing hit's source; decision is the stall rule (no hit for a while), time the fight's time limit.").AppendLine();

        sb.AppendLine("## By level band").AppendLine();
        Header(sb, "band");
        var bands = Bands(rows, isBoss);
        foreach (var bot in bots)
            foreach (var band in bands)
            {
                var cell = Band(rows, bot, band);
                if (cell.Fights > 0) Row(sb, cell, band.Name, Band(rows, RandomBot, band));
            }
        sb.AppendLine();

        sb.AppendLine("## By level").AppendLine();
        Header(sb, "level");
        var randomByLevel = PerLevel(rows, new[] { RandomBot }).ToDictionary(c => c.LevelFrom);
        foreach (var cell in PerLevel(rows, bots))
            Row(sb, cell, cell.LevelFrom.ToString(CultureInfo.InvariantCulture) + (isBoss(cell.LevelFrom) ? " (boss)" : ""),
                randomByLevel.GetValueOrDefault(cell.LevelFrom));
        return sb.ToString();
    }

    // The bot that plays like the opponent: other bots' fight lengths are set against its.
    private const string RandomBot = "random";

    private static void Header(StringBuilder sb, string first)
    {
        sb.AppendLine($"| bot | {first} | fights | win rate | 95% interval | median length (s) | ÷ random's | p90 length (s) | longest (s) | hits/min | median first hit (s) | longest high hips (s) | hazard ends | decisions | time limits | timeouts | failed |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    }

    private static void Row(StringBuilder sb, LabCell c, string label, LabCell? random)
    {
        var ic = CultureInfo.InvariantCulture;
        // How much longer this bot's fights run than random's on the same levels; blank without random rows.
        string ratio = random is { Played: > 0, MedianLength: > 0f } r ? (c.MedianLength / r.MedianLength).ToString("0.00", ic) : "";
        var (low, high) = c.WinRateInterval;
        sb.AppendLine(string.Format(ic, "| {0} | {1} | {2} | {3:0}% | {4:0}-{5:0}% | {6:0.0} | {7} | {8:0.0} | {9:0.0} | {10:0.0} | {11:0.0} | {12:0.0} | {13} | {14} | {15} | {16} | {17} |",
            c.Bot, label, c.Fights, c.WinRate * 100f, low * 100f, high * 100f, c.MedianLength, ratio, c.P90Length, c.MaxLength,
            c.HitsPerMinute, c.MedianFirstHit, c.LongestHighHips, c.HazardEnds, c.Decisions, c.TimeLimits, c.Timeouts, c.Failed));
    }
}
