/*
 * Cuts meshes with a plane and checks the two hulls that come back. Most tests go through
 * SliceClosed, which demands that both hulls are closed, face outwards and stay on their own side
 * of the plane; the tests then compare volumes, cap areas and vertex data with hand-worked values.
 * The shapes get harder in steps: a cube, round shapes, concave prisms, a section in two pieces, a
 * hollow box and a hull that is cut again. Planes that miss must give null.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class MeshSlicerTests
{
    /// <summary>
    /// Area 3: a 2 by 2 square without one unit corner, which leaves an inner corner at (1, 1).
    /// </summary>
    private static readonly Vector2[] LOutline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
    /// <summary>
    /// Area 7: a 3 by 3 square with a notch 1 wide and 2 deep, which leaves a base of height 1 and
    /// two arms.
    /// </summary>
    private static readonly Vector2[] UOutline = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Slice receives the normal as given, so unnormalised ones are tested too. Only the side check
    /// needs unit length, to make its tolerance a distance.
    /// </summary>
    private static SlicedHull SliceClosed(Mesh mesh, Vector3 point, Vector3 normal)
    {
        var hull = MeshSlicer.Slice(mesh, point, normal);
        Assert.NotNull(hull);
        MeshAssert.ClosedAndOutward(hull.UpperHull);
        MeshAssert.ClosedAndOutward(hull.LowerHull);
        AssertOnSides(hull, point, Vector3.Normalize(normal));
        return hull;
    }

    /// <summary>
    /// The upper hull is the one on the side the normal points to. Cut vertices lie on the plane
    /// itself, so both checks allow 1e-4 of rounding.
    /// </summary>
    private static void AssertOnSides(SlicedHull hull, Vector3 point, Vector3 normal)
    {
        Assert.All(hull.UpperHull.Vertices, v => Assert.True(Vector3.Dot(v - point, normal) > -1e-4f, "upper hull vertex behind the plane"));
        Assert.All(hull.LowerHull.Vertices, v => Assert.True(Vector3.Dot(v - point, normal) < 1e-4f, "lower hull vertex in front of the plane"));
    }

    /// <summary>
    /// Reads the last sub-mesh, where the slicer puts the cap, and adds up unsigned triangle areas.
    /// Triangles that overlap or spill outside the section therefore make the result too large
    /// instead of cancelling out.
    /// </summary>
    private static double CapArea(Mesh hull)
    {
        var cap = hull.GetIndices(hull.SubMeshCount - 1);
        double area = 0;
        for (var t = 0; t < cap.Length; t += 3)
        {
            var p0 = hull.Vertices[cap[t]];
            area += Vector3.Cross(hull.Vertices[cap[t + 1]] - p0, hull.Vertices[cap[t + 2]] - p0).Length() / 2;
        }
        return area;
    }

    /// <summary>
    /// The cube spans 0 to 2 in y, so the cut at y = 0.5 leaves 1.5 * 4 = 6 above it. Any plane
    /// through the centre halves the volume to 4. NaN marks a cut with no hand-worked share, for
    /// which only the sum is checked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, double> CubeCuts => new()
    {
        { "through the middle across x", new Vector3(3, 1, -2), Vector3.UnitX, 4 },
        { "through the middle across y, normal down", new Vector3(3, 1, -2), -Vector3.UnitY, 4 },
        { "through the middle across z, unnormalised", new Vector3(3, 1, -2), new Vector3(0, 0, 5), 4 },
        { "diagonal through four corners", new Vector3(3, 1, -2), new Vector3(1, -1, 0), 4 },
        { "through the centre on a slant", new Vector3(3, 1, -2), new Vector3(1, 1, 1), 4 },
        { "a quarter up", new Vector3(3, 0.5f, -2), Vector3.UnitY, 6 },
        { "off-centre slant", new Vector3(3.3f, 1.2f, -2.1f), new Vector3(0.3f, 1, -0.2f), double.NaN },
    };

    [Theory]
    [MemberData(nameof(CubeCuts))]
    public void A_cut_cube_gives_two_closed_hulls_whose_volumes_add_up(string name, Vector3 point, Vector3 normal, double upperVolume)
    {
        var cube = MeshBuilder.Box(new Vector3(2, 2, 2), new Vector3(3, 1, -2));
        var hull = SliceClosed(cube, point, normal);
        var upper = GeometryUtils.VolumeOfMesh(hull.UpperHull);
        var lower = GeometryUtils.VolumeOfMesh(hull.LowerHull);
        Assert.Equal(8.0, upper + lower, 3);
        if (!double.IsNaN(upperVolume)) Assert.Equal(upperVolume, upper, 3);
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void The_cap_is_a_new_last_sub_mesh_facing_out_of_each_hull()
    {
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        var all = box.GetIndices(0);
        // Two material slots: the first three faces and the last three.
        box.SetIndices(0, all[..18]);
        box.SetIndices(1, all[18..]);
        var normal = Vector3.UnitX;
        var hull = SliceClosed(box, Vector3.Zero, normal);

        // The upper hull lies on the side of +X, so its cap looks back along -X; the lower hull's
        // cap looks along +X.
        foreach (var (part, outward) in new[] { (hull.UpperHull, -normal), (hull.LowerHull, normal) })
        {
            Assert.Equal(3, part.SubMeshCount);
            // The two original slots are 0 and 1, so the cap becomes 2 in both hulls.
            Assert.Equal(2, hull.CapSubMeshIndex);
            var cap = part.GetIndices(2);
            Assert.NotEmpty(cap);
            Assert.All(cap, i => Assert.Equal(outward, part.Normals[i]));
            Assert.All(cap, i => Assert.Equal(0f, part.Vertices[i].X, 5));
            Assert.Equal(4.0, CapArea(part), 4);
            // Faces of the original slots keep their slot: slot 0 held +X, -X and +Y, slot 1 -Y, +Z and -Z.
            Assert.All(part.GetIndices(1), i => Assert.True(part.Normals[i].Y < -0.5f || MathF.Abs(part.Normals[i].Z) > 0.5f));
            Assert.All(part.GetIndices(0), i => Assert.True(MathF.Abs(part.Normals[i].X) > 0.5f || part.Normals[i].Y > 0.5f));
            // Cap uv spreads over the whole unit square.
            var uvs = cap.Select(i => part.Uv[i]).ToList();
            Assert.Equal(0f, uvs.Min(uv => uv.X), 5);
            Assert.Equal(1f, uvs.Max(uv => uv.X), 5);
            Assert.Equal(0f, uvs.Min(uv => uv.Y), 5);
            Assert.Equal(1f, uvs.Max(uv => uv.Y), 5);
        }
    }

    /// <summary>
    /// A plane that only touches the cube, on a face or at a corner, leaves one side without volume
    /// and counts as a miss. A zero or NaN normal gives no direction to cut along.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Misses => new()
    {
        { "plane beside the cube", new Vector3(0, 5, 0), Vector3.UnitY },
        { "plane beside the cube, normal away", new Vector3(0, 5, 0), -Vector3.UnitY },
        { "plane on the top face", new Vector3(0, 1, 0), Vector3.UnitY },
        { "plane touching one corner", new Vector3(1, 1, 1), new Vector3(1, 1, 1) },
        { "zero normal", Vector3.Zero, Vector3.Zero },
        { "NaN normal", Vector3.Zero, new Vector3(float.NaN, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_plane_that_misses_gives_nothing(string name, Vector3 point, Vector3 normal)
    {
        Engine.Log.WriteToStderr = false;
        try
        {
            Assert.True(MeshSlicer.Slice(MeshBuilder.Box(new Vector3(2, 2, 2)), point, normal) is null, name);
        }
        finally
        {
            // Logging is a static setting shared with other tests, so it is turned on again even
            // when the assertion throws.
            Engine.Log.WriteToStderr = true;
        }
    }

    [Fact]
    public void An_empty_mesh_gives_nothing()
    {
        Assert.Null(MeshSlicer.Slice(new Mesh(), Vector3.Zero, Vector3.UnitY));
    }

    /// <summary>
    /// Besides plain slants, some planes run exactly through existing vertices, such as a sphere's
    /// poles or its equator ring. There a vertex belongs to neither side, and the cut outline has
    /// to follow vertices and edges that are already in the mesh.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3, Vector3> RoundCuts => new()
    {
        { "sphere on a slant", () => MeshBuilder.Sphere(1, 12), new Vector3(0.1f, 0.2f, 0), new Vector3(0.4f, 1, 0.3f) },
        { "sphere along its equator ring", () => MeshBuilder.Sphere(1, 8), Vector3.Zero, Vector3.UnitY },
        { "sphere through its poles", () => MeshBuilder.Sphere(1, 8), Vector3.Zero, Vector3.UnitX },
        { "capsule on a slant", () => MeshBuilder.Capsule(0.3f, 2, 10, new Vector3(1, 2, 3)), new Vector3(1, 2.4f, 3), new Vector3(1, 2, -0.5f) },
        { "capsule across its cylinder", () => MeshBuilder.Capsule(0.3f, 2, 10), new Vector3(0, -0.2f, 0), Vector3.UnitY },
        { "capsule lengthwise", () => MeshBuilder.Capsule(0.3f, 2, 10), new Vector3(0.05f, 0, 0), new Vector3(1, 0.1f, 0) },
        { "cone near its apex", () => MeshBuilder.Cone(1, 2, 7), new Vector3(0, 0.9f, 0), new Vector3(0.2f, 1, 0) },
        { "blade across", () => MeshBuilder.Blade(1, 0.2f, 0.04f, 0.25f), new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1, 0.1f) },
        { "blade through the point", () => MeshBuilder.Blade(1, 0.2f, 0.04f, 0.25f), new Vector3(0, 0.9f, 0), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(RoundCuts))]
    public void Cut_round_shapes_keep_their_volume(string name, Func<Mesh> build, Vector3 point, Vector3 normal)
    {
        var mesh = build();
        var hull = SliceClosed(mesh, point, normal);
        var whole = GeometryUtils.VolumeOfMesh(mesh);
        var sum = GeometryUtils.VolumeOfMesh(hull.UpperHull) + GeometryUtils.VolumeOfMesh(hull.LowerHull);
        // The tolerance is relative because the sizes differ widely: a blade holds at most 0.008,
        // so a fixed limit that suits a sphere would hardly test it.
        Assert.True(Math.Abs(sum - whole) < whole * 1e-4, $"{name}: {sum} vs {whole}");
    }

    [Fact]
    public void A_cut_across_an_L_fills_the_concave_cross_section()
    {
        // Horizontal cut of an upright L prism: the cap is the L itself (concave), area 3.
        var prism = MeshBuilder.Prism(LOutline, 2, new Vector3(0, 1, 0));
        // The prism stands from y = 0 to 2, so the cut leaves heights of 1.5 and 0.5 over an area
        // of 3: volumes 4.5 and 1.5. A cap filled as if its outline were convex would have area
        // 3.5.
        var hull = SliceClosed(prism, new Vector3(0, 0.5f, 0), Vector3.UnitY);
        Assert.Equal(3.0, CapArea(hull.UpperHull), 4);
        Assert.Equal(3.0, CapArea(hull.LowerHull), 4);
        Assert.Equal(4.5, GeometryUtils.VolumeOfMesh(hull.UpperHull), 4);
        Assert.Equal(1.5, GeometryUtils.VolumeOfMesh(hull.LowerHull), 4);
    }

    /// <summary>
    /// With height 1 the volumes equal areas in the XZ plane. Beyond x = 1.5 lies half of a unit
    /// square, 0.5, and beyond z = 1 lies one whole unit square. In that last case a face of the
    /// prism lies in the cutting plane itself.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, double> LCuts => new()
    {
        // The prism lies on its side (L in the XZ plane, extruded along Y); cuts run through its inner corner.
        { "across the short arm at the notch", new Vector3(1.5f, 0, 0), Vector3.UnitX, 0.5 },
        { "diagonal through the inner corner", new Vector3(1, 0, 1), new Vector3(1, 0, 1), double.NaN },
        { "slanted through both arms", new Vector3(1.2f, 0.1f, 1.2f), new Vector3(1, 0.3f, 0.9f), double.NaN },
        { "exactly along the notch's face", new Vector3(0, 0, 1), Vector3.UnitZ, 1.0 },
    };

    [Theory]
    [MemberData(nameof(LCuts))]
    public void Cuts_through_the_concave_corner_of_an_L_give_closed_halves(string name, Vector3 point, Vector3 normal, double upperVolume)
    {
        var prism = MeshBuilder.Prism(LOutline, 1);
        var hull = SliceClosed(prism, point, normal);
        var upper = GeometryUtils.VolumeOfMesh(hull.UpperHull);
        Assert.Equal(3.0, upper + GeometryUtils.VolumeOfMesh(hull.LowerHull), 4);
        if (!double.IsNaN(upperVolume)) Assert.True(Math.Abs(upperVolume - upper) < 1e-4, $"{name}: upper {upper}");
    }

    [Fact]
    public void A_cut_through_both_arms_of_a_U_caps_each_piece()
    {
        // Upright U prism cut above its base: the upper hull is two separate arms with a cap each.
        var prism = MeshBuilder.Prism(UOutline, 3);
        // Above z = 2 each arm is 1 by 1, and below it the base of 3 and two arm pieces make 5;
        // the prism's height of 3 multiplies both. The cap is two separate 1 by 3 rectangles.
        var hull = SliceClosed(prism, new Vector3(0, 0, 2), Vector3.UnitZ);
        Assert.Equal(2.0 * 3, GeometryUtils.VolumeOfMesh(hull.UpperHull), 4);
        Assert.Equal(5.0 * 3, GeometryUtils.VolumeOfMesh(hull.LowerHull), 4);
        Assert.Equal(6.0, CapArea(hull.UpperHull), 4);
    }

    [Fact]
    public void A_cut_through_a_hollow_box_leaves_a_hole_in_the_cap()
    {
        // A 2-cube with a 1-cube cavity: the inner surface faces inwards.
        var inner = MeshBuilder.Box(Vector3.One);
        // Swapping two corners of each triangle makes the inner box count as negative volume, so
        // the joined mesh holds 8 - 1 = 7.
        var indices = (int[])inner.GetIndices(0).Clone();
        for (var t = 0; t < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        inner.SetIndices(0, indices);
        // The normals must turn along with the winding, or ClosedAndOutward would reject the
        // hulls.
        inner.Normals = inner.Normals.Select(n => -n).ToArray();
        var hollow = MeshBuilder.Combine((MeshBuilder.Box(new Vector3(2, 2, 2)), Matrix4x4.Identity), (inner, Matrix4x4.Identity));
        Assert.Equal(7f, GeometryUtils.VolumeOfMesh(hollow), 4);

        var hull = SliceClosed(hollow, new Vector3(0, 0.2f, 0), new Vector3(0.1f, 1, 0.05f));
        Assert.Equal(7.0, GeometryUtils.VolumeOfMesh(hull.UpperHull) + GeometryUtils.VolumeOfMesh(hull.LowerHull), 4);
        // The level cut shows a 2 by 2 square with a 1 by 1 hole, area 3; covering the hole would
        // give 4. The upper half holds 4 - 0.5 = 3.5.
        var level = SliceClosed(hollow, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(3.0, CapArea(level.UpperHull), 4);
        Assert.Equal(3.5, GeometryUtils.VolumeOfMesh(level.UpperHull), 4);
    }

    [Fact]
    public void Cut_vertices_follow_the_bone_of_their_own_side()
    {
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        // Each vertical edge now runs from bone 0 to bone 1, so a new cut vertex lies between two
        // bones. An index can't be blended, so each hull must take the one from its own end.
        box.BoneIndex = box.Vertices.Select(v => v.Y > 0 ? 1 : 0).ToArray();
        box.Colors = box.Vertices.Select(v => v.Y > 0 ? Color.White : Color.Black).ToArray();
        var hull = SliceClosed(box, new Vector3(0, 0.5f, 0), Vector3.UnitY);
        Assert.All(hull.UpperHull.BoneIndex!, b => Assert.Equal(1, b));
        Assert.All(hull.LowerHull.BoneIndex!, b => Assert.Equal(0, b));
        // Colours blend along the cut edges: three quarters of the way from black to white.
        var cut = hull.LowerHull.GetIndices(0).Where(i => MathF.Abs(hull.LowerHull.Vertices[i].Y - 0.5f) < 1e-5f).ToList();
        // Assert.All passes on an empty list, so the cut vertices have to be shown to exist first.
        // Sub-mesh 0 keeps the cap's vertices out of the list.
        Assert.NotEmpty(cut);
        // The edge runs from y = -1 to 1, so y = 0.5 lies at 1.5 / 2 = 0.75 of the way.
        Assert.All(cut, i => Assert.Equal(0.75f, hull.LowerHull.Colors![i].r, 4));
    }

    [Fact]
    public void A_hull_can_be_cut_again()
    {
        var first = SliceClosed(MeshBuilder.Sphere(1, 10), Vector3.Zero, new Vector3(1, 1, 0));
        // This plane crosses the flat cap left by the first cut, so that cap has to be split like
        // any other face.
        var second = SliceClosed(first.LowerHull, new Vector3(0, -0.3f, 0), new Vector3(0, 1, 1));
        // The first cap stays a sub-mesh of its own; the new cap comes after it.
        Assert.Equal(3, second.UpperHull.SubMeshCount);
        var total = GeometryUtils.VolumeOfMesh(second.UpperHull) + GeometryUtils.VolumeOfMesh(second.LowerHull);
        Assert.Equal(GeometryUtils.VolumeOfMesh(first.LowerHull), total, 4);
    }
}
