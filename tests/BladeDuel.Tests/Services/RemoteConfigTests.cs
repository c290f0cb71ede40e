/*
 * Checks remote configuration at two levels: the service that fetches, validates, caches and
 * activates values, and the start-up that applies them. The service tests give a loopback server
 * an answer, fetch, activate, then read values and failure reasons. Fetched values count only
 * after ActivateAsync, and a failed fetch leaves the defaults or the last activated values
 * standing. The start-up tests load a reduced scene 0 with a Preloader, feed it a JSON file or a
 * server, and check which scene opens, what the static switches hold and what was logged.
 */
using System.Text.Json;
using BladeDuel.Tests.Game;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Services;

/// <summary>The remote-configuration service against a real HTTP server on the loopback address.</summary>
public class RemoteConfigServiceTests : IDisposable
{
    /// <summary>
    /// The service keeps its cache here, so each test needs a directory of its own or it would
    /// start with another test's values.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-rc-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server = new();
    private readonly List<string> _warnings = new();

    public RemoteConfigServiceTests()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and go on filling
        // its list during later tests.
        Log.LineWritten -= OnLine;
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private RemoteConfigService Service(string? source = null)
    {
        var s = new RemoteConfigService(_dir, source ?? _server.Url);
        s.SetDefaultsAsync(Preloader.InAppDefaults).Wait();
        // This key has no built-in default from which its type could be known, so the type is
        // given explicitly; the wrong-type test relies on it.
        s.SetType("bonus_level_interval", RemoteValueType.Integer);
        return s;
    }

    private static async Task<Exception?> Fetch(RemoteConfigService s)
    {
        // Returns the failure as a value, null meaning success, so a test can go on to inspect the
        // status the service kept.
        try { await s.FetchAsync(TimeSpan.Zero); return null; }
        catch (Exception ex) { return ex; }
    }

