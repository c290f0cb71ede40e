using System.Numerics;

namespace Engine.Rendering;

/// <summary>The two closed parts of a mesh cut by a plane.</summary>
public sealed class SlicedHull
{
    internal SlicedHull(Mesh upperHull, Mesh lowerHull)
    {
        UpperHull = upperHull;
        LowerHull = lowerHull;
    }

    /// <summary>The part on the side the plane normal points to.</summary>
    public Mesh UpperHull { get; }

    /// <summary>The part behind the plane.</summary>
    public Mesh LowerHull { get; }

    /// <summary>Index of the cut faces' sub-mesh in both hulls (always their last one).</summary>
    public int CapSubMeshIndex => UpperHull.SubMeshCount - 1;
}

/// <summary>Cuts a closed mesh by a plane into two closed, outward-facing hulls.</summary>
public static class MeshSlicer
{
    /// <summary>
    /// Cuts <paramref name="mesh"/> (in its own space) by the plane through <paramref name="planePoint"/> with
    /// normal <paramref name="planeNormal"/>. Each hull keeps the mesh's sub-meshes at their indices and gains the
    /// cut faces as a new last sub-mesh, with uv spread over (0, 0)–(1, 1) across the cut's bounds. Concave cuts,
    /// several separate cuts and cuts with holes are filled correctly. Returns null when the plane misses the mesh
    /// (every vertex on one side or on the plane) or the normal is zero.
    /// </summary>
    public static SlicedHull? Slice(Mesh mesh, Vector3 planePoint, Vector3 planeNormal)
    {
        if (mesh is null || mesh.VertexCount == 0) return null;
        var length = planeNormal.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            Log.Warning($"Mesh '{mesh.Name}' was not cut: the cut plane has no direction.");
            return null;
        }
        var normal = planeNormal / length;
        var vertices = mesh.Vertices;
        var size = mesh.Bounds.Size;
        // Points this close to the plane count as on it, so near-touching vertices make no sliver triangles.
        var eps = MathF.Max(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 1e-5f, 1e-7f);

        var distance = new float[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var d = Vector3.Dot(vertices[i] - planePoint, normal);
            distance[i] = MathF.Abs(d) < eps ? 0f : d;
        }

