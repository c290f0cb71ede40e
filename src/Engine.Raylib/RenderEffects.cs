/*
 * Builds blob shadows, particles and trail ribbons as plain triangles in raylib's immediate-mode
 * batch. Each of the three Draw methods opens its own Begin/End pair, works out positions and
 * colours on the CPU and sends them through the small helpers at the bottom. Colour is sticky
 * state: C or SetColor must run before the V or Quad calls it applies to. C also keeps a packed
 * copy of that colour in a static field, so V can record the same vertex in Capture when a list is
 * set there.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Immediate-mode pieces of the scene drawn through raylib's batch: blob shadows, particles and trail ribbons.
/// Callers set the translucent state (no depth writes, no culling) around them; shading is done on the CPU so the
/// batch keeps raylib's default shader and stays a handful of draw calls.
/// </summary>
internal static class RenderEffects
{
    private const int ShadowSegments = 20;
    /// <summary>
    /// Height at which the discs are laid, whatever the caster's own Y; the small offset keeps them
    /// from z-fighting with a floor at Y = 0.
    /// </summary>
    private const float ShadowLift = 0.012f;
    private static readonly Vector3[] CubeNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>Dark soft discs on the ground, fainter and wider the higher their caster is.</summary>
    public static void DrawShadows(List<(Vector3 Centre, float Radius, float Height)> shadows)
    {
        if (shadows.Count == 0) return;
        Rlgl.Begin((int)DrawMode.Triangles);
        foreach (var (c, radius, height) in shadows)
        {
            // Height 0 gives full strength and height 3 or more is skipped. At height 1.5 with
            // radius 1, fade is 0.5, alpha is 47 (47.5 truncated) and the disc widens to 1.225.
            float fade = Math.Clamp(1f - height / 3f, 0f, 1f);
            if (fade <= 0f) continue;
            float r = radius * (1f + height * 0.15f);
            byte a = (byte)(95 * fade);
            for (int i = 0; i < ShadowSegments; i++)
            {
                float a0 = i * MathF.Tau / ShadowSegments, a1 = (i + 1) * MathF.Tau / ShadowSegments;
                // Only the centre vertex is opaque; the rim has alpha 0, so interpolation across
                // the triangle makes the soft edge.
                C(0, 0, 0, a);
                V(c.X, ShadowLift, c.Z);
                C(0, 0, 0, 0);
                V(c.X + MathF.Cos(a1) * r, ShadowLift, c.Z + MathF.Sin(a1) * r);
                V(c.X + MathF.Cos(a0) * r, ShadowLift, c.Z + MathF.Sin(a0) * r);
            }
        }
        Rlgl.End();
    }

    /// <summary>Every live particle of <paramref name="ps"/> as a camera-facing quad or a small shaded cube.</summary>
    public static void DrawParticles(ParticleSystem ps, Vector3 camRight, Vector3 camUp, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        var particles = ps.Particles;
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var col = ps.ColorOf(p);
            float size = ps.SizeOf(p);
            if (size <= 0f || col.a <= 0f) continue;
            float h = size * 0.5f;
            if (ps.renderMode == ParticleRenderMode.Billboard)
            {
                var r = camRight * h;
                var u = camUp * h;
                SetColor(col, 1f);
                Quad(p.position - r - u, p.position + r - u, p.position + r + u, p.position - r + u);
                continue;
            }
            // Cubes tumble about one fixed tilted axis, 90 degrees per unit of age on top of the
            // particle's own rotation.
            var rot = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, 0.3f)), (p.rotation + p.age * 90f) * MathUtil.Deg2Rad);
            for (int f = 0; f < 6; f++)
            {
                var n = Vector3.TransformNormal(CubeNormals[f], rot);
                float shade = 1f;
                Vector3 lit = Vector3.One;
                if (!ps.unlit)
                {
                    // lightDir points the way the light travels, hence the negation: a face turned
                    // towards the light gets the full lightColor, one turned away only ambient.
                    lit = ambient + lightColor * MathF.Max(0f, Vector3.Dot(n, -lightDir));
                    shade = 0f;
                }
                // shade 1 leaves the colour as it is, shade 0 multiplies it by lit; B caps sums
                // above 1.
                C(B(col.r * (shade + (1 - shade) * lit.X)), B(col.g * (shade + (1 - shade) * lit.Y)), B(col.b * (shade + (1 - shade) * lit.Z)), B(col.a));
                var t1 = Vector3.TransformNormal(Tangent(f), rot);
                var t2 = Vector3.Cross(n, t1);
                var centre = p.position + n * h;
                Quad(centre - t1 * h - t2 * h, centre + t1 * h - t2 * h, centre + t1 * h + t2 * h, centre - t1 * h + t2 * h);
            }
        }
        Rlgl.End();
    }

    /// <summary>A ribbon through the trail's points, turned to face the camera, narrowing and fading with age.</summary>
    public static void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int count = trail.PointCount;
        bool head = trail.emitting;
        // While emitting, the transform's current position is an extra last point of age 0, so the
        // ribbon reaches the moving object.
        int total = count + (head ? 1 : 0);
        if (total < 2) return;
        float now = trail.Now;
        var tint = trail.sharedMaterial?.color ?? Engine.Rendering.Color.White;
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        Engine.Rendering.Color prevC = default;
        for (int i = 0; i < total; i++)
        {
            Vector3 p; float age;
            if (i < count) { p = trail.GetPoint(i).position; age = trail.AgeFraction(i, now); }
            else { p = trail.Transform.Position; age = 0f; }
            var next = i + 1 < total ? (i + 1 < count ? trail.GetPoint(i + 1).position : trail.Transform.Position) : p;
            var prev = i > 0 ? (i - 1 < count ? trail.GetPoint(i - 1).position : p) : p;
            var dir = next - prev;
            if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
            var side = Vector3.Cross(dir, eye - p);
            // Looking straight along the trail makes the cross product vanish, and normalizing it
            // would give NaN, hence the fixed axis.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w = trail.WidthAt(age) * 0.5f;
            var l = p - side * w;
            var r = p + side * w;
            var c = trail.ColorAt(age) * tint;
            // The first point only seeds prevL, prevR and prevC; each later one adds two
            // triangles, so 4 points give 18 vertices.
            if (i > 0)
            {
                SetColor(prevC, 1f); V(prevL.X, prevL.Y, prevL.Z);
                SetColor(prevC, 1f); V(prevR.X, prevR.Y, prevR.Z);
                SetColor(c, 1f); V(r.X, r.Y, r.Z);
                SetColor(prevC, 1f); V(prevL.X, prevL.Y, prevL.Z);
                SetColor(c, 1f); V(r.X, r.Y, r.Z);
                SetColor(c, 1f); V(l.X, l.Y, l.Z);
            }
            prevL = l; prevR = r; prevC = c;
        }
        Rlgl.End();
    }

    /// <summary>When set, every vertex drawn is also kept here with its colour (a frame's draw list).</summary>
    internal static List<(Vector3, uint)>? Capture;

    private static uint _colour;

    private static void C(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        _colour = DrawListRecorder.Pack(r, g, b, a);
    }

    private static void V(float x, float y, float z)
    {
        Rlgl.Vertex3f(x, y, z);
        Capture?.Add((new Vector3(x, y, z), _colour));
    }

    /// <summary>
    /// Must match the order of CubeNormals: a tangent parallel to its normal would make the cross
    /// product zero and collapse the face.
    /// </summary>
    private static Vector3 Tangent(int face) => face < 2 ? Vector3.UnitY : face < 4 ? Vector3.UnitZ : Vector3.UnitX;

    private static void SetColor(Engine.Rendering.Color c, float k) => C(B(c.r * k), B(c.g * k), B(c.b * k), B(c.a));

    /// <summary>
    /// Corners go round the perimeter; the quad is split along a–c.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        V(a.X, a.Y, a.Z); V(b.X, b.Y, b.Z); V(c.X, c.Y, c.Z);
        V(a.X, a.Y, a.Z); V(c.X, c.Y, c.Z); V(d.X, d.Y, d.Z);
    }

    /// <summary>
    /// Rounds to nearest, then clamps before the cast so bright values don't wrap: 0.5 gives 128,
    /// 1.2 gives 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
