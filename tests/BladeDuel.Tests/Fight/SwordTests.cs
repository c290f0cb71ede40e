/*
 * Drives two armed fighters, the player on the left and an opponent on the right, and checks how
 * taps push the body and when a blade's touch counts as a hit. The constructor builds the floor
 * and both fighters, listens to PlayerHitEvent, runs one step and then frees the bodies and
 * swords. Cases either send clicks and run frames, or call OnCollisionEnter with a contact made by
 * Contact, which leaves physics out of the decision. Accepted hits end up in _reports, and bursts
 * and sparks are counted by object name in the running world.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class SwordTests : IDisposable
{
    /// <summary>
    /// The odd width puts the true middle at 540.5 while the whole-pixel half is 540, so the two
    /// ways of splitting the screen disagree for a tap at 540.
    /// </summary>
    private readonly BodyFixture _f = new(screenWidth: 1081);
    private readonly FightManager.FighterData _me, _them;
    private readonly List<(EPlayer Attacker, Transform Limb, EPlayer Hurt)> _reports = new();

    public SwordTests()
    {
        _f.Floor();
        _me = _f.Fighter(FighterTemplates.Player, new Vector3(-1.4f, 0, 0), SwordTemplates.Default, -25f);
        _them = _f.Fighter(FighterTemplates.Opponents[0], new Vector3(1.4f, 0, 0), SwordTemplates.Katana, 25f);
        // Keeps the opponent's sword out of the tap control; cases that want it to move call
        // MoveDirection on it themselves.
        _them.sword!.controllable = false;
        // Subscribed before the first step, so a report made at any time in a case is kept, in
        // order.
        _f.Fight.PlayerHitEvent.AddListener((a, l, h) => _reports.Add((a, l, h)));
        _f.Host.Step();
        foreach (var f in new[] { _me, _them })
        {
            // Done after the first step, once the components have had a frame to start. A
            // kinematic body does not answer to forces, so without this release no tap could move
            // a fighter.
            f.player!.SetRagdoll(true);
            f.sword!.RB!.isKinematic = false;
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaves out destroyed objects but not inactive ones, so an instance that was released for
    /// reuse still counts.
    /// </summary>
    private static int Count(string name) => Runtime.Current.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    [Theory]
    [InlineData(540f, false)]
    [InlineData(539.5f, true)]
    [InlineData(0f, true)]
    [InlineData(1080f, false)]
    public void The_tap_side_is_split_at_the_whole_pixel_middle(float x, bool left)
    {
        var taps = new List<bool>();
        _me.sword!.OnTap.AddListener(taps.Add);
        // 540 must count as right although it is left of the true middle 540.5, and 539.5 is the
        // nearest tested value that is left.
        _f.Host.Click(new Vector2(x, 500));
        _f.Host.Step();
        // Comparing the whole list also demands that one click raises exactly one tap.
        Assert.Equal(new[] { left }, taps);
        // Two more frames let the push reach the hip's velocity before its direction is read.
        _f.Host.RunFrames(2);
        // The hip went the tapped way.
        Assert.Equal(left ? -1 : 1, MathF.Sign(_me.RBs[0].velocity.X));
    }

    [Fact]
    public void Two_left_taps_push_the_hip_left_both_times()
    {
        for (int i = 0; i < 2; i++)
        {
            _f.Host.Click(new Vector2(100, 500));
            _f.Host.RunFrames(2);
            Assert.True(_me.RBs[0].velocity.X < -0.5f);
            // A pause of 20 frames separates the taps, so the second push is judged on a body that
            // has moved on from the first.
            _f.Host.RunFrames(20);
        }
    }

    [Fact]
    public void A_tap_in_slow_motion_stops_the_body_but_adds_no_push_and_still_reports_the_tap()
    {
        var taps = new List<bool>();
        _me.sword!.OnTap.AddListener(taps.Add);
        // Gives each part a known speed first, so that the zero velocities further down can only
        // come from the tap.
        foreach (var rb in _me.RBs) rb.velocity = new Vector3(3f, 2f, 0f);
        _me.sword.RB!.velocity = new Vector3(3f, 2f, 0f);
        Time.timeScale = 0.01f;
        _f.Host.Click(new Vector2(900, 500));
        _f.Host.Step();
        // False stands for the right side; 900 lies beyond the split at 540.
        Assert.Equal(new[] { false }, taps);
        Assert.All(_me.RBs, rb => Assert.Equal(Vector3.Zero, rb.velocity));
        Assert.Equal(Vector3.Zero, _me.sword.RB.velocity);
        Assert.Equal(0, Count("HopPuff"));
        Time.timeScale = 1f;
        // A push held back during slow motion would appear in these frames. A real tap moves the
        // hip faster than 0.5, so 0.3 leaves room for swaying but not for a push.
        _f.Host.RunFrames(2);
        // Nothing was left pending: the hip only falls.
        Assert.True(MathF.Abs(_me.RBs[0].velocity.X) < 0.3f);
    }

    [Fact]
    public void A_tap_while_disarmed_or_before_the_fight_does_nothing_to_the_body()
    {
        _me.sword!.canMove = false;
        _f.Host.Click(new Vector2(900, 500));
        _f.Host.RunFrames(2);
        Assert.True(MathF.Abs(_me.RBs[0].velocity.X) < 0.3f);
        // Movement is allowed again before the component is switched off, so the second half tests
        // Enabled alone.
        _me.sword.canMove = true;
        _me.sword.Enabled = false;
        _f.Host.Click(new Vector2(900, 500));
        _f.Host.RunFrames(2);
        Assert.True(MathF.Abs(_me.RBs[0].velocity.X) < 0.3f);
    }

    /// <summary>
    /// Builds by hand the collision that physics would report, with a single contact. The normal is
    /// fixed along X whatever the point, so cases steer the outcome through the collider, the point
    /// and the swing.
    /// </summary>
    private static Collision Contact(Collider other, Vector3 point)
    {
        var c = new Collision { collider = other };
        c.contacts[0] = new ContactPoint { point = point, normal = Vector3.UnitX, otherCollider = other };
        return c;
    }

    /// <summary>
    /// Takes the first collider found from the named bone downwards, inactive objects included. A
    /// bone name that does not exist makes the case fail here with an exception.
    /// </summary>
    private Collider BodyCollider(FightManager.FighterData f, string bone = "mixamorig:Spine2") =>
        f.player!.Transform.FindDeep(bone)!.GameObject.GetComponentsInChildren<Collider>(true)[0];

    [Theory]
    [InlineData("own body")]
    [InlineData("dead body")]
    [InlineData("hit sequence")]
    [InlineData("disarmed")]
    public void Refused_hits_leave_no_report_and_no_burst(string why)
    {
        var target = _them;
        switch (why)
        {
            // This row changes what is touched; the other three keep the opponent as the target
            // and change the state of the body, the fight or the sword.
            case "own body": target = _me; break;
            case "dead body": _them.player!.playerType = EPlayer.none; break;
            case "hit sequence": _f.Fight.fightOver = true; break;
            case "disarmed": _me.sword!.canCollide = false; break;
        }
        _me.sword!.OnCollisionEnter(Contact(BodyCollider(target), new Vector3(1, 1, 0)));
        Assert.Empty(_reports);
        Assert.Equal(0, Count("HitBurst"));
    }

    [Fact]
    public void A_hit_on_the_other_side_is_reported_with_the_touched_part_and_a_tinted_burst()
    {
        var touched = BodyCollider(_them, "mixamorig:Head");
        // A touch counts only with a recent swing behind it, so the swing has to be set before the
        // contact.
        _me.sword!.SetSwing(new Vector3(4f, 0f, 0f));
        _me.sword.OnCollisionEnter(Contact(touched, new Vector3(1, 1.5f, 0)));
        // The report names the touched collider's own transform, not the root of the body, and
        // there must be just one.
        Assert.Equal(new[] { (EPlayer.Player1, touched.Transform, EPlayer.Player2) }, _reports);
        var burst = Runtime.Current.Objects.Single(o => o.Name == "HitBurst");
        Assert.Equal(new Vector3(1, 1.5f, 0), burst.Transform.Position);
        // The burst takes the tint of the body that was hit, with alpha forced to 1.
        Assert.Equal(BodyFixture.Tint(_them.player!).WithAlpha(1f), burst.GetComponent<ParticleSystem>()!.startColor);
    }

    // Only a swing cuts: a blade must have been pushed by its holder a moment ago and be closing on the part it
    // touches. A player who stops tapping would otherwise win by letting the opponent run onto a still blade.
    [Theory]
    [InlineData("swung into the body", 4f, 0f, true)]
    [InlineData("swung, but slowly", 0.6f, 0f, false)]
    [InlineData("shoved along by the body", -3f, 0f, false)]
    [InlineData("swung too long ago", 4f, 0.9f, false)]
    public void A_touch_cuts_only_when_the_blade_is_swung_into_the_body(string why, float speedTowards, float secondsSince, bool cuts)
    {
        var touched = BodyCollider(_them, "mixamorig:Spine2");
        var target = touched.GameObject.GetComponentInParent<Rigidbody>()!.worldCenterOfMass;
        // The contact lies 0.2 to the left of the body part's centre of mass, so the way from the
        // blade into the body is +X: a swing of 4 closes in and one of -3 moves away.
        var point = target - new Vector3(0.2f, 0f, 0f);
        _me.sword!.SetSwing(new Vector3(speedTowards, 0f, 0f));
        // Seconds become frames at 60 a second, rounded up so that the wait is never shorter than
        // asked; 0.9 gives about 54.
        if (secondsSince > 0f) _f.Host.RunFrames((int)MathF.Ceiling(secondsSince * 60f));
        _me.sword.OnCollisionEnter(Contact(touched, point));
        // Compares two truth values, so a missing cut fails as well as an unwanted one.
        Assert.True(cuts == (_reports.Count == 1), why);
    }

    [Fact]
    public void A_resting_blade_that_the_opponent_runs_onto_does_not_cut()
    {
        // The player never taps; the opponent throws itself at the player's still blade again and again.
        bool touched = false;
        // With the opponent's blade harmless, a report could only come from the player's resting
        // blade.
        _them.sword!.canCollide = false;
        _f.Host.RunUntil(() =>
        {
            // A new throw comes every 45 frames, first at frame 10. Velocities are cleared
            // beforehand so that throws do not add up, and -1 heads left, towards the player.
            if (_f.Host.Frames % 45 == 10) { _them.sword.ResetVelocities(); _them.sword.MoveDirection(-1); }
            // Remembers whether the hip was ever within 0.8 of the blade. Without this, the case
            // would also pass if the two simply never met.
            touched |= Vector3.Distance(_them.hips!.Position, _me.sword!.RB!.position) < 0.8f;
            return _reports.Count > 0;
        }, 900);
        Assert.True(touched, "the opponent never came near the blade");
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_white_body_leaves_the_hit_burst_in_its_own_colours()
    {
        var white = new Material("White");
        white.SetColor(Player.ColorTint, Color.White);
        _me.sword!.GetHit(Vector3.Zero, white);
        var burst = Runtime.Current.Objects.Single(o => o.Name == "HitBurst");
        Assert.Equal(new Color(1f, 0.95f, 0.85f), burst.GetComponent<ParticleSystem>()!.startColor);
        // A second call in the same frame, this time without a material, must leave the number of
        // bursts at one.
        _me.sword.GetHit(Vector3.Zero, null);
        Assert.Equal(1, Count("HitBurst"));
    }

    [Fact]
    public void Touches_begun_many_times_a_second_make_a_burst_an_eighth_of_a_second()
    {
        // A blade scraping the ground or grinding on another begins touches every step; bursts must not pile up
        // beyond what the fight built beforehand.
        var floor = Runtime.Current.Objects.First(o => o.Name == "Floor").GetComponent<Collider>()!;
        var blade = _them.sword!.GetComponent<Collider>()!;
        // 40 steps are about two thirds of a second, long enough for roughly five bursts when they
        // come an eighth of a second apart.
        for (int step = 0; step < 40; step++)
        {
            _me.sword!.OnCollisionEnter(Contact(floor, Vector3.Zero));
            _me.sword.OnCollisionEnter(Contact(blade, Vector3.One));
            _f.Host.Step();
        }
        // Instances made are the most alive at once (released ones are reused): every touch bursting would need
        // about 200 sparks and 40 clash bursts here.
        Assert.InRange(Count("GroundSparks"), 2 * SwordController.GroundSparkCount,
            SwordController.MaxGroundSparkBursts * SwordController.GroundSparkCount);
        // The lower limit of two shows that the pause between bursts ends again; an upper limit
        // alone would also accept a single burst.
        Assert.InRange(Count("ClashBurst"), 2, SwordController.MaxClashBursts);
    }

    [Fact]
    public void Ground_and_blade_contacts_spawn_sparks_and_a_clash_burst()
    {
        var floor = Runtime.Current.Objects.First(o => o.Name == "Floor").GetComponent<Collider>()!;
        _me.sword!.OnCollisionEnter(Contact(floor, Vector3.Zero));
        // One ground touch makes a whole group of sparks, while one touch of blades makes a single
        // clash burst. Neither is a hit on a body, so no report may follow.
        Assert.Equal(SwordController.GroundSparkCount, Count("GroundSparks"));
        _me.sword.OnCollisionEnter(Contact(_them.sword!.GetComponent<Collider>()!, Vector3.One));
        Assert.Equal(1, Count("ClashBurst"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void Disarming_stops_movement_half_a_second_and_hits_for_the_given_game_time()
    {
        var s = _me.sword!;
        s.DisableForSeconds(2f);
        Assert.False(s.canMove);
        Assert.False(s.canCollide);
        // 33 frames are 0.55 seconds, just past the half second for movement and far from the 2
        // seconds for hits.
        _f.Host.RunFrames(33);
        Assert.True(s.canMove);
        Assert.False(s.canCollide);
        // Together with the first 33 this makes 123 frames or 2.05 seconds, just past the time
        // that was asked for.
        _f.Host.RunFrames(90);
        Assert.True(s.canCollide);
    }

    [Fact]
    public void A_dead_holders_sword_stays_disarmed()
    {
        _me.player!.playerType = EPlayer.none;
        _me.sword!.DisableForSeconds(0.5f);
        // 60 frames are a full second, twice the disarm time, so the sword would be armed again by
        // now if its holder were alive.
        _f.Host.RunFrames(60);
        Assert.False(_me.sword.canMove);
        Assert.False(_me.sword.canCollide);
    }

    [Fact]
    public void A_trail_sits_at_the_anchor_and_none_removes_it()
    {
        var s = _me.sword!;
        var template = new Prefab("Trail", go => go.AddComponent<ParticleSystem>());
        s.SetTrail(template);
        var trail = s.trail!;
        // The trail is a sibling of the anchor rather than its child, so it copies the anchor's
        // place without taking on its scale.
        Assert.Same(s.trailAnchor!.Parent, trail.Transform.Parent);
        Assert.Equal(s.trailAnchor.LocalPosition, trail.Transform.LocalPosition);
        var a = s.trailAnchor.LocalScale;
        // The emitter's size follows the anchor's scale within limits for each axis; a Z scale of
        // 0.2, for example, would give 0.5.
        Assert.Equal(new Vector3(Math.Clamp(a.X, 0.05f, 1f), Math.Clamp(a.Y, 0.3f, 2f), Math.Clamp(a.Z, 0.5f, 1f)), trail.GetComponent<ParticleSystem>()!.shapeScale);
        s.SetTrail(template);
        // Setting a trail again must switch the old one off at once, before its removal has taken
        // effect.
        Assert.False(trail.ActiveSelf);
        s.SetTrail(null);
        Assert.Null(s.trail);
        // The step lets the removals finish, and the count then covers both trails made above.
        _f.Host.Step();
        Assert.Equal(0, Count("Trail"));
    }

    [Fact]
    public void Every_sword_template_is_a_swept_blade_with_its_settings_and_effects()
    {
        Assert.True(SwordTemplates.All.Length >= 3);
        foreach (var t in SwordTemplates.All)
        {
            var s = t.Instantiate().GetComponent<SwordController>()!;
            // A blade moves fast enough to pass a thin body part between two steps; continuous
            // detection sweeps its path instead of testing only the end positions.
            Assert.Equal(CollisionDetectionMode.Continuous, s.RB!.collisionDetection);
            Assert.NotNull(s.joint);
            Assert.NotNull(s.trailAnchor);
            Assert.All(s.GetComponents<Collider>(), c => Assert.Equal("Sword", c.Tag));
            Assert.True(s.force.Y > 0 && s.holderForce.Y > 0 && s.torque > 0);
            Assert.NotNull(s.hitEffectPrefab);
            Assert.NotNull(s.impactEffectPrefab);
            Assert.NotNull(s.swordClashEffectPrefab);
            Assert.NotNull(s.hopEffectPrefab);
        }
        // No two templates may have the same mesh size along X, so the swords stay distinguishable
        // by shape.
        Assert.Equal(SwordTemplates.All.Length, SwordTemplates.All.Select(t => t.Instantiate().GetComponent<MeshFilter>()!.sharedMesh!.Bounds.Size.X).Distinct().Count());
    }

    [Fact]
    public void A_real_blow_on_the_opponent_reports_a_hit()
    {
        // Both fighters throw themselves at each other until the player's blade lands; the opponent's stays harmless.
        _them.sword!.canCollide = false;
        bool landed = _f.Host.RunUntil(() =>
        {
            if (_f.Host.Frames % 40 == 20) _f.Host.Click(new Vector2(900, 500));
            // Throws come every 55 frames and the player's taps every 40, so the two drift against
            // each other and the fighters meet in varying poses.
            if (_f.Host.Frames % 55 == 30) { _them.sword.ResetVelocities(); _them.sword.MoveDirection(-1); }
            return _reports.Count > 0;
        }, 600);
        Assert.True(landed);
        Assert.Equal(EPlayer.Player1, _reports[0].Attacker);
        Assert.Equal(EPlayer.Player2, _reports[0].Hurt);
    }

    [Fact]
    public void A_blade_edge_is_in_the_world_only_while_a_prop_can_be_cut()
    {
        var edge = _me.sword!.Transform.Find("Edge")!.GameObject.GetComponent<BoxCollider>()!;
        // No prop stands in the world yet, so the edge must have neither an enabled collider nor a
        // physics shape.
        _f.Host.Step();
        Assert.False(edge.Enabled);
        Assert.Null(edge.Shape);

        var post = FightContent.BuildTrainingPost(new Vector3(0f, 0f, 0f));
        _f.Host.Step();
        Assert.True(edge.Enabled);
        Assert.NotNull(edge.Shape);
        // The edge has to belong to the sword's own rigid body, so that it moves with the blade.
        Assert.Same(_me.sword.RB, edge.attachedRigidbody);

        GameObject.Destroy(post.GameObject);
        // Two steps follow the removal: the post gets a frame to leave the world before the state
        // of the edge is read.
        _f.Host.Step();
        _f.Host.Step();
        Assert.False(edge.Enabled);
        Assert.Null(edge.Shape);
    }
}
