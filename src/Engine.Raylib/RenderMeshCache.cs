using System.Numerics;
using Raylib_cs;
using EMesh = Engine.Rendering.Mesh;
using ESkinned = Engine.Rendering.SkinnedMeshRenderer;

namespace Engine.RaylibBackend;

/// <summary>One sub-mesh on the GPU, unindexed: GPU vertex i copies source vertex <see cref="Source"/>[i].</summary>
internal sealed class GpuPart
{
    public Raylib_cs.Mesh Mesh;
    public int[] Source = [];
    /// <summary>Some vertex colour is not fully opaque (the surface blends even in the opaque pass).</summary>
    public bool Translucent;
    /// <summary>The three normals of every triangle are equal (as drawn this frame, for a skinned copy).</summary>
    public bool Flat;

    public static unsafe bool AllFacesFlat(float* normals, int vertexCount) => FaceNormals.AllFlat(new ReadOnlySpan<float>(normals, vertexCount * 3));
}

/// <summary>The face test of the per-vertex program, kept apart from raylib's types so it can be checked without them.</summary>
internal static class FaceNormals
{
    /// <summary>Whether every triangle of <paramref name="normals"/> (three floats a vertex, unindexed) has one normal.</summary>
    public static bool AllFlat(ReadOnlySpan<float> normals)
    {
        for (int t = 0; t + 8 < normals.Length; t += 9)
        {
            var a = normals.Slice(t, 9);
            if (a[0] != a[3] || a[1] != a[4] || a[2] != a[5] || a[0] != a[6] || a[1] != a[7] || a[2] != a[8]) return false;
        }
        return true;
    }
}

/// <summary>A mesh's sub-meshes on the GPU, plus the welded normals outlines push along.</summary>
internal sealed class GpuMesh
{
    public EMesh Source = null!;
    public int Version;
    public GpuPart?[] Parts = [];
    public Vector3[] Normals = [];
    public Vector3[] Welded = [];
    public int LastUsed;
    public bool Dynamic;
    // World-space copies of the skinned frame (dynamic entries only).
    public Vector3[] SkinnedPositions = [];
    public Vector3[] SkinnedNormals = [];
    public Vector3[] SkinnedWelded = [];
}

