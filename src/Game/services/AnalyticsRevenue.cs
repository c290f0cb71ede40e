using System.Globalization;
using Engine;

namespace Morvane;

/// <summary>
/// Turns every paid ad impression into revenue events of the second analytics service — one overall, one per
/// format and, for rewarded ads, one per placement — and one "ad_impression" event.
/// </summary>
public static class AnalyticsRevenue
{
    private static AdNetwork? _listening;

    /// <summary>Listens to the network's revenue-paid events of interstitials, rewarded ads and banners (once per
    /// network; the game runs without one in the "none" mode).</summary>
    public static void Init()
    {
        var network = AdNetwork.Current;
        if (network is null || ReferenceEquals(network, _listening)) return;
        _listening = network;
        network.Interstitial.OnAdRevenuePaidEvent += OnInterstitialAdRevenuePaidEvent;
        network.Rewarded.OnAdRevenuePaidEvent += RewardedAdRevenuePaidEvent;
        network.Banner.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
    }

    public static void OnInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent("interstitial", report);

    public static void RewardedAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent("rewarded_video", report);

    public static void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent("banner", report);

    /// <summary>Sends the revenue events of one impression (none for a negative revenue) and "ad_impression".</summary>
    public static void ImpressionSuccessEvent(string adType, AdInfo report)
    {
        double r = report.Revenue;
        if (r >= 0)
        {
            switch (adType)
            {
                case "interstitial":
                    Revenue("ad_revenue_interstitial", r, report);
                    Revenue("ad_revenue_no_banner", r, report);
                    break;
                case "rewarded_video":
                    // A rewarded impression without a placement is booked under "none", as the ad manager names it.
                    string placement = string.IsNullOrEmpty(report.Placement) ? "none" : report.Placement;
                    Revenue("ad_revenue_" + placement.ToLowerInvariant(), r, report);
                    Revenue("ad_revenue_rewarded", r, report);
                    Revenue("ad_revenue_no_banner", r, report);
                    break;
                case "banner":
                    Revenue("ad_revenue_banner", r, report);
                    break;
            }
            Revenue("ad_revenue", r, report);
        }
        EventTracker.LogEvent("ad_impression", new KeyValuePair<string, object>[]
        {
            new("ad_platform", "MAX"),
            new("ad_source", report.NetworkName),
            new("ad_unit_name", report.AdUnitIdentifier),
            new("ad_format", adType),
            new("value", r),
            new("currency", "USD"),
            new("precision", "publisher_defined"),
            new("revenue_source", SourceOf(report)),
        });
    }

    // Our own house ads book a configured figure, not a buyer's price: every revenue event says which it is.
    private static string SourceOf(AdInfo report) => report.NetworkName == AdNetwork.NetworkName ? HouseAdRevenue.Source : "network";

    private static void Revenue(string name, double value, AdInfo report) =>
        EventTracker.LogEvent(name, new KeyValuePair<string, object>[]
        {
            new(EventTracker.ParameterValue, value),
            new(EventTracker.ParameterCurrency, "USD"),
            new("revenue_source", SourceOf(report)),
        });
}

/// <summary>
/// The attribution conversion value of the player's first day: each impression's revenue is added to a lifetime
/// sum and the attribution service is handed a value from 0 to 63 from a revenue table. Inert in this build: its
/// start does nothing, no report is routed to it and it has no attribution instance, so every report returns at once.
/// </summary>
public static class SKAdNetwork
{
    /// <summary>Where conversion values go; none in this build.</summary>
    public static Attribution? attribution;

    /// <summary>Milliseconds since 1970-01-01 UTC at which the player started; 0 in this build.</summary>
    public static long playerStartTime;

    /// <summary>The revenue thresholds T1 … T63 in US dollars.</summary>
    public static readonly double[] Thresholds =
    {
        0.0, 0.001694263808080542, 0.0035954644803992534, 0.006203602016956133, 0.009518676417751181,
        0.013540687682784398, 0.018269635812055787, 0.02370552080556534, 0.029848342663313064, 0.036698101385298956,
        0.044254796971523014, 0.052518429421985244, 0.06148899873668566, 0.07116650491562422, 0.08155094795880095,
        0.09264232786621586, 0.10444064463786894, 0.11694589827376019, 0.1301580887738896, 0.14407721613825716,
        0.15870328036686293, 0.17403628145970684, 0.19007621941678893, 0.20682309423810918, 0.22427690592366764,
        0.24243765447346424, 0.261305339887499, 0.28087996216577193, 0.30116152130828305, 0.3221500173150323,
        0.34384545018601975, 0.36624781992124533, 0.38935712652070914, 0.41317336998441107, 0.43769655031235116,
        0.46292666750452943, 0.4888637215609459, 0.5155077124816005, 0.5428586402664933, 0.5709165049156243,
        0.5996813064289934, 0.6291530448066006, 0.6593317200484461, 0.6902173321545297, 0.7218098811248516,
        0.7541093669594116, 0.7871157896582096, 0.820829149221246, 0.8552494456485207, 0.8903766789400333,
        0.9262108490957841, 0.962751956115773, 1.0, 1.573283885819753, 2.2759109944755553,
        3.1078813259674067, 4.069194880295309, 5.159851657459258, 6.379851657459258, 7.729194880295307,
        9.207881325967406, 10.815910994475555, 12.553283885819754,
    };

    /// <summary>Does nothing in this build.</summary>
    public static void Init() { }

    /// <summary>Whole milliseconds from 1970-01-01 00:00:00 UTC to now.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public static bool IsPlayingFirstDay() => GetTime() - playerStartTime < 86_400_000L;

    /// <summary>The largest i from 1 to 63 with Ti below <paramref name="revenue"/>, or 0 when there is none.</summary>
    public static int RevenueToConversion(double revenue)
    {
        int value = 0;
        for (int i = 1; i <= Thresholds.Length; i++)
            if (Thresholds[i - 1] < revenue) value = i;
        return Math.Min(value, 63);
    }

    public static void OnInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent(adUnitId, report);

    public static void RewardedAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent(adUnitId, report);

    public static void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo report) => ImpressionSuccessEvent(adUnitId, report);

    /// <summary>During the first day, adds the revenue to "lifetimeRevenue" and hands over its conversion value.</summary>
    public static void ImpressionSuccessEvent(string adUnitId, AdInfo report)
    {
        if (!IsPlayingFirstDay() || attribution is null) return;
        var store = SettingsStore.Current;
        string saved = store?.GetString(SaveKeys.LifetimeRevenue, "0") ?? "0";
        double.TryParse(saved, NumberStyles.Float, CultureInfo.CurrentCulture, out var before);
        double lifetime = report.Revenue + before;
        if (store is not null)
        {
            store.SetString(SaveKeys.LifetimeRevenue, lifetime.ToString(CultureInfo.CurrentCulture));
            store.Flush();
        }
        int conversion = RevenueToConversion(lifetime);
        attribution.UpdateConversionValue(conversion);
        Log.Info("Conversion value " + conversion);
    }
}
