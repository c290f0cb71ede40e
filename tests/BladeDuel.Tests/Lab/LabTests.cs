/*
 * Covers the balance lab from its command line to its result files. Options expand into duels with
 * their own seeds, a LabRunner plays them through a function or through worker processes, and the
 * resulting FightRecord rows become a CSV file, a summary and charts; shards of one run can be
 * merged and different runs joined. Most runner tests replace the fight with made-up records, so
 * that they check the bookkeeping and stay quick, while LabDuelTests play real fights. Those leave
 * static state behind, which their Dispose clears.
 */
using Engine;
using Lab;
using Xunit;

namespace BladeDuel.Tests.LabRuns;

public class LabCommandLineTests
{
    /// <summary>
    /// Standard input is empty, so a command that read from it would see its end at once instead of
    /// waiting.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = LabCommandLine.Run(args, new StringReader(""), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Parses and converts only; no duel is played. A parse error fails the calling test here,
    /// before options are made from it.
    /// </summary>
    private static LabOptions Options(params string[] args)
    {
        var parse = LabCommandLine.Root().Parse(args);
        Assert.Empty(parse.Errors);
        return LabCommandLine.RunOptions(parse);
    }

    [Fact]
    public void Every_run_option_is_read_with_its_defaults()
    {
        var defaults = Options();
        Assert.Equal((2, 12, 50, 1, 0), (defaults.LevelFrom, defaults.LevelTo, defaults.Fights, defaults.Seed, defaults.WorkerDuels));
        Assert.Equal(LabBot.Names, defaults.Bots);
        Assert.Equal((Environment.ProcessorCount, LabShard.Whole, LabOutfit.Starting), (defaults.Jobs, defaults.Shard, defaults.Outfit));

        // Mixes the forms "--option value" and "--option=value". The seed -9 starts with a dash
        // and must still be read as a value, not as another option.
        var run = Options("--lab-levels", "3-5", "--lab-fights=4", "--lab-bots", "aimer,passive", "--lab-out", "x", "--seed", "-9",
            "--jobs", "2", "--lab-shard", "2/3", "--lab-outfit", "weapon=2", "--lab-worker-duels", "1");
        Assert.Equal((3, 5, 4, -9, 2, 1), (run.LevelFrom, run.LevelTo, run.Fights, run.Seed, run.Jobs, run.WorkerDuels));
        Assert.Equal(new[] { "aimer", "passive" }, run.Bots);
        Assert.Equal((new LabShard(2, 3), new LabOutfit(Weapon: 2)), (run.Shard, run.Outfit));
        // Three levels, two bots and four fights make 24 duels. Unsharded drops the 2/3 share,
        // which would otherwise leave only a part of them to count.
        Assert.Equal(3 * 2 * 4, run.Unsharded().AllDuels().Count());
        // No two duels of a run may share a seed.
        Assert.Equal(run.Unsharded().AllDuels().Count(), run.Unsharded().AllDuels().Select(d => d.Seed).Distinct().Count());
    }

    /// <summary>
    /// Each case pairs arguments with a piece of the expected message. Level 1 is refused both in a
    /// range ("1-4") and in a single duel ("1,random,4"), and a range may not run backwards. The
    /// last two are options the lab program does not have.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lab-levels", "1-4" }, "--lab-levels needs a range")]
    [InlineData(new[] { "--lab-levels", "7-3" }, "--lab-levels needs a range")]
    [InlineData(new[] { "--lab-bots", "random,ninja" }, "not 'ninja'")]
    [InlineData(new[] { "--lab-bots", "random,random" }, "different bots")]
    [InlineData(new[] { "--lab-fights", "0" }, "at least 1")]
    [InlineData(new[] { "--jobs", "-2" }, "at least 1")]
    [InlineData(new[] { "--lab-shard", "4/3" }, "1 <= K <= N")]
    [InlineData(new[] { "--lab-shard", "0/3" }, "1 <= K <= N")]
    [InlineData(new[] { "--lab-outfit", "hat=1" }, "weapon=ID,skin=ID,trail=ID")]
    [InlineData(new[] { "--lab-outfit", "weapon=40" }, "there is no weapon 40")]
    [InlineData(new[] { "--lab-duel", "2,random" }, "LEVEL,BOT,SEED")]
    [InlineData(new[] { "--lab-duel", "1,random,4" }, "LEVEL,BOT,SEED")]
    [InlineData(new[] { "--lab-duel", "2,random,4", "--lab-fights", "3" }, "takes no --lab-fights")]
    [InlineData(new[] { "--lab-duel", "2,random,4", "--lab-merge", "a", "b" }, "cannot be combined")]
    [InlineData(new[] { "--lab-merge", "only-out" }, "OUT and one or more shard directories")]
    [InlineData(new[] { "--lab-merge", "o", "a", "--lab-shard", "1/2" }, "takes no --lab-shard")]
    [InlineData(new[] { "--lab-weapons", "--lab-outfit", "weapon=1" }, "without a weapon")]
    [InlineData(new[] { "--lab-fights", "3", "--lab-fights=4" }, "'--lab-fights' expects a single argument")]
    [InlineData(new[] { "--lab" }, "--lab")]
    [InlineData(new[] { "--headless" }, "--headless")]
    public void Bad_command_lines_exit_2_with_one_line(string[] args, string message)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Empty entries are dropped so that the final line break does not count as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("blade-duel-lab: ", lines[0]);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void Help_is_built_from_the_definitions_and_README_lists_the_same_options()
    {
        var (code, help, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal((0, $"blade-duel-lab {LabCommandLine.Version}"), (Run("--version").Code, Run("--version").Out.Trim()));
        // A plus sign would mean build metadata had come along with the version number.
        Assert.DoesNotContain("+", LabCommandLine.Version);
        var root = LabCommandLine.Root();
        // Hidden options are left out, and so are names without the double dash.
        var visible = root.Options.Where(o => !o.Hidden).Select(o => o.Name).Where(n => n.StartsWith("--", StringComparison.Ordinal)).ToList();
        foreach (var name in visible) Assert.Contains(name, help);
        // The worker flag must stay out of the help. The lookahead asks that the name ends there,
        // so a longer option beginning with the same text is not taken for it.
        Assert.DoesNotMatch(LabCommandLine.WorkerFlag + @"(?![\w-])", help);

        // README's table of lab options: one row per option, and no other.
        string readme = File.ReadAllText(Path.Combine(RepoRoot(), "README.md"));
        int start = readme.IndexOf("| lab option |", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no table of lab options");
        // Skips the heading and the rule beneath it, then reads up to the first line that is not a
        // table row. The first option in backquotes names the row.
        var rows = readme[start..].Split('\n').Skip(2).TakeWhile(l => l.StartsWith('|'))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "`(--[a-z-]+)").Groups[1].Value).ToList();
        // Both lists are sorted, so README may order its rows freely, but a missing, extra or
        // repeated row fails. Adding a visible lab option therefore means adding its row.
        Assert.Equal(visible.Where(n => n is not "--help" and not "--version").Order(), rows.Order());
    }

