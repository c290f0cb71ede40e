using Engine;

namespace App;

/// <summary>Hands the running engine over to the game: registers its scenes and loads the first one.</summary>
public static class GameBootstrap
{
    /// <summary>Builds the game (or the demo the options ask for) in <paramref name="runtime"/> (which is current);
    /// the autoplay bot reports finished levels on <paramref name="output"/>.</summary>
    internal static void Start(Runtime runtime, AppOptions options, TextWriter output)
    {
        Action<Scene>? demo = options.Demo switch
        {
            "tweens" => Demos.Tweens,
            "fighters" => Demos.Fighters,
            "ui" => Demos.Interface,
            _ => null,
        };
        if (demo is not null)
        {
            // A demo is a one-scene build of its own.
            SceneManager.Register(0, "Demo", demo);
            SceneManager.LoadScene(0);
            return;
        }
        Scenes.RegisterAll();
        if (options.Autoplay)
        {
            var bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
            bot.levelsToPlay = options.Levels ?? 0;
            bot.output = output;
        }
        SceneManager.LoadScene(Scenes.StartUp);
    }
}
