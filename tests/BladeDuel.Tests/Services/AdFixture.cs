using System.Text.Json;
using Engine;

namespace BladeDuel.Tests.Services;

/// <summary>A headless runtime with the house ad network installed and an ad manager started on it.</summary>
public sealed class AdFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly AdNetwork Network;
    public readonly AdManager Ads;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bd-ads-" + Guid.NewGuid().ToString("N"));
    public readonly HouseAdView? View;

    public AdFixture(AdNetworkMode mode = AdNetworkMode.House, bool playsOut = false, bool withView = false, DeploymentConfig? config = null, int seed = 3)
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Host = new HeadlessHost(Dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(Dir, "settings.json"));
        GlobalsManager.ResetToDefaults();
        AnalyticsLog.Open(null);
        Network = AdNetwork.Install(Host.Runtime, mode, seed, playsOut);
        if (withView) Network.View = View = new HouseAdView(SwordTemplates.All);
        var go = SceneContent.AdManagerTemplate(config ?? DeploymentConfig.Empty).Instantiate();
        Ads = go.GetComponent<AdManager>()!;
    }

    /// <summary>Runs frames until both full-screen formats are loaded.</summary>
    public void WaitLoaded()
    {
        if (!Host.RunUntil(() => Ads.IsRewardedReady() && Network.IsInterstitialReady(Ads.interstitialAdUnit), 600))
            throw new InvalidOperationException("The house network did not fill.");
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>The names of the analytics events sent since the fixture started, as "service:name".</summary>
    public string[] Events() => AnalyticsLog.Lines.Select(l =>
    {
        var e = JsonDocument.Parse(l).RootElement;
        return e.GetProperty("service").GetString() + ":" + e.GetProperty("name").GetString();
    }).ToArray();

    public void Dispose()
    {
        AdNetwork.Uninstall(Host.Runtime);
        Host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Counts how often each outcome of one ad request was called.</summary>
public sealed class Outcome
{
    public int Success, Fail, Close;
    public AdManager.Callback OnSuccess => () => Success++;
    public AdManager.Callback OnFail => () => Fail++;
    public AdManager.Callback OnClose => () => Close++;
    public int Total => Success + Fail + Close;
}