        bool anyAbove = false, anyBelow = false;
        foreach (var indices in mesh.SubMeshes)
        {
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                if (!ValidTriangle(indices, t, vertices.Length)) continue;
                for (var k = 0; k < 3; k++)
                {
                    anyAbove |= distance[indices[t + k]] > 0f;
                    anyBelow |= distance[indices[t + k]] < 0f;
                }
            }
        }
        if (!anyAbove || !anyBelow) return null;

        var welder = new PointWelder(eps);
        var upper = new HullBuilder(mesh, distance, +1, welder);
        var lower = new HullBuilder(mesh, distance, -1, welder);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                if (!ValidTriangle(indices, t, vertices.Length)) continue;
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if (distance[i0] == 0f && distance[i1] == 0f && distance[i2] == 0f)
                {
                    // A face lying in the plane bounds the solid on the side opposite its normal.
                    var faceNormal = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i2] - vertices[i0]);
                    var dot = Vector3.Dot(faceNormal, normal);
                    if (dot > 0f) lower.AddCoplanar(s, i0, i1, i2);
                    else if (dot < 0f) upper.AddCoplanar(s, i0, i1, i2);
                    continue;
                }
                upper.AddClipped(s, i0, i1, i2);
                lower.AddClipped(s, i0, i1, i2);
            }
        }
        if (upper.TriangleCount == 0 || lower.TriangleCount == 0) return null;

        // One uv frame for both caps, so the pattern continues across the cut like a real cross-section.
        var uAxis = Perpendicular(normal);
        var vAxis = Vector3.Cross(normal, uAxis);
        var upperMesh = upper.Finish(planePoint, normal, uAxis, vAxis, mesh.Name + "_Upper");
        var lowerMesh = lower.Finish(planePoint, normal, uAxis, vAxis, mesh.Name + "_Lower");
        return new SlicedHull(upperMesh, lowerMesh);
    }

    private static bool ValidTriangle(int[] indices, int t, int vertexCount) =>
        (uint)indices[t] < (uint)vertexCount && (uint)indices[t + 1] < (uint)vertexCount && (uint)indices[t + 2] < (uint)vertexCount;

    private static Vector3 Perpendicular(Vector3 n)
    {
        var axis = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(axis, n));
    }

    /// <summary>Merges points on the plane that lie within a tolerance of each other into one id.</summary>
    private sealed class PointWelder(float tolerance)
    {
        private readonly Dictionary<(long, long, long), List<int>> _cells = [];
        private readonly float _cell = tolerance * 4f;
        public readonly List<Vector3> Points = [];

        public int Add(Vector3 p)
        {
            var key = Key(p);
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    for (var dz = -1; dz <= 1; dz++)
                    {
                        if (!_cells.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out var ids)) continue;
                        foreach (var id in ids)
                            if (Vector3.DistanceSquared(Points[id], p) <= tolerance * tolerance) return id;
                    }
            Points.Add(p);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = [];
            list.Add(Points.Count - 1);
            return Points.Count - 1;
        }

        private (long, long, long) Key(Vector3 p) =>
            ((long)MathF.Floor(p.X / _cell), (long)MathF.Floor(p.Y / _cell), (long)MathF.Floor(p.Z / _cell));
    }

    /// <summary>Builds one side's hull: the clipped surface, then the cap over its open rim.</summary>
    private sealed class HullBuilder
    {
        private readonly Mesh _source;
        private readonly float[] _distance;
        private readonly int _side;
        private readonly PointWelder _welder;
        private readonly bool _hasNormals, _hasUv, _hasColors, _hasBones;

        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _bones = [];
        private readonly List<int> _weldId = [];
        private readonly List<int>[] _subMeshes;
        private readonly Dictionary<int, int> _fromVertex = [];
        private readonly Dictionary<long, int> _fromEdge = [];
        // Directed rim edges between welded plane points; opposite pairs cancel, the rest is the open rim.
        private readonly Dictionary<(int, int), int> _rim = [];
        // First hull vertex seen at each welded plane point: the cap copies its colour and bone.
        private readonly Dictionary<int, int> _rimVertex = [];

        public HullBuilder(Mesh source, float[] distance, int side, PointWelder welder)
        {
            _source = source;
            _distance = distance;
            _side = side;
            _welder = welder;
            var n = source.VertexCount;
            _hasNormals = source.Normals.Length == n;
            _hasUv = source.Uv.Length == n;
            _hasColors = source.Colors is { } c && c.Length == n;
            _hasBones = source.BoneIndex is { } b && b.Length == n;
            _subMeshes = new List<int>[source.SubMeshCount];
            for (var s = 0; s < _subMeshes.Length; s++) _subMeshes[s] = [];
        }

        public int TriangleCount { get; private set; }

        public void AddCoplanar(int subMesh, int i0, int i1, int i2)
        {
            int a = FromVertex(i0), b = FromVertex(i1), c = FromVertex(i2);
            Emit(subMesh, a, b, c);
            AddRimEdge(a, b);
            AddRimEdge(b, c);
            AddRimEdge(c, a);
        }

        /// <summary>Keeps the part of triangle (i0, i1, i2) on this side (Sutherland–Hodgman against one plane).</summary>
        public void AddClipped(int subMesh, int i0, int i1, int i2)
        {
            Span<int> corners = [i0, i1, i2];
            Span<int> polygon = stackalloc int[4];
            var count = 0;
            var strictlyInside = false;
            for (var k = 0; k < 3; k++)
            {
                int current = corners[k], next = corners[(k + 1) % 3];
                float dc = _side * _distance[current], dn = _side * _distance[next];
                if (dc >= 0f)
                {
                    polygon[count++] = FromVertex(current);
                    strictlyInside |= dc > 0f;
                }
                if ((dc > 0f && dn < 0f) || (dc < 0f && dn > 0f)) polygon[count++] = FromEdge(current, next);
            }
            if (count < 3 || !strictlyInside) return;
            for (var k = 1; k + 1 < count; k++) Emit(subMesh, polygon[0], polygon[k], polygon[k + 1]);
            for (var k = 0; k < count; k++)
            {
                int a = polygon[k], b = polygon[(k + 1) % count];
                if (_weldId[a] >= 0 && _weldId[b] >= 0) AddRimEdge(a, b);
            }
        }

        private void Emit(int subMesh, int a, int b, int c)
        {
            var list = _subMeshes[subMesh];
            list.Add(a);
            list.Add(b);
            list.Add(c);
            TriangleCount++;
        }

        private void AddRimEdge(int hullA, int hullB)
        {
            int a = _weldId[hullA], b = _weldId[hullB];
            if (a == b) return;
            if (_rim.TryGetValue((b, a), out var opposite) && opposite > 0)
            {
                if (opposite == 1) _rim.Remove((b, a)); else _rim[(b, a)] = opposite - 1;
                return;
            }
            _rim[(a, b)] = _rim.GetValueOrDefault((a, b)) + 1;
        }

        private int FromVertex(int source)
        {
            if (_fromVertex.TryGetValue(source, out var index)) return index;
            index = AddVertex(
                _source.Vertices[source],
                _hasNormals ? _source.Normals[source] : Vector3.Zero,
                _hasUv ? _source.Uv[source] : Vector2.Zero,
                _hasColors ? _source.Colors![source] : Color.White,
                _hasBones ? _source.BoneIndex![source] : 0,
                _distance[source] == 0f);
            _fromVertex[source] = index;
            return index;
        }

        private int FromEdge(int a, int b)
        {
            // Always measure from the vertex above the plane, so both triangles of an edge get the same point.
            if (_distance[a] < 0f) (a, b) = (b, a);
            var key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
            if (_fromEdge.TryGetValue(key, out var index)) return index;
            float da = _distance[a], db = _distance[b];
            var t = da / (da - db);
            var position = _source.Vertices[a] + (_source.Vertices[b] - _source.Vertices[a]) * t;
            var normalAt = Vector3.Zero;
            if (_hasNormals)
            {
                normalAt = Vector3.Lerp(_source.Normals[a], _source.Normals[b], t);
                normalAt = normalAt.LengthSquared() > 1e-20f ? Vector3.Normalize(normalAt) : _source.Normals[a];
            }
            var uv = _hasUv ? Vector2.Lerp(_source.Uv[a], _source.Uv[b], t) : Vector2.Zero;
            var color = _hasColors ? Color.LerpUnclamped(_source.Colors![a], _source.Colors[b], t) : Color.White;
            // A cut vertex follows the bone of its own side's end of the edge.
            var bone = _hasBones ? _source.BoneIndex![_side > 0 ? a : b] : 0;
            index = AddVertex(position, normalAt, uv, color, bone, onPlane: true);
            _fromEdge[key] = index;
            return index;
        }

        private int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color, int bone, bool onPlane)
        {
            var index = _positions.Count;
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            _colors.Add(color);
            _bones.Add(bone);
            var weld = onPlane ? _welder.Add(position) : -1;
            _weldId.Add(weld);
            if (weld >= 0) _rimVertex.TryAdd(weld, index);
            return index;
        }

        public Mesh Finish(Vector3 planePoint, Vector3 normal, Vector3 uAxis, Vector3 vAxis, string name)
        {
            var cap = BuildCap(planePoint, normal, uAxis, vAxis);
            var mesh = new Mesh(name) { Vertices = _positions.ToArray(), Uv = _uv.ToArray() };
            if (_hasNormals) mesh.Normals = _normals.ToArray();
            if (_hasColors) mesh.Colors = _colors.ToArray();
            if (_hasBones) mesh.BoneIndex = _bones.ToArray();
            foreach (var list in _subMeshes) mesh.AddSubMesh(list.ToArray());
            mesh.AddSubMesh(cap);
            if (!_hasNormals) mesh.RecalculateNormals();
            return mesh;
        }

        private int[] BuildCap(Vector3 planePoint, Vector3 normal, Vector3 uAxis, Vector3 vAxis)
        {
            var loops = ChainRim();
            if (loops.Count == 0) return [];

            // The cap faces out of this hull: against the normal for the upper hull, along it for the lower.
            var outward = _side > 0 ? -normal : normal;
            var frameU = uAxis;
            var frameV = Vector3.Cross(outward, frameU);
            var points = _welder.Points;
            var xs = new double[points.Count];
            var ys = new double[points.Count];
            double minU = double.MaxValue, maxU = double.MinValue, minV = double.MaxValue, maxV = double.MinValue;
            foreach (var loop in loops)
            {
                foreach (var id in loop)
                {
                    var local = points[id] - planePoint;
                    xs[id] = Vector3.Dot(local, frameU);
                    ys[id] = Vector3.Dot(local, frameV);
                    double u = Vector3.Dot(local, uAxis), v = Vector3.Dot(local, vAxis);
                    minU = Math.Min(minU, u); maxU = Math.Max(maxU, u);
                    minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
                }
            }

            // The rim runs along this hull's own faces; the cap runs the other way round.
            foreach (var loop in loops) loop.Reverse();
            var triangles = new List<int>();
            PolygonTriangulator.Triangulate(xs, ys, loops, triangles);

            var capVertex = new Dictionary<int, int>();
            var cap = new int[triangles.Count];
            for (var k = 0; k < triangles.Count; k++)
            {
                var id = triangles[k];
                if (!capVertex.TryGetValue(id, out var index))
                {
                    var local = points[id] - planePoint;
                    var uv = new Vector2(
                        Span01(Vector3.Dot(local, uAxis), minU, maxU),
                        Span01(Vector3.Dot(local, vAxis), minV, maxV));
                    var rim = _rimVertex[id];
                    index = _positions.Count;
                    _positions.Add(points[id]);
                    _normals.Add(outward);
                    _uv.Add(uv);
                    _colors.Add(_colors[rim]);
                    _bones.Add(_bones[rim]);
                    _weldId.Add(-1);
                    capVertex[id] = index;
                }
                cap[k] = index;
            }
            return cap;
        }

        private static float Span01(double value, double min, double max) =>
            max - min > 1e-12 ? (float)Math.Clamp((value - min) / (max - min), 0, 1) : 0f;

        /// <summary>Chains the open rim edges into closed loops of welded point ids.</summary>
        private List<List<int>> ChainRim()
        {
            var outgoing = new Dictionary<int, List<int>>();
            foreach (var ((a, b), count) in _rim)
            {
                if (!outgoing.TryGetValue(a, out var list)) outgoing[a] = list = [];
                for (var k = 0; k < count; k++) list.Add(b);
            }
            var loops = new List<List<int>>();
            foreach (var start in outgoing.Keys.OrderBy(k => k).ToList())
            {
                while (outgoing.TryGetValue(start, out var firstList) && firstList.Count > 0)
                {
                    var loop = new List<int> { start };
                    var current = start;
                    while (true)
                    {
                        if (!outgoing.TryGetValue(current, out var next) || next.Count == 0) break;
                        var to = next[^1];
                        next.RemoveAt(next.Count - 1);
                        if (to == start) break;
                        loop.Add(to);
                        current = to;
                    }
                    // An open chain (a mesh that was not closed) is still closed off as best we can.
                    if (loop.Count >= 3) loops.Add(loop);
                }
            }
            return loops;
        }
    }
}
