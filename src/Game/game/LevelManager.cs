using Engine;
using Engine.Rendering;

/// <summary>
/// Dresses the fight scene for the current level (one arena, one colour variation) and carries out every scene
/// change through a <see cref="ScreenTransition"/>.
/// </summary>
public class LevelManager : Behaviour
{
    private static LevelManager? _instance;
    private static int _instanceRuntime;

    /// <summary>The live level manager of the running game; replaced by the next scene's.</summary>
    public static LevelManager? Instance
    {
        // One left over from an earlier runtime (a test, a restarted host) is not this game's.
        get => _instance is { IsAlive: true } && Runtime.HasCurrent && _instanceRuntime == Runtime.Current.Id ? _instance : null;
        set
        {
            _instance = value;
            _instanceRuntime = Runtime.HasCurrent ? Runtime.Current.Id : 0;
        }
    }

    public bool doSpawnScene = true;
    public Prefab[] arenas = Array.Empty<Prefab>();
    /// <summary>A level without its own arena gets one of the first this many (all of them when 0 or less); the
    /// rest are only built when a level names them.</summary>
    public int randomArenaCount;
    public Material[] floorMaterials = Array.Empty<Material>();
    public Material[] backgroundColors = Array.Empty<Material>();
    public Color[] enemyColors = Array.Empty<Color>();
    public bool randomiseVariation = true;
    public int randomSeed;
    public int variationId;
    public Prefab? screenTransition;
    public GameObject? arena;
    /// <summary>The level this scene dresses for, handed over by the scene's builder; drawn from the saved level at
    /// start when none was.</summary>
    public LevelPlan? plan;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (_instance == this) Instance = null;
    }

    // The first Start of the scene: the colours are drawn before the game manager has the fighters dressed in them.
    public override void Start()
    {
        if (plan is null)
            throw new InvalidOperationException("The level manager starts without a level plan; its scene's builder hands it one.");
        if (!plan.IsDressed) plan.DrawDressing(DressingSettings);
        variationId = plan.VariationId;
        SpawnArena();
        UpdateLevelColors(false);
        UpdateWallColors();
    }

    /// <summary>The colour and arena settings the plan draws its dressing from.</summary>
    public LevelPlan.Dressing DressingSettings =>
        new(variationId, randomiseVariation, floorMaterials.Length, randomSeed, doSpawnScene, arenas.Length, randomArenaCount);

    /// <summary>Plays the transition and loads <paramref name="destination"/> behind it.</summary>
    public void ChangeScene(int destination)
    {
        if (screenTransition is null)
        {
            SceneManager.LoadScene(destination);
            return;
        }
        var go = screenTransition.Instantiate();
        var transition = go.GetComponent<ScreenTransition>();
        if (transition is null)
        {
            Log.Error("The screen transition template has no ScreenTransition; loading at once.");
            GameObject.Destroy(go);
            SceneManager.LoadScene(destination);
            return;
        }
        transition.destination = destination;
    }

    public void LoadLevel(int levelNum) => ChangeScene(levelNum);

    public void ReloadLevel() => ChangeScene(SceneManager.ActiveScene.BuildIndex);

    /// <summary>Builds the plan's arena: a random one, or the level's override when it has one.</summary>
    public void SpawnArena()
    {
        if (!doSpawnScene || plan is not { IsDressed: true } || plan.ArenaIndex < 0 || plan.ArenaIndex >= arenas.Length) return;
        arena = arenas[plan.ArenaIndex].Instantiate(Transform);
    }

    /// <summary>Repaints every "Map" object with the floor and background of the variation.</summary>
    public void UpdateLevelColors(bool useCheat)
    {
        int variation = useCheat ? SavedState.MapColor : variationId;
        if (variation < 0 || variation >= floorMaterials.Length || variation >= backgroundColors.Length) return;
        foreach (var map in Tagged("Map"))
        {
            var renderer = map.GetComponent<Renderer>();
            if (renderer is not null) renderer.materials = new[] { floorMaterials[variation], backgroundColors[variation] };
        }
    }

    /// <summary>Every "Wall" takes the floor material of the first "Map".</summary>
    public void UpdateWallColors()
    {
        var map = Tagged("Map").FirstOrDefault();
        var floor = map?.GetComponent<Renderer>()?.sharedMaterial;
        if (floor is null) return;
        foreach (var wall in Tagged("Wall"))
        {
            var renderer = wall.GetComponent<Renderer>();
            if (renderer is not null) renderer.materials = new[] { floor };
        }
    }

    /// <summary>The opponents' tint of the variation (white when there is none).</summary>
    public Color GetEnemyColor(bool useCheat)
    {
        int variation = useCheat ? SavedState.MapColor : variationId;
        return variation >= 0 && variation < enemyColors.Length ? enemyColors[variation] : Color.White;
    }

    private static IEnumerable<GameObject> Tagged(string tag)
    {
        foreach (var go in Runtime.Current.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) yield return go;
    }
}
