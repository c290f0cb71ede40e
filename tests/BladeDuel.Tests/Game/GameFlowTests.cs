/*
 * Covers the rules that carry the game from one level to the next: which scene loads, how a win is
 * written to disk, how coins are spent, what is logged, and how a level's data is found. The flow
 * tests share one fixture per test, which records scene loads and owns the save directory. They
 * set the saved state first, then add a game manager and call it, and finally compare memory,
 * recorded loads or a freshly opened settings file. The level list tests need no fixture, since
 * the table works from its own fields and a seed.
 */
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Game;

public class GameFlowTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Up to 3 the next number is used as it is: level 1 gives 2, where 2 mod 3 + 1 would give 3.
    /// Past 3 it wraps, so level 4 gives 5 mod 3 + 1 = 3. Level 5 gives 6 mod 3 + 1 = 1, the
    /// tutorial, which becomes 2 once the tutorial is finished.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(3, 0, 2)]   // next 4: 4 mod 3 + 1
    [InlineData(5, 0, 1)]   // wraps onto the tutorial until it was finished
    [InlineData(5, 1, 2)]
    [InlineData(6, 1, 2)]   // next 7: 7 mod 3 + 1 = 2
    [InlineData(4, 1, 3)]
    public void NextLevelNumberWrapsOntoTheLevelScenes(int level, int finishedTutorial, int expected)
    {
        SavedState.Level = level;
        SavedState.FinishTutorial = finishedTutorial;
        Assert.Equal(expected, GameManager.NextLevelNumber());
        // Asking for the number also advances the saved level, so a second call would give a
        // different answer.
        Assert.Equal(level + 1, SavedState.Level);
    }

    [Theory]
    [InlineData(4, true, false, 2, 3)]   // slot 4 with bonus levels on: the bonus scene
    [InlineData(9, true, false, 2, 3)]
    [InlineData(4, false, false, 2, 2)]  // bonus levels off: never
    [InlineData(5, true, false, 2, 2)]
    [InlineData(5, true, true, 3, 2)]    // from the bonus scene the next ordinary level loads the fight scene
    [InlineData(7, true, false, 1, 1)]   // otherwise the active scene again
    public void RepeatLevelChoosesTheBonusOrTheFightScene(int level, bool bonusEnabled, bool inBonusScene, int activeScene, int expectedScene)
    {
        GlobalsManager.bonusLevelEnabled = bonusEnabled;
        // With the bonus number at 4, levels 4 and 9 land on the bonus slot while 5 and 7 do not.
        GlobalsManager.bonusLevelNumber = 4;
        SceneManager.LoadScene(activeScene);
        SavedState.Level = level;
        var gm = TestScene.AddGameManager("gm");
        gm.bonusLevel = inBonusScene;
        // Setting the active scene is a load too, so the record is emptied to leave only what
        // RepeatLevel requests.
        _f.Loads.Clear();
        gm.RepeatLevel(false);
        Assert.Equal(new[] { expectedScene }, _f.Loads);
        Assert.Equal(level, SavedState.Level);
    }

    [Fact]
    public void Repeat_level_with_increment_saves_the_next_number_first()
    {
        GlobalsManager.bonusLevelEnabled = true;
        SceneManager.LoadScene(2);
        SavedState.Level = 3;
        var gm = TestScene.AddGameManager("gm");
        _f.Loads.Clear();
        gm.RepeatLevel(true);
        // Level 3 becomes 4 before the scene is chosen, which is why the bonus scene 3 loads.
        // Choosing first would have looked at level 3 and stayed in the fight scene.
        Assert.Equal(4, SavedState.Level);
        Assert.Equal(new[] { 3 }, _f.Loads);
    }

    [Fact]
    public void The_level_counter_stops_at_the_largest_number()
    {
        SceneManager.LoadScene(2);
        SavedState.Level = int.MaxValue;
        var gm = TestScene.AddGameManager("gm");
        // One more than int.MaxValue would wrap to a negative level, so both ways of counting up
        // must leave the number where it is.
        gm.IncrementLevelCounter();
        Assert.Equal(int.MaxValue, SavedState.Level);
        gm.RepeatLevel(true);
        Assert.Equal(int.MaxValue, SavedState.Level);
    }

    /// <summary>
    /// Opens a second store on the same file, so it sees only what was flushed and not the values
    /// the running game holds in memory.
    /// </summary>
    private static (int Level, int Coins) OnDisk(string dir)
    {
        var disk = new SettingsStore(Path.Combine(dir, "settings.json"), SaveKeys.Rules);
        return (disk.GetInt(SaveKeys.Level, 1), disk.GetInt(SaveKeys.Coins));
    }

    [Fact]
    public void A_win_books_coins_and_level_in_one_flush()
    {
        SceneManager.LoadScene(2);
        SavedState.Level = 6;
        SavedState.Coins = 40;
        SavedState.CoinsEarnedInRound = 15;
        var gm = TestScene.AddGameManager("gm");
        gm.coins = 40;
        // The moment the coins change in memory stands for a kill: nothing of the win may be on disk yet.
        var seenMidway = new List<(int, int)>();
        gm.coinAmountChangeEvent.AddListener(_ => seenMidway.Add(OnDisk(_f.Dir)));

        gm.BookWin(100, alsoSave: () => seenMidway.Add(OnDisk(_f.Dir)));

        // One entry comes from the coin event and one from the alsoSave callback. Both still show
        // the old pair, so the flush must come after both.
        Assert.Equal(new[] { (6, 40), (6, 40) }, seenMidway);
        Assert.Equal((7, 140), OnDisk(_f.Dir));
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, new SettingsStore(Path.Combine(_f.Dir, "settings.json")).GetInt(SaveKeys.CoinsEarnedInRound, -1));
        Assert.False(SettingsStore.Current!.HasUnsavedChanges);
    }

    [Fact]
    public void A_win_that_fails_half_way_books_nothing()
    {
        SceneManager.LoadScene(2);
        SavedState.Level = 6;
        SavedState.Coins = 40;
        var gm = TestScene.AddGameManager("gm");
        gm.coins = 40;

        // The callback runs before the flush, so its exception leaves the file untouched. The
        // level and coins in memory must be put back as well, or the next flush would save half a
        // win.
        Assert.Throws<InvalidOperationException>(() => gm.BookWin(100, alsoSave: () => throw new InvalidOperationException("stop")));

        Assert.Equal((6, 40), OnDisk(_f.Dir));
        Assert.Equal(6, SavedState.Level);
        Assert.Equal(40, SavedState.Coins);
    }

    /// <summary>
    /// Taking -50 from 300 by plain subtraction would give 350, and int.MinValue would overflow, so
    /// a negative amount counts as nothing. Amounts above the balance end at 0, in the manager and
    /// in the saved state alike.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 0)]
    [InlineData(300, 100, 200)]
    [InlineData(300, -50, 300)] // a negative amount never raises the balance
    [InlineData(300, int.MinValue, 300)]
    [InlineData(300, int.MaxValue, 0)]
    [InlineData(-20, 5, 0)]     // a balance gone negative somehow is not a crash
    public void SubtractCoinsNeverGoesBelowZeroNorRaises(int balance, int amount, int expected)
    {
        var gm = TestScene.AddGameManager("gm");
        gm.coins = balance;
        gm.SubtractCoins(amount);
        Assert.Equal(expected, gm.coins);
        Assert.Equal(expected, SavedState.Coins);
    }

    /// <summary>
    /// Level 50 is both the upper edge and a tenth. 51 and 59 are neither, and 60 reports again as
    /// a multiple of ten.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(50, true)]
    [InlineData(51, false)]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Win_reports_to_the_second_service_below_fifty_and_every_tenth(int level, bool reported)
    {
        var gm = TestScene.AddGameManager("gm");
        gm.Level = level;
        gm.ShowWinScreen();
        var lines = AnalyticsLog.Lines;
        // The ordinary completion line is expected at each of these levels; only the second line
        // depends on the level number.
        Assert.Contains(lines, l => l.Contains($"\"name\":\"level_{level}\"") && l.Contains("Complete"));
        Assert.Equal(reported, lines.Any(l => l.Contains($"\"name\":\"level_complete_{level}\"") && l.Contains("\"is_fail\":0")));
    }
}

