using Engine;

namespace App;

/// <summary>Hands the running engine over to the game: registers its scenes and loads the first one.</summary>
public static class GameBootstrap
{
    /// <summary>Builds the game in <paramref name="runtime"/> (which is current).</summary>
    public static void Start(Runtime runtime)
    {
        // Until the game's scenes exist, a one-object scene shows that frames run.
        SceneManager.Register(0, "Placeholder", _ => new GameObject("Placeholder"));
        SceneManager.LoadScene(0);
    }
}