    /// <summary>
    /// Climbs from the test binaries until a directory holds BladeDuel.sln. Reaching the root of
    /// the drive without one throws, rather than returning null.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BladeDuel.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no repository above the tests");
    }

    [Fact]
    public void The_game_sends_lab_options_to_the_lab_program()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = global::App.Program.Run(new[] { "--lab", "--lab-levels", "2-4" }, stdout, stderr, _ => null);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("blade-duel-lab", line);
    }

    /// <summary>
    /// Four levels, two bots and three fights are 24 duels. Seven shards then get three or four
    /// each, and with 40 shards 16 are empty, which must be allowed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(40)]
    public void Shards_are_disjoint_and_together_are_the_run_seeds_included(int count)
    {
        var whole = new LabOptions { LevelFrom = 2, LevelTo = 5, Fights = 3, Bots = new[] { "random", "aimer" }, Seed = 4, AllWeapons = false };
        var all = whole.Duels().ToList();
        var parts = Enumerable.Range(1, count).Select(k => (whole with { Shard = new LabShard(k, count) }).Duels().ToList()).ToList();
        // The counts and the sets are both needed. Equal sets alone would miss a duel played by
        // two shards; equal counts alone would miss one swapped for another. The keys include the
        // seed, so a shard may not number its seeds afresh.
        Assert.Equal(all.Count, parts.Sum(p => p.Count));
        Assert.Equal(all.ToHashSet(), parts.SelectMany(p => p).ToHashSet());
        // About the same share each.
        Assert.True(parts.Max(p => p.Count) - parts.Min(p => p.Count) <= 1);
    }
}

public class LabOutfitTests
{
    /// <summary>
    /// A part that is not named stays null, which differs from id 0: "trail=0" is a choice, no
    /// trail at all is not. Order and a space after the comma do not matter.
    /// </summary>
    [Theory]
    [InlineData("weapon=3", 3, null, null)]
    [InlineData("skin=2, trail=1", null, 2, 1)]
    [InlineData("trail=0,weapon=11,skin=4", 11, 4, 0)]
    public void Outfits_read_any_of_their_parts_and_write_back_the_same(string text, int? weapon, int? skin, int? trail)
    {
        Assert.True(LabOutfit.TryParse(text, out var outfit, out var error), error);
        Assert.Equal(new LabOutfit(weapon, skin, trail), outfit);
        Assert.True(LabOutfit.TryParse(outfit.ToString(), out var again, out _));
        Assert.Equal(outfit, again);
    }

    /// <summary>
    /// Refused by form alone: nothing given, no value, a negative id, a part named twice, an
    /// unknown part and an id that is not a number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("weapon")]
    [InlineData("weapon=-1")]
    [InlineData("weapon=1,weapon=2")]
    [InlineData("hat=1")]
    [InlineData("weapon=x")]
    public void Bad_outfits_are_refused_with_the_expected_form(string text)
    {
        Assert.False(LabOutfit.TryParse(text, out _, out var error));
        Assert.Contains("weapon=ID,skin=ID,trail=ID", error);
    }

    /// <summary>
    /// Parsing judges only the form; Problem asks the catalogue whether the ids exist, and null
    /// means there is nothing wrong.
    /// </summary>
    [Fact]
    public void An_outfit_the_catalogue_lacks_says_which_ids_there_are()
    {
        Assert.Null(new LabOutfit(Weapon: 11, Skin: 0, Trail: 0).Problem());
        Assert.Contains("no skin 40", new LabOutfit(Skin: 40).Problem());
    }
}

public class LabRecordTests
{
    /// <summary>
    /// A row with one hit landed and none taken unless told otherwise, so a test names only the
    /// figures it is about.
    /// </summary>
    private static FightRecord Row(string bot, int level, EFightResult result, float length, int landed = 1, int taken = 0) =>
        new() { bot = bot, level = level, result = result, length = length, hitsLanded = landed, hitsTaken = taken };

