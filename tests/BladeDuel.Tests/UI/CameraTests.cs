/*
 * Checks how CameraController switches between its cameras and how the fight and follow cameras
 * move. Most tests place fighters, build a Rig, call SetState and then let ScreenFixture run
 * frames before reading the result. The rig's cameras and controller share one GameObject, so
 * whichever camera is enabled moves the same Transform, and the tests read that Transform through
 * the controller.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Screens;

public class CameraTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A controller with a fight camera for Menu and Fight's own fight camera, and a follow camera for
    /// FollowPlayer; Win has no entry.</summary>
    private (CameraController controller, FightCamera menu, FightCamera fight, FollowCamera follow) Rig()
    {
        var go = new GameObject("Camera");
        var menu = go.AddComponent<FightCamera>();
        var fight = go.AddComponent<FightCamera>();
        var follow = go.AddComponent<FollowCamera>();
        // All three start disabled, so an Enabled flag that a test later finds true was set by the
        // controller.
        menu.Enabled = fight.Enabled = follow.Enabled = false;
        var c = go.AddComponent<CameraController>();
        c.behaviours.Add(new CameraController.Behaviour(menu, CameraController.State.Menu));
        c.behaviours.Add(new CameraController.Behaviour(fight, CameraController.State.Fight));
        c.behaviours.Add(new CameraController.Behaviour(follow, CameraController.State.FollowPlayer));
        return (c, menu, fight, follow);
    }

    [Fact]
    public void The_state_already_current_changes_nothing_even_while_paused()
    {
        var (c, menu, fight, _) = Rig();
        c.SetState(CameraController.State.Fight);
        Assert.True(fight.Enabled);
        // Pausing disables the fight camera but keeps Fight as the current state. The repeated
        // SetState below is therefore ignored, and only UnpauseBehavior turns the camera on again.
        c.PauseBehavior();

        c.SetState(CameraController.State.Fight);

        Assert.False(fight.Enabled);
        Assert.False(menu.Enabled);
        Assert.Equal(CameraController.State.Fight, c.currentBehavior.state);
        c.UnpauseBehavior();
        Assert.True(fight.Enabled);
    }

    [Fact]
    public void A_state_without_an_entry_stops_the_camera_and_going_back_does_nothing()
    {
        var (c, menu, fight, follow) = Rig();
        c.SetState(CameraController.State.Fight);

        c.SetState(CameraController.State.Win);
        Assert.False(menu.Enabled || fight.Enabled || follow.Enabled);
        // Win has no entry, so currentBehavior still names Fight although its camera is off. That
        // is why the next SetState(Fight) counts as no change and enables nothing; it takes a
        // different state with an entry, here Menu, to start a camera again.
        Assert.Equal(CameraController.State.Fight, c.currentBehavior.state);

        c.SetState(CameraController.State.Fight);
        Assert.False(fight.Enabled);

        c.SetState(CameraController.State.Menu);
        Assert.True(menu.Enabled);
        Assert.False(fight.Enabled);
        Assert.Equal(CameraController.State.Menu, c.currentBehavior.state);
    }

    [Fact]
    public void The_controller_follows_its_own_activation_and_the_j_key()
    {
        var (c, _, fight, follow) = Rig();
        c.SetState(CameraController.State.Fight);
        c.GameObject.SetActive(false);
        // The camera sits on the deactivated object itself, so IsActiveAndEnabled is false
        // whatever its own flag says. After reactivation the Enabled flag is what counts.
        Assert.False(fight.IsActiveAndEnabled);
        c.GameObject.SetActive(true);
        Assert.True(fight.Enabled);
        Assert.Same(c, CameraController.current);

        // The key is read during a frame, so the state changes only once Frames(1) has run.
        _f.Host.Press(Key.J);
        _f.Frames(1);
        Assert.Equal(CameraController.State.FollowPlayer, c.currentBehavior.state);
        Assert.True(follow.Enabled);
        Assert.False(fight.Enabled);
    }

    /// <summary>
    /// Each row holds the hips positions (null for a fighter without hips), the onlyFollowPlayer
    /// flag and the expected centre before the offset. In the second row x spans -2 to 2, y 1 to 3
    /// and z 0 to 1, giving (0, 2, 0.5), where a mean would give y = 1.67. In the last row the
    /// player has no hips, and the result is zero rather than the other fighter's position.
    /// </summary>
    public static TheoryData<Vector3?[], bool, Vector3> Centres => new()
    {
        // Two fighters 4 apart: midway between their hips.
        { new Vector3?[] { new(-2, 1, 0), new(2, 1.4f, 0) }, false, new Vector3(0, 1.2f, 0) },
        // The box centre, not the mean, for more fighters.
        { new Vector3?[] { new(-2, 1, 0), new(2, 1, 0), new(1, 3, 1) }, false, new Vector3(0, 2, 0.5f) },
        // A fighter without hips is left out.
        { new Vector3?[] { new(-2, 1, 0), null, new(4, 1, 0) }, false, new Vector3(1, 1, 0) },
        { new Vector3?[] { new(-2, 1, 0), new(2, 1, 0) }, true, new Vector3(-2, 1, 0) },
        { new Vector3?[] { new(3, 1, 0) }, false, new Vector3(3, 1, 0) },
        { new Vector3?[] { null, new(2, 1, 0) }, true, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void The_fight_camera_aims_at_the_fighters_centre_plus_its_offset(Vector3?[] hips, bool onlyPlayer, Vector3 centre)
    {
        ScreenFixture.Fighters(hips);
        var (c, _, fight, _) = Rig();
        fight.offset = new Vector3(0, 1.3f, -8f);
        fight.onlyFollowPlayer = onlyPlayer;
        c.SetState(CameraController.State.Fight);

        // The target is read before any frame runs, so it does not depend on easing. For the first
        // row it is (0, 1.2, 0) + (0, 1.3, -8) = (0, 2.5, -8).
        var target = c.TargetPosition();
        Assert.True(Vector3.Distance(centre + fight.offset, target) < 1e-4f, $"aims at {target}");

        // It closes the gap by frame time × ease rate, so after a second it has arrived.
        _f.RunSeconds(1.5f);
        // At 60 frames a second and rate 10, each frame leaves 5/6 of the gap. After 90 frames
        // about 0.00000008 of it remains, far below the tolerance.
        Assert.True(Vector3.Distance(target, c.Transform.Position) < 1e-3f, $"stands at {c.Transform.Position}");
    }

    [Fact]
    public void The_fight_camera_eases_by_frame_time_and_turns_to_its_angle()
    {
        ScreenFixture.Fighters(new Vector3(-2, 1, 0), new Vector3(2, 1, 0));
        var (c, _, fight, _) = Rig();
        fight.offset = new Vector3(0, 0, -8);
        fight.offsetEuler = new Vector3(10, 0, 0);
        c.SetState(CameraController.State.Fight);
        // A single frame covers one sixth of the way, so the camera should stand near (0, 0.167,
        // -1.333).
        _f.Frames(1);

        // k = (1/60) × 10 of the way from the origin to (0, 1, -8).
        var expected = new Vector3(0, 1, -8) * (10f / 60f);
        Assert.True(Vector3.Distance(expected, c.Transform.Position) < 1e-4f, $"{c.Transform.Position}");
        _f.RunSeconds(2f);
        var angle = MathUtil.ToEuler(c.Transform.Rotation);
        Assert.Equal(10f, angle.X, 1);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_fight_camera()
    {
        ScreenFixture.Fighters(new Vector3(-2, 1, 0), new Vector3(2, 1, 0));
        var (c, _, fight, _) = Rig();
        fight.offset = new Vector3(0, 0, -8);
        c.SetState(CameraController.State.Fight);
        Time.timeScale = 0f;
        _f.Frames(10);
        // The camera starts at the origin and its target is (0, 1, -8), so a position of exactly
        // zero means that none of the ten frames moved it.
        Assert.Equal(Vector3.Zero, c.Transform.Position);
    }

    [Fact]
    public void The_follow_camera_finds_a_fighter_spawned_right_after_it_was_enabled()
    {
        var fm = ScreenFixture.Fighters(new Vector3(-2, 1, 0));
        var hipsBefore = fm.fighters[0].hips;
        var (c, _, _, follow) = Rig();
        follow.offset = new Vector3(0, 0.5f, -5);

        c.SetState(CameraController.State.FollowPlayer);
        // The same code spawns the fighter afterwards.
        var hips = new GameObject("NewHips").Transform;
        hips.Position = new Vector3(-1, 1, 0);
        fm.fighters[0].hips = hips;
        // Enabling the camera does not look up the fighter yet; that waits for the next frame. A
        // lookup inside SetState would have caught the old hips, which the checks below rule out.
        Assert.Null(follow.target);

        _f.Frames(1);
        Assert.Same(hips, follow.target);
        Assert.NotSame(hipsBefore, follow.target);
        Assert.Equal(new Vector3(-1, 1.5f, -5), c.TargetPosition());
        _f.RunSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(-1, 1.5f, -5), c.Transform.Position) < 1e-3f);

        c.SetState(CameraController.State.Fight);
        // Leaving the state clears the target, so the camera keeps no reference to hips that may
        // be replaced before it is used again.
        Assert.Null(follow.target);
    }

    [Fact]
    public void The_follow_camera_without_such_a_fighter_stands_still()
    {
        ScreenFixture.Fighters(new Vector3(-2, 1, 0));
        var (c, _, _, follow) = Rig();
        // Only index 0 exists here. An index past the end must leave the target null and the aim
        // at zero instead of throwing.
        follow.targetFighter = 3;
        c.SetState(CameraController.State.FollowPlayer);
        _f.Frames(5);
        Assert.Null(follow.target);
        Assert.Equal(Vector3.Zero, c.TargetPosition());
        Assert.Equal(Vector3.Zero, c.Transform.Position);
    }

    [Fact]
    public void Move_and_rotate_run_at_full_speed_in_slow_motion()
    {
        var (c, _, _, _) = Rig();
        // Scaled time would have advanced only 0.0025 s by the first check, so being half way
        // there proves that Move and Rotate run on unscaled time. No state is set, so no camera
        // behaviour competes for the Transform.
        Time.timeScale = 0.01f;
        var from = new Vector3(0, 2, -9);
        var to = new Vector3(-1, 1.5f, -4);
        var turned = MathUtil.FromEuler(20, 15, 0);
        c.Move(0.5f, 0f, 1f, from, to);
        c.Rotate(0.5f, 0f, 1f, Quaternion.Identity, turned);

        _f.RunSeconds(0.25f);
        var half = c.Transform.Position;
        // Half way is (-0.5, 1.75, -6.5); the wide tolerance allows for the move advancing in
        // whole frames.
        Assert.True(Vector3.Distance((from + to) / 2f, half) < 0.1f, $"half way at {half}");
        _f.RunSeconds(0.3f);
        Assert.True(Vector3.Distance(to, c.Transform.Position) < 1e-4f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, c.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void The_rig_has_a_main_camera_that_frames_both_fighters_with_room_above()
    {
        _f.Enter(2);
        ScreenFixture.Fighters(new Vector3(-1.4f, 1f, 0f), new Vector3(1.4f, 1f, 0f));
        var c = CameraRig.Build();
        var cam = Engine.Rendering.Camera.main!;
        Assert.Same(c.GameObject, cam.GameObject);
        Assert.Equal(60f, cam.fieldOfView);
        foreach (var state in new[] { CameraController.State.Menu, CameraController.State.Shop, CameraController.State.Fight,
                     CameraController.State.FollowPlayer, CameraController.State.BossIntro })
            Assert.Contains(c.behaviours, b => b.state == state && b.logic is not null);

        c.SetState(CameraController.State.Fight);
        // The camera eases towards its place, so the framing is checked only after it has had time
        // to settle.
        _f.RunSeconds(2f);
        // Feet and a head height of 1.9 for both fighters, a sword's reach to each side, all on screen.
        foreach (var x in new[] { -2.6f, -1.4f, 1.4f, 2.6f })
            foreach (var y in new[] { 0f, 1.9f })
            {
                var p = cam.WorldToScreenPoint(new Vector3(x, y, 0));
                Assert.InRange(p.X, 0f, cam.pixelWidth);
                // The points may use the full width, but their Y must stay out of the first 30% of
                // the screen height.
                Assert.InRange(p.Y, cam.pixelHeight * 0.3f, cam.pixelHeight);
            }
    }
}