public class LevelListTests
{
    /// <summary>
    /// Authored levels carry 100 + index as their hits, so a result reveals which entry it came
    /// from. The three pools differ in size, so a draw made with the wrong pool's bound shows up.
    /// </summary>
    private static LevelList Table(int authored, float skinChance = 0f)
    {
        var list = new LevelList { generationSkinChance = skinChance, generationSeed = 3 };
        for (int i = 0; i < authored; i++) list.levels.Add(new LevelList.Level { hitsToKill = 100 + i });
        for (int i = 0; i < 3; i++) list.generationPlayerPrefabs.Add(new Prefab("body" + i, _ => { }));
        for (int i = 0; i < 4; i++) list.generationSwordPrefabs.Add(new Prefab("sword" + i, _ => { }));
        for (int i = 0; i < 2; i++) list.generationSkinMeshes.Add(new Mesh { Name = "skin" + i });
        return list;
    }

    [Theory]
    [InlineData(12, 12, 111)]
    [InlineData(12, 1, 100)]
    [InlineData(12, 0, 100)]
    [InlineData(12, -3, 100)]
    public void Authored_levels_come_first_and_low_numbers_give_the_first(int authored, int number, int expectedHits)
    {
        var table = Table(authored);
        Assert.Equal(expectedHits, table.GetLevelData(number).hitsToKill);
        // Level 12 is entry 11 with 111 hits, and numbers below 1 give entry 0. The table hands
        // out the stored object itself, so changing the result changes the table.
        Assert.Same(table.levels[expectedHits - 100], table.GetLevelData(number));
    }

