/*
 * Plays the game without a window and checks what a player would see and touch on each screen.
 * Where a class holds a PlayedGame, xUnit's new instance per test gives each case its own game,
 * and Dispose ends it. A test taps a place or presses a named object, lets game time pass with
 * Seconds or Until, then reads the outcome from Runtime.Current, FightManager.Instance or the
 * saved state. Waiting comes before reading because screens, fighters and buttons arrive over
 * several frames. Two classes need no running game and build a bare HeadlessHost instead.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Played;

/// <summary>The screens as a player meets them, one after the other, through the pointer.</summary>
public class BannerSafeAreaTests : IDisposable
{
    private readonly PlayedGame _g = new(ads: AdNetworkMode.NoFill);

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Finds the banner's strip by its own name and its parent's, since the name Strip alone might
    /// match something else. First throws when no banner is up, so BannerOn has to come before
    /// this. The forced canvas update makes the rect reflect the current layout.
    /// </summary>
    private static Rect StripRect()
    {
        var strip = Runtime.Current.Objects.First(o => o.Name == "Strip" && o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name == "HouseBanner");
        Canvas.ForceUpdateCanvases();
        return strip.GetComponent<RectTransform>()!.GetScreenRect();
    }

    /// <summary>
    /// Screen y grows downwards, so a button's lower edge is y + height and has to stay at or above
    /// the strip's y, with half a pixel allowed for rounding. With the strip at 900, a button at
    /// 850 that is 50 high passes (900 &lt;= 900.5) and one that is 51 high fails. Buttons directly
    /// under HouseBanner are left out because they belong to the banner.
    /// </summary>
    private static void AssertEveryButtonAbove(Rect strip, string where)
    {
        Canvas.ForceUpdateCanvases();
        foreach (var b in Runtime.Current.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() is not null && o.Transform.Parent?.GameObject.Name != "HouseBanner"))
        {
            var r = b.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.True(r.y + r.height <= strip.y + 0.5f, $"{where}: {b.Name} reaches {r.y + r.height:0} px, the banner starts at {strip.y:0} px");
            Assert.True(r.y >= -0.5f, $"{where}: {b.Name} leaves the top of the picture");
        }
    }

    [Fact]
    public void While_the_banner_shows_every_screen_lays_out_above_it_and_no_thanks_takes_its_tap()
    {
        _g.BannerOn();
        Assert.True(_g.Network!.BannerShown);
        // Measured once over the menu and reused below, so the win screen and the leaderboard are
        // held to the same line.
        var strip = StripRect();
        Assert.True(strip.height > 10f);
        AssertEveryButtonAbove(strip, "menu");

        _g.WinAFight();
        // Finding the button is not enough: it grows into place, and its rect is only worth
        // measuring near full scale.
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        AssertEveryButtonAbove(strip, "win screen");
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("NextLevelButton") is not null, 10f), "NO THANKS under the banner took no tap");
        _g.Seconds(0.6f);
        AssertEveryButtonAbove(strip, "leaderboard");
    }
}

public class FightTapsOnEndScreensTests : IDisposable
{
    private readonly PlayedGame _g = new(ads: AdNetworkMode.House);

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Keeps tapping the place where the video button will appear, from the fight into the win
    /// screen, and counts the ad sessions that open. The count must stay at zero during the tapping
    /// and reach one after a pause and a deliberate press.
    /// </summary>
    [Fact]
    public void Taps_a_player_keeps_making_from_the_fight_never_start_a_video_on_the_win_screen()
    {
        var spot = new Vector2(270, 595);   // where the multiplier's video button comes
        int opened = 0;
        // Subscribed before the first tap, so a session opened at any point of the run is counted.
        _g.Network!.SessionOpened += _ => opened++;
        _g.Tap(new Vector2(270, 620));
        var fm = FightManager.Instance!;
        // The sword becomes enabled only once the fight is under way; hits are sent after that.
        Assert.True(_g.Until(() => fm.fighters[0].sword is { Enabled: true }, 5f));
        var rival = fm.fighters[1];
        float winShownFor = 0f;
        // A tap every quarter second, through the hits, the death and four seconds of the win screen.
        for (int i = 0; i < 200 && winShownFor < 4f; i++)
        {
            _g.Tap(spot);
            _g.Host.RunFrames(9);
            // The hit is raised through the event, as if the player's sword had struck the rival's
            // hips, so the fight ends without relying on physics. The guard holds hits back while
            // a round is over or the rival is dead.
            if (!fm.fightOver && !rival.player!.Dead()) fm.PlayerHitEvent.Invoke(EPlayer.Player1, rival.hips!, EPlayer.Player2);
            // Each round of the loop counts as a quarter second, so 16 rounds with the button
            // present make the four seconds; 200 rounds is the upper limit.
            if (PlayedGame.Find("CoinRVButton") is not null) winShownFor += 0.25f;
        }
        // Without this check, a win screen that never came would leave the count at zero and let
        // the next assertion pass with nothing tested.
        Assert.True(winShownFor >= 4f, "the win screen never showed its video button");
        Assert.Equal(0, opened);

        // A look, then a tap: that one is for the button.
        _g.Seconds(0.6f);
        _g.Press("CoinRVButton");
        _g.Seconds(0.2f);
        // Also proves that the counter works, so the zero above means something.
        Assert.Equal(1, opened);
    }
}

public class PlayerNameTests : IDisposable
{
    private readonly PlayedGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// PlacePlayer changes the array in place. In the third row "Ada" takes index 1 from "Kitchen";
    /// "ada" at index 2 matches it regardless of case, so "Kitchen" moves there and no name appears
    /// twice. In the first row nobody else is called "You", so the displaced "Judge" is simply
    /// gone. In the last row index 3 lies outside the one-element array, which stays as it was.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Judge", "Alpha" }, 0, "You", new[] { "You", "Alpha" })]
    [InlineData(new[] { "Judge", "Ada" }, 0, "Ada", new[] { "Ada", "Judge" })]          // the rival drew the player's name
    [InlineData(new[] { "Judge", "Kitchen", "ada" }, 1, "Ada", new[] { "Judge", "Ada", "Kitchen" })]
    [InlineData(new[] { "Judge" }, 3, "Ada", new[] { "Judge" })]                     // no place for the player
    public void The_player_has_its_place_and_no_one_else_carries_its_name(string[] drawn, int index, string name, string[] expected)
    {
        PlayerNames.PlacePlayer(drawn, index, name);
        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// Reads the text shown on the tag rather than the saved name, so it covers the way from save
    /// to screen. Fighter 0 is the player and 1 the rival.
    /// </summary>
    private static string Tag(int fighter) => FightManager.Instance!.fighters[fighter].nameUI!.text!.text;

    /// <summary>
    /// Types a name on the first leaderboard, then restarts the game and looks for it again on the
    /// tag and on the next leaderboard, where no other row may carry it.
    /// </summary>
    [Fact]
    public void The_name_typed_on_the_leaderboard_is_kept_and_shown_on_the_tag_and_the_row()
    {
        Assert.Equal("You", Tag(0));
        _g.WinAFight();
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("PlayerName") is not null && PlayedGame.Find("NextLevelButton") is not null, 10f));
        _g.Seconds(0.5f);
        _g.Press("PlayerName");
        // The text goes in with one step and Enter with the next, so the field already holds the
        // name when Enter ends the editing.
        _g.Host.NextInput.TypedText = "Ada";
        _g.Host.Step();
        _g.Host.Press(Key.Enter);
        _g.Host.Step();
        Assert.Equal("Ada", SettingsStore.Current!.GetString(SaveKeys.PlayerName, ""));
        // The Enter that ended the name was the field's: it did not also press NEXT LEVEL.
        _g.Seconds(0.5f);
        // A level change would show either as a running ScreenTransition or as a missing NEXT
        // LEVEL button, so both are checked.
        Assert.Null(GameObject.FindObjectOfType<ScreenTransition>());
        Assert.NotNull(PlayedGame.Find("NextLevelButton"));

        _g.Restart();
        Assert.Equal("Ada", Tag(0));
        Assert.NotEqual("Ada", Tag(1));
        _g.WinAFight();
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("PlayerName") is not null, 6f));
        Assert.Equal("Ada", PlayedGame.Find("PlayerName")!.GetComponent<InputField>()!.text);
        // The player's own name sits in the PlayerName input field, so these Name texts stand for
        // the other rows.
        var rows = Runtime.Current.Objects.Where(o => o.Name == "Name" && o.ActiveInHierarchy && o.GetComponentInParent<LeaderboardEntry>() is not null).Select(o => o.GetComponent<Text>()!.text);
        Assert.DoesNotContain("Ada", rows);
    }
}

public class ReviveBoardsTests : IDisposable
{
    // "Your hits" of the developer menu: the player's body dies after 3 hits.
    private readonly PlayedGame _g = new("{\"FinishTutorial\": 1, \"Level\": 2, \"CheatHitsToKill\": 3}", ads: AdNetworkMode.House);

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Works only while the board is in view: Find gives null for a hidden one, as the test below
    /// relies on, and this would then throw.
    /// </summary>
    private static ScoreBoard Board(string name) => PlayedGame.Find(name)!.GetComponent<ScoreBoard>()!;

    /// <summary>
    /// Counts the white pips among the first PipCount only, because entries past that number are
    /// not part of the current count.
    /// </summary>
    private static int Lit(ScoreBoard b) => b._scorePoints.Take(b.PipCount).Count(p => p.color == Engine.Rendering.Color.White);

    /// <summary>
    /// The opponent's board counts hits on the player, so its pips follow the player's three hits
    /// to kill. Three hits kill, the revive keeps the score of 3 but unlights the pips, and a
    /// fourth hit gives score 4 with one pip lit.
    /// </summary>
    [Fact]
    public void After_a_revive_the_boards_come_back_and_the_rivals_pips_count_the_players_hits_to_kill()
    {
        _g.Tap(new Vector2(270, 620));
        var fm = FightManager.Instance!;
        Assert.True(_g.Until(() => fm.fighters[0].sword is { Enabled: true }, 5f));
        _g.Seconds(0.1f);
        Assert.Equal(3, Board("OpponentScoreBoard").PipCount);
        Assert.Equal(3, Board("OpponentScoreBoard")._scorePoints.Count(p => p.GameObject.ActiveSelf));

        var me = fm.fighters[0];
        while (!me.player!.Dead())
        {
            // A hit can end the round, so the next one waits until the fight is on again. The
            // result is ignored: after 6 seconds the hit is sent anyway.
            _g.Until(() => !fm.fightOver, 6f);
            fm.PlayerHitEvent.Invoke(EPlayer.Player2, me.hips!, EPlayer.Player1);
            _g.Seconds(0.1f);
        }
        Assert.True(_g.Until(() => PlayedGame.Find("ReviveButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        Assert.Null(PlayedGame.Find("OpponentScoreBoard"));
        _g.Seconds(0.5f);
        _g.Press("ReviveButton");
        // Reads fighters[0] afresh on each poll instead of using me, so a player object replaced
        // by the revive is still found.
        Assert.True(_g.Until(() => !fm.fightOver && fm.fighters[0].player is { } p && !p.Dead() && PlayedGame.Find("OpponentScoreBoard") is not null, 20f),
            "the score boards did not come back after the revive");
        var rival = Board("OpponentScoreBoard");
        Assert.Equal(3, rival.Score);
        Assert.Equal(3, rival.PipCount);
        Assert.Equal(0, Lit(rival));   // a fresh body: none of its hits taken yet
        fm.PlayerHitEvent.Invoke(EPlayer.Player2, fm.fighters[0].hips!, EPlayer.Player1);
        _g.Seconds(0.1f);
        Assert.Equal((4, 1), (rival.Score, Lit(rival)));
    }
}

public class LabelsOverEndScreensTests : IDisposable
{
    private readonly PlayedGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Lists active labels only. One that is switched off drops out of the list, and Assert.All
    /// accepts an empty list, so hiding by alpha or by deactivation both satisfy the end-screen
    /// checks.
    /// </summary>
    private static float[] LabelAlphas() => Runtime.Current.Objects
        .Where(o => o.ActiveInHierarchy && o.GetComponent<HiddenOverEndScreens>() is not null)
        .Select(o => o.GetComponent<CanvasGroup>()!.alpha).ToArray();

    [Fact]
    public void Name_tags_hp_bars_and_the_you_arrow_keep_out_of_the_win_screen_and_the_leaderboard()
    {
        _g.Tap(new Vector2(270, 620));
        Assert.True(_g.Until(() => FightManager.Instance!.fighters[0].sword is { Enabled: true }, 5f));
        _g.Seconds(0.2f);
        var inFight = LabelAlphas();
        // Makes sure there are labels to judge, since the alpha check after it would pass on none.
        Assert.True(inFight.Length >= 3, $"{inFight.Length} floating labels in the fight");
        Assert.All(inFight, a => Assert.Equal(1f, a));

        _g.WinAFight();
        _g.Seconds(0.2f);
        Assert.All(LabelAlphas(), a => Assert.Equal(0f, a));
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("NextLevelButton") is not null, 10f));
        Assert.All(LabelAlphas(), a => Assert.Equal(0f, a));
    }
}

public class BossIntroTests : IDisposable
{
    private readonly PlayedGame _g = new("{\"FinishTutorial\": 1, \"Level\": 5}");

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Counts fightStartEvent across two introductions. A listener left over from the first would
    /// fire again in the second and make the total 3 instead of 2.
    /// </summary>
    [Fact]
    public void A_second_boss_introduction_in_one_scene_starts_the_fight_once_more_not_twice()
    {
        int starts = 0;
        var fm = FightManager.Instance!;
        fm.fightStartEvent.AddListener(() => starts++);
        // The saved level has to be a boss level, or no introduction would be tested.
        Assert.True(_g.Game.CurrentLevelData.isBoss);
        _g.Game.StartFight();
        _g.Seconds(5f);
        Assert.Equal(1, starts);
        _g.Game.StartFight();
        _g.Seconds(5f);
        Assert.Equal(2, starts);
    }
}

public class PlacedComponentsTests
{
    [Fact]
    public void Every_sword_is_marked_a_weapon_and_the_moon_turns()
    {
        using var host = new HeadlessHost();
        Assert.All(SwordTemplates.Arsenal, t => Assert.NotNull(t.Instantiate().GetComponent<Weapon>()));
        // Select is lazy; ToArray is what really creates the arenas before the moons are searched
        // for.
        var arena = ArenaTemplates.All.Select(a => a.Instantiate()).ToArray();
        var moons = Runtime.Current.Objects.Where(o => o.Name == "Moon").ToArray();
        Assert.NotEmpty(moons);
        Assert.All(moons, m => Assert.NotNull(m.GetComponent<RotateConstantly>()));
    }
}

public class FightBannerTests : IDisposable
{
    private readonly PlayedGame _g = new();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Two frames of hold and a quarter second of waiting come to about 0.28 s at 60 frames a
    /// second. The picture must be more than half opaque by then, not merely present.
    /// </summary>
    [Fact]
    public void The_banner_shows_within_a_third_of_a_second_of_the_menu_tap()
    {
        _g.Tap(new Vector2(270, 620), hold: 2);
        _g.Seconds(0.25f);
        var ready = PlayedGame.Find("ReadyImage");
        Assert.NotNull(ready);
        Assert.True(ready!.GetComponent<Image>()!.color.a > 0.5f, "the ready picture is not in view");
    }
}

public class LabelSpacingTests
{
    /// <summary>
    /// Two labels nearly on top of each other and one far outside the view go through Arrange,
    /// which answers by setting each canvas's screenNudge. The step before it gives the new
    /// canvases a frame with the camera.
    /// </summary>
    [Fact]
    public void Labels_of_two_close_fighters_are_pushed_apart_and_every_label_stays_in_the_picture()
    {
        using var host = new HeadlessHost();
        BladeDuel.Tests.Screens.ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        Canvas Label(string name, Vector3 at)
        {
            var c = UI.CreateWorldCanvas(name, new Vector2(420, 70));
            c.Transform.Position = at;
            return c;
        }
        var mine = Label("Mine", new Vector3(0.1f, 2f, 0f));
        var theirs = Label("Theirs", new Vector3(0f, 2.05f, 0f));
        var edge = Label("Edge", new Vector3(-40f, 2f, 0f));   // far off to the left
        host.Step();
        var labels = new List<(Canvas, int)> { (mine, 0), (theirs, 1), (edge, 1) };
        LabelSpacing.Arrange(labels, new(), new(), Canvas.ReferenceSize, 12f);

        // Adds the nudge to the projected centre to get the place where the label is drawn, then
        // turns centre and size into a corner rect: centre 300 and width 100 give x 250.
        Rect Drawn(Canvas c)
        {
            Assert.True(c.TryGetWorldLabelRect(out var centre, out var size));
            centre += c.screenNudge;
            return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        }
        var a = Drawn(mine);
        var b = Drawn(theirs);
        Assert.True(a.y + a.height <= b.y + 0.01f || b.y + b.height <= a.y + 0.01f, "the two labels still overlap");
        // The label higher in the world (2.05 against 2) must end with the larger y here, whereas
        // y grows downwards in GetScreenRect.
        Assert.True(b.y > a.y, "the higher label did not go up");
        var e = Drawn(edge);
        // Subtracting the width from the upper limit keeps the right edge inside as well as the
        // left.
        Assert.InRange(e.x, 0f, Canvas.ReferenceSize.X - e.width);
    }
}

public class AfterTheDeveloperMenuTests : IDisposable
{
    private readonly PlayedGame _g = new();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_first_tap_on_the_arena_after_the_code_panel_closes_starts_the_fight()
    {
        // The code panel opens only after repeated presses; three, half a second apart, bring it
        // up.
        for (int i = 0; i < 3; i++)
        {
            _g.Press("OpenCheatsButton");
            _g.Seconds(0.5f);
        }
        Assert.NotNull(PlayedGame.Find("CloseCodeButton"));
        Assert.Equal(EGameState.Cheats, _g.Game.state);
        _g.Press("CloseCodeButton");
        Assert.Equal(EGameState.MainMenu, _g.Game.state);
        _g.Seconds(0.5f);
        _g.Tap(new Vector2(270, 620));
        // Checked right after a single tap, so a tap swallowed by the closed panel would fail
        // here.
        Assert.Equal(EGameState.Fight, _g.Game.state);
        Assert.NotNull(PlayedGame.Find("ReadyImage"));
        // Opening and closing the panel without entering a code must not mark the save.
        Assert.Equal(0, SavedState.Cheater);
    }
}
