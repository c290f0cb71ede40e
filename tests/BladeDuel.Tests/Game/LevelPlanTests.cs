/*
 * Checks that a level's plan is settled once and shared by the managers of a fight. The first test
 * loads the real fight scene and compares the plan with what the game, level and fight managers
 * and the score boards show. The others use a plan or a level manager alone to pin the order: the
 * dressing is drawn exactly once, before anything reads it, and a plan must be set before the
 * manager starts.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

public class LevelPlanTests : IDisposable
{
    private readonly GameFixture _f = new(registerScenes: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_fight_scene_reads_the_level_once_and_every_manager_plays_that_plan()
    {
        // The fixture was told not to register scenes, so the real scene content can be used here.
        SceneContent.RegisterAll();
        SavedState.Level = 7;
        SceneManager.LoadScene(Scenes.Fight);
        // A write after the load (a cheat, another scene's leftovers) does not change the level being played.
        SavedState.Level = 40;
        _f.Host.Step();

        var gm = GameObject.FindObjectOfType<GameManager>()!;
        var lm = GameObject.FindObjectOfType<LevelManager>()!;
        var plan = gm.plan!;
        // The same object and not an equal one: two plans could drift apart once one of them draws
        // its dressing.
        Assert.Same(plan, lm.plan);
        Assert.Equal(7, plan.Level);
        Assert.Equal(7, gm.Level);
        Assert.Same(gm.levelList.GetLevelData(7), gm.CurrentLevelData);
        Assert.Same(plan.Data, gm.CurrentLevelData);
        Assert.Equal(plan.VariationId, lm.variationId);
        Assert.Equal(ArenaTemplates.All[plan.ArenaIndex].Name, lm.arena!.Name);
        var fm = GameObject.FindObjectOfType<FightManager>()!;
        Assert.Equal(plan.HitsToKill, fm.hitsToKill);
        // The score boards count the same level's hits: ours to win, the opponent's to beat us.
        int Pips(string board) => Runtime.Current.Objects.Count(o => o.Name.StartsWith("Pip") && o.ActiveSelf && o.Transform.Parent?.Name == board);
        Assert.Equal(plan.HitsToKill, Pips("PlayerScoreBoard"));
        // The opponent's board shows at most 8 pips, however many hits the player may take.
        Assert.Equal(Math.Min(plan.HitsToKillPlayer, 8), Pips("OpponentScoreBoard"));
    }

    [Fact]
    public void The_dressing_is_drawn_once_and_not_read_before_it()
    {
        var plan = new LevelPlan(3, new LevelList.Level());
        Assert.Throws<InvalidOperationException>(() => plan.VariationId);
        var dressing = new LevelPlan.Dressing(VariationId: 0, RandomiseVariation: true, VariationCount: 2, RandomSeed: 4,
            SpawnArena: true, ArenaCount: 0, RandomArenaCount: 0);
        plan.DrawDressing(dressing);
        // The seed is RandomSeed 4 plus level 3, so 7.
        Assert.Equal(new RandomSource(7).Range(0, 2), plan.VariationId);
        Assert.Equal(-1, plan.ArenaIndex); // no arenas to build
        // A second draw could change the look of a level already built, so it throws even with the
        // same values.
        Assert.Throws<InvalidOperationException>(() => plan.DrawDressing(dressing));
    }

    [Fact]
    public void A_level_manager_without_a_plan_refuses_to_start()
    {
        var lm = new GameObject("LevelManager").AddComponent<LevelManager>();
        // Start is called directly so that the exception reaches the test.
        Assert.Throws<InvalidOperationException>(() => lm.Start());
    }
}
