/*
 * Gives the mesh tests their checks for a watertight surface, its signed volume and its facing.
 * ClosedAndOutward runs Closed first, because the sign of the volume says which way a surface
 * faces only when it has no gaps. It then compares each stored normal with the winding of its
 * triangle.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

/// <summary>Topology and orientation checks shared by the mesh tests.</summary>
internal static class MeshAssert
{
    /// <summary>Every edge (by position) is used by exactly two triangles, once in each direction.</summary>
    public static void Closed(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Positions are rounded to 1e-4, so vertices duplicated for separate normals or uvs
            // share one id: 0.50001 and 0.5 both give 5000.
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            return id;
        }
        var edges = new Dictionary<(int, int), int>();
        foreach (var indices in mesh.SubMeshes)
        {
            Assert.Equal(0, indices.Length % 3);
            for (var t = 0; t < indices.Length; t += 3)
            {
                int a = Id(mesh.Vertices[indices[t]]), b = Id(mesh.Vertices[indices[t + 1]]), c = Id(mesh.Vertices[indices[t + 2]]);
                // A triangle with two corners at one position has no area and would add an edge
                // from a point to itself.
                if (a == b || b == c || c == a) continue;
                foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        Assert.NotEmpty(edges);
        foreach (var ((a, b), count) in edges)
        {
            Assert.True(count == 1, $"{mesh.Name}: edge {a}->{b} is used {count} times in the same direction");
            // A neighbour with the same winding walks the shared edge the other way, so a missing
            // reverse means a hole or a flipped triangle.
            Assert.True(edges.GetValueOrDefault((b, a)) == 1, $"{mesh.Name}: edge {a}->{b} has no opposite edge");
        }
    }

    /// <summary>Sum of p1 · (p2 × p3) / 6 without the absolute value: positive for an outward-facing surface.</summary>
    public static double SignedVolume(Mesh mesh)
    {
        double sum = 0;
        foreach (var indices in mesh.SubMeshes)
            for (var t = 0; t + 2 < indices.Length; t += 3)
                sum += GeometryUtils.SignedTetraVolume(mesh.Vertices[indices[t]], mesh.Vertices[indices[t + 1]], mesh.Vertices[indices[t + 2]]);
        return sum;
    }

    /// <summary>Closed, outward-facing, and the stored normals agree with the triangles' winding.</summary>
    public static void ClosedAndOutward(Mesh mesh)
    {
        Closed(mesh);
        Assert.True(SignedVolume(mesh) > 0, $"{mesh.Name}: signed volume {SignedVolume(mesh)} is not positive");
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        foreach (var indices in mesh.SubMeshes)
        {
            for (var t = 0; t < indices.Length; t += 3)
            {
                var p0 = mesh.Vertices[indices[t]];
                var face = Vector3.Cross(mesh.Vertices[indices[t + 1]] - p0, mesh.Vertices[indices[t + 2]] - p0);
                // The cross product is twice the triangle's area; near zero its direction means
                // nothing, so slivers are skipped.
                if (face.Length() < 1e-6f) continue;
                face = Vector3.Normalize(face);
                for (var k = 0; k < 3; k++)
                {
                    var dot = Vector3.Dot(face, mesh.Normals[indices[t + k]]);
                    // For unit normals, 0.5 allows up to 60 degrees between vertex normal and
                    // face, which leaves room for smooth shading on coarse round shapes.
                    Assert.True(dot > 0.5f, $"{mesh.Name}: vertex normal disagrees with its triangle (dot {dot})");
                }
            }
        }
    }
}