    [Fact]
    public void Csv_rows_match_the_header_and_quote_their_text()
    {
        var row = FightRecord.Failed(3, "aimer", 7, "bad, \"very\" bad");
        var fields = row.ToCsvRow();
        // Text with commas or quotes is wrapped in quotes, and a quote inside is doubled.
        Assert.EndsWith("\"bad, \"\"very\"\" bad\"", fields);
        // This row holds no quoted text, so a plain split on commas counts its fields. The null
        // first hit must still write an empty field, or the later columns would shift by one.
        var ok = Row("random", 2, EFightResult.win, 12.5f) with { firstHit = null };
        Assert.Equal(FightRecord.Columns.Length, ok.ToCsvRow().Split(',').Length);
        Assert.Contains(",12.5,", ok.ToCsvRow());
    }

    /// <summary>
    /// A worker shares its output with the game's log, so the record is found by the prefix of its
    /// line. No such line, or one with broken JSON, gives null instead of an exception, and the
    /// caller decides what that means.
    /// </summary>
    [Fact]
    public void Worker_output_round_trips_and_noise_or_garbage_gives_no_record()
    {
        var record = Row("spammer", 6, EFightResult.timeout, 300f) with { firstHit = 4.25f, hipHighLongest = 2.5f, seed = -5 };
        var writer = new StringWriter();
        writer.WriteLine("[warning] something the game logged");
        writer.WriteLine(LabWorker.RecordPrefix + System.Text.Json.JsonSerializer.Serialize(record, LabWorker.Json));
        Assert.Equal(record, LabWorker.ParseOutput(writer.ToString()));
        Assert.Null(LabWorker.ParseOutput("nothing here\n"));
        Assert.Null(LabWorker.ParseOutput(LabWorker.RecordPrefix + "{not json"));
    }

    [Fact]
    public void Cells_count_outcomes_and_leave_failed_rows_out_of_rates_and_lengths()
    {
        var rows = new List<FightRecord>
        {
            Row("random", 2, EFightResult.win, 10f, landed: 1, taken: 1),
            Row("random", 2, EFightResult.win, 20f),
            Row("random", 2, EFightResult.loss, 30f),
            Row("random", 2, EFightResult.timeout, 300f, landed: 0),
            FightRecord.Failed(2, "random", 1, "crashed"),
        };
        var cell = LabCell.Of("random", 2, 2, rows);
        // The failed row counts among the five fights but not in the figures below: two wins out
        // of the four finished ones make 0.5.
        Assert.Equal((5, 2, 1, 1, 1), (cell.Fights, cell.Wins, cell.Losses, cell.Timeouts, cell.Failed));
        Assert.Equal(0.5f, cell.WinRate);
        // The lengths are 10, 20, 30 and 300. The nearest rank for the median is 0.5 x 4 = 2, so
        // 20, with no averaging of 20 and 30; for 0.9 it is 3.6, rounded up to 4, so 300.
        Assert.Equal(20f, cell.MedianLength);
        Assert.Equal(300f, cell.P90Length);
        // 4 hits over 360 s of fight.
        Assert.Equal(4f * 60f / 360f, cell.HitsPerMinute, 3);
    }

    /// <summary>
    /// The rank is q times the count, rounded up: 0.5 of four values takes the second, 0.9 of ten
    /// the ninth. An empty list gives 0. The values must already be sorted.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0.5f, 0f)]
    [InlineData(new[] { 7f }, 0.9f, 7f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, 0.5f, 2f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, 0.9f, 9f)]
    public void PercentilesTakeTheNearestRank(float[] sorted, float q, float expected) =>
        Assert.Equal(expected, LabCell.Percentile(sorted, q));

    /// <summary>
    /// Bands end at multiples of five and are cut to the levels played: 2 to 12 gives 2-5, 6-10 and
    /// 11-12. The total always follows, and the boss band appears only if a boss level was played,
    /// so 2 to 3 and level 6 have none.
    /// </summary>
    [Theory]
    // the run's levels → the bands the summary adds up, in order (bosses on 5 and 10)
    [InlineData(2, 3, "2-3|all 2-3")]
    [InlineData(2, 12, "2-5|6-10|11-12|all 2-12|bosses")]
    [InlineData(6, 6, "6|all 6")]
    [InlineData(9, 16, "9-10|11-15|16|all 9-16|bosses")]
    public void Summary_bands_are_the_runs_of_five_of_the_runs_own_levels(int from, int to, string bands)
    {
        var rows = Enumerable.Range(from, to - from + 1).Select(l => Row("aimer", l, EFightResult.win, 9f)).ToList();
        Assert.Equal(bands, string.Join("|", LabSummary.Bands(rows, l => l % 5 == 0).Select(b => b.Name)));
    }

    [Fact]
    public void Summary_has_bands_and_levels_and_marks_bosses()
    {
        var rows = new List<FightRecord>
        {
            Row("aimer", 4, EFightResult.win, 9f) with { end = EFightEnd.sword },
            Row("aimer", 5, EFightResult.loss, 40f) with { end = EFightEnd.decision },
            Row("aimer", 6, EFightResult.win, 12f) with { end = EFightEnd.hazard },
        };
        // Level 5 is declared the boss by the function passed in; the summary takes that from its
        // caller.
        string md = LabSummary.Markdown(rows, new[] { "aimer" }, level => level == 5, "t");
        // One win in two is 50%, and 9-91% is the 95% Wilson interval for it. The width shows how
        // little two duels prove.
        Assert.Contains("| aimer | 4-5 | 2 | 50% | 9-91% |", md);
        Assert.Contains("| aimer | 6 | 1 | 100% |", md);
        Assert.Contains("| aimer | all 4-6 | 3 | 67% |", md);
        Assert.Contains("| aimer | bosses | 1 | 0% |", md);
        Assert.Contains("| aimer | 5 (boss) |", md);
        // hazard ends, decisions, time limits, timeouts, failed
        Assert.EndsWith("| 1 | 1 | 0 | 0 | 0 |", md.Split('\n').First(l => l.StartsWith("| aimer | all 4-6 |")).TrimEnd());
        // The longest fight is the 40 s loss, taken over all rows and not per bot.
        Assert.Contains("3 duels, 0 timeouts, 0 failed, longest fight 40.0 s.", md);
    }

