using Engine;
using Engine.Audio;
using Engine.RaylibBackend;
using Engine.UI;

namespace App;

/// <summary>
/// The only place the app touches the window backend. Kept apart from <see cref="Program"/> so that headless runs
/// never load the backend's assemblies or its native library.
/// </summary>
internal static class WindowedLaunch
{
    /// <summary>Draws the desktop icon into the PNG at <paramref name="path"/> in a hidden window.</summary>
    public static int ExportIcon(string path) =>
        RaylibIconRenderer.ExportWithHiddenWindow(AppIconContent.Badge, AppIconContent.Request(), path);

    /// <summary>The window's size and place kept in the settings, or null when none was kept (or it is damaged).</summary>
    internal static WindowPlacement? SavedPlacement()
    {
        if (SettingsStore.Current is not { } store || !store.HasKey(SaveKeys.WindowWidth) || !store.HasKey(SaveKeys.WindowHeight)) return null;
        int w = store.GetInt(SaveKeys.WindowWidth), h = store.GetInt(SaveKeys.WindowHeight);
        if (w <= 0 || h <= 0) return null;
        return new WindowPlacement(store.GetInt(SaveKeys.WindowX), store.GetInt(SaveKeys.WindowY), w, h, store.GetInt(SaveKeys.FullScreen) == 1);
    }

    // Written without a flush: a window dragged about writes every frame; the quit flushes it.
    internal static void KeepPlacement(WindowPlacement p)
    {
        if (SettingsStore.Current is not { } store) return;
        store.SetInt(SaveKeys.WindowX, p.X);
        store.SetInt(SaveKeys.WindowY, p.Y);
        store.SetInt(SaveKeys.WindowWidth, p.Width);
        store.SetInt(SaveKeys.WindowHeight, p.Height);
        store.SetInt(SaveKeys.FullScreen, p.FullScreen ? 1 : 0);
    }

    /// <summary>Runs <paramref name="runtime"/> in the window; <paramref name="start"/> builds the game on a worker
    /// while the window is created (and the sound device is probed on another).</summary>
    public static int Run(Runtime runtime, AppOptions options, ReplayPlayer? replay = null, Action? start = null, Action? firstFrameShown = null)
    {
        // The final blow plays again in the window (a replay plays it as its recording did).
        if (replay is null && options.ScreenshotPath is null) FinalBlowReplay.Allowed = true;
        var device = RaylibAudioOutput.BeginOpening();
        // The interface's font atlases are made on workers while the window opens; the first frame uploads them.
        UiFont.BeginPreparing();
        using var icons = new RaylibIconRenderer();
        RaylibAudioOutput? sound = null;
        RaylibWindowHost? host = null;
        host = new RaylibWindowHost(new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
            DrawListPath = options.DrawListPath,
            FinishPhases = options.FinishPhases,
            TargetFps = options.FpsCap ?? 60,
            // A screenshot is always of the default window, wherever the player left theirs.
            Placement = options.ScreenshotPath is null ? SavedPlacement() : null,
            PlacementChanged = options.ScreenshotPath is null && replay is null ? KeepPlacement : null,
            Feed = replay is null ? null : input => replay.NextFrame(input, out float dt) ? dt : null,
            BuildBeside = start is null ? null : () =>
            {
                long began = System.Diagnostics.Stopwatch.GetTimestamp();
                start();
                Log.Info($"Game built in {System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds:0} ms beside the window's creation.");
            },
            FirstFrameShown = firstFrameShown,
            Opened = () =>
            {
                // Icons are drawn with the window's context: asked for while building, they are stand-ins as before a window.
                IconRenderer.Current = icons;
                if (AudioService.Current is not { } audio) return;
                sound = RaylibAudioOutput.Open(audio, device);
                host!.BeforeFrame.Add(sound.Pump);
            },
        });
        host.AddLayer(new SceneLayer());
        host.AddLayer(new UiLayer());
        if (options.Fps) host.AddLayer(new FpsLayer());
        host.BeforeFrame.Add(icons.RenderPending);
        try
        {
            int code = host.Run(runtime);
            // Uncapped, the frames' pace is their cost: the figure to compare drawing changes by.
            if (options.FpsCap == 0 && host.Frames > 1)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"fps-cap 0: {host.Frames} frames, {host.SteadyFrameSeconds * 1000:0.00} ms a frame ({1 / host.SteadyFrameSeconds:0} fps) after the first second, median {host.MedianFrameSeconds * 1000:0.00} ms; {host.FrameSplit}"));
            return code;
        }
        finally
        {
            IconRenderer.Current = new FallbackIconRenderer();
            if (sound is not null) sound.Dispose();
            else RaylibAudioOutput.Discard(device);
        }
    }
}
