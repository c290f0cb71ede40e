using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

public class ProgramTests
{
    [Fact]
    public void HeadlessRunOfFiveFramesReturnsZeroAndWritesTheLog()
    {
        using var dir = new ScratchDir();
        var dataDir = Path.Combine(dir.Path, "nested", "data");
        var stderr = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", dataDir }, new StringWriter(), stderr, _ => null);

        Assert.Equal(0, code);
        Assert.Equal("", stderr.ToString());
        var log = File.ReadAllText(Path.Combine(dataDir, "game.log"));
        Assert.Contains("Headless run finished after 5 frames.", log);
        // The run let go of the runtime and of the log file (the directory can be removed, no runtime lingers).
        Assert.False(Runtime.HasCurrent);
        File.Delete(Path.Combine(dataDir, "game.log"));
    }

    [Fact]
    public void HeadlessRunNeverLoadsTheWindowBackend()
    {
        using var dir = new ScratchDir();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir.Path }, new StringWriter(), new StringWriter(), _ => null));
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name).ToArray();
        Assert.DoesNotContain("Raylib-cs", loaded);
    }

    [Fact]
    public void DefaultDataDirectoryComesFromTheEnvironment()
    {
        using var dir = new ScratchDir();
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path, ["HOME"] = "/nonexistent-home" };

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "1" }, new StringWriter(), new StringWriter(), k => env.GetValueOrDefault(k)));

        Assert.True(File.Exists(Path.Combine(dir.Path, "blade-duel", "game.log")));
    }

    [Fact]
    public void UnusableDataDirectoryIsReportedNotRun()
    {
        using var dir = new ScratchDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "data") }, new StringWriter(), stderr, _ => null);

        Assert.Equal(1, code);
        Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("cannot use the data directory", stderr.ToString());
    }
}

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/opt/game-data", "/xdg", "/home/ann", "/opt/game-data")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/blade-duel")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "/xdg/", "/home/ann", "/xdg/blade-duel")]
    public void ResolvesOptionThenXdgThenHome(string? option, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(option, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void RelativeOptionBecomesAFullPath()
    {
        var resolved = DataDirectory.Resolve("saves", _ => null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
