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

/// <summary>What ended a lab duel: the killing hit's source (a blade, a hazard, the stall rule's decision, the time
/// limit's decision), the lab's own fight timeout, or a duel that could not be played.</summary>
public enum EFightEnd
{
    sword,
    hazard,
    decision,
    time,
    timeout,
    failed,
}

/// <summary>What the lab measured of one duel (one row of fights.csv). Times are in seconds of the fight's own
/// clock as a player lives it (real time, slow motion included), heights in metres above the floor.</summary>
public sealed record FightRecord
{
    public int level { get; init; }
    public string bot { get; init; } = "";
    /// <summary>The player's weapon (its catalogue id; 0 is the starting sword).</summary>
    public int weapon { get; init; }
    public int seed { get; init; }
    public EFightResult result { get; init; }
    public EFightEnd end { get; init; }
    public float length { get; init; }
    public int hitsLanded { get; init; }
    public int hitsTaken { get; init; }
    /// <summary>Hits of the arena's hazards, on either side (counted in the landed and taken hits too); a fight the
    /// stall rule or the time limit decided is not one.</summary>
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
        "level", "bot", "weapon", "seed", "result", "end", "length_s", "hits_landed", "hits_taken", "hazard_hits", "first_hit_s", "hip_peak_m",
        "hip_above_2.5m_s", "hip_above_2.5m_longest_s", "frames", "wall_s", "error",
    };

    public static string CsvHeader => string.Join(",", Columns);

    /// <summary>A failed row: the duel could not be run or measured.</summary>
    public static FightRecord Failed(int level, string bot, int seed, string error, float wallTime = 0f, int weapon = 0) => new()
    {
        level = level,
        bot = bot,
        weapon = weapon,
        seed = seed,
        result = EFightResult.failed,
        end = EFightEnd.failed,
        error = error,
        wallTime = wallTime,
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
            level.ToString(c), Csv(bot), weapon.ToString(c), seed.ToString(c), result.ToString(), end.ToString(), F(length), hitsLanded.ToString(c),
            hitsTaken.ToString(c), hazardHits.ToString(c), firstHit is { } f ? F(f) : "", F(hipPeak), F(hipHighTime), F(hipHighLongest),
            frames.ToString(c), F(wallTime), Csv(error.ReplaceLineEndings(" ")));
    }

    /// <summary>Reads a row that <see cref="ToCsvRow"/> wrote under <paramref name="header"/>; null with a reason when it does not fit.</summary>
    public static FightRecord? FromCsvRow(string line, IReadOnlyList<string> header, out string error)
    {
        error = "";
        var f = SplitCsv(line);
        if (f is null || f.Count != header.Count)
        {
            error = $"has {f?.Count ?? 0} fields where the header has {header.Count}";
            return null;
        }
        var at = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < header.Count; i++) at[header[i]] = f[i];
        foreach (var name in Columns)
            if (!at.ContainsKey(name)) { error = $"lacks the column {name}"; return null; }
        var c = CultureInfo.InvariantCulture;
        bool ok = true;
        int I(string k) { ok &= int.TryParse(at[k], NumberStyles.AllowLeadingSign, c, out int v); return v; }
        float Fl(string k) { ok &= float.TryParse(at[k], NumberStyles.Float, c, out float v); return v; }
        T E<T>(string k) where T : struct, Enum { ok &= Enum.TryParse(at[k], false, out T v) && Enum.IsDefined(v); return v; }
        var record = new FightRecord
        {
            level = I("level"),
            bot = at["bot"],
            weapon = I("weapon"),
            seed = I("seed"),
            result = E<EFightResult>("result"),
            end = E<EFightEnd>("end"),
            length = Fl("length_s"),
            hitsLanded = I("hits_landed"),
            hitsTaken = I("hits_taken"),
            hazardHits = I("hazard_hits"),
            firstHit = at["first_hit_s"].Length == 0 ? null : Fl("first_hit_s"),
            hipPeak = Fl("hip_peak_m"),
            hipHighTime = Fl("hip_above_2.5m_s"),
            hipHighLongest = Fl("hip_above_2.5m_longest_s"),
            frames = I("frames"),
            wallTime = Fl("wall_s"),
            error = at["error"],
        };
        if (!ok) { error = "has a field that does not read as its column's kind"; return null; }
        return record;
    }

    /// <summary>The fields of one CSV line (quoted fields with doubled quotes inside); null when a quote is left open.</summary>
    public static List<string>? SplitCsv(string line)
    {
        var fields = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                if (ch != '"') sb.Append(ch);
                else if (i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i++; }
                else quoted = false;
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { fields.Add(sb.ToString()); sb.Clear(); }
            else sb.Append(ch);
        }
        if (quoted) return null;
        fields.Add(sb.ToString());
        return fields;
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
