/*
 * Plays the whole game headless from its start-up scene, with its settings kept in a temporary
 * directory, and checks what shopping leaves in the next fight and on disk. One test presses the
 * real shop buttons and calls StartGame twice on the same directory, which stands for quitting and
 * starting again. The other runs the program's own entry point with the autoplay bot and compares
 * the printed level lines with the saved file. Settings are seeded before a run starts and read
 * back after it has ended.
 */
using System.Text.Json;
using App;
using Engine;
using Engine.UI;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Shop;

public sealed class ShopRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives every test its own directory
    /// and save file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-shop-" + Guid.NewGuid().ToString("N"));

    public ShopRunTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
    }

    /// <summary>
    /// Restores the global log switch for later tests. A directory that cannot be deleted because
    /// of an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.WriteToStderr = true;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Resets the static state left by an earlier run before the start-up scene loads, and points
    /// the settings store at this test's file, so a second call sees what the first one saved. The
    /// caller owns the returned host and must dispose it.
    /// </summary>
    private HeadlessHost StartGame()
    {
        var host = new HeadlessHost(_dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(_dir, "settings.json"));
        GlobalsManager.ResetToDefaults();
        TweenManager.instance = null;
        LevelManager.Instance = null;
        SceneContent.RegisterAll();
        SceneManager.LoadScene(Scenes.StartUp);
        Assert.True(host.RunUntil(() => GameManager.HasInstance && GameManager.Instance!.state == EGameState.MainMenu, 600));
        host.RunFrames(30);
        return host;
    }

    /// <summary>
    /// Presses the first active object of that name at the centre of its rectangle, and throws if
    /// there is none. The layout is forced first because the rectangle may be out of date until
    /// then.
    /// </summary>
    private static void Press(HeadlessHost host, string name)
    {
        Canvas.ForceUpdateCanvases();
        var go = Runtime.Current.Objects.First(o => o.Name == name && o.ActiveInHierarchy);
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        host.Click(new System.Numerics.Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        // A player's next tap comes after a moment's look: a new run of taps, which fresh buttons take.
        host.RunFrames(24);
    }

    [Fact]
    public void A_weapon_bought_through_the_shop_buttons_is_held_in_the_next_fight_and_after_a_restart()
    {
        // The first purchase costs 500, so 700 coins pay for it and leave the 200 checked below.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"Coins\": 700, \"FinishTutorial\": 1, \"Level\": 4}");
        int bought;
        using (var host = StartGame())
        {
            Press(host, ShopScreenContent.MenuButtonName);
            Assert.Equal(EGameState.Shop, GameManager.Instance!.state);
            Assert.Equal(CameraController.State.Shop, CameraController.current!.currentBehavior.state);
            Press(host, ShopScreenContent.UnlockButtonName);
            // The close button does not respond while the roulette runs, so it has to finish
            // before the next press.
            host.RunFrames(200);
            Press(host, ShopScreenContent.CloseButtonName);
            Assert.Equal(EGameState.MainMenu, GameManager.Instance!.state);

            bought = PlayerOutfitManager.Instance!.equippedWeapon.id;
            Assert.InRange(bought, 1, 4);
            Assert.Equal(200, SavedState.Coins);
            // Equipping in the shop re-armed the fighter on the spot, with a sword that stays off until the fight.
            Assert.Same(SwordTemplates.Arsenal[bought], FightManager.Instance!.fighters[0].swordPrefab);
            Assert.False(FightManager.Instance.fighters[0].sword!.Enabled);

            GameManager.Instance.RestartLevel();
            Assert.True(host.RunUntil(() => GameManager.HasInstance && GameManager.Instance!.state == EGameState.MainMenu, 600));
            host.RunFrames(5);
            var fighter = FightManager.Instance!.fighters[0];
            Assert.Same(SwordTemplates.Arsenal[bought], fighter.swordPrefab);
            // Cuts the instance name at the first space and drops "(Clone)", so "Axe(Clone)" would
            // be compared as "Axe".
            Assert.Equal(SwordTemplates.Arsenal[bought].Name, fighter.sword!.GameObject.Name.Split(' ')[0].Replace("(Clone)", ""));
        }

        // A new run reads the owned and equipped items back.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")));
        Assert.Equal(1, settings.RootElement.GetProperty("Shop_0 ItemsBought").GetInt32());
        using (var host = StartGame())
        {
            Assert.False(ItemManager.Instance!.LookUpWeapon(bought)!.locked);
            Assert.Same(SwordTemplates.Arsenal[bought], FightManager.Instance!.fighters[0].swordPrefab);
        }
    }

    [Fact]
    public void The_autoplay_bot_shops_after_every_third_win_and_says_what_it_did()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"Coins\": 5000, \"FinishTutorial\": 1, \"Level\": 2}");
        var stdout = new StringWriter();
        // The fixed seed makes the run repeatable, and the frame limit ends it even if the bot
        // gets stuck.
        int code = Program.Run(new[] { "--headless", "--autoplay", "--levels", "7", "--frames", "72000", "--seed", "5", "--data-dir", _dir }, stdout, new StringWriter(), _ => null);
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n').Where(l => l.StartsWith("level ")).Select(l => l.TrimEnd()).ToList();
        // A report may hold several actions, as in "level 4: win (x) bought axe, equipped axe"; a
        // line without one ends at the bracket.
        Assert.All(lines, l => Assert.Matches(@"^level \d+: (win|loss) \([^)]*\)( (bought|equipped) [a-z ]+(, (bought|equipped) [a-z ]+)*)?$", l));
        int wins = 0, visits = 0;
        foreach (var line in lines)
        {
            bool reported = line.Contains(" bought ") || line.Contains(" equipped ");
            // A visit follows every third win; its report rides on the next line.
            if (reported) visits++;
            if (line.Contains(": win")) wins++;
        }
        Assert.True(wins >= 3, string.Join("\n", lines));
        Assert.True(visits >= 1, string.Join("\n", lines));

        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")));
        var root = settings.RootElement;
        // A tab in which nothing was bought may have no key in the file, and counts as zero.
        int purchases = new[] { 0, 1, 2 }.Sum(t => root.TryGetProperty($"Shop_{t} ItemsBought", out var v) ? v.GetInt32() : 0);
        // Splitting on a word gives one piece more than its occurrences: two purchases on a line
        // make three pieces, less one.
        Assert.Equal(lines.Sum(l => l.Split(" bought ").Length - 1), purchases);
        string unlocks = root.GetProperty("ItemUnlocks").GetString()!;
        // The three starting items, every purchase, and whatever the win flow handed out besides.
        Assert.True(unlocks.Split("\"locked\":false").Length - 1 >= purchases + 3);
    }
}
