using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Base of flat layers drawn in viewport pixels, with helpers that size text and shapes from the 540×960
/// reference layout so a layer looks the same in any window size.
/// </summary>
public abstract class Layer2D : IFrameLayer
{
    protected Layer2D(int order) => Order = order;

    public int Order { get; }

    public abstract void Draw(FrameContext ctx);

    /// <summary>Text of reference size <paramref name="size"/> with its top-left corner at a reference point.</summary>
    protected static void Text(FrameContext ctx, string text, float x, float y, float size, Color color)
    {
        float s = ctx.Scale;
        Raylib.DrawText(text, (int)(x * s), (int)(y * s), Math.Max(1, (int)(size * s)), color);
    }

    /// <summary>Text of reference size <paramref name="size"/> centred horizontally on reference x.</summary>
    protected static void TextCentred(FrameContext ctx, string text, float centreX, float y, float size, Color color)
    {
        float s = ctx.Scale;
        int px = Math.Max(1, (int)(size * s));
        int w = Raylib.MeasureText(text, px);
        Raylib.DrawText(text, (int)(centreX * s) - w / 2, (int)(y * s), px, color);
    }

    /// <summary>A filled rectangle given in reference pixels.</summary>
    protected static void Rect(FrameContext ctx, float x, float y, float w, float h, Color color)
    {
        float s = ctx.Scale;
        Raylib.DrawRectangleV(new Vector2(x * s, y * s), new Vector2(w * s, h * s), color);
    }
}

/// <summary>A flat layer whose drawing is a delegate (quick overlays and debugging aids).</summary>
public sealed class DelegateLayer : Layer2D
{
    private readonly Action<FrameContext> _draw;

    public DelegateLayer(int order, Action<FrameContext> draw) : base(order) => _draw = draw;

    public override void Draw(FrameContext ctx) => _draw(ctx);
}
