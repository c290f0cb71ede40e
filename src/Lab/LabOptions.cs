using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lab;

/// <summary>One duel of a run: level, bot, seed and the player's outfit.</summary>
public readonly record struct LabDuelKey(int Level, string Bot, int Seed, LabOutfit Outfit)
{
    /// <summary>The line a worker is sent: "LEVEL,BOT,SEED;OUTFIT".</summary>
    public string ToRequest() => string.Create(CultureInfo.InvariantCulture, $"{Level},{Bot},{Seed};{Outfit}");

    public static bool TryParseRequest(string line, out LabDuelKey duel, out string error)
    {
        duel = default;
        var halves = line.Split(';', 2);
        if (!LabOptions.TryParseDuel(halves[0], out var d, out error)) return false;
        var outfit = LabOutfit.Starting;
        if (halves.Length == 2 && halves[1].Length > 0 && !LabOutfit.TryParse(halves[1], out outfit, out error)) return false;
        duel = new LabDuelKey(d.Level, d.Bot, d.Seed, outfit);
        return true;
    }
}

/// <summary>The K-th (from 1) of N disjoint parts of a run.</summary>
public readonly record struct LabShard(int Index, int Count)
{
    public static readonly LabShard Whole = new(1, 1);

    public bool IsWhole => Count == 1;

    /// <summary>Every N-th duel from the K-th: neighbouring duels (same level and bot) spread over all parts, so
    /// each part takes about as long.</summary>
    public bool Holds(int duelIndex) => duelIndex % Count == Index - 1;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Index}/{Count}");

    public static bool TryParse(string text, out LabShard shard, out string error)
    {
        shard = Whole;
        error = "";
        var p = text.Split('/');
        if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && k >= 1 && k <= n)
        {
            shard = new LabShard(k, n);
            return true;
        }
        error = $"--lab-shard needs K/N with 1 <= K <= N (e.g. 2/8), not '{text}'.";
        return false;
    }
}

/// <summary>What a lab run plays: levels, duels per level and bot, bots, seed, outfit, the shard of it, and how it
/// plays them (jobs, duels per worker process).</summary>
public sealed record LabOptions
{
    public int LevelFrom { get; init; } = 2;
    public int LevelTo { get; init; } = 12;
    public int Fights { get; init; } = 50;
    public IReadOnlyList<string> Bots { get; init; } = LabBot.Names;
    public int Seed { get; init; } = 1;
    public LabOutfit Outfit { get; init; } = LabOutfit.Starting;
    /// <summary>Play the run once with every weapon of the catalogue (the outfit's weapon aside) and write weapons.md.</summary>
    public bool AllWeapons { get; init; }
    public LabShard Shard { get; init; } = LabShard.Whole;
    [JsonIgnore] public int Jobs { get; init; } = Environment.ProcessorCount;
    /// <summary>Duels a worker process plays before a fresh one takes over; 0 for no limit, 1 for one process per duel.</summary>
    [JsonIgnore] public int WorkerDuels { get; init; }

