using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The ads demo: each kind of ad in turn through the real ad manager — the banner, an interstitial, then a rewarded
/// ad watched to its end — with a line telling what happened. The demo presses the close buttons itself so it runs
/// on without a hand; a click of yours closes an ad sooner the same way.
/// </summary>
public static class AdsDemo
{
    public static void Build(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 1, -8);
        var cam = cameraGo.AddComponent<Camera>();
        cam.backgroundColor = UiPalette.NavyLight;
        UI.CreateEventSystem();
        var canvas = UI.CreateCanvas("DemoCanvas");
        var bg = UI.CreateImage(canvas, "Backdrop", Vector2.Zero, UiPalette.NavyLight);
        bg.RectTransform.Stretch();
        bg.raycastTarget = false;
        UI.CreateText(canvas, "Title", "ADS", 110f, new Vector2(1000, 160), Color.White, new Vector2(0, 760));
        var status = UI.CreateText(canvas, "Status", "", 56f, new Vector2(960, 500), Color.White, new Vector2(0, 120));
        var log = UI.CreateText(canvas, "History", "", 44f, new Vector2(960, 600), new Color(1f, 1f, 1f, 0.75f), new Vector2(0, -420), TextAnchor.UpperCenter);

        if (AdNetwork.Current is null)
        {
            status.text = "No ad network (--ads none): every ad call takes its \"no ad manager\" path.";
            return;
        }
        SceneContent.AdManagerTemplate(DeploymentConfig.Load(Runtime.Current.DataDirectory)).Instantiate();
        Morvane.AnalyticsRevenue.Init();
        var driver = new GameObject("AdsDemoDriver").AddComponent<AdsDemoDriver>();
        driver.status = status;
        driver.history = log;
    }
}

/// <summary>Runs the demo's sequence of ad calls.</summary>
public class AdsDemoDriver : Behaviour
{
    public Text? status;
    public Text? history;
    /// <summary>Seconds after which the demo presses an interstitial's close button.</summary>
    public float interstitialWatch = 4.5f;

    private readonly List<string> _lines = new();

    /// <summary>The lines of the history, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public override void Start()
    {
        if (AdNetwork.Current is { } n) n.SessionOpened += OnSessionOpened;
        StartCoroutine(Run());
    }

    public override void OnDestroy()
    {
        if (AdNetwork.Current is { } n) n.SessionOpened -= OnSessionOpened;
    }

    private void OnSessionOpened(AdSession session) =>
        // A rewarded ad is watched a moment past its end so the earned reward shows.
        session.PressCloseAt(session.Format == AdFormat.Rewarded ? session.Length + 1.5f : interstitialWatch);

    private IEnumerator Run()
    {
        var ads = AdManager.Instance;
        if (ads is null) yield break;
        while (true)
        {
            Say("Banner at the bottom of the screen");
            yield return WaitReady(() => ads.network?.IsInitialized ?? false);
            ads.showBanner();
            // The history's last line tells the banner's state: never "hidden" while it shows.
            Note(ads.network?.BannerShown == true ? "Banner shown." : "Banner not shown.");
            yield return new WaitForSecondsRealtime(4f);
            ads.hideBanner();
            Note("Banner hidden.");

            Say("Loading an interstitial...");
            yield return WaitReady(() => ads.network?.IsInterstitialReady(ads.interstitialAdUnit) ?? false);
            bool closed = false;
            Say("Interstitial");
            ads.ShowInterstitial(() => closed = true, true);
            yield return new WaitUntil(() => closed);
            Note("Interstitial closed.");

            Say("Loading a rewarded ad...");
            yield return WaitReady(ads.IsRewardedReady);
            string? outcome = null;
            Say("Rewarded ad");
            ads.ShowRewarded("Demo", () => outcome = "earned", () => outcome = "not earned");
            yield return new WaitUntil(() => outcome is not null);
            Note("Rewarded ad closed: reward " + outcome + ".");
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    private IEnumerator WaitReady(Func<bool> ready)
    {
        float waited = 0f;
        while (!ready())
        {
            waited += Time.unscaledDeltaTime;
            // With --ads nofill the wait never ends; say so instead of looking stuck.
            if (waited > 3f && status is not null) status.text = "No fill: the ad manager retries after 2, 4, 8 ... 64 s.";
            yield return null;
        }
    }

    private void Say(string text)
    {
        if (status is not null) status.text = text;
    }

    private void Note(string line)
    {
        _lines.Add(line);
        if (_lines.Count > 8) _lines.RemoveAt(0);
        if (history is not null) history.text = string.Join("\n", _lines);
    }
}
