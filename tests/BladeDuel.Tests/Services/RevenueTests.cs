/*
 * Checks what an ad impression leaves behind: named analytics events, the amount a house ad books,
 * and the conversion value derived from lifetime revenue. The code under test keeps static state,
 * so the tests call it directly and read the results back from the analytics log, the settings
 * store or the attribution object. xUnit builds a new instance per test case, so the constructor
 * reopens the log before a case and Dispose resets the two SKAdNetwork fields after it. Sent turns
 * the logged JSON lines into name and parameter pairs, in the order they were written.
 */
using System.Text.Json;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Services;

public class RevenueTests : IDisposable
{
    /// <summary>
    /// The exact event lists asserted below hold only if no line from an earlier case is still in
    /// the log.
    /// </summary>
    public RevenueTests() => AnalyticsLog.Open(null);

    public void Dispose()
    {
        // These statics outlive the test instance. An attribution left behind would break the step
        // that expects nothing to happen without one.
        SKAdNetwork.attribution = null;
        SKAdNetwork.playerStartTime = 0;
    }

    private static (string Name, JsonElement Parameters)[] Sent() => AnalyticsLog.Lines.Select(l =>
    {
        var e = JsonDocument.Parse(l).RootElement;
        // Clone detaches the parameters from their JsonDocument, so they don't depend on its
        // lifetime. A line lacking either property throws and fails the test.
        return (e.GetProperty("name").GetString()!, e.GetProperty("parameters").Clone());
    }).ToArray();

    /// <summary>
    /// The names are listed in sending order, from most specific to total. A rewarded ad starts
    /// with its lower-cased placement, or "none" when that is null; the other types get no
    /// placement event. Zero revenue is still booked, as the 0.0 banner row shows.
    /// </summary>
    [Theory]
    [InlineData("rewarded_video", "RewardWeapon", 0.012, "ad_revenue_rewardweapon,ad_revenue_rewarded,ad_revenue_no_banner,ad_revenue,ad_impression")]
    [InlineData("rewarded_video", null, 0.01, "ad_revenue_none,ad_revenue_rewarded,ad_revenue_no_banner,ad_revenue,ad_impression")]
    [InlineData("interstitial", null, 0.005, "ad_revenue_interstitial,ad_revenue_no_banner,ad_revenue,ad_impression")]
    [InlineData("banner", null, 0.0, "ad_revenue_banner,ad_revenue,ad_impression")]
    [InlineData("banner", null, -0.01, "ad_impression")]          // a negative revenue books nothing
    [InlineData("native", null, 0.02, "ad_revenue,ad_impression")] // an unknown type books only the total
    public void AnImpressionSendsItsRevenueEventsThenTheImpression(string adType, string? placement, double revenue, string expected)
    {
        // AdInfo says Rewarded in every row while ad_format must equal adType, so the string
        // argument decides the type.
        AnalyticsRevenue.ImpressionSuccessEvent(adType, new AdInfo("unit-7", AdFormat.Rewarded, "HouseAds", placement, revenue));
        var sent = Sent();
        Assert.Equal(expected.Split(','), sent.Select(s => s.Name).ToArray());
        // For the negative row this loop has nothing to check, yet the impression itself must
        // still carry -0.01.
        foreach (var (name, p) in sent.Where(s => s.Name != "ad_impression"))
        {
            Assert.Equal(revenue, p.GetProperty("value").GetDouble());
            Assert.Equal("USD", p.GetProperty("currency").GetString());
            Assert.Equal("house_ad", p.GetProperty("revenue_source").GetString());
        }
        var impression = sent.Last().Parameters;
        // EnumerateObject yields properties in document order, so this pins the order of the
        // parameters as well as their names.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "precision", "revenue_source" },
            impression.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("MAX", impression.GetProperty("ad_platform").GetString());
        Assert.Equal("HouseAds", impression.GetProperty("ad_source").GetString());
        Assert.Equal("unit-7", impression.GetProperty("ad_unit_name").GetString());
        Assert.Equal(adType, impression.GetProperty("ad_format").GetString());
        Assert.Equal(revenue, impression.GetProperty("value").GetDouble());
        Assert.Equal("publisher_defined", impression.GetProperty("precision").GetString());
        Assert.Equal("house_ad", impression.GetProperty("revenue_source").GetString());
    }

