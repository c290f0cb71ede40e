using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// The single door to advertisements. It starts the ad network with the app key and the ad units, keeps one
/// interstitial and one rewarded ad loaded (retrying failed loads after 2, 4, 8 … 64 s of game time), spaces
/// interstitials by a cooldown, shows rewarded ads and tells the caller whether the reward was earned, shows and
/// hides the banner, and reports every ad's start and end to both analytics services. When the build runs without
/// an ad network there is no manager at all (<see cref="Instance"/> is null) and every caller takes its own path.
/// </summary>
public class AdManager : Behaviour
{
    /// <summary>A callback without arguments, used for every ad outcome.</summary>
    public delegate void Callback();

    private static AdManager? _instance;
    private static int _instanceRuntime;

    /// <summary>The live ad manager, or null when the game runs without ads.</summary>
    public static AdManager? Instance
    {
        // One left over from an earlier runtime (a test, a restarted host) is not this game's.
        get => _instance is { IsAlive: true } && Runtime.HasCurrent && _instanceRuntime == Runtime.Current.Id ? _instance : null;
        protected set
        {
            _instance = value;
            _instanceRuntime = Runtime.HasCurrent ? Runtime.Current.Id : 0;
        }
    }

    public bool autoInitialization = true;
    // The keys identify the game's account at the ad service: deployment settings, handed only to the network.
    public string sdkKey = "";
    // Held as settings of the service, never read by this build (no report API, no iOS build): config.json does not set them.
    public string reportKey = "";
    public string managementKey = "";
    public string androidInterstitialAdUnit = "";
    public string androidRewardedAdUnit = "";
    public string androidBannerAdUnit = "";
    public string iosInterstitialAdUnit = "";
    public string iosRewardedAdUnit = "";
    public string iosBannerAdUnit = "";
    public string interstitialAdUnit = "";
    public string rewardedAdUnit = "";
    public string bannerAdUnit = "";
    public bool initialized;
    public int intRetryAttempt;
    public int rewardedRetryAttempt;
    public int interstitialTimer;
    public int interstitialCooldown = 45;
    public DateTime epoch = new(1970, 1, 1, 0, 0, 0);
    public bool canShowRewarded;
    public bool debugSuccess;
    public bool bannerVisible;

    /// <summary>Called whenever <see cref="canShowRewarded"/> is set.</summary>
    public event Callback? OnRVAvailabilityChanged;

    /// <summary>The network behind the manager; <see cref="AdNetwork.Current"/> unless a builder sets another.</summary>
    public AdNetwork? network;

    /// <summary>The local date and time the stamps count to. The game's real clock moves it on from the launch, so
    /// stamps follow the host's frames, also those an open ad holds the game still in (and headless runs stay repeatable).</summary>
    public Func<DateTime>? now;

    private DateTime _launchTime;
    private float _launchRealtime;
    private Callback? _initializeCompletion;

    /// <summary>The stamp of the current moment: whole seconds from <see cref="epoch"/>.</summary>
    public int Now => (int)((now?.Invoke() ?? LocalNow()) - epoch).TotalSeconds;

    private DateTime LocalNow() => _launchTime.AddSeconds(Time.hostRealtime - _launchRealtime);

    /// <summary>Settings an older config.json may hold that this build has no use for.</summary>
    public static readonly string[] UnusedDeploymentKeys =
        { "AdReportKey", "AdManagementKey", "IosInterstitialAdUnit", "IosRewardedAdUnit", "IosBannerAdUnit" };

    /// <summary>Reads the key, the ad units and the house ads' revenue figures of <paramref name="config"/> (a
    /// deployment's config.json).</summary>
    public void ApplyDeployment(DeploymentConfig config)
    {
        sdkKey = config.GetString("AdSdkKey") ?? sdkKey;
        androidInterstitialAdUnit = config.GetString("AndroidInterstitialAdUnit") ?? androidInterstitialAdUnit;
        androidRewardedAdUnit = config.GetString("AndroidRewardedAdUnit") ?? androidRewardedAdUnit;
        androidBannerAdUnit = config.GetString("AndroidBannerAdUnit") ?? androidBannerAdUnit;
        var unused = UnusedDeploymentKeys.Where(k => config.GetString(k) is not null).ToArray();
        // Named, never quoted: the values may be secrets.
        if (unused.Length > 0) Log.Info($"{DeploymentConfig.FileName} sets {string.Join(", ", unused)}, which this build does not use.");
        if ((network ?? AdNetwork.Current) is { } ads) ads.Revenue = HouseAdRevenue.From(config);
    }

    public override void Awake()
    {
        // Whole seconds: the cooldowns count whole seconds, and a launch at 12:00:00.7 would otherwise end each
        // one a fraction of a second earlier than a launch at 12:00:00.2 (two runs of one seed would part there).
        var launched = DateTime.Now;
        _launchTime = launched.AddTicks(-(launched.Ticks % TimeSpan.TicksPerSecond));
        _launchRealtime = Time.hostRealtime;
        if (!initialized)
        {
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
            if (autoInitialization) Initialize();
        }
        // This build has no authoring editor, so debugSuccess never short-cuts the network.
    }

