using Engine;
using Engine.Rendering;

/// <summary>How the house ad network fills and shows ads (the --ads option).</summary>
public enum AdNetworkMode
{
    /// <summary>Every load fills after the fill delay.</summary>
    House,
    /// <summary>Every load fails: retries and unavailable buttons.</summary>
    NoFill,
    /// <summary>70 % of loads fill and 10 % of shows fail to display.</summary>
    Flaky,
}

/// <summary>The ad formats of the network.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the network tells about one ad: its unit, the network that served it, the placement and the
/// revenue of its impression (US dollars).</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string? Placement, double Revenue);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>The reward a rewarded ad grants when watched to its end.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>The events of one full-screen format (interstitial or rewarded); listeners attach and detach freely.</summary>
public sealed class FullscreenAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    internal void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    internal void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    internal void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
    internal void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    internal void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

/// <summary>The banner's events.</summary>
public sealed class BannerAdEvents
{
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    internal void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    internal void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
}

/// <summary>
/// Our own ad network: it fills loads with house ads (made-up products of ours), shows them full screen above the
/// game, which it holds still while one is open, runs the banner, and reports every outcome as an event on the main
/// thread. Its behaviour is set by <see cref="AdNetworkMode"/>; headless, an open ad plays out by itself.
/// </summary>
public sealed class AdNetwork : IFrameOverlay
{
    /// <summary>Name the network reports as the source of its ads.</summary>
    public const string NetworkName = "HouseAds";
    /// <summary>Seconds a load takes to fill (or fail).</summary>
    public const float FillDelay = 0.5f;
    /// <summary>Seconds an interstitial shows before its close button appears.</summary>
    public const float InterstitialCloseDelay = 3f;
    /// <summary>Seconds an interstitial lasts when it plays out by itself.</summary>
    public const float InterstitialLength = 4f;
    /// <summary>Bounds of a rewarded ad's countdown, seconds.</summary>
    public const int RewardedMinSeconds = 5, RewardedMaxSeconds = 15;
    /// <summary>Real seconds between two paid impressions of a shown banner.</summary>
    public const float BannerRefreshSeconds = 30f;
    public const int NoFillCode = 204, DisplayFailedCode = -23, NotReadyCode = -24, AlreadyShowingCode = -25;

    private static AdNetwork? _current;
    private static int _currentRuntime;

    /// <summary>The network installed in the running game, or null (no ad network: the "none" mode).</summary>
    public static AdNetwork? Current
    {
        get => _current is not null && Runtime.HasCurrent && _currentRuntime == Runtime.Current.Id ? _current : null;
        private set
        {
            _current = value;
            _currentRuntime = Runtime.HasCurrent ? Runtime.Current.Id : 0;
        }
    }

    /// <summary>Raised with true when a full-screen ad opens and false when it closes (sound goes quiet meanwhile).</summary>
    public static event Action<bool>? AdOpenChanged;

    /// <summary>Whether a full-screen ad of the running game's network is open now.</summary>
    public static bool IsAnyAdOpen => Current?.IsAdOpen ?? false;

    public readonly FullscreenAdEvents Interstitial = new();
    public readonly FullscreenAdEvents Rewarded = new();
    public readonly BannerAdEvents Banner = new();

    /// <summary>Raised once the SDK start completes.</summary>
    public event Action? OnSdkInitializedEvent;

    /// <summary>Raised when a full-screen ad opens (the autoplay bot decides how long it watches).</summary>
    public event Action<AdSession>? SessionOpened;

    public AdNetworkMode Mode { get; }

    /// <summary>An open ad closes by itself at its end (headless runs, where nobody can press close).</summary>
    public bool PlaysOutByItself { get; set; }

    /// <summary>Draws the open ad and the banner; null draws nothing (tests).</summary>
    public IAdView? View { get; set; }

    /// <summary>What each impression books (config.json's figures once the ad manager has read them).</summary>
    public HouseAdRevenue Revenue { get; set; } = HouseAdRevenue.Default;

    /// <summary>The next show fails to display whatever the mode (tests of the failure paths).</summary>
    internal bool FailNextShow;

    private readonly RandomSource _dice;
    private readonly List<(float At, Action Deliver)> _pending = new();
    private readonly Dictionary<(AdFormat, string), UnitState> _units = new();
    private string? _sdkKey;
    private float _clock;
    private bool _started;

