/*
 * Checks hazard scoring, the balls shaken off a struck body, and the small movers and spawners of
 * the stage, without a window. Tests that need a fight call Start on the shared fixture and then
 * StartFight, after which a touch is handed straight to the hazard or sword instead of waiting for
 * physics to produce one. The other tests build a bare object, add the one component under test
 * and step the host. Time passes through Host.Step or RunRealSeconds, so the order of touches,
 * steps and assertions is part of what is tested.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Xunit;
using static BladeDuel.Tests.Fight.HazardStage;

namespace BladeDuel.Tests.Fight;

public class HazardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets its own
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The touched value indexes fighters, where 0 is the player's and 1 the opponent's, so 1 -
    /// touched is the other one. A touch on fighter 0 must therefore raise the score of Player2.
    /// </summary>
    [Theory]
    [InlineData(0, EPlayer.Player2)]  // the player's fighter touched it: a point for the opponent
    [InlineData(1, EPlayer.Player1)]
    public void A_hazard_scores_for_the_other_side_but_not_while_a_hit_sequence_runs(int touched, EPlayer scorer)
    {
        _f.Start();
        _f.Fm.StartFight();
        var spikes = Spikes();
        var victim = _f.Fm.fighters[touched];
        var scores = new List<(EPlayer, int)>();
        // Records every score change in order from here on. Comparing the whole list later proves
        // that one touch raised the event exactly once, which a look at the last score alone would
        // not.
        _f.Fm.UpdateScoreEvent.AddListener((side, score) => scores.Add((side, score)));

        Touch(spikes, victim.hips!);
        Assert.Equal(1, victim.player!.HitsReceived);
        Assert.True(_f.Fm.fightOver);
        Assert.Equal(new[] { (scorer, 1) }, scores);

        // During the sequence the hazard counts nothing, on either side.
        _f.RunRealSeconds(1f);
        // One second into the sequence both fighters are touched, because a guard that covered
        // only the victim would still let the other fighter lose a point.
        Touch(spikes, victim.hips!);
        Touch(spikes, _f.Fm.fighters[1 - touched].hips!);
        Assert.Equal(1, victim.player.HitsReceived);
        Assert.Equal(0, _f.Fm.fighters[1 - touched].player!.HitsReceived);
        Assert.Equal(1, _f.Fm.HazardHits);

        // After it, the same touch counts again.
        _f.RunRealSeconds(2.1f);
        // 1 s and 2.1 s make 3.1 s since the first touch, by when the sequence must have ended by
        // itself and cleared fightOver.
        Assert.False(_f.Fm.fightOver);
        Touch(spikes, victim.hips!);
        Assert.Equal(2, victim.player.HitsReceived);
        Assert.Equal(2, _f.Fm.HazardHits);
        Assert.Equal((scorer, 2), scores[^1]);
    }

    /// <summary>
    /// The crate carries the Player tag and a collider but belongs to no fighter, so the tag alone
    /// must not score. The sword does belong to a fighter but is not part of the body, so it must
    /// not score either.
    /// </summary>
    [Fact]
    public void A_hazard_ignores_what_is_not_a_fighters_body()
    {
        _f.Start();
        _f.Fm.StartFight();
        var crate = new GameObject("Crate") { Tag = "Player" };
        crate.AddComponent<BoxCollider>();
        Touch(Spikes(), crate.Transform);
        Touch(Spikes(), _f.Player.sword!.Transform);
        Assert.False(_f.Fm.fightOver);
        Assert.Equal(0, _f.Fm.HazardHits);
    }

    /// <summary>
    /// Makes one ball of a body's coat. The position is local to the parent, so with an unrotated,
    /// unscaled parent its length is also the distance from the parent's centre.
    /// </summary>
    private static Transform Ball(Transform parent, Vector3 local, int layer, bool trigger = true)
    {
        var go = new GameObject("Ball") { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        go.AddComponent<SphereCollider>().radius = 0.08f;
        go.GetComponent<SphereCollider>()!.isTrigger = trigger;
        return go.Transform;
    }

    /// <summary>
    /// The blow lands at the torso's centre, and each ball breaks at most one condition. Near (0.2
    /// away) and edge (0.7) qualify, far (0.9) is out of reach, otherLayer is close but on the
    /// wrong layer, and stranger is only 0.1 away but hangs under another object.
    /// </summary>
    [Fact]
    public void A_strike_loosens_only_this_bodys_trigger_balls_on_its_layer_within_the_radius()
    {
        var body = new GameObject("BallBody") { Layer = GameLayers.Player2Body };
        var cover = body.AddComponent<FallableBalls>();
        cover.looseBallPrefab = BodyCovers.LooseBall;
        var torso = new GameObject("Torso") { Layer = GameLayers.Player2Body, Tag = "Player" };
        torso.Transform.SetParent(body.Transform, false);
        torso.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        torso.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.5f, 0.3f);
        torso.AddComponent<Rigidbody>().isKinematic = true;

        var near = Ball(torso.Transform, new Vector3(0.2f, 0f, 0f), GameLayers.Player2Body);
        var edge = Ball(torso.Transform, new Vector3(0f, 0.7f, 0f), GameLayers.Player2Body);
        var far = Ball(torso.Transform, new Vector3(0f, -0.9f, 0f), GameLayers.Player2Body);
        var otherLayer = Ball(torso.Transform, new Vector3(-0.2f, 0f, 0f), GameLayers.Player1Body);
        var stranger = Ball(new GameObject("OtherBody").Transform, new Vector3(0.1f, 1f, 0f), GameLayers.Player2Body);
        var colour = new Material("Blue", new Color(0.3f, 0.78f, 1f));
        near.GameObject.AddComponent<MeshRenderer>().materials = new[] { colour };
        cover.Prewarm();
        // The four are near, edge, far and otherLayer: the layer does not matter when warming the
        // pool, only when striking. The strike then takes two out, which leaves the two checked
        // below.
        Assert.Equal(4, ObjectPool.RestingCount(BodyCovers.LooseBall)); // one per trigger ball of the coat
        _f.Game.Host.Step();
        // Kept before the strike, since the loose ball must appear exactly where the coat's ball
        // was.
        var nearAt = near.Position;

        int removed = cover.RemoveBallsInRadius(GameLayers.Player2Body, torso.Transform.Position, FallableBalls.StrikeRadius);

        Assert.Equal(2, removed);
        Assert.Equal(2, ObjectPool.RestingCount(BodyCovers.LooseBall));
        // The struck balls go out on the coat; a solid ball of their colour falls from each, with its streak.
        Assert.All(new[] { near, edge }, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.All(new[] { far, otherLayer, stranger }, b => Assert.True(b.GameObject.ActiveSelf));
        // The torso has a Rigidbody as well, so the name is what separates the loose balls from
        // it.
        var loose = GameObject.FindObjectsOfType<Rigidbody>().Where(rb => rb.GameObject.Name.StartsWith("LooseBall")).ToArray();
        Assert.Equal(2, loose.Length);
        // Picks the loose ball that came from near by distance, so the test does not depend on the
        // order of the search. Only near was given a material, so the colour can be checked on
        // this one alone.
        var first = loose.MinBy(rb => Vector3.Distance(rb.Transform.Position, nearAt))!;
        Assert.Equal(nearAt, first.Transform.Position);
        Assert.Same(colour, first.GameObject.GetComponent<Renderer>()!.sharedMaterial);
        foreach (var rb in loose)
        {
            Assert.False(rb.isKinematic);
            Assert.Equal(GameLayers.Player2Body, rb.GameObject.Layer);
            Assert.False(rb.GameObject.GetComponent<Collider>()!.isTrigger);
            var t = rb.GameObject.GetComponentInChildren<TrailRenderer>(true)!;
            Assert.Equal(new Vector3(0.03f), t.Transform.LocalScale);
        }
        // The velocity is read after a step. Near sat on the +X side of the blow, so being pushed
        // away means a positive X.
        _f.Game.Host.Step();
        // Pushed away from the blow and falling.
        Assert.True(first.velocity.X > 0f, $"{first.velocity}");
        // Only the balls come off: the torso must stay attached to its body and keep its
        // Rigidbody.
        Assert.Same(body.Transform, torso.Transform.Parent);
        Assert.NotNull(torso.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// Runs the loosening through a real sword hit instead of a direct call. Both balls sit 0.1
    /// from the hips, on opposite sides, so only their layer can decide which one falls.
    /// </summary>
    [Theory]
    [InlineData(1, GameLayers.Player2Body)]  // the opponent struck: its balls on layer 11 fall
    [InlineData(0, GameLayers.Player1Body)]  // the player struck: layer 10
    public void A_sword_strike_loosens_balls_on_the_struck_bodys_layer(int struck, int layer)
    {
        // Both limits are 1 and set before Start, so the single blow kills whichever side the case
        // strikes.
        _f.Level.hitsToKill = 1;
        _f.Level.hitsToKillPlayer = 1;
        _f.Start();
        _f.Fm.StartFight();
        var victim = _f.Fm.fighters[struck];
        victim.player!.GameObject.AddComponent<FallableBalls>();
        var own = Ball(victim.hips!, new Vector3(0.1f, 0f, 0f), layer);
        var wrong = Ball(victim.hips!, new Vector3(-0.1f, 0f, 0f), layer == GameLayers.Player1Body ? GameLayers.Player2Body : GameLayers.Player1Body);
        _f.Game.Host.Step();

        // A killing blow: the body's side is cleared by the hit, the layer still follows the side it had.
        FightFixture.Touch(_f.Fm.fighters[1 - struck].sword!, victim.hips!);
        // The kill has already reset playerType to none, so a layer worked out from it after the
        // hit would be wrong, and own would stay on the coat.
        Assert.Equal(EPlayer.none, victim.player.playerType);
        Assert.False(own.GameObject.ActiveSelf);
        Assert.True(wrong.GameObject.ActiveSelf);
    }

    /// <summary>
    /// StartMovement is not called here, so the position must not change, yet the lifetime still
    /// runs: full size at 30 s, partly shrunk at 30.5 s, destroyed by 31.1 s.
    /// </summary>
    [Fact]
    public void Wandering_without_a_start_stays_put_but_still_shrinks_away_after_thirty_seconds()
    {
        var go = new GameObject("Ball");
        go.Transform.LocalScale = new Vector3(2f);
        go.Transform.Position = new Vector3(1f, 2f, 0f);
        var wander = go.AddComponent<RandomMovement>();
        _f.RunRealSeconds(30f);
        Assert.Equal(new Vector3(1f, 2f, 0f), go.Transform.Position);
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
        _f.RunRealSeconds(0.5f);
        // From a scale of 2, the range rejects both a shrink that has not begun and one that is
        // already over.
        Assert.InRange(go.Transform.LocalScale.X, 0.2f, 1.8f);
        _f.RunRealSeconds(0.6f);
        Assert.True(go.IsDestroyed);
        _ = wander;
    }

    /// <summary>
    /// The seed makes the run repeatable. At speed 2 a frame of 1/60 s may move the coin at most
    /// 2/60 = 0.033, of which at most 0.3 times that, 0.01, along X and nothing along Y. The 1e-5
    /// absorbs rounding.
    /// </summary>
    [Fact]
    public void Wandering_with_seeds_moves_smoothly_with_sideways_motion_damped()
    {
        Rand.Seed(1);
        var go = new GameObject("Coin");
        var wander = go.AddComponent<RandomMovement>();
        wander.StartMovement(3, 7, 2f);
        Assert.Contains(wander._ymultiplier, new[] { -1, 1 });
        var last = go.Transform.Position;
        float longest = 0f;
        for (int i = 0; i < 120; i++)
        {
            _f.Game.Host.Step();
            var step = go.Transform.Position - last;
            last = go.Transform.Position;
            longest = Math.Max(longest, step.Length());
            Assert.Equal(0f, step.Y, 5);
            Assert.True(MathF.Abs(step.X) <= 0.3f * 2f / 60f + 1e-5f);
        }
        // Without this, a coin that never moved would pass all the upper limits.
        Assert.True(longest > 0f);
        Assert.True(longest <= 2f / 60f + 1e-5f);
    }

    /// <summary>
    /// At 90° a second one frame of 1/60 s turns 1.5°, so the 3° tolerance leaves room for a frame
    /// more or less in the run.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 90f)]  // a plain spin at its rate: 90° a second
    [InlineData(true, 0f, 0f)]    // swaying with no speed does not turn at all
    public void The_rotator_spins_or_rocks(bool sway, float swaySpeed, float expectedDegrees)
    {
        var go = new GameObject("Blade");
        var rotator = go.AddComponent<RotatorScript>();
        rotator.eulerRotation = new Vector3(0f, 0f, 90f);
        rotator.shouldSway = sway;
        rotator.swaySpeed = swaySpeed;
        _f.RunRealSeconds(1f);
        float turned = go.Transform.LocalEulerAngles.Z;
        Assert.True(MathF.Abs(turned - expectedDegrees) < 3f, $"turned {turned}°");
    }

    /// <summary>
    /// An eulerRotation of 80° is the full width of the swing, so the extremes should lie near +40°
    /// and -40°. A swing from 0° to 80° would fail both ranges.
    /// </summary>
    [Fact]
    public void A_swaying_rotator_rocks_half_its_rotation_each_way_about_its_pose()
    {
        _f.RunRealSeconds(0.7f);  // a scene that starts while the clock is not at zero
        var go = new GameObject("Log");
        var rotator = go.AddComponent<RotatorScript>();
        rotator.eulerRotation = new Vector3(0f, 0f, 80f);
        rotator.shouldSway = true;
        rotator.swaySpeed = 2f;
        float lo = 0f, hi = 0f;
        for (int i = 0; i < 600; i++)
        {
            _f.Game.Host.Step();
            float z = go.Transform.LocalEulerAngles.Z;
            // Euler angles read back from 0 to 360, so a lean of -40° arrives as 320° and is
            // brought back to -40° here.
            if (z > 180f) z -= 360f;
            lo = Math.Min(lo, z);
            hi = Math.Max(hi, z);
        }
        // A swing 80° wide in all, centred on the pose it started in.
        Assert.InRange(hi, 37f, 41f);
        Assert.InRange(lo, -41f, -37f);
    }

    /// <summary>
    /// Each physics step turns 60 × 0.015 = 0.9°. Sixty frames make about 1 / 0.015 = 66.7 steps,
    /// or some 60° in all, far from the wrap at 360° that would spoil the subtraction.
    /// </summary>
    [Fact]
    public void Rotate_constantly_turns_once_per_physics_step()
    {
        var go = new GameObject("Fan");
        go.AddComponent<RotateConstantly>().rotationRate = new Vector3(0f, 60f, 0f);
        _f.Game.Host.Step();
        int steps = 0;
        var before = go.Transform.LocalEulerAngles.Y;
        for (int i = 0; i < 60; i++) _f.Game.Host.Step();
        steps = (int)MathF.Round((go.Transform.LocalEulerAngles.Y - before) / (60f * Time.fixedDeltaTime));
        Assert.InRange(steps, 62, 71);  // 1 s of 0.015 s steps
    }

    /// <summary>
    /// The total is rows times columns, and a zero or negative count on either axis must give an
    /// empty list and no error.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 6)]
    [InlineData(0, 3, 0)]
    [InlineData(2, -1, 0)]
    public void The_spawner_lays_rows_along_x_and_columns_along_y(int rows, int columns, int made)
    {
        var spawner = new GameObject("Spawner").AddComponent<ObjectSpawner>();
        spawner.Transform.Position = new Vector3(1f, 0f, 0f);
        spawner._objectToSpawn = new Prefab("Stud", _ => { });
        spawner._rows = rows;
        spawner._rowSpacing = 0.5f;
        spawner._columns = columns;
        spawner._colSpacing = 2f;
        spawner.SpawnObjects();
        Assert.Equal(made, spawner._spawnedObjects.Count);
        if (made == 6)
        {
            // Offsets from the spawner in the order of creation: the row index runs fastest along
            // X, the column index along Y. Entry 3 is row 1, column 1, so it stands at (1 + 0.5,
            // 2).
            var expected = new[] { (0f, 0f), (0.5f, 0f), (0f, 2f), (0.5f, 2f), (0f, 4f), (0.5f, 4f) };
            for (int i = 0; i < 6; i++)
            {
                Assert.Equal(new Vector3(1f + expected[i].Item1, expected[i].Item2, 0f), spawner._spawnedObjects[i].Transform.Position);
                Assert.Same(spawner.Transform, spawner._spawnedObjects[i].Transform.Parent);
            }
        }
        // Copied because RemoveObjects empties the spawner's own list, and the objects are still
        // needed to check that they are destroyed after the next step.
        var spawned = spawner._spawnedObjects.ToList();
        spawner.RemoveObjects();
        Assert.Empty(spawner._spawnedObjects);
        _f.Game.Host.Step();
        Assert.All(spawned, o => Assert.True(o.IsDestroyed));
    }
}
