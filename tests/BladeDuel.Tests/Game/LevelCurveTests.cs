/*
 * Checks that generated levels are as hard as the difficulty curve asks. It first pins the two
 * formulas, the chance to win from a share of hits and the straight-line curve, on small numbers.
 * Then it walks the game's real table from its first generated level to 300, works out each
 * level's chance from its body, sword and arena, and compares that with the target.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>Generated levels set both sides' hits from where the level stands on the difficulty curve.</summary>
public class LevelCurveTests
{
    /// <summary>
    /// For 0.3 with 1 and 2 hits: 0.3 + 0.7 × 0.3 = 0.51. For 0.5 with 2 and 4, at least two of
    /// five must land: 1 - 6/32 = 0.8125.
    /// </summary>
    [Theory]
    // share of hits landed, hits to land, hits that may be taken → chance to win
    [InlineData(0.5f, 1, 1, 0.5)]
    [InlineData(0.5f, 3, 3, 0.5)]
    [InlineData(0.6f, 2, 1, 0.36)]
    [InlineData(0.3f, 1, 2, 0.51)]      // land first, or take one and land the next
    [InlineData(0.5f, 2, 4, 0.8125)]    // two of the first five
    public void The_win_chance_is_that_of_landing_the_hits_before_taking_the_others(float edge, int hits, int playerHits, double chance) =>
        Assert.Equal(chance, LevelList.WinChance(edge, hits, playerHits), 4);

    [Fact]
    public void The_curve_runs_straight_between_its_points_and_holds_flat_outside_them()
    {
        var list = new LevelList();
        list.generationCurve.Add(new LevelList.CurvePoint(20, 0.7f, 0.6f));
        list.generationCurve.Add(new LevelList.CurvePoint(40, 0.5f, 0.4f));
        // Level 30 lies halfway from 0.7 to 0.5, so 0.6; boss level 35 lies three quarters from
        // 0.6 to 0.4, so 0.45. Levels 5 and 300 take the nearest end point.
        foreach (var (level, boss, target) in new[] { (5, false, 0.7f), (20, true, 0.6f), (30, false, 0.6f), (35, true, 0.45f), (40, false, 0.5f), (300, true, 0.4f) })
            Assert.Equal(target, list.Target(level, boss), 4);
    }

    [Fact]
    public void Every_generated_level_of_the_game_is_set_for_its_place_on_the_curve()
    {
        Log.WriteToStderr = false;
        var table = LevelTable.Create();
        int first = table.levels.Count + 1;
        for (int n = first; n <= 300; n++)
        {
            var level = table.GetLevelData(n);
            int body = table.generationPlayerPrefabs.IndexOf(level.enemyPlayerPrefab!);
            int sword = table.generationSwordPrefabs.IndexOf(level.enemySwordPrefab!);
            int arena = table.generationArenaIndices.IndexOf(level.overrideArenaIndex);
            // An arena that is not in the pool has index -1 and adds nothing to the share.
            float stage = table.PairEdge(body, sword) + (arena >= 0 ? table.generationArenaEdge[arena] : 0f);
            Assert.True(stage >= table.generationMinEdge, $"level {n}: body {body}, sword {sword}, arena {arena} leave the player too little");
            // A boss has its own share for the pair, and the arena's part is not added to it.
            float edge = level.isBoss ? table.BossEdge(body, sword) : stage;
            double chance = LevelList.WinChance(edge, level.hitsToKill, level.hitsToKillPlayer);
            float target = table.Target(n, level.isBoss);
            // Hits are whole numbers, so the target can only be met roughly; 0.1 either way is
            // allowed.
            Assert.True(Math.Abs(chance - target) <= 0.1, $"level {n}: {level.hitsToKill} against {level.hitsToKillPlayer} hits at a share of {edge:0.00} wins {chance:0.00}, not about {target:0.00}");
            Assert.InRange(level.hitsToKill, 2, 7);
            Assert.InRange(level.hitsToKillPlayer, 2, table.generationMaxPlayerHits);
            Assert.True(level.hitsToKill + level.hitsToKillPlayer <= (level.isBoss ? table.generationBossMaxTotalHits : table.generationMaxTotalHits),
                $"level {n} needs too many hits");
            Assert.Equal(n % 5 == 0, level.isBoss);
            if (level.isBoss) Assert.Contains(body, table.generationBossBodies);
        }
    }
}