    public AdNetwork(AdNetworkMode mode, int seed)
    {
        Mode = mode;
        _dice = new RandomSource(seed);
    }

    /// <summary>Installs a network of <paramref name="mode"/> as the running game's ad network, above its frames.</summary>
    public static AdNetwork Install(Runtime runtime, AdNetworkMode mode, int seed, bool playsOutByItself)
    {
        var network = new AdNetwork(mode, seed) { PlaysOutByItself = playsOutByItself };
        runtime.Overlay = network;
        Current = network;
        return network;
    }

    /// <summary>Takes <paramref name="runtime"/>'s network out (tests).</summary>
    public static void Uninstall(Runtime runtime)
    {
        if (runtime.Overlay is AdNetwork) runtime.Overlay = null;
        Current = null;
    }

    /// <summary>The network's own clock: real seconds of the host since it was made.</summary>
    public float Clock => _clock;

    /// <summary>The full-screen ad open now, or null.</summary>
    public AdSession? OpenSession { get; private set; }

    public bool IsAdOpen => OpenSession is not null;

    public bool IsInitialized { get; private set; }

    /// <summary>Whether an app key was given (its value is never shown).</summary>
    public bool HasSdkKey => !string.IsNullOrEmpty(_sdkKey);

    // ------------------------------------------------------------------ SDK surface

    public void SetSdkKey(string key) => _sdkKey = key;

    /// <summary>Starts the SDK; <see cref="OnSdkInitializedEvent"/> follows on a later frame.</summary>
    public void InitializeSdk()
    {
        if (_started) return;
        _started = true;
        if (!HasSdkKey) Log.Info("The ad network starts without an app key; house ads need none, a deployment sets \"AdSdkKey\" in config.json.");
        Later(0f, () =>
        {
            IsInitialized = true;
            OnSdkInitializedEvent?.Invoke();
        });
    }

    public void LoadInterstitial(string adUnit) => Load(AdFormat.Interstitial, adUnit);
    public void LoadRewardedAd(string adUnit) => Load(AdFormat.Rewarded, adUnit);
    public bool IsInterstitialReady(string adUnit) => Unit(AdFormat.Interstitial, adUnit).Ready;
    public bool IsRewardedAdReady(string adUnit) => Unit(AdFormat.Rewarded, adUnit).Ready;
    public void ShowInterstitial(string adUnit) => Show(AdFormat.Interstitial, adUnit, null);
    public void ShowRewardedAd(string adUnit, string? placement = null) => Show(AdFormat.Rewarded, adUnit, placement);

    // The banner: one per unit, hidden until shown.
    public string? BannerUnit { get; private set; }
    public BannerPosition BannerAt { get; private set; }
    public Color BannerBackground { get; private set; } = new(0f, 0f, 0f, 1f);
    public bool BannerShown { get; private set; }
    public bool BannerFilled { get; private set; }
    public IReadOnlyDictionary<string, string> BannerExtras => _bannerExtras;
    private readonly Dictionary<string, string> _bannerExtras = new();
    private float _bannerShownFor;
    private int _bannerCreative;

    public void CreateBanner(string adUnit, BannerPosition position)
    {
        BannerUnit = adUnit;
        BannerAt = position;
        BannerShown = false;
    }

    public void SetBannerExtraParameter(string adUnit, string key, string value)
    {
        if (adUnit == BannerUnit) _bannerExtras[key] = value;
    }

    public void SetBannerBackgroundColor(string adUnit, Color color)
    {
        if (adUnit == BannerUnit) BannerBackground = color;
    }

    public void ShowBanner(string adUnit)
    {
        if (adUnit != BannerUnit || BannerShown) return;
        BannerShown = true;
        // No fill shows the bare strip: the space stays reserved, as it does on a phone.
        BannerFilled = Fills();
        _bannerCreative = _dice.Range(0, HouseAds.Count);
        _bannerShownFor = 0f;
        if (BannerFilled) PayBanner();
        View?.ShowBanner(this, _bannerCreative);
    }

    public void HideBanner(string adUnit)
    {
        if (adUnit != BannerUnit || !BannerShown) return;
        BannerShown = false;
        View?.HideBanner();
    }

