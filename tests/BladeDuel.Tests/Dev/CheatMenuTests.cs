/*
 * Exercises the cheat menu from the press that opens it to the values it saves: the code prompt,
 * the level jumps, the stored switches and the player cheats on its panel. The constructor enters
 * scene 2, builds a game manager and a menu, and puts the game in the Fight state, so a test
 * starts from a running fight. Tests then call the menu's methods or set its input fields
 * directly, and read back the active panel, the game state, the time scale and SavedState. The
 * one-press flag is static, so it has to be set before a menu is built and put back in Dispose.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Dev;

/// <summary>
/// xUnit makes a new instance for every test case, so the constructor and Dispose run around each
/// theory row too, and presses counted in one case do not carry into the next.
/// </summary>
public class CheatMenuTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    private readonly GameManager _gm;
    private readonly CheatMenu _menu;

    public CheatMenuTests()
    {
        // Most cases are the developer's run: one press opens the menu.
        CheatMenu.onePressToOpen = true;
        _f.Enter(2);
        _gm = TestScene.AddGameManager();
        var canvas = UI.CreateCanvas("Canvas");
        _menu = Runtime.Current.Construct(() => CheatContent.Build(canvas));
        // The first frame passes before the state is forced to Fight, so nothing the new objects
        // do in that frame can overwrite the state the tests expect Close to bring back.
        _f.Frames(1);
        _gm.state = EGameState.Fight;
    }

    public void Dispose()
    {
        // A static flag outlives this instance; left true, it would change how menus built by
        // later tests open.
        CheatMenu.onePressToOpen = false;
        _f.Dispose();
    }

    private bool CodeShown => _menu.cheatCodeMenu!.ActiveSelf;
    private bool CheatsShown => _menu.cheatsMenu!.ActiveSelf;

    [Fact]
    public void In_a_developers_run_one_press_opens_the_frozen_menu_and_close_brings_the_game_back()
    {
        _menu.TryOpenCheats();
        Assert.True(CheatsShown);
        // The developer's own menu marks no cheater.
        Assert.Equal((EGameState.Cheats, 0f, 0), (_gm.state, Time.timeScale, SavedState.Cheater));

        // Another press while open does not make "Cheats" the state to go back to.
        _menu.TryOpenCheats();
        _menu.Close();
        Assert.Equal((EGameState.Fight, 1f, false, false), (_gm.state, Time.timeScale, CheatsShown, CodeShown));
    }

    [Fact]
    public void An_instant_win_ends_the_fight_closes_the_menu_and_shows_the_win_panel()
    {
        // The menu was built in the constructor, before these two existed, so InstantWin cannot
        // rely on references taken when the menu was made.
        var fight = new GameObject("FightManager").AddComponent<FightManager>();
        var ui = UiContent.Build();
        _f.Frames(1);
        _menu.TryOpenCheats();

        _menu.InstantWin();

        // No hit behind the panel counts, so no lose screen can open over it.
        Assert.True(fight.fightOver);
        Assert.False(CheatsShown);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.screens.First(s => s.type == UIManager.ScreenType.Win).screen.ActiveSelf);
        // The end state is Finish, not the Fight that Close alone puts back, so the win has to
        // prevail over the restored state.
        Assert.Equal(EGameState.Finish, _gm.state);
    }

    [Fact]
    public void With_a_code_the_third_press_asks_for_it_and_only_the_right_code_opens_the_cheats()
    {
        // Setting a password on the finished menu is enough to raise the presses needed from one
        // to three, although the static flag is still true.
        _menu.password = "4321";
        _menu.TryOpenCheats();
        _menu.TryOpenCheats();
        Assert.False(CodeShown || CheatsShown);
        Assert.Equal(1f, Time.timeScale);
        _menu.TryOpenCheats();
        Assert.True(CodeShown);
        Assert.Equal((EGameState.Cheats, 0f, 0), (_gm.state, Time.timeScale, SavedState.Cheater));

        // A wrong code leaves the prompt up and the time scale at 0, so another try can follow
        // without pressing again.
        _menu._codeField!.text = "1234";
        _menu.CheckCode();
        Assert.True(CodeShown);
        Assert.False(CheatsShown);
        Assert.Equal(0f, Time.timeScale);

        _menu._codeField.text = "4321";
        _menu.CheckCode();
        Assert.True(CheatsShown);
        // The mark is set by the right code and not by seeing the prompt: it was still 0 when the
        // code panel opened above.
        Assert.Equal(1, SavedState.Cheater);
        _menu.Close();
        Assert.Equal(EGameState.Fight, _gm.state);
    }

    [Fact]
    public void A_known_cheater_skips_the_code()
    {
        _menu.password = "4321";
        SavedState.Cheater = 1;
        // Gives the full three presses, so what is shown is that a saved mark skips the code step,
        // not that fewer presses would do.
        for (int i = 0; i < 3; i++) _menu.TryOpenCheats();
        Assert.True(CheatsShown);
        Assert.False(CodeShown);
    }

    [Fact]
    public void A_press_is_forgotten_after_five_seconds_so_slow_presses_never_open_it()
    {
        _menu.password = "4321";
        _menu.TryOpenCheats();
        _menu.TryOpenCheats();
        // Waiting takes back one press, not the whole count: two presses and 5.1 seconds leave 1.
        // The next press makes 2, still too few, and the one after makes 3 and brings up the
        // prompt.
        _f.RunSeconds(5.1f);
        Assert.Equal(1, _menu._clicks);
        _menu.TryOpenCheats();
        Assert.False(CodeShown);
        _menu.TryOpenCheats();
        Assert.True(CodeShown);

        _menu.Close();
        // Four presses are one more than the menu needs, but with 5.1 seconds after each the count
        // does not build up to three.
        for (int i = 0; i < 4; i++)
        {
            _menu.TryOpenCheats();
            _f.RunSeconds(5.1f);
        }
        Assert.False(CodeShown);
    }

    /// <summary>
    /// The last row is beyond the int range (2,147,483,647), so an overflowing number has to be
    /// refused like text, without throwing or wrapping round to some other level.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void Going_to_a_level_that_is_not_a_whole_number_above_zero_does_nothing(string typed)
    {
        // Level 4 is none of the typed values, so finding it unchanged shows that the input was
        // refused and not replaced by a default.
        SavedState.Level = 4;
        _menu.LevelField!.text = typed;
        _menu.GoToLevel();
        _f.Frames(1);
        Assert.Equal(4, SavedState.Level);
        Assert.Empty(_f.Loads);
    }

    [Fact]
    public void Going_to_a_level_stores_it_and_reloads_the_scene_and_the_boss_button_plays_level_five()
    {
        _menu.LevelField!.text = "12";
        _menu.GoToLevel();
        Assert.Equal(12, SavedState.Level);
        // Loads records scene indices: the level number 12 goes to SavedState, while the scene
        // loaded is 2, the one the constructor entered.
        Assert.Equal(new[] { 2 }, _f.Loads);

        _menu.LoadBossLevel();
        Assert.Equal(5, SavedState.Level);
        Assert.Equal(new[] { 2, 2 }, _f.Loads);

        // This overload takes a scene index, not a level number: 3 turns up in Loads as 3. The
        // indices 9 and -1 are refused, which leaves the two earlier loads as they were.
        _menu.GoToLevel(9);
        _menu.GoToLevel(-1);
        Assert.Equal(2, _f.Loads.Count);
        _menu.GoToLevel(3);
        Assert.Equal(3, _f.Loads[^1]);
    }

    /// <summary>
    /// Rows come from the menu's own switch table, so a switch added there is tested without
    /// touching this class. MemberData needs the source to be public and static.
    /// </summary>
    public static IEnumerable<object[]> SwitchKeys() => CheatContent.Switches.Select(s => new object[] { s.Key, s.Default });

    [Theory]
    [MemberData(nameof(SwitchKeys))]
    public void Each_switch_is_stored_before_it_is_announced(string key, int defaultValue)
    {
        _menu.TryOpenCheats();
        // Single also requires that no two toggles on the panel share a setting name.
        var toggle = _menu.cheatsMenu!.GetComponentsInChildren<ToggleButton>(true).Single(t => t.settingName == key);
        var sw = toggle.GetComponent<Toggle>()!;
        Assert.Equal(defaultValue == 1, sw.isOn);
        var heard = new List<(string, bool, int)>();
        // The listener reads the store at the moment it is called. If the event came before the
        // save, the third value would be the old one, or -1 for a key not stored yet.
        _menu.ToggleChangeEvent.AddListener((name, value) => heard.Add((name, value, SettingsStore.Current!.GetInt(name, -1))));

        // Flipping works for either default: a switch that starts on must announce false and store
        // 0, one that starts off must announce true and store 1. The list must hold exactly one
        // entry, so a double announcement fails.
        sw.isOn = !sw.isOn;
        int now = sw.isOn ? 1 : 0;
        Assert.Equal(new[] { (key, sw.isOn, now) }, heard);
        // A second store opened on the same file shows that the value reached the disk and not
        // only the store in memory.
        Assert.Equal(now, new SettingsStore(Path.Combine(_f.Dir, "settings.json")).GetInt(key, -1));
    }

    [Fact]
    public void The_switches_reach_the_scene_name_tags_interface_and_green_screen()
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var tag = HudTemplates.NameLabel!.Instantiate();
        // Hidden first, so that the event has to switch the tag on for the check to pass.
        tag.SetActive(false);
        var board = new GameObject("Board");
        board.AddComponent<ScoreBoard>();
        _menu.ToggleChangeEvent.Invoke(SaveKeys.GamerTags, true);
        Assert.True(tag.ActiveSelf);

        _menu.ToggleChangeEvent.Invoke(SaveKeys.UI, false);
        Assert.False(cam.SeesLayer(GameLayers.ToggleableUI));
        Assert.False(board.ActiveSelf);
        _menu.ToggleChangeEvent.Invoke(SaveKeys.UI, true);
        Assert.True(cam.SeesLayer(GameLayers.ToggleableUI));
        Assert.True(board.ActiveSelf);

        static int Screens() => Runtime.Current.Objects.Count(o => !o.IsDestroyed && o.CompareTag(ToggleGreenScreen.GreenScreenTag));
        _menu.ToggleChangeEvent.Invoke(SaveKeys.GreenScreen, true);
        Assert.Equal(0, Screens());  // the store still says off
        // Turning the screen on needs both the event and the saved setting. With the setting on,
        // two events in a row must still leave one screen.
        SavedState.GreenScreen = 1;
        _menu.ToggleChangeEvent.Invoke(SaveKeys.GreenScreen, true);
        _menu.ToggleChangeEvent.Invoke(SaveKeys.GreenScreen, true);
        Assert.Equal(1, Screens());
        // The saved setting is still 1 here, so an off event is enough by itself to remove the
        // screen. One frame passes before the count, which allows the removal to be deferred.
        _menu.ToggleChangeEvent.Invoke(SaveKeys.GreenScreen, false);
        _f.Frames(1);
        Assert.Equal(0, Screens());
    }

    [Fact]
    public void A_hidden_interface_keeps_the_floating_labels_out_of_the_picture()
    {
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var bar = HudTemplates.HpBar!.Instantiate();
        var entries = new List<UiElementEntry>();
        UiTraversal.Collect(entries);
        Assert.Contains(entries, e => e.Canvas.GameObject == bar);
        _menu.ToggleChangeEvent.Invoke(SaveKeys.UI, false);
        // The same list is passed again, so Collect must empty it first; a leftover entry for the
        // bar would fail the last check.
        UiTraversal.Collect(entries);
        Assert.DoesNotContain(entries, e => e.Canvas.GameObject == bar);
        // The camera is created for its place in the scene and is not read in this test; the
        // discard marks the variable as used.
        _ = cam;
    }

    /// <summary>
    /// A bare player body with one mesh, one material and no HP bar. Its 8 hits to kill are the
    /// value the tests expect back when a typed cheat does not apply.
    /// </summary>
    private Player SpawnPlayer()
    {
        var go = new GameObject("PlayerBody");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.materials = new[] { new Material("Body", Color.White) };
        var p = go.AddComponent<Player>();
        p.playerType = EPlayer.Player1;
        p._spawnHpBar = false;
        p.SetHitsToKill(8);
        return p;
    }

    /// <summary>
    /// Setting the text is enough; no confirm step follows. A usable number goes to both player and
    /// store. 0 and -2 clear the cheat: the store drops to 0 and the player keeps 8. The starting
    /// value 3 tells "cleared" (0) from "left alone" (3).
    /// </summary>
    [Theory]
    [InlineData("5", 5, 5)]
    [InlineData("0", 8, 0)]
    [InlineData("-2", 8, 0)]
    [InlineData("x", 8, 3)]  // not a number: nothing changes, the earlier value stays
    public void The_players_hits_to_kill_take_whole_numbers_above_zero(string typed, int hits, int stored)
    {
        var player = SpawnPlayer();
        SavedState.CheatHitsToKill = 3;
        _menu.TryOpenCheats();
        _menu.cheatsMenu!.GetComponent<Cheats>()!.hitsToKillPlayerInput!.text = typed;
        Assert.Equal(hits, player.HitsToKill);
        Assert.Equal(stored, SavedState.CheatHitsToKill);
    }

    [Fact]
    public void Colour_buttons_are_made_once_and_a_click_colours_the_player_and_is_kept()
    {
        var player = SpawnPlayer();
        _menu.TryOpenCheats();
        var cheats = _menu.cheatsMenu!.GetComponent<Cheats>()!;
        int made = cheats.colorButtonsRoot!.ChildCount;
        Assert.Equal(CheatContent.PlayerColors.Length, made);
        _menu.Close();
        _menu.TryOpenCheats();
        Assert.Equal(made, cheats.colorButtonsRoot.ChildCount);

        // The second button is used so that a handler which applied the first colour whatever was
        // clicked would fail.
        var second = cheats.colorButtonsRoot.GetChild(1).GameObject.GetComponent<CheatColorButton>()!;
        second.Click();
        Assert.Equal(Cheats.Hex(CheatContent.PlayerColors[1]), SavedState.CheatPlayerColor);
        // The saved form is six upper-case hex digits without a leading "#".
        Assert.Matches("^[0-9A-F]{6}$", SavedState.CheatPlayerColor);
        Assert.Equal(CheatContent.PlayerColors[1], player.skinnedMesh!.sharedMaterial!.GetColor(Player.ColorTint));

        // Closed, the panel no longer listens: a click changes nothing.
        _menu.Close();
        // A third colour, different from the saved one, makes a stray change visible; PlayerColors
        // therefore needs at least three entries.
        cheats.colorButtonsRoot.GetChild(2).GameObject.GetComponent<CheatColorButton>()!.Click();
        Assert.Equal(Cheats.Hex(CheatContent.PlayerColors[1]), SavedState.CheatPlayerColor);
    }

    [Fact]
    public void Coins_and_the_arena_colour_are_kept()
    {
        _menu.TryOpenCheats();
        var cheats = _menu.cheatsMenu!.GetComponent<Cheats>()!;
        cheats.GiveCoins(1000);
        Assert.Equal(1000, SavedState.Coins);
        cheats.backgroundColorVariation!.text = "3";
        // The field counts from one and the store from zero, so a typed 3 is saved as 2. Text that
        // is not a number leaves the 2 in place.
        Assert.Equal(2, SavedState.MapColor);
        cheats.backgroundColorVariation.text = "three";
        Assert.Equal(2, SavedState.MapColor);
    }

    [Fact]
    public void Ad_tests_without_an_ad_manager_do_nothing()
    {
        _menu.TryOpenCheats();
        var cheats = _menu.cheatsMenu!.GetComponent<Cheats>()!;
        // The three calls must return without throwing, and the empty popup text shows that they
        // report nothing either.
        cheats.ShowRV();
        cheats.ShowINT();
        cheats.BannerToggleValueChanged(true);
        Assert.Equal("", cheats.PopupText);
    }

    /// <summary>
    /// The null row uses DeploymentConfig.Empty, which gives the built-in code. In the last row the
    /// spaces round the code are trimmed, so " 1979 " is compared as "1979".
    /// </summary>
    [Theory]
    [InlineData(null, CheatMenu.BuiltInCode)]
    [InlineData("{\"CheatCode\": \"\"}", CheatMenu.BuiltInCode)]
    [InlineData("{\"CheatCode\": \" 1979 \"}", "1979")]
    public void A_players_game_always_asks_for_a_code_the_deployments_or_the_built_in_one(string? config, string code)
    {
        Assert.Equal(code, CheatMenu.CodeOf(config is null ? DeploymentConfig.Empty : DeploymentConfig.Parse(config)));
    }

    [Fact]
    public void In_a_players_game_stray_presses_on_the_strip_never_open_the_menu_or_mark_a_cheater()
    {
        // The flag must be off before this second menu is built, because the constructor's menu
        // was made with it on. From here on the test uses the local menu, not _menu.
        CheatMenu.onePressToOpen = false;
        var canvas = UI.CreateCanvas("Canvas2");
        var menu = Runtime.Current.Construct(() => CheatContent.Build(canvas));
        _f.Frames(1);
        Assert.Equal(CheatMenu.BuiltInCode, menu.password);
        // A press now and then, as a fight's taps land on the strip: each is forgotten before the third.
        for (int i = 0; i < 6; i++)
        {
            menu.TryOpenCheats();
            _f.RunSeconds(5.5f);
        }
        Assert.False(menu.IsOpen);
        // Three quick presses ask for the code; a wrong code opens nothing; nothing so far marks a cheater.
        for (int i = 0; i < 3; i++) menu.TryOpenCheats();
        Assert.True(menu.cheatCodeMenu!.ActiveSelf);
        // This must differ from BuiltInCode; if that constant became "0000", the step would open
        // the cheats.
        menu._codeField!.text = "0000";
        menu.CheckCode();
        Assert.False(menu.cheatsMenu!.ActiveSelf);
        Assert.Equal(0, SavedState.Cheater);
        menu._codeField.text = CheatMenu.BuiltInCode;
        menu.CheckCode();
        Assert.True(menu.cheatsMenu.ActiveSelf);
        Assert.Equal(1, SavedState.Cheater);
    }
}