    /// <summary>
    /// Columns: label, HTTP status, body, retry time in seconds, expected status, expected reason.
    /// A 429 counts as throttled only when it names a time; without one it is a plain error. The
    /// server-error row carries a valid body to show that the status alone rules it out.
    /// </summary>
    public static TheoryData<string, int, string, string?, LastFetchStatus, FetchFailureReason?> Answers => new()
    {
        { "success", 200, """{"int_active": true, "int_timer": 30}""", null, LastFetchStatus.Success, null },
        { "throttled", 429, "{}", "120", LastFetchStatus.Failure, FetchFailureReason.Throttled },
        { "429 without a time", 429, "{}", null, LastFetchStatus.Failure, FetchFailureReason.Error },
        { "server error", 500, """{"int_active": true}""", null, LastFetchStatus.Failure, FetchFailureReason.Error },
        { "invalid JSON", 200, """{"int_active": tru""", null, LastFetchStatus.Failure, FetchFailureReason.Error },
        { "not an object", 200, """[1, 2]""", null, LastFetchStatus.Failure, FetchFailureReason.Error },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Each_answer_of_the_server_gives_its_status(string label, int status, string body, string? retryAfter, LastFetchStatus expected, FetchFailureReason? reason)
    {
        _server.Respond = (c, _) => LoopbackServer.Json(c, status, body, retryAfter);
        var s = Service();
        var error = await Fetch(s);
        Assert.True(expected == s.LastFetchStatus, label);
        Assert.Equal(expected == LastFetchStatus.Success, error is null);
        if (reason is { } r) Assert.Equal(r, s.LastFetchFailureReason);
        // Activation reports true only when a good fetch left something to activate.
        Assert.True(await s.ActivateAsync() == (expected == LastFetchStatus.Success), label);
        // Only a good answer changes the values; every other one leaves the defaults standing.
        Assert.Equal(expected == LastFetchStatus.Success, s.GetBoolean("int_active"));
        Assert.Equal(expected == LastFetchStatus.Success ? 30 : 45, s.GetLong("int_timer"));
        if (reason == FetchFailureReason.Throttled)
        {
            // The server asked for 120 s. The range allows ten seconds for a slow run and one for
            // rounding.
            Assert.InRange((s.ThrottledEndTime - DateTime.Now).TotalSeconds, 110, 121);
            // While throttled the service is not asked again.
            int asked = _server.Requests;
            Assert.NotNull(await Fetch(s));
            Assert.Equal(FetchFailureReason.Throttled, s.LastFetchFailureReason);
            // The request count must not move: the second failure comes from the service's own
            // record of the throttle.
            Assert.Equal(asked, _server.Requests);
        }
    }

    [Fact]
    public async Task A_server_that_hangs_past_the_timeout_is_an_error()
    {
        _server.Respond = async (c, stop) =>
        {
            // Waits until the server's own stop token ends it, so the answer below is not sent
            // during the test.
            await Task.Delay(Timeout.InfiniteTimeSpan, stop);
            await LoopbackServer.Json(c, 200, "{}");
        };
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
        // Built directly because the Service helper takes no clock. With the manual clock the five
        // seconds pass without real waiting.
        var s = new RemoteConfigService(_dir, _server.Url, time: clock);
        await s.SetDefaultsAsync(Preloader.InAppDefaults);
        var fetch = Fetch(s);
        // A moment short of the timeout the fetch still waits; the timeout itself ends it.
        clock.Advance(RemoteConfigService.FetchTimeout - TimeSpan.FromMilliseconds(1));
        Assert.False(fetch.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var error = await fetch;
        Assert.IsType<RemoteConfigFetchException>(error);
        Assert.Contains("did not answer within 5 s", error!.Message);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (s.LastFetchStatus, s.LastFetchFailureReason));
    }

    [Fact]
    public async Task A_throttle_asked_for_years_lasts_a_day_at_most_and_the_source_is_asked_again_after()
    {
        // 99999999 seconds is more than three years, far over the one-day limit.
        _server.Respond = (c, _) => LoopbackServer.Json(c, 429, "{}", "99999999");
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
        var s = new RemoteConfigService(_dir, _server.Url, time: clock);
        await s.SetDefaultsAsync(Preloader.InAppDefaults);
        Assert.NotNull(await Fetch(s));
        Assert.Equal(FetchFailureReason.Throttled, s.LastFetchFailureReason);
        Assert.Equal(clock.GetLocalNow().DateTime + RemoteConfigService.MaxThrottle, s.ThrottledEndTime);
        Assert.Contains(_warnings, w => w.Contains("cut to 24 h"));

        // A later launch reads the kept throttle; once it has passed, a working source is asked and heard.
        _server.Respond = (c, _) => LoopbackServer.Json(c, 200, """{"int_timer": 30}""");
        // One second past the limit, so the next service finds the throttle it reads from the
        // directory already over.
        clock.Advance(RemoteConfigService.MaxThrottle + TimeSpan.FromSeconds(1));
        var later = new RemoteConfigService(_dir, _server.Url, time: clock);
        await later.SetDefaultsAsync(Preloader.InAppDefaults);
        Assert.Null(await Fetch(later));
        await later.ActivateAsync();
        Assert.Equal(30, later.GetLong("int_timer"));
    }

    [Fact]
    public async Task A_redirect_to_a_file_is_a_failed_fetch_not_a_pending_one()
    {
        var secret = Path.Combine(_dir, "secret.json");
        // The file holds a valid value that differs from the default, so a false int_active at the
        // end proves it was not read. A local file is a proper source when configured, but not
        // when a server redirects to it.
        File.WriteAllText(secret, """{"int_active": true}""");
        _server.Respond = (c, _) =>
        {
            c.Response.StatusCode = 302;
            c.Response.RedirectLocation = new Uri(secret).AbsoluteUri;
            c.Response.Close();
            return Task.CompletedTask;
        };
        var s = Service();
        var error = await Fetch(s);
        Assert.IsType<RemoteConfigFetchException>(error);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (s.LastFetchStatus, s.LastFetchFailureReason));
        await s.ActivateAsync();
        Assert.False(s.GetBoolean("int_active"));
    }

