using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plays for the player: taps like the opponent brain does (random sides and pauses), presses continue after a
/// win and restart after a loss, visits the shop after every third win, and prints one line per finished level. It lives across scene loads and feeds
/// its taps through the runtime's input, the same path as the window's.
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Finished levels after which the bot quits the game; 0 plays on.</summary>
    public int levelsToPlay;
    /// <summary>Pause after each push, in game seconds, like an opponent's rhythm.</summary>
    public float delay = 0.9f;
    /// <summary>Where the result lines go.</summary>
    public TextWriter output = Console.Out;

    // The end screens' choices, one group per decision; the bot rolls between a group's buttons that are on screen.
    private static readonly string[][] Choices =
    {
        new[] { "GetWeaponButton", "LoseItButton" },
        new[] { "OpenChestButton", "ChestNoThanksButton" },
        new[] { "CoinRVButton", "NoThanksButton" },
        new[] { "ContinueButton" },
        new[] { "NextLevelButton" },
        new[] { "ReviveButton", "SkipButton" },
        new[] { "GiveUpButton", "RestartButton" },
        new[] { "ClaimCoinChestButton", "CoinChestNoThanksButton" },
    };

    private float _timer;
    private float _menuWait;
    private int _finished;
    private float _levelStartTime;
    private Scene? _scene;
    // The bot's own dice: the level manager re-seeds the shared generator for every level, and a bot drawing from it
    // would replay a lost level tap for tap on every retry.
    private RandomSource _dice = new(1);
    private float _buttonWait;
    private AutoplayShopper? _shopper;

    public int FinishedLevels => _finished;

    public override void Awake()
    {
        int seed = Rand.Range(0, int.MaxValue);
        _dice = new RandomSource(seed);
        // Ads get dice of their own, so watching one does not shift the taps of the fight.
        _adDice = new RandomSource(seed ^ 0x5eed);
        // So do the shop visits.
        _shopper = new AutoplayShopper(new RandomSource(seed ^ 0x540b));
        GameObject.DontDestroyOnLoad(GameObject);
        _runtime = Runtime.Current;
        GameManager.LevelFinished += OnLevelFinished;
        WinScreen.CoinsPaid += OnCoinsPaid;
        LoseScreen.Revived += OnRevived;
        _network = AdNetwork.Current;
        if (_network is not null) _network.SessionOpened += OnAdOpened;
        // Nobody is at the window to come back from a pause that the focus took.
        if (PauseMenu.Current is { PauseOnFocusLoss: true } pause)
        {
            pause.PauseOnFocusLoss = false;
            _pauseHeldOff = pause;
        }
    }

    private PauseMenu? _pauseHeldOff;

    public override void OnDestroy()
    {
        StopListening();
        if (_pauseHeldOff is not null) _pauseHeldOff.PauseOnFocusLoss = true;
        _pauseHeldOff = null;
    }

    // The level event is static: a bot of a run that has quit must not count, or quit, the levels of the next run.
    public override void OnApplicationQuit() => StopListening();

    private void StopListening()
    {
        GameManager.LevelFinished -= OnLevelFinished;
        WinScreen.CoinsPaid -= OnCoinsPaid;
        LoseScreen.Revived -= OnRevived;
        if (_network is not null) _network.SessionOpened -= OnAdOpened;
    }

    private RandomSource _adDice = new(2);
    private AdNetwork? _network;

    /// <summary>Rewarded ads the bot watched to the end and closed early.</summary>
    public int AdsWatched { get; private set; }
    public int AdsClosedEarly { get; private set; }

    // The game is held still while an ad is open, so the bot decides at once when it will press close: a rewarded
    // ad is watched to its end about half the time, else closed part-way; an interstitial once its close shows.
    private void OnAdOpened(AdSession session)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (session.Format == AdFormat.Rewarded)
        {
            bool watch = _adDice.Value < 0.5f;
            float at = watch ? session.Length + 0.3f : _adDice.Range(1f, Math.Max(1f, session.Length - 1f));
            session.PressCloseAt(at);
            if (watch) AdsWatched++;
            else AdsClosedEarly++;
            output.WriteLine(string.Format(inv, "ad: rewarded \"{0}\" {1}", session.Placement ?? "none",
                watch ? string.Format(inv, "watched to the end ({0:0} s)", session.Length) : string.Format(inv, "closed after {0:0.0} of {1:0} s", at, session.Length)));
        }
        else
        {
            session.PressCloseAt(AdNetwork.InterstitialCloseDelay + _adDice.Range(0.2f, 1.5f));
            output.WriteLine("ad: interstitial closed");
        }
        output.Flush();
    }

    // A level's line waits for its outcome to settle: a win for its payout, a loss for the choice of a revive.
    private string? _pendingLine;
    private bool _pendingWin;

    // The events are static; a bot whose runtime has ended (a finished test, a restarted host) must not act on the
    // next runtime's levels.
    private bool Stale()
    {
        if (IsAlive && _runtime == Runtime.Current) return false;
        GameManager.LevelFinished -= OnLevelFinished;
        WinScreen.CoinsPaid -= OnCoinsPaid;
        LoseScreen.Revived -= OnRevived;
        return true;
    }

    private Runtime? _runtime;

    private void OnLevelFinished(int level, bool won)
    {
        if (Stale()) return;
        float seconds = Time.realtimeSinceStartup - _levelStartTime;
        _pendingLine = ResultLine(level, won, seconds);
        _pendingWin = won;
    }

    /// <summary>The start of a finished level's line, up to its hits (see <see cref="FightResult.Line"/>).</summary>
    public static string ResultLine(int level, bool won, float seconds) => FightResult.Line(level, won, seconds);

    private void OnCoinsPaid(int coins)
    {
        if (Stale()) return;
        if (_pendingLine is null || !_pendingWin) return;
        FinishLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $", +{coins} coins"));
    }

    // A revive takes the loss back: the fight goes on and its end is the level's outcome.
    private void OnRevived()
    {
        if (Stale()) return;
        if (_pendingLine is not null && !_pendingWin) _pendingLine = null;
    }

    private void FinishLine(string extra = "")
    {
        if (_pendingLine is null) return;
        // A shop visit since the last line is told at the end of this one.
        output.WriteLine(_pendingLine + extra + ")" + (_shopper?.TakeReport() ?? ""));
        _shopper?.OnLevelFinished(_pendingWin);
        output.Flush();
        _pendingLine = null;
        _finished++;
        if (levelsToPlay > 0 && _finished >= levelsToPlay) Runtime.Current.Post(Runtime.Current.Quit);
    }

    public override void Update()
    {
        // Every loaded scene is a new level (or a retry): its clock and pacing start again.
        if (SceneManager.ActiveScene != _scene)
        {
            FinishLine();
            _scene = SceneManager.ActiveScene;
            _levelStartTime = Time.realtimeSinceStartup;
            _menuWait = 0.6f;
            _timer = 0.4f;
        }
        _buttonWait -= Time.unscaledDeltaTime;
        if (PressVisibleButton()) return;

        var gm = GameManager.Existing;
        if (gm is null) return;
        switch (gm.state)
        {
            case EGameState.MainMenu when _shopper is { Busy: true }:
            case EGameState.Shop when _shopper is { Busy: true }:
                _shopper.Update(gm);
                break;
            case EGameState.MainMenu:
                _menuWait -= Time.unscaledDeltaTime;
                if (_menuWait <= 0f)
                {
                    _menuWait = 1f;
                    Tap(0.5f, 0.62f);
                }
                break;
            case EGameState.Fight:
            case EGameState.Bonus:
            case EGameState.Tutorial:
                Play();
                break;
        }
    }

    private void Play()
    {
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        int roll = _dice.Range(1, 6);
        if (roll <= 2) { Tap(0.25f, 0.7f); _timer = delay; }
        else if (roll == 3) _timer = _dice.Range(0.5f, 1.75f);
        else { Tap(0.75f, 0.7f); _timer = delay; }
    }

    private static void Tap(float x, float y) =>
        Runtime.Current.InjectPointerPress(new Vector2(Input.ScreenWidth * x, Input.ScreenHeight * y));

    // A panel is left on screen for a moment, and pressed once, so a watcher sees it and a slow scene change is not
    // asked for twice. A rewarded choice without a video ready falls to the other button of its group.
    private bool PressVisibleButton()
    {
        foreach (var group in Choices)
        {
            RectTransform? pick = null;
            int live = 0;
            foreach (var name in group)
            {
                if (Pressable(name) is not { } rect) continue;
                live++;
                if (pick is null || _dice.Value < 1f / live) pick = rect;
            }
            if (pick is null) continue;
            if (_buttonWait > 0f) return true;
            var r = pick.GetScreenRect();
            Runtime.Current.InjectPointerPress(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
            _buttonWait = 2.5f;
            return true;
        }
        _buttonWait = Math.Max(_buttonWait, 0.8f);
        return false;
    }

    // On screen, grown to full size and taking presses.
    private static RectTransform? Pressable(string name)
    {
        var go = GameObject.Find(name);
        if (go is null || !go.ActiveInHierarchy) return null;
        var button = go.GetComponent<Button>();
        var rect = go.GetComponent<RectTransform>();
        if (button is null || rect is null || !button.IsInteractable()) return null;
        var r = rect.GetScreenRect();
        return r.width > 4f && r.height > 4f && go.Transform.LocalScale.X > 0.95f ? rect : null;
    }
}
