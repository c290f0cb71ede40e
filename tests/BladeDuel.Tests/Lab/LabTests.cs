using App;
using Engine;
using Lab;
using Xunit;

namespace BladeDuel.Tests.LabRuns;

public class LabOptionsTests
{
    [Fact]
    public void Lab_command_line_takes_every_option_with_its_defaults()
    {
        Assert.True(AppOptions.TryParse(new[] { "--lab" }, out var plain, out var e0), e0);
        var defaults = plain.LabRun("/out");
        Assert.Equal((2, 12, 50, 1), (defaults.LevelFrom, defaults.LevelTo, defaults.Fights, defaults.Seed));
        Assert.Equal(LabBot.Names, defaults.Bots);
        Assert.Equal(Environment.ProcessorCount, defaults.Jobs);

        var args = new[] { "--lab", "--lab-levels", "3-5", "--lab-fights=4", "--lab-bots", "aimer,passive", "--lab-out", "x", "--seed", "9", "--jobs", "2" };
        Assert.True(AppOptions.TryParse(args, out var o, out var e1), e1);
        var run = o.LabRun("x");
        Assert.Equal((3, 5, 4, 9, 2), (run.LevelFrom, run.LevelTo, run.Fights, run.Seed, run.Jobs));
        Assert.Equal(new[] { "aimer", "passive" }, run.Bots);
        Assert.Equal(3 * 2 * 4, run.Duels().Count());
        Assert.Equal(run.Duels().Count(), run.Duels().Select(d => d.Seed).Distinct().Count());
    }

    [Theory]
    [InlineData("--lab-levels", "1-4", "--lab-levels needs a range")]
    [InlineData("--lab-levels", "7-3", "--lab-levels needs a range")]
    [InlineData("--lab-levels", "a-b", "--lab-levels needs a range")]
    [InlineData("--lab-bots", "random,ninja", "not 'ninja'")]
    [InlineData("--lab-bots", "random,random", "different bots")]
    [InlineData("--lab-fights", "0", "at least 1")]
    [InlineData("--jobs", "-2", "at least 1")]
    public void Bad_lab_values_are_one_line_errors(string option, string value, string message)
    {
        Assert.False(AppOptions.TryParse(new[] { "--lab", option, value }, out _, out var error));
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData(new[] { "--lab-fights", "3" }, "go with --lab")]
    [InlineData(new[] { "--lab", "--autoplay" }, "run on their own")]
    [InlineData(new[] { "--lab-duel", "2,random" }, "LEVEL,BOT,SEED")]
    [InlineData(new[] { "--lab-duel", "1,random,4" }, "LEVEL,BOT,SEED")]
    [InlineData(new[] { "--lab", "--lab-duel", "2,random,4" }, "cannot be combined")]
    public void LabOptionsOutOfPlaceAreRefused(string[] args, string message)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.Contains(message, error);
    }
}

public class LabOutfitTests
{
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

    [Fact]
    public void An_outfit_the_catalogue_lacks_says_which_ids_there_are()
    {
        Assert.Null(new LabOutfit(Weapon: 11, Skin: 0, Trail: 0).Problem());
        Assert.Contains("no skin 40", new LabOutfit(Skin: 40).Problem());
    }
}

public class LabRecordTests
{
    private static FightRecord Row(string bot, int level, EFightResult result, float length, int landed = 1, int taken = 0) =>
        new() { bot = bot, level = level, result = result, length = length, hitsLanded = landed, hitsTaken = taken };