    /// <summary>
    /// Settings fall back one by one: with "-0.5" and "0.01", rewarded returns to 0.0165 while
    /// interstitial keeps 0.01. Zero is a valid figure. A decimal comma must be refused, since
    /// reading it as a group separator would turn "0,02" into 2.
    /// </summary>
    [Theory]
    // config.json's figures (texts), what each kind of house ad books then, and whether a warning names the setting.
    [InlineData(null, null, null, 0.0165, 0.008, 0.0005, false)]
    [InlineData("0.02", "0.01", "0.001", 0.02, 0.01, 0.001, false)]
    [InlineData("0", "1e-3", null, 0.0, 0.001, 0.0005, false)]
    [InlineData("-0.5", "0.01", null, 0.0165, 0.01, 0.0005, true)]
    [InlineData("NaN", "lots", "Infinity", 0.0165, 0.008, 0.0005, true)]
    [InlineData("0,02", null, null, 0.0165, 0.008, 0.0005, true)]
    public void House_ads_book_the_configured_figure_per_impression(string? rewarded, string? interstitial, string? banner,
        double expectRewarded, double expectInterstitial, double expectBanner, bool warned)
    {
        var values = new Dictionary<string, string>();
        if (rewarded is not null) values[HouseAdRevenue.RewardedKey] = rewarded;
        if (interstitial is not null) values[HouseAdRevenue.InterstitialKey] = interstitial;
        if (banner is not null) values[HouseAdRevenue.BannerKey] = banner;
        var warnings = new List<string>();
        void Listen(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        // The listener is attached only around From, so the warnings must be raised there and not
        // later by For. The finally keeps a throw from leaving it on the static event.
        Log.LineWritten += Listen;
        HouseAdRevenue figures;
        try { figures = HouseAdRevenue.From(new DeploymentConfig(values)); }
        finally { Log.LineWritten -= Listen; }

        Assert.Equal((expectRewarded, expectInterstitial, expectBanner),
            (figures.For(AdFormat.Rewarded), figures.For(AdFormat.Interstitial), figures.For(AdFormat.Banner)));
        Assert.Equal(warned, warnings.Count > 0);
        Assert.All(warnings, w => Assert.Contains("HouseAdRevenue", w));
    }

    /// <summary>
    /// The result is the 1-based number of the highest threshold below the revenue, or 0 when there
    /// is none. It stays at 63 past the last threshold, as 12.56 and 20.0 show.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(0.0000001, 1)]
    [InlineData(0.001694263808080542, 1)]   // equal to T2: not below it
    [InlineData(0.0017, 2)]
    [InlineData(0.5, 37)]
    [InlineData(1.0, 52)]                   // T53 = 1.0 is not below 1.0
    [InlineData(1.0001, 53)]
    [InlineData(12.553283885819754, 62)]
    [InlineData(12.56, 63)]
    [InlineData(20.0, 63)]
    public void RevenueToConversionIsTheLargestThresholdStrictlyBelow(double revenue, int expected) =>
        Assert.Equal(expected, SKAdNetwork.RevenueToConversion(revenue));

    [Fact]
    public void The_threshold_table_grows_by_its_two_constant_steps()
    {
        var t = SKAdNetwork.Thresholds;
        Assert.Equal(63, t.Length);
        // Each assertion compares second differences: how much the gap between neighbours grows.
        // Index 52 is in neither loop, because its two gaps lie on either side of the change from
        // one step to the other.
        for (int i = 2; i < 52; i++)
            Assert.Equal(0.000706936864238168, (t[i + 1] - t[i]) - (t[i] - t[i - 1]), 9);
        for (int i = 53; i < 62; i++)
            Assert.Equal(0.129343222836049, (t[i + 1] - t[i]) - (t[i] - t[i - 1]), 9);
    }

    [Fact]
    public void The_lifetime_sum_grows_only_on_the_first_day_and_only_with_an_attribution_instance()
    {
        using var f = new AdFixture();
        var report = new AdInfo("u", AdFormat.Interstitial, "HouseAds", null, 0.6);
        // As built: no attribution instance, so nothing happens.
        SKAdNetwork.ImpressionSuccessEvent("u", report);
        Assert.False(SettingsStore.Current!.HasKey(SaveKeys.LifetimeRevenue));

        var attribution = Attribution.GetInstance("");
        SKAdNetwork.attribution = attribution;
        // Times are in milliseconds: this start lies one hour back, so two impressions of 0.6 add
        // up to 1.2. The later start lies one millisecond past 24 hours, and the sum must stay at
        // 1.2.
        SKAdNetwork.playerStartTime = SKAdNetwork.GetTime() - 3_600_000;
        SKAdNetwork.ImpressionSuccessEvent("u", report);
        SKAdNetwork.ImpressionSuccessEvent("u", report);
        Assert.Equal(1.2, double.Parse(SettingsStore.Current.GetString(SaveKeys.LifetimeRevenue, "0")), 9);
        Assert.Equal(SKAdNetwork.RevenueToConversion(1.2), attribution.ConversionValue);

        SKAdNetwork.playerStartTime = SKAdNetwork.GetTime() - 86_400_001;
        SKAdNetwork.ImpressionSuccessEvent("u", report);
        Assert.Equal(1.2, double.Parse(SettingsStore.Current.GetString(SaveKeys.LifetimeRevenue, "0")), 9);
    }

    [Fact]
    public void Every_impression_of_the_network_is_booked_once_through_the_revenue_listeners()
    {
        using var f = new AdFixture();
        AnalyticsRevenue.Init();
        AnalyticsRevenue.Init();   // a second start listens no twice
        f.WaitLoaded();
        f.Ads.ShowRewarded("CoinChest", null, null);
        f.Run(0.1f);
        f.Ads.showBanner();
        var names = Sent().Select(s => s.Name).ToArray();
        // One rewarded ad and one banner give two impressions in total; a second subscription from
        // the repeated Init would double these counts.
        Assert.Equal(1, names.Count(n => n == "ad_revenue_coinchest"));
        Assert.Equal(1, names.Count(n => n == "ad_revenue_banner"));
        Assert.Equal(2, names.Count(n => n == "ad_impression"));
        Assert.All(Sent().Where(s => s.Name == "ad_revenue"), s => Assert.InRange(s.Parameters.GetProperty("value").GetDouble(), 0.0001, 0.03));
    }
}