    [Fact]
    public void Csv_rows_read_back_as_the_records_they_were_and_bad_rows_say_why()
    {
        var header = FightRecord.Columns;
        // Between them the rows cover a negative seed, an empty first hit, and an error with
        // commas and quotes. Their fractions have at most two decimals, so rounding on the way to
        // the file does not spoil the comparison of whole records.
        var rows = new[]
        {
            Row("random", 7, EFightResult.win, 31.25f) with { seed = -12, weapon = 3, end = EFightEnd.time, firstHit = 0.5f, hazardHits = 2, frames = 1875, wallTime = 0.75f },
            Row("aimer", 2, EFightResult.timeout, 300f) with { end = EFightEnd.timeout, firstHit = null },
            FightRecord.Failed(3, "spammer", 9, "boom, \"bang\"", 1.5f, weapon: 11),
        };
        foreach (var row in rows)
            Assert.Equal(row, FightRecord.FromCsvRow(row.ToCsvRow(), header, out var e) ?? throw new Exception(e));
        // A line break in an error stays on its row.
        var broken = FightRecord.Failed(3, "aimer", 1, "first\nsecond");
        // The break becomes a space when written, since results are read line by line and a broken
        // row would look like two damaged ones.
        Assert.Equal("first second", FightRecord.FromCsvRow(broken.ToCsvRow(), header, out _)!.error);
        // A row with too few fields gives null and a reason, rather than a record filled with
        // defaults.
        Assert.Null(FightRecord.FromCsvRow("1,2,3", header, out var few));
        Assert.Contains("fields", few);
        // Changes only the result to a word that is not one of the kinds, so the field count is
        // right and the value itself must be refused.
        Assert.Null(FightRecord.FromCsvRow(rows[0].ToCsvRow().Replace(",win,", ",draw,"), header, out var kind));
        Assert.Contains("kind", kind);
    }

    /// <summary>
    /// The last column is the bot's median length divided by random's on the same levels: on level
    /// 3 it is 16 / 10 = 1.60, on level 4 30 / 30 = 1.00. Random measured against itself is 1.00.
    /// The intervals for a single duel are 21-100% for a win and 0-79% for a loss.
    /// </summary>
    [Fact]
    public void Summary_sets_each_bots_median_length_against_randoms_on_the_same_levels()
    {
        var rows = new List<FightRecord>
        {
            Row("random", 3, EFightResult.win, 10f), Row("random", 4, EFightResult.win, 30f),
            Row("spammer", 3, EFightResult.win, 16f), Row("spammer", 4, EFightResult.loss, 30f),
            Row("aimer", 6, EFightResult.win, 20f),
        };
        string md = LabSummary.Markdown(rows, new[] { "random", "spammer", "aimer" }, _ => false, "t");
        Assert.Contains("| spammer | 3 | 1 | 100% | 21-100% | 16.0 | 1.60 |", md);
        Assert.Contains("| spammer | 4 | 1 | 0% | 0-79% | 30.0 | 1.00 |", md);
        Assert.Contains("| random | 3 | 1 | 100% | 21-100% | 10.0 | 1.00 |", md);
        // No random duels on level 6: nothing to set against.
        Assert.Contains("| aimer | 6 | 1 | 100% | 21-100% | 20.0 |  |", md);
        // Band 3-4: medians (nearest rank) 10 for random and 16 for the spammer.
        Assert.Contains("| spammer | 3-4 | 2 | 50% | 9-91% | 16.0 | 1.60 |", md);
    }

    /// <summary>
    /// Each sample lasts 0.5 s. Five samples of height 3 make 2.5 s above, and the last three in a
    /// row make the longest stretch, 1.5 s. The sample of height 2 does not count as above, so it
    /// ends that stretch.
    /// </summary>
    [Fact]
    public void Hip_meter_tracks_peak_and_the_longest_stretch_above()
    {
        var meter = new HipMeter();
        foreach (float h in new[] { 1f, 3f, 3f, 1f, 3f, 3f, 3f, 2f }) meter.Sample(h, 0.5f);
        Assert.Equal((3f, 2.5f, 1.5f), (meter.Peak, meter.Above, meter.LongestAbove));
    }
}

public class LabDuelTests : IDisposable
{
    public LabDuelTests() => Log.WriteToStderr = false;

    /// <summary>
    /// A duel sets the current settings and runtime for the whole process; clearing them keeps the
    /// next test from starting on a finished game.
    /// </summary>
    public void Dispose()
    {
        SettingsStore.Current = null;
        Runtime.ClearCurrent();
    }