/// <summary>
/// Uploads meshes once per <see cref="EMesh.Version"/> (cached by mesh reference) and keeps one dynamic copy per
/// skinned renderer that is rewritten every frame on the CPU (rigid skinning of ~20 bones is cheaper than a draw per
/// bone). Entries not drawn for a few seconds are unloaded.
/// </summary>
internal sealed unsafe class RenderMeshCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 180;

    private readonly Dictionary<EMesh, GpuMesh> _static = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ESkinned, GpuMesh> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _sweep = new();
    private int _frame;

    public int UploadCount { get; private set; }

    public void BeginFrame(int frame) => _frame = frame;

    /// <summary>The GPU copy of a static mesh, uploading it when new or changed; null when it has nothing to draw.</summary>
    public GpuMesh? GetStatic(EMesh mesh)
    {
        if (_static.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            entry.LastUsed = _frame;
            return entry;
        }
        if (entry is not null) Unload(entry);
        entry = Build(mesh, dynamic: false);
        _static[mesh] = entry;
        return entry;
    }

    /// <summary>The per-renderer copy of a skinned mesh, skinned into world space for this frame.</summary>
    public GpuMesh? GetSkinned(ESkinned renderer, EMesh mesh)
    {
        if (!_skinned.TryGetValue(renderer, out var entry) || entry.Source != mesh || entry.Version != mesh.Version)
        {
            if (entry is not null) Unload(entry);
            entry = Build(mesh, dynamic: true);
            _skinned[renderer] = entry;
        }
        entry.LastUsed = _frame;
        renderer.UpdateBoneMatrices();
        renderer.SkinPoints(mesh, mesh.Vertices, entry.SkinnedPositions);
        renderer.SkinNormals(mesh, entry.Normals, entry.SkinnedNormals);
        renderer.SkinNormals(mesh, entry.Welded, entry.SkinnedWelded);
        foreach (var part in entry.Parts)
        {
            if (part is null) continue;
            var m = part.Mesh;
            var src = part.Source;
            for (int i = 0; i < src.Length; i++)
            {
                int s = src[i];
                Put3(m.Vertices, i, entry.SkinnedPositions[s]);
                Put3(m.Normals, i, entry.SkinnedNormals[s]);
                var w = entry.SkinnedWelded[s];
                m.Tangents[i * 4] = w.X; m.Tangents[i * 4 + 1] = w.Y; m.Tangents[i * 4 + 2] = w.Z; m.Tangents[i * 4 + 3] = 1f;
            }
            int n = src.Length;
            part.Flat = GpuPart.AllFacesFlat(m.Normals, n);
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 4, m.Tangents, n * 4 * sizeof(float), 0);
        }
        return entry;
    }

    /// <summary>Unloads what was not drawn recently (meshes and renderers that are gone).</summary>
    public void Sweep()
    {
        if (_frame % 60 != 0) return;
        _sweep.Clear();
        foreach (var (k, v) in _static) if (_frame - v.LastUsed > UnusedFramesBeforeUnload) _sweep.Add(k);
        foreach (var k in _sweep) { Unload(_static[(EMesh)k]); _static.Remove((EMesh)k); }
        _sweep.Clear();
        foreach (var (k, v) in _skinned) if (_frame - v.LastUsed > UnusedFramesBeforeUnload || k.IsDestroyed) _sweep.Add(k);
        foreach (var k in _sweep) { Unload(_skinned[(ESkinned)k]); _skinned.Remove((ESkinned)k); }
    }

    private GpuMesh Build(EMesh mesh, bool dynamic)
    {
        UploadCount++;
        int vc = mesh.VertexCount;
        var entry = new GpuMesh { Source = mesh, Version = mesh.Version, Dynamic = dynamic, LastUsed = _frame };
        entry.Normals = SourceNormals(mesh);
        entry.Welded = WeldedNormals(mesh.Vertices, entry.Normals);
        if (dynamic)
        {
            entry.SkinnedPositions = new Vector3[vc];
            entry.SkinnedNormals = new Vector3[vc];
            entry.SkinnedWelded = new Vector3[vc];
        }
        entry.Parts = new GpuPart?[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            var list = new List<int>(idx.Length);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)vc || (uint)b >= (uint)vc || (uint)c >= (uint)vc) continue;
                list.Add(a); list.Add(b); list.Add(c);
            }
            if (list.Count == 0) continue;
            entry.Parts[s] = Upload(mesh, entry, list.ToArray(), dynamic);
        }
        return entry;
    }

    private static GpuPart Upload(EMesh mesh, GpuMesh entry, int[] source, bool dynamic)
    {
        int n = source.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
        // raylib frees these with its own allocator in UnloadMesh, so they must come from MemAlloc.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        var verts = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = source[i];
            Put3(m.Vertices, i, verts[s]);
            Put3(m.Normals, i, entry.Normals[s]);
            var w = entry.Welded[s];
            m.Tangents[i * 4] = w.X; m.Tangents[i * 4 + 1] = w.Y; m.Tangents[i * 4 + 2] = w.Z; m.Tangents[i * 4 + 3] = 1f;
            var t = s < uv.Length ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            var c = colors is not null && s < colors.Length ? colors[s] : Engine.Rendering.Color.White;
            m.Colors[i * 4] = ToByte(c.r); m.Colors[i * 4 + 1] = ToByte(c.g); m.Colors[i * 4 + 2] = ToByte(c.b); m.Colors[i * 4 + 3] = ToByte(c.a);
        }
        bool translucent = false;
        for (int i = 0; i < n && !translucent; i++) translucent = m.Colors[i * 4 + 3] < 255;
        Raylib.UploadMesh(ref m, dynamic);
        return new GpuPart { Mesh = m, Source = source, Translucent = translucent, Flat = GpuPart.AllFacesFlat(m.Normals, n) };
    }

    private static Vector3[] SourceNormals(EMesh mesh)
    {
        if (mesh.Normals.Length == mesh.VertexCount) return mesh.Normals;
        // No normals given: area-weighted face normals, as the mesh itself would compute them.
        var verts = mesh.Vertices;
        var normals = new Vector3[verts.Length];
        foreach (var idx in mesh.SubMeshes)
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                normals[a] += f; normals[b] += f; normals[c] += f;
            }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>Per vertex, the average normal of every vertex at the same place, so an outline pushed along it
    /// stays closed at the hard edges of a flat-shaded mesh.</summary>
    private static Vector3[] WeldedNormals(Vector3[] verts, Vector3[] normals)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < verts.Length; i++)
        {
            var k = Key(verts[i]);
            sums[k] = sums.GetValueOrDefault(k) + normals[i];
        }
        var welded = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var s = sums[Key(verts[i])];
            welded[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : normals[i];
        }
        return welded;
    }

    private static void Put3(float* p, int i, Vector3 v)
    {
        p[i * 3] = v.X; p[i * 3 + 1] = v.Y; p[i * 3 + 2] = v.Z;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Unload(GpuMesh entry)
    {
        foreach (var part in entry.Parts)
            if (part is not null) Raylib.UnloadMesh(part.Mesh);
        entry.Parts = [];
    }

    public void Dispose()
    {
        foreach (var e in _static.Values) Unload(e);
        foreach (var e in _skinned.Values) Unload(e);
        _static.Clear();
        _skinned.Clear();
    }
}
