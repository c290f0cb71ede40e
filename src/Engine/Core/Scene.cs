namespace Engine;

/// <summary>A loaded scene: its build index and name. Objects created while it is active belong to it.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Root objects of this scene in creation order.</summary>
    public GameObject[] GetRootGameObjects() => Runtime.Current.RootsOf(this);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Scenes by build index, each built by a function; loads are immediate.</summary>
public static class SceneManager
{
    /// <summary>Registers the builder of the scene at <paramref name="buildIndex"/> in the current runtime.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) => Runtime.Current.RegisterScene(buildIndex, name, build);

    /// <summary>Number of registered scenes (the build's scene count).</summary>
    public static int SceneCountInBuildSettings => Runtime.Current.SceneCount;

    /// <summary>The scene that new objects join.</summary>
    public static Scene ActiveScene => Runtime.Current.ActiveScene;

    /// <summary>Unloads the current scene (every object not kept with DontDestroyOnLoad is destroyed at once, then
    /// <see cref="SceneUnloaded"/> is raised) and builds the scene with this build index. An unknown index is logged
    /// and ignored.</summary>
    public static void LoadScene(int buildIndex) => Runtime.Current.LoadScene(buildIndex);

    /// <summary>Raised after a scene's objects were destroyed during a load.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add => Runtime.Current.SceneUnloadedHandlers += value;
        remove => Runtime.Current.SceneUnloadedHandlers -= value;
    }

    /// <summary>Raised after a scene was built and its objects awoken.</summary>
    public static event Action<Scene> SceneLoaded
    {
        add => Runtime.Current.SceneLoadedHandlers += value;
        remove => Runtime.Current.SceneLoadedHandlers -= value;
    }
}