    [Fact]
    public void Csv_rows_match_the_header_and_quote_their_text()
    {
        var row = FightRecord.Failed(3, "aimer", 7, "bad, \"very\" bad");
        var fields = row.ToCsvRow();
        Assert.EndsWith("\"bad, \"\"very\"\" bad\"", fields);
        var ok = Row("random", 2, EFightResult.win, 12.5f) with { firstHit = null };
        Assert.Equal(FightRecord.Columns.Length, ok.ToCsvRow().Split(',').Length);
        Assert.Contains(",12.5,", ok.ToCsvRow());
    }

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
        Assert.Equal((5, 2, 1, 1, 1), (cell.Fights, cell.Wins, cell.Losses, cell.Timeouts, cell.Failed));
        Assert.Equal(0.5f, cell.WinRate);
        Assert.Equal(20f, cell.MedianLength);
        Assert.Equal(300f, cell.P90Length);
        // 4 hits over 360 s of fight.
        Assert.Equal(4f * 60f / 360f, cell.HitsPerMinute, 3);
    }

    [Theory]
    [InlineData(new float[0], 0.5f, 0f)]
    [InlineData(new[] { 7f }, 0.9f, 7f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, 0.5f, 2f)]
    [InlineData(new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, 0.9f, 9f)]
    public void PercentilesTakeTheNearestRank(float[] sorted, float q, float expected) =>
        Assert.Equal(expected, LabCell.Percentile(sorted, q));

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
        string md = LabSummary.Markdown(rows, new[] { "aimer" }, level => level == 5, "t");
        Assert.Contains("| aimer | 4-5 | 2 | 50% | 9-91% |", md);
        Assert.Contains("| aimer | 6 | 1 | 100% |", md);
        Assert.Contains("| aimer | all 4-6 | 3 | 67% |", md);
        Assert.Contains("| aimer | bosses | 1 | 0% |", md);
        Assert.Contains("| aimer | 5 (boss) |", md);
        // hazard ends, decisions, time limits, timeouts, failed
        Assert.EndsWith("| 1 | 1 | 0 | 0 | 0 |", md.Split('\n').First(l => l.StartsWith("| aimer | all 4-6 |")).TrimEnd());
        Assert.Contains("3 duels, 0 timeouts, 0 failed, longest fight 40.0 s.", md);
    }

    [Fact]
    public void Csv_rows_read_back_as_the_records_they_were_and_bad_rows_say_why()
    {
        var header = FightRecord.Columns;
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
        Assert.Equal("first second", FightRecord.FromCsvRow(broken.ToCsvRow(), header, out _)!.error);
        Assert.Null(FightRecord.FromCsvRow("1,2,3", header, out var few));
        Assert.Contains("fields", few);
        Assert.Null(FightRecord.FromCsvRow(rows[0].ToCsvRow().Replace(",win,", ",draw,"), header, out var kind));
        Assert.Contains("kind", kind);
    }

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

    public void Dispose()
    {
        SettingsStore.Current = null;
        Runtime.ClearCurrent();
    }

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
            run = y > LabDuel.HighHips ? run + HeadlessHost.FrameTime * Time.timeScale : 0f;
            longest = MathF.Max(longest, run);
        };
        var record = duel.Run();
        Assert.NotEqual(EFightResult.failed, record.result);
        Assert.True(longest <= 2f, $"the hips stayed above {LabDuel.HighHips} m for {longest:0.0} s (peak {highest:0.0} m)");
        Assert.Equal(record.hipHighLongest, longest, 2);
    }

    [Fact]
    public void A_duel_plays_with_the_outfit_it_is_given()
    {
        string? sword = null;
        var duel = new LabDuel(2, "random", 11) { outfit = new LabOutfit(Weapon: 3, Skin: 1, Trail: 2), timeoutSeconds = 0.5f };
        duel.onFightFrame = fight => sword ??= fight.fighters[0].sword?.GameObject.Name;
        var record = duel.Run();
        Assert.Equal((EFightResult.timeout, EFightEnd.timeout, 3), (record.result, record.end, record.weapon));
        Assert.Equal(SwordTemplates.Club.Name, sword);

        var missing = new LabDuel(2, "random", 11) { outfit = new LabOutfit(Weapon: 99) }.Run();
        Assert.Equal((EFightResult.failed, EFightEnd.failed, 99), (missing.result, missing.end, missing.weapon));
        Assert.Contains("no weapon 99", missing.error);
    }

    [Fact]
    public void An_unknown_bot_or_level_is_a_failed_row_not_a_crash()
    {
        var bot = new LabDuel(3, "ninja", 1).Run();
        Assert.Equal(EFightResult.failed, bot.result);
        Assert.Contains("ninja", bot.error);
        Assert.Equal(EFightResult.failed, new LabDuel(1, "random", 1).Run().result);
    }
}
