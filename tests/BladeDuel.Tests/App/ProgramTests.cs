/*
 * Runs the program through Program.Run with arguments, two writers and an environment lookup, and
 * judges it by exit code, stderr and the files left in a data directory. The codes seen are 0 for
 * a finished run, 1 when the data directory is unusable or already held by another instance, and 2
 * when an option is refused. Tests that need logging on stderr go through RunHeadless, which
 * switches the static flag on after ScratchDir has switched it off, so the ScratchDir must exist
 * first. DataDirectory.Resolve is also tested alone, without a run.
 */
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.AppEntry;

public class ProgramTests
{
    [Fact]
    public void Headless_run_of_five_frames_returns_zero_and_writes_the_log()
    {
        using var dir = new ScratchDir();
        // Neither nested nor data exists yet, so the run has to create both levels.
        var dataDir = Path.Combine(dir.Path, "nested", "data");
        var stderr = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "5", "--data-dir", dataDir }, new StringWriter(), stderr, _ => null);

        Assert.Equal(0, code);
        // Empty because ScratchDir has switched off logging to stderr; with it on, a headless run
        // writes its start line here.
        Assert.Equal("", stderr.ToString());
        var log = File.ReadAllText(Path.Combine(dataDir, "game.log"));
        Assert.Contains("Headless run finished after 5 frames.", log);
        // The run let go of the runtime and of the log file (the directory can be removed, no runtime lingers).
        Assert.False(Runtime.HasCurrent);
        File.Delete(Path.Combine(dataDir, "game.log"));
    }

    [Fact]
    public void Headless_run_never_loads_the_window_backend()
    {
        // The game runs in a load context of its own that sees every assembly it asks for: other tests load the
        // window backend into this process, so the process's list would say nothing about the headless path.
        using var dir = new ScratchDir();
        var context = new WatchingContext();
        try
        {
            // This loads a second copy of the program's assembly, whose types differ from those
            // the test was compiled against, so Program is reached by name through reflection.
            var app = context.LoadFromAssemblyPath(typeof(Program).Assembly.Location);
            var run = app.GetType("App.Program", throwOnError: true)!
                .GetMethod("Run", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
            // The arguments are framework types, which both contexts share, so they fit the
            // parameters of the second copy. The lambda needs its cast because an object array
            // gives it no delegate type.
            var code = run.Invoke(null, [new[] { "--headless", "--frames", "2", "--data-dir", dir.Path }, new StringWriter(), new StringWriter(), (Func<string, string?>)(_ => null)]);
            Assert.Equal(0, code);
            // Shows that the watching works at all; without a hit here the two absences below
            // would prove nothing.
            Assert.Contains("Engine", context.Asked);
            Assert.DoesNotContain("Raylib-cs", context.Asked);
            Assert.DoesNotContain("Engine.Raylib", context.Asked);
        }
        finally
        {
            context.Unload();
        }
    }

    private sealed class WatchingContext() : System.Runtime.Loader.AssemblyLoadContext(isCollectible: true)
    {
        public readonly List<string> Asked = new();

        /// <summary>
        /// The runtime calls this for an assembly the context has not resolved yet; returning null
        /// passes the search on to the default context.
        /// </summary>
        protected override System.Reflection.Assembly? Load(System.Reflection.AssemblyName name)
        {
            // Noted before the file check, so names the default context will serve are listed as
            // well.
            Asked.Add(name.Name!);
            // The game's own assemblies and packages load here afresh; the framework's come from the default context.
            var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    [Fact]
    public void A_headless_run_records_its_sound_for_as_long_as_it_ran_and_a_muted_one_stays_silent()
    {
        using var dir = new ScratchDir();
        var wav = Path.Combine(dir.Path, "rec", "a.wav");
        var muted = Path.Combine(dir.Path, "muted.wav");

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.Path, "--record-audio", wav }, new StringWriter(), new StringWriter(), _ => null));
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.Path, "--mute", "--record-audio", muted }, new StringWriter(), new StringWriter(), _ => null));

        var (samples, rate, channels) = Engine.Audio.WavRecorder.Read(wav);
        Assert.Equal((44100, 2), (rate, channels));
        // Samples of the two channels are interleaved, so half the length is the count per
        // channel: 120 frames last 2 s, which at 44100 Hz gives 88200, with 2 either way allowed.
        Assert.InRange(samples.Length / 2, 2 * 44100 - 2, 2 * 44100 + 2);   // 120 frames of 1/60 s
        Assert.True(samples.Max(MathF.Abs) > 0.01f, "the music plays under the start-up");
        Assert.True(Engine.Audio.WavRecorder.Read(muted).Samples.All(s => s == 0f));
        Assert.Contains("Sound recorded to", File.ReadAllText(Path.Combine(dir.Path, "game.log")));
        // A muted start leaves the saved switches alone.
        var settings = Path.Combine(dir.Path, "settings.json");
        Assert.False(File.Exists(settings) && File.ReadAllText(settings).Contains("\"Sound\""));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_run_with_one_line()
    {
        using var dir = new ScratchDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();
        // A bad recording path is refused like a bad command line, hence 2; the unusable data
        // directory further down gives 1.
        Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir.Path, "--record-audio", Path.Combine(blocker, "x.wav") }, new StringWriter(), stderr, _ => null));
        Assert.Contains("--record-audio cannot write", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Default_data_directory_comes_from_the_environment()
    {
        using var dir = new ScratchDir();
        // Both variables are given and HOME leads nowhere, so the log can land in the expected
        // place only if XDG_DATA_HOME is preferred.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dir.Path, ["HOME"] = "/nonexistent-home" };

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "1" }, new StringWriter(), new StringWriter(), k => env.GetValueOrDefault(k)));

        Assert.True(File.Exists(Path.Combine(dir.Path, "blade-duel", "game.log")));
    }

    [Fact]
    public void Unusable_data_directory_is_reported_not_run()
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