    /// <summary>
    /// Chosen fields are compared rather than whole records, because the wall time differs even
    /// between two identical duels.
    /// </summary>
    [Fact]
    public void A_duel_is_played_from_a_fresh_game_and_the_same_seed_plays_it_again()
    {
        var first = new LabDuel(2, "random", 11).Run();
        Assert.True(first.Finished, $"{first.result} {first.error}");
        Assert.True(first.length > 0f && first.frames > 0);
        Assert.True(first.hitsLanded + first.hitsTaken > 0);
        Assert.NotNull(first.firstHit);
        var again = new LabDuel(2, "random", 11).Run();
        Assert.Equal((first.result, first.frames, first.hitsLanded, first.hitsTaken), (again.result, again.frames, again.hitsLanded, again.hitsTaken));
    }

    [Fact]
    public void A_worker_keeps_nothing_of_the_duels_it_has_played()
    {
        // A worker plays thousands of duels in one process: each finished game, its physics world included, must be
        // free to go once the next has started (the managers' instances keep only the latest until then). The game
        // manager's process-wide subscription used to keep every one (2 MB a duel).
        var played = Enumerable.Range(0, 3).Select(i => PlayAndWatch(2 + i)).ToList();
        // Levels 2, 3 and 4 are played. The last has no successor to push it out of the managers'
        // instances, so only the first two are expected to be gone.
        played.RemoveAt(played.Count - 1);
        // Two collections with the finalizers in between: an object with a finalizer outlives the
        // first one, along with all it refers to, and goes only in the second.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(played, p => Assert.False(p.Fight.TryGetTarget(out _), $"the duel of level {p.Level} is still held"));
        Assert.All(played, p => Assert.False(p.Runtime.TryGetTarget(out _), $"the runtime of level {p.Level} is still held"));
    }

    // Its own frame, so no local of the test keeps the game alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (int Level, WeakReference<FightManager> Fight, WeakReference<Runtime> Runtime) PlayAndWatch(int level)
    {
        // Only weak references leave this method, and they are set once, on the first frame of the
        // fight. A strong reference in the returned tuple would itself keep the game alive.
        WeakReference<FightManager>? fight = null;
        WeakReference<Runtime>? runtime = null;
        // Three seconds are enough: a timeout is a valid result here, and only a failed duel is
        // refused, as it may not have reached a fight frame.
        var duel = new LabDuel(level, "random", 7) { timeoutSeconds = 3f };
        duel.onFightFrame = f =>
        {
            fight ??= new WeakReference<FightManager>(f);
            runtime ??= new WeakReference<Runtime>(Runtime.Current);
        };
        var record = duel.Run();
        Assert.NotEqual(EFightResult.failed, record.result);
        return (level, fight!, runtime!);
    }

    [Fact]
    public void Fast_taps_never_hold_the_player_high_in_the_air()
    {
        // A minute of a spammer's fight, watched frame by frame: before taps lost their lift with height, the
        // fighter climbed to the lid within seconds and hovered there.
        float highest = 0f, run = 0f, longest = 0f;
        var duel = new LabDuel(3, "spammer", 5) { timeoutSeconds = 60f };
        duel.onFightFrame = fight =>
        {
            float y = fight.fighters[0].hips!.Position.Y;
            highest = MathF.Max(highest, y);
            // Adds up game time, so a frame in slow motion counts for less, and starts again from
            // zero as soon as the hips come down to the limit.
            run = y > LabDuel.HighHips ? run + HeadlessHost.FrameTime * Time.timeScale : 0f;
            longest = MathF.Max(longest, run);
        };
        var record = duel.Run();
        Assert.NotEqual(EFightResult.failed, record.result);
        Assert.True(longest <= 2f, $"the hips stayed above {LabDuel.HighHips} m for {longest:0.0} s (peak {highest:0.0} m)");
        // The record has its own measure of the longest stretch; it must agree with the one taken
        // here to two decimals.
        Assert.Equal(record.hipHighLongest, longest, 2);
    }

    [Fact]
    public void A_duel_plays_with_the_outfit_it_is_given()
    {
        string? sword = null;
        // Half a second of fight is enough to see the sword in hand, so the duel is expected to
        // end as a timeout.
        var duel = new LabDuel(2, "random", 11) { outfit = new LabOutfit(Weapon: 3, Skin: 1, Trail: 2), timeoutSeconds = 0.5f };
        // Runs each frame but keeps the first name it gets; the sword may still be null on earlier
        // frames.
        duel.onFightFrame = fight => sword ??= fight.fighters[0].sword?.GameObject.Name;
        var record = duel.Run();
        Assert.Equal((EFightResult.timeout, EFightEnd.timeout, 3), (record.result, record.end, record.weapon));
        Assert.Equal(SwordTemplates.Club.Name, sword);

        // An id outside the catalogue fails the duel with a reason, and the row still carries the
        // weapon 99 that was asked for.
        var missing = new LabDuel(2, "random", 11) { outfit = new LabOutfit(Weapon: 99) }.Run();
        Assert.Equal((EFightResult.failed, EFightEnd.failed, 99), (missing.result, missing.end, missing.weapon));
        Assert.Contains("no weapon 99", missing.error);
    }

    /// <summary>
    /// Errors come back in the record, so a long run can write the row and go on. Level 1 is
    /// refused here as well as on the command line.
    /// </summary>
    [Fact]
    public void An_unknown_bot_or_level_is_a_failed_row_not_a_crash()
    {
        var bot = new LabDuel(3, "ninja", 1).Run();
        Assert.Equal(EFightResult.failed, bot.result);
        Assert.Contains("ninja", bot.error);
        Assert.Equal(EFightResult.failed, new LabDuel(1, "random", 1).Run().result);
    }
}

