using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;

namespace App;

/// <summary>The game's entry: parses the command line, prepares the data directory and runs a host.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Runs the game as the command line asks and returns the exit code: 0 done, 1 the game could not run,
    /// 2 a bad command line (one line on <paramref name="stderr"/>).
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<string, string?> getEnv)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"blade-duel: {error}");
            return 2;
        }
        if (options.Help)
        {
            stdout.Write(AppOptions.HelpText());
            return 0;
        }
        if (options.ShowVersion)
        {
            stdout.WriteLine($"blade-duel {AppOptions.Version}");
            return 0;
        }
        if (options.ExportIcon is { } icon)
        {
            if (WhyNotWritable(icon) is { } cannot)
            {
                stderr.WriteLine($"blade-duel: --export-icon cannot write {icon}: {cannot}.");
                return 2;
            }
            return ExportIcon(icon, stderr);
        }

        if (OptionChecks.Check(options) is { } unusable)
        {
            stderr.WriteLine($"blade-duel: {unusable}");
            return 2;
        }

        if (options.Replay is { } replayFile) return RunReplay(replayFile, options, stdout, stderr);

        var dataDir = DataDirectory.Resolve(options.DataDir, getEnv);
        if (dataDir is null)
        {
            stderr.WriteLine("blade-duel: no data directory: give --data-dir or set XDG_DATA_HOME or HOME.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"blade-duel: cannot use the data directory {dataDir}: {ex.Message}");
            return 1;
        }

        InstanceLock? instance;
        try
        {
            instance = InstanceLock.TryAcquire(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"blade-duel: cannot use the data directory {dataDir}: {ex.Message}");
            return 1;
        }
        if (instance is null)
        {
            // Two games on one save would undo each other's progress.
            stderr.WriteLine($"blade-duel: another Blade Duel is already running on {dataDir}; close it first or give another --data-dir.");
            return 1;
        }

        var stderrLevel = Log.StderrLevel;
        var logStderr = Log.Stderr;
        WavRecorder? recording = null;
        App.Desktop.DesktopReminderDelivery? reminders = null;
        using (instance)
            try
            {
                Log.StderrLevel = options.Verbose ? LogLevel.Info : LogLevel.Error;
                Log.Stderr = stderr;
                // A log file that cannot be written is not a reason to stop: the log falls back to stderr.
                Log.OpenFile(Path.Combine(dataDir, "game.log"));
                Log.Write(LogLevel.Info, $"Blade Duel starting ({(options.Headless ? "headless" : "windowed")}), data in {dataDir}.", show: true);
                // Held by this game alone now: temporary files left there belong to writes a crash or kill cut short.
                if (SafeFile.RemoveStaleTemps(dataDir) is var stale and > 0) Log.Info($"Removed {stale} temporary file(s) an earlier run left behind.");
                if (options.Seed is { } seed) Rand.Seed(seed);
                if (options.RecordAudioPath is { } recordPath) recording = new WavRecorder(recordPath);
                reminders = App.Desktop.DesktopReminderDelivery.Detect(getEnv);
                DesktopReminders.Delivery = reminders;
                return options.Headless ? RunHeadless(dataDir, options, stdout, recording) : RunWindowed(dataDir, options, stdout, recording);
            }
            catch (Exception ex)
            {
                Log.Error($"The game stopped on an unexpected error: {ex}");
                return 1;
            }
            finally
            {
                if (recording is not null) FinishRecording(recording);
                DesktopReminders.Delivery = null;
                reminders?.Dispose();
                Log.CloseFile();
                Log.StderrLevel = stderrLevel;
                Log.Stderr = logStderr;
            }
    }

    /// <summary>Plays a recorded fight again and prints its line: 0 when it ended as recorded, 1 when it did not (or
    /// could not run), 2 for a file that is no replay this build can play.</summary>
    private static int RunReplay(string path, AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        FightReplay replay;
        try { replay = FightReplay.Load(path); }
        catch (FightReplay.ReplayFileException ex)
        {
            stderr.WriteLine($"blade-duel: {ex.Message}");
            return 2;
        }
        var stderrLevel = Log.StderrLevel;
        var logStderr = Log.Stderr;
        Log.StderrLevel = options.Verbose ? LogLevel.Info : LogLevel.Error;
        Log.Stderr = stderr;
        var runtime = new Runtime(null).MakeCurrent();
        StreamWriter? poses = null;
        try
        {
            if (options.PoseLog is { } poseLog) poses = new StreamWriter(poseLog, append: false) { AutoFlush = false };
            GameAudio.Install(runtime, options.Mute || options.Headless);
            using var player = new ReplayPlayer(replay);
            player.Start(runtime, poses);
            string line;
            if (options.Headless) line = player.PlayAll(runtime)!;
            else
            {
                int code = LaunchReplayWindow(runtime, options, player);
                if (code != 0) return code;
                line = player.Finish();
            }
            stdout.WriteLine(line);
            stdout.Flush();
            // --frames (or a screenshot) asked for a stop part-way: the fight's line as it stands is all there is.
            if (player.FramesPlayed < player.FrameCount && options.Frames is not null) return 0;
            if (player.FramesPlayed < player.FrameCount)
            {
                stderr.WriteLine($"blade-duel: the replay was stopped after {player.FramesPlayed} of {player.FrameCount} frames.");
                return 1;
            }
            if (!player.Matches)
            {
                stderr.WriteLine($"blade-duel: the fight played out otherwise than recorded ({player.RecordedLine}).");
                return 1;
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"blade-duel: {ex.Message}");
            return 1;
        }
        finally
        {
            runtime.Quit();
            poses?.Dispose();
            SettingsStore.Current = null;
            if (Runtime.HasCurrent && Runtime.Current == runtime) Runtime.ClearCurrent();
            Log.StderrLevel = stderrLevel;
            Log.Stderr = logStderr;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LaunchReplayWindow(Runtime runtime, AppOptions options, ReplayPlayer player) => WindowedLaunch.Run(runtime, options, player);

    private static void FinishRecording(WavRecorder recording)
    {
        // A recording that stopped on its own said so when it stopped.
        if (recording.WriteFailed) return;
        try
        {
            recording.Dispose();
            Log.Info($"Sound recorded to {recording.Path}: {recording.Seconds:0.00} s, peak {recording.Peak:0.000} ({recording.PeakDecibels:0.0} dBFS).");
        }
        catch (IOException ex) { Log.Error($"Could not finish the sound recording {recording.Path}: {ex.Message}"); }
    }

    internal static string? WhyNotWritable(string path) => OptionChecks.WhyNotWritable(path);

    private static int RunHeadless(string dataDir, AppOptions options, TextWriter stdout, WavRecorder? recording)
    {
        using var host = new HeadlessHost(dataDir);
        using var interrupt = QuitOnInterrupt(host.Runtime);
        Prepare(host.Runtime, dataDir);
        GameBootstrap.Start(host.Runtime, options, stdout, recording);
        // Without --frames the run lasts until the game (or Ctrl+C) quits.
        while (!host.Runtime.IsQuitting && (options.Frames is not { } max || host.Frames < max)) host.Step();
        Log.Info($"Headless run finished after {host.Frames} frames.");
        return 0;
    }

    private static int RunWindowed(string dataDir, AppOptions options, TextWriter stdout, WavRecorder? recording)
    {
        var runtime = new Runtime(dataDir).MakeCurrent();
        try
        {
            // The sounds are made on a worker once the first frame is shown and come in when done.
            var soundSet = GameAudio.DeferSoundSet(out var makeSounds);
            using var interrupt = QuitOnInterrupt(runtime);
            Prepare(runtime, dataDir);
            return LaunchWindow(runtime, options, () => GameBootstrap.Start(runtime, options, stdout, recording, soundSet), makeSounds);
        }
        finally
        {
            runtime.Quit();
            if (Runtime.HasCurrent && Runtime.Current == runtime) Runtime.ClearCurrent();
        }
    }

    private static int ExportIcon(string path, TextWriter stderr)
    {
        var stderrBefore = Log.Stderr;
        Log.Stderr = stderr;
        // A runtime of its own (the templates build into it), with a data directory nobody else uses.
        var scratch = Path.Combine(Path.GetTempPath(), $"blade-duel-icon-{Environment.ProcessId}");
        var runtime = new Runtime(scratch).MakeCurrent();
        try { return DrawIcon(path); }
        finally
        {
            runtime.Quit();
            if (Runtime.HasCurrent && Runtime.Current == runtime) Runtime.ClearCurrent();
            Log.Stderr = stderrBefore;
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int DrawIcon(string path) => WindowedLaunch.ExportIcon(path);

    // Kept out of line so the backend assembly is only loaded when a window is really wanted.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LaunchWindow(Runtime runtime, AppOptions options, Action start, Action firstFrameShown) =>
        WindowedLaunch.Run(runtime, options, start: start, firstFrameShown: firstFrameShown);

    /// <summary>Everything a fresh runtime needs before the game starts.</summary>
    internal static void Prepare(Runtime runtime, string dataDir)
    {
        var store = new SettingsStore(Path.Combine(dataDir, "settings.json"), SaveKeys.Rules);
        SettingsStore.Current = store;
        runtime.Quitting += () => store.Flush();
        runtime.Paused += paused => { if (paused) store.Flush(); };
        AnalyticsLog.Open(dataDir);
    }

    /// <summary>How long the game has to quit after Ctrl+C or a termination request before the process ends anyway.</summary>
    internal static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(1.5);

    /// <summary>Ctrl+C or a termination request asks the game to quit between frames (so quit hooks run and the
    /// settings are flushed), and ends any wait inside a frame; a game still running after <see cref="QuitGrace"/>
    /// (stuck in a call that does not return) is ended with what is saved (every save is whole on disk). A second
    /// request ends the process at once.</summary>
    private static IDisposable QuitOnInterrupt(Runtime runtime)
    {
        int asked = 0;
        void OnSignal(PosixSignalContext ctx)
        {
            if (Interlocked.Exchange(ref asked, 1) != 0) return;
            ctx.Cancel = true;
            int code = ctx.Signal == PosixSignal.SIGINT ? 130 : 143;
            runtime.RequestQuit();
            var watchdog = new Thread(() =>
            {
                Thread.Sleep(QuitGrace);
                Console.Error.WriteLine("blade-duel: the game did not stop in time after the signal; it ends now.");
                Environment.Exit(code);
            })
            { IsBackground = true, Name = "quit watchdog" };
            watchdog.Start();
        }
        var registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        };
        return new Unsubscribe(() => { foreach (var r in registrations) r.Dispose(); });
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
