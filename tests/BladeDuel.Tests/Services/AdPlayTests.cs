/*
 * Runs ads through an AdFixture, stepping its host frame by frame, and checks how each one ends:
 * closed or watched by a bot, played out in a headless run, or closed by key or pad. The usual
 * path is to wait until an ad is loaded, show it through the fixture's ad manager, run some
 * frames, then compare the callback counts with the network's open state. The banner test instead
 * follows a pointer from hover to click. One test starts the whole program with command-line
 * options and judges it by its exit code and log file.
 */
using App;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>Who ends an open ad when nobody holds the mouse: the bot, or the ad itself in a headless run.</summary>
public class AdPlayTests
{
    [Fact]
    public void The_bot_watches_about_half_the_rewarded_ads_to_the_end_and_closes_the_rest_early()
    {
        using var f = new AdFixture();
        // Seeded before the bot is created, so that whatever is drawn from Rand repeats from run
        // to run and the split checked below stays stable.
        Rand.Seed(5);
        var bot = new GameObject("Bot").AddComponent<AutoplayBot>();
        bot.output = TextWriter.Null;
        int successes = 0, fails = 0;
        for (int i = 0; i < 24; i++)
        {
            Assert.True(f.Host.RunUntil(f.Ads.IsRewardedReady, 600));
            int before = successes + fails;
            f.Ads.ShowRewarded("Revive", () => successes++, () => fails++);
            // One of the two callbacks must raise the sum before the next round starts. At 60
            // frames a second the limit is the longest rewarded ad plus two seconds, so an ad that
            // never ends fails here and not in the totals.
            Assert.True(f.Host.RunUntil(() => successes + fails > before, 60 * (AdNetwork.RewardedMaxSeconds + 2)));
        }
        Assert.Equal(24, successes + fails);
        Assert.Equal((bot.AdsWatched, bot.AdsClosedEarly), (successes, fails));
        // Half of 24 is 12; the range allows six to either side.
        Assert.InRange(successes, 6, 18);
    }

    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Headless_an_ad_plays_out_by_itself_after_its_length(AdFormat format)
    {
        using var f = new AdFixture(playsOut: true);
        f.WaitLoaded();
        var o = new Outcome();
        if (format == AdFormat.Rewarded) f.Ads.ShowRewarded("CoinChest", o.OnSuccess, o.OnFail);
        else f.Ads.ShowInterstitial(o.OnClose, true);
        f.Run(0.1f);
        // The length is read from the open session, so the ad has to be open by now. The checks
        // then fall at about length - 0.4 s (0.1 + length - 0.5), still open, and length + 0.6 s,
        // closed.
        float length = f.Network.OpenSession!.Length;
        f.Run(length - 0.5f);
        Assert.True(f.Network.IsAdOpen);
        f.Run(1f);
        Assert.False(f.Network.IsAdOpen);
        Assert.Equal(1, o.Total);
        // An interstitial reports only its close, so its success count stays 0 although the total
        // is 1.
        Assert.Equal(format == AdFormat.Rewarded ? 1 : 0, o.Success);
    }

    [Theory]
    [InlineData("house", true)]
    [InlineData("none", false)]
    public void The_ads_option_decides_whether_the_game_has_an_ad_manager(string mode, bool managed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bd-adsopt-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.WriteToStderr = false;
            int code = Program.Run(new[] { "--headless", "--frames", "120", "--ads", mode, "--data-dir", dir }, TextWriter.Null, TextWriter.Null, _ => null);
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Equal(managed, log.Contains("Rewarded ad available: True"));
            Assert.Contains("No remote configuration source is set; the built-in defaults stand.", log);
            // The missing ad key is ordinary on a desktop and no warning.
            Assert.DoesNotContain("[warning]", log);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class BannerTests
{
    [Fact]
    public void ATapOnTheBannerIsItsClickAndNotATapOnTheGameBehindIt()
    {
        using var f = new AdFixture(withView: true);
        Engine.UI.UI.CreateEventSystem();
        f.WaitLoaded();
        int clicks = 0;
        f.Network.Banner.OnAdClickedEvent += (_, _) => clicks++;
        f.Ads.showBanner();
        Assert.True(f.View!.BannerVisible);
        var strip = GameObject.Find("Strip")!.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        Assert.Equal(540, strip.width, 1);
        Assert.Equal(960, strip.y + strip.height, 1);
        // The middle of the strip: half of the 540 width, and half the strip's height below its
        // top.
        var onBanner = new System.Numerics.Vector2(270, strip.y + strip.height / 2);
        // The pointer only hovers for one frame first, which lets the over-UI check be tested
        // apart from the click.
        f.Host.NextInput.PointerPosition = onBanner;
        f.Host.Step();
        Assert.True(Morvane.Utils.IsPointerOverUIObject());
        f.Host.Click(onBanner);
        f.Host.RunFrames(2);
        Assert.Equal(1, clicks);

        f.Ads.hideBanner();
        f.Host.Step();
        Assert.False(f.View.BannerVisible);
        // The pointer has not moved since the click, so only the hidden strip can have changed
        // this answer.
        Assert.False(Morvane.Utils.IsPointerOverUIObject());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_pad_B_closes_an_interstitial_only_once_its_close_button_shows(bool pad)
    {
        using var f = new AdFixture();
        f.WaitLoaded();
        var o = new Outcome();
        f.Ads.ShowInterstitial(o.OnClose, true);
        f.Run(0.1f);
        Assert.True(f.Network.IsAdOpen);
        void Back()
        {
            if (pad) f.Host.NextInput.PressPad(1, PadButton.B);
            else f.Host.Press(Key.Escape);
            // The press takes effect only when a frame runs, so each Back includes one step.
            f.Host.Step();
        }
        Back();
        Assert.True(f.Network.IsAdOpen);
        // The first press came about 0.1 s into the ad and had to be ignored. A full delay on top
        // of that puts the second press past the moment the button shows.
        f.Run(AdNetwork.InterstitialCloseDelay);
        Back();
        Assert.False(f.Network.IsAdOpen);
        Assert.Equal(1, o.Close);
    }
}
