using Engine;
using Xunit;

namespace BladeDuel.Tests.Services;

public class AdsDemoTests : IDisposable
{
    private readonly AdFixture _f = new(playsOut: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_history_never_says_the_banner_is_hidden_while_it_shows()
    {
        // The fixture's ad manager stands in for the one the demo builds.
        DropFixtureManager();
        SceneManager.Register(0, "ads", AdsDemo.Build);
        SceneManager.LoadScene(0);
        _f.Host.Step();
        var driver = GameObject.FindObjectOfType<AdsDemoDriver>()!;
        int shownFrames = 0;
        // Two rounds of the demo: banner, interstitial, rewarded ad, and the banner again.
        for (int i = 0; i < 60 * 60 && shownFrames < 60 * 6; i++)
        {
            _f.Host.Step();
            if (_f.Network.BannerShown && driver.Lines.Count > 0)
            {
                Assert.NotEqual("Banner hidden.", driver.Lines[^1]);
                if (driver.Lines.Contains("Rewarded ad closed: reward earned.")) shownFrames++;
            }
        }
        Assert.True(shownFrames > 0, "the banner never came back after a full round");
    }

    private void DropFixtureManager() => GameObject.Destroy(_f.Ads.GameObject);
}
