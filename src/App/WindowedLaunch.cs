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
    public static int Run(Runtime runtime, AppOptions options)
    {
        var host = new RaylibWindowHost(new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
            TargetFps = options.FpsCap ?? 60,
        });
        host.AddLayer(new SceneLayer());
        host.AddLayer(new UiLayer());
        if (options.Fps) host.AddLayer(new FpsLayer());
        using var icons = new RaylibIconRenderer();
        host.BeforeFrame.Add(icons.RenderPending);
        using var sound = AudioService.Current is { } audio ? RaylibAudioOutput.Open(audio) : null;
        if (sound is not null) host.BeforeFrame.Add(sound.Pump);
        IconRenderer.Current = icons;
        try
        {
            int code = host.Run(runtime);
            // Uncapped, the frames' pace is their cost: the figure to compare drawing changes by.
            if (options.FpsCap == 0 && host.Frames > 1)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"fps-cap 0: {host.Frames} frames, {host.SteadyFrameSeconds * 1000:0.00} ms a frame ({1 / host.SteadyFrameSeconds:0} fps) after the first second"));
            return code;
        }
        finally { IconRenderer.Current = new FallbackIconRenderer(); }
    }
}
