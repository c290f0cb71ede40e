using System.Globalization;
using Engine;

/// <summary>
/// What an impression of our own house ads books, in US dollars: a figure per kind of ad set in config.json
/// ("HouseAdRevenueRewarded", "HouseAdRevenueInterstitial", "HouseAdRevenueBanner"), not a price a buyer paid.
/// The defaults are the means of the ranges the network used to draw from, so the revenue events keep their size.
/// </summary>
public sealed record HouseAdRevenue(double Rewarded = 0.0165, double Interstitial = 0.008, double Banner = 0.0005)
{
    public const string RewardedKey = "HouseAdRevenueRewarded";
    public const string InterstitialKey = "HouseAdRevenueInterstitial";
    public const string BannerKey = "HouseAdRevenueBanner";

    /// <summary>The label the revenue events carry as their "revenue_source".</summary>
    public const string Source = "house_ad";

    public static HouseAdRevenue Default { get; } = new();

    /// <summary>The figures of <paramref name="config"/>; a missing one takes its default, a bad one too, with a log line.</summary>
    public static HouseAdRevenue From(DeploymentConfig config) => new(
        Read(config, RewardedKey, Default.Rewarded),
        Read(config, InterstitialKey, Default.Interstitial),
        Read(config, BannerKey, Default.Banner));

    /// <summary>The figure one impression of <paramref name="format"/> books (a banner's per refresh).</summary>
    public double For(AdFormat format) => format switch
    {
        AdFormat.Rewarded => Rewarded,
        AdFormat.Interstitial => Interstitial,
        _ => Banner,
    };

    private static double Read(DeploymentConfig config, string key, double fallback)
    {
        if (config.GetString(key) is not { } text) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value) && value >= 0)
            return value;
        Log.Warning($"{DeploymentConfig.FileName}: \"{key}\" needs a number of US dollars, 0 or more (like \"0.0165\"); {fallback.ToString(CultureInfo.InvariantCulture)} stands.");
        return fallback;
    }
}
