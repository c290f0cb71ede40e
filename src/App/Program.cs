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
            stdout.WriteLine(AppOptions.Usage);
            return 0;
        }

        var dataDir = DataDirectory.Resolve(options.DataDir, getEnv);
        if (dataDir is null)
        {
            stderr.WriteLine("blade-duel: no data directory: give --data-dir or set XDG_DATA_HOME or HOME.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "game.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"blade-duel: cannot use the data directory {dataDir}: {ex.Message}");
            return 1;
        }

        WavRecorder? recording = null;
        if (options.RecordAudioPath is { } recordPath)
        {
            try { recording = new WavRecorder(recordPath); }
            catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"blade-duel: cannot write the sound recording {recordPath}: {ex.Message}");
                Log.CloseFile();
                return 1;
            }
        }

        try
        {
            Log.Info($"Blade Duel starting ({(options.Headless ? "headless" : "windowed")}), data in {dataDir}.");
            if (options.Seed is { } seed) Rand.Seed(seed);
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
            Log.CloseFile();
        }
    }

    private static void FinishRecording(WavRecorder recording)
    {
        try
        {
            recording.Dispose();
            string line = $"Sound recorded to {recording.Path}: {recording.Seconds:0.00} s, peak {recording.Peak:0.000} ({recording.PeakDecibels:0.0} dBFS).";
            Log.Info(line);
        }
        catch (IOException ex) { Log.Error($"Could not finish the sound recording {recording.Path}: {ex.Message}"); }
    }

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
            using var interrupt = QuitOnInterrupt(runtime);
            Prepare(runtime, dataDir);
            GameBootstrap.Start(runtime, options, stdout, recording);
            return LaunchWindow(runtime, options);
        }
        finally
        {
            runtime.Quit();
            if (Runtime.HasCurrent && Runtime.Current == runtime) Runtime.ClearCurrent();
        }
    }

    // Kept out of line so the backend assembly is only loaded when a window is really wanted.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LaunchWindow(Runtime runtime, AppOptions options) => WindowedLaunch.Run(runtime, options);

    /// <summary>Everything a fresh runtime needs before the game starts.</summary>
    private static void Prepare(Runtime runtime, string dataDir)
    {
        var store = new SettingsStore(Path.Combine(dataDir, "settings.json"));
        SettingsStore.Current = store;
        runtime.Quitting += () => store.Flush();
        runtime.Paused += paused => { if (paused) store.Flush(); };
        AnalyticsLog.Open(dataDir);
    }

    /// <summary>Ctrl+C or a termination request asks the game to quit between frames (so quit hooks run and the
    /// settings are flushed); a second request ends the process at once.</summary>
    private static IDisposable QuitOnInterrupt(Runtime runtime)
    {
        int asked = 0;
        void OnSignal(PosixSignalContext ctx)
        {
            if (Interlocked.Exchange(ref asked, 1) != 0) return;
            ctx.Cancel = true;
            runtime.Post(runtime.Quit);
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
