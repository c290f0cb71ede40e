using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data in the mesh's own space: per-vertex positions, normals, texture coordinates, optional
/// colours and optional bone indices, and one or more sub-meshes of triangle indices. Sub-mesh i is drawn with
/// material i. Every setter bumps <see cref="Version"/> so the renderer knows to upload again; after editing
/// an array in place call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[]? _boneIndex;
    private readonly List<int[]> _subMeshes = [];
    private Bounds _bounds;
    private int _boundsVersion = -1;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Incremented on every change of the mesh data.</summary>
    public int Version { get; private set; }

    /// <summary>Vertex positions. Setting null stores an empty array.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; MarkChanged(); } }

    /// <summary>One normal per vertex, or empty when the mesh has none.</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; MarkChanged(); } }

    /// <summary>One texture coordinate per vertex, or empty.</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; MarkChanged(); } }

    /// <summary>Optional per-vertex colours (null when the mesh is not vertex-coloured).</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }

    /// <summary>Optional per-vertex bone: a skinned body moves each vertex rigidly with that one bone.</summary>
    public int[]? BoneIndex { get => _boneIndex; set { _boneIndex = value; MarkChanged(); } }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _subMeshes.Count;

    /// <summary>The triangle index arrays, one per sub-mesh.</summary>
    public IReadOnlyList<int[]> SubMeshes => _subMeshes;

    /// <summary>Number of whole triangles over all sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            var count = 0;
            foreach (var indices in _subMeshes) count += indices.Length / 3;
            return count;
        }
    }

    /// <summary>The triangle indices of sub-mesh <paramref name="index"/>.</summary>
    public int[] GetIndices(int index) => _subMeshes[index];

    /// <summary>Replaces sub-mesh <paramref name="index"/>, adding empty sub-meshes up to it when needed.</summary>
    public void SetIndices(int index, int[] indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (_subMeshes.Count <= index) _subMeshes.Add([]);
        _subMeshes[index] = indices ?? [];
        MarkChanged();
    }

    /// <summary>Appends a sub-mesh and returns its index.</summary>
    public int AddSubMesh(int[] indices)
    {
        _subMeshes.Add(indices ?? []);
        MarkChanged();
        return _subMeshes.Count - 1;
    }

    /// <summary>Removes every sub-mesh.</summary>
    public void ClearSubMeshes()
    {
        _subMeshes.Clear();
        MarkChanged();
    }

    /// <summary>Axis-aligned bounds of the vertex positions (recomputed lazily after a change).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(_vertices);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    /// <summary>Records an in-place change of the mesh's arrays.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Sets each vertex normal to the area-weighted sum of the faces using it. Builders give every face its own
    /// vertices, so this yields the flat-shaded look; vertices shared between faces come out smooth.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var indices in _subMeshes)
        {
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if (!IsValidIndex(i0) || !IsValidIndex(i1) || !IsValidIndex(i2)) continue;
                var face = Vector3.Cross(_vertices[i1] - _vertices[i0], _vertices[i2] - _vertices[i0]);
                normals[i0] += face;
                normals[i1] += face;
                normals[i2] += face;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            // An unused or degenerate vertex still gets a unit normal so shading never sees NaN.
            normals[i] = length > 1e-20f ? normals[i] / length : Vector3.UnitY;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>Gives every vertex the same colour.</summary>
    public void SetColor(Color color)
    {
        var colors = new Color[_vertices.Length];
        Array.Fill(colors, color);
        Colors = colors;
    }

    /// <summary>Makes every vertex follow bone <paramref name="bone"/>.</summary>
    public void SetBoneIndex(int bone)
    {
        var bones = new int[_vertices.Length];
        Array.Fill(bones, bone);
        BoneIndex = bones;
    }

    /// <summary>A deep copy (arrays are copied, not shared).</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _boneIndex = (int[]?)_boneIndex?.Clone(),
        };
        foreach (var indices in _subMeshes) copy._subMeshes.Add((int[])indices.Clone());
        return copy;
    }

    private bool IsValidIndex(int index) => (uint)index < (uint)_vertices.Length;

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles, {SubMeshCount} sub-meshes)";
}
