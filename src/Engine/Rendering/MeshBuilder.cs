using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Low-poly procedural shapes for the flat-shaded style: every face gets its own vertices and normal. All shapes
/// are closed and outward-facing (counter-clockwise seen from outside), +Y up, with a single sub-mesh 0.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of full sizes <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var h = Vector3.Abs(size) * 0.5f;
        Vector3 Corner(int sx, int sy, int sz) => new(center.X + sx * h.X, center.Y + sy * h.Y, center.Z + sz * h.Z);
        var w = new FlatMeshWriter();
        // Each face: corners counter-clockwise seen from outside.
        w.AddQuad(Corner(1, -1, -1), Corner(1, 1, -1), Corner(1, 1, 1), Corner(1, -1, 1));     // +X
        w.AddQuad(Corner(-1, -1, 1), Corner(-1, 1, 1), Corner(-1, 1, -1), Corner(-1, -1, -1)); // -X
        w.AddQuad(Corner(-1, 1, -1), Corner(-1, 1, 1), Corner(1, 1, 1), Corner(1, 1, -1));     // +Y
        w.AddQuad(Corner(-1, -1, 1), Corner(-1, -1, -1), Corner(1, -1, -1), Corner(1, -1, 1)); // -Y
        w.AddQuad(Corner(1, -1, 1), Corner(1, 1, 1), Corner(-1, 1, 1), Corner(-1, -1, 1));     // +Z
        w.AddQuad(Corner(-1, -1, -1), Corner(-1, 1, -1), Corner(1, 1, -1), Corner(1, -1, -1)); // -Z
        return w.ToMesh("Box");
    }

    /// <summary>
    /// A wedge (ramp) filling the box <paramref name="size"/>: full height at the back (-Z), sloping down to
    /// the bottom at the front (+Z); the triangle sides face ±X.
    /// </summary>
    public static Mesh Wedge(Vector3 size, Vector3 center = default)
    {
        var h = Vector3.Abs(size) * 0.5f;
        Vector3 Corner(int sx, int sy, int sz) => new(center.X + sx * h.X, center.Y + sy * h.Y, center.Z + sz * h.Z);
        var w = new FlatMeshWriter();
        w.AddQuad(Corner(-1, -1, 1), Corner(-1, -1, -1), Corner(1, -1, -1), Corner(1, -1, 1)); // bottom
        w.AddQuad(Corner(-1, -1, -1), Corner(-1, 1, -1), Corner(1, 1, -1), Corner(1, -1, -1)); // back
        w.AddQuad(Corner(-1, 1, -1), Corner(-1, -1, 1), Corner(1, -1, 1), Corner(1, 1, -1));   // slope
        w.AddTriangle(Corner(1, -1, -1), Corner(1, 1, -1), Corner(1, -1, 1));                  // +X side
        w.AddTriangle(Corner(-1, -1, 1), Corner(-1, 1, -1), Corner(-1, -1, -1));               // -X side
        return w.ToMesh("Wedge");
    }

    /// <summary>
    /// A low-poly latitude-longitude sphere: <paramref name="segments"/> (at least 3) around the Y axis and
    /// half as many (at least 2) from pole to pole.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 8, Vector3 center = default)
    {
        segments = Math.Max(3, segments);
        var rings = Math.Max(2, segments / 2);
        radius = MathF.Abs(radius);
        var profile = new List<(float R, float Y)>(rings + 1) { (0f, radius) };
        for (var i = 1; i < rings; i++)
        {
            var phi = MathF.PI * i / rings;
            profile.Add((radius * MathF.Sin(phi), radius * MathF.Cos(phi)));
        }
        profile.Add((0f, -radius));
        return Lathe("Sphere", profile, segments, center);
    }

    /// <summary>
    /// A capsule along Y: total <paramref name="height"/> including both round ends (at least 2 × radius),
    /// <paramref name="segments"/> around the axis.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 8, Vector3 center = default)
    {
        segments = Math.Max(3, segments);
        radius = MathF.Abs(radius);
        var half = MathF.Max(0f, MathF.Abs(height) * 0.5f - radius);
        var capRings = Math.Max(1, segments / 4);
        var profile = new List<(float R, float Y)> { (0f, half + radius) };
        for (var i = 1; i <= capRings; i++)
        {
            var phi = MathF.PI * 0.5f * i / capRings;
            profile.Add((i == capRings ? radius : radius * MathF.Sin(phi), half + (i == capRings ? 0f : radius * MathF.Cos(phi))));
        }
        for (var i = 0; i < capRings; i++)
        {
            var phi = MathF.PI * 0.5f * i / capRings;
            profile.Add((i == 0 ? radius : radius * MathF.Cos(phi), -half - (i == 0 ? 0f : radius * MathF.Sin(phi))));
        }
        profile.Add((0f, -half - radius));
        return Lathe("Capsule", profile, segments, center);
    }

    /// <summary>A cylinder along Y of full <paramref name="height"/>, with flat ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 8, Vector3 center = default)
    {
        radius = MathF.Abs(radius);
        var h = MathF.Abs(height) * 0.5f;
        return Lathe("Cylinder", [(0f, h), (radius, h), (radius, -h), (0f, -h)], Math.Max(3, segments), center);
    }

    /// <summary>A cone along Y: flat base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 8, Vector3 center = default)
    {
        radius = MathF.Abs(radius);
        var h = MathF.Abs(height) * 0.5f;
        return Lathe("Cone", [(0f, h), (radius, -h), (0f, -h)], Math.Max(3, segments), center);
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> in the XZ plane (Vector2.X → x, Vector2.Y → z; either
    /// winding, concave allowed, not self-intersecting) extruded along Y over <paramref name="height"/>.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float height, Vector3 center = default)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3) throw new ArgumentException("A prism needs at least three outline points.", nameof(outline));
        var h = MathF.Abs(height) * 0.5f;
        var n = outline.Count;

        // Seen from +Y with x to the right, z points down the page: counter-clockwise from above is clockwise in (x, z).
        double area = 0;
        for (int i = 0, j = n - 1; i < n; j = i++) area += (double)outline[j].X * outline[i].Y - (double)outline[i].X * outline[j].Y;
        var ring = new Vector2[n];
        for (var i = 0; i < n; i++) ring[i] = area > 0 ? outline[n - 1 - i] : outline[i];

        Vector3 Top(int i) => new(center.X + ring[i].X, center.Y + h, center.Z + ring[i].Y);
        Vector3 Bottom(int i) => new(center.X + ring[i].X, center.Y - h, center.Z + ring[i].Y);

        var w = new FlatMeshWriter();
        var minX = ring.Min(p => p.X); var maxX = ring.Max(p => p.X);
        var minZ = ring.Min(p => p.Y); var maxZ = ring.Max(p => p.Y);
        Vector2 CapUv(int i) => new(Norm(ring[i].X, minX, maxX), Norm(ring[i].Y, minZ, maxZ));

        // Top: counter-clockwise seen from +Y is counter-clockwise in the (z, x) frame.
        var xs = new double[n];
        var ys = new double[n];
        for (var i = 0; i < n; i++) { xs[i] = ring[i].Y; ys[i] = ring[i].X; }
        var topTris = new List<int>();
        PolygonTriangulator.Triangulate(xs, ys, [Enumerable.Range(0, n).ToList()], topTris);
        w.AddIndexedPolygon(Enumerable.Range(0, n).Select(Top).ToArray(), Enumerable.Range(0, n).Select(CapUv).ToArray(), topTris, Vector3.UnitY);
        // Bottom: the same triangles reversed face -Y.
        var bottomTris = new List<int>(topTris.Count);
        for (var t = 0; t < topTris.Count; t += 3) { bottomTris.Add(topTris[t]); bottomTris.Add(topTris[t + 2]); bottomTris.Add(topTris[t + 1]); }
        w.AddIndexedPolygon(Enumerable.Range(0, n).Select(Bottom).ToArray(), Enumerable.Range(0, n).Select(CapUv).ToArray(), bottomTris, -Vector3.UnitY);

        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            w.AddQuad(Top(j), Top(i), Bottom(i), Bottom(j));
        }
        return w.ToMesh("Prism");
    }

    /// <summary>
    /// A sword blade along +Y from <paramref name="baseCenter"/>: a thin box of <paramref name="width"/> (X) by
    /// <paramref name="thickness"/> (Z) tapering by <paramref name="taper"/> up to the shoulder, then a point
    /// <paramref name="tipLength"/> long.
    /// </summary>
    public static Mesh Blade(float length, float width, float thickness, float tipLength, float taper = 0.85f, Vector3 baseCenter = default)
    {
        length = MathF.Abs(length);
        var hw = MathF.Abs(width) * 0.5f;
        var ht = MathF.Abs(thickness) * 0.5f;
        tipLength = Math.Clamp(tipLength, 0f, length * 0.99f);
        taper = Math.Clamp(taper, 0.01f, 1f);
        var shoulder = length - tipLength;
        Vector3 Base(int sx, int sz) => new(baseCenter.X + sx * hw, baseCenter.Y, baseCenter.Z + sz * ht);
        Vector3 Shoulder(int sx, int sz) => new(baseCenter.X + sx * hw * taper, baseCenter.Y + shoulder, baseCenter.Z + sz * ht * taper);
        var tip = new Vector3(baseCenter.X, baseCenter.Y + length, baseCenter.Z);

        var w = new FlatMeshWriter();
        w.AddQuad(Base(-1, 1), Base(-1, -1), Base(1, -1), Base(1, 1));                       // base (-Y)
        w.AddQuad(Base(1, -1), Shoulder(1, -1), Shoulder(1, 1), Base(1, 1));                 // +X
        w.AddQuad(Base(-1, 1), Shoulder(-1, 1), Shoulder(-1, -1), Base(-1, -1));             // -X
        w.AddQuad(Base(1, 1), Shoulder(1, 1), Shoulder(-1, 1), Base(-1, 1));                 // +Z
        w.AddQuad(Base(-1, -1), Shoulder(-1, -1), Shoulder(1, -1), Base(1, -1));             // -Z
        if (tipLength > 0f)
        {
            w.AddTriangle(Shoulder(1, -1), tip, Shoulder(1, 1));
            w.AddTriangle(Shoulder(-1, 1), tip, Shoulder(-1, -1));
            w.AddTriangle(Shoulder(1, 1), tip, Shoulder(-1, 1));
            w.AddTriangle(Shoulder(-1, -1), tip, Shoulder(1, -1));
        }
        else
        {
            w.AddQuad(Shoulder(-1, -1), Shoulder(-1, 1), Shoulder(1, 1), Shoulder(1, -1));
        }
        return w.ToMesh("Blade");
    }

    /// <summary>
    /// Appends <paramref name="parts"/>, each moved by its transform, into one mesh. Sub-mesh k of the result holds
    /// sub-mesh k of every part (builder shapes all use sub-mesh 0). Colours, uv and bone indices are kept when
    /// any part has them (white, zero and bone 0 fill in for parts without). A mirroring transform keeps the
    /// faces outward. The parts are not fused: overlapping parts stay separate closed surfaces.
    /// </summary>
    public static Mesh Combine(params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var vertexCount = 0;
        bool anyNormals = false, anyUv = false, anyColors = false, anyBones = false;
        var subMeshCount = 0;
        foreach (var (mesh, _) in parts)
        {
            vertexCount += mesh.VertexCount;
            anyNormals |= mesh.Normals.Length == mesh.VertexCount && mesh.VertexCount > 0;
            anyUv |= mesh.Uv.Length == mesh.VertexCount && mesh.VertexCount > 0;
            anyColors |= mesh.Colors is { } c && c.Length == mesh.VertexCount && mesh.VertexCount > 0;
            anyBones |= mesh.BoneIndex is { } b && b.Length == mesh.VertexCount && mesh.VertexCount > 0;
            subMeshCount = Math.Max(subMeshCount, mesh.SubMeshCount);
        }

        var positions = new Vector3[vertexCount];
        var normals = anyNormals ? new Vector3[vertexCount] : null;
        var uv = anyUv ? new Vector2[vertexCount] : null;
        var colors = anyColors ? new Color[vertexCount] : null;
        var bones = anyBones ? new int[vertexCount] : null;
        var subMeshes = new List<int>[subMeshCount];
        for (var s = 0; s < subMeshCount; s++) subMeshes[s] = [];

        var offset = 0;
        foreach (var (mesh, transform) in parts)
        {
            var count = mesh.VertexCount;
            var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
            for (var i = 0; i < count; i++)
            {
                positions[offset + i] = Vector3.Transform(mesh.Vertices[i], transform);
                if (normals is not null)
                {
                    var normal = mesh.Normals.Length == count ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.Zero;
                    normals[offset + i] = normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY;
                }
                if (uv is not null) uv[offset + i] = mesh.Uv.Length == count ? mesh.Uv[i] : Vector2.Zero;
                if (colors is not null) colors[offset + i] = mesh.Colors is { } c && c.Length == count ? c[i] : Color.White;
                if (bones is not null) bones[offset + i] = mesh.BoneIndex is { } b && b.Length == count ? b[i] : 0;
            }
            // A mirror turns counter-clockwise into clockwise; swap two corners to stay outward.
            var mirrored = transform.GetDeterminant() < 0f;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var indices = mesh.GetIndices(s);
                var target = subMeshes[s];
                for (var t = 0; t + 2 < indices.Length; t += 3)
                {
                    target.Add(indices[t] + offset);
                    target.Add(indices[mirrored ? t + 2 : t + 1] + offset);
                    target.Add(indices[mirrored ? t + 1 : t + 2] + offset);
                }
            }
            offset += count;
        }

        var result = new Mesh("Combined") { Vertices = positions };
        if (normals is not null) result.Normals = normals;
        if (uv is not null) result.Uv = uv;
        result.Colors = colors;
        result.BoneIndex = bones;
        foreach (var list in subMeshes) result.AddSubMesh(list.ToArray());
        return result;
    }

    private static float Norm(float value, float min, float max) => max - min > 1e-12f ? (value - min) / (max - min) : 0f;

    /// <summary>
    /// Revolves a profile of (radius, y) points, from top to bottom, around the Y axis. Bands between two points
    /// become quads (planar trapezoids) or, next to a zero radius, triangles; a flat disc is one face.
    /// </summary>
    private static Mesh Lathe(string name, IReadOnlyList<(float R, float Y)> profile, int segments, Vector3 center)
    {
        var cos = new float[segments];
        var sin = new float[segments];
        for (var j = 0; j < segments; j++)
        {
            var theta = 2f * MathF.PI * j / segments;
            cos[j] = MathF.Cos(theta);
            sin[j] = MathF.Sin(theta);
        }
        // Positions come from this one expression so the copies of a shared corner match bit for bit.
        Vector3 At(int i, int j)
        {
            var (r, y) = profile[i];
            j %= segments;
            return r == 0f ? new Vector3(center.X, center.Y + y, center.Z) : new Vector3(center.X + r * cos[j], center.Y + y, center.Z + r * sin[j]);
        }
        Vector2 Uv(int i, int j) => new((float)j / segments, 1f - (float)i / (profile.Count - 1));

        var w = new FlatMeshWriter();
        for (var i = 0; i + 1 < profile.Count; i++)
        {
            var (r0, y0) = profile[i];
            var (r1, y1) = profile[i + 1];
            if (r0 == r1 && y0 == y1) continue;
            if (y0 == y1 && (r0 == 0f || r1 == 0f))
            {
                // Flat disc: one polygon of the outer ring, counter-clockwise from outside.
                var outer = r0 == 0f ? i + 1 : i;
                var top = r0 == 0f;
                var ring = new Vector3[segments];
                var ringUv = new Vector2[segments];
                for (var k = 0; k < segments; k++)
                {
                    var j = top ? segments - 1 - k : k;
                    ring[k] = At(outer, j);
                    ringUv[k] = new Vector2(0.5f + 0.5f * cos[j], 0.5f + 0.5f * sin[j]);
                }
                w.AddConvexPolygon(ring, ringUv);
                continue;
            }
            for (var j = 0; j < segments; j++)
            {
                if (r0 == 0f) w.AddTriangle(At(i, j), At(i + 1, j + 1), At(i + 1, j), Uv(i, j), Uv(i + 1, j + 1), Uv(i + 1, j));
                else if (r1 == 0f) w.AddTriangle(At(i, j), At(i, j + 1), At(i + 1, j), Uv(i, j), Uv(i, j + 1), Uv(i + 1, j));
                else w.AddQuad(At(i, j), At(i, j + 1), At(i + 1, j + 1), At(i + 1, j), Uv(i, j), Uv(i, j + 1), Uv(i + 1, j + 1), Uv(i + 1, j));
            }
        }
        return w.ToMesh(name);
    }
}

