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
        });
        host.AddLayer(new SceneLayer());
        host.AddLayer(new UiLayer());
        if (options.Fps) host.AddLayer(new FpsLayer());
        using var icons = new RaylibIconRenderer();
        host.BeforeFrame.Add(icons.RenderPending);
        using var sound = AudioService.Current is { } audio ? RaylibAudioOutput.Open(audio) : null;
        if (sound is not null) host.BeforeFrame.Add(sound.Pump);
        IconRenderer.Current = icons;
        try { return host.Run(runtime); }
        finally { IconRenderer.Current = new FallbackIconRenderer(); }
    }
}
