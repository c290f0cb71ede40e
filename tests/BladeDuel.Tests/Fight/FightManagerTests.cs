/*
 * Checks a fight from preparation through hits, hazards, falls and revives to the decision of a
 * stalled one, and how taps move a fighter. xUnit makes a new instance of the class for each case,
 * so every case has its own fixture and shares no fight with another. The usual order is to set
 * the level record, call Start, then StartFight, then strike or tap and step frames. Waits are
 * counted in real time, because a hit slows the game clock to a hundredth, and most lengths are
 * checked by looking just before and just after them.
 */
using System.Numerics;
using BladeDuel.Tests.Game;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Fight;

/// <summary>
/// Follows the fight manager itself: what it spawns, what a start releases, how long a hit holds
/// the fight, and what a fall and a revive leave behind.
/// </summary>
public class FightManagerTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The anchor is a bare bone without a rigidbody, which is why the joint checks below go to its
    /// parent, the hand.
    /// </summary>
    private static Transform Hand(FightManager.FighterData f) => FightManager.GetHandTransform(f)!;

    /// <summary>
    /// The limits cross over: hitsToKill is what the opponent can take and hitsToKillPlayer what
    /// the player can. They are set to 4 and 6 so that a swap would show.
    /// </summary>
    [Fact]
    public void Prepare_spawns_frozen_fighters_with_their_swords_bound_to_the_hand()
    {
        _f.Level.hitsToKill = 4;
        _f.Level.hitsToKillPlayer = 6;
        _f.Start();
        Assert.Equal(4, _f.Fm.hitsToKill);
        foreach (var (fighter, id) in new[] { (_f.Player, 0), (_f.Opponent, 1) })
        {
            Assert.Equal(id, fighter.player!.id);
            Assert.Equal("mixamorig:Hips", fighter.hips!.Name);
            // The hips must come first, since the tap tests read a fighter's speed from RBs[0].
            // The five bodies are those the test prefab gives its bones; the sword's own is not
            // among them.
            Assert.Same(fighter.hips.GameObject.GetComponent<Rigidbody>(), fighter.RBs[0]);
            Assert.Equal(5, fighter.RBs.Length);
            var sword = fighter.sword!;
            Assert.Same(fighter, sword.holder);
            Assert.False(sword.Enabled);
            Assert.True(sword.RB!.isKinematic);
            Assert.True(Vector3.Distance(Hand(fighter).Position, sword.Transform.Position) < 1e-4f);
            Assert.Same(Hand(fighter).Parent!.GameObject.GetComponent<Rigidbody>(), sword.joint!.connectedBody);
            Assert.All(fighter.RBs, rb => Assert.True(rb.isKinematic));
        }
        Assert.Equal((6, 4), (_f.Player.player!.HitsToKill, _f.Opponent.player!.HitsToKill));
        Assert.Null(_f.Player.enemyBrain);
        // The sword template sets controllable for both fighters, so finding it off on the
        // opponent's shows that preparation handed that sword to the brain. The brain itself stays
        // disabled until the fight starts.
        Assert.True(_f.Player.sword!.controllable);
        Assert.False(_f.Opponent.enemyBrain!.Enabled);
        Assert.Same(_f.Opponent.sword, _f.Opponent.enemyBrain.controller);
        Assert.False(_f.Opponent.sword!.controllable);
    }

    /// <summary>
    /// The right-hand path is also walked for real, because the test body is built along it. That
    /// body has no left arm, so the left-hand path is checked here as text alone.
    /// </summary>
    [Fact]
    public void The_hand_anchor_path_names_every_bone_of_the_arm()
    {
        Assert.Equal("Armature/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand/SwordRightHand",
            FightManager.HandAnchorPath(false));
        Assert.Equal("Armature/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:LeftShoulder/mixamorig:LeftArm/mixamorig:LeftForeArm/mixamorig:LeftHand/SwordLeftHand",
            FightManager.HandAnchorPath(true));
    }

    /// <summary>
    /// The sword's final scale is the template's times the level's sword scale, as in 0.9 × 1.5 =
    /// 1.35. The body's scale must not leak into it: a body of 2 with a sword scale of 1 leaves the
    /// sword at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.9f, 0.9f)]    // exactly 1 leaves the template's scale alone
    [InlineData(1f, 1.5f, 1f, 1.5f)]
    [InlineData(1f, 1.5f, 0.9f, 1.35f)]
    [InlineData(2f, 1f, 1f, 1f)]
    public void OpponentScalesKeepTheSwordInTheHand(float bodyScale, float swordScale, float templateScale, float expected)
    {
        _f.Level.enemyPlayerScale = bodyScale;
        _f.Level.enemySwordScale = swordScale;
        _f.Start(opponentSword: FightFixture.SwordTemplate("Scaled", templateScale));
        var sword = _f.Opponent.sword!;
        Assert.True(Vector3.Distance(new Vector3(expected), sword.Transform.LocalScale) < 1e-5f, $"sword scale {sword.Transform.LocalScale}");
        Assert.Equal(new Vector3(bodyScale), _f.Opponent.player!.Transform.LocalScale);
        // A scaled body carries its hand to another place, so the sword has to be placed by the
        // hand as it is after scaling.
        Assert.True(Vector3.Distance(Hand(_f.Opponent).Position, sword.Transform.Position) < 1e-4f,
            $"sword at {sword.Transform.Position}, hand at {Hand(_f.Opponent).Position}");
    }

    /// <summary>
    /// The cases stand on both sides of each change: the second report is sent at 50, missing at 51
    /// and 59, and sent again at 60. The first report is expected at all of them.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(49, true)]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Start_fight_reports_the_level_and_releases_the_fighters(int level, bool secondService)
    {
        _f.Start(levelNumber: level);
        // Coins and fightOver are given values that StartFight must undo; left at their defaults,
        // the checks below would pass even if it did nothing.
        SettingsStore.Current!.SetInt(SaveKeys.CoinsEarnedInRound, 40);
        int started = 0;
        _f.Fm.fightStartEvent.AddListener(() => started++);
        _f.Fm.fightOver = true;
        _f.Fm.StartFight();

        var lines = AnalyticsLog.Lines;
        // The closing quote is part of the match, so level_1 cannot be mistaken for a longer
        // number such as level_10.
        Assert.Single(lines, l => l.Contains($"\"name\":\"level_{level}\"") && l.Contains("\"status\":\"Start\""));
        Assert.Equal(secondService, lines.Any(l => l.Contains($"\"name\":\"level_start_{level}\"") && l.Contains("\"parameters\":{}")));
        Assert.Equal(1, started);
        Assert.False(_f.Fm.fightOver);
        // The fallback of -1 tells a stored zero from a key that is not there.
        Assert.Equal(0, SettingsStore.Current.GetInt(SaveKeys.CoinsEarnedInRound, -1));
        // Cleared on disk too, like every other saved value.
        Assert.False(SettingsStore.Current.HasUnsavedChanges);
        // The reverse of what preparation left: swords enabled, bodies no longer kinematic, and
        // the brain running.
        foreach (var fighter in _f.Fm.fighters)
        {
            Assert.True(fighter.sword!.Enabled);
            Assert.False(fighter.sword.RB!.isKinematic);
            Assert.All(fighter.RBs, rb => Assert.False(rb.isKinematic));
        }
        Assert.True(_f.Opponent.enemyBrain!.Enabled);
    }

    /// <summary>
    /// The hold lasts 0.1 + 1.9 + 0.5 = 2.5 s of real time. The test looks at 1.5 s, in the middle
    /// wait, then at 2.4 s, still held, and at 2.6 s, released.
    /// </summary>
    [Fact]
    public void A_hit_holds_the_fight_for_its_real_time_waits_during_which_no_other_hit_counts()
    {
        _f.Start();
        _f.Fm.StartFight();
        var opponent = _f.Opponent.player!;
        var player = _f.Player.player!;
        FightFixture.Touch(_f.Player.sword!, _f.Opponent.hips!);

        Assert.Equal(1, opponent.HitsReceived);
        Assert.True(_f.Fm.fightOver);
        // The body starts with two limbs to cut, so one left means the hit cut one.
        Assert.Single(opponent.cuttableLimbs);
        Assert.All(_f.Fm.fighters, f => Assert.False(f.sword!.canCollide));

        // The opponent strikes back during the sequence, even with its sword armed again: nothing counts.
        _f.RunRealSeconds(1.5f);
        Assert.Equal(0.01f, Time.timeScale, 3);
        // A landed hit disarms both swords. This one is armed by hand so that the blow is refused
        // because of the hold and not because of the sword.
        _f.Opponent.sword!.canCollide = true;
        FightFixture.Touch(_f.Opponent.sword, _f.Player.hips!);
        Assert.Equal(0, player.HitsReceived);

        // Waits of 0.1, 1.9 and 0.5 s.
        _f.RunRealSeconds(0.9f);
        Assert.True(_f.Fm.fightOver);
        _f.RunRealSeconds(0.2f);
        Assert.False(_f.Fm.fightOver);
        Assert.Equal(1f, Time.timeScale);
        Assert.All(_f.Fm.fighters, f => Assert.True(f.sword!.Enabled));

        // The same blow as before, now outside the hold, has to count.
        _f.Opponent.sword.canCollide = true;
        FightFixture.Touch(_f.Opponent.sword, _f.Player.hips!);
        Assert.Equal(1, player.HitsReceived);
    }

    /// <summary>
    /// The event is raised directly, since a first Touch would disarm the swords and the second
    /// could not land. The first hit is applied at once; the second is kept and applied in the next
    /// frame rather than lost.
    /// </summary>
    [Fact]
    public void A_second_hit_in_the_same_frame_waits_one_frame()
    {
        _f.Start();
        _f.Fm.StartFight();
        var opponent = _f.Opponent.player!;
        _f.Fm.PlayerHitEvent.Invoke(EPlayer.Player1, _f.Opponent.hips!, EPlayer.Player2);
        _f.Fm.PlayerHitEvent.Invoke(EPlayer.Player1, _f.Opponent.hips!, EPlayer.Player2);
        Assert.Equal(1, opponent.HitsReceived);
        _f.Game.Host.Step();
        Assert.Equal(2, opponent.HitsReceived);
    }

    /// <summary>
    /// With one hit to kill, the first touch ends the fight. Two bursts of confetti belong to a win
    /// by the player and none to a loss.
    /// </summary>
    [Theory]
    [InlineData(EPlayer.Player2, "Complete", 2)]
    [InlineData(EPlayer.Player1, "Fail", 0)]
    public void The_killing_hit_stays_in_slow_motion_until_the_end_screen_three_seconds_later(EPlayer loser, string status, int confetti)
    {
        _f.Level.hitsToKill = 1;
        _f.Level.hitsToKillPlayer = 1;
        _f.Start();
        _f.Fm.StartFight();
        var (attacker, hurt) = loser == EPlayer.Player2 ? (_f.Player, _f.Opponent) : (_f.Opponent, _f.Player);
        FightFixture.Touch(attacker.sword!, hurt.hips!);

        // A fallen fighter gives up its player type at once, which the other tests use as the sign
        // of who fell.
        Assert.Equal(EPlayer.none, hurt.player!.playerType);
        Assert.Equal(confetti, _f.ConfettiCount);
        Assert.All(_f.Fm.fighters, f => Assert.False(f.sword!.canCollide));
        Assert.All(attacker.RBs, rb => Assert.True(rb.isKinematic));

        bool Ended() => AnalyticsLog.Lines.Any(l => l.Contains("\"name\":\"level_1\"") && l.Contains(status));
        // Looks at 2.9 s and again at 3.1 s, so the end has to be reported about three seconds
        // after the blow. Unlike an ordinary hit, this one never gives back normal speed or clears
        // fightOver, even once the end is reported.
        _f.RunRealSeconds(2.9f);
        Assert.False(Ended());
        Assert.Equal(0.01f, Time.timeScale, 4);
        Assert.True(_f.Fm.fightOver);
        _f.RunRealSeconds(0.2f);
        Assert.True(Ended());
        Assert.Equal(0.01f, Time.timeScale, 4);
        Assert.True(_f.Fm.fightOver);
        // Counted again to show that the end screen adds no second burst.
        Assert.Equal(confetti, _f.ConfettiCount);
    }

    /// <summary>
    /// The spots are taken relative to the hips and sorted by X, so the check does not hang on the
    /// order in which the objects are found.
    /// </summary>
    [Fact]
    public void Confetti_bursts_beside_the_player()
    {
        _f.Start();
        _f.Fm.SpawnConfettiAroundPlayer();
        var p = _f.Player.hips!.Position;
        var spots = GameObject.FindObjectsOfType<ConfettiMark>().Select(c => c.Transform.Position - p).OrderBy(v => v.X).ToArray();
        Assert.Equal(2, spots.Length);
        Assert.True(Vector3.Distance(new Vector3(-10f, 0f, 20f), spots[0]) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 20f), spots[1]) < 1e-4f);
    }

    /// <summary>
    /// Two hazard hits fell the player, and the revive must then behave like a new start. Each wait
    /// of 3.1 s outlasts both the 2.5 s hold of a hit and the 3 s before the end is reported, so
    /// the next step does not fall inside either.
    /// </summary>
    [Fact]
    public void Revive_gives_a_fresh_body_that_can_lose_again()
    {
        _f.Level.hitsToKillPlayer = 2;
        _f.Start();
        _f.Fm.StartFight();
        var old = _f.Player.player!;
        _f.Fm.PlayerHitHazard(old, _f.Player.hips!);
        _f.RunRealSeconds(3.1f);
        _f.Fm.PlayerHitHazard(old, _f.Player.hips!);
        Assert.Equal(EPlayer.none, old.playerType);
        _f.RunRealSeconds(3.1f);

        // The coroutine runs up to its first wait inside StartCoroutine, so the new body can be
        // read without stepping a frame.
        _f.Fm.StartCoroutine(_f.Fm.RevivePlayer());
        var fresh = _f.Player.player!;
        Assert.NotSame(old, fresh);
        Assert.Equal((EPlayer.Player1, 2, 0, 2), (fresh.playerType, fresh.HitsToKill, fresh.HitsReceived, fresh.cuttableLimbs.Count));
        // The sword has to be joined to the new body's hand; a joint still tied to the old one
        // would leave the fighter without its weapon.
        Assert.Same(Hand(_f.Player).Parent!.GameObject.GetComponent<Rigidbody>(), _f.Player.sword!.joint!.connectedBody);
        Assert.True(_f.Fm.fightOver);
        // The fight stays held for about 2 s after the revive: still over at 1.9 s, on again at
        // 2.1 s.
        _f.RunRealSeconds(1.9f);
        Assert.True(_f.Fm.fightOver);
        _f.RunRealSeconds(0.2f);
        Assert.False(_f.Fm.fightOver);
        Assert.True(_f.Player.sword.canCollide && _f.Player.sword.canMove && _f.Player.sword.Enabled);
        Assert.All(_f.Player.RBs, rb => Assert.False(rb.isKinematic));

        // The first fall has already been reported as a loss, so the count is taken here and must
        // grow by exactly one after two more hits.
        int losses = AnalyticsLog.Lines.Count(l => l.Contains("\"status\":\"Fail\""));
        for (int i = 0; i < 2; i++)
        {
            _f.Fm.PlayerHitHazard(fresh, _f.Player.hips!);
            _f.RunRealSeconds(3.1f);
        }
        Assert.Equal(losses + 1, AnalyticsLog.Lines.Count(l => l.Contains("\"status\":\"Fail\"")));
    }

    /// <summary>
    /// The tag is visible at the start under either setting and is judged at about 2.5 s, by
    /// looking at 2.4 s and 2.6 s. The setting is then flipped, and UpdateYouTag has to follow it
    /// at once in both directions.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_you_tag_fades_after_the_start_unless_always_shown(int always, bool shownLater)
    {
        _f.Start();
        var tag = new GameObject("YouTag");
        _f.Fm._playerIndication = tag;
        SavedState.AlwaysYouTag = always;
        _f.Fm.StartFight();
        Assert.True(tag.ActiveSelf);
        _f.RunRealSeconds(2.4f);
        Assert.True(tag.ActiveSelf);
        _f.RunRealSeconds(0.2f);
        Assert.Equal(shownLater, tag.ActiveSelf);

        SavedState.AlwaysYouTag = 1 - always;
        _f.Fm.UpdateYouTag();
        Assert.Equal(!shownLater, tag.ActiveSelf);
    }
}

