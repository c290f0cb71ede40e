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
    public void AHeadlessRunRecordsItsSoundForAsLongAsItRanAndAMutedOneStaysSilent()
    {
        using var dir = new ScratchDir();
        var wav = Path.Combine(dir.Path, "rec", "a.wav");
        var muted = Path.Combine(dir.Path, "muted.wav");

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.Path, "--record-audio", wav }, new StringWriter(), new StringWriter(), _ => null));
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.Path, "--mute", "--record-audio", muted }, new StringWriter(), new StringWriter(), _ => null));

        var (samples, rate, channels) = Engine.Audio.WavRecorder.Read(wav);
        Assert.Equal((44100, 2), (rate, channels));
        Assert.InRange(samples.Length / 2, 2 * 44100 - 2, 2 * 44100 + 2);   // 120 frames of 1/60 s
        Assert.True(samples.Max(MathF.Abs) > 0.01f, "the music plays under the start-up");
        Assert.True(Engine.Audio.WavRecorder.Read(muted).Samples.All(s => s == 0f));
        Assert.Contains("Sound recorded to", File.ReadAllText(Path.Combine(dir.Path, "game.log")));
        // A muted start leaves the saved switches alone.
        var settings = Path.Combine(dir.Path, "settings.json");
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("\"Sound\""));
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenStopsTheRunWithOneLine()
    {
        using var dir = new ScratchDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();
        Assert.Equal(1, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir.Path, "--record-audio", Path.Combine(blocker, "x.wav") }, new StringWriter(), stderr, _ => null));
        Assert.Contains("cannot write the sound recording", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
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
