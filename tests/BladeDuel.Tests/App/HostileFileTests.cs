/*
 * Drives headless games through Program.Run while pipes, devices, directories or symbolic links
 * stand where ordinary files are expected, then reads exit code, stderr and game.log for the
 * result. One test leaves the game out and opens AnalyticsLog directly on a half-written file.
 * Cases that need Linux or a device file return early where these are missing, and so pass there
 * without checking anything. SettingsStore.Current and AnalyticsLog are static state that outlives
 * a test, so tests that depend on them reset them.
 */
using System.Runtime.InteropServices;
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

/// <summary>What stands at a path the game reads or writes (a pipe, a device, a directory, a planted link, a full
/// disk) costs one line at most: never a hang, a flood, a write outside the data directory or a crash.</summary>
public class HostileFileTests
{
    /// <summary>
    /// Creates a named pipe and returns 0 on success. The import is resolved at the first call, so
    /// declaring it does no harm on systems without libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private static (int Code, string Stderr, string Log) Run(ScratchDir dir, int frames, params string[] extra)
    {
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--frames", frames.ToString(), "--data-dir", dir.Path }.Concat(extra).ToArray(),
            new StringWriter(), stderr, _ => null);
        var logPath = Path.Combine(dir.Path, "game.log");
        return (code, stderr.ToString(), File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    /// <summary>
    /// Counts lines, not occurrences: text that appears twice in one line counts once.
    /// </summary>
    private static int Count(string text, string part) => text.Split('\n').Count(l => l.Contains(part));

    public static TheoryData<string, string> SourcesThatAreNotFiles => new()
    {
        { "fifo", "a pipe, not a regular file" },
        { "/dev/zero", "a character device, not a regular file" },
        { "directory", "a directory, not a file" },
        { "oversized", "larger than" },
    };

    [Theory]
    [MemberData(nameof(SourcesThatAreNotFiles))]
    public void A_remote_configuration_that_is_not_a_regular_file_is_refused_in_one_line_and_the_game_opens(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new ScratchDir();
        var source = kind switch
        {
            "fifo" => Path.Combine(dir.Path, "remote.fifo"),
            "directory" => Directory.CreateDirectory(Path.Combine(dir.Path, "remote.d")).FullName,
            "oversized" => Path.Combine(dir.Path, "big.json"),
            _ => kind,
        };
        if (kind == "fifo") Assert.Equal(0, mkfifo(source, 0x1B6));
        // The padding alone has MaxResponseBytes characters, so the braces and names around it
        // push the file over the limit, while the text stays well-formed JSON and leaves its size
        // as the reason for refusal.
        if (kind == "oversized") File.WriteAllText(source, "{\"int_start\": 2, \"pad\": \"" + new string('x', RemoteConfigService.MaxResponseBytes) + "\"}");
        // Static, so a store from an earlier test would otherwise still be there when this run
        // starts.
        SettingsStore.Current = null;

        var (code, _, log) = Run(dir, 30, "--remote-config", source);

        Assert.Equal(0, code);
        // Thirty frames pass, so a count of exactly 1 also shows that the refusal is not repeated
        // from frame to frame.
        Assert.Equal(1, Count(log, reason));
        Assert.Contains("Fetch failed for unknown reason", log);
    }

    [Fact]
    public void Links_planted_at_temporary_paths_are_replaced_not_written_through_and_stale_ones_go_at_start()
    {
        using var dir = new ScratchDir();
        var outside = Path.Combine(dir.Path, "outside");
        Directory.CreateDirectory(outside);
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var remote = Path.Combine(dir.Path, "remote.json");
        File.WriteAllText(remote, "{\"int_start\": 2}");
        // Each link leads from a temporary name in the data directory to a file outside it; a
        // write that followed the link would replace the word "precious" there.
        foreach (var name in new[] { "remote-config.json.tmp", "notifications.json.tmp" })
        {
            File.WriteAllText(Path.Combine(outside, name), "precious");
            File.CreateSymbolicLink(Path.Combine(data, name), Path.Combine(outside, name));
        }
        File.WriteAllText(Path.Combine(data, "settings.json.tmp"), "left by a crash");
        using var dataDir = new ScratchDirAt(data);

        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "30", "--data-dir", data, "--remote-config", remote }, new StringWriter(), stderr, _ => null));

        Assert.All(Directory.GetFiles(outside), f => Assert.Equal("precious", File.ReadAllText(f)));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.tmp"));
        foreach (var name in new[] { RemoteConfigService.CacheFileName, DesktopReminders.FileName })
        {
            var info = new FileInfo(Path.Combine(data, name));
            Assert.True(info.Exists && info.LinkTarget is null, $"{name} should be a regular file of the data directory");
        }
        Assert.Contains("\"int_start\": 2", File.ReadAllText(Path.Combine(data, RemoteConfigService.CacheFileName)));
    }

    [Theory]
    [InlineData("game.lock", null)]
    [InlineData("events.jsonl", "Could not write the analytics events")]
    public void A_full_disk_costs_one_line_and_no_crash(string name, string? line)
    {
        // Every write to /dev/full fails for lack of space, which stands in for a full disk
        // without filling one.
        if (!File.Exists("/dev/full")) return;
        using var dir = new ScratchDir();
        File.CreateSymbolicLink(Path.Combine(dir.Path, name), "/dev/full");

        var (code, stderr, log) = Run(dir, 120);

        Assert.Equal(0, code);
        // In .NET this indented "at" opens a stack trace line, so a printed exception is caught
        // even when the exit code is 0.
        Assert.DoesNotContain("   at ", stderr + log);
        // Every event was refused; the refusal is said once.
        if (line is not null) Assert.Equal(1, Count(log, line));
        Assert.True(AnalyticsLog.Lines.Count >= 2);
    }

    [Fact]
    public void A_line_torn_by_an_earlier_run_is_cut_so_the_events_file_keeps_whole_lines()
    {
        using var dir = new ScratchDir();
        var events = Path.Combine(dir.Path, "events.jsonl");
        File.WriteAllText(events, "{\"service\":\"events\",\"name\":\"a\",\"parameters\":{},\"time\":1}\n{\"service\":\"ev");
        try
        {
            // Opening must cut the unfinished second line; otherwise event b would be appended to
            // its remains and that line would not parse.
            AnalyticsLog.Open(dir.Path);
            EventTracker.LogEvent("b");
        }
        finally { AnalyticsLog.Open(null); }
        var lines = File.ReadAllLines(events);
        Assert.Equal(new[] { "a", "b" }, lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    /// <summary>
    /// Code 2 means refusal before the start, code 0 a run that carries on. /dev/full belongs to
    /// the second kind: it can be opened, and the failure shows only once something is written.
    /// </summary>
    public static TheoryData<string, string, int, string> OutputsThatCannotBeWritten => new()
    {
        { "--pose-log", "directory", 2, "--pose-log cannot write" },
        { "--pose-log", "under a file", 2, "--pose-log cannot write" },
        { "--record-audio", "directory", 2, "--record-audio cannot write" },
        { "--pose-log", "/dev/full", 0, "The pose log /dev/full cannot be written" },
        { "--record-audio", "/dev/full", 0, "The sound recording /dev/full cannot be written" },
    };

    [Theory]
    [MemberData(nameof(OutputsThatCannotBeWritten))]
    public void An_output_that_cannot_be_written_is_one_line_before_the_start_or_one_line_while_play_goes_on(string option, string target, int exit, string line)
    {
        if (target.StartsWith("/dev/") && !File.Exists(target)) return;
        using var dir = new ScratchDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        // A path below a-file cannot be made, since a regular file has no children.
        string path = target switch
        {
            "directory" => Directory.CreateDirectory(Path.Combine(dir.Path, "out")).FullName,
            "under a file" => Path.Combine(blocker, "poses.txt"),
            _ => target,
        };

        var (code, stderr, log) = Run(dir, 240, option, path);

        Assert.Equal(exit, code);
        Assert.DoesNotContain("   at ", stderr + log);
        // Assert.Single returns the sole element, so this checks both that stderr has one line and
        // how it begins.
        if (exit == 2) Assert.StartsWith("blade-duel: " + line, Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        else
        {
            Assert.Equal(1, Count(log, line));
            Assert.Contains("Headless run finished after 240 frames.", log);
        }
    }
}

/// <summary>Removes a directory made elsewhere in a test.</summary>
internal sealed class ScratchDirAt(string path) : IDisposable
{
    public void Dispose()
    {
        // A recursive delete removes symbolic links themselves and leaves what they lead to alone.
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}