    [Fact]
    public async Task Values_of_the_wrong_type_are_ignored_with_a_log_line()
    {
        _server.Respond = (c, _) => LoopbackServer.Json(c, 200,
            """{"int_active": "yes", "int_timer": 12.5, "int_start": 99999999999, "ban_active": true, "bonus_level_interval": "4", "new_key": 1.5}""");
        var s = Service();
        Assert.Null(await Fetch(s));
        await s.ActivateAsync();
        Assert.False(s.GetBoolean("int_active"));
        Assert.Equal(45, s.GetLong("int_timer"));
        Assert.Equal(3, s.GetLong("int_start"));      // beyond the 32-bit switches: ignored, not wrapped
        Assert.True(s.GetBoolean("ban_active"));
        // With no default behind it, the refused value leaves the key missing altogether, where
        // the other refused keys fall back to 45, 3 and false.
        Assert.False(s.HasKey("bonus_level_interval"));
        Assert.Equal(1.5, s.GetDouble("new_key"));    // a key of no known type is taken as it comes
        foreach (var key in new[] { "int_active", "int_timer", "int_start", "bonus_level_interval" })
            Assert.Contains(_warnings, w => w.Contains($"\"{key}\"") && w.Contains("ignored"));
        Assert.DoesNotContain(_warnings, w => w.Contains("ban_active"));
    }

