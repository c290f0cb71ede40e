using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests;

/// <summary>
/// The whole game, headless, on a temporary data directory of its own: the game's shared registries reset as a
/// fresh process has them, no ad network, the scenes registered. Disposing it drops the host, the settings and the
/// directory.
/// </summary>
public sealed class GameOnDisk : IDisposable
{
    public readonly string Dir;
    public HeadlessHost? Host { get; private set; }

    public GameOnDisk(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"bd-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
    }

    public string SettingsPath => Path.Combine(Dir, "settings.json");

    /// <summary>A host on the directory with the game's scenes registered and nothing loaded yet.</summary>
    public HeadlessHost Start()
    {
        var host = Host = new HeadlessHost(Dir);
        SettingsStore.Current = new SettingsStore(SettingsPath, SaveKeys.Rules);
        GlobalsManager.ResetToDefaults();
        AdNetwork.Uninstall(host.Runtime);
        TweenManager.instance = null;
        LevelManager.Instance = null;
        SceneContent.RegisterAll();
        return host;
    }

    /// <summary>Loads the start-up scene and runs until the main menu has settled.</summary>
    public HeadlessHost ToMainMenu()
    {
        var host = Host ?? throw new InvalidOperationException("Start the game first.");
        SceneManager.LoadScene(Scenes.StartUp);
        Assert.True(host.RunUntil(() => GameManager.HasInstance && GameManager.Instance!.state == EGameState.MainMenu, 600));
        host.RunFrames(30);
        return host;
    }

    public void Dispose()
    {
        Host?.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
