using Engine;

/// <summary>
/// The start-up scene's driver: starts the services and opens the first game scene. Remote configuration is not
/// wired in this build, so the switches keep their built-in values.
/// </summary>
public class Preloader : Behaviour
{
    /// <summary>Where remote configuration comes from (the --remote-config option); null takes config.json's.</summary>
    public static string? remoteConfigSource;

    /// <summary>The saved level, handed over by the scene's builder; read from the store at start when none was.</summary>
    public LevelPlan? plan;

    public override void Awake() => GameAnalytics.Initialize();

    public override void Start()
    {
        GameAnalytics.NewDesignEvent("AppOpen");
        LoadGame();
    }

    /// <summary>Opens the tutorial on a first launch, the bonus scene on a bonus slot (both behind the transition),
    /// else the fight scene at once.</summary>
    public void LoadGame()
    {
        plan ??= LevelPlan.ForSavedLevel(null);
        int scene = SceneFlow.SceneOfLevel(plan.Level);
        SceneFlow.ChangeScene(scene, withTransition: scene != Scenes.Fight);
    }
}