    /// <summary>Parses "A-B" (or a single level "A") into a level range from 2 up.</summary>
    public static bool TryParseLevels(string text, out int from, out int to, out string error)
    {
        from = to = 0;
        error = "";
        var parts = text.Split('-');
        bool ok = parts.Length is 1 or 2
                  && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)
                  && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out to);
        if (!ok || from < 2 || to < from)
        {
            error = $"--lab-levels needs a range of levels like 2-12 (from 2 up, the first no larger than the last), not '{text}'.";
            return false;
        }
        return true;
    }

    /// <summary>Parses a comma-separated list of known bots (no repeats).</summary>
    public static bool TryParseBots(string text, out string[] bots, out string error)
    {
        bots = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        error = "";
        foreach (var b in bots)
        {
            if (Array.IndexOf(LabBot.Names, b) >= 0) continue;
            error = $"--lab-bots takes a list of {string.Join(", ", LabBot.Names)}, not '{b}'.";
            return false;
        }
        if (bots.Length == 0 || bots.Distinct().Count() != bots.Length)
        {
            error = $"--lab-bots needs one or more different bots, not '{text}'.";
            return false;
        }
        return true;
    }

    /// <summary>One duel: "LEVEL,BOT,SEED".</summary>
    public static bool TryParseDuel(string text, out (int Level, string Bot, int Seed) duel, out string error)
    {
        duel = default;
        error = "";
        var p = text.Split(',');
        if (p.Length == 3 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 2
            && Array.IndexOf(LabBot.Names, p[1]) >= 0
            && int.TryParse(p[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
        {
            duel = (level, p[1], seed);
            return true;
        }
        error = $"--lab-duel needs LEVEL,BOT,SEED (e.g. 6,aimer,12345), not '{text}'.";
        return false;
    }

    /// <summary>The weapons the run plays with: the outfit's, or every one of the catalogue.</summary>
    public IReadOnlyList<int?> Weapons() => AllWeapons
        ? ItemCatalogue.All(EItemType.weapon).Select(c => (int?)c._data.id).ToList()
        : new[] { Outfit.Weapon };

    /// <summary>Every duel of the whole run (all shards), each with a seed of its own drawn from the run's seed. A
    /// duel's seed does not depend on the weapon, so weapons are compared on the same duels.</summary>
    public IEnumerable<LabDuelKey> AllDuels()
    {
        foreach (var weapon in Weapons())
            for (int level = LevelFrom; level <= LevelTo; level++)
                for (int b = 0; b < Bots.Count; b++)
                    for (int i = 0; i < Fights; i++)
                        yield return new LabDuelKey(level, Bots[b], DuelSeed(Seed, level, Array.IndexOf(LabBot.Names, Bots[b]), i),
                            Outfit with { Weapon = weapon });
    }

    /// <summary>The duels of this run's shard.</summary>
    public IEnumerable<LabDuelKey> Duels() => AllDuels().Where((_, i) => Shard.Holds(i));

    /// <summary>A well-mixed seed for one duel, so runs with different seeds share no duel.</summary>
    public static int DuelSeed(int runSeed, int level, int bot, int index)
    {
        ulong x = (uint)runSeed;
        x = x * 0x9E3779B97F4A7C15UL + (ulong)level;
        x = x * 0x9E3779B97F4A7C15UL + (ulong)bot;
        x = x * 0x9E3779B97F4A7C15UL + (ulong)index;
        x ^= x >> 30; x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27; x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (int)(x & 0x7FFFFFFF);
    }

    /// <summary>The run's title in summary.md.</summary>
    public string Title()
    {
        string outfit = (AllWeapons ? Outfit with { Weapon = null } : Outfit).ToString();
        return string.Format(CultureInfo.InvariantCulture, "Balance lab: levels {0}-{1}, {2} duels per level and bot, seed {3}{4}{5}",
            LevelFrom, LevelTo, Fights, Seed, AllWeapons ? ", every weapon" : "", outfit.Length > 0 ? ", outfit " + outfit : "");
    }

    /// <summary>The same run without its shard: what the parts of a run share.</summary>
    public LabOptions Unsharded() => this with { Shard = LabShard.Whole, Jobs = 1, WorkerDuels = 0 };

    /// <summary>The run as run.json keeps it (the merge checks that every part belongs to the same run).</summary>
    public string ToJson() => JsonSerializer.Serialize(new RunFile(LevelFrom, LevelTo, Fights, Bots.ToArray(), Seed, Outfit.ToString(), AllWeapons,
        Shard.ToString()), RunFileJson);

    public static LabOptions? FromJson(string text, out string error)
    {
        error = "";
        try
        {
            var f = JsonSerializer.Deserialize<RunFile>(text, RunFileJson);
            if (f is null) { error = "is empty"; return null; }
            if (!LabOutfit.TryParse(f.Outfit, out var outfit, out error) && f.Outfit.Length > 0) return null;
            if (!LabShard.TryParse(f.Shard, out var shard, out error)) return null;
            if (!TryParseBots(string.Join(",", f.Bots), out var bots, out error)) return null;
            if (f.LevelFrom < 2 || f.LevelTo < f.LevelFrom || f.Fights < 1) { error = "holds no valid run"; return null; }
            return new LabOptions
            {
                LevelFrom = f.LevelFrom,
                LevelTo = f.LevelTo,
                Fights = f.Fights,
                Bots = bots,
                Seed = f.Seed,
                Outfit = f.Outfit.Length > 0 ? outfit : LabOutfit.Starting,
                AllWeapons = f.AllWeapons,
                Shard = shard,
            };
        }
        catch (JsonException ex)
        {
            error = "is not a run file: " + ex.Message;
            return null;
        }
    }

    private sealed record RunFile(int LevelFrom, int LevelTo, int Fights, string[] Bots, int Seed, string Outfit, bool AllWeapons, string Shard);

    private static readonly JsonSerializerOptions RunFileJson = new() { WriteIndented = true };
}