public class LabRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-labrun-" + Guid.NewGuid().ToString("N"));

    public LabRunTests() => Log.WriteToStderr = false;

    public void Dispose()
    {
        // The constructor only names the directory. A test that wrote nothing has none to delete,
        // which is no failure.
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Five levels, three bots and three fights: 45 duels. The tests derive their own runs from it
    /// using "with", which copies and leaves the shared options alone.
    /// </summary>
    private static readonly LabOptions Small = new()
    {
        LevelFrom = 2,
        LevelTo = 6,
        Fights = 3,
        Bots = new[] { "random", "passive", "aimer" },
        Seed = 5,
        Jobs = 1,
    };

    // Stands in for a duel: every figure follows from the duel, with fractions that CSV rounding must keep in step.
    private static FightRecord Fake(LabDuelKey d) => new()
    {
        level = d.Level,
        bot = d.Bot,
        seed = d.Seed,
        weapon = d.Outfit.WeaponId,
        result = d.Seed % 3 == 0 ? EFightResult.loss : EFightResult.win,
        end = d.Seed % 5 == 0 ? EFightEnd.decision : EFightEnd.sword,
        length = d.Seed % 7919 / 97.3f,
        hitsLanded = d.Seed % 4,
        hitsTaken = d.Seed % 3,
        firstHit = d.Seed % 2 == 0 ? null : d.Seed % 101 / 7.1f,
        hipPeak = d.Seed % 89 / 31.7f,
        hipHighLongest = d.Seed % 13 / 9.1f,
        frames = d.Seed % 9000,
        wallTime = Random.Shared.NextSingle(),
    };

    /// <summary>
    /// Runs the real runner with the made-up duels, so the result files are written as usual, and
    /// returns their directory.
    /// </summary>
    private string RunInto(string name, LabOptions options)
    {
        string dir = Path.Combine(_dir, name);
        Assert.Equal(0, new LabRunner(options, dir, Fake).Run(TextWriter.Null, TextWriter.Null));
        return dir;
    }

    /// <summary>
    /// The made-up wall time is random, so its column is taken out before two runs are compared.
    /// The column is found by name, which keeps this right if columns move.
    /// </summary>
    private static string[] WithoutWallTime(string dir)
    {
        var lines = File.ReadAllLines(Path.Combine(dir, LabResults.FightsFile));
        int wall = Array.IndexOf(FightRecord.Columns, "wall_s");
        return lines.Select(l => { var f = FightRecord.SplitCsv(l)!; f.RemoveAt(wall); return string.Join(",", f); }).ToArray();
    }

    [Fact]
    public void Merged_shards_equal_the_run_without_shards_row_for_row()
    {
        string single = RunInto("single", Small);
        // The shards are handed over from last to first, so the merge has to restore the order
        // itself. ToList makes the lazy query play them all before the merge reads their files.
        var shards = Enumerable.Range(1, 4).Select(k => RunInto($"shard{k}", Small with { Shard = new LabShard(k, 4) })).Reverse().ToList();
        string merged = Path.Combine(_dir, "merged");
        Assert.Null(LabResults.Merge(merged, shards, out var rows, out _));

        Assert.Equal(Small.Duels().Count(), rows.Count);
        Assert.Equal(WithoutWallTime(single), WithoutWallTime(merged));
        // These two files must match to the letter, so nothing in them may depend on the shards or
        // on the time of the run. The charts are only checked for a plausible size.
        foreach (var file in new[] { LabResults.SummaryFile, LabResults.RunFile })
            Assert.Equal(File.ReadAllText(Path.Combine(single, file)), File.ReadAllText(Path.Combine(merged, file)));
        foreach (var chart in LabCharts.Files) Assert.True(new FileInfo(Path.Combine(merged, chart)).Length > 1000, chart);
    }

    [Fact]
    public void Every_weapon_plays_the_same_duels_and_weapons_md_sets_them_against_the_starting_sword()
    {
        var options = Small with { LevelFrom = 5, LevelTo = 6, Bots = new[] { "random", "aimer" }, AllWeapons = true };
        string dir = RunInto("weapons", options);
        int weapons = ItemCatalogue.All(EItemType.weapon).Count();
        var duels = options.Duels().ToList();
        // Each weapon plays two levels with two bots, three times: 12 duels.
        Assert.Equal(weapons * 2 * 2 * 3, duels.Count);
        // The duels come weapon by weapon, so each chunk holds the 12 seeds of one weapon. One
        // distinct chunk means the seed does not depend on the weapon, and the weapons meet the
        // same fights.
        Assert.Single(duels.Select(d => d.Seed).Chunk(duels.Count / weapons).Select(c => string.Join(",", c)).Distinct());
        var md = File.ReadAllLines(Path.Combine(dir, LabResults.WeaponsFile));
        // Counts the table rows that open with a numeric id, one for each weapon in the catalogue.
        Assert.Equal(weapons, md.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\| \d+ \|")));
        // The fake duel ignores the weapon: every weapon does exactly as the starting sword.
        Assert.Contains(md, l => l.StartsWith("| 5 | axe | legendary | 6 |") && l.Contains("| 0 |") && l.EndsWith("| yes |"));
    }

    [Fact]
    public void The_lab_program_merges_shards_from_its_command_line_and_refuses_an_incomplete_set_with_exit_1()
    {
        // Level 2 only, three bots and three fights: nine duels over two shards, and ten lines in
        // the merged file with the header.
        var dirs = Enumerable.Range(1, 2).Select(k => RunInto($"p{k}", Small with { LevelTo = 2, Shard = new LabShard(k, 2) })).ToList();
        string merged = Path.Combine(_dir, "m");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, LabCommandLine.Run(new[] { "--lab-merge", merged, dirs[0], dirs[1] }, TextReader.Null, stdout, stderr));
        Assert.Contains("merged 9 duels from 2 shards", stdout.ToString());
        Assert.Equal(10, File.ReadAllLines(Path.Combine(merged, LabResults.FightsFile)).Length);

        stderr = new StringWriter();
        // Exit 1 is for results that do not fit together; a command line that cannot be read gives
        // 2.
        Assert.Equal(1, LabCommandLine.Run(new[] { "--lab-merge", Path.Combine(_dir, "m2"), dirs[1] }, TextReader.Null, TextWriter.Null, stderr));
        Assert.Equal("blade-duel-lab: --lab-merge: shard 1/2 is missing.", stderr.ToString().Trim());
    }

    /// <summary>
    /// Each case spoils one thing in an otherwise complete set of three shards. The merge has to
    /// check the whole set before it creates its directory, or a refused merge would leave a
    /// half-filled one.
    /// </summary>
    [Theory]
    [InlineData("missing", "shard 2/3 is missing")]
    [InlineData("twice", "shard 1/3 is given 2 times")]
    [InlineData("other run", "a part of another run")]
    [InlineData("interrupted", "has 5 of its 6 duels")]
    [InlineData("not a lab", "holds no lab results")]
    public void A_merge_of_parts_that_do_not_make_a_whole_run_writes_nothing_and_says_why(string fault, string message)
    {
        // Two levels, three bots and three fights are 18 duels, so each shard holds six.
        var options = Small with { LevelTo = 3 };
        var dirs = Enumerable.Range(1, 3).Select(k => RunInto($"s{k}", options with { Shard = new LabShard(k, 3) })).ToList();
        switch (fault)
        {
            case "missing": dirs.RemoveAt(1); break;
            // Shard 1 takes the place of shard 2, so the number of directories is still right and
            // only their contents give it away.
            case "twice": dirs[1] = dirs[0]; break;
            case "other run": dirs[2] = RunInto("other", options with { Seed = 6, Shard = new LabShard(3, 3) }); break;
            case "interrupted":
                string csv = Path.Combine(dirs[1], LabResults.FightsFile);
                // Drops the last row, as if the run had been stopped there: five of six duels.
                File.WriteAllLines(csv, File.ReadAllLines(csv).SkipLast(1));
                break;
            case "not a lab": dirs[0] = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName; break;
        }
        string merged = Path.Combine(_dir, "merged");
        Assert.Contains(message, LabResults.Merge(merged, dirs, out _, out _));
        Assert.False(Directory.Exists(merged));
    }

    /// <summary>
    /// The empty case is the good one; each of the others changes one run so that the set no longer
    /// fits. Unlike shards, joined runs may differ in bots, levels and duels per level, but every
    /// bot needs the same count on each of its levels and must cover all levels.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("same bot", "plays random on level 2, which another part played")]
    [InlineData("other seed", "is not of the seed and outfit")]
    [InlineData("shard", "merge its shards first")]
    [InlineData("other count", "plays aimer 2 times per level, another part 3")]
    [InlineData("gap", "no part plays passive on level 4")]
    public void Runs_of_different_bots_or_levels_join_into_one_result_each_bot_with_its_own_duels_per_level(string fault, string message)
    {
        // random and aimer 3 times on levels 2-4, passive twice, its levels 3-4 played again on their own
        var many = Small with { LevelTo = 4, Bots = new[] { "random", "aimer" } };
        var few = Small with { LevelTo = 2, Fights = 2, Bots = new[] { "passive" } };
        var again = few with { LevelFrom = 3, LevelTo = 4 };
        switch (fault)
        {
            // Random has already played level 2 in the first run, so the same duels would count
            // twice.
            case "same bot": few = few with { Fights = 3, Bots = new[] { "random" } }; break;
            case "other seed": few = few with { Seed = 6 }; break;
            case "shard": few = few with { Shard = new LabShard(1, 2) }; break;
            // Moves the third run to level 5 and adds aimer with two fights, where the first run
            // gave it three per level.
            case "other count": again = again with { Bots = new[] { "passive", "aimer" }, LevelFrom = 5, LevelTo = 5 }; break;
            // Passive now plays levels 2 and 3 only, while the other bots go on to 4.
            case "gap": again = again with { LevelFrom = 3, LevelTo = 3 }; break;
        }
        var dirs = new[] { RunInto("many", many), RunInto("few", few), RunInto("again", again) };
        string joined = Path.Combine(_dir, "joined");
        string? error = LabResults.Join(joined, dirs, out var rows);
        if (fault != "")
        {
            Assert.Contains(message, error);
            Assert.False(Directory.Exists(joined));
            return;
        }
        Assert.Null(error);
        // Random and aimer bring 3 levels x 3 fights x 2 bots = 18 rows, passive 3 levels x 2
        // fights = 6.
        Assert.Equal(3 * 3 * 2 + 3 * 2, rows.Count);
        Assert.Equal(rows.Count + 1, File.ReadAllLines(Path.Combine(joined, LabResults.FightsFile)).Length);
        var summary = File.ReadAllText(Path.Combine(joined, LabResults.SummaryFile));
        Assert.StartsWith("# Balance lab: levels 2-4, 3 duels per level for random and aimer, 2 for passive, seed 5", summary);
        Assert.Contains("| passive | 4 | 2 |", summary);
        Assert.Contains("| aimer | 4 | 3 |", summary);
        // A joined result is not one run with a single set of options, so it has no run file,
        // whereas a merge of shards has one.
        Assert.False(File.Exists(Path.Combine(joined, LabResults.RunFile)));
        foreach (var chart in LabCharts.Files) Assert.True(new FileInfo(Path.Combine(joined, chart)).Length > 1000, chart);
    }

    // A stand-in worker: answers each duel with a record whose length counts the duels this process played and whose
    // frames are its process id; seed 666 crashes it mid-duel, seed 777 hangs it.
    private LabWorkerCommand FakeWorker()
    {
        // The script is written before any runner has had a reason to create the directory.
        Directory.CreateDirectory(_dir);
        string script = Path.Combine(_dir, "worker.sh");
        // Needs bash, as the here-string is not part of plain sh. Each request line is split at
        // commas and semicolons into level, bot and seed, and the rest is ignored. The logged line
        // before the record makes the runner pick its record out of noise. The counter lives as
        // long as the process, so a length of 1 marks a fresh worker.
        File.WriteAllText(script, """
            n=0
            while IFS= read -r line; do
              n=$((n+1))
              IFS=',;' read -r level bot seed rest <<< "$line"
              [ "$seed" = 666 ] && { echo "boom" >&2; exit 3; }
              [ "$seed" = 777 ] && sleep 600
              echo "something the game logged"
              echo "LAB {\"level\":$level,\"bot\":\"$bot\",\"seed\":$seed,\"result\":\"win\",\"end\":\"sword\",\"length\":$n,\"frames\":$$}"
            done
            """);
        return new LabWorkerCommand("bash", new[] { script });
    }

    /// <summary>
    /// Only the seed varies, since that is what the script acts on. The limit of 5 s cuts off the
    /// hanging duel, which would sleep for 600. Rows are collected in the order the runner reports
    /// them.
    /// </summary>
    private List<FightRecord> PlayThrough(LabWorkerCommand worker, LabOptions options, params int[] seeds)
    {
        var rows = new List<FightRecord>();
        var runner = new LabRunner(options, _dir, worker) { DuelTimeout = TimeSpan.FromSeconds(5) };
        runner.RunAll(seeds.Select(s => new LabDuelKey(2, "random", s, LabOutfit.Starting)).ToList(), rows.Add);
        return rows;
    }

    [Fact]
    public void A_duel_that_crashes_or_hangs_its_worker_is_one_failed_row_and_a_fresh_worker_plays_on()
    {
        var rows = PlayThrough(FakeWorker(), Small with { Jobs = 1 }, 1, 2, 666, 3, 777, 4);
        // The failed duels keep their place in the order, and no duel is skipped or played twice.
        Assert.Equal(new[] { 1, 2, 666, 3, 777, 4 }, rows.Select(r => r.seed));
        Assert.Equal(new[] { EFightResult.win, EFightResult.win, EFightResult.failed, EFightResult.win, EFightResult.failed, EFightResult.win },
            rows.Select(r => r.result));
        Assert.Contains("exited with 3 and no result: boom", rows[2].error);
        Assert.Contains("did not finish in 5 s", rows[4].error);
        Assert.Equal(EFightEnd.failed, rows[4].end);
        // One worker for the first two, then a fresh one after each failure.
        Assert.Equal(new[] { 1f, 2f, 1f, 1f }, rows.Where(r => r.Finished).Select(r => r.length));
        // Three process ids: one for seeds 1 and 2, one for 3 after the crash, one for 4 after the
        // hang.
        Assert.Equal(3, rows.Where(r => r.Finished).Select(r => r.frames).Distinct().Count());
    }

    [Fact]
    public void Workers_retire_after_their_share_of_duels()
    {
        var rows = PlayThrough(FakeWorker(), Small with { Jobs = 1, WorkerDuels = 2 }, 1, 2, 3, 4, 5);
        // The count starts over after every second duel, so five duels take three workers, the
        // last of which plays only one.
        Assert.Equal(new[] { 1f, 2f, 1f, 2f, 1f }, rows.Select(r => r.length));
    }

    [Fact]
    public void A_duel_played_late_in_a_long_lived_worker_gives_the_record_a_fresh_process_gives()
    {
        // The real lab program this time, not the script: what is tested is whether state left in
        // the process changes a later fight.
        var lab = new LabWorkerCommand(Path.Combine(AppContext.BaseDirectory, "blade-duel-lab"), Array.Empty<string>());
        int[] seeds = { 11, 12, 13, 11 };
        var bots = new[] { "random", "aimer", "spammer", "random" };
        List<FightRecord> Play(LabOptions o)
        {
            var rows = new List<FightRecord>();
            new LabRunner(o, _dir, lab).RunAll(seeds.Select((s, i) => new LabDuelKey(2 + i % 2, bots[i], s, LabOutfit.Starting)).ToList(), rows.Add);
            // Wall time is the one figure allowed to differ, so it is set to zero before whole
            // records are compared.
            return rows.Select(r => r with { wallTime = 0f }).ToList();
        }
        // One duel per worker means a new process each time; the second call uses the default and
        // lets one worker play all four.
        var fresh = Play(Small with { Jobs = 1, WorkerDuels = 1 });
        var reused = Play(Small with { Jobs = 1 });
        // Comes before the comparison, because duels that failed the same way in both runs would
        // be equal and prove nothing.
        Assert.All(fresh, r => Assert.True(r.Finished || r.result == EFightResult.timeout, r.error));
        Assert.Equal(fresh, reused);
    }
}
