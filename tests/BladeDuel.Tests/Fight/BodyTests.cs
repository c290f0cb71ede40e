/*
 * Checks what hits do to a fighter's body: limbs cut in order, death at the set count, the split
 * into halves, and the look of pieces, colours, outline, balloons and HP bar. Tests spawn a body,
 * mostly through Body, and call Player's methods directly in place of a sword. Cutting and
 * counting are separate calls: CutNextLimb removes a limb and returns it, ReceiveHit counts the
 * hit and raises deathEvent at the last one, and a full hit is the two in that order. Where a
 * change may land only in the next frame, the test steps the host before looking.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class BodyTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, with its own temporary folder and settings store, so a cheat
    /// saved in one case does not colour or weaken the bodies of the next.
    /// </summary>
    private readonly BodyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Spawns a body without a sword and hands back just its Player. No template means the player's
    /// own; a scale other than 1 is applied after spawning, through ApplyScale.
    /// </summary>
    private Player Body(Prefab? template = null, float scale = 1f)
    {
        var p = _f.Fighter(template ?? FighterTemplates.Player, new Vector3(-1.4f, 0, 0)).player!;
        if (scale != 1f) p.ApplyScale(scale);
        return p;
    }

    /// <summary>
    /// Finds spawned pieces and effects by exact name, leaving out objects already destroyed.
    /// </summary>
    private static int Count(string name) => Runtime.Current.Objects.Count(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void Five_limbs_and_eight_hits_cut_on_the_first_five_and_die_on_the_eighth()
    {
        var p = Body();
        Assert.Equal(5, p.cuttableLimbs.Count);
        p.SetHitsToKill(8);
        var deaths = new List<EPlayer>();
        p.deathEvent.AddListener(deaths.Add);
        var expected = FighterTemplates.CutOrder;
        // Hits 1 to 5 take CutOrder[0] to CutOrder[4]. Hits 6 to 8 find no limb left and get null,
        // yet still count, so the death comes at 8 and not when the limbs run out.
        for (int hit = 1; hit <= 8; hit++)
        {
            // The cut comes before the count because the last hit switches the body off and puts
            // the two halves in its place.
            var limb = p.CutNextLimb();
            p.ReceiveHit();
            if (hit <= 5) Assert.Equal(expected[hit - 1], limb?.Name);
            else Assert.Null(limb);
            Assert.Equal(hit == 8 ? 1 : 0, deaths.Count);
            Assert.Equal(hit >= 8, p.Dead());
        }
        Assert.Equal(EPlayer.Player1, deaths[0]);
        // The body gives way to two halves.
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(1, Count("Athlete_UpperHalf"));
        Assert.Equal(1, Count("Athlete_LowerHalf"));
    }

    [Fact]
    public void One_hit_to_kill_cuts_the_first_limb_and_kills()
    {
        var p = Body();
        p.SetHitsToKill(1);
        int deaths = 0;
        p.deathEvent.AddListener(_ => deaths++);
        // The only hit is also the fatal one, and it still takes a limb.
        Assert.Equal(FighterTemplates.CutOrder[0], p.CutNextLimb()?.Name);
        p.ReceiveHit();
        Assert.Equal(1, deaths);
        // Further hits never raise the death again.
        p.ReceiveHit();
        Assert.Equal(1, deaths);
    }

    [Theory]
    [InlineData("mixamorig:LeftArm", "ArmPiece")]
    [InlineData("mixamorig:LeftForeArm", "ArmPiece")]
    [InlineData("mixamorig:RightLeg", "LegPiece")]
    [InlineData("mixamorig:RightUpLeg", "LegPiece")]
    public void An_arm_limb_spawns_the_arm_piece_and_others_the_leg_piece(string limbName, string piece)
    {
        var p = Body();
        var limb = p.Transform.FindDeep(limbName)!;
        // With the list cut down to one limb, the next cut must take it, whatever the template's
        // order is.
        p.cuttableLimbs.Clear();
        p.cuttableLimbs.Add(limb);
        Assert.Same(limb, p.CutNextLimb());
        Assert.Equal(1, Count(piece));
        Assert.Equal(0, Count(piece == "ArmPiece" ? "LegPiece" : "ArmPiece"));
    }

    /// <summary>
    /// The piece is either doubled or left at 1, not multiplied by the body's scale: a body of
    /// scale 2 gives a piece of 2, not 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 2f)]
    [InlineData(0.3f, 1f)]
    public void Pieces_are_doubled_on_bodies_of_scale_point_four_and_more(float bodyScale, float pieceScale)
    {
        var p = Body(scale: bodyScale);
        p.CutNextLimb();
        // Single also shows that one cut makes one piece.
        var piece = Runtime.Current.Objects.Single(o => o.Name is "ArmPiece" or "LegPiece");
        Assert.Equal(pieceScale, piece.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_cut_piece_and_the_splatter_take_the_body_tint_and_the_limb_loses_its_physics()
    {
        var p = Body();
        var tint = BodyFixture.Tint(p);
        var limb = p.CutNextLimb()!;
        // Looking for an arm piece after the first cut relies on CutOrder starting with an arm.
        var piece = Runtime.Current.Objects.Single(o => o.Name == "ArmPiece");
        Assert.Equal(tint, piece.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!.GetColor(Player.ColorTint));
        // The splatter hangs from the limb's parent. The limb itself is shrunk to zero scale, and
        // a child of it would vanish with it.
        var splatter = limb.Parent!.Children.Single(c => c.Name == "BloodSplatter");
        Assert.Equal(tint.WithAlpha(1f), splatter.GameObject.GetComponent<ParticleSystem>()!.startColor);
        Assert.Equal(Vector3.Zero, limb.LocalScale);
        // The zero scale is there at once, but the components are checked only after a step, which
        // leaves room for their removal to be deferred.
        _f.Host.Step();
        Assert.Null(limb.GameObject.GetComponent<Rigidbody>());
        Assert.Null(limb.GameObject.GetComponent<CharacterJoint>());
        Assert.Empty(limb.GameObject.GetComponentsInChildren<Collider>(true));
        // A limb already destroyed is refused, so the same limb cannot be cut twice.
        Assert.False(p.TryDestroyLimb(limb));
    }

    /// <summary>
    /// Only the first row meets every condition: the cheater mark, the player's side and a usable
    /// colour. White counts as no choice, and text that is no colour is ignored without an error.
    /// </summary>
    [Theory]
    [InlineData(1, "FF0000", EPlayer.Player1, "FF0000")]
    [InlineData(0, "FF0000", EPlayer.Player1, null)]
    [InlineData(1, "FF0000", EPlayer.Player2, null)]
    [InlineData(1, "FFFFFF", EPlayer.Player1, null)]
    [InlineData(1, "nonsense", EPlayer.Player1, null)]
    public void The_cheat_colour_applies_to_the_players_body_only_when_cheating(int cheater, string colour, EPlayer side, string? expected)
    {
        // Both values are saved before the body spawns, because the tint is read straight after
        // spawning with no frame in between.
        SavedState.Cheater = cheater;
        SavedState.CheatPlayerColor = colour;
        var template = side == EPlayer.Player1 ? FighterTemplates.Player : FighterTemplates.Opponents[0];
        var untouched = side == EPlayer.Player1 ? FighterTemplates.PlayerColor : FighterTemplates.OpponentColor;
        var p = Body(template);
        Assert.Equal(expected == null ? untouched : Color.FromHtml("#" + expected), BodyFixture.Tint(p));
    }

    [Fact]
    public void Opponents_take_the_level_colour()
    {
        var level = new GameObject("Level").AddComponent<LevelManager>();
        LevelManager.Instance = level;
        level.enemyColors = new[] { new Color(0.1f, 0.2f, 0.9f) };
        level.variationId = 0;
        // The colours, the variation and the plan must be in place before a body spawns, since an
        // opponent's tint is read right after that.
        level.plan = LevelPlan.ForSavedLevel(null);
        try
        {
            Assert.Equal(new Color(0.1f, 0.2f, 0.9f), BodyFixture.Tint(Body(FighterTemplates.Opponents[1])));
            Assert.Equal(FighterTemplates.PlayerColor, BodyFixture.Tint(Body(FighterTemplates.Player)));
        }
        finally { LevelManager.Instance = null; }
    }

    [Fact]
    public void Cheat_hits_to_kill_two_makes_both_fighters_die_on_their_second_hit()
    {
        SavedState.CheatHitsToKill = 2;
        var a = Body(FighterTemplates.Player);
        var b = Body(FighterTemplates.Opponents[0]);
        a.SetHitsToKill(5);
        b.SetHitsToKill(3);
        _f.Host.Step();
        // The event comes after SetHitsToKill, so the saved 2 has to replace both 5 and 3. The
        // step before it gives the bodies a frame in which to start listening.
        _f.Fight.fightStartEvent.Invoke();
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(2, p.HitsToKill);
            p.ReceiveHit();
            Assert.False(p.Dead());
            p.ReceiveHit();
            Assert.True(p.Dead());
        }
    }

    [Fact]
    public void The_body_starts_posed_and_the_ragdoll_switch_frees_every_part()
    {
        var p = Body();
        _f.Host.Step();
        var parts = p.GetComponentsInChildren<Rigidbody>(true);
        // Assert.All passes on an empty array, so this lower bound keeps the checks below from
        // succeeding on a body without parts.
        Assert.True(parts.Length >= 12);
        Assert.All(parts, rb => Assert.True(rb.isKinematic));
        p.SetRagdoll(true);
        Assert.All(parts, rb => Assert.False(rb.isKinematic));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_outline_setting_of_the_fighter_adds_the_outline_material(int setting, int materials)
    {
        SavedState.SetOutline(0, setting);
        var p = Body();
        // The setting is saved per fighter id, so the id must match the 0 used above before
        // SetOutline reads it.
        p.id = 0;
        p.SetOutline();
        Assert.Equal(materials, p.skinnedMesh!.materials.Length);
        if (materials == 2) Assert.Same(p.outline, p.skinnedMesh.materials[1]);
    }

    [Fact]
    public void Scaling_the_body_keeps_the_hand_where_the_bigger_arm_puts_it()
    {
        var p = Body();
        var hips = p.Transform.Find(Bones.HipsPath)!;
        var hand = p.Transform.Find(BodyFixture.RightHandAnchor)!;
        // Measured from the hips, so only the length of the arm's reach matters and not where the
        // body stands. No step follows the scaling, so the hand's position must be right at once.
        var before = hand.Position - hips.Position;
        p.ApplyScale(2f);
        Assert.Equal(2f, p.Transform.LocalScale.X, 4);
        Assert.True(Vector3.Distance(before * 2f, hand.Position - hips.Position) < 1e-3f);
    }

    [Fact]
    public void A_balloon_body_pops_one_group_per_hit_and_all_when_it_dies()
    {
        var root = new GameObject("BalloonBody");
        var hips = new GameObject("mixamorig:Hips");
        hips.Transform.SetParent(root.Transform, false);
        var groups = new List<MeshRenderer>();
        foreach (var name in new[] { "GroupA", "GroupB", "GroupC" })
        {
            var g = new GameObject(name);
            g.Transform.SetParent(hips.Transform, false);
            for (int i = 0; i < 2; i++)
            {
                var b = new GameObject("Balloon");
                b.Transform.SetParent(g.Transform, false);
                var r = b.AddComponent<MeshRenderer>();
                r.materials = new[] { new Material("B", Color.Red) };
                groups.Add(r);
            }
        }
        var pop = root.AddComponent<BalloonPopping>();
        pop.popEffectPrefab = EffectTemplates.HitBurst;
        var p = root.AddComponent<Player>();
        p.SetHitsToKill(2);
        // The groups stand in for limbs, and their order in this list is the order in which they
        // pop.
        p.cuttableLimbs.AddRange(new[] { "GroupA", "GroupB", "GroupC" }.Select(n => root.Transform.FindDeep(n)!));

        Assert.Equal("GroupA", p.CutNextLimb()!.Name);
        p.ReceiveHit();
        // The first hit hides both balloons of GroupA and leaves the other four, with one burst
        // for each balloon popped.
        Assert.Equal(new[] { false, false, true, true, true, true }, groups.Select(g => g.enabled));
        Assert.Equal(2, Count("HitBurst"));
        p.CutNextLimb();
        p.ReceiveHit();
        Assert.All(groups, g => Assert.False(g.enabled));
        // The second hit is fatal, so GroupC goes too although it was never cut. The total is 6
        // bursts, 2 + 4: balloons already popped do not burst again.
        Assert.Equal(6, Count("HitBurst"));
    }

    [Fact]
    public void A_revive_refresh_fills_the_bar_and_clears_the_hits()
    {
        var bar = new Prefab("Bar", go => go.AddComponent<HPBar>());
        var p = Body();
        p.hpBarPrefab = bar;
        p.SetHitsToKill(4);
        // Starting the fight is what creates the bar, so the prefab and the hits to kill must be
        // set first; the 4 becomes the bar's maximum.
        p.OnFightStart();
        Assert.NotNull(p.HpBar);
        Assert.Equal(4f, p.HpBar!.maxHP);
        p.ReceiveHit();
        // Does more than its name says: it also sets the hits received back to 0, so calling it
        // just to redraw the bar would heal the fighter.
        p.UpdateHPBar();
        Assert.Equal(0, p.HitsReceived);
        p.SetHpBarActive(false);
        Assert.False(p.HpBar.GameObject.ActiveSelf);
    }
}
