using Engine;

/// <summary>
/// The rewards demo: the real fight scene on a save of its own (the player's progress is not touched), walked
/// through each end-of-level screen in turn on a frame schedule, so a screenshot of a given frame always shows the
/// same moment. The schedule is <see cref="Steps"/>; every step waits for the ads it starts to play out.
/// </summary>
public static class RewardsTour
{
    /// <summary>The frame each step starts on, and what it shows.</summary>
    public static readonly (int Frame, string Shows)[] Steps =
    {
        (0, "the menu of level 4 with the coin chest floating over the arena"),
        (100, "the win screen: progression bar and the multiplier needle"),
        (280, "the weapon offer filling to 100%"),
        (460, "a multiplied payout: coins fly to the counter, then the leaderboard climbs"),
        (800, "the boss chest holding a trail"),
        (980, "the lose screen's revive countdown"),
        (1250, "the bonus level with its chests and countdown"),
    };

    public static void Build(Scene scene)
    {
        _ = scene;
        // A save of the demo's own, in the data directory's "demo" folder, laid fresh on every run.
        string dir = Path.Combine(Runtime.Current.DataDirectory ?? Path.GetTempPath(), "demo");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "settings.json");
        if (File.Exists(path)) File.Delete(path);
        SettingsStore.Current = new SettingsStore(path, SaveKeys.Rules);
        SavedState.WriteTogether(() =>
        {
            SavedState.Level = 4;
            SavedState.FinishTutorial = 1;
            SavedState.Coins = 450;
        });
        GlobalsManager.rvCoinChestState = 1;
        GlobalsManager.rvCoinChestSpawnInterval = 4;
        SceneContent.RegisterAll();
        // What the start-up scene would have made: the tween manager that lives across loads.
        GameObject.DontDestroyOnLoad(new GameObject("TweenManager").AddComponent<Morvane.TweenManager>().GameObject);
        new GameObject("RewardsTour").AddComponent<RewardsTourDriver>();
        if (AdNetwork.Current is { } network)
        {
            SceneContent.AdManagerTemplate(DeploymentConfig.Empty).Instantiate();
            // The demo runs without a hand: every video is watched to its end.
            network.PlaysOutByItself = true;
        }
        ItemCatalogue.CreateItemManager();
        // Queued: a scene load from inside a scene's build would pull the build's objects from under it.
        Runtime.Current.Post(() => SceneFlow.ChangeScene(Scenes.Fight, withTransition: false));
    }
}

/// <summary>Steps through the tour on its frame schedule.</summary>
public class RewardsTourDriver : Behaviour
{
    private int _step = 1;

    public override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        if (_step >= RewardsTour.Steps.Length || Time.frameCount < RewardsTour.Steps[_step].Frame) return;
        Run(_step++);
    }

    private static WinScreen? OpenWin()
    {
        var ui = UIManager.Existing;
        ui?.EnableScreen(UIManager.ScreenType.Menu);
        return ui?.EnableScreen(UIManager.ScreenType.Win)?.GetComponent<WinScreen>();
    }

    private void Run(int step)
    {
        switch (step)
        {
            case 1:
                SavedState.WeaponUnlockable = "{\"id\":5,\"progression\":0}";
                OpenWin();
                break;
            case 2:
                SavedState.WeaponUnlockable = "{\"id\":5,\"progression\":67}";
                OpenWin();
                break;
            case 3:
                if (OpenWin() is { } win)
                {
                    win.LoseIt();
                    win.SetCoinsMultiplier(3);
                    win.tappedCompleteButton = true;
                    win.StartCoroutine(win.RewardCoins(300, true));
                }
                break;
            case 4:
                GlobalsManager.rvBossChestActive = true;
                if (GameManager.Existing is { } existing) existing.Level = 5;
                OpenWin();
                break;
            case 5:
                GlobalsManager.rvBossChestActive = false;
                foreach (var chest in GameObject.FindObjectsOfType<RewardChest>()) GameObject.Destroy(chest.GameObject);
                UIManager.Existing?.EnableScreen(UIManager.ScreenType.Lose);
                break;
            case 6:
                GlobalsManager.bonusLevelEnabled = true;
                GlobalsManager.bonusLevelNumber = 4;
                SceneFlow.ChangeScene(Scenes.Bonus, withTransition: false);
                StartCoroutine(StartBonus());
                break;
        }
    }

    private static System.Collections.IEnumerator StartBonus()
    {
        yield return null;
        yield return null;
        GameManager.Existing?.SetState(EGameState.Bonus);
    }
}
