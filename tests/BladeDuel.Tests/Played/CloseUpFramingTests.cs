using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Played;

/// <summary>A hit's close-up, played on real levels: the player's own fighter and its name tag stay in the picture.</summary>
public class CloseUpFramingTests
{
    // Ordinary levels of several arenas and sizes, and two bosses (bigger rivals that stand further off).
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(15)]
    [InlineData(18)]
    public void The_players_fighter_stays_in_view_through_every_close_up(int level)
    {
        using var g = new PlayedGame($"{{\"FinishTutorial\": 1, \"Level\": {level}}}");
        var fm = FightManager.Instance!;
        g.Tap(new Vector2(270, 620));
        Assert.True(g.Until(() => g.Game.state == EGameState.Fight && fm.fighters[0].sword is { Enabled: true }, 5f), "no fight");
        var mine = fm.fighters[0];
        var rival = fm.fighters[1];
        var cam = Camera.main!;
        int closeUps = 0;
        // The rival's limb furthest from the player turns the close-up away from the player the most; the last hit kills,
        // and the camera then stays in the close-up.
        while (!rival.player!.Dead())
        {
            Assert.True(g.Until(() => !fm.fightOver, 6f), "the last hit never ended");
            var far = rival.RBs.OrderByDescending(rb => Vector3.Distance(rb.Transform.Position, mine.hips!.Position)).First().Transform;
            fm.PlayerHitEvent.Invoke(EPlayer.Player1, far, EPlayer.Player2);
            g.Seconds(0.7f);   // the move in takes 0.5 s of real time
            closeUps++;
            foreach (var (what, point) in PlayersPoints(mine))
            {
                var p = cam.WorldToScreenPoint(point);
                Assert.True(p.Z > 0f && p.X >= 0f && p.X <= cam.pixelWidth && p.Y >= 0f && p.Y <= cam.pixelHeight,
                    $"level {level}, close-up {closeUps}: the player's {what} is out of the picture at {p}");
            }
        }
        Assert.True(closeUps >= 2);
    }

    // Every body part's centre, and the point the name tag hangs from.
    private static IEnumerable<(string, Vector3)> PlayersPoints(FightManager.FighterData mine)
    {
        foreach (var rb in mine.RBs) yield return (rb.GameObject.Name, rb.Transform.Position);
        yield return ("name tag", mine.hips!.Position + HudTemplates.NameLabelOffset);
    }
}