    public override void OnDestroy()
    {
        if (_instance == this) Instance = null;
        Unlisten();
    }

    public override string ToString() => "AdManager";

    /// <summary>Starts the network (no completion callback).</summary>
    public void Initialize() => Initialize(() => { });

    private void Initialize(Callback completion)
    {
        initialized = true;
        network ??= AdNetwork.Current;
        if (network is null)
        {
            Log.Error("The ad manager has no ad network to start.");
            return;
        }
        _initializeCompletion = completion;
        network.OnSdkInitializedEvent += OnSdkInitialized;
        // This desktop build takes the units of the Android build, as its haptics do.
        interstitialAdUnit = androidInterstitialAdUnit;
        rewardedAdUnit = androidRewardedAdUnit;
        bannerAdUnit = androidBannerAdUnit;
        network.SetSdkKey(sdkKey);
        network.InitializeSdk();
    }

    private void OnSdkInitialized()
    {
        if (network is not { } n || IsDestroyed) return;
        n.Interstitial.OnAdLoadedEvent += OnInterstitialLoaded;
        n.Interstitial.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
        n.Interstitial.OnAdDisplayedEvent += OnAdDisplayed;
        n.Interstitial.OnAdClickedEvent += OnAdClicked;
        LoadInterstitial();
        n.Rewarded.OnAdLoadedEvent += OnRewardedLoaded;
        n.Rewarded.OnAdLoadFailedEvent += OnRewardedLoadFailed;
        n.Rewarded.OnAdDisplayedEvent += OnAdDisplayed;
        n.Rewarded.OnAdClickedEvent += OnAdClicked;
        LoadRewardedAd();
        n.CreateBanner(bannerAdUnit, BannerPosition.BottomCenter);
        n.SetBannerExtraParameter(bannerAdUnit, "adaptive_banner", "false");
        n.SetBannerBackgroundColor(bannerAdUnit, new Color(0f, 0f, 0f, 1f));
        initialized = true;
        var completion = _initializeCompletion;
        _initializeCompletion = null;
        completion?.Invoke();
    }

    private void Unlisten()
    {
        if (network is not { } n) return;
        n.OnSdkInitializedEvent -= OnSdkInitialized;
        n.Interstitial.OnAdLoadedEvent -= OnInterstitialLoaded;
        n.Interstitial.OnAdLoadFailedEvent -= OnInterstitialLoadFailed;
        n.Interstitial.OnAdDisplayedEvent -= OnAdDisplayed;
        n.Interstitial.OnAdClickedEvent -= OnAdClicked;
        n.Rewarded.OnAdLoadedEvent -= OnRewardedLoaded;
        n.Rewarded.OnAdLoadFailedEvent -= OnRewardedLoadFailed;
        n.Rewarded.OnAdDisplayedEvent -= OnAdDisplayed;
        n.Rewarded.OnAdClickedEvent -= OnAdClicked;
    }

    // ------------------------------------------------------------------ loading and retries

    /// <summary>Seconds of game time before the retry after <paramref name="attempts"/> consecutive failures.</summary>
    public static float RetryDelay(int attempts) => (float)Math.Pow(2, Math.Min(6, attempts));

    public void LoadInterstitial() => network?.LoadInterstitial(interstitialAdUnit);

    /// <summary>Asks for a rewarded ad, unless a failed load's retry is already waiting: one chain of loads, never a
    /// second one for every video button that wants a video.</summary>
    public void LoadRewardedAd()
    {
        if (_rewardedRetryPending) return;
        network?.LoadRewardedAd(rewardedAdUnit);
    }

    private bool _rewardedRetryPending;
    private bool _availabilitySaid;

    private void OnInterstitialLoaded(string adUnit, AdInfo info) => intRetryAttempt = 0;

    private void OnInterstitialLoadFailed(string adUnit, AdError error)
    {
        intRetryAttempt++;
        Retry(RetryDelay(intRetryAttempt), LoadInterstitial);
    }

    private void OnRewardedLoaded(string adUnit, AdInfo info)
    {
        rewardedRetryAttempt = 0;
        OnRewardedAvailabilityChanged(true);
    }

    private void OnRewardedLoadFailed(string adUnit, AdError error)
    {
        rewardedRetryAttempt++;
        OnRewardedAvailabilityChanged(false);
        if (_rewardedRetryPending) return;   // a stray second load failed too: the waiting retry stands
        _rewardedRetryPending = true;
        Retry(RetryDelay(rewardedRetryAttempt), () =>
        {
            _rewardedRetryPending = false;
            LoadRewardedAd();
        });
    }

