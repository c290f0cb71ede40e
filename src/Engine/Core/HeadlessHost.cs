using System.Numerics;

namespace Engine;

/// <summary>
/// Runs the frame loop without a window at a fixed frame time. The app's --headless mode, the tests and the
/// benchmarks drive the game through this.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Fixed real frame time of a headless frame.</summary>
    public const float FrameTime = 1f / 60f;

    private readonly InputState _next = new();

    public HeadlessHost(string? dataDirectory = null, int screenWidth = 540, int screenHeight = 960)
    {
        Runtime = new Runtime(dataDirectory) { WaitsInsideFrames = true }.MakeCurrent();
        _next.ScreenWidth = screenWidth;
        _next.ScreenHeight = screenHeight;
        _next.PointerPosition = new Vector2(screenWidth / 2f, screenHeight / 2f);
    }

    public Runtime Runtime { get; }

    /// <summary>Input for the next frame; events are cleared after each frame.</summary>
    public InputState NextInput => _next;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.Tick(FrameTime, _next);
        _next.ClearEvents();
        Frames++;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> ran; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Puts a pointer press at <paramref name="pixel"/> into the next frame.</summary>
    public void Click(Vector2 pixel)
    {
        _next.PointerPosition = pixel;
        _next.PointerDown = true;
        _next.PointerUp = true;
    }

    /// <summary>Puts a key press into the next frame.</summary>
    public void Press(Key key) => _next.KeysPressed.Add(key);

    /// <summary>Quits the runtime (OnApplicationQuit, final flush), destroys its objects and forgets it.</summary>
    public void Dispose()
    {
        Runtime.Quit();
        Runtime.DestroyEverything();
        if (Runtime.HasCurrent && Runtime.Current == Runtime) Runtime.ClearCurrent();
    }
}
