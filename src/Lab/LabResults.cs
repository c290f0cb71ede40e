using System.Globalization;

namespace Lab;

/// <summary>
/// What a run leaves in its directory (run.json, fights.csv, summary.md, the charts, weapons.md) and how the
/// directories of a run's shards are merged into the same files the run without shards writes.
/// </summary>
public static class LabResults
{
    public const string RunFile = "run.json", FightsFile = "fights.csv", SummaryFile = "summary.md", WeaponsFile = "weapons.md";

    /// <summary>Rows in the run's order: weapon, level, bot (in the lab's order of bots), seed.</summary>
    public static List<FightRecord> Ordered(IEnumerable<FightRecord> rows) => rows
        .OrderBy(r => r.weapon).ThenBy(r => r.level).ThenBy(r => Array.IndexOf(LabBot.Names, r.bot)).ThenBy(r => r.seed)
        .ToList();

    /// <summary>Writes every result file of <paramref name="options"/>'s rows and returns the rows as written. The
    /// figures are made from the rows as fights.csv holds them, so a run and a merge of its shards agree to the digit.</summary>
    public static List<FightRecord> Write(string outDir, LabOptions options, IEnumerable<FightRecord> rows)
    {
        Directory.CreateDirectory(outDir);
        var header = FightRecord.Columns;
        var ordered = Ordered(rows.Select(r => FightRecord.FromCsvRow(r.ToCsvRow(), header, out _) ?? r));
        File.WriteAllText(Path.Combine(outDir, RunFile), options.ToJson());
        string title = options.Shard.IsWhole ? options.Title() : $"{options.Title()}, shard {options.Shard}";
        WriteFigures(outDir, ordered, options.Bots, options.AllWeapons ? 0 : options.Outfit.WeaponId, title, options.Title());
        string weaponsPath = Path.Combine(outDir, WeaponsFile);
        if (options.AllWeapons) File.WriteAllText(weaponsPath, LabWeapons.Markdown(ordered, options.Title()));
        else if (File.Exists(weaponsPath)) File.Delete(weaponsPath);
        return ordered;
    }

    // fights.csv, summary.md and the charts of rows already in the run's order.
    private static void WriteFigures(string outDir, List<FightRecord> ordered, IReadOnlyList<string> bots, int weapon, string title, string chartTitle)
    {
        File.WriteAllLines(Path.Combine(outDir, FightsFile), ordered.Select(r => r.ToCsvRow()).Prepend(FightRecord.CsvHeader));
        var levels = LevelTable.Create();
        bool IsBoss(int level) => levels.GetLevelData(level).isBoss;
        // Weapons other than the starting sword are set apart: the summary and charts show the weapon the run played with.
        var main = ordered.Where(r => r.weapon == weapon).ToList();
        File.WriteAllText(Path.Combine(outDir, SummaryFile), LabSummary.Markdown(main, bots, IsBoss, title));
        LabCharts.WriteAll(main, bots, IsBoss, chartTitle, outDir);
    }

    /// <summary>Joins whole runs of the same seed and outfit into <paramref name="outDir"/>: fights.csv, summary.md and
    /// the charts of all their rows. The parts may play different bots (so each bot can have its own number of duels)
    /// and different levels (so levels can be played again after a change of theirs), but no level and bot twice, and
    /// together every bot must play every level with one number of duels. No run.json: the result is not one run, and
    /// no merge takes it. Null on success, else why not (nothing is written then).</summary>
    public static string? Join(string outDir, IReadOnlyList<string> dirs, out List<FightRecord> joined)
    {
        joined = new List<FightRecord>();
        var parts = new List<(string Dir, LabOptions Run, List<FightRecord> Rows)>();
        foreach (var dir in dirs)
        {
            if (Read(dir, out var error) is not { } part) return error;
            parts.Add((dir, part.Run, part.Rows));
        }
        if (parts.Count < 2) return "--lab-join needs two or more run directories";
        var first = parts[0].Run;
        var cells = new HashSet<(int, string)>();
        var fights = new Dictionary<string, int>();
        foreach (var p in parts)
        {
            if (!p.Run.Shard.IsWhole) return $"{p.Dir} is shard {p.Run.Shard} of a run; merge its shards first";
            if (p.Run.AllWeapons) return $"{p.Dir} played every weapon";
            if ((p.Run.Seed, p.Run.Outfit) != (first.Seed, first.Outfit))
                return $"{p.Dir} ({p.Run.Title()}) is not of the seed and outfit of {parts[0].Dir} ({first.Title()})";
            foreach (var bot in p.Run.Bots)
            {
                if (fights.TryGetValue(bot, out int n) && n != p.Run.Fights)
                    return string.Create(CultureInfo.InvariantCulture, $"{p.Dir} plays {bot} {p.Run.Fights} times per level, another part {n}");
                fights[bot] = p.Run.Fights;
                for (int level = p.Run.LevelFrom; level <= p.Run.LevelTo; level++)
                    if (!cells.Add((level, bot)))
                        return string.Create(CultureInfo.InvariantCulture, $"{p.Dir} plays {bot} on level {level}, which another part played");
            }
            var expected = p.Run.Duels().Select(Key).ToHashSet();
            var got = p.Rows.Select(r => (r.level, r.bot, r.seed, r.weapon)).ToList();
            if (got.Count != expected.Count || !got.ToHashSet().SetEquals(expected))
                return string.Create(CultureInfo.InvariantCulture, $"{p.Dir} has {got.Count} of its {expected.Count} duels; was it interrupted?");
            joined.AddRange(p.Rows);
        }
        var bots = fights.Keys.ToList();
        int from = parts.Min(p => p.Run.LevelFrom), to = parts.Max(p => p.Run.LevelTo);
        foreach (var bot in bots)
            for (int level = from; level <= to; level++)
                if (!cells.Contains((level, bot)))
                    return string.Create(CultureInfo.InvariantCulture, $"no part plays {bot} on level {level}");
        var order = LabBot.Names.Where(bots.Contains).ToList();
        // "100 duels per level for random and aimer, 50 for passive and spammer"
        var counts = order.GroupBy(b => fights[b]).OrderByDescending(g => g.Key).Select((g, i) =>
        {
            var names = g.ToList();
            string who = names.Count > 1 ? string.Join(", ", names.SkipLast(1)) + " and " + names[^1] : names[0];
            return string.Create(CultureInfo.InvariantCulture, $"{g.Key}{(i == 0 ? " duels per level" : "")} for {who}");
        });
        string outfit = first.Outfit.ToString();
        string title = string.Format(CultureInfo.InvariantCulture, "Balance lab: levels {0}-{1}, {2}, seed {3}{4}", from, to,
            string.Join(", ", counts), first.Seed, outfit.Length > 0 ? ", outfit " + outfit : "");
        Directory.CreateDirectory(outDir);
        var header = FightRecord.Columns;
        joined = Ordered(joined.Select(r => FightRecord.FromCsvRow(r.ToCsvRow(), header, out _) ?? r));
        WriteFigures(outDir, joined, order, first.Outfit.WeaponId, title, title);
        return null;
    }