    private void Retry(float seconds, Action load)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        StartCoroutine(RetryAfter(seconds, load));
    }

    private static IEnumerator RetryAfter(float seconds, Action load)
    {
        yield return new WaitForSeconds(seconds);
        load();
    }

    private static void OnAdDisplayed(string adUnit, AdInfo info) { }

    private static void OnAdClicked(string adUnit, AdInfo info) { }

    private void OnRewardedAvailabilityChanged(bool available)
    {
        // Said on a change only: a network without fill fails every retry.
        if (available != canShowRewarded || !_availabilitySaid) Log.Info("Rewarded ad available: " + available);
        _availabilitySaid = true;
        canShowRewarded = available;
        OnRVAvailabilityChanged?.Invoke();
    }

    // ------------------------------------------------------------------ interstitials

    /// <summary>The interstitial timer starts now: the next interstitial waits a full cooldown.</summary>
    public void ResetInterstitialTimer() => interstitialTimer = Now;

    /// <summary>
    /// Shows an interstitial when the cooldown has passed (or <paramref name="force"/> is set) and one is loaded.
    /// <paramref name="close"/> is called exactly once: at once when none is shown, else when it closes or fails.
    /// </summary>
    public void ShowInterstitial(Callback? close, bool force)
    {
        close ??= () => { };
        if (Now - interstitialTimer < interstitialCooldown && !force)
        {
            close();
            return;
        }
        if (network is not { } n || !n.IsInterstitialReady(interstitialAdUnit))
        {
            close();
            return;
        }

        GameAnalytics.NewDesignEvent("Ads:INT:Start");
        EventTracker.LogEvent("int_start");
        bool done = false;
        Action<string, AdInfo>? hidden = null;
        Action<string, AdError, AdInfo>? failed = null;
        void Stop()
        {
            n.Interstitial.OnAdHiddenEvent -= hidden;
            n.Interstitial.OnAdDisplayFailedEvent -= failed;
        }
        hidden = (_, _) =>
        {
            if (done) return;
            done = true;
            GameAnalytics.NewDesignEvent("Ads:INT:Complete");
            GameAnalytics.NewAdEvent("show", "interstitial", "MAX", "none");
            EventTracker.LogEvent("int_complete");
            Stop();
            ResetInterstitialTimer();
            LoadInterstitial();
            close();
        };
        failed = (_, _, _) =>
        {
            if (done) return;
            done = true;
            Stop();
            LoadInterstitial();
            close();
        };
        n.Interstitial.OnAdHiddenEvent += hidden;
        n.Interstitial.OnAdDisplayFailedEvent += failed;
        n.ShowInterstitial(interstitialAdUnit);
    }

    // ------------------------------------------------------------------ rewarded ads

    /// <summary>Whether the network has a rewarded ad loaded on <see cref="rewardedAdUnit"/>.</summary>
    public bool IsRewardedReady() => network?.IsRewardedAdReady(rewardedAdUnit) ?? false;

    /// <summary>
    /// Shows a rewarded ad for <paramref name="placement"/>. Exactly one of the callbacks is called: <paramref name="fail"/>
    /// at once when none is loaded, else <paramref name="success"/> when it closes after the reward was earned and
    /// <paramref name="fail"/> when it closes without the reward or fails to show.
    /// </summary>
    public void ShowRewarded(string? placement, Callback? success, Callback? fail)
    {
        success ??= () => { };
        fail ??= () => { };
        if (!IsRewardedReady() || network is not { } n)
        {
            fail();
            return;
        }

        bool rewarded = false;
        bool done = false;
        bool named = !string.IsNullOrEmpty(placement);
        string p = named ? placement! : "none";
        Action<string, AdInfo>? hidden = null;
        Action<string, AdError, AdInfo>? failed = null;
        Action<string, AdReward, AdInfo>? reward = null;
        void Stop()
        {
            n.Rewarded.OnAdHiddenEvent -= hidden;
            n.Rewarded.OnAdDisplayFailedEvent -= failed;
            n.Rewarded.OnAdReceivedRewardEvent -= reward;
        }
        reward = (_, _, _) =>
        {
            if (done || rewarded) return;
            rewarded = true;
            EventTracker.LogEvent("rv_complete", "placement", p);
            GameAnalytics.NewDesignEvent("Ads:RV:Complete:" + p);
        };
        hidden = (_, _) =>
        {
            if (done) return;
            done = true;
            if (rewarded)
            {
                ResetInterstitialTimer();
                success();
            }
            else fail();
            Stop();
            LoadRewardedAd();
        };
        failed = (_, _, _) =>
        {
            if (done) return;
            done = true;
            fail();
            Stop();
            LoadRewardedAd();
        };
        n.Rewarded.OnAdHiddenEvent += hidden;
        n.Rewarded.OnAdDisplayFailedEvent += failed;
        n.Rewarded.OnAdReceivedRewardEvent += reward;

        EventTracker.LogEvent("rv_start", "placement", p);
        GameAnalytics.NewAdEvent("show", "rewarded_video", "MAX", p);
        GameAnalytics.NewDesignEvent("Ads:RV:Start:" + p);
        if (named) n.ShowRewardedAd(rewardedAdUnit, placement);
        else n.ShowRewardedAd(rewardedAdUnit);
    }

    // ------------------------------------------------------------------ banner

    public void showBanner()
    {
        network?.ShowBanner(bannerAdUnit);
        bannerVisible = true;
    }

    public void hideBanner()
    {
        network?.HideBanner(bannerAdUnit);
        bannerVisible = false;
    }
}
