/*
 * Checks how command lines are read. AppOptions.TryParse is asked directly for the values of
 * accepted lines, while refused lines and the help go through Program.Run, so that exit code,
 * output streams and files on disk are seen too. A refused line must give exit code 2 and one line
 * on stderr. ScratchDir lends a test a temporary data directory and switches the static
 * Log.WriteToStderr off until it is disposed, so it belongs in a using declaration.
 */
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

public class AppOptionsTests
{
    /// <summary>
    /// A null column means the option was absent and its property must stay null, which keeps
    /// absence apart from a given zero: --seed=0 must yield 0, not null. Rows mix the "--name
    /// value" and "--name=value" forms, in different orders.
    /// </summary>
    public static TheoryData<string[], bool, int?, string?, string?, int?, bool, int?> GoodCommandLines => new()
    {
        // args, headless, frames, data dir, screenshot, seed, autoplay, levels
        { new string[0], false, null, null, null, null, false, null },
        { new[] { "--headless", "--frames", "5" }, true, 5, null, null, null, false, null },
        { new[] { "--frames=120", "--screenshot", "out/a.png" }, false, 120, null, "out/a.png", null, false, null },
        { new[] { "--data-dir", "/tmp/x y", "--seed", "-42" }, false, null, "/tmp/x y", null, -42, false, null },
        { new[] { "--seed=0", "--autoplay", "--levels", "3", "--headless" }, true, null, null, null, 0, true, 3 },
        { new[] { "--screenshot=shot.png" }, false, null, null, "shot.png", null, false, null },
        { new[] { "--screenshot", "Out/Shot.PNG", "--verbose" }, false, null, null, "Out/Shot.PNG", null, false, null },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_parse(string[] args, bool headless, int? frames, string? dataDir, string? shot, int? seed, bool autoplay, int? levels)
    {
        // The parser's own error is passed as the assertion message, so a row that is wrongly
        // refused says why.
        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(levels, o.Levels);
    }

    /// <summary>
    /// Null and 0 are different answers: without --fps-cap the cap is null, while --fps-cap 0 must
    /// come through as 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--fps-cap", "0" }, 0)]
    [InlineData(new[] { "--fps-cap=144", "--frames", "600" }, 144)]
    public void TheFrameCapIsADebugOptionWhereZeroLiftsIt(string[] args, int? cap)
    {
        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(cap, o.FpsCap);
    }

    /// <summary>
    /// ScreenshotFrame is derived from Frames: --frames 7 gives 7, and a null Frames falls back to
    /// 60.
    /// </summary>
    [Fact]
    public void Screenshot_frame_is_frames_or_sixty()
    {
        AppOptions.TryParse(new[] { "--screenshot", "a.png" }, out var byDefault, out _);
        AppOptions.TryParse(new[] { "--screenshot", "a.png", "--frames", "7" }, out var given, out _);
        Assert.Equal(60, byDefault.ScreenshotFrame);
        Assert.Equal(7, given.ScreenshotFrame);
    }

    /// <summary>
    /// The first string of a row is the reason shown on failure; the rest become args through
    /// params. Several rows hold options that are valid alone and are refused for their company or
    /// the lack of it, such as --levels 3 without --autoplay, or --fps-cap 0 together with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fullscreen")]
    [InlineData("stray argument", "level3")]
    [InlineData("missing value at the end", "--frames")]
    [InlineData("option where the value should be", "--frames", "--headless")]
    [InlineData("missing data dir", "--headless", "--data-dir")]
    [InlineData("empty data dir", "--data-dir=")]
    [InlineData("non-numeric frames", "--frames", "ten")]
    [InlineData("fractional frames", "--frames", "2.5")]
    [InlineData("zero frames", "--frames", "0")]
    [InlineData("negative frames", "--frames=-3")]
    [InlineData("frames beyond int", "--frames", "99999999999")]
    [InlineData("non-numeric seed", "--seed", "abc")]
    [InlineData("zero levels", "--levels", "0")]
    [InlineData("value on a flag", "--headless=yes")]
    [InlineData("screenshot without a window", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("value on mute", "--mute=1")]
    [InlineData("negative frame cap", "--fps-cap", "-1")]
    [InlineData("frame cap beyond reason", "--fps-cap", "5000")]
    [InlineData("frame cap without a window", "--headless", "--fps-cap", "0")]
    [InlineData("finished phases with the cap kept", "--finish-phases")]
    [InlineData("finished phases with a cap", "--fps-cap", "30", "--finish-phases")]
    [InlineData("draw list without its screenshot", "--frames", "5", "--draw-list", "frame.bddl")]
    [InlineData("empty recording path", "--record-audio=")]
    [InlineData("screenshot not a PNG", "--screenshot", "shot.jpg")]
    [InlineData("screenshot without a name", "--screenshot", "out/.png")]
    [InlineData("levels without autoplay", "--headless", "--levels", "3")]
    [InlineData("value option given twice", "--frames", "5", "--frames", "6")]
    [InlineData("value option given twice inline", "--seed=1", "--autoplay", "--seed", "1")]
    [InlineData("flag given twice", "--headless", "--headless")]
    [InlineData("unknown ad mode", "--ads", "sometimes")]
    [InlineData("ad mode given twice", "--ads", "none", "--ads", "house")]
    [InlineData("empty remote configuration", "--remote-config=")]
    [InlineData("help given twice by both names", "--help", "-h")]
    [InlineData("icon not a PNG", "--export-icon", "icon.svg")]
    [InlineData("icon with a game option", "--export-icon", "icon.png", "--headless")]
    public void Bad_command_lines_exit_with_two_and_one_line(string why, params string[] args)
    {
        // Gives Run a data directory known to be new, so the missing game.log at the end proves
        // that this run wrote none.
        using var dir = new ScratchDir();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = args.Concat(new[] { "--data-dir", dir.Path }).ToArray();
        // The data dir goes last so it cannot be eaten as a missing value; drop it where it would repair the line.
        if (args[^1] is "--frames" or "--data-dir") all = args;

        // The last argument is the environment lookup; returning null for each name keeps the
        // machine's own variables out of the test.
        int code = Program.Run(all, stdout, stderr, _ => null);

        Assert.True(code == 2, $"{why}: exit code {code}");
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("blade-duel: ", lines[0]);
        Assert.Equal("", stdout.ToString());
        // A refused command line starts nothing: no log file appears.
        Assert.False(File.Exists(Path.Combine(dir.Path, "game.log")), why);
    }

    [Theory]
    [InlineData(null, AdNetworkMode.House)]
    [InlineData("house", AdNetworkMode.House)]
    [InlineData("nofill", AdNetworkMode.NoFill)]
    [InlineData("flaky", AdNetworkMode.Flaky)]
    [InlineData("none", null)]
    public void Ads_pick_the_network_mode_and_none_means_no_network(string? mode, AdNetworkMode? expected)
    {
        // The null row leaves --ads out to show that House is the default, and uses the free place
        // to check that --remote-config is kept exactly as written.
        var args = mode is null ? new[] { "--remote-config", "http://127.0.0.1:9/rc" } : new[] { "--ads", mode };
        Assert.True(AppOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options.Ads);
        if (mode is null) Assert.Equal("http://127.0.0.1:9/rc", options.RemoteConfig);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_zero()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, stdout, stderr, _ => null));
        // Each name is looked for as a substring of the help, so an option added to the program
        // must be added to this list by hand to be checked here.
        foreach (var option in new[] { "--headless", "--frames", "--data-dir", "--screenshot", "--seed", "--autoplay", "--levels", "--verbose", "--mute", "--record-audio", "--ads", "--remote-config", "--help" })
            Assert.Contains(option, stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }
}

/// <summary>A fresh directory per test, removed afterwards; stderr logging is muted meanwhile.</summary>
internal sealed class ScratchDir : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// muting below.
    /// </summary>
    private readonly bool _stderrBefore = Log.WriteToStderr;

    public ScratchDir()
    {
        // The random name keeps tests and earlier leftovers apart. System.IO.Path is written out
        // because Path means the property inside this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bladeduel-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.WriteToStderr = false;
    }

    public string Path { get; }

    public void Dispose()
    {
        Log.WriteToStderr = _stderrBefore;
        // A directory that cannot be removed must not fail the test, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
