using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Morvane;

/// <summary>
/// The start-up scene's driver: starts the outside services, hands remote configuration its in-app defaults,
/// fetches and activates the remote values, copies them into the switches of <see cref="GlobalsManager"/> and the
/// ad manager, then opens the first game scene.
/// </summary>
public class Preloader : Behaviour
{
    /// <summary>Where remote configuration comes from (the --remote-config option); null takes config.json's.</summary>
    public static string? remoteConfigSource;

    /// <summary>The saved level, handed over by the scene's builder; read from the store at start when none was.</summary>
    public LevelPlan? plan;

    /// <summary>The attribution service's app key: a deployment setting ("AttributionKey" in config.json), handed
    /// only to the attribution service and never logged.</summary>
    public string attributionKey = "";

    /// <summary>How long start-up waits for the fetch before it opens the game with what is known (wall-clock
    /// seconds: the fetch waits on the network, not on the game). A little past the fetch's own timeout.</summary>
    public float fetchWaitSeconds = (float)RemoteConfigService.FetchTimeout.TotalSeconds + 2f;

    /// <summary>The remote keys start-up hands over as in-app defaults, in the order of the key table.</summary>
    public static readonly IReadOnlyDictionary<string, object> InAppDefaults = new Dictionary<string, object>
    {
        ["int_active"] = false,
        ["int_start"] = 3L,
        ["ban_active"] = false,
        ["ban_start"] = 3L,
        ["dynamic_zoom_cam"] = false,
        ["int_after_hit"] = false,
        ["int_timer"] = 45L,
        ["test_int"] = 0L,
    };

    /// <summary>The types of the keys read with a fall-back (they have no in-app default to tell it).</summary>
    private static readonly (string Key, RemoteValueType Type)[] FallbackKeyTypes =
    {
        ("rv_coin_multiplier_active", RemoteValueType.Boolean),
        ("rv_progression_active", RemoteValueType.Boolean),
        ("rv_boss_chest_active", RemoteValueType.Boolean),
        ("rv_lv3_boss_chest_active", RemoteValueType.Boolean),
        ("rv_coin_chest_state", RemoteValueType.Integer),
        ("rv_coin_chest_level_interval", RemoteValueType.Integer),
        ("int_after_win", RemoteValueType.Boolean),
        ("bonus_level_enabled", RemoteValueType.Boolean),
        ("bonus_level_interval", RemoteValueType.Integer),
    };

    /// <summary>How a headless frame waits for the fetch, up to its bound; true when the fetch answered. Tests
    /// replace it to finish the wait at once or to play the bound running out.</summary>
    public Func<Task, TimeSpan, bool> waitInsideFrame = (task, bound) => Runtime.Current.WaitInsideFrame(task, bound);

    private bool _loaded;

    public override void Awake()
    {
        GameAnalytics.Initialize();
        AnalyticsRevenue.Init();
    }

    public override void Start()
    {
        var config = DeploymentConfig.Load(Runtime.Current.DataDirectory);
        if (config.GetString("AttributionKey") is { } key) attributionKey = key;
        // Start-up goes on at once; it does not wait for the attribution service.
        var attribution = Attribution.GetInstance(attributionKey);
        attribution.OptIn();
        attribution.Connect();

        GameAnalytics.NewDesignEvent("AppOpen");
        var service = new RemoteConfigService(Runtime.Current.DataDirectory, remoteConfigSource ?? config.GetString("RemoteConfigSource"));
        RemoteConfigService.Instance = service;
        foreach (var (k, type) in FallbackKeyTypes) service.SetType(k, type);
        StartCoroutine(FetchAndOpen(service));
    }

    private IEnumerator FetchAndOpen(RemoteConfigService service)
    {
        var defaults = service.SetDefaultsAsync(InAppDefaults);
        yield return new WaitUntil(() => defaults.IsCompleted);

        Log.Info("Fetching data...");
        var fetch = service.FetchAsync(TimeSpan.Zero);
        var bound = TimeSpan.FromSeconds(fetchWaitSeconds);
        if (Runtime.Current.WaitsInsideFrames)
        {
            // Headless frames are not tied to the clock: spending them while the answer travels would open the game
            // on a different frame in every run. The frame waits instead.
            waitInsideFrame(fetch, bound);
        }
        else
        {
            var waited = Stopwatch.StartNew();
            while (!fetch.IsCompleted && waited.Elapsed < bound) yield return null;
        }
        if (!fetch.IsCompleted)
        {
            Log.Info("Latest Fetch call still pending.");
            // Without an answer the game would never open: it opens on the cached values and the defaults.
            Log.Warning($"The remote configuration did not answer within {fetchWaitSeconds:0} s; the game opens with the values known so far.");
            OpenGame();
            yield break;
        }

        if (service.Source is null)
        {
            // Nothing to fetch from is the ordinary case on a desktop: one line, then the defaults.
            Log.Info("No remote configuration source is set; the built-in defaults stand.");
            OpenGame();
            yield break;
        }
        if (fetch.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetch.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
            if (fetch.Exception?.InnerException is { } reason) Log.Info(reason.Message);
        }
        else Log.Info("Fetch completed successfully!");

        switch (service.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                {
                    var activate = service.ActivateAsync();
                    yield return new WaitUntil(() => activate.IsCompleted);
                    Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", service.LastFetchTime.ToString("o", CultureInfo.InvariantCulture)));
                    OpenGame();
                    break;
                }
            case LastFetchStatus.Failure when service.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Info("Fetch throttled until " + service.ThrottledEndTime.ToString("o", CultureInfo.InvariantCulture));
                OpenGame();
                break;
            case LastFetchStatus.Failure when service.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Info("Fetch failed for unknown reason");
                OpenGame();
                break;
            case LastFetchStatus.Failure:
                // Any other failure would leave the start-up scene up for good.
                Log.Warning($"Fetch failed ({service.LastFetchFailureReason}); the game opens with the values known so far.");
                OpenGame();
                break;
            default:
                Log.Info("Latest Fetch call still pending.");
                Log.Warning("The fetch reported no result; the game opens with the values known so far.");
                OpenGame();
                break;
        }
    }