    /// <summary>A tap on the banner (the view reports it).</summary>
    public void ClickBanner()
    {
        if (BannerShown && BannerFilled && BannerUnit is { } unit)
            Banner.Clicked(unit, new AdInfo(unit, AdFormat.Banner, NetworkName, null, 0));
    }

    // ------------------------------------------------------------------ frames

    public bool Tick(float realDeltaSeconds, InputState input)
    {
        _clock += realDeltaSeconds;
        DeliverDue();
        if (BannerShown && BannerFilled)
        {
            _bannerShownFor += realDeltaSeconds;
            if (_bannerShownFor >= BannerRefreshSeconds)
            {
                _bannerShownFor -= BannerRefreshSeconds;
                PayBanner();
            }
        }
        if (OpenSession is not { } session) return false;
        session.Advance(realDeltaSeconds, input, View);
        if (session.Finished) Close(session);
        return true;
    }

    private void DeliverDue()
    {
        // Delivery may queue more events; those wait for their own time.
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].At > _clock) continue;
            var deliver = _pending[i].Deliver;
            _pending.RemoveAt(i--);
            try { deliver(); }
            catch (Exception ex) { Log.Error($"An ad event handler failed: {ex}"); }
        }
    }

    private void Later(float delay, Action deliver) => _pending.Add((_clock + delay, deliver));

    private UnitState Unit(AdFormat format, string adUnit)
    {
        if (!_units.TryGetValue((format, adUnit), out var state)) _units[(format, adUnit)] = state = new UnitState();
        return state;
    }

    private FullscreenAdEvents EventsOf(AdFormat format) => format == AdFormat.Rewarded ? Rewarded : Interstitial;

    private bool Fills() => Mode switch
    {
        AdNetworkMode.House => true,
        AdNetworkMode.NoFill => false,
        _ => _dice.Value < 0.7f,
    };

    private void Load(AdFormat format, string adUnit)
    {
        var unit = Unit(format, adUnit);
        // One load in flight per unit; a filled unit stays filled until shown.
        if (unit.Loading || unit.Ready) return;
        unit.Loading = true;
        bool fills = Fills();
        Later(FillDelay, () =>
        {
            unit.Loading = false;
            if (fills)
            {
                unit.Ready = true;
                unit.Creative = _dice.Range(0, HouseAds.Count);
                EventsOf(format).Loaded(adUnit, new AdInfo(adUnit, format, NetworkName, null, 0));
            }
            else EventsOf(format).LoadFailed(adUnit, new AdError(NoFillCode, "No fill"));
        });
    }

    private void Show(AdFormat format, string adUnit, string? placement)
    {
        var unit = Unit(format, adUnit);
        var events = EventsOf(format);
        var info = new AdInfo(adUnit, format, NetworkName, placement, 0);
        AdError? error = null;
        if (OpenSession is not null) error = new AdError(AlreadyShowingCode, "Another ad is open");
        else if (!unit.Ready) error = new AdError(NotReadyCode, "No ad loaded");
        else if (FailNextShow || (Mode == AdNetworkMode.Flaky && _dice.Value < 0.1f)) error = new AdError(DisplayFailedCode, "The ad could not be displayed");
        FailNextShow = false;
        if (error is not null)
        {
            // A failed show spends the loaded ad, as a real network's does.
            if (error.Code == DisplayFailedCode) unit.Ready = false;
            Later(0f, () => events.DisplayFailed(adUnit, error, info));
            return;
        }

        unit.Ready = false;
        info = info with { Revenue = Revenue.For(format) };
        float length = format == AdFormat.Rewarded
            ? _dice.Range(RewardedMinSeconds, RewardedMaxSeconds + 1)
            : InterstitialLength;
        var session = new AdSession(this, format, adUnit, placement, unit.Creative, length, info);
        OpenSession = session;
        View?.Open(session);
        RaiseAdOpenChanged(true);
        events.Displayed(adUnit, info);
        events.RevenuePaid(adUnit, info);
        SessionOpened?.Invoke(session);
    }

    private void PayBanner()
    {
        if (BannerUnit is not { } unit) return;
        Banner.RevenuePaid(unit, new AdInfo(unit, AdFormat.Banner, NetworkName, null, Revenue.Banner));
    }

    internal void Reward(AdSession session) =>
        Rewarded.ReceivedReward(session.AdUnit, new AdReward("Reward", 1), session.Info);

    internal void Click(AdSession session) => EventsOf(session.Format).Clicked(session.AdUnit, session.Info);

    private void Close(AdSession session)
    {
        if (OpenSession != session) return;
        OpenSession = null;
        View?.Close();
        RaiseAdOpenChanged(false);
        EventsOf(session.Format).Hidden(session.AdUnit, session.Info);
    }

    private static void RaiseAdOpenChanged(bool open)
    {
        try { AdOpenChanged?.Invoke(open); }
        catch (Exception ex) { Log.Error($"A listener of the open ad failed: {ex}"); }
    }

    private sealed class UnitState
    {
        public bool Loading;
        public bool Ready;
        public int Creative;
    }
}