public class ProgramOutputTests
{
    private static (int Code, string[] Stderr, string Log) RunHeadless(ScratchDir dir, params string[] extra)
    {
        // Undoes the muting that ScratchDir did in its constructor; the earlier value comes back
        // when the caller disposes dir, even if Run throws.
        Log.WriteToStderr = true;
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir.Path }.Concat(extra).ToArray(), new StringWriter(), stderr, _ => null);
        Log.WriteToStderr = false;
        var logPath = Path.Combine(dir.Path, "game.log");
        // A link is not read: game.log may lead to /dev/full, which gives an endless stream of
        // zeros.
        var log = File.Exists(logPath) && !new FileInfo(logPath).Attributes.HasFlag(FileAttributes.ReparsePoint) ? File.ReadAllText(logPath) : "";
        return (code, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), log);
    }

    [Fact]
    public void Stderr_shows_the_start_line_and_errors_and_verbose_shows_everything()
    {
        using var dir = new ScratchDir();
        var (code, stderr, log) = RunHeadless(dir);
        Assert.Equal(0, code);
        Assert.StartsWith("Blade Duel starting (headless)", Assert.Single(stderr));
        Assert.Contains("Headless run finished after 3 frames.", log);

        // The same data directory is used again, so this also needs the first run to have released
        // its lock.
        var (verboseCode, verbose, _) = RunHeadless(dir, "--verbose");
        Assert.Equal(0, verboseCode);
        Assert.Contains(verbose, l => l.Contains("Headless run finished after 3 frames."));
        Assert.True(verbose.Length > 1);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_falls_back_to_stderr_and_play_goes_on()
    {
        if (!File.Exists("/dev/full")) return;
        using var dir = new ScratchDir();
        File.CreateSymbolicLink(Path.Combine(dir.Path, "game.log"), "/dev/full");

        var (code, stderr, _) = RunHeadless(dir);

        Assert.Equal(0, code);
        Assert.Single(stderr, l => l.Contains("cannot be written"));
        // Said once; the chatter the file would have held does not flood stderr instead (warnings would show).
        Assert.DoesNotContain(stderr, l => l.Contains("Headless run finished after 3 frames."));
        // Either file shows that the run got past the failed log and still used its data
        // directory.
        Assert.True(File.Exists(Path.Combine(dir.Path, "settings.json")) || File.Exists(Path.Combine(dir.Path, "events.jsonl")));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_directory_is_turned_away()
    {
        using var dir = new ScratchDir();
        var stderr = new StringWriter();
        using (var held = InstanceLock.TryAcquire(dir.Path))
        {
            Assert.NotNull(held);
            // The lock also excludes a second holder in the same process, which is what lets the
            // test stand in for another instance.
            Assert.Null(InstanceLock.TryAcquire(dir.Path));
            int code = Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir.Path }, new StringWriter(), stderr, _ => null);
            Assert.Equal(1, code);
            Assert.Contains("already running", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.False(File.Exists(Path.Combine(dir.Path, "game.log")));
        }
        // Released: the next run (and a lock file left behind by a dead process) is no obstacle.
        File.WriteAllText(Path.Combine(dir.Path, InstanceLock.FileName), "99999\n");
        // The content of a lock file does not block a start: the file names 99999, but nobody
        // holds the lock.
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir.Path }, new StringWriter(), new StringWriter(), _ => null));
        using var again = InstanceLock.TryAcquire(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_screenshot_that_could_not_be_written_is_refused_before_the_start()
    {
        using var dir = new ScratchDir();
        var blocker = Path.Combine(dir.Path, "a-file");
        File.WriteAllText(blocker, "");
        var stderr = new StringWriter();

        int code = Program.Run(new[] { "--frames", "1", "--screenshot", Path.Combine(blocker, "x.png"), "--data-dir", dir.Path }, new StringWriter(), stderr, _ => null);

        Assert.Equal(2, code);
        Assert.Contains("--screenshot", Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(File.Exists(Path.Combine(dir.Path, "game.log")));
        // Null means writable. The check creates the missing directory, since GetFiles would throw
        // without it, and leaves no trial file in it.
        Assert.Null(Program.WhyNotWritable(Path.Combine(dir.Path, "new", "x.png")));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "new")));
    }

    [Fact]
    public void A_damaged_save_never_stops_the_start()
    {
        using var dir = new ScratchDir();
        File.WriteAllBytes(Path.Combine(dir.Path, "settings.json"), new byte[] { 0x7B, 0x22, 0x4C, 0xFF, 0x22, 0x3A, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x7D });

        var (code, stderr, log) = RunHeadless(dir);

        Assert.Equal(0, code);
        // The damaged save is put aside under a numbered name and reported in the log, and the run
        // goes on to its normal end.
        Assert.Contains(".damaged-1", log);
        Assert.True(File.Exists(Path.Combine(dir.Path, "settings.json.damaged-1")));
    }
}

public class DataDirectoryTests
{
    /// <summary>
    /// The option wins and is used as it stands; the other sources get blade-duel appended.
    /// XDG_DATA_HOME counts only as a non-empty absolute path: relative/xdg falls back to
    /// /home/ann/.local/share/blade-duel. The trailing slash of /xdg/ must not be doubled.
    /// </summary>
    [Theory]
    [InlineData("/opt/game-data", "/xdg", "/home/ann", "/opt/game-data")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/blade-duel")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/blade-duel")]
    [InlineData(null, "/xdg/", "/home/ann", "/xdg/blade-duel")]
    public void Resolves_option_then_xdg_then_home(string? option, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(option, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Relative_option_becomes_a_full_path()
    {
        // The lookup knows no variables, so the result rests on the option and the current
        // directory alone.
        var resolved = DataDirectory.Resolve("saves", _ => null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
