/*
 * Draws the interface over the frame in immediate mode, on the thread that owns the window. Each
 * frame Draw brings fonts and canvases up to date, collects the elements in paint order, and walks
 * them while switching the scissor rectangle. DrawEntry turns an element's transform into an rlgl
 * matrix, so that the image and text helpers work in the element's own units with y pointing down.
 * The same transform is kept in the static _frame, because the helpers pass it with their shapes
 * to the draw-list recorder when one is active. Later entries paint over earlier ones, so the
 * order of drawing calls is the layering.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using Image = Engine.UI.Image;
using Text = Engine.UI.Text;
using URect = Engine.UI.Rect;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws every active canvas, lowest sorting order first and then in hierarchy order, each element after its
/// parent and earlier siblings: rounded panels with outlines, sprites (whole, or filled in part, including radial
/// rings), and texts with shadows and outlines in the interface font. A focused text input shows a blinking caret.
/// </summary>
public sealed class UiLayer : IFrameLayer
{
    private readonly List<UiElementEntry> _entries = new();

    public int Order => LayerOrder.Interface;

    public void Draw(FrameContext ctx)
    {
        // Loading also installs the text measurer, so it comes before the canvases update and
        // before any text is laid out.
        UiFont.EnsureLoaded();
        Canvas.ForceUpdateCanvases();
        UiTraversal.Collect(_entries);
        // The clip now in force, null for none. Neighbouring entries with an equal clip share one
        // scissor setting, which matters because each switch flushes raylib's batch.
        URect? scissor = null;
        // Culling is applied when the batch is flushed, so flush around the interface's own setting.
        Rlgl.DrawRenderBatchActive();
        // Mirrored elements and counter-clockwise radial fills reverse the winding of their
        // triangles; with culling on they would vanish.
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var e in _entries)
            {
                if (e.Clip != scissor)
                {
                    if (scissor is not null) Raylib.EndScissorMode();
                    scissor = e.Clip;
                    if (scissor is { } s) Raylib.BeginScissorMode((int)s.x, (int)s.y, (int)MathF.Ceiling(s.width), (int)MathF.Ceiling(s.height));
                }
                DrawEntry(e);
            }
        }
        finally
        {
            // Runs even when an entry throws, so later layers do not inherit the clip or the
            // culling state. The flush must precede the culling change, or the queued shapes would
            // be drawn with culling on.
            if (scissor is not null) Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Channels outside 0 to 1 are clamped rather than wrapped by the byte cast: 1.2 gives 306 and
    /// becomes 255, while 0.5 gives 127.5 and rounds to 128.
    /// </summary>
    public static Color ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0, 255));

    private static void DrawEntry(in UiElementEntry e)
    {
        var r = e.LocalRect;
        if (r.width <= 0f || r.height <= 0f) return;
        // Drawing frame: origin at the rectangle's top-left corner, y down, reference units.
        var toLocal = new Matrix3x2(1, 0, 0, -1, r.xMin, r.yMax);
        // Row-vector order: the flip into local space applies first, then the element's own
        // transform. The drawing point (0, 0) becomes (xMin, yMax), and (0, 10) becomes (xMin,
        // yMax - 10).
        var m = toLocal * e.LocalToScreen;
        // Splits the matrix into a rotation and two scales for rlgl. With rows (0, 2) and (-3, 0),
        // sx is 2, the determinant 6, sy 3 and the angle 90 degrees. Taking sy from the
        // determinant keeps its sign, so a mirrored element gets a negative sy. The tiny-scale
        // checks skip collapsed elements and keep the division by sx finite.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx < 1e-6f) return;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        float sy = det / sx;
        if (MathF.Abs(sy) < 1e-6f) return;
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;

        // Must be set before any helper runs, since recorded shapes carry local coordinates that
        // mean nothing without it. In the rlgl calls below, the last one applies to vertices
        // first: scale, then rotate, then translate.
        _frame = m;
        Rlgl.PushMatrix();
        Rlgl.Translatef(m.M31, m.M32, 0f);
        if (angle != 0f) Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
        try
        {
            switch (e.Graphic)
            {
                case Image img: DrawImage(img, r.width, r.height, e.Alpha, r); break;
                case Text text: DrawText(text, r.width, r.height, e.Alpha); break;
            }
        }
        finally
        {
            // Keeps the matrix stack balanced if drawing throws; otherwise every later element
            // would be drawn inside this one's frame.
            Rlgl.PopMatrix();
        }
    }

    // The drawing frame of the element being drawn, for a frame's draw list.
    private static Matrix3x2 _frame;

    private static uint Packed(Color c) => DrawListRecorder.Pack(c.R, c.G, c.B, c.A);

    private static EColor Faded(EColor c, float alpha) => c.WithAlpha(c.a * alpha);

    private static void DrawImage(Image img, float w, float h, float groupAlpha, URect localRect)
    {
        var color = Faded(img.DrawColor, groupAlpha);
        if (img.sprite is null)
        {
            DrawPlain(img, w, h, color, groupAlpha);
            return;
        }
        // A sprite without a texture draws nothing; it does not fall back to the plain panel.
        if (!UiSprites.TryGetTexture(img.sprite, out var tex)) return;
        // The sprite's rectangle inside the element, in the drawing frame.
        var dr = img.GetDrawRect(localRect);
        // Flips y: with a local yMax of 50 and a drawn yMax of 40, the sprite starts 10 units
        // below the top edge.
        var dest = new URect(dr.xMin - localRect.xMin, localRect.yMax - dr.yMax, dr.width, dr.height);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, dest, color, tex);
            return;
        }
        // The visible part as fractions of the sprite, v running downwards. Source and destination
        // are cut by the same fractions, so a partial fill reveals the picture instead of
        // squeezing it. Filled 0.25 from the right, a 200-pixel texture is read from 150 to 200
        // and drawn over the last quarter of the destination.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0f) return;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == FillOrigin.Right) u0 = 1 - f; else u1 = f;
            }
            else
            {
                if (img.fillOrigin == FillOrigin.Top) v1 = f; else v0 = 1 - f;
            }
        }
        var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
        var dst = new Rectangle(dest.x + u0 * dest.width, dest.y + v0 * dest.height, (u1 - u0) * dest.width, (v1 - v0) * dest.height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, ToRaylib(color));
        DrawListRecorder.Current?.Sprite(_frame, new Vector4(dst.X, dst.Y, dst.Width, dst.Height), tex.Width, tex.Height, Packed(ToRaylib(color)));
    }

    private static void DrawPlain(Image img, float w, float h, EColor color, float groupAlpha)
    {
        float x = 0, y = 0, fw = w, fh = h;
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0f) return;
            if (img.fillMethod == FillMethod.Radial360)
            {
                // A radial fill without a sprite takes neither corner radius nor outline.
                DrawRadialPlain(img, w, h, color);
                return;
            }
            if (img.fillMethod == FillMethod.Horizontal)
            {
                fw = w * f;
                if (img.fillOrigin == FillOrigin.Right) x = w - fw;
            }
            else
            {
                fh = h * f;
                // With y down, a fill that rises from the bottom starts at h - fh.
                if (img.fillOrigin != FillOrigin.Top) y = h - fh;
            }
        }
        // Limited by the whole element here and again by the filled strip in RoundedRect: a 100 by
        // 20 bar with radius 15 gets 10, and filled to 0.1 its 10-wide strip gets 5.
        float radius = MathF.Min(img.cornerRadius, MathF.Min(w, h) / 2f);
        if (img.outlineWidth > 0f && img.outlineColor.a > 0f)
        {
            float ow = img.outlineWidth;
            // The outline is a larger solid rectangle underneath, not a stroke. Adding its width
            // to the radius keeps the curves concentric, while square corners stay square.
            RoundedRect(x - ow, y - ow, fw + 2 * ow, fh + 2 * ow, radius > 0 ? radius + ow : 0, Faded(img.outlineColor, groupAlpha));
        }
        if (color.a <= 0f) return;
        RoundedRect(x, y, fw, fh, radius, color);
    }

    private static void RoundedRect(float x, float y, float w, float h, float radius, EColor color)
    {
        var rect = new Rectangle(x, y, w, h);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        // raylib takes roundness as a share of half the shorter side: radius 10 on a shorter side
        // of 40 gives 0.5. A zero-sized side lands in the plain branch, which avoids dividing by
        // zero.
        if (r <= 0.5f) Raylib.DrawRectangleRec(rect, ToRaylib(color));
        else Raylib.DrawRectangleRounded(rect, 2f * r / MathF.Min(w, h), 12, ToRaylib(color));
        DrawListRecorder.Current?.Rect(_frame, new Vector4(x, y, w, h), r <= 0.5f ? 0f : 2f * r / MathF.Min(w, h), 12, Packed(ToRaylib(color)));
    }

    /// <summary>The boundary points of a radial fill in unit coordinates of the rectangle (y down), centre first.</summary>
    private static List<Vector2> RadialFan(Image img)
    {
        var pts = new List<Vector2> { new(0.5f, 0.5f) };
        float f = img.fillAmount;
        // With only the centre in the list, both callers draw no triangles.
        if (f <= 0f) return pts;
        // Start directions (y down): bottom, right, top, left.
        float start = img.fillOrigin switch { 1 => 0f, 2 => -90f, 3 => 180f, _ => 90f };
        // With y down, growing angles turn clockwise on screen, so a clockwise fill has a positive
        // sweep.
        float sweep = 360f * f * (img.fillClockwise ? 1f : -1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * f));
        // Adds steps + 1 border points, both ends included. A clockwise quarter from the bottom
        // takes 16 steps from 90 to 180 degrees, from (0.5, 1) to (0, 0.5).
        for (int i = 0; i <= steps; i++)
        {
            float a = (start + sweep * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Project the direction onto the unit square's border so corners fill too.
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            pts.Add(new Vector2(0.5f, 0.5f) + d * k);
        }
        return pts;
    }

    private static void DrawRadial(Image img, URect dest, EColor color, Texture2D tex)
    {
        var pts = RadialFan(img);
        if (pts.Count < 3) return;
        var c = ToRaylib(color);
        DrawListRecorder.Current?.Sprite(_frame, new Vector4(dest.x, dest.y, dest.width, dest.height), tex.Width, tex.Height, Packed(c));
        // Quads with a repeated corner, as raylib's own triangles do: a change of draw mode would drop the texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i < pts.Count - 1; i++)
        {
            Vertex(pts[0], dest);
            Vertex(pts[i], dest);
            Vertex(pts[i + 1], dest);
            Vertex(pts[i + 1], dest);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The unit point serves as both texture coordinate and position, so the picture stays still
    /// while the fill grows. The coordinate must be set first, because rlgl stores the current one
    /// with each vertex.
    /// </summary>
    private static void Vertex(Vector2 unit, URect dest)
    {
        Rlgl.TexCoord2f(unit.X, unit.Y);
        Rlgl.Vertex2f(dest.x + unit.X * dest.width, dest.y + unit.Y * dest.height);
    }

    /// <summary>
    /// DrawTriangle expects counter-clockwise corners, hence i + 1 before i for a clockwise fan.
    /// </summary>
    private static void DrawRadialPlain(Image img, float w, float h, EColor color)
    {
        var pts = RadialFan(img);
        var c = ToRaylib(color);
        for (int i = 1; i < pts.Count - 1; i++)
            Raylib.DrawTriangle(pts[0] * new Vector2(w, h), pts[i + 1] * new Vector2(w, h), pts[i] * new Vector2(w, h), c);
    }

    private static void Line(Font font, bool bold, string line, Vector2 pos, float size, Color color)
    {
        Raylib.DrawTextEx(font, line, pos, size, size * UiFont.Spacing, color);
        DrawListRecorder.Current?.Text(_frame, bold, line, pos, size, size * UiFont.Spacing, Packed(color));
    }

    private static void DrawText(Text text, float w, float h, float groupAlpha)
    {
        var (lines, size) = text.Layout(w, h);
        var field = text.Transform.Parent?.GameObject.GetComponent<InputField>();
        // Only the field's own text component gets the caret, not another text under the same
        // parent. It shows for the first 0.55 of each second.
        bool caret = field is { isFocused: true } && field.textComponent == text && (Raylib.GetTime() % 1.0) < 0.55;
        if (lines.Count == 0 && !caret) return;
        var font = UiFont.Get(text.bold);
        float lineHeight = text.LineHeight(size);
        float blockH = lines.Count * lineHeight;
        // Alignment counts row by row in threes: value 5 is row 1, column 2, so middle and right.
        // A 40-high block in a height of 100 then starts at 30.
        float top = (h - blockH) * ((int)text.alignment / 3) * 0.5f;
        float hShare = ((int)text.alignment % 3) * 0.5f;
        // Centre each glyph box within its line slot.
        float slack = (lineHeight - size) / 2f;
        var color = Faded(text.DrawColor, groupAlpha);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float lw = Raylib.MeasureTextEx(font, line, size, size * UiFont.Spacing).X;
            var pos = new Vector2((w - lw) * hShare, top + i * lineHeight + slack);
            // Paint order within a line is shadow, outline, then the text itself, so the letters
            // stay on top.
            if (text.shadowColor.a > 0f)
                Line(font, text.bold, line, pos + text.shadowOffset, size, ToRaylib(Faded(text.shadowColor, groupAlpha * color.a)));
            if (text.outlineWidth > 0f && text.outlineColor.a > 0f)
            {
                var oc = ToRaylib(Faded(text.outlineColor, groupAlpha * color.a));
                // Eight copies, 45 degrees apart at the outline's width, together form the rim
                // around the glyphs.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Line(font, text.bold, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * text.outlineWidth, size, oc);
                }
            }
            Line(font, text.bold, line, pos, size, ToRaylib(color));
            if (caret && i == lines.Count - 1)
                Raylib.DrawRectangleRec(new Rectangle(pos.X + lw + size * 0.06f, pos.Y + size * 0.08f, MathF.Max(2f, size * 0.07f), size * 0.9f), ToRaylib(color));
        }
        // An empty field has no line to follow, so the caret takes the horizontal alignment's
        // place and is centred vertically.
        if (caret && lines.Count == 0)
            Raylib.DrawRectangleRec(new Rectangle(w * hShare, (h - size) / 2f, MathF.Max(2f, size * 0.07f), size), ToRaylib(color));
    }
}