    // Queued: the scene load destroys this object, whose routine is running now.
    private void OpenGame() => Runtime.Current.Post(LoadGame);

    /// <summary>Copies the remote values into the switches and the ad manager, then opens the first scene.</summary>
    public void LoadGame()
    {
        if (_loaded) return;
        _loaded = true;
        ApplyRemoteValues();
        OpenFirstScene();
    }

    /// <summary>Reads every key of the table in its order and writes it to its switch; then the ad manager's cooldown.</summary>
    public static void ApplyRemoteValues()
    {
        GlobalsManager.rvCoinMultiplierActive = RemoteConfig.GetBool("rv_coin_multiplier_active", true);
        GlobalsManager.rvProgressionActive = RemoteConfig.GetBool("rv_progression_active", true);
        GlobalsManager.rvBossChestActive = RemoteConfig.GetBool("rv_boss_chest_active", false);
        GlobalsManager.rvBossChestLv3Active = RemoteConfig.GetBool("rv_lv3_boss_chest_active", false);
        GlobalsManager.rvCoinChestState = InRange("rv_coin_chest_state", RemoteConfig.GetLong("rv_coin_chest_state", 0), 0, 2);
        GlobalsManager.rvCoinChestSpawnInterval = InRange("rv_coin_chest_level_interval", RemoteConfig.GetLong("rv_coin_chest_level_interval", 4), int.MinValue, int.MaxValue);
        GlobalsManager.interstitialActive = RemoteConfig.GetBool("int_active");
        GlobalsManager.interstitialAfterWin = RemoteConfig.GetBool("int_after_win", false);
        GlobalsManager.interstitialStart = InRange("int_start", RemoteConfig.GetLong("int_start"), 0, int.MaxValue);
        GlobalsManager.bannerActive = RemoteConfig.GetBool("ban_active");
        GlobalsManager.bannerStart = InRange("ban_start", RemoteConfig.GetLong("ban_start"), 0, int.MaxValue);
        GlobalsManager.dynamicCamera = RemoteConfig.GetBool("dynamic_zoom_cam");
        GlobalsManager.bonusLevelEnabled = RemoteConfig.GetBool("bonus_level_enabled", false);
        GlobalsManager.bonusLevelNumber = InRange("bonus_level_interval", RemoteConfig.GetLong("bonus_level_interval", 4), int.MinValue, int.MaxValue);
        GlobalsManager.interstitialAfterHits = RemoteConfig.GetBool("int_after_hit");
        var ads = AdManager.Instance;
        if (GlobalsManager.interstitialAfterHits) ads?.ResetInterstitialTimer();
        int cooldown = InRange("int_timer", RemoteConfig.GetLong("int_timer"), 0, MaxInterstitialCooldown);
        if (ads is not null) ads.interstitialCooldown = cooldown;
    }

    /// <summary>The longest interstitial cooldown a remote value may set (a day, in seconds).</summary>
    public const int MaxInterstitialCooldown = 86400;

    // A remote value outside what its switch can mean (a negative cooldown, a bonus slot past five) is brought
    // into range with a warning instead of being trusted.
    private static int InRange(string key, long value, int min, int max)
    {
        if (value >= min && value <= max) return (int)value;
        int kept = (int)Math.Clamp(value, min, max);
        Log.Warning($"Remote config: \"{key}\" is {value}, outside {min} to {max}; {kept} is used.");
        return kept;
    }

    /// <summary>Opens the tutorial on a first launch, the bonus scene on a bonus slot (both behind the transition),
    /// else the fight scene at once.</summary>
    public void OpenFirstScene()
    {
        plan ??= LevelPlan.ForSavedLevel(null);
        // A duel for two asked for on the command line goes straight to its first round.
        int scene = VersusMatch.Current is not null ? Scenes.Fight : SceneFlow.SceneOfLevel(plan.Level);
        SceneFlow.ChangeScene(scene, withTransition: scene != Scenes.Fight);
    }
}
