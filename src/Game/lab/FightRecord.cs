using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

/// <summary>How one lab duel ended.</summary>
public enum EFightResult
{
    win,
    loss,
    timeout,
    failed,
}

/// <summary>What the lab measured of one duel (one row of fights.csv). Times are in seconds of the fight's own
/// clock as a player lives it (real time, slow motion included), heights in metres above the floor.</summary>
public sealed record FightRecord
{
    public int level { get; init; }
    public string bot { get; init; } = "";
    public int seed { get; init; }
    public EFightResult result { get; init; }
    public float length { get; init; }
    public int hitsLanded { get; init; }
    public int hitsTaken { get; init; }
    /// <summary>Hits of the arena's hazards, on either side (counted in the landed and taken hits too).</summary>
    public int hazardHits { get; init; }
    /// <summary>Seconds until the first hit of either side; null when nobody was hit.</summary>
    public float? firstHit { get; init; }
    public float hipPeak { get; init; }
    /// <summary>All the time (game clock) the player's hips spent above <see cref="LabDuel.HighHips"/>.</summary>
    public float hipHighTime { get; init; }
    /// <summary>The longest stretch in a row (game clock) above <see cref="LabDuel.HighHips"/>.</summary>
    public float hipHighLongest { get; init; }
    public int frames { get; init; }
    public float wallTime { get; init; }
    public string error { get; init; } = "";

    public static readonly string[] Columns =
    {
        "level", "bot", "seed", "result", "length_s", "hits_landed", "hits_taken", "hazard_hits", "first_hit_s", "hip_peak_m",
        "hip_above_2.5m_s", "hip_above_2.5m_longest_s", "frames", "wall_s", "error",
    };

    public static string CsvHeader => string.Join(",", Columns);

    /// <summary>A failed row: the duel could not be run or measured.</summary>
    public static FightRecord Failed(int level, string bot, int seed, string error, float wallTime = 0f) => new()
    {
        level = level, bot = bot, seed = seed, result = EFightResult.failed, error = error, wallTime = wallTime,
    };

    [JsonIgnore]
    public bool Finished => result is EFightResult.win or EFightResult.loss;

    /// <summary>Hits landed and taken per minute of fight.</summary>
    [JsonIgnore]
    public float HitsPerMinute => length > 0f ? (hitsLanded + hitsTaken) * 60f / length : 0f;

    public string ToCsvRow()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(",",
            level.ToString(c), Csv(bot), seed.ToString(c), result.ToString(), F(length), hitsLanded.ToString(c),
            hitsTaken.ToString(c), hazardHits.ToString(c), firstHit is { } f ? F(f) : "", F(hipPeak), F(hipHighTime), F(hipHighLongest),
            frames.ToString(c), F(wallTime), Csv(error));
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // Quotes a field that holds a separator, a quote or a line break, doubling inner quotes.
    internal static string Csv(string text)
    {
        if (text.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0) return text;
        var sb = new StringBuilder("\"");
        foreach (char ch in text) sb.Append(ch == '"' ? "\"\"" : ch.ToString());
        return sb.Append('"').ToString();
    }
}
