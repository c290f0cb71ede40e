using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A small frames-per-second readout in the top-left corner of the viewport.</summary>
public sealed class FpsLayer : Layer2D
{
    private float _smoothed;

    public FpsLayer(int order = LayerOrder.Overlay + 100) : base(order) { }

    public override void Draw(FrameContext ctx)
    {
        // Averaging the real frame time keeps the digits readable instead of flickering every frame.
        float dt = ctx.RealDeltaTime;
        if (dt > 0f) _smoothed = _smoothed <= 0f ? dt : _smoothed + (dt - _smoothed) * 0.1f;
        int fps = _smoothed > 0f ? (int)MathF.Round(1f / _smoothed) : 0;
        Rect(ctx, 4, 4, 62, 20, new Color(0, 0, 0, 140));
        Text(ctx, $"{fps} fps", 8, 7, 14, Color.Lime);
    }
}