/// <summary>
/// Covers fights that no blow ends. The decision is either asked for directly with Decide, or left
/// to a breaker that watches the fight under a shortened limit.
/// </summary>
public class StallDecisionTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// What counts is the share of hits taken, not the number left. In the last case the player has
    /// 3/5 = 0.6 against 1/2 = 0.5 and falls, although by hits left, 2 against 1, the opponent
    /// would be the one.
    /// </summary>
    [Theory]
    // hits the player and the opponent have taken, of how many each can take → who falls
    [InlineData(0, 0, 5, 5, EPlayer.Player1)]   // a tie goes against the player: a duel is won by landing hits
    [InlineData(1, 2, 5, 5, EPlayer.Player2)]
    [InlineData(2, 1, 5, 5, EPlayer.Player1)]
    [InlineData(2, 1, 5, 2, EPlayer.Player2)]   // half of its two against two of five: the opponent is nearer to falling
    [InlineData(3, 1, 5, 2, EPlayer.Player1)]
    public void A_stalled_fight_is_decided_against_the_fighter_nearer_to_falling(int playerTaken, int opponentTaken, int playerHits, int opponentHits, EPlayer loser)
    {
        _f.Level.hitsToKill = opponentHits;
        _f.Level.hitsToKillPlayer = playerHits;
        _f.Start();
        _f.Fm.StartFight();
        // ReceiveHit raises the count without the hold that follows a landed blow, so the fight is
        // still on when Decide is called.
        for (int i = 0; i < playerTaken; i++) _f.Player.player!.ReceiveHit();
        for (int i = 0; i < opponentTaken; i++) _f.Opponent.player!.ReceiveHit();
        var hurt = loser == EPlayer.Player1 ? _f.Player : _f.Opponent;

        var breaker = _f.Fm.GameObject.AddComponent<StallBreaker>();
        breaker.Decide(_f.Fm);
        _f.Game.Host.Step();

        Assert.Equal(EPlayer.none, hurt.player!.playerType);
        Assert.True(_f.Fm.fightOver);
        // A decided fight is no hazard hit: the lab tells the two apart.
        Assert.Equal(0, _f.Fm.HazardHits);
        Assert.Equal(EHitSource.decision, _f.Fm.LastHitSourceOn(loser));
    }

    // A started fight with a stall breaker that follows the given rules from the fight's start.
    private StallBreaker StartWithBreaker(int playerHits, int opponentHits, DuelTuning.StallPull stall)
    {
        _f.Level.hitsToKill = opponentHits;
        _f.Level.hitsToKillPlayer = playerHits;
        _f.Start();
        // The breaker is in place, with its rules set and a frame behind it, before the fight
        // starts, so it sees the fight from its first moment. Callers change one limit of the
        // standard rules and keep the rest.
        var breaker = _f.Fm.GameObject.AddComponent<StallBreaker>();
        breaker.stall = stall;
        _f.Game.Host.Step();
        _f.Fm.StartFight();
        return breaker;
    }

    /// <summary>
    /// One hit fells the player, 3.1 s carry the fight past its end and 2.2 s past the revive's
    /// hold. The quiet that follows must then be noticed in the revived fight as well.
    /// </summary>
    [Fact]
    public void A_fight_that_stalls_after_a_revive_is_still_decided()
    {
        var breaker = StartWithBreaker(playerHits: 1, opponentHits: 5, DuelTuning.Stall with { DecideAfterQuiet = 3f });
        _f.Fm.PlayerHitHazard(_f.Player.player!, _f.Player.hips!);
        _f.RunRealSeconds(3.1f);

        _f.Fm.StartCoroutine(_f.Fm.RevivePlayer());
        var fresh = _f.Player.player!;
        _f.RunRealSeconds(2.2f);
        Assert.False(_f.Fm.fightOver);
        // Stops after 1,200 frames, so a fight that is never decided fails the test instead of
        // hanging it.
        for (int i = 0; i < 20 * 60 && !_f.Fm.fightOver; i++) _f.Game.Host.Step();

        Assert.True(_f.Fm.fightOver, $"still going after a quiet of {breaker.QuietSeconds:0.0} s");
        // With no hits landed since the revive both shares are zero, and a tie goes against the
        // player.
        Assert.Equal(EPlayer.none, fresh.playerType);
    }

    /// <summary>
    /// The clock must carry on over the revive. At the last check the revived fight has run for
    /// only some 4 s, so a limit of 6 s counted afresh would not yet have ended it.
    /// </summary>
    [Fact]
    public void A_revive_goes_on_with_the_fights_time_limit_so_an_attempt_with_revives_stays_within_it()
    {
        StartWithBreaker(playerHits: 1, opponentHits: 5, DuelTuning.Stall with { DecideAfterFight = 6f });
        _f.RunRealSeconds(2f);
        _f.Fm.PlayerHitHazard(_f.Player.player!, _f.Player.hips!);
        _f.RunRealSeconds(3.1f);
        _f.Fm.StartCoroutine(_f.Fm.RevivePlayer());
        var fresh = _f.Player.player!;
        _f.RunRealSeconds(2.2f);
        Assert.False(_f.Fm.fightOver);
        // About 3 s of fight time before the fall: the limit comes some 3 s after the revive, not 6.
        _f.RunRealSeconds(4f);
        Assert.True(_f.Fm.fightOver);
        Assert.Equal(EPlayer.none, fresh.playerType);
    }

    /// <summary>
    /// The limit is 2 s and the fight is looked at every half second. It must still be on up to 1.5
    /// s, may go either way at 2 s, which is right on the limit, and must be over at 2.5 s.
    /// </summary>
    [Fact]
    public void A_fight_still_on_at_its_time_limit_is_decided_even_while_hits_land()
    {
        StartWithBreaker(playerHits: 5, opponentHits: 5, DuelTuning.Stall with { DecideAfterFight = 2f });
        _f.Opponent.player!.ReceiveHit();
        // Hits land well inside the quiet limit, so only the fight's time limit can end it.
        for (int i = 0; i < 4 && !_f.Fm.fightOver; i++)
        {
            _f.RunRealSeconds(0.5f);
            Assert.False(_f.Fm.fightOver && i < 3, $"decided after {(i + 1) * 0.5f} s");
            // This hit, one second in, keeps the quiet short and matches the one the opponent took
            // before the loop; a tie goes against the player.
            if (i == 1) _f.Player.player!.ReceiveHit();
        }
        _f.RunRealSeconds(0.5f);
        Assert.True(_f.Fm.fightOver);
        // Two hits of five against one of five: the player is nearer to falling.
        Assert.Equal(EPlayer.none, _f.Player.player!.playerType);
        // A fight ended by its time limit is recorded as time, apart from the decision recorded
        // when Decide is called directly, and neither counts as a hazard hit.
        Assert.Equal(EHitSource.time, _f.Fm.LastHitSourceOn(EPlayer.Player1));
        Assert.Equal(0, _f.Fm.HazardHits);
    }
}

