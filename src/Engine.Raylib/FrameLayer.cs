namespace Engine.RaylibBackend;

/// <summary>
/// One drawing pass of a frame (the 3D scene, the interface, overlays). The window host calls every registered
/// layer once per frame, lowest <see cref="Order"/> first, inside the viewport's render texture.
/// </summary>
public interface IFrameLayer
{
    /// <summary>Draws this layer's part of the frame. Coordinates are viewport pixels, origin top left.</summary>
    void Draw(FrameContext ctx);

    /// <summary>Drawing order; lower draws first. Layers with the same order draw in registration order.</summary>
    int Order { get; }
}

/// <summary>What a layer needs to draw one frame.</summary>
public sealed class FrameContext
{
    public FrameContext(Runtime runtime, int viewportWidth, int viewportHeight, float realDeltaTime, int frameIndex)
    {
        Runtime = runtime;
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        RealDeltaTime = realDeltaTime;
        FrameIndex = frameIndex;
    }

    /// <summary>The runtime whose objects are drawn.</summary>
    public Runtime Runtime { get; }

    /// <summary>Width of the 9:16 viewport (and of its render texture) in pixels.</summary>
    public int ViewportWidth { get; }

    /// <summary>Height of the 9:16 viewport (and of its render texture) in pixels.</summary>
    public int ViewportHeight { get; }

    /// <summary>Real (unscaled, unclamped) duration of the frame in seconds, as the window measured it.</summary>
    public float RealDeltaTime { get; }

    /// <summary>Frames drawn by this host so far, counting this one (1 for the first frame).</summary>
    public int FrameIndex { get; }

    /// <summary>Factor from the 540-pixel-wide reference layout to this viewport.</summary>
    public float Scale => ViewportWidth / (float)Viewport.ReferenceWidth;
}

/// <summary>Common drawing orders, so layers written apart stack predictably.</summary>
public static class LayerOrder
{
    public const int Scene = 0;
    public const int Interface = 100;
    public const int Overlay = 1000;
}