    [Fact]
    public void Generated_levels_follow_the_draw_order_of_the_seeded_generator()
    {
        var table = Table(12, skinChance: 0.5f);
        foreach (int n in new[] { 13, 14, 27 })
        {
            // The generator is seeded with level number plus generationSeed, here n + 3. Body,
            // sword and skin roll are drawn in that order; swapping or adding a draw would change
            // the generated levels.
            var r = new SubtractiveRandom(n + 3);
            int body = r.Below(3), sword = r.Below(4), roll = r.Below(100);
            var level = table.GetLevelData(n);
            Assert.Equal("body" + body, level.enemyPlayerPrefab!.Name);
            Assert.Equal("sword" + sword, level.enemySwordPrefab!.Name);
            // The mesh is drawn only when the roll falls below 50, the 0.5 chance in percent.
            Assert.Equal(roll < 50 ? "skin" + r.Below(2) : null, level.enemyMesh?.Name);
            Assert.Equal(4, level.hitsToKill);
        }
        var a = table.GetLevelData(14);
        var b = table.GetLevelData(14);
        // Each call builds a new level with the same content, unlike authored levels.
        Assert.NotSame(a, b);
        Assert.Equal((a.enemyPlayerPrefab, a.enemySwordPrefab, a.enemyMesh), (b.enemyPlayerPrefab, b.enemySwordPrefab, b.enemyMesh));
    }

    [Theory]
    [InlineData(15, true, 2f, 7)]
    [InlineData(16, false, 1f, 4)]
    [InlineData(20, true, 2f, 7)]
    public void Every_fifth_generated_level_is_a_boss(int number, bool boss, float scale, int hits)
    {
        // Bosses go by the level number itself and not by distance from the first generated level:
        // after 12 authored levels the first boss is 15, not 17.
        var level = Table(12).GetLevelData(number);
        Assert.Equal((boss, scale, hits, 1f, 8, -1, false),
            (level.isBoss, level.enemyPlayerScale, level.hitsToKill, level.enemySwordScale, level.hitsToKillPlayer, level.overrideArenaIndex, level.isBonusLevel));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Skin_chance_zero_never_and_one_always(float chance, bool skinned)
    {
        var table = Table(0, chance);
        // With no authored levels, level 1 is already generated. The roll runs from 0 to 99, so a
        // limit of 0 never matches and a limit of 100 always does.
        for (int n = 1; n < 60; n++) Assert.Equal(skinned, table.GetLevelData(n).enemyMesh is not null);
    }

    [Fact]
    public void An_empty_pool_is_reported_not_thrown()
    {
        Log.WriteToStderr = false;
        var table = new LevelList();
        var level = table.GetLevelData(1);
        Assert.Null(level.enemyPlayerPrefab);
        // Empty pools leave the prefab null but the rest of the level is still filled in, so
        // callers must cope with a null prefab.
        Assert.Equal(4, level.hitsToKill);
    }
}
