using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Turns the shapes of a <see cref="SpriteArt"/> into RGBA pixels (row 0 at the top) with 4×4 supersampled edges.
/// Text shapes are left to the backend, which draws them with its font over the result.
/// </summary>
public static class SpriteRasterizer
{
    private const int Samples = 4;

    /// <summary>Pixels of the drawing at <paramref name="scale"/> times its size, 4 bytes each (R, G, B, A).</summary>
    public static byte[] Rasterize(SpriteArt art, float scale = 1f) => Rasterize(art, scale, sampleEveryPixel: false);

    /// <summary>As <see cref="Rasterize(SpriteArt, float)"/>; without <paramref name="sampleEveryPixel"/>, a pixel
    /// whose samples all lie on one side of a shape's edge is counted from its centre alone, with the same result.</summary>
    internal static byte[] Rasterize(SpriteArt art, float scale, bool sampleEveryPixel)
    {
        int w = Math.Max(1, (int)MathF.Round(art.width * scale)), h = Math.Max(1, (int)MathF.Round(art.height * scale));
        var rgba = new float[w * h * 4];
        foreach (var shape in art.shapes)
        {
            if (shape is ArtText) continue;
            var (lo, hi) = Bounds(shape);
            int x0 = Math.Max(0, (int)MathF.Floor(lo.X * scale)), y0 = Math.Max(0, (int)MathF.Floor(lo.Y * scale));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(hi.X * scale)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(hi.Y * scale));
            var c = shape.Color;
            // Every sample of a pixel lies within 0.53 px of its centre; a wider margin keeps rounding out of it.
            float margin = 0.75f / scale;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int side = sampleEveryPixel ? 0 : Side(shape, new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale), margin);
                    if (side < 0) continue;
                    int inside = side > 0 ? Samples * Samples : 0;
                    if (side == 0)
                        for (int sy = 0; sy < Samples; sy++)
                            for (int sx = 0; sx < Samples; sx++)
                            {
                                var p = new Vector2((x + (sx + 0.5f) / Samples) / scale, (y + (sy + 0.5f) / Samples) / scale);
                                if (Inside(shape, p)) inside++;
                            }
                    if (inside == 0) continue;
                    float a = Math.Clamp(c.a, 0f, 1f) * inside / (Samples * Samples);
                    int i = (y * w + x) * 4;
                    // Straight-alpha "over" blending.
                    float da = rgba[i + 3], oa = a + da * (1f - a);
                    if (oa <= 0f) continue;
                    rgba[i] = (c.r * a + rgba[i] * da * (1f - a)) / oa;
                    rgba[i + 1] = (c.g * a + rgba[i + 1] * da * (1f - a)) / oa;
                    rgba[i + 2] = (c.b * a + rgba[i + 2] * da * (1f - a)) / oa;
                    rgba[i + 3] = oa;
                }
        }
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>
    /// The box must enclose all that Inside accepts, or the shape is cut off at its edge.
    /// </summary>
    private static (Vector2 lo, Vector2 hi) Bounds(ArtShape s) => s switch
    {
        ArtCircle c => (c.Center - new Vector2(c.Radius), c.Center + new Vector2(c.Radius)),
        ArtEllipse e => (e.Center - e.Radii, e.Center + e.Radii),
        ArtRing r => (r.Center - new Vector2(r.OuterRadius), r.Center + new Vector2(r.OuterRadius)),
        ArtRect r => (r.Position, r.Position + r.Size),
        ArtPolygon p => (p.Points.Aggregate(Vector2.Min), p.Points.Aggregate(Vector2.Max)),
        ArtLine l => (Vector2.Min(l.From, l.To) - new Vector2(l.Thickness), Vector2.Max(l.From, l.To) + new Vector2(l.Thickness)),
        _ => (Vector2.Zero, Vector2.Zero),
    };

    /// <summary>+1 when every point within <paramref name="margin"/> of <paramref name="p"/> is inside the shape
    /// (by <see cref="Inside"/>), −1 when every such point is outside, 0 when the edge may pass nearby.</summary>
    internal static int Side(ArtShape s, Vector2 p, float margin)
    {
        switch (s)
        {
            case ArtCircle c:
                return ByDistance(Vector2.Distance(p, c.Center) - c.Radius, margin);
            case ArtEllipse e:
                {
                    // |(p − c) / r| changes by at most the distance moved over the smaller radius.
                    var radii = Vector2.Max(e.Radii, new Vector2(1e-4f));
                    float f = ((p - e.Center) / radii).Length();
                    return ByDistance((f - 1f) * MathF.Min(radii.X, radii.Y), margin);
                }
            case ArtRing r:
                {
                    float d = Vector2.Distance(p, r.Center);
                    if (d < r.InnerRadius - margin || d > r.OuterRadius + margin) return -1;
                    bool whole = r.EndAngle - r.StartAngle >= 360f;
                    return whole && d >= r.InnerRadius + margin && d <= r.OuterRadius - margin ? 1 : 0;
                }
            case ArtRect r:
                {
                    var half = r.Size / 2f;
                    float radius = Math.Clamp(r.CornerRadius, 0f, MathF.Min(half.X, half.Y));
                    var q = Vector2.Abs(p - (r.Position + half)) - (half - new Vector2(radius));
                    return ByDistance(Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius, margin);
                }
            case ArtPolygon poly:
                {
                    // Inside means every edge's cross product has one sign, so compare the signed distances to the
                    // edges' lines: all clearly one way is in, two clearly opposite ways is out.
                    var pts = poly.Points;
                    if (pts.Length < 3) return -1;
                    bool allPositive = true, allNegative = true, anyPositive = false, anyNegative = false;
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var a = pts[i];
                        var b = pts[(i + 1) % pts.Length];
                        float length = Vector2.Distance(a, b);
                        if (length < 1e-4f) return 0;
                        float sd = ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) / length;
                        if (sd < margin) allPositive = false;
                        if (sd > -margin) allNegative = false;
                        if (sd >= margin) anyPositive = true;
                        if (sd <= -margin) anyNegative = true;
                    }
                    if (allPositive || allNegative) return 1;
                    return anyPositive && anyNegative ? -1 : 0;
                }
            case ArtLine l:
                {
                    var ab = l.To - l.From;
                    float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - l.From, ab) / ab.LengthSquared(), 0f, 1f);
                    return ByDistance(Vector2.Distance(p, l.From + ab * t) - l.Thickness / 2f, margin);
                }
            default:
                return 0;
        }
    }

    private static int ByDistance(float outside, float margin) => outside <= -margin ? 1 : outside >= margin ? -1 : 0;

    /// <summary>Whether a point of the drawing lies inside the shape.</summary>
    public static bool Inside(ArtShape s, Vector2 p)
    {
        switch (s)
        {
            case ArtCircle c:
                return Vector2.DistanceSquared(p, c.Center) <= c.Radius * c.Radius;
            case ArtEllipse e:
                {
                    var d = (p - e.Center) / Vector2.Max(e.Radii, new Vector2(1e-4f));
                    return d.LengthSquared() <= 1f;
                }
            case ArtRing r:
                {
                    float d = Vector2.Distance(p, r.Center);
                    if (d < r.InnerRadius || d > r.OuterRadius) return false;
                    float span = r.EndAngle - r.StartAngle;
                    if (span >= 360f) return true;
                    float angle = MathF.Atan2(p.Y - r.Center.Y, p.X - r.Center.X) * 180f / MathF.PI;
                    float t = ((angle - r.StartAngle) % 360f + 360f) % 360f;
                    return t <= span;
                }
            case ArtRect r:
                {
                    var half = r.Size / 2f;
                    float radius = Math.Clamp(r.CornerRadius, 0f, MathF.Min(half.X, half.Y));
                    var q = Vector2.Abs(p - (r.Position + half)) - (half - new Vector2(radius));
                    float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                    return outside <= 0f;
                }
            case ArtPolygon poly:
                {
                    var pts = poly.Points;
                    if (pts.Length < 3) return false;
                    int sign = 0;
                    for (int i = 0; i < pts.Length; i++)
                    {
                        var a = pts[i];
                        var b = pts[(i + 1) % pts.Length];
                        float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
                        int sg = cross > 0 ? 1 : cross < 0 ? -1 : 0;
                        if (sg == 0) continue;
                        if (sign == 0) sign = sg;
                        else if (sg != sign) return false;
                    }
                    return true;
                }
            case ArtLine l:
                {
                    var ab = l.To - l.From;
                    float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - l.From, ab) / ab.LengthSquared(), 0f, 1f);
                    return Vector2.Distance(p, l.From + ab * t) <= l.Thickness / 2f;
                }
            default:
                return false;
        }
    }
}
