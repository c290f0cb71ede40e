using Engine;
using Engine.UI;
using Morvane;

/// <summary>
/// The game state machine of one scene: the level number, the coin balance, the level's data and the state. It opens
/// the scene in the menu (or the tutorial), turns a menu tap into the fight, hands over to the win or lose flow and
/// moves on to the next, the same or the bonus level.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public EGameState state = EGameState.none;
    public LevelList levelList = new();
    public int Level;
    public int coins;
    public bool bonusLevel;
    public int bonusLevelTimer = 20;
    public readonly GameEvent<int> coinAmountChangeEvent = new();
    public readonly GameEvent startGameEvent = new();
    private LevelList.Level _currentLevelData = new();
    /// <summary>The level this scene plays, handed over by the scene's builder (a manager without one refuses to start).</summary>
    public LevelPlan? plan;
    /// <summary>The scene's fight manager and screen manager, handed over by the scene's builder.</summary>
    public FightManager? fightManager;
    public UIManager? ui;

    /// <summary>Raised when a level ends in a win (true) or a loss (false), with the level number; the autoplay bot
    /// and the tutorial's end report through it.</summary>
    public static event Action<int, bool>? LevelFinished;

    /// <summary>Reports the end of a level to <see cref="LevelFinished"/>.</summary>
    public static void ReportLevelFinished(int level, bool won) => LevelFinished?.Invoke(level, won);

    /// <summary>The data of the level being played.</summary>
    public LevelList.Level CurrentLevelData => _currentLevelData;

    public override void Start() => InitializeGame();

    private void InitializeGame()
    {
        if (plan is null)
            throw new InvalidOperationException("The game manager starts without a level plan; its scene's builder hands it one.");
        fightManager ??= FightManager.Existing;
        ui ??= UIManager.Existing;
        Level = plan.Level;
        _currentLevelData = plan.Data;
        bool versus = fightManager is { versus: true };
        if (versus) AdManager.Instance?.hideBanner();
        else if (AdManager.Instance is { } ads)
        {
            if (GlobalsManager.bannerActive && Level >= GlobalsManager.bannerStart) ads.showBanner();
            else ads.hideBanner();
        }
        LoadCoinsFromMemory();
        SetState(TutorialLevel() ? EGameState.Tutorial : EGameState.MainMenu);
        fightManager?.Prepare();
        // A round of a duel for two starts at once: the banner, then the fight.
        if (versus) StartGame();
    }

    public override void Awake() => WinScreen.Opening += OnWinScreenOpening;

    public override void OnDestroy() => WinScreen.Opening -= OnWinScreenOpening;

    // However this scene's win screen comes up (a won fight, the bonus level's end, the cheat menu), the level is over.
    private void OnWinScreenOpening(WinScreen win)
    {
        if (ReferenceEquals(win.Game, this)) SetState(EGameState.Finish);
    }

    public override void Update()
    {
        if (state != EGameState.MainMenu) return;
        // Space, Enter or a pad's A is the menu's main button: the fight.
        if ((Input.GetPointerDown() && !Utils.IsPointerOverUIObject()) || (GameKeys.Primary() && !MenuKeyTaken()))
            StartGame();
    }

    // A main button of a panel over the menu (a coin chest's offer) takes the key instead.
    private static bool MenuKeyTaken() => KeyShortcut.Pick(ShortcutRole.Primary, Time.frameCount) is not null;

    public override void OnApplicationPause(bool paused)
    {
        if (paused) SettingsStore.Current?.Flush();
    }

    public override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SettingsStore.Current?.Flush();
    }

    private static bool TutorialLevel() => SceneManager.ActiveScene.BuildIndex == Scenes.Tutorial;

    private void StartGame()
    {
        if (bonusLevel)
        {
            if (state != EGameState.Bonus)
            {
                state = EGameState.Bonus;
                StartBonusLevel();
            }
        }
        else if (state != EGameState.Fight)
        {
            state = EGameState.Fight;
            StartFight();
        }
        startGameEvent.Invoke();
    }

    /// <summary>Changes the state and runs what the new state starts; the same state again does nothing.</summary>
    public void SetState(EGameState newState)
    {
        if (newState == state) return;
        state = newState;
        switch (newState)
        {
            case EGameState.MainMenu: EnableMainMenu(); break;
            case EGameState.Shop: EnableShop(); break;
            case EGameState.Fight: StartFight(); break;
            case EGameState.Bonus: StartBonusLevel(); break;
        }
    }

    public void EnableMainMenu()
    {
        CameraController.current?.SetState(CameraController.State.Menu);
        ui?.EnableScreen(UIManager.ScreenType.Menu);
    }

    public void EnableShop()
    {
        CameraController.current?.SetState(CameraController.State.Shop);
        ui?.EnableScreen(UIManager.ScreenType.Shop);
    }

    /// <summary>The boss introduction first on a boss level, then the fight banner and the fight.</summary>
    public void StartFight()
    {
        if (!_currentLevelData.isBoss)
        {
            InitiateGameplay();
            return;
        }
        CameraController.current?.SetState(CameraController.State.BossIntro);
        var screen = ui?.EnableScreen(UIManager.ScreenType.BossIntro);
        var boss = screen?.GetComponentInChildren<BossScreen>(true);
        if (boss is null)
        {
            Log.Warning("The boss introduction screen is missing; the fight starts without it.");
            InitiateGameplay();
            return;
        }
        // One listener however often the introduction plays in this scene, or the fight would start twice.
        boss.OnComplete.RemoveListener(InitiateGameplay);
        boss.OnComplete.AddListener(InitiateGameplay);
    }

    private void InitiateGameplay() => RunBanner(UIManager.ScreenType.Game);

    /// <summary>The fight banner, then the bonus level's panel and the fight; never a boss introduction.</summary>
    public void StartBonusLevel() => RunBanner(UIManager.ScreenType.BonusLevel);

    private void RunBanner(UIManager.ScreenType playScreen)
    {
        CameraController.current?.SetState(CameraController.State.Fight);
        ui?.DisableScreens();
        void Begin()
        {
            ui?.EnableScreen(playScreen);
            fightManager?.StartFight();
        }
        if (ui is null) Begin();
        else StartCoroutine(ui.ShowFightText(Begin));
    }

    public void ShowWinScreen()
    {
        ReportLevelFinished(Level, true);
        GameAnalytics.NewProgressionEvent(EProgressionStatus.Complete, "level_" + Level);
        if (ReportsLevelEvents(Level)) EventTracker.LogEvent(string.Format("level_complete_{0}", Level), "is_fail", 0L);
        bool shown = false;
        void OpenWin()
        {
            if (shown) return;
            shown = true;
            ui?.EnableScreen(UIManager.ScreenType.Win);
        }
        if (!GlobalsManager.interstitialActive || Level < GlobalsManager.interstitialStart || GlobalsManager.interstitialAfterWin)
            OpenWin();
        else if (AdManager.Instance is { } ads)
            ads.ShowInterstitial(OpenWin, false);
        else
            OpenWin();
    }

    public void ShowLoseScreen()
    {
        ReportLevelFinished(Level, false);
        GameAnalytics.NewProgressionEvent(EProgressionStatus.Fail, "level_" + Level);
        if (ReportsLevelEvents(Level)) EventTracker.LogEvent(string.Format("level_complete_{0}", Level), "is_fail", 1L);
        ui?.EnableScreen(UIManager.ScreenType.Lose);
    }

    /// <summary>The fight is given up (the pause's QUIT TO MENU): the fighters stand still, no hit counts, and the level
    /// is played again from its menu, as after a loss, without coins and without the lose screen.</summary>
    public void QuitFight()
    {
        if (state is not (EGameState.Fight or EGameState.Bonus or EGameState.Tutorial)) return;
        if (fightManager is { versus: true } && VersusMatch.Current is { } match)
        {
            state = EGameState.none;
            match.Leave();
            return;
        }
        if (fightManager is { } fm)
        {
            fm.fightOver = true;
            foreach (var f in fm.fighters)
                if (f.player is not null) fm.SetFighterEnabled(f, false);
        }
        if (!TutorialLevel())
        {
            GameAnalytics.NewProgressionEvent(EProgressionStatus.Fail, "level_" + Level);
            if (ReportsLevelEvents(Level)) EventTracker.LogEvent(string.Format("level_complete_{0}", Level), "is_fail", 1L);
        }
        state = EGameState.none;
        RestartLevel();
    }

    /// <summary>Levels below 50 and every tenth level report start and completion to the second service.</summary>
    internal static bool ReportsLevelEvents(int level) => level < 50 || level % 10 == 0;

    /// <summary>Advances by <see cref="NextLevelNumber"/> and loads the scene of that number.</summary>
    public void LoadNextLevel()
    {
        SavedState.WriteTogether(() =>
        {
            Level = NextLevelNumber();
            Log.Info(string.Format("Level {0}", Level));
            SavedState.Level = Level;
        });
        SceneFlow.ChangeScene(Level);
    }

    /// <summary>Loads the bonus scene or the fight scene for the saved level, optionally one level on.</summary>
    public void RepeatLevel(bool incrementLevel)
    {
        int level = SavedState.Level;
        if (incrementLevel)
        {
            level = SceneFlow.NextLevel(level);
            SavedState.Level = level;
        }
        Log.Info("Next Level " + level);
        if (SceneFlow.IsBonusLevel(level))
            LoadBonusLevel();
        else
            SceneFlow.ChangeScene(bonusLevel ? Scenes.Fight : SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>Plays the same level again.</summary>
    public void RestartLevel() => SceneFlow.ChangeScene(SceneManager.ActiveScene.BuildIndex);

    public void LoadBonusLevel() => SceneFlow.ChangeScene(Scenes.Bonus);

    /// <summary>Adds one to the saved level.</summary>
    public void IncrementLevelCounter() => NextLevelNumber();

    /// <summary>
    /// Books a won level: pays <paramref name="coinsToAdd"/>, clears the round's coins and advances the saved level,
    /// all in one flush, so a kill at any moment leaves either none or all of it saved (never the coins twice).
    /// Further saved writes that belong to the win go in <paramref name="alsoSave"/>.
    /// </summary>
    public void BookWin(uint coinsToAdd, Action? alsoSave = null, int multiplier = 1)
    {
        long paid = 0;
        SavedState.WriteTogether(() =>
        {
            paid = AddCoinsQuietly(coinsToAdd);
            SavedState.CoinsEarnedInRound = 0;
            alsoSave?.Invoke();
            IncrementLevelCounter();
        });
        CoinLedger.Payout(paid, multiplier, coins, "win");
    }

    /// <summary>The saved level + 1 (written and flushed), as a scene index: past the last scene the number wraps
    /// back to 1, or to 2 once the tutorial is finished.</summary>
    internal static int NextLevelNumber()
    {
        int level = SavedState.Level;
        SavedState.Level = SceneFlow.NextLevel(level);
        return SceneFlow.NextLevelScene(level, SceneManager.SceneCountInBuildSettings, SavedState.FinishTutorial == 1);
    }

    /// <summary>Adds coins and books them as a payout from <paramref name="source"/> in the events.</summary>
    public void AddCoins(uint coinsToAdd, string source = "coins")
    {
        long paid = AddCoinsQuietly(coinsToAdd);
        CoinLedger.Payout(paid, 1, coins, source);
    }

    // Returns what was really added (the balance stops at the 32-bit limit).
    private long AddCoinsQuietly(uint coinsToAdd)
    {
        int before = coins;
        coins = (int)Math.Min((long)coins + coinsToAdd, int.MaxValue);
        if (coinsToAdd > 0) GameSounds.Ui(static b => b.CoinLand);
        SavedState.Coins = coins;
        CoinCount.UpdateActiveText(false, -1);
        coinAmountChangeEvent.Invoke(coins);
        return (long)coins - before;
    }

    /// <summary>Takes coins (never below 0); returns what was really taken. The caller books what it bought.</summary>
    public int SubtractCoins(int coinsToSubtract)
    {
        int before = coins;
        // Never below 0, never above the balance (a negative amount changes nothing), whatever the saved balance was.
        long left = Math.Min((long)coins - coinsToSubtract, coins);
        coins = (int)Math.Max(left, 0);
        SavedState.Coins = coins;
        CoinCount.UpdateActiveText(true, -1);
        coinAmountChangeEvent.Invoke(coins);
        return before - coins;
    }

    public void LoadCoinsFromMemory()
    {
        coins = SavedState.Coins;
        CoinCount.UpdateActiveText(false, -1);
        coinAmountChangeEvent.Invoke(coins);
    }
}
