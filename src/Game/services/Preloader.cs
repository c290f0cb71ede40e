using Engine;

/// <summary>
/// The start-up scene's driver: starts the services and opens the first game scene. Remote configuration is not
/// wired in this build, so the switches keep their built-in values.
/// </summary>
public class Preloader : Behaviour
{
    /// <summary>Where remote configuration comes from (the --remote-config option); null takes config.json's.</summary>
    public static string? remoteConfigSource;

    public override void Awake() => GameAnalytics.Initialize();

    public override void Start()
    {
        GameAnalytics.NewDesignEvent("AppOpen");
        LoadGame();
    }

    /// <summary>Opens the tutorial on a first launch, the bonus scene on a bonus slot, else the fight scene.</summary>
    public void LoadGame()
    {
        int level = SavedState.Level;
        var levelManager = LevelManager.Instance is { IsAlive: true } lm ? lm : null;
        if (level == 1)
            Open(levelManager, 1);
        else if (GlobalsManager.bonusLevelEnabled && GlobalsManager.bonusLevelNumber == (level - 1) % 5 + 1)
            Open(levelManager, 3);
        else
            SceneManager.LoadScene(2);
    }

    private static void Open(LevelManager? levelManager, int scene)
    {
        if (levelManager is not null) levelManager.LoadLevel(scene);
        else SceneManager.LoadScene(scene);
    }
}
