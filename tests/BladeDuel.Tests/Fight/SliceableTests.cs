/*
 * Checks how a prop is cut in two by a plane: which part stays, which flies, and what mass, mesh,
 * material, layer and velocity the parts get. Most tests build a cube with Cube, call Slice with a
 * world point and normal, and read the result from the prop itself, which becomes the kept part,
 * and from its debris field. Velocities and vertices are read before any host step, so physics has
 * not yet moved the parts. The fixture supplies the runtime that the objects live in.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class SliceableTests : IDisposable
{
    private readonly BodyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A single shared instance, so that Assert.Same can recognise the cut faces by reference.
    /// </summary>
    private static readonly Material Cut = new("CrossSection", Color.Yellow);

    /// <summary>A cube prop of edge 2 at <paramref name="at"/>, floating without gravity.</summary>
    private static Sliceable Cube(Vector3 at, Sliceable.AnchoredAt anchored = Sliceable.AnchoredAt.Bottom)
    {
        // The mesh spans -1 to 1 on each axis around the pivot. For a cube placed unrotated at the
        // origin, mesh coordinates are therefore also world coordinates, which several tests rely
        // on.
        var prefab = new Prefab("Crate", go =>
        {
            var mesh = MeshBuilder.Box(new Vector3(2f));
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().materials = new[] { new Material("Wood", Color.Orange) };
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            go.AddComponent<Rigidbody>().useGravity = false;
            var s = go.AddComponent<Sliceable>();
            s.anchoredAt = anchored;
            s.crossSectionMaterial = Cut;
        });
        return prefab.Instantiate(at, Quaternion.Identity).GetComponent<Sliceable>()!;
    }

    /// <summary>
    /// The volume 2 × 2 × 2 gives a mass of 8. A cut through the centre leaves 4 on the kept half,
    /// while the flying half gets a tenth of its own 4, which is 0.4.
    /// </summary>
    [Fact]
    public void Mass_follows_the_volume_and_a_flying_half_gets_a_tenth()
    {
        var s = Cube(new Vector3(5, 3, -2));
        Assert.Equal(8f, s.RB!.mass, 3);
        Assert.True(s.meshCollider!.convex);
        s.Slice(new Vector3(5, 3, -2), Vector3.UnitY);
        Assert.Equal(4f, s.RB.mass, 3);
        Assert.Equal(0.4f, s.debris!.GetComponent<Rigidbody>()!.mass, 3);
    }

    /// <summary>
    /// The plane lies at y = 5 and the cube ends at y = 1. A miss must not use up the prop's one
    /// cut, so canSlice stays true and the mesh is the same object as before.
    /// </summary>
    [Fact]
    public void A_plane_that_misses_changes_nothing_and_the_prop_stays_cuttable()
    {
        var s = Cube(Vector3.Zero);
        int calls = 0;
        s.OnSlice.AddListener(() => calls++);
        var mesh = s.meshFilter!.sharedMesh;
        s.Slice(new Vector3(0, 5, 0), Vector3.UnitY);
        Assert.True(s.canSlice);
        Assert.Same(mesh, s.meshFilter.sharedMesh);
        Assert.Null(s.debris);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// The cut at y = 0.5 leaves an upper part centred at 0.75 and a lower one centred at -0.25, so
    /// the sign of the centre minus 0.5 tells them apart. With Neither, both parts become debris,
    /// the prop is destroyed, and the debris field holds the lower one, made last.
    /// </summary>
    [Theory]
    [InlineData(Sliceable.AnchoredAt.Bottom, true, 1f)]
    [InlineData(Sliceable.AnchoredAt.Top, true, -1f)]
    [InlineData(Sliceable.AnchoredAt.Neither, false, -1f)]
    public void The_anchor_decides_which_part_stays_and_which_flies(Sliceable.AnchoredAt anchored, bool stays, float debrisSide)
    {
        var s = Cube(Vector3.Zero, anchored);
        int calls = 0;
        s.OnSlice.AddListener(() => calls++);
        s.Slice(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        Assert.Equal(1, calls);
        Assert.False(s.canSlice);
        // A step must pass before IsAlive is read, so that the destruction of an unanchored prop
        // has taken effect.
        _f.Host.Step();
        Assert.Equal(stays, s.IsAlive);
        var debris = s.debris!;
        Assert.Equal("Crate_Slice", debris.Name);
        Assert.Equal(GameLayers.Debris, debris.Layer);
        // The last part made flies to the named side of the cut and carries the cut faces.
        Assert.Equal(debrisSide, MathF.Sign(debris.GetComponent<MeshFilter>()!.sharedMesh!.Bounds.Center.Y - 0.5f));
        Assert.Same(Cut, debris.GetComponent<MeshRenderer>()!.materials[^1]);
        // An anchored prop throws off one new object, an unanchored one is replaced by two.
        Assert.Equal(anchored == Sliceable.AnchoredAt.Neither ? 2 : 1, Runtime.Current.Objects.Count(o => o.Name == "Crate_Slice"));
        if (stays) Assert.Same(Cut, s.meshRenderer!.materials[^1]);
    }

    // Rotated and stretched props: the world plane must cut them where it lies in the world, the kept (lower) part
    // wholly behind the plane and the flying part wholly in front of it.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 45f, 1f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 45f, 0.3f, 1f, 1f, 1f)]
    [InlineData(0f, 30f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 45f, 1f, 0f, 2f, 0.5f)]
    [InlineData(20f, 0f, 60f, 0.5f, 0.5f, 1.5f, 1f)]
    public void Rotated_and_scaled_props_are_cut_on_the_world_plane(float rx, float ry, float rz, float nx, float ny, float scaleX, float scaleY)
    {
        var s = Cube(new Vector3(1f, 2f, 0f));
        s.Transform.Rotation = MathUtil.FromEuler(rx, ry, rz);
        s.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        // The Z part tips the plane out of the XY plane, so errors in depth show too. When nx and
        // ny are both 0, Z becomes 1, which makes the cut face straight along Z and avoids a
        // nearly empty normal.
        var normal = Vector3.Normalize(new Vector3(nx, ny, nx == 0f && ny == 0f ? 1f : 0.2f));
        var point = new Vector3(1.3f, 2.2f, 0f);
        s.Slice(point, normal);

        // Signed distance of a mesh vertex from the cutting plane, positive on the normal's side.
        // The normal has length 1, so the result is in world units. The prop's transform serves
        // for both parts, as the flying mesh is expressed in the same local space at the moment of
        // the cut.
        float Side(Vector3 local) => Vector3.Dot(s.Transform.TransformPoint(local) - point, normal);
        var kept = s.meshFilter!.sharedMesh!.Vertices;
        var flying = s.debris!.GetComponent<MeshFilter>()!.sharedMesh!.Vertices;
        Assert.All(kept, v => Assert.True(Side(v) <= 1e-3f, $"kept vertex {v} is {Side(v)} in front of the cut"));
        Assert.All(flying, v => Assert.True(Side(v) >= -1e-3f, $"flying vertex {v} is {-Side(v)} behind the cut"));
        // Both parts touch the plane: the cut went through the prop, not beside it.
        Assert.Contains(kept, v => MathF.Abs(Side(v)) < 1e-3f);
        // With the two checks above, this pins the nearest vertex of each part to within 0.001 of
        // the plane, so no gap is left between them.
        Assert.True(kept.Max(Side) > -1e-3f && flying.Min(Side) < 1e-3f);
    }

    /// <summary>
    /// The normal points down here, the reverse of the anchor test above. The kept end must follow
    /// the anchor and not the normal, and the flying part must leave away from it, so its vertical
    /// velocity has the opposite sign.
    /// </summary>
    [Theory]
    [InlineData(Sliceable.AnchoredAt.Bottom, -1f)]
    [InlineData(Sliceable.AnchoredAt.Top, 1f)]
    public void An_anchored_prop_keeps_its_own_end_whichever_way_the_blade_faced(Sliceable.AnchoredAt anchored, float keptSide)
    {
        var s = Cube(Vector3.Zero, anchored);
        s.Slice(new Vector3(0, 0.5f, 0), -Vector3.UnitY);
        Assert.Equal(keptSide, MathF.Sign(s.meshFilter!.sharedMesh!.Bounds.Center.Y - 0.5f));
        var flying = s.debris!.GetComponent<Rigidbody>()!;
        Assert.Equal(-keptSide, MathF.Sign(flying.velocity.Y));
    }

    /// <summary>
    /// The normals lean 90°, about 12° and, once turned upward, about 37° from vertical. The first
    /// and last exceed the limit of 30° and the middle one is within it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.98f, 0f)]
    [InlineData(-0.6f, -0.8f, 0f)]
    public void A_prop_with_a_tilt_limit_is_cut_across_and_loses_its_top(float nx, float ny, float nz)
    {
        var s = Cube(Vector3.Zero);
        s.maxTilt = 30f;
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        // LimitTilt is given the normal turned upward. A normal with Y = 0 has sign 0 and is
        // passed as it is. A lean of at most 30° means Y is at least cos 30° = 0.866.
        var limited = Sliceable.LimitTilt(MathF.Sign(n.Y) < 0 ? -n : n, 30f);
        Assert.True(limited.Y >= MathF.Cos(30f * MathUtil.Deg2Rad) - 1e-4f);
        s.Slice(Vector3.Zero, n);
        // At 30 degrees through the middle of a cube of edge 2 the cut rises and falls tan 30 = 0.58 across a half.
        Assert.True(s.meshFilter!.sharedMesh!.Bounds.Max.Y < 0.6f);
        Assert.True(s.debris!.GetComponent<MeshFilter>()!.sharedMesh!.Bounds.Min.Y > -0.6f);
    }

    /// <summary>
    /// With the normal along +X the part must leave at exactly splitSpeed on X. Its spin axis is
    /// the cross product of X and Z, which is -Y.
    /// </summary>
    [Fact]
    public void The_part_on_the_normals_side_leaves_along_the_normal_at_split_speed()
    {
        var s = Cube(Vector3.Zero);
        // With this set the debris is expected on the default layer, where the anchor test above
        // finds it on the Debris layer.
        s.doesDebrisCollide = true;
        s.Slice(Vector3.Zero, Vector3.UnitX);
        var rb = s.debris!.GetComponent<Rigidbody>()!;
        Assert.Equal(Layers.Default, s.debris.Layer);
        Assert.Equal(new Vector3(s.splitSpeed, 0, 0), rb.velocity);
        Assert.Equal(Vector3.Cross(Vector3.UnitX, Vector3.UnitZ) * s.splitAngularSpeed, rb.angularVelocity);
    }

    /// <summary>
    /// The same blade enters twice through direct calls to its trigger handler. The cube is
    /// anchored at the bottom, so the prop and its collider survive the first cut and can be
    /// entered again.
    /// </summary>
    [Fact]
    public void A_blade_entering_cuts_once_and_a_second_blade_does_nothing()
    {
        var s = Cube(Vector3.Zero);
        int calls = 0;
        s.OnSlice.AddListener(() => calls++);
        var blade = new GameObject("Blade").AddComponent<Slicer>();
        blade.Transform.Rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        blade.OnTriggerEnter(s.meshCollider!);
        // Taken after the first cut, so the comparison below shows that the second entry left the
        // already cut mesh alone.
        var mesh = s.meshFilter!.sharedMesh;
        blade.OnTriggerEnter(s.meshCollider!);
        Assert.Equal(1, calls);
        Assert.Same(mesh, s.meshFilter.sharedMesh);
        Assert.Single(Runtime.Current.Objects, o => o.Name == "Crate_Slice");
    }

    /// <summary>
    /// The effect starts as a child of the prop. After the cut it must have no parent, stand at the
    /// point given to Slice, and have a scale of 0.25.
    /// </summary>
    [Fact]
    public void The_slice_effect_is_freed_from_the_prop_and_played_at_the_cut()
    {
        var s = Cube(Vector3.Zero);
        var effect = EffectTemplates.SliceBurst.Instantiate(s.Transform).GetComponent<ParticleSystem>()!;
        s.sliceEffect = effect;
        s.Slice(new Vector3(0.2f, 0.3f, 0), Vector3.UnitY);
        Assert.Null(effect.Transform.Parent);
        Assert.Equal(new Vector3(0.2f, 0.3f, 0), effect.Transform.Position);
        Assert.Equal(new Vector3(0.25f), effect.Transform.LocalScale);
        Assert.True(effect.isPlaying);
    }
}
