using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Stands in for the scene and interface layers until they exist: a backdrop, the title and the names of the
/// active scene's root objects, so a window or screenshot shows that frames are running.
/// </summary>
public sealed class PlaceholderLayer : Layer2D
{
    public PlaceholderLayer(int order = LayerOrder.Scene) : base(order) { }

    public override void Draw(FrameContext ctx)
    {
        Raylib.DrawRectangleGradientV(0, 0, ctx.ViewportWidth, ctx.ViewportHeight, new Color(38, 52, 92, 255), new Color(214, 120, 70, 255));
        Rect(ctx, 0, 760, 540, 200, new Color(60, 44, 36, 255));
        TextCentred(ctx, "Blade Duel", 270, 300, 56, Color.RayWhite);
        float y = 400;
        foreach (var root in ctx.Runtime.Objects)
        {
            if (root.Transform.Parent is not null || !root.ActiveInHierarchy) continue;
            TextCentred(ctx, root.Name, 270, y, 22, new Color(240, 240, 240, 220));
            y += 30;
            if (y > 700) break;
        }
        TextCentred(ctx, $"frame {ctx.FrameIndex}", 270, 900, 18, new Color(255, 255, 255, 180));
    }
}
