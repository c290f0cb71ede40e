/*
 * Builds each basic shape with MeshBuilder and compares it with volumes and extents worked out by
 * hand. Flat-sided shapes must match an exact volume, and round ones must hold a set share of the
 * true shape. Both groups go through MeshAssert first, since a signed volume is only meaningful
 * for a closed surface. The last test joins two parts, one of them mirrored.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A 2 by 2 square without its upper right quarter: area 3, listed counter-clockwise.
    /// </summary>
    private static readonly Vector2[] LOutline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    /// <summary>
    /// The polygon is cut into equal triangles around its centre; radius 1 with 8 sides gives 0.5 *
    /// 8 * sin 45° = 2.83.
    /// </summary>
    private static double RegularPolygonArea(float radius, int sides) => 0.5 * sides * radius * radius * Math.Sin(2 * Math.PI / sides);

    /// <summary>
    /// Holds for parallel end faces of the same shape; a1 and a2 are their areas and h is the
    /// distance between them.
    /// </summary>
    private static double FrustumVolume(double a1, double a2, double h) => h / 3 * (a1 + a2 + Math.Sqrt(a1 * a2));

    /// <summary>
    /// The blade's section shrinks from 0.2 * 0.04 = 0.008 to half its width and thickness, 0.002,
    /// over the first 0.8 of its length. The last 0.2 is a pyramid on that smaller section, with
    /// volume 0.002 * 0.2 / 3.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, double> Shapes => new()
    {
        { "box", () => MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(1, -2, 5)), 24 },
        { "wedge", () => MeshBuilder.Wedge(new Vector3(2, 2, 2), new Vector3(0, 3, 0)), 4 },
        { "cylinder", () => MeshBuilder.Cylinder(1, 2, 8), RegularPolygonArea(1, 8) * 2 },
        { "triangular cylinder", () => MeshBuilder.Cylinder(0.5f, 3, 3, new Vector3(4, 4, 4)), RegularPolygonArea(0.5f, 3) * 3 },
        { "cone", () => MeshBuilder.Cone(1, 3, 6), RegularPolygonArea(1, 6) * 3 / 3 },
        { "L prism, counter-clockwise outline", () => MeshBuilder.Prism(LOutline, 2), 6 },
        { "L prism, clockwise outline", () => MeshBuilder.Prism(LOutline.Reverse().ToArray(), 2, new Vector3(-3, 0, 2)), 6 },
        { "blade", () => MeshBuilder.Blade(1, 0.2f, 0.04f, 0.2f, 0.5f), FrustumVolume(0.008, 0.002, 0.8) + 0.002 * 0.2 / 3 },
        { "blade without tip", () => MeshBuilder.Blade(1, 0.2f, 0.04f, 0f, 1f), 0.008 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_are_closed_outward_and_hold_their_exact_volume(string name, Func<Mesh> build, double volume)
    {
        var mesh = build();
        MeshAssert.ClosedAndOutward(mesh);
        Assert.Equal(volume, MeshAssert.SignedVolume(mesh), 4);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.True(mesh.Uv.Length == mesh.VertexCount, name);
    }

    /// <summary>
    /// A capsule's height includes its round ends: radius 0.5 and height 3 leave a cylinder of
    /// length 2 plus one full sphere. With height 1 and radius 1 no cylinder is left, so the
    /// sphere's volume is expected.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, double, double> RoundShapes => new()
    {
        // The polyhedron lies inside the round shape and holds most of it.
        { "sphere 8", () => MeshBuilder.Sphere(1, 8), 4.0 / 3 * Math.PI, 0.75 },
        { "sphere 3", () => MeshBuilder.Sphere(1, 3, new Vector3(2, 0, 0)), 4.0 / 3 * Math.PI, 0.2 },
        { "sphere 24", () => MeshBuilder.Sphere(0.5f, 24), 4.0 / 3 * Math.PI / 8, 0.97 },
        { "capsule", () => MeshBuilder.Capsule(0.5f, 3, 8), Math.PI * 0.25 * 2 + 4.0 / 3 * Math.PI / 8, 0.8 },
        { "capsule no taller than its ends", () => MeshBuilder.Capsule(1, 1, 8), 4.0 / 3 * Math.PI, 0.75 },
        { "capsule with few segments", () => MeshBuilder.Capsule(1, 4, 3), Math.PI * 2 + 4.0 / 3 * Math.PI, 0.2 },
    };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void Round_shapes_are_closed_and_fit_inside_the_true_shape(string name, Func<Mesh> build, double trueVolume, double minFraction)
    {
        var mesh = build();
        MeshAssert.ClosedAndOutward(mesh);
        var volume = MeshAssert.SignedVolume(mesh);
        Assert.InRange(volume, trueVolume * minFraction, trueVolume);
        Assert.True(mesh.TriangleCount > 0, name);
    }

    [Fact]
    public void Capsule_spans_its_full_height_along_y()
    {
        var bounds = MeshBuilder.Capsule(0.5f, 3, 8, new Vector3(0, 1, 0)).Bounds;
        Assert.Equal(-0.5f, bounds.Min.Y, 5);
        Assert.Equal(2.5f, bounds.Max.Y, 5);
        Assert.Equal(0.5f, bounds.Max.X, 5);
    }

    [Fact]
    public void Blade_runs_from_its_base_up_to_a_point()
    {
        var mesh = MeshBuilder.Blade(1.2f, 0.2f, 0.05f, 0.3f, baseCenter: new Vector3(0, 0.1f, 0));
        Assert.Equal(0.1f, mesh.Bounds.Min.Y, 5);
        Assert.Equal(1.3f, mesh.Bounds.Max.Y, 5);
        // Every vertex at the tip's height must sit on the Y axis, so the blade ends in a point
        // and not in an edge.
        var top = mesh.Vertices.Where(v => MathF.Abs(v.Y - 1.3f) < 1e-5f).ToList();
        Assert.All(top, v => Assert.Equal(Vector3.Zero, v with { Y = 0 }));
    }

    [Fact]
    public void Combine_moves_each_part_and_keeps_faces_outward_under_a_mirror()
    {
        var box = MeshBuilder.Box(Vector3.One);
        box.SetColor(Color.Red);
        box.SetBoneIndex(3);
        var cone = MeshBuilder.Cone(0.5f, 1, 5);
        // Row vectors apply the left matrix first, so the cone is mirrored about its own centre
        // and then moved to x = 5; the other order would put it at -5.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var combined = MeshBuilder.Combine((box, Matrix4x4.CreateTranslation(-5, 0, 0)), (cone, mirror));

        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(box.VertexCount + cone.VertexCount, combined.VertexCount);
        // A mirror reverses winding, so the cone would count as negative here unless Combine
        // turned its triangles back.
        Assert.Equal(1 + MeshAssert.SignedVolume(cone), MeshAssert.SignedVolume(combined), 4);
        MeshAssert.ClosedAndOutward(combined);
        Assert.Equal(-5.5f, combined.Bounds.Min.X, 5);
        // Parts without colours or bones get white and bone 0.
        Assert.Equal(Color.Red, combined.Colors![0]);
        // Vertices follow the order of the parts, so the first belongs to the box and the last to
        // the cone.
        Assert.Equal(Color.White, combined.Colors[^1]);
        Assert.Equal(3, combined.BoneIndex![0]);
        Assert.Equal(0, combined.BoneIndex[^1]);
    }
}
