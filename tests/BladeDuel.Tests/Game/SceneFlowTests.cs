using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

public class SceneFlowTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    // level, bonus levels on, bonus slot → slot in its run, the scene that plays it
    [Theory]
    [InlineData(1, false, 4, 1, Scenes.Tutorial)]
    [InlineData(2, false, 4, 2, Scenes.Fight)]
    [InlineData(4, false, 4, 4, Scenes.Fight)]   // bonus levels off: never the bonus scene
    [InlineData(4, true, 4, 4, Scenes.Bonus)]
    [InlineData(9, true, 4, 4, Scenes.Bonus)]
    [InlineData(5, true, 4, 5, Scenes.Fight)]
    [InlineData(6, true, 4, 1, Scenes.Fight)]    // slot 1 again, but only level 1 is the tutorial
    [InlineData(10, true, 5, 5, Scenes.Bonus)]
    [InlineData(1, true, 1, 1, Scenes.Tutorial)] // the tutorial comes before a bonus on slot 1
    [InlineData(6, true, 1, 1, Scenes.Bonus)]
    [InlineData(0, false, 4, 5, Scenes.Fight)]   // a damaged save still lands in a run
    public void EachLevelHasOneSlotAndOneScene(int level, bool bonusEnabled, int bonusSlot, int slot, int scene)
    {
        GlobalsManager.bonusLevelEnabled = bonusEnabled;
        GlobalsManager.bonusLevelNumber = bonusSlot;
        Assert.Equal(slot, SceneFlow.SlotOf(level));
        Assert.Equal(scene, SceneFlow.SceneOfLevel(level));
    }

    // The level number after a tutorial's "next level" doubles as a scene index; past the last scene it wraps.
    // level, scenes in the build, tutorial finished → scene
    [Theory]
    [InlineData(1, 4, false, 2)]
    [InlineData(2, 4, false, 3)]
    [InlineData(3, 4, false, 2)]  // next 4: 4 mod 3 + 1
    [InlineData(4, 4, true, 3)]
    [InlineData(5, 4, false, 1)]  // wraps onto the tutorial until it was finished
    [InlineData(5, 4, true, 2)]
    [InlineData(6, 4, true, 2)]   // next 7: 7 mod 3 + 1
    [InlineData(1, 1, false, 1)]  // a build of one scene stays on it
    [InlineData(7, 2, true, 2)]
    public void NextLevelSceneTable(int level, int sceneCount, bool tutorialFinished, int scene) =>
        Assert.Equal(scene, SceneFlow.NextLevelScene(level, sceneCount, tutorialFinished));

    // Launching on a level and arriving at it from a won level of the fight scene use one rule.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_and_the_win_flow_send_every_level_to_the_same_scene(bool bonusEnabled)
    {
        GlobalsManager.bonusLevelEnabled = bonusEnabled;
        GlobalsManager.bonusLevelNumber = 3;
        for (int level = 2; level <= 16; level++)
        {
            SceneManager.LoadScene(Scenes.Fight);
            SavedState.Level = level;
            var gm = TestScene.AddGameManager("gm");
            _f.Loads.Clear();
            gm.RepeatLevel(false);
            var fromWin = _f.Loads.ToArray();

            SceneManager.LoadScene(Scenes.StartUp);
            var preloader = new GameObject("Preloader").AddComponent<Preloader>();
            _f.Loads.Clear();
            // The scene door alone: the whole start-up would first copy the remote values over these switches.
            preloader.OpenFirstScene();
            Assert.Equal(fromWin, _f.Loads);
            Assert.Equal(new[] { SceneFlow.SceneOfLevel(level) }, fromWin);
        }
    }

    [Fact]
    public void The_last_level_of_every_run_is_the_generated_boss()
    {
        var table = new LevelList();
        table.generationPlayerPrefabs.Add(new Prefab("body", _ => { }));
        table.generationSwordPrefabs.Add(new Prefab("sword", _ => { }));
        for (int level = 1; level <= 30; level++)
            Assert.Equal(SceneFlow.SlotOf(level) == SceneFlow.LevelsPerRun, table.GetLevelData(level).isBoss);
    }
}
