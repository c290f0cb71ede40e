/*
 * Checks which hits count and who wins when a fight opens, stalls or runs into hazards.
 * FightFixture supplies the fight, HazardStage the spikes; tests strike by calling Touch and let
 * time pass with RunRealSeconds. Level values are set before Start, and StartFight releases the
 * fighters. The waits between touches are part of the tests: they are long enough for a later
 * touch to be judged by itself.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;
using static BladeDuel.Tests.Fight.HazardStage;

namespace BladeDuel.Tests.Fight;

/// <summary>What a fight's opening, its hazards and an idle player may and may not decide.</summary>
public class FairPlayTests : IDisposable
{
    private readonly FightFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The opening rules go in after Start and before StartFight, the call that begins the
    /// protected first second.
    /// </summary>
    private void StartWithOpening()
    {
        _f.Start();
        _f.Fm.fairPlay = DuelTuning.Fair;
        _f.Fm.StartFight();
    }

    [Theory]
    [InlineData(true)]   // a blade
    [InlineData(false)]  // a hazard
    public void Nothing_counts_a_hit_in_the_fights_first_second_and_again_after_a_revive(bool blade)
    {
        _f.Level.hitsToKillPlayer = 1;
        StartWithOpening();
        var spikes = Spikes();
        // A blade strikes the player, a hazard the opponent, so the checks below add up both
        // fighters' hits to serve either row.
        void Strike()
        {
            if (blade) FightFixture.Touch(_f.Opponent.sword!, _f.Player.hips!);
            else Touch(spikes, _f.Opponent.hips!);
        }

        _f.RunRealSeconds(0.9f);
        Strike();
        Assert.False(_f.Fm.fightOver);
        Assert.Equal(0, _f.Player.player!.HitsReceived + _f.Opponent.player!.HitsReceived);

        // 0.9 + 0.15 = 1.05 seconds, just past the protected second, so the same strike now
        // counts.
        _f.RunRealSeconds(0.15f);
        Strike();
        // fightOver does not mean that someone died. A wounding hit sets it too, and the next test
        // finds it false again 3.1 seconds after one.
        Assert.True(_f.Fm.fightOver);
        Assert.Equal(1, _f.Player.player!.HitsReceived + _f.Opponent.player!.HitsReceived);
        if (!blade) return;

        // The player fell; a revive releases the fighters again, and the opening comes with it.
        _f.RunRealSeconds(3.5f);
        _f.Fm.StartCoroutine(_f.Fm.RevivePlayer());
        _f.RunRealSeconds(2.1f);
        Assert.False(_f.Fm.fightOver);
        _f.RunRealSeconds(0.5f);
        // Collision is forced on so that the new opening, and not a sword still unable to collide,
        // is what stops the strike.
        _f.Opponent.sword!.canCollide = true;
        Strike();
        Assert.False(_f.Fm.fightOver);
        Assert.Equal(0, _f.Player.player!.HitsReceived);
    }

    [Fact]
    public void A_hazard_wounds_but_never_takes_the_last_hit_which_a_blade_still_can()
    {
        // With two hits to kill, the first touch leaves one. The second would be fatal, so it adds
        // nothing to the wounds or to the hazard count, and the blade then takes that last hit.
        _f.Level.hitsToKill = 2;
        _f.Start();
        _f.Fm.StartFight();
        var spikes = Spikes();
        var opponent = _f.Opponent.player!;

        Touch(spikes, _f.Opponent.hips!);
        Assert.Equal(1, opponent.HitsReceived);
        _f.RunRealSeconds(3.1f);
        Assert.False(_f.Fm.fightOver);

        Touch(spikes, _f.Opponent.hips!);
        Assert.Equal(1, opponent.HitsReceived);
        Assert.False(_f.Fm.fightOver);
        Assert.Equal(1, _f.Fm.HazardHitsOn(EPlayer.Player2));

        _f.RunRealSeconds(2.1f);
        FightFixture.Touch(_f.Player.sword!, _f.Opponent.hips!);
        Assert.True(opponent.Dead());
    }

    [Fact]
    public void A_hazard_that_drifts_through_the_air_strikes_a_fighter_it_passes_through()
    {
        _f.Start();
        _f.Fm.StartFight();
        var spikes = Spikes();
        // The contact arrives through the trigger handler here, and must add one hit and one
        // hazard hit.
        spikes.GetComponent<Collider>()!.isTrigger = true;
        spikes.OnTriggerEnter(_f.Opponent.hips!.GameObject.GetComponent<Collider>()!);
        Assert.Equal(1, _f.Opponent.player!.HitsReceived);
        Assert.Equal(1, _f.Fm.HazardHitsOn(EPlayer.Player2));
    }

    [Fact]
    public void A_stalled_fight_is_decided_on_blade_hits_so_hazard_wounds_do_not_win_it_for_the_player()
    {
        _f.Level.hitsToKill = 5;
        _f.Level.hitsToKillPlayer = 5;
        _f.Start();
        _f.Fm.StartFight();
        var spikes = Spikes();
        // The opponent ran into the spikes twice; the player took one blow from the opponent's blade.
        Touch(spikes, _f.Opponent.hips!);
        _f.RunRealSeconds(3.1f);
        Touch(spikes, _f.Opponent.hips!);
        _f.RunRealSeconds(5.2f);
        FightFixture.Touch(_f.Opponent.sword!, _f.Player.hips!);
        _f.RunRealSeconds(3.1f);
        Assert.Equal((1, 2), (_f.Player.player!.HitsReceived, _f.Opponent.player!.HitsReceived));

        // By total hits the player leads, with 1 taken against 2. Without the opponent's two
        // hazard hits it is 1 against 0, so the decision goes against the player, whose playerType
        // becomes none.
        _f.Fm.GameObject.AddComponent<StallBreaker>().Decide(_f.Fm);
        _f.Game.Host.Step();

        Assert.Equal(EPlayer.none, _f.Player.player!.playerType);
        Assert.NotEqual(EPlayer.none, _f.Opponent.player!.playerType);
    }

    [Fact]
    public void The_opponent_goes_for_a_player_who_stops_pushing_and_lets_go_once_the_player_plays_again()
    {
        _f.Start();
        var breaker = _f.Fm.GameObject.AddComponent<StallBreaker>();
        _f.Game.Host.Step();
        _f.Fm.StartFight();
        var brain = _f.Opponent.enemyBrain!;
        float idle = breaker.stall.IdleSeconds;

        // The two waits straddle the limit: 0.5 seconds short of it, then 0.2 past it. Reading the
        // limit from the breaker keeps this true when it is tuned.
        _f.RunRealSeconds(idle - 0.5f);
        Assert.False(brain.aimAtOpponent);
        _f.RunRealSeconds(0.7f);
        Assert.True(brain.aimAtOpponent);
        Assert.Same(_f.Player.hips, brain.opponent);

        // One push counts as playing again; two steps are allowed before the opponent must have
        // let go.
        _f.Player.sword!.MoveDirection(1);
        _f.Game.Host.Step();
        _f.Game.Host.Step();
        Assert.False(brain.aimAtOpponent);
    }

    /// <summary>
    /// The sign of the gap says where the player is, and its size whether there is room. The same
    /// gap of 1.2 is far enough for size 1, which pushes toward (1), but too near for size 2, which
    /// backs off (-1).
    /// </summary>
    [Theory]
    // player's hips to the opponent's on X, the opponent's size → the side an aiming opponent pushes to
    [InlineData(2f, 1f, 1)]      // out of reach: toward
    [InlineData(-2f, 1f, -1)]
    [InlineData(0.5f, 1f, -1)]   // on top of the player: back off to make room for a swing
    [InlineData(-0.5f, 1f, 1)]
    [InlineData(1.2f, 2f, -1)]   // a boss needs more room
    [InlineData(1.2f, 1f, 1)]
    public void An_aiming_opponent_goes_for_the_player_but_backs_off_when_too_near_to_swing(float gap, float scale, int side)
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        var brain = _f.Opponent.enemyBrain!;
        brain.opponent = _f.Player.hips;
        _f.Opponent.player!.Transform.LocalScale = new Vector3(scale);
        var at = _f.Opponent.hips!.Position;
        // The hips are moved last, with no step before AimSide, so physics cannot change the gap
        // being tested.
        _f.Player.hips!.Position = at + new Vector3(gap, 0f, 0f);

        Assert.Equal(side, brain.AimSide());
    }
}
