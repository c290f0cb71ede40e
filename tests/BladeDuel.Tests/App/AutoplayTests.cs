/*
 * Plays three levels by autoplay in one headless run on an empty data directory, then checks the
 * printed result lines, the saved settings and the event log against each other. Apart from level
 * 1, which must be won, the expected numbers are worked out from the printed lines, so either
 * outcome of the later fights is accepted. Dispose removes the directory.
 */
using System.Globalization;
using System.Text.Json;
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.App;

public class AutoplayTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The run has to create the directory, and finding no save in it
    /// is what makes this a fresh install.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-autoplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a run that never made the directory, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_fresh_install_plays_the_tutorial_and_two_fights_and_keeps_its_progress()
    {
        Log.WriteToStderr = false;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A locale with a decimal comma must not change the result lines.
        var culture = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only; its clone can be changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        int code;
        try { code = Program.Run(new[] { "--headless", "--autoplay", "--levels", "3", "--frames", "36000", "--seed", "1", "--data-dir", _dir }, stdout, stderr, _ => null); }
        finally { CultureInfo.CurrentCulture = culture; }
        Assert.Equal(0, code);

        var results = stdout.ToString().Split('\n').Where(l => l.StartsWith("level ")).ToArray();
        Assert.Equal(3, results.Length);
        // The pattern insists on a dot, so a time printed as "12,3 s" fails. TrimEnd removes the
        // carriage return that splitting on \n can leave.
        Assert.All(results, l => Assert.Matches(@"^level \d+: (win|loss) \(\d+\.\d s, hits \d+ landed / \d+ taken(, \+\d+ coins)?\)$", l.TrimEnd()));
        Assert.StartsWith("level 1: win", results[0]);
        int wins = results.Count(l => l.Contains(": win"));

        // Each win moves the saved level on; only fight wins pay (the line says how much), the tutorial does not.
        int paid = results.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"\+(\d+) coins")).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value));
        // The tutorial win carries no coins. With wins in levels 1 and 2 and a loss after them,
        // wins is 2, one line names coins and the saved level is 3.
        Assert.Equal(wins - 1, results.Count(l => l.Contains(" coins)")));
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")));
        Assert.Equal(1 + wins, settings.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(paid, settings.RootElement.GetProperty("Coins").GetInt32());
        Assert.Equal(1, settings.RootElement.GetProperty("FinishTutorial").GetInt32());

        var events = File.ReadAllLines(Path.Combine(_dir, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Keeps the order of the file, so index 0 is the first event that service logged.
        string[] Names(string service) => events.Where(e => e.GetProperty("service").GetString() == service).Select(e => e.GetProperty("name").GetString()!).ToArray();
        var named = Names("events");
        Assert.Equal("AppOpen", Names("analytics")[0]);
        Assert.Equal(new[] { "level_start_1", "level_complete_1" }, named.Take(2));
        Assert.Contains("level_start_2", named);
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "level_2" && e.GetProperty("parameters").GetProperty("status").GetString() == "Start");
        // Every fight that ended reported its end, with is_fail telling win from loss; a loss the bot revived from
        // is reported as a loss and the fight's real end again.
        int revives = stdout.ToString().Split('\n').Count(l => l.StartsWith("ad: rewarded \"Revive\" watched"));
        var ends = events.Where(e => e.GetProperty("name").GetString()!.StartsWith("level_complete_")).ToArray();
        // With two wins, one loss and one revive there are 3 + 1 = 4 ends, of which 3 - 2 + 1 = 2
        // are marked as failed.
        Assert.Equal(3 + revives, ends.Length);
        Assert.Equal(3 - wins + revives, ends.Count(e => e.GetProperty("parameters").GetProperty("is_fail").GetInt64() == 1));
    }
}
