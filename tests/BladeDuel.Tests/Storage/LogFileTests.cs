/*
 * Drives the static Log through its public calls, writing into a temporary directory and then
 * reading the files back from disk. Log holds one open file and one size cap for the whole
 * process, so a test sets the cap, opens the file, writes, and closes it before it reads. Dispose
 * puts the shared state back for whichever test runs next.
 */
using System.Globalization;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

/// <summary>The log file stays small across a long run and across restarts, and its lines carry ISO 8601 times.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this is read before the test body lowers the
    /// cap.
    /// </summary>
    private readonly long _capBefore = Log.MaxFileBytes;

    public void Dispose()
    {
        // Closing comes first: a test that failed half way may still have the file open, and
        // Windows refuses to delete an open file.
        Log.CloseFile();
        Log.MaxFileBytes = _capBefore;
        _dir.Dispose();
    }

    private static IEnumerable<int> Numbers(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)) : [];

    [Fact]
    public void A_full_log_is_set_aside_once_and_the_newest_lines_are_all_kept()
    {
        Log.MaxFileBytes = 400;
        var path = _dir.File("game.log");
        Assert.True(Log.OpenFile(path));
        // With a time stamp of 20 characters or more on each line, 60 lines come to over 1,600
        // bytes, so the 400-byte cap is reached several times.
        for (int i = 0; i < 60; i++) Log.Info($"line {i}");
        Log.CloseFile();

        var current = Numbers(path).ToList();
        var previous = Numbers(path + ".1").ToList();
        // Two files at most, neither much past the cap (one line over at most).
        Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order());
        Assert.All(new[] { path, path + ".1" }, f => Assert.InRange(new FileInfo(f).Length, 1, 400 + 80));
        // The previous file holds the lines right before the current one's: nothing lost between them, the oldest dropped.
        Assert.Equal(Enumerable.Range(previous[0], previous.Count + current.Count), previous.Concat(current));
        Assert.Equal(59, current[^1]);
        Assert.True(previous[0] > 0, "the first file was replaced by a later one");
    }

    [Fact]
    public void A_restart_on_a_full_log_starts_a_fresh_file()
    {
        Log.MaxFileBytes = 300;
        var path = _dir.File("game.log");
        // 299 characters and the newline make exactly 300 bytes, so a file right at the cap
        // already counts as full.
        File.WriteAllText(path, new string('x', 299) + "\n");
        File.WriteAllText(path + ".1", "older\n");

        Assert.True(Log.OpenFile(path));
        Log.Info("line 1");
        Log.CloseFile();

        Assert.Equal(new[] { 1 }, Numbers(path));
        Assert.StartsWith("xxx", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void Every_line_starts_with_its_utc_time_in_iso_8601()
    {
        var path = _dir.File("game.log");
        var before = DateTime.UtcNow.AddSeconds(-1);
        Log.OpenFile(path);
        Log.Info("one");
        Log.Warning("two");
        Log.Error("three");
        Log.CloseFile();

        foreach (var line in File.ReadAllLines(path))
        {
            var stamp = line[..line.IndexOf(' ')];
            // The F digits are optional, so a time on a whole second parses too. The quoted Z is a
            // plain literal and sets no zone, which is why AssumeUniversal is needed.
            Assert.True(DateTime.TryParseExact(stamp, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when), line);
            Assert.InRange(when, before, DateTime.UtcNow.AddSeconds(1));
        }
    }
}
