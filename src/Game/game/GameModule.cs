using System.Runtime.CompilerServices;
using Engine.UI;

/// <summary>What the game hands the engine before any of its code runs: its layer names and its drawn pictures.</summary>
internal static class GameModule
{
#pragma warning disable CA2255 // The game assembly is the one place that knows these; every host and test loads it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        GameLayers.NameAll();
        SpriteLibrary.AddDrawer(UiArt.TryCreate);
    }
}
