/*
 * Checks the volume that GeometryUtils computes for a mesh, using boxes of edge two whose volume
 * is 8. The boxes are moved, split into sub-meshes, turned inside out or given broken indices, and
 * the answer must stay the same.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class GeometryUtilsTests
{
    public static TheoryData<Vector3> Centres => new() { Vector3.Zero, new Vector3(10, -5, 3), new Vector3(1000, 250, -400) };

    [Theory]
    [MemberData(nameof(Centres))]
    public void Cube_of_edge_two_has_volume_eight_wherever_it_is(Vector3 centre)
    {
        Assert.Equal(8f, GeometryUtils.VolumeOfMesh(MeshBuilder.Box(new Vector3(2, 2, 2), centre)), 3);
    }

    [Fact]
    public void Volume_counts_every_sub_mesh_and_ignores_winding_sign()
    {
        var box = MeshBuilder.Box(new Vector3(2, 2, 2), new Vector3(3, 0, 0));
        var all = box.GetIndices(0);
        var split = box.Clone();
        // A box has 36 indices, so 18 of them are six triangles, or three whole faces, per
        // sub-mesh.
        split.SetIndices(0, all[..18]);
        split.SetIndices(1, all[18..]);
        Assert.Equal(8f, GeometryUtils.VolumeOfMesh(split), 4);

        var inverted = box.Clone();
        var flipped = (int[])all.Clone();
        // Swapping two corners of every triangle turns the signed sum to -8, yet the reported
        // volume stays positive.
        for (var t = 0; t < flipped.Length; t += 3) (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        inverted.SetIndices(0, flipped);
        Assert.Equal(8f, GeometryUtils.VolumeOfMesh(inverted), 4);
    }

    [Fact]
    public void Malformed_meshes_do_not_throw()
    {
        Assert.Equal(0f, GeometryUtils.VolumeOfMesh(null));
        Assert.Equal(0f, GeometryUtils.VolumeOfMesh(new Mesh()));
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        // A stray index past the vertex array, plus a trailing partial triangle: both skipped.
        box.AddSubMesh([0, 1, 999, 4, 5]);
        Assert.Equal(8f, GeometryUtils.VolumeOfMesh(box), 4);
    }
}
