/*
 * Runs the visual effects in a simulated screen: explosion puffs, pooled blasts, scale pulses,
 * billboards, locked rotations and light rays. ScreenFixture advances the game by frames or
 * seconds, and the tests then read transforms, property blocks and active flags. Objects with
 * settings are built inactive, configured and then activated, so their components start with the
 * final values. Tests that check random speeds or directions seed Rand before they create a puff.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Screens;

public class EffectTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns an active puff whose speed, direction and property block are already set up, so
    /// callers can read them before a frame has run. Without a renderer the puff has neither mesh
    /// nor material.
    /// </summary>
    private static ExplosionParticle Puff(bool upwards = false, bool renderer = true)
    {
        var go = new GameObject("Puff");
        // Adding components to an active object could start the puff before the upwards flag is
        // set.
        go.SetActive(false);
        if (renderer)
        {
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.5f);
            go.AddComponent<MeshRenderer>().materials = new[] { new Material("Puff") };
        }
        var puff = go.AddComponent<ExplosionParticle>();
        puff.upwards = upwards;
        go.SetActive(true);
        return puff;
    }

    /// <summary>
    /// With a delay of 0 and a length of 1, "in" follows t squared (0.5 gives 0.25) and "out"
    /// mirrors it (0.75). "inout" joins two halves: 2 × 0.25² = 0.125, and 1 - 2 × 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, "l", 0.5f)]
    [InlineData(0f, 1f, 0.5f, "in", 0.25f)]
    [InlineData(0f, 1f, 0.5f, "out", 0.75f)]
    [InlineData(0f, 1f, 0.25f, "inout", 0.125f)]
    [InlineData(0f, 1f, 0.75f, "inout", 0.875f)]
    [InlineData(2f, 4f, -1f, "in", 2f)]      // before the delay: the start value
    [InlineData(2f, 4f, 3f, "l", 4f)]        // past the end: clamped
    [InlineData(0f, 1f, 0.5f, null, 0.5f)]   // no type: linear
    public void The_puffs_easing_by_name(float from, float to, float t, string? type, float expected) =>
        Assert.Equal(expected, ExplosionParticle.Tween(from, to, t, 0f, 1f, type), 5);

    [Fact]
    public void The_puff_runs_its_timeline_of_size_fresnel_and_alpha()
    {
        var puff = Puff();
        var block = puff.pBlock!;
        // ApplyPhase takes the time directly, so the timeline is checked without running frames.
        // Its result stays at 0.3 early on, is 0.2 at 0.6 s, and is close to 0 just before 1.1 s.
        Assert.Equal(0.3f, puff.ApplyPhase(0.01f));
        Assert.False(block.HasProperty(Material.Alpha));

        Assert.Equal(0.3f, puff.ApplyPhase(0.06f));
        var fresnel = block.GetColor(ExplosionParticle.FresnelColor);
        Assert.Equal((1f, 1f, 0.5f, 0f), (fresnel.r, fresnel.g, MathF.Round(fresnel.b, 4), fresnel.a));
        Assert.Equal(1f, block.GetColor(Material.EmissionColor).a);

        // "_Alpha" stays the material's own until 0.3 s, then 1, 0.25 at 0.5 s and 0 by 0.6 s.
        puff.ApplyPhase(0.25f);
        Assert.False(block.HasProperty(Material.Alpha));
        puff.ApplyPhase(0.35f);
        Assert.Equal(1f, block.GetFloat(Material.Alpha));
        puff.ApplyPhase(0.5f);
        Assert.Equal(0.25f, block.GetFloat(Material.Alpha), 4);
        puff.ApplyPhase(0.5999f);
        Assert.Equal(0f, block.GetFloat(Material.Alpha), 3);
        Assert.True(block.HasProperty(ExplosionParticle.DiffColor));

        Assert.Equal(0.2f, puff.ApplyPhase(0.6f), 4);
        Assert.Equal(0.001f, puff.ApplyPhase(1.0999f), 2);
    }

    [Fact]
    public void A_sideways_puff_bursts_and_slows_by_eleven_percent_a_frame_then_is_gone_after_its_life()
    {
        // Speed and direction are drawn when the puff is activated, so the seed must come before
        // Puff().
        Rand.Seed(11);
        var puff = Puff();
        Assert.InRange(puff.speed, 0.36f, 0.47f);
        Assert.Equal(1f, puff.direction.Length(), 4);
        Assert.InRange(MathF.Abs(puff.direction.Y), 0f, 0.25f);
        float before = puff.speed;
        _f.Frames(1);
        // One frame keeps 89 percent of the speed: 0.40 would become 0.356.
        Assert.Equal(before * 0.89f, puff.speed, 4);
        Assert.NotNull(puff.explosionRenderer!.PropertyBlock);
        _f.RunSeconds(1.15f);
        Assert.True(puff.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_pooled_blast_rests_once_its_puffs_are_out_and_goes_off_afresh_where_it_is_spawned_again()
    {
        var blast = ObjectPool.Spawn(EffectTemplates.HazardBlast, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        // The argument true includes inactive children, so the count does not depend on which
        // puffs are showing.
        var puffs = blast.GetComponentsInChildren<ExplosionParticle>(true);
        Assert.Equal(9, puffs.Length);
        _f.RunSeconds(1.3f);
        Assert.False(blast.ActiveSelf, "the blast rests once every puff is out");
        Assert.Equal(1, ObjectPool.RestingCount(EffectTemplates.HazardBlast));

        var at = new Vector3(-2f, 1f, 0f);
        // The pool must hand back the very same object, so the puffs array fetched earlier still
        // refers to the puffs checked below.
        Assert.Same(blast, ObjectPool.Spawn(EffectTemplates.HazardBlast, at, Quaternion.Identity));
        Assert.All(puffs, p =>
        {
            Assert.True(p.GameObject.ActiveInHierarchy);
            Assert.Equal(0f, p.totalTime);
            Assert.True(Vector3.Distance(p.Transform.Position, at) < 0.1f, $"a puff starts at the blast, not at {p.Transform.Position}");
        });
        _f.RunSeconds(1.3f);
        Assert.False(blast.ActiveSelf);
    }

    [Fact]
    public void An_upwards_puff_climbs_slowly_and_a_puff_without_a_renderer_still_ends()
    {
        Rand.Seed(2);
        var up = Puff(upwards: true);
        Assert.Equal(0.05f, up.speed);
        Assert.True(up.direction.Y > 0.9f);
        float y = up.Transform.Position.Y;
        _f.Frames(10);
        Assert.True(up.Transform.Position.Y > y);

        // The end of a puff's life must not depend on having something to draw.
        var bare = Puff(renderer: false);
        _f.RunSeconds(1.2f);
        Assert.True(bare.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_scale_pulse_set_to_once_pulses_once_and_ends_at_its_start_scale()
    {
        var go = new GameObject("Pulse");
        go.SetActive(false);
        var pulse = go.AddComponent<ScaleEffect>();
        pulse._startScale = Vector3.One;
        pulse._endScale = new Vector3(2f);
        pulse._time = 1f;
        pulse._onlyOnce = true;
        go.SetActive(true);
        // Half of the one-second pulse is the top, near scale 2; the next 0.6 s pass its end.
        _f.RunSeconds(0.5f);
        Assert.InRange(go.Transform.LocalScale.X, 1.9f, 2f);
        _f.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // At 1.6 s a repeating pulse would be close to its top again, so a scale of exactly one
        // shows that it has stopped.
        _f.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void A_hidden_pulse_holds_still_and_carries_on_from_there_when_shown()
    {
        var go = new GameObject("Pulse");
        go.SetActive(false);
        var pulse = go.AddComponent<ScaleEffect>();
        pulse._endScale = new Vector3(2f);
        pulse._time = 1f;
        go.SetActive(true);
        _f.RunSeconds(0.25f);
        Assert.InRange(go.Transform.LocalScale.X, 1.4f, 1.6f); // a quarter of the way: halfway up

        go.SetActive(false);
        long made = Morvane.Tween.CreatedCount;
        // If hidden time counted, the pulse would stand at 0.25 + 5.5 + 0.25 = 6 s when checked,
        // at the end of a cycle with scale 1, and the last check would fail.
        _f.RunSeconds(5.5f);
        Assert.Equal(made, Morvane.Tween.CreatedCount); // no cycle started while nobody could see it
        go.SetActive(true);
        _f.RunSeconds(0.25f);
        // Half a cycle after it was hidden, not six seconds: at the top.
        Assert.InRange(go.Transform.LocalScale.X, 1.9f, 2f);
    }

    [Fact]
    public void Billboards_face_along_the_line_of_sight_and_locked_rotations_ignore_the_parent()
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var board = new GameObject("Board").AddComponent<TransformFaceCamera>();
        board.Transform.Position = new Vector3(3f, 1f, -4f);
        var parent = new GameObject("Spinner");
        var locked = new GameObject("Label");
        locked.Transform.SetParent(parent.Transform, false);
        locked.AddComponent<LockWorldRotation>().targetRotation = new Vector3(0f, 0f, 30f);
        // Turned after the label is attached, so the label would swing along if its world rotation
        // were not restored.
        parent.Transform.Rotation = MathUtil.FromEuler(0f, 80f, 10f);
        _f.Frames(2);

        // From the camera (0, 1, -8) to the board (3, 1, -4) is (3, 0, 4), so the expected forward
        // is (0.6, 0, 0.8), pointing away from the camera.
        var expected = Vector3.Normalize(board.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Distance(expected, board.Transform.Forward) < 1e-3f);
        var want = MathUtil.FromEuler(0f, 0f, 30f);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.9999
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(want, locked.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Light_rays_turn_on_from_the_animation_and_lose_their_turn_when_the_display_hides()
    {
        var rays = new GameObject("LightRays");
        rays.SetActive(false);
        var display = new GameObject("Unlock");
        // Two components on the display refer to the same rays: one switches the object on, the
        // other holds its transform.
        display.AddComponent<MenuUnlockAnimEvents>().lightRays = rays;
        display.AddComponent<CompleteAnimation>().lightRays = rays.Transform;
        display.GetComponent<MenuUnlockAnimEvents>()!.EnableLightRays();
        Assert.True(rays.ActiveSelf);
        rays.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 70f);
        // The rays are not a child of the display, so hiding it can reset their rotation only
        // through a component's reference.
        display.SetActive(false);
        Assert.Equal(Quaternion.Identity, rays.Transform.LocalRotation);
    }
}
