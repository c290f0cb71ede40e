/*
 * Checks the ad manager against the simulated house network, chiefly that an ad request ends in
 * one outcome however it goes. A test builds its own AdFixture, waits for loads where it needs
 * them, makes a request with callbacks that count in an Outcome, and then runs frames or closes
 * the session by hand. The same run is checked from several sides: callbacks, cooldown timer,
 * analytics events and the loading of the next ad. Later tests cover retries after failed loads,
 * the banner, and the game's clocks and taps while an ad is open.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Services;

public class AdManagerTests
{
    [Fact]
    public void Starting_loads_one_ad_of_each_format_and_tells_the_availability_listeners()
    {
        using var f = new AdFixture();
        int calls = 0;
        f.Ads.OnRVAvailabilityChanged += () => calls++;
        // Loading takes frames, so nothing can be shown straight after the start. The listener
        // above is added in time to hear the first load finish.
        Assert.False(f.Ads.canShowRewarded);
        f.WaitLoaded();
        Assert.True(f.Ads.canShowRewarded);
        Assert.Equal(1, calls);
        Assert.Equal("false", f.Network.BannerExtras["adaptive_banner"]);
        Assert.Equal(BannerPosition.BottomCenter, f.Network.BannerAt);
        Assert.Equal(new Engine.Rendering.Color(0f, 0f, 0f, 1f), f.Network.BannerBackground);
        // The banner is configured at the start but stays hidden until it is asked for.
        Assert.False(f.Network.BannerShown);
    }

    /// <summary>
    /// The ways an interstitial request can go: three never open an ad (nothing loaded, failed
    /// display, running cooldown) and two do.
    /// </summary>
    public enum InterstitialCase { NoneLoaded, DisplayFails, Closed, CooldownSkips, ForcedThroughCooldown }

    [Theory]
    [InlineData(InterstitialCase.NoneLoaded, false, true)]
    [InlineData(InterstitialCase.DisplayFails, false, true)]
    [InlineData(InterstitialCase.Closed, true, false)]
    [InlineData(InterstitialCase.CooldownSkips, false, true)]
    [InlineData(InterstitialCase.ForcedThroughCooldown, true, false)]
    public void An_interstitial_calls_close_exactly_once_on_every_path(InterstitialCase path, bool opens, bool closesAtOnce)
    {
        using var f = new AdFixture();
        f.Ads.interstitialCooldown = 45;
        if (path != InterstitialCase.NoneLoaded) f.WaitLoaded();
        // The cooldown cases stamp the timer with the present, so the 45 seconds have only begun.
        // The others put it 1000 seconds back, so the cooldown cannot be what stops them.
        if (path is InterstitialCase.CooldownSkips or InterstitialCase.ForcedThroughCooldown) f.Ads.ResetInterstitialTimer();
        else f.Ads.interstitialTimer = f.Ads.Now - 1000;
        if (path == InterstitialCase.DisplayFails) f.Network.FailNextShow = true;
        int timerBefore = f.Ads.interstitialTimer;

        var o = new Outcome();
        f.Ads.ShowInterstitial(o.OnClose, force: path == InterstitialCase.ForcedThroughCooldown);
        // A request that is skipped or has nothing loaded closes inside the call itself. A display
        // failure is reported in a later frame, so its count is still 0 here although its row says
        // true, and reaches 1 by the check further down.
        Assert.Equal(closesAtOnce && path != InterstitialCase.DisplayFails ? 1 : 0, o.Close);
        f.Run(0.1f);
        Assert.Equal(opens, f.Network.IsAdOpen);
        // With no ad open there is no session and this does nothing, so the same steps serve the
        // five cases.
        f.Network.OpenSession?.PressCloseAt(0f);
        f.Run(AdNetwork.InterstitialCloseDelay + 0.5f);

        Assert.False(f.Network.IsAdOpen);
        Assert.Equal(1, o.Close);
        Assert.Equal(1, o.Total);
        // Only a closed ad restarts the cooldown; a display failure does not.
        if (opens) Assert.True(f.Ads.interstitialTimer > timerBefore);
        else Assert.Equal(timerBefore, f.Ads.interstitialTimer);
        // A shown or failed ad asks for the next one.
        if (path is InterstitialCase.Closed or InterstitialCase.DisplayFails or InterstitialCase.ForcedThroughCooldown)
            Assert.True(f.Host.RunUntil(() => f.Network.IsInterstitialReady(f.Ads.interstitialAdUnit), 120));
        // Start counts an attempt to display and Complete a closed ad, so the failed display has
        // the first event without the second, and a skipped request has neither.
        var events = f.Events();
        // A display failure was still a start; it ends without the completion events.
        Assert.Equal(opens || path == InterstitialCase.DisplayFails ? 1 : 0, events.Count(e => e == "analytics:Ads:INT:Start"));
        Assert.Equal(opens ? 1 : 0, events.Count(e => e == "analytics:Ads:INT:Complete"));
        Assert.Equal(opens ? 1 : 0, events.Count(e => e == "events:int_complete"));
    }

    [Theory]
    [InlineData(30, false, false)]   // 30 s after the last close, inside a 45 s cooldown: skipped
    [InlineData(44, false, false)]
    [InlineData(45, false, true)]    // the full cooldown has passed
    [InlineData(30, true, true)]     // force shows it anyway
    public void TheCooldownCountsWholeSecondsFromTheLastClose(int secondsLater, bool force, bool shown)
    {
        using var f = new AdFixture();
        var clock = new DateTime(2026, 3, 1, 12, 0, 0);
        // The manager's clock is replaced by a variable, so the test can move the time without
        // running 45 seconds of frames.
        f.Ads.now = () => clock;
        f.WaitLoaded();
        f.Ads.ResetInterstitialTimer();
        // The extra 0.9 second shows that fractions are dropped: 44.9 counts as 44 and is skipped,
        // where rounding would make it 45 and show the ad. At 45.9 the count is 45, which is
        // enough, so the limit itself is included.
        clock = clock.AddSeconds(secondsLater + 0.9);
        var o = new Outcome();
        f.Ads.ShowInterstitial(o.OnClose, force);
        f.Run(0.1f);
        Assert.Equal(shown, f.Network.IsAdOpen);
        Assert.Equal(shown ? 0 : 1, o.Close);
    }

    [Fact]
    public void Every_impression_books_the_figure_config_json_sets_for_its_kind()
    {
        var config = new DeploymentConfig(new Dictionary<string, string>
        {
            [HouseAdRevenue.RewardedKey] = "0.031",
            [HouseAdRevenue.InterstitialKey] = "0.007",
        });
        using var f = new AdFixture(playsOut: true, config: config);
        var paid = new List<(AdFormat Format, double Revenue)>();
        f.Network.Rewarded.OnAdRevenuePaidEvent += (_, info) => paid.Add((info.Format, info.Revenue));
        f.Network.Interstitial.OnAdRevenuePaidEvent += (_, info) => paid.Add((info.Format, info.Revenue));

        // A shown ad is used up, so the next one has to load before each request. Two rounds show
        // that the figure is booked per impression and not only for the first.
        for (int i = 0; i < 2; i++)
        {
            f.WaitLoaded();
            f.Ads.ShowRewarded("RewardWeapon", () => { }, () => { });
            f.Run(AdNetwork.RewardedMaxSeconds + 2f);
        }
        f.WaitLoaded();
        // The rewarded videos just watched have restarted the interstitial cooldown, so the
        // request is forced.
        f.Ads.ShowInterstitial(() => { }, force: true);
        f.Run(AdNetwork.InterstitialLength + 2f);

        Assert.Equal(new[] { (AdFormat.Rewarded, 0.031), (AdFormat.Rewarded, 0.031), (AdFormat.Interstitial, 0.007) }, paid);
    }

    /// <summary>
    /// The ways a rewarded request can go; only the last earns the reward, and the other three must
    /// end in a failure.
    /// </summary>
    public enum RewardedCase { NoneLoaded, DisplayFails, ClosedBeforeReward, WatchedToTheEnd }

    [Theory]
    [InlineData(RewardedCase.NoneLoaded, 0, 1)]
    [InlineData(RewardedCase.DisplayFails, 0, 1)]
    [InlineData(RewardedCase.ClosedBeforeReward, 0, 1)]
    [InlineData(RewardedCase.WatchedToTheEnd, 1, 0)]
    public void A_rewarded_ad_calls_exactly_one_outcome(RewardedCase path, int successes, int fails)
    {
        using var f = new AdFixture();
        if (path != RewardedCase.NoneLoaded) f.WaitLoaded();
        if (path == RewardedCase.DisplayFails) f.Network.FailNextShow = true;
        // A marker the clock would not produce, so a change to the timer is easy to see
        // afterwards.
        f.Ads.interstitialTimer = 7;

        var o = new Outcome();
        f.Ads.ShowRewarded("RewardWeapon", o.OnSuccess, o.OnFail);
        // With nothing loaded the failure comes inside the call, before any frame runs.
        if (path == RewardedCase.NoneLoaded) Assert.Equal(1, o.Fail);
        f.Run(0.1f);
        // Two seconds is before the reward is earned, and 0.2 second past the session's length is
        // after it. The two cases without an open ad skip the press.
        if (f.Network.OpenSession is { } session)
            session.PressCloseAt(path == RewardedCase.ClosedBeforeReward ? 2f : session.Length + 0.2f);
        f.Run(AdNetwork.RewardedMaxSeconds + 1f);

        Assert.Equal((successes, fails), (o.Success, o.Fail));
        // Only an earned reward restarts the interstitial cooldown.
        if (successes == 1) Assert.NotEqual(7, f.Ads.interstitialTimer);
        else Assert.Equal(7, f.Ads.interstitialTimer);
        var events = f.Events();
        // A failed display still counts as started; only a request with nothing loaded sends no
        // start event.
        int started = path == RewardedCase.NoneLoaded ? 0 : 1;
        Assert.Equal(started, events.Count(e => e == "events:rv_start"));
        Assert.Equal(started, events.Count(e => e == "analytics:Ads:RV:Start:RewardWeapon"));
        Assert.Equal(successes, events.Count(e => e == "events:rv_complete"));
        Assert.Equal(successes, events.Count(e => e == "analytics:Ads:RV:Complete:RewardWeapon"));
        // The used or failed ad is replaced without a further request, so the next button press
        // can find one ready.
        if (path != RewardedCase.NoneLoaded) Assert.True(f.Host.RunUntil(f.Ads.IsRewardedReady, 120));
    }

    [Fact]
    public void A_second_request_while_an_ad_is_open_fails_at_once_and_the_first_keeps_its_own_outcome()
    {
        using var f = new AdFixture();
        f.WaitLoaded();
        var first = new Outcome();
        f.Ads.ShowRewarded("Revive", first.OnSuccess, first.OnFail);
        f.Run(0.1f);
        Assert.True(f.Network.IsAdOpen);

        var second = new Outcome();
        f.Ads.ShowRewarded("CoinChest", second.OnSuccess, second.OnFail);
        var interstitial = new Outcome();
        // Forced, so that the cooldown cannot be the reason for its closing.
        f.Ads.ShowInterstitial(interstitial.OnClose, true);
        f.Run(0.1f);
        // The interstitial was loaded but cannot open over the rewarded ad: it closes without showing.
        Assert.Equal((0, 1), (second.Success, second.Fail));
        Assert.Equal(1, interstitial.Close);

        f.Network.OpenSession!.PressCloseAt(f.Network.OpenSession.Length + 0.1f);
        f.Run(AdNetwork.RewardedMaxSeconds + 1f);
        Assert.Equal((1, 0), (first.Success, first.Fail));
        // Checked again after the first video has ended, because its success must not reach the
        // callbacks of the request that was refused.
        Assert.Equal((0, 1), (second.Success, second.Fail));
        Assert.Equal(1, interstitial.Close);
    }

    [Fact]
    public void A_scene_change_while_an_ad_is_open_still_ends_the_request_once()
    {
        using var f = new AdFixture(withView: true);
        SceneManager.Register(0, "A", _ => new GameObject("InA"));
        SceneManager.Register(1, "B", _ => new GameObject("InB"));
        SceneManager.LoadScene(0);
        f.WaitLoaded();
        var o = new Outcome();
        f.Ads.ShowRewarded("RewardMultiplier", o.OnSuccess, o.OnFail);
        f.Run(0.1f);
        // The scene that made the request goes away here, while the session, its view and the
        // manager have to stay.
        SceneManager.LoadScene(1);
        f.Run(0.1f);
        Assert.True(f.Network.IsAdOpen);
        Assert.True(f.View!.IsOpen);
        // Closed before the reward is earned, so the one outcome expected is a failure.
        f.Network.OpenSession!.PressCloseAt(0f);
        f.Run(0.5f);
        Assert.Equal((0, 1), (o.Success, o.Fail));
        // The manager must survive the load as the same instance, or the request would have nobody
        // left to end it.
        Assert.True(f.Ads.IsAlive);
        Assert.Same(f.Ads, AdManager.Instance);
    }

    [Fact]
    public void A_request_without_placement_reports_none_everywhere_and_shows_without_one()
    {
        using var f = new AdFixture();
        f.WaitLoaded();
        AdSession? shown = null;
        // Keeps the session itself, so that its placement can be compared with what the analytics
        // lines say.
        f.Network.SessionOpened += s => shown = s;
        var o = new Outcome();
        f.Ads.ShowRewarded(null, o.OnSuccess, o.OnFail);
        f.Run(0.1f);
        Assert.NotNull(shown);
        // The missing placement stays null on the session; the word none appears only in the
        // reports checked below.
        Assert.Null(shown!.Placement);
        shown.PressCloseAt(shown.Length + 0.1f);
        f.Run(AdNetwork.RewardedMaxSeconds + 1f);
        Assert.Equal(1, o.Success);
        var events = f.Events();
        Assert.Contains("analytics:Ads:RV:Start:none", events);
        Assert.Contains("analytics:Ads:RV:Complete:none", events);
        var start = AnalyticsLog.Lines.First(l => l.Contains("\"rv_start\""));
        Assert.Contains("\"placement\":\"none\"", start);
        var ad = AnalyticsLog.Lines.First(l => l.Contains("\"name\":\"ad\""));
        Assert.Contains("\"placement\":\"none\"", ad);
    }

    [Fact]
    public void Failed_loads_are_retried_after_two_four_eight_up_to_sixty_four_seconds_of_game_time()
    {
        using var f = new AdFixture(AdNetworkMode.NoFill);
        var failures = new List<float>();
        f.Network.Interstitial.OnAdLoadFailedEvent += (_, _) => failures.Add(Time.time);
        int availability = 0;
        f.Ads.OnRVAvailabilityChanged += () => availability++;
        // Time for eight failures: the first load and seven retries. The waits add up to 190
        // seconds, each of the eight loads takes a fill delay on top, and one second is left as
        // slack.
        f.Run(2 + 4 + 8 + 16 + 32 + 64 + 64 + 8 * AdNetwork.FillDelay + 1f);

        // The gap between two failures is the wait plus the fill delay of the retry, so the delay
        // is taken off. Rounding to a tenth absorbs the length of a frame.
        var gaps = failures.Zip(failures.Skip(1), (a, b) => MathF.Round(b - a - AdNetwork.FillDelay, 1)).ToArray();
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, gaps.Take(7).ToArray());
        Assert.Equal(8, f.Ads.intRetryAttempt);
        Assert.False(f.Ads.canShowRewarded);
        // Listeners are told about failed loads too, not only when a video becomes available.
        Assert.True(availability >= 8);
        // The wait doubles with the attempt and stops at 64: attempt 6 gives 64, and attempt 7
        // stays there instead of reaching 128.
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f }, Enumerable.Range(1, 7).Select(AdManager.RetryDelay).ToArray());
    }

    [Fact]
    public void Video_buttons_that_keep_asking_for_a_load_never_start_a_second_chain_of_retries()
    {
        using var f = new AdFixture(AdNetworkMode.NoFill);
        int failures = 0;
        f.Network.Rewarded.OnAdLoadFailedEvent += (_, _) => failures++;
        // A video button shown and hidden every second asks for a load each time it shows.
        for (int s = 0; s < 127; s++)
        {
            f.Ads.LoadRewardedAd();
            f.Run(1f);
        }
        // One chain: the first load, then retries after 2, 4, 8, 16, 32 and 64 s (each after its fill delay).
        Assert.InRange(failures, 6, 7);
        Assert.Equal(failures, f.Ads.rewardedRetryAttempt);
    }

    [Fact]
    public void A_load_after_failures_resets_the_attempts_and_the_banner_follows_show_and_hide()
    {
        // The fixed seed gives the flaky network the same series of fills and failures on each
        // run.
        using var f = new AdFixture(AdNetworkMode.Flaky, seed: 11);
        f.Run(120f);
        Assert.True(f.Ads.canShowRewarded);
        Assert.Equal(0, f.Ads.rewardedRetryAttempt);
        f.Ads.showBanner();
        // The manager's flag and the network's state are checked together, since either could
        // change without the other.
        Assert.True(f.Ads.bannerVisible && f.Network.BannerShown);
        f.Ads.hideBanner();
        Assert.False(f.Ads.bannerVisible || f.Network.BannerShown);
    }

    [Fact]
    public void An_open_ad_holds_the_game_still_and_takes_its_taps()
    {
        using var f = new AdFixture(withView: true);
        f.WaitLoaded();
        // The close callback may be null when the caller has nothing to do afterwards.
        f.Ads.ShowInterstitial(null, true);
        f.Run(0.05f);
        Assert.True(f.Network.IsAdOpen);
        float openedAt = Time.time, realAtOpen = Time.realtimeSinceStartup;
        // A tap behind the ad reaches nothing, and neither clock of the game moves while it is open.
        f.Host.Click(new System.Numerics.Vector2(270, 700));
        // Run counts host frames, not game time, so the ad moves on while the game's clocks stand
        // still.
        f.Run(1f);
        Assert.Equal(openedAt, Time.time);
        Assert.Equal(realAtOpen, Time.realtimeSinceStartup);
        Assert.False(Input.GetPointerDown());
        Assert.Contains("You can close this ad in", f.View!.StatusText);
        Assert.False(f.View.CloseShown);
        // Together with the second already run this passes the close delay, so the button must be
        // there now.
        f.Run(AdNetwork.InterstitialCloseDelay);
        Assert.True(f.View.CloseShown);
        // A tap on the close button ends it and the game runs on.
        var close = GameObject.Find("Close")!.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        // Aims at the middle of the button as it is laid out on screen, so the test does not
        // depend on a fixed position.
        f.Host.Click(new System.Numerics.Vector2(close.x + close.width / 2, close.y + close.height / 2));
        f.Run(0.1f);
        Assert.False(f.Network.IsAdOpen);
        Assert.False(f.View.IsOpen);
        Assert.True(Time.time > openedAt);
    }
}