    [Fact]
    public async Task The_last_activated_values_stand_offline_and_a_damaged_cache_is_set_aside()
    {
        _server.Respond = (c, _) => LoopbackServer.Json(c, 200, """{"ban_active": true, "ban_start": 9}""");
        var online = Service();
        Assert.Null(await Fetch(online));
        await online.ActivateAsync();
        // From here on nobody answers, so the values below can come only from the cache. The
        // class's own Dispose runs on the server again at the end, so LoopbackServer has to accept
        // a second call.
        _server.Dispose();

        var offline = Service();
        Assert.NotNull(await Fetch(offline));
        Assert.Equal(FetchFailureReason.Error, offline.LastFetchFailureReason);
        Assert.True(offline.GetBoolean("ban_active"));
        Assert.Equal(9, offline.GetLong("ban_start"));
        // The "s" format drops fractions, so the kept time is compared to the second.
        Assert.Equal(online.LastFetchTime.ToString("s"), offline.LastFetchTime.ToString("s"));

        var cache = Path.Combine(_dir, RemoteConfigService.CacheFileName);
        // Cut off inside a key, so the cache as a whole is unreadable. The service must then start
        // from the defaults, false and 3, and keep the bad file under another name.
        File.WriteAllText(cache, "{\"values\": {\"ban_st");
        var damaged = Service();
        Assert.False(damaged.GetBoolean("ban_active"));
        Assert.Equal(3, damaged.GetLong("ban_start"));
        Assert.True(File.Exists(cache + ".bad"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file-uri")]
    [InlineData("missing-file")]
    [InlineData("no-source")]
    [InlineData("other-scheme")]
    public async Task A_local_file_is_a_source_and_anything_else_fails_as_an_error(string kind)
    {
        var file = Path.Combine(_dir, "remote.json");
        // Written in every case, so the failing kinds fail because of their source and not because
        // the file is absent.
        File.WriteAllText(file, """{"int_start": 6}""");
        string? source = kind switch
        {
            "file" => file,
            "file-uri" => new Uri(file).AbsoluteUri,
            "missing-file" => Path.Combine(_dir, "nothing.json"),
            "other-scheme" => "ftp://127.0.0.1/remote.json",
            _ => null,
        };
        var s = new RemoteConfigService(_dir, source);
        await s.SetDefaultsAsync(Preloader.InAppDefaults);
        var error = await Fetch(s);
        // True for "file" and "file-uri" only; "missing-file" contains the word but does not start
        // with it.
        bool ok = kind.StartsWith("file");
        Assert.Equal(ok, error is null);
        await s.ActivateAsync();
        Assert.Equal(ok ? 6 : 3, s.GetLong("int_start"));
        if (!ok) Assert.Equal(FetchFailureReason.Error, s.LastFetchFailureReason);
    }
}

/// <summary>Start-up: the fetch, the switches, the ad manager and the first scene.</summary>
public class PreloaderTests : IDisposable
{
    /// <summary>
    /// No scenes are registered by the fixture, because the constructor registers its own reduced
    /// set.
    /// </summary>
    private readonly GameFixture _f = new(registerScenes: false);
    /// <summary>
    /// Index of each game scene that loaded, in order. The stub scenes do nothing but add to it.
    /// </summary>
    private readonly List<int> _loads = new();
    private readonly List<string> _lines = new();
    private bool _transitionSeen;

    public PreloaderTests()
    {
        Log.LineWritten += OnLine;
        SceneManager.Register(0, "StartUp", _ =>
        {
            new GameObject("TweenManager").AddComponent<TweenManager>();
            var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
            levels.doSpawnScene = false;
            levels.screenTransition = ScreenTransition.Template;
            levels.plan = LevelPlan.ForSavedLevel(null);
            // The ad manager exists only if a test installed an ad network first, so
            // AdNetwork.Install has to come before start-up.
            if (AdNetwork.Current is not null) SceneContent.AdManagerTemplate(DeploymentConfig.Empty).Instantiate();
            // Added last, when the level manager and any ad manager it works with are already
            // there.
            new GameObject("Preloader").AddComponent<Preloader>();
        });
        for (int i = 1; i < 4; i++)
        {
            // A copy for the lambda: a for loop has a single variable, so capturing i itself would
            // make each scene report 4.
            int index = i;
            SceneManager.Register(i, "scene" + i, _ => _loads.Add(index));
        }
    }

    private void OnLine(LogLevel level, string text)
    {
        lock (_lines) _lines.Add(text);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        // The source is static and would otherwise carry over into the next test's start-up.
        Preloader.remoteConfigSource = null;
        // Uninstalled while the fixture's runtime still exists; the fixture is disposed
        // afterwards.
        AdNetwork.Uninstall(_f.Host.Runtime);
        _f.Dispose();
    }

    private string Remote(string json)
    {
        var path = Path.Combine(_f.Dir, "remote.json");
        // Start-up reads its configuration from this path as a local source, so these tests need
        // no server.
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>Runs start-up until a game scene loaded; true when a transition covered it.</summary>
    private int StartUp(int maxFrames = 400)
    {
        SceneManager.LoadScene(0);
        for (int i = 0; i < maxFrames && _loads.Count == 0; i++)
        {
            // A headless frame waits for the fetch itself, so the game opens on the same frame in every run.
            _f.Host.Step();
            // Looked for on each frame, since the transition may be gone again by the time the
            // loop ends.
            if (GameObject.FindObjectOfType<ScreenTransition>() is not null) _transitionSeen = true;
        }
        // The result is the index of the one game scene that loaded, or -1 if none did within the
        // frame limit or more than one did. Whether a transition was seen is kept in
        // _transitionSeen.
        return _loads.Count == 1 ? _loads[0] : -1;
    }

    /// <summary>
    /// With an interval of 4 the bonus slots are 4, 9 and 14, so they lie five apart, one more than
    /// the interval. Level 5 is an ordinary fight. Scene 1 is the tutorial, 2 the fight and 3 the
    /// bonus level.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, true)]     // first launch: the tutorial, through the transition
    [InlineData(4, true, 3, true)]     // bonus slot 4 with bonus levels on
    [InlineData(9, true, 3, true)]
    [InlineData(14, true, 3, true)]
    [InlineData(5, true, 2, false)]    // the fight scene is loaded directly
    [InlineData(4, false, 2, false)]   // bonus levels off: never the bonus scene
    [InlineData(9, false, 2, false)]
    public void TheFirstSceneFollowsTheSavedLevelAndTheBonusSwitches(int level, bool bonusEnabled, int scene, bool throughTransition)
    {
        // Level 0 is not written at all, so the first row runs with no saved level, as a first
        // launch does.
        if (level > 0) SavedState.Level = level;
        // In this raw string double braces insert a value, while single braces belong to the JSON.
        Preloader.remoteConfigSource = Remote($$"""{"bonus_level_enabled": {{(bonusEnabled ? "true" : "false")}}, "bonus_level_interval": 4}""");
        Assert.Equal(scene, StartUp());
        Assert.Equal(throughTransition, _transitionSeen);
        Assert.Contains("Fetch completed successfully!", _lines);
        Assert.Contains(_lines, l => l.StartsWith("Remote data loaded and ready (last fetch time "));
    }

    [Fact]
    public void Every_key_reaches_its_switch_in_the_table_order_and_test_int_is_never_read()
    {
        SavedState.Level = 2;
        // Without a network there would be no ad manager, and int_timer would have nowhere to
        // arrive.
        AdNetwork.Install(_f.Host.Runtime, AdNetworkMode.House, 1, false);
        // The values are chosen to differ from the defaults where those are known, such as
        // int_start 5 against 3 and int_timer 33 against 45, so a key that was not applied shows
        // up.
        Preloader.remoteConfigSource = Remote("""
            {"rv_coin_multiplier_active": false, "rv_progression_active": false, "rv_boss_chest_active": true,
             "rv_lv3_boss_chest_active": true, "rv_coin_chest_state": 2, "rv_coin_chest_level_interval": 7,
             "int_active": true, "int_after_win": true, "int_start": 5, "ban_active": true, "ban_start": 6,
             "dynamic_zoom_cam": true, "bonus_level_enabled": true, "bonus_level_interval": 3,
             "int_after_hit": true, "int_timer": 33, "test_int": 9}
            """);
        Assert.Equal(2, StartUp());
        Assert.False(GlobalsManager.rvCoinMultiplierActive);
        Assert.False(GlobalsManager.rvProgressionActive);
        Assert.True(GlobalsManager.rvBossChestActive && GlobalsManager.rvBossChestLv3Active);
        Assert.Equal((2, 7), (GlobalsManager.rvCoinChestState, GlobalsManager.rvCoinChestSpawnInterval));
        Assert.True(GlobalsManager.interstitialActive && GlobalsManager.interstitialAfterWin);
        Assert.Equal(5, GlobalsManager.interstitialStart);
        Assert.True(GlobalsManager.bannerActive);
        Assert.Equal(6, GlobalsManager.bannerStart);
        Assert.True(GlobalsManager.dynamicCamera && GlobalsManager.bonusLevelEnabled && GlobalsManager.interstitialAfterHits);
        Assert.Equal(3, GlobalsManager.bonusLevelNumber);
        Assert.Equal(33, AdManager.Instance!.interstitialCooldown);

        var reads = RemoteConfigService.Instance.Reads;
        // Reads lists keys in the order they were asked for. Distinct keeps the first occurrence
        // of each, so a key read twice does not upset the comparison.
        Assert.Equal(new[]
        {
            "rv_coin_multiplier_active", "rv_progression_active", "rv_boss_chest_active", "rv_lv3_boss_chest_active",
            "rv_coin_chest_state", "rv_coin_chest_level_interval", "int_active", "int_after_win", "int_start",
            "ban_active", "ban_start", "dynamic_zoom_cam", "bonus_level_enabled", "bonus_level_interval",
            "int_after_hit", "int_timer",
        }, reads.Distinct().ToArray());
        // Shows that the key did arrive, so its absence from the reads means that start-up did not
        // ask for it.
        Assert.True(RemoteConfig.hasKey("test_int"));
        Assert.DoesNotContain("test_int", reads);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_int_after_hit_the_first_interstitial_waits_a_full_cooldown_from_start_up(bool afterHit, bool shown)
    {
        SavedState.Level = 2;
        var network = AdNetwork.Install(_f.Host.Runtime, AdNetworkMode.House, 1, false);
        Preloader.remoteConfigSource = Remote($$"""{"int_after_hit": {{(afterHit ? "true" : "false")}}, "int_timer": 45}""");
        Assert.Equal(2, StartUp());
        var ads = AdManager.Instance!;
        // Waits up to two seconds for an ad to load, so a refusal below is due to the cooldown and
        // not to a missing ad.
        _f.Host.RunUntil(() => network.IsInterstitialReady(ads.interstitialAdUnit), 120);
        _f.Host.RunFrames(60 * 20);   // 20 s on: still inside the 45 s
        int closes = 0;
        ads.ShowInterstitial(() => closes++, false);
        _f.Host.Step();
        Assert.Equal(shown, network.IsAdOpen);
        // A refused ad calls the close callback straight away so that the game can go on. A shown
        // ad has not closed yet, so its count is still 0.
        Assert.Equal(shown ? 0 : 1, closes);
    }

    [Fact]
    public void Without_a_source_the_defaults_and_fall_backs_stand_and_the_log_says_why()
    {
        // With the default interval of 4, level 3 is no bonus slot, so the fight scene is
        // expected.
        SavedState.Level = 3;
        Assert.Equal(2, StartUp());
        Assert.Contains("Fetching data...", _lines);
        // No source is the ordinary desktop case: said once, not as a fetch error.
        Assert.Single(_lines, "No remote configuration source is set; the built-in defaults stand.");
        Assert.DoesNotContain("Fetch encountered an error.", _lines);
        Assert.DoesNotContain("Fetch failed for unknown reason", _lines);
        Assert.False(GlobalsManager.interstitialActive);
        Assert.Equal(3, GlobalsManager.interstitialStart);
        Assert.Equal(3, GlobalsManager.bannerStart);
        Assert.True(GlobalsManager.rvCoinMultiplierActive);
        Assert.Equal(4, GlobalsManager.bonusLevelNumber);
        // Start-up passes a fall-back with its reads, so keys missing from the configuration cause
        // no warning.
        Assert.DoesNotContain(_lines, l => l.StartsWith("WARNING: key "));
    }

    [Fact]
    public void A_throttled_fetch_opens_the_game_and_says_until_when()
    {
        // A retry time makes this 429 a throttle and not a plain error, which is what gives the
        // log line its end time.
        using var server = new LoopbackServer { Respond = (c, _) => LoopbackServer.Json(c, 429, "{}", "60") };
        SavedState.Level = 3;
        Preloader.remoteConfigSource = server.Url;
        Assert.Equal(2, StartUp(maxFrames: 5000));
        var line = Assert.Single(_lines, l => l.StartsWith("Fetch throttled until "));
        // ISO 8601, like every other time of the log (not 01/01/2027 16:04:19).
        Assert.Matches(@"^Fetch throttled until \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d", line);
    }

    [Fact]
    public void A_fetch_that_never_ends_opens_the_game_after_a_bounded_wait()
    {
        using var server = new LoopbackServer
        {
            Respond = async (c, stop) => { await Task.Delay(Timeout.InfiniteTimeSpan, stop); await LoopbackServer.Json(c, 200, "{}"); },
        };
        SavedState.Level = 3;
        Preloader.remoteConfigSource = server.Url;
        // StartUp is not used here: the hook below has to be set on the Preloader after the scene
        // is loaded and before the first frame runs.
        SceneManager.LoadScene(0);
        var preloader = GameObject.FindObjectOfType<Preloader>()!;
        var bounds = new List<TimeSpan>();
        // The test plays the bound running out instead of waiting it out.
        preloader.waitInsideFrame = (fetch, bound) => { bounds.Add(bound); return false; };
        _f.Host.RunUntil(() => _loads.Count > 0, 10);
        Assert.Equal(new[] { 2 }, _loads);
        // A single wait of 7 s, two more than the fetch's own 5 s timeout, so the fetch normally
        // gets to report its failure first.
        Assert.Equal(new[] { TimeSpan.FromSeconds(7) }, bounds);
        Assert.Contains("Latest Fetch call still pending.", _lines);
        Assert.Contains(_lines, l => l.Contains("the game opens with the values known so far"));
    }

    [Fact]
    public void Remote_values_a_switch_cannot_mean_are_brought_into_range_with_a_warning()
    {
        SavedState.Level = 2;
        AdNetwork.Install(_f.Host.Runtime, AdNetworkMode.House, 1, false);
        // A negative cooldown and a negative start level become 0, and chest state 9 becomes 2.
        // The ban_start of 2 is valid and must pass unchanged and without a warning.
        Preloader.remoteConfigSource = Remote("""{"int_timer": -30, "int_start": -4, "ban_start": 2, "rv_coin_chest_state": 9}""");
        Assert.Equal(2, StartUp());
        Assert.Equal(0, AdManager.Instance!.interstitialCooldown);
        Assert.Equal((0, 2, 2), (GlobalsManager.interstitialStart, GlobalsManager.bannerStart, GlobalsManager.rvCoinChestState));
        foreach (var key in new[] { "int_timer", "int_start", "rv_coin_chest_state" })
            Assert.Single(_lines, l => l.StartsWith($"Remote config: \"{key}\" is "));
        Assert.DoesNotContain(_lines, l => l.Contains("\"ban_start\" is"));
    }

    [Fact]
    public void A_read_without_fall_back_of_an_unknown_key_warns()
    {
        // A service with neither directory nor source, so no key can be known to it.
        RemoteConfigService.Instance = new RemoteConfigService(null, null);
        Assert.Equal(7, RemoteConfig.GetLong("nothing_here", 7));
        // Checked before the reads without a fall-back, which do write lines naming this key.
        Assert.DoesNotContain(_lines, l => l.Contains("nothing_here"));
        Assert.False(RemoteConfig.GetBool("nothing_here"));
        Assert.Equal("", RemoteConfig.GetString("nothing_here"));
        // One line for each of the two reads without a fall-back, GetBool and GetString; the read
        // that passed 7 adds none.
        Assert.Equal(2, _lines.Count(l => l == "WARNING: key nothing_here does not exist in remote config."));
    }
}
