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
