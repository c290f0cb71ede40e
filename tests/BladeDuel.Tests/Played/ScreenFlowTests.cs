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

    private static Rect StripRect()
    {
        var strip = Runtime.Current.Objects.First(o => o.Name == "Strip" && o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name == "HouseBanner");
        Canvas.ForceUpdateCanvases();
        return strip.GetComponent<RectTransform>()!.GetScreenRect();
    }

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
        var strip = StripRect();
        Assert.True(strip.height > 10f);
        AssertEveryButtonAbove(strip, "menu");

        _g.WinAFight();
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

    [Fact]
    public void Taps_a_player_keeps_making_from_the_fight_never_start_a_video_on_the_win_screen()
    {
        var spot = new Vector2(270, 595);   // where the multiplier's video button comes
        int opened = 0;
        _g.Network!.SessionOpened += _ => opened++;
        _g.Tap(new Vector2(270, 620));
        var fm = FightManager.Instance!;
        Assert.True(_g.Until(() => fm.fighters[0].sword is { Enabled: true }, 5f));
        var rival = fm.fighters[1];
        float winShownFor = 0f;
        // A tap every quarter second, through the hits, the death and four seconds of the win screen.
        for (int i = 0; i < 200 && winShownFor < 4f; i++)
        {
            _g.Tap(spot);
            _g.Host.RunFrames(9);
            if (!fm.fightOver && !rival.player!.Dead()) fm.PlayerHitEvent.Invoke(EPlayer.Player1, rival.hips!, EPlayer.Player2);
            if (PlayedGame.Find("CoinRVButton") is not null) winShownFor += 0.25f;
        }
        Assert.True(winShownFor >= 4f, "the win screen never showed its video button");
        Assert.Equal(0, opened);

        // A look, then a tap: that one is for the button.
        _g.Seconds(0.6f);
        _g.Press("CoinRVButton");
        _g.Seconds(0.2f);
        Assert.Equal(1, opened);
    }
}

public class PlayerNameTests : IDisposable
{
    private readonly PlayedGame _g = new();

    public void Dispose() => _g.Dispose();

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

    private static string Tag(int fighter) => FightManager.Instance!.fighters[fighter].nameUI!.text!.text;

    [Fact]
    public void The_name_typed_on_the_leaderboard_is_kept_and_shown_on_the_tag_and_the_row()
    {
        Assert.Equal("You", Tag(0));
        _g.WinAFight();
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("PlayerName") is not null, 6f));
        _g.Seconds(0.5f);
        _g.Press("PlayerName");
        _g.Host.NextInput.TypedText = "Ada";
        _g.Host.Step();
        _g.Host.Press(Key.Enter);
        _g.Host.Step();
        Assert.Equal("Ada", SettingsStore.Current!.GetString(SaveKeys.PlayerName, ""));

        _g.Restart();
        Assert.Equal("Ada", Tag(0));
        Assert.NotEqual("Ada", Tag(1));
        _g.WinAFight();
        Assert.True(_g.Until(() => PlayedGame.Find("NoThanksButton") is { } b && b.Transform.LocalScale.X > 0.99f, 8f));
        _g.Seconds(0.5f);
        _g.Press("NoThanksButton");
        Assert.True(_g.Until(() => PlayedGame.Find("PlayerName") is not null, 6f));
        Assert.Equal("Ada", PlayedGame.Find("PlayerName")!.GetComponent<InputField>()!.text);
        var rows = Runtime.Current.Objects.Where(o => o.Name == "Name" && o.ActiveInHierarchy && o.GetComponentInParent<LeaderboardEntry>() is not null).Select(o => o.GetComponent<Text>()!.text);
        Assert.DoesNotContain("Ada", rows);
    }
}