/// <summary>
/// Taps go in as pointer presses, and their effect is read from the hips' velocity or from the
/// sword's state.
/// </summary>
public class TapMotionTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The press is only injected here; the frame stepped after it is the one in which the game
    /// reads it. A call therefore also moves the physics on by a frame.
    /// </summary>
    private void Tap()
    {
        Runtime.Current.InjectPointerPress(new Vector2(Input.ScreenWidth * 0.75f, Input.ScreenHeight * 0.7f));
        _f.Game.Host.Step();
    }

    /// <summary>
    /// The first tap only sets the moment from which the gap is counted. The speed is given after
    /// the wait, so the simulation cannot wear it down before the second tap. It points along
    /// negative Z, hence the sign in the check, and half a unit is allowed either way: 40 must come
    /// out between 2 and 3.
    /// </summary>
    [Theory]
    // seconds between two taps, the hips' speed just before the second → the most speed they may keep
    [InlineData(0.6f, 8f, 0f)]     // a slow tap stops the body before it pushes
    [InlineData(0.1f, 2f, 2f)]     // a quick one keeps the motion...
    [InlineData(0.1f, 40f, 2.5f)]  // ...up to a bounded speed, so a burst cannot build speed without end
    public void A_quick_tap_keeps_a_bounded_share_of_the_motion_a_slow_tap_stops_it(float gap, float speed, float kept)
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        Tap();
        _f.RunRealSeconds(gap);
        var hip = _f.Player.RBs[0];
        hip.velocity = new Vector3(0f, 0f, -speed);
        Tap();
        // Depth is untouched by the tap's push, so what is left there is what the tap kept.
        Assert.InRange(-hip.velocity.Z, kept - 0.5f, kept + 0.5f);
    }

    /// <summary>
    /// The second push is judged as a share of the first, so the strength of the force cancels out:
    /// if a full push gave 2, one after 0.25 s would have to give between 0.5 and 0.9.
    /// </summary>
    [Theory]
    // seconds between two taps → the share of a full push the second gives at most and at least
    [InlineData(0.6f, 0.95f, 1.05f)]   // a tap with a pause between pushes fully
    [InlineData(0.25f, 0.25f, 0.45f)]  // one soon after the last adds less...
    [InlineData(0.05f, 0.05f, 0.2f)]   // ...and one hammered on top of it hardly anything
    public void A_tap_hammered_on_top_of_the_last_pushes_less(float gap, float least, float most)
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        var hip = _f.Player.RBs[0];
        // The force points sideways only, so the hips' X speed shows the push without any lift
        // mixed in.
        _f.Player.sword!.holderForce = new Vector3(200f, 0f, 0f);
        float Push()
        {
            Tap();
            _f.Game.Host.Step();
            return hip.velocity.X;
        }
        // The pause lets the first tap count as a full one, and the speed is zeroed before each
        // push so that X holds nothing but that push.
        _f.RunRealSeconds(1f);
        hip.velocity = Vector3.Zero;
        float full = Push();
        // Also keeps the division below away from a zero push.
        Assert.True(full > 0.1f, $"a tap should push the hips, got {full}");
        _f.RunRealSeconds(gap);
        hip.velocity = Vector3.Zero;
        float second = Push();
        Assert.InRange(second / full, least, most);
    }

    /// <summary>
    /// Three weak taps follow the first at 0.3, 0.6 and 0.9 s. If any of them renewed the cutting
    /// window, the blade would still be swinging at the last check before the pause. After 0.6 s of
    /// rest a tap is full again and opens a new window.
    /// </summary>
    [Fact]
    public void Hammered_taps_move_the_blade_but_only_a_full_enough_push_keeps_it_cutting()
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        var sword = _f.Player.sword!;
        _f.RunRealSeconds(1f);
        Tap();
        Assert.True(sword.Swinging);
        // A tap every 0.3 s gives under half a push each: after the window of the first, the blade no longer cuts.
        for (int i = 0; i < 3; i++)
        {
            _f.RunRealSeconds(0.3f);
            Tap();
        }
        Assert.False(sword.Swinging);
        _f.RunRealSeconds(0.6f);
        Tap();
        Assert.True(sword.Swinging);
    }

    /// <summary>
    /// The factor is read straight after the speed is set, with no frame between, so gravity has no
    /// say in it. At rest it is the full 1; at a rise of 0.5 it is already down to 0.
    /// </summary>
    [Fact]
    public void A_tap_lifts_a_body_at_rest_but_adds_no_lift_to_one_already_rising()
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        var sword = _f.Player.sword!;
        var hip = _f.Player.RBs[0];
        hip.velocity = Vector3.Zero;
        Assert.Equal(1f, sword.LiftFactor());
        hip.velocity = new Vector3(0f, 0.5f, 0f);
        Assert.Equal(0f, sword.LiftFactor());
    }

    /// <summary>
    /// The hips are thrown up at 25 against a cap of 4, and one frame must bring them down to it,
    /// with 0.01 allowed for rounding. The sideways speed of 1 is given along with it to show that
    /// the cap touches the rise alone.
    /// </summary>
    [Fact]
    public void No_part_of_a_fighter_rises_faster_than_the_cap()
    {
        _f.Start(sceneObjects: () => { });
        var keeper = _f.Fm.GameObject.AddComponent<DepthKeeper>();
        keeper.maxRiseSpeed = 4f;
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        var hip = _f.Player.RBs[0];
        hip.velocity = new Vector3(1f, 25f, 0f);
        _f.Game.Host.Step();
        Assert.InRange(hip.velocity.Y, 0f, 4.01f);
        Assert.True(hip.velocity.X > 0.5f, "sideways motion is left alone");
    }
}
