using System.Globalization;

namespace Lab;

/// <summary>What a lab run plays: levels, duels per level and bot, bots, where the results go, seed and jobs.</summary>
public sealed record LabOptions
{
    public int LevelFrom { get; init; } = 2;
    public int LevelTo { get; init; } = 12;
    public int Fights { get; init; } = 50;
    public IReadOnlyList<string> Bots { get; init; } = LabBot.Names;
    public string? OutDir { get; init; }
    public int Seed { get; init; } = 1;
    public int Jobs { get; init; } = Environment.ProcessorCount;
    public LabOutfit Outfit { get; init; } = LabOutfit.Starting;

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

    /// <summary>The duel a worker process is given: "LEVEL,BOT,SEED".</summary>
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

    /// <summary>Every duel of the run, each with a seed of its own drawn from the run's seed.</summary>
    public IEnumerable<(int Level, string Bot, int Seed)> Duels()
    {
        for (int level = LevelFrom; level <= LevelTo; level++)
            for (int b = 0; b < Bots.Count; b++)
                for (int i = 0; i < Fights; i++)
                    yield return (level, Bots[b], DuelSeed(Seed, level, Array.IndexOf(LabBot.Names, Bots[b]), i));
    }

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
}