/// <summary>
/// One full-screen ad while it is open: how long it runs, when it may be closed, whether its reward was earned.
/// A tap on its close button (or a press scheduled by the autoplay bot) ends it.
/// </summary>
public sealed partial class AdSession
{
    private readonly AdNetwork _network;
    private float? _pressCloseAt;

    internal AdSession(AdNetwork network, AdFormat format, string adUnit, string? placement, int creative, float length, AdInfo info)
    {
        _network = network;
        Format = format;
        AdUnit = adUnit;
        Placement = placement;
        Creative = creative;
        Length = length;
        Info = info;
    }

    public AdFormat Format { get; }
    public string AdUnit { get; }
    public string? Placement { get; }
    /// <summary>Which house ad is shown.</summary>
    public int Creative { get; }
    /// <summary>Seconds the ad runs: the countdown of a rewarded ad, the play-out length of an interstitial.</summary>
    public float Length { get; }
    public AdInfo Info { get; }
    /// <summary>Real seconds the ad has been open.</summary>
    public float Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>Whole seconds left on a rewarded ad's countdown.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Length - Elapsed));

    /// <summary>Whether the close button is shown: an interstitial's after its delay; a rewarded ad's at once
    /// (closing early forfeits the reward).</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= AdNetwork.InterstitialCloseDelay;

    /// <summary>Presses close once <paramref name="seconds"/> of the ad have passed (or as soon as it can be closed).</summary>
    public void PressCloseAt(float seconds) => _pressCloseAt = seconds;

    /// <summary>The close button's press; ignored while the button is not shown.</summary>
    public bool PressClose()
    {
        if (Finished || !CanClose) return false;
        Finished = true;
        return true;
    }

    /// <summary>A tap on the ad's offer.</summary>
    public void PressOffer()
    {
        if (!Finished) _network.Click(this);
    }

    internal void Advance(float realDeltaSeconds, InputState input, IAdView? view)
    {
        if (Finished) return;
        Elapsed += realDeltaSeconds;
        if (Format == AdFormat.Rewarded && !RewardEarned && Elapsed >= Length)
        {
            RewardEarned = true;
            _network.Reward(this);
        }
        view?.Refresh(this);
        if (input.PointerDown && view is not null)
        {
            switch (view.HitTest(input.PointerPosition))
            {
                case AdHit.Close: PressClose(); break;
                case AdHit.Offer: PressOffer(); break;
            }
        }
        // Escape or a pad's B is the close button, once it shows.
        if (!Finished && CanClose && BackPressed(input)) PressClose();
        if (!Finished && _pressCloseAt is { } at && Elapsed >= at) PressClose();
        bool over = Format == AdFormat.Rewarded ? RewardEarned : Elapsed >= Length;
        if (!Finished && over && _network.PlaysOutByItself) PressClose();
    }
}

public sealed partial class AdSession
{
    private static bool BackPressed(InputState input)
    {
        if (input.KeysPressed.Contains(Key.Escape)) return true;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            if (input.PadDown(pad, PadButton.B)) return true;
        return false;
    }
}

/// <summary>What a tap on an open ad hit.</summary>
public enum AdHit
{
    None,
    Close,
    Offer,
}

/// <summary>Draws the network's ads; the interface version lives in <see cref="HouseAdView"/>.</summary>
public interface IAdView
{
    void Open(AdSession session);
    void Refresh(AdSession session);
    void Close();
    AdHit HitTest(System.Numerics.Vector2 pixel);
    void ShowBanner(AdNetwork network, int creative);
    void HideBanner();
}
