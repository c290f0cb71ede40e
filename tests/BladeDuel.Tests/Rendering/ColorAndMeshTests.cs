/*
 * Pins down how colours turn into HTML text and back, how they blend, and how a mesh tracks edits
 * to its data. The colour tests compare parsed, clamped and formatted values. The mesh tests build
 * a box, change it through setters, methods or in place, and then read its version, bounds,
 * normals or a clone.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class ColorAndMeshTests
{
    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData(" 3366CC ", 0.2f, 0.4f, 0.8f, 1f)]
    public void Html_colours_parse(string html, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(html, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
        Assert.Equal(c, Color.FromHtml(html));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FF80")]
    [InlineData("GG8000")]
    [InlineData("FF80001")]
    [InlineData("-F8000")]
    public void Bad_html_colours_are_refused(string? html)
    {
        Assert.False(Color.TryParseHtml(html, out var c));
        Assert.Equal(Color.White, c);
        Assert.Throws<FormatException>(() => Color.FromHtml(html!));
    }

    [Fact]
    public void Html_round_trips_and_clamps_out_of_range_channels()
    {
        Assert.Equal("3366CC", Color.FromHtml("3366cc").ToHtml());
        // Channels are clamped before formatting: 2 becomes FF, while -1 and NaN both become 00.
        Assert.Equal("FF0000", new Color(2f, -1f, float.NaN).ToHtml());
        Assert.Equal("33669980", Color.FromHtml("33669980").ToHtmlRgba());
    }

    [Fact]
    public void Lerp_clamps_its_factor()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
    }

    [Fact]
    public void Every_change_bumps_the_version_and_refreshes_the_bounds()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        Assert.Equal(0.5f, mesh.Bounds.Max.X);
        var v = mesh.Version;
        mesh.Vertices = mesh.Vertices.Select(p => p * 2).ToArray();
        Assert.True(mesh.Version > v);
        Assert.Equal(1f, mesh.Bounds.Max.X);

        v = mesh.Version;
        // Writing one element goes round the Vertices setter, so MarkChanged has to report it;
        // without that call neither the version nor the bounds could follow.
        mesh.Vertices[0] = new Vector3(7, 0, 0);
        mesh.MarkChanged();
        Assert.True(mesh.Version > v);
        Assert.Equal(7f, mesh.Bounds.Max.X);

        foreach (var change in new Action[] { () => mesh.SetIndices(1, []), () => mesh.RecalculateNormals(), () => mesh.SetColor(Color.Red), () => mesh.Uv = [] })
        {
            // The version is read again before each change, so a change that forgets to raise it
            // can't hide behind an earlier one.
            v = mesh.Version;
            change();
            Assert.True(mesh.Version > v);
        }
    }

    [Fact]
    public void Recalculated_normals_are_flat_on_unshared_faces_and_survive_degenerate_ones()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));
        var expected = box.Normals.ToArray();
        box.Normals = [];
        box.RecalculateNormals();
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], box.Normals[i]) < 1e-5f);

        // The triangle's corners lie on one line, so its cross product is zero and normalising
        // that would give NaN. The fourth vertex belongs to no triangle and gathers no face normal
        // at all.
        var flat = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Vector3.One] };
        flat.AddSubMesh([0, 1, 2]);
        flat.RecalculateNormals();
        Assert.All(flat.Normals, n => Assert.False(float.IsNaN(n.X)));
    }

    [Fact]
    public void Clone_copies_the_arrays()
    {
        var box = MeshBuilder.Box(Vector3.One);
        box.SetBoneIndex(2);
        var copy = box.Clone();
        // Each write goes to the clone's array, so the box would show the new value if the two
        // shared it.
        copy.Vertices[0] = new Vector3(9, 9, 9);
        copy.GetIndices(0)[0] = 5;
        copy.BoneIndex![0] = 7;
        Assert.NotEqual(copy.Vertices[0], box.Vertices[0]);
        Assert.NotEqual(5, box.GetIndices(0)[0]);
        Assert.Equal(2, box.BoneIndex![0]);
    }
}
