using System.Numerics;

namespace Engine.Rendering;

/// <summary>Geometry measurements on meshes.</summary>
public static class GeometryUtils
{
    /// <summary>
    /// The enclosed volume of a closed mesh in its own units: the absolute sum, over every triangle
    /// (consecutive index triples of every sub-mesh), of the signed tetrahedron volume p1 · (p2 × p3) / 6.
    /// A null mesh has volume 0; triangles with an index outside the vertex array are skipped.
    /// </summary>
    public static float VolumeOfMesh(Mesh? mesh)
    {
        if (mesh is null) return 0f;
        var vertices = mesh.Vertices;
        // Double accumulation: the signed terms of a mesh far from the origin cancel heavily.
        double sum = 0;
        foreach (var indices in mesh.SubMeshes)
        {
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if ((uint)i0 >= (uint)vertices.Length || (uint)i1 >= (uint)vertices.Length || (uint)i2 >= (uint)vertices.Length) continue;
                sum += SignedTetraVolume(vertices[i0], vertices[i1], vertices[i2]);
            }
        }
        return (float)Math.Abs(sum);
    }

    /// <summary>Signed volume of the tetrahedron (origin, p1, p2, p3): p1 · (p2 × p3) / 6.</summary>
    public static double SignedTetraVolume(Vector3 p1, Vector3 p2, Vector3 p3)
    {
        double x1 = p1.X, y1 = p1.Y, z1 = p1.Z;
        double x2 = p2.X, y2 = p2.Y, z2 = p2.Z;
        double x3 = p3.X, y3 = p3.Y, z3 = p3.Z;
        return (x1 * (y2 * z3 - z2 * y3) + y1 * (z2 * x3 - x2 * z3) + z1 * (x2 * y3 - y2 * x3)) / 6.0;
    }
}
