/*
 * Exercises the data side of rendering without drawing: camera projection and choice, renderer
 * visibility, materials, particles, trails and skinned bodies. Each test builds its own objects
 * under a headless host with a 540 by 960 screen. Where time matters, the test sets an object up
 * first and then steps the host frame by frame, since bursts, ageing and trail sampling happen in
 * those steps. The skinning tests share a small three-bone rig and call the renderer's matrix
 * update and skinning directly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class RenderDataTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 540, screenHeight: 960);

    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with a fresh host that has
    /// already run one frame.
    /// </summary>
    public RenderDataTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The two points must differ, because their difference is the view direction. The default tag
    /// is the one Camera.main prefers.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.LookRotation(lookAt - position);
        return go.AddComponent<Camera>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    // ------------------------------------------------------------------ camera

    public static TheoryData<Vector3> WorldPoints => new()
    {
        new Vector3(0, 1, 0),
        new Vector3(1.5f, 2.5f, -0.5f),
        new Vector3(-2f, 0f, 3f),
        new Vector3(0.3f, -1f, 12f),
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void World_to_screen_and_back_returns_the_same_point(Vector3 world)
    {
        var cam = MakeCamera(new Vector3(0.5f, 2f, -6f), new Vector3(0, 1, 0));
        cam.fieldOfView = 50f;

        var screen = cam.WorldToScreenPoint(world);
        AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);

        var ray = cam.ScreenPointToRay(screen);
        // The distance is measured from the ray's own origin, so the check holds wherever along
        // the line of sight the ray starts.
        var along = ray.GetPoint(Vector3.Distance(ray.origin, world));
        AssertNear(world, along, 1e-3f);
    }

    [Fact]
    public void Screen_points_are_pixels_from_the_top_left_with_depth_in_front_of_the_camera()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // Half of 90° has a tangent of 1, so the visible half-height equals the depth: at depth 5
        // the top edge is at y = 5.
        cam.fieldOfView = 90f;

        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        AssertNear(new Vector3(270, 480, 5), centre, 1e-3f);

        // With a 90° vertical view, a point as high as it is far lies on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 5, 5));
        Assert.Equal(0f, top.Y, 2);

        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0, "a point behind the camera has negative depth");
        AssertNear(Vector3.UnitZ, cam.ScreenPointToRay(new Vector2(270, 480)).direction, 1e-5f);
    }

    [Fact]
    public void Main_camera_prefers_the_enabled_tagged_one()
    {
        // The untagged camera is made first, so plain creation order can't explain why the tagged
        // one is chosen.
        var plain = MakeCamera(Vector3.Zero, Vector3.UnitZ, tag: "Untagged");
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(tagged, Camera.main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.main);

        // An inactive object counts like a disabled camera, and with no candidate left the result
        // is null, not an error.
        plain.GameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Culling_mask_layer_and_activity_decide_what_a_camera_draws()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The mask has every bit set except bit 10, so only objects on layer 10 are left out.
        cam.cullingMask = ~(1 << 10);

        MeshRenderer Make(string name, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
            var r = go.AddComponent<MeshRenderer>();
            r.materials = [new Material()];
            return r;
        }

        var onDefault = Make("default", 0);
        var onEffects = Make("effects", 10);
        var disabled = Make("disabled", 0);
        disabled.enabled = false;
        var inactive = Make("inactive", 0);
        inactive.GameObject.SetActive(false);

        // Visibility combines the camera's mask with the renderer's own state: the last two are on
        // a drawn layer and fail only through being disabled or inactive. The registry drops such
        // renderers altogether.
        Assert.True(onDefault.IsVisibleTo(cam.cullingMask));
        Assert.False(onEffects.IsVisibleTo(cam.cullingMask));
        Assert.False(disabled.IsVisibleTo(cam.cullingMask));
        Assert.False(inactive.IsVisibleTo(cam.cullingMask));
        Assert.Contains(onDefault, RenderRegistry.Renderers);
        Assert.DoesNotContain(disabled, RenderRegistry.Renderers);
        Assert.DoesNotContain(inactive, RenderRegistry.Renderers);

        GameObject.Destroy(onDefault.GameObject);
        // Removal from the registry is checked after a full frame, not straight after Destroy.
        _host.Step();
        Assert.DoesNotContain(onDefault, RenderRegistry.Renderers);
    }

    // ------------------------------------------------------------------ materials

    [Fact]
    public void Material_copy_on_use_and_property_block_leave_the_shared_material_alone()
    {
        var shared = new Material("Body", new Color(1, 1, 1));
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.materials = [shared, Material.CreateOutline(Color.Black)];
        b.materials = [shared];

        // Reading material gives this renderer its own copy in slot 0, so the colour change
        // reaches neither the shared material nor the other renderer. Reading sharedMaterial makes
        // no copy.
        a.material!.SetColor(Material.ColorTint, Color.Red);
        Assert.Equal(Color.White, shared.color);
        Assert.Equal(Color.Red, a.materials[0].color);
        Assert.True(a.materials[1].outline, "the outline stays second");
        Assert.Same(shared, b.sharedMaterial);

        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorTint, Color.Blue);
        b.SetPropertyBlock(block);
        block.SetColor(Material.ColorTint, Color.Green); // the renderer keeps the values it was given
        Assert.Equal(Color.Blue, b.PropertyBlock.ResolveColor(shared, Material.ColorTint));
        // The block sets no alpha, so the lookup goes on to the material; the answer is 1 and not
        // the fallback of 0.5.
        Assert.Equal(1f, b.PropertyBlock.ResolveFloat(shared, Material.Alpha, 0.5f));
        Assert.Equal(Color.White, shared.color);

        Assert.False(shared.HasProperty("_Missing"));
        Assert.Equal(Color.White, shared.GetColor("_Missing"));
    }

    // ------------------------------------------------------------------ particles

    private static ParticleSystem MakeParticles(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        // The settings are applied before the next host step, so the first simulated frame already
        // uses them.
        setup(ps);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_on_the_first_frame_and_never_exceeds_capacity()
    {
        // A lifetime of 5 s is far longer than the half second simulated here, so no particle dies
        // and the counts depend only on emission.
        var burst = MakeParticles(p => { p.burstCount = 30; p.emissionRate = 0; p.loop = false; p.startLifetime = 5f; });
        var crowded = MakeParticles(p => { p.burstCount = 500; p.emissionRate = 1000; p.maxParticles = 40; p.startLifetime = 5f; });
        _host.Step();
        Assert.Equal(30, burst.particleCount);
        Assert.Equal(40, crowded.particleCount);

        // The system is already full, so an explicit Emit is held to the same limit of 40.
        crowded.Emit(10);
        _host.RunFrames(30);
        Assert.Equal(40, crowded.particleCount);
        Assert.Equal(40, crowded.Particles.Length);
        Assert.Equal(30, burst.particleCount);
    }

    /// <summary>
    /// With scaled time the 20 particles freeze and the system keeps playing; with unscaled time
    /// they live out their 0.5 s and the system ends.
    /// </summary>
    [Theory]
    [InlineData(false, 20, true)]
    [InlineData(true, 0, false)]
    public void At_time_scale_zero_only_real_time_systems_run(bool unscaled, int aliveAfterLifetime, bool stillPlaying)
    {
        var ps = MakeParticles(p =>
        {
            p.useUnscaledTime = unscaled;
            p.burstCount = 20;
            p.emissionRate = 0;
            p.loop = false;
            p.duration = 0.1f;
            p.startLifetime = 0.5f;
            p.startSpeed = 2f;
        });
        Time.timeScale = 0f;
        // The burst appears in this first step even though no scaled time passes.
        _host.Step();
        Assert.Equal(20, ps.particleCount);
        var start = ps.Particles[0].position;

        _host.RunFrames(45); // 0.75 s of real time, longer than a particle lives
        Assert.Equal(aliveAfterLifetime, ps.particleCount);
        Assert.Equal(stillPlaying, ps.isPlaying);
        // The particles start with speed 2, so an unchanged position shows that their movement is
        // frozen too, not just their age.
        if (!unscaled) Assert.Equal(start, ps.Particles[0].position);
    }

    [Fact]
    public void Stop_ends_emission_and_the_system_stops_playing_once_its_particles_die()
    {
        var ps = MakeParticles(p => { p.emissionRate = 60; p.startLifetime = 0.2f; });
        _host.RunFrames(10);
        Assert.True(ps.isPlaying && ps.particleCount > 0);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying, "live particles keep the system playing");
        // Twenty frames are about 0.33 s, longer than the 0.2 s a particle lives, so the last ones
        // die without being replaced.
        _host.RunFrames(20);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        _host.RunFrames(5);
        Assert.True(ps.particleCount > 0);
        // With clear the particles go at once, so the count is checked without another step.
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    // ------------------------------------------------------------------ trails

    [Fact]
    public void A_trail_drops_points_older_than_its_time()
    {
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.time = 0.25f;
        trail.minVertexDistance = 0.01f;
        // Samples are 0.1 apart, above the minimum distance, so all 11 are stored at first. The
        // last one, at 0.5 s, leaves those with i from 5 to 10: six points, from x = 0.5 to 1.
        for (int i = 0; i <= 10; i++) trail.Sample(new Vector3(i * 0.1f, 0, 0), i * 0.05f);

        // At t = 0.5 s only the points from 0.25 s on remain.
        Assert.Equal(6, trail.PointCount);
        Assert.Equal(0.25f, trail.GetPoint(0).time, 4);
        Assert.Equal(1f, trail.GetPoint(5).position.X, 4);

        trail.emitting = false;
        // Sampling still ages the trail while it isn't emitting: at 1 s even the newest point,
        // from 0.5 s, is too old, and the new position isn't added.
        trail.Sample(new Vector3(5, 0, 0), 1f);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_trail_that_stands_still_adds_no_points_and_a_moving_one_follows_its_object()
    {
        var go = new GameObject("sword");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        _host.RunFrames(5);
        Assert.Equal(1, trail.PointCount);

        for (int i = 0; i < 60; i++)
        {
            // Each step moves 0.1, enough for a point per frame. 0.2 s spans 12 frame gaps, so
            // about 13 points, with one either way for rounding.
            go.Transform.Position = new Vector3(i * 0.1f, 1, 0);
            _host.Step();
        }
        Assert.InRange(trail.PointCount, 12, 14); // 0.2 s at 60 frames per second
        // The newest point matches the position set just before the step, so the trail doesn't lag
        // a frame behind its object.
        Assert.Equal(go.Transform.Position, trail.GetPoint(trail.PointCount - 1).position);
        Assert.True(Time.time - trail.GetPoint(0).time <= trail.time + 1e-4f);
    }

    // ------------------------------------------------------------------ skinned bodies

    private sealed class Rig
    {
        public required SkinnedMeshRenderer Renderer;
        public required Transform Hips, Arm, Hand;
        public required Mesh Mesh;
    }

    /// <summary>Hips at (0,1,0), an arm bone at (1,1,0) and a hand under it at (2,1,0), each with one box of the mesh.</summary>
    private static Rig MakeRig()
    {
        var body = new GameObject("Body");
        // The bone is attached first and then placed, so the vector is an offset from its parent
        // and not a world position.
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = local;
            return t;
        }
        var hips = Bone("Hips", body.Transform, new Vector3(0, 1, 0));
        var arm = Bone("Arm", hips, new Vector3(1, 0, 0));
        var hand = Bone("Hand", arm, new Vector3(1, 0, 0));
        // Binds a whole box to one bone, so each box moves rigidly and can later be picked out by
        // its bone index.
        Mesh Part(Vector3 centre, int bone)
        {
            var m = MeshBuilder.Box(new Vector3(0.2f, 0.2f, 0.2f), centre);
            m.SetBoneIndex(bone);
            return m;
        }
        var mesh = MeshBuilder.Combine(
            (Part(new Vector3(0, 1, 0), 0), Matrix4x4.Identity),
            (Part(new Vector3(1.5f, 1, 0), 1), Matrix4x4.Identity),
            (Part(new Vector3(2.5f, 1, 0), 2), Matrix4x4.Identity));
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        // The order of the paths sets the bone numbers, so it has to match the 0, 1 and 2 given to
        // the boxes.
        smr.BindBones(body.Transform, ["Hips", "Hips/Arm", "Hips/Arm/Hand"]);
        smr.sharedMesh = mesh;
        smr.materials = [new Material("Body")];
        // This takes the current pose as the rest pose, so it must come after the bones are placed
        // and bound, and before a test moves any of them.
        smr.RecalculateBindPoses();
        return new Rig { Renderer = smr, Hips = hips, Arm = arm, Hand = hand, Mesh = mesh };
    }

    /// <summary>
    /// The matrices must be refreshed first, or the points would be skinned with the pose from
    /// before the test moved its bones. The results are world positions.
    /// </summary>
    private static Vector3[] Skin(Rig rig)
    {
        var world = new Vector3[rig.Mesh.VertexCount];
        rig.Renderer.UpdateBoneMatrices();
        rig.Renderer.SkinPoints(rig.Mesh, rig.Mesh.Vertices, world);
        return world;
    }

    [Fact]
    public void Bones_carry_their_vertices_rigidly_and_the_rest_pose_draws_the_mesh_as_authored()
    {
        var rig = MakeRig();
        // The body moves after the bind poses were taken, so every vertex must shift by exactly
        // this amount.
        rig.Renderer.Transform.Position = new Vector3(0, 0, 3);
        var atRest = Skin(rig);
        for (int i = 0; i < atRest.Length; i++) AssertNear(rig.Mesh.Vertices[i] + new Vector3(0, 0, 3), atRest[i], 1e-4f);

        // Raise the arm 90° about the shoulder: the hand's box now sits straight above the shoulder.
        rig.Arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var raised = Skin(rig);
        var handCentre = Vector3.Zero;
        int n = 0;
        // A box's vertices are spread evenly about its centre, so their average is that centre. It
        // lies 1.5 along the arm from the shoulder at (1, 1, 3), which puts it at y = 2.5 once
        // raised.
        for (int i = 0; i < raised.Length; i++)
            if (rig.Mesh.BoneIndex![i] == 2) { handCentre += raised[i]; n++; }
        AssertNear(new Vector3(1, 2.5f, 3), handCentre / n, 1e-4f);
    }

    [Fact]
    public void A_bone_scaled_to_zero_hides_its_part_and_everything_below_it()
    {
        var rig = MakeRig();
        // Scale multiplies down the hierarchy, so the hand ends up at zero too without being
        // touched itself.
        rig.Arm.LocalScale = Vector3.Zero;

        Assert.Equal(Vector3.Zero, rig.Hand.LossyScale);
        Assert.False(rig.Renderer.IsBoneHidden(0));
        Assert.True(rig.Renderer.IsBoneHidden(1));
        Assert.True(rig.Renderer.IsBoneHidden(2));
        Assert.True(SkinnedMeshRenderer.IsHiddenScale(new Vector3(0f, 1e-6f, 0f)));
        // One axis with a real size is enough to keep a bone from counting as hidden; tiny values
        // such as 1e-6 count as zero.
        Assert.False(SkinnedMeshRenderer.IsHiddenScale(new Vector3(0f, 0.5f, 0f)));

        var world = Skin(rig);
        for (int i = 0; i < world.Length; i++)
            if (rig.Mesh.BoneIndex![i] != 0) AssertNear(rig.Arm.Position, world[i], 1e-5f);

        // The hidden parts no longer count for the body's bounds (its shadow shrinks to the hips).
        var bounds = rig.Renderer.GetWorldBounds();
        // The hips' box ends at x = 0.1. If the collapsed vertices still counted, the bounds would
        // reach the arm bone at x = 1.
        Assert.True(bounds.Max.X < 0.2f, $"bounds {bounds}");
    }

    [Fact]
    public void Swapping_the_mesh_reskins_on_the_same_bones()
    {
        var rig = MakeRig();
        // The hips rise from y = 1 to 2 after binding, and the hand below them rises by the same
        // 1.
        rig.Hips.LocalPosition = new Vector3(0, 2, 0);
        var skin = MeshBuilder.Sphere(0.1f, 6, new Vector3(2.5f, 1, 0));
        skin.SetBoneIndex(2);
        // The bind poses are not recalculated: the new mesh is authored for the same rest pose, so
        // its centre goes from y = 1 to 2 with the hand.
        rig.Renderer.sharedMesh = skin;

        var world = new Vector3[skin.VertexCount];
        rig.Renderer.UpdateBoneMatrices();
        rig.Renderer.SkinPoints(skin, skin.Vertices, world);
        AssertNear(new Vector3(2.5f, 2, 0), Bounds.FromPoints(world).Center, 1e-4f);
    }
}
