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
        File.WriteAllLines(Path.Combine(outDir, FightsFile), ordered.Select(r => r.ToCsvRow()).Prepend(FightRecord.CsvHeader));
        var levels = LevelTable.Create();
        bool IsBoss(int level) => levels.GetLevelData(level).isBoss;
        string title = options.Shard.IsWhole ? options.Title() : $"{options.Title()}, shard {options.Shard}";
        // Weapons other than the starting sword are set apart: the summary and charts show the weapon the run played with.
        var main = ordered.Where(r => r.weapon == (options.AllWeapons ? 0 : options.Outfit.WeaponId)).ToList();
        File.WriteAllText(Path.Combine(outDir, SummaryFile), LabSummary.Markdown(main, options.Bots, IsBoss, title));
        LabCharts.WriteAll(main, options.Bots, IsBoss, options.Title(), outDir);
        string weaponsPath = Path.Combine(outDir, WeaponsFile);
        if (options.AllWeapons) File.WriteAllText(weaponsPath, LabWeapons.Markdown(ordered, options.Title()));
        else if (File.Exists(weaponsPath)) File.Delete(weaponsPath);
        return ordered;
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