/// <summary>Collects faces with their own vertices and one flat normal each.</summary>
internal sealed class FlatMeshWriter
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _indices = [];

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c) =>
        AddTriangle(a, b, c, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f));

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uva, Vector2 uvb, Vector2 uvc) =>
        AddConvexPolygon([a, b, c], [uva, uvb, uvc]);

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        AddQuad(a, b, c, d, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f));

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd) =>
        AddConvexPolygon([a, b, c, d], [uva, uvb, uvc, uvd]);

    /// <summary>A planar convex face given counter-clockwise from outside, fanned from its first corner.</summary>
    public void AddConvexPolygon(Vector3[] corners, Vector2[] uv)
    {
        var tris = new List<int>();
        for (var k = 1; k + 1 < corners.Length; k++) { tris.Add(0); tris.Add(k); tris.Add(k + 1); }
        AddIndexedPolygon(corners, uv, tris, Newell(corners));
    }

    /// <summary>A planar face with its own triangulation (indices into <paramref name="corners"/>).</summary>
    public void AddIndexedPolygon(Vector3[] corners, Vector2[] uv, List<int> triangles, Vector3 normal)
    {
        var start = _positions.Count;
        for (var k = 0; k < corners.Length; k++)
        {
            _positions.Add(corners[k]);
            _normals.Add(normal);
            _uv.Add(uv[k]);
        }
        foreach (var index in triangles) _indices.Add(start + index);
    }

    /// <summary>Unit normal of a polygon by Newell's method (robust for slightly non-planar or collinear corners).</summary>
    private static Vector3 Newell(Vector3[] corners)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }
        return n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uv.ToArray(),
        };
        mesh.AddSubMesh(_indices.ToArray());
        return mesh;
    }
}
