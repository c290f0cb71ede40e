/*
 * Checks how a level manager dresses a level: the colour variation, the arena it builds, the cheat
 * colour and the transition to another scene. The helpers build small arenas and a manager whose
 * plan is made from the saved level, so a test sets that level before calling them. Stepping the
 * host then starts the manager, and the tests read materials and names from what it built.
 * Expected draws are repeated with a second random source on the same seed.
 */
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Game;

public class LevelManagerTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A map needs two material slots, floor first and background second, and the manager fills
    /// them. The tags let it tell maps from walls.
    /// </summary>
    private static Prefab Arena(string name) => new(name, go =>
    {
        var map = new GameObject("Map") { Tag = "Map" };
        map.Transform.SetParent(go.Transform, false);
        map.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(System.Numerics.Vector3.One);
        map.AddComponent<MeshRenderer>().materials = new[] { new Material("f"), new Material("b") };
        var wall = new GameObject("Wall") { Tag = "Wall" };
        wall.Transform.SetParent(go.Transform, false);
        wall.AddComponent<MeshRenderer>().materials = new[] { new Material("w") };
    });

    private static LevelManager Manager(int variations, int arenas = 3, bool randomise = true, int seed = 0, LevelList? levels = null)
    {
        var lm = new GameObject("LevelManager").AddComponent<LevelManager>();
        // The plan is fixed here from the saved level, so a level written afterwards is not the
        // one played.
        lm.plan = LevelPlan.ForSavedLevel(levels);
        lm.arenas = Enumerable.Range(0, arenas).Select(i => Arena("Arena" + i)).ToArray();
        lm.floorMaterials = Enumerable.Range(0, variations).Select(i => new Material("floor" + i)).ToArray();
        lm.backgroundColors = Enumerable.Range(0, variations).Select(i => new Material("back" + i)).ToArray();
        lm.enemyColors = Enumerable.Range(0, variations).Select(i => new Color(i / 10f, 0, 0)).ToArray();
        lm.randomiseVariation = randomise;
        lm.randomSeed = seed;
        return lm;
    }

    [Fact]
    public void The_same_level_always_gets_the_variation_drawn_from_its_seed()
    {
        SavedState.Level = 7;
        var lm = Manager(variations: 4, seed: 10);
        _f.Host.Step();
        // The seed is the manager's 10 plus level 7, so 17, and the same level looks the same on
        // each visit.
        var expected = new RandomSource(17).Range(0, 4);
        Assert.Equal(expected, lm.variationId);
        Assert.Equal(lm.enemyColors[expected], lm.GetEnemyColor(false));
        var map = lm.arena!.Transform.Find("Map")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(new[] { "floor" + expected, "back" + expected }, map.materials.Select(m => m.Name));
        // Walls take the floor material of the first map.
        Assert.Equal("floor" + expected, lm.arena.Transform.Find("Wall")!.GameObject.GetComponent<MeshRenderer>()!.sharedMaterial!.Name);
    }

    [Fact]
    public void An_arena_override_wins_but_the_arena_draw_still_happens()
    {
        SavedState.Level = 1;
        var levels = new LevelList();
        levels.levels.Add(new LevelList.Level { overrideArenaIndex = 2 });
        TestScene.AddGameManager(levels: levels);
        var lm = Manager(variations: 4, randomise: false, levels: levels);
        // Seeded after the set-up and right before the step, so that the first number taken is the
        // manager's arena draw.
        Rand.Seed(5);
        var expected = new RandomSource(5);
        expected.Range(0, 3); // the arena draw that the override replaces
        int next = expected.Range(0, 1000);
        _f.Host.Step();
        Assert.Equal("Arena2", lm.arena!.Name);
        // Both sources must stand at the same place. If the override skipped its draw, later
        // random results would shift for levels that have one.
        Assert.Equal(next, Rand.Range(0, 1000));
    }

    [Theory]
    [InlineData(5, false)] // only 4 floor materials: the cheat colour has no effect
    [InlineData(2, true)]
    public void TheCheatColourAppliesOnlyWithinTheVariations(int mapColor, bool applied)
    {
        SavedState.Level = 3;
        var lm = Manager(variations: 4);
        _f.Host.Step();
        var map = lm.arena!.Transform.Find("Map")!.GameObject.GetComponent<MeshRenderer>()!;
        var before = map.materials[0].Name;
        // Written after the manager has started, so the change can only come from
        // UpdateLevelColors. Index 2 is within the four floors, while 5 is outside and keeps the
        // drawn one.
        SavedState.MapColor = mapColor;
        lm.UpdateLevelColors(true);
        Assert.Equal(applied ? "floor" + mapColor : before, map.materials[0].Name);
    }

    [Fact]
    public void A_scene_change_closes_opens_and_removes_itself_on_real_time()
    {
        SceneManager.LoadScene(2);
        var lm = Manager(variations: 4);
        lm.screenTransition = ScreenTransition.Template;
        var warnings = new List<string>();
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { (level == LogLevel.Warning ? warnings : lines).Add(text); }
        // The log event outlives the test, so the handler is removed in the finally block even
        // when an assertion fails.
        Log.LineWritten += OnLine;
        try
        {
            Time.timeScale = 0.05f; // slow motion does not stretch the transition
            _f.Loads.Clear();
            lm.ChangeScene(3);
            lm.ChangeScene(1); // a second request spawns its own transition and loads its own scene
            // Closing: 0.125 s delay + 0.75 s; the loads come just after 0.875 s of real time.
            _f.Host.RunFrames(50);
            // At 60 frames a second, 50 frames are 0.83 s, just short of 0.875 s; 8 more make 0.97
            // s, just past it.
            Assert.Empty(_f.Loads);
            _f.Host.RunFrames(8);
            // Sorted because the two transitions finish together and their order is not part of
            // the rule.
            Assert.Equal(new[] { 1, 3 }, _f.Loads.OrderBy(x => x));
            // Opening: 0.25 s + 0.75 s more (1.875 s in all), then each transition destroys itself.
            _f.Host.RunFrames(50);
            // After 108 frames, 1.8 s, both are still opening; after 116 frames, 1.93 s, both must
            // be gone.
            Assert.Equal(2, GameObject.FindObjectsOfType<ScreenTransition>().Length);
            _f.Host.RunFrames(8);
            Assert.Empty(GameObject.FindObjectsOfType<ScreenTransition>());
            Assert.Equal(2, lines.Count(w => w == "DESTROY SCREEN TRANSITION"));
            Assert.Empty(warnings);   // an ordinary scene change is no warning
        }
        finally { Log.LineWritten -= OnLine; }
    }
}
