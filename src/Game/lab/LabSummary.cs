using System.Globalization;
using System.Text;

/// <summary>The lab's figures for one group of duels (a bot on a level, or on a band of levels).</summary>
public sealed record LabCell(string Bot, int LevelFrom, int LevelTo, int Fights, int Wins, int Losses, int Timeouts,
    int Failed, float MedianLength, float P90Length, float MaxLength, float HitsPerMinute, float LongestHighHips,
    float MedianFirstHit)
{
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
            Percentile(firsts, 0.5f));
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
    /// <summary>The level bands the summary adds up besides single levels.</summary>
    public static readonly (string Name, int From, int To)[] Bands =
    {
        ("2-4", 2, 4), ("5-12", 5, 12), ("3-12", 3, 12), ("bosses", 0, 0),
    };

    public static IEnumerable<LabCell> PerLevel(IReadOnlyList<FightRecord> rows, IEnumerable<string> bots)
    {
        foreach (var bot in bots)
            foreach (var g in rows.Where(r => r.bot == bot).GroupBy(r => r.level).OrderBy(g => g.Key))
                yield return LabCell.Of(bot, g.Key, g.Key, g.ToList());
    }

    /// <summary>One bot over a band of levels; the "bosses" band takes the boss levels among the rows.</summary>
    public static LabCell Band(IReadOnlyList<FightRecord> rows, string bot, (string Name, int From, int To) band, Func<int, bool> isBoss)
    {
        var pick = rows.Where(r => r.bot == bot && (band.Name == "bosses" ? isBoss(r.level) : r.level >= band.From && r.level <= band.To)).ToList();
        int from = pick.Count > 0 ? pick.Min(r => r.level) : band.From;
        int to = pick.Count > 0 ? pick.Max(r => r.level) : band.To;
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
        sb.AppendLine($"{rows.Count} duels, {timeouts} timeouts, {failed} failed, longest fight {longest:0.0} s.").AppendLine();

        sb.AppendLine("## By level band").AppendLine();
        Header(sb, "band");
        foreach (var bot in bots)
            foreach (var band in Bands)
            {
                var cell = Band(rows, bot, band, isBoss);
                if (cell.Fights > 0) Row(sb, cell, band.Name, Band(rows, RandomBot, band, isBoss));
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
        sb.AppendLine($"| bot | {first} | fights | win rate | median length (s) | ÷ random's | p90 length (s) | longest (s) | hits/min | median first hit (s) | longest high hips (s) | timeouts | failed |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
    }

    private static void Row(StringBuilder sb, LabCell c, string label, LabCell? random)
    {
        var ic = CultureInfo.InvariantCulture;
        // How much longer this bot's fights run than random's on the same levels; blank without random rows.
        string ratio = random is { Played: > 0, MedianLength: > 0f } r ? (c.MedianLength / r.MedianLength).ToString("0.00", ic) : "";
        sb.AppendLine(string.Format(ic, "| {0} | {1} | {2} | {3:0}% | {4:0.0} | {5} | {6:0.0} | {7:0.0} | {8:0.0} | {9:0.0} | {10:0.0} | {11} | {12} |",
            c.Bot, label, c.Fights, c.WinRate * 100f, c.MedianLength, ratio, c.P90Length, c.MaxLength, c.HitsPerMinute,
            c.MedianFirstHit, c.LongestHighHips, c.Timeouts, c.Failed));
    }
}