    /// <summary>Reads a run directory: its run and its rows, or why it cannot be read.</summary>
    public static (LabOptions Run, List<FightRecord> Rows)? Read(string dir, out string error)
    {
        error = "";
        string runPath = Path.Combine(dir, RunFile), csvPath = Path.Combine(dir, FightsFile);
        if (!File.Exists(runPath) || !File.Exists(csvPath))
        {
            error = $"{dir} holds no lab results ({RunFile} and {FightsFile})";
            return null;
        }
        var run = LabOptions.FromJson(File.ReadAllText(runPath), out var why);
        if (run is null)
        {
            error = $"{runPath} {why}";
            return null;
        }
        var lines = File.ReadAllLines(csvPath);
        var header = lines.Length > 0 ? FightRecord.SplitCsv(lines[0]) : null;
        if (header is null || header.Count == 0 || header[0] != FightRecord.Columns[0])
        {
            error = $"{csvPath} has no header";
            return null;
        }
        var rows = new List<FightRecord>(lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var row = FightRecord.FromCsvRow(lines[i], header, out why);
            if (row is null)
            {
                error = $"{csvPath} line {i + 1} {why}";
                return null;
            }
            rows.Add(row);
        }
        return (run, rows);
    }

    /// <summary>Merges the shards in <paramref name="dirs"/> into <paramref name="outDir"/>: they must be all the shards
    /// of one run, each complete; null on success, else why not (nothing is written then).</summary>
    public static string? Merge(string outDir, IReadOnlyList<string> dirs, out List<FightRecord> merged, out LabOptions? run)
    {
        merged = new List<FightRecord>();
        run = null;
        var parts = new List<(string Dir, LabOptions Run, List<FightRecord> Rows)>();
        foreach (var dir in dirs)
        {
            if (Read(dir, out var error) is not { } part) return error;
            parts.Add((dir, part.Run, part.Rows));
        }
        if (parts.Count == 0) return "--lab-merge needs one or more shard directories";
        var whole = parts[0].Run.Unsharded();
        int count = parts[0].Run.Shard.Count;
        foreach (var p in parts)
        {
            if (p.Run.Unsharded().ToJson() != whole.ToJson())
                return $"{p.Dir} is a part of another run ({p.Run.Title()}) than {parts[0].Dir} ({whole.Title()})";
            if (p.Run.Shard.Count != count)
                return $"{p.Dir} is shard {p.Run.Shard}, where {parts[0].Dir} is shard {parts[0].Run.Shard}";
        }
        for (int k = 1; k <= count; k++)
        {
            int n = parts.Count(p => p.Run.Shard.Index == k);
            if (n == 0) return string.Create(CultureInfo.InvariantCulture, $"shard {k}/{count} is missing");
            if (n > 1) return string.Create(CultureInfo.InvariantCulture, $"shard {k}/{count} is given {n} times");
        }
        foreach (var p in parts)
        {
            var expected = p.Run.Duels().Select(Key).ToHashSet();
            var got = p.Rows.Select(r => (r.level, r.bot, r.seed, r.weapon)).ToList();
            if (got.Count != expected.Count || !got.ToHashSet().SetEquals(expected))
                return string.Create(CultureInfo.InvariantCulture,
                    $"{p.Dir} (shard {p.Run.Shard}) has {got.Count} of its {expected.Count} duels; was it interrupted?");
            merged.AddRange(p.Rows);
        }
        run = whole;
        merged = Write(outDir, whole, merged);
        return null;
    }

    private static (int, string, int, int) Key(LabDuelKey d) => (d.Level, d.Bot, d.Seed, d.Outfit.WeaponId);
}
