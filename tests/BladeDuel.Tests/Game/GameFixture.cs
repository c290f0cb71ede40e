using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>A headless runtime with a fresh settings store and four scenes that record their loads; every scene holds
/// the managers a game scene always has beside the ones a test builds (slow motion, the name list).</summary>
public sealed class GameFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bd-test-" + Guid.NewGuid().ToString("N"));
    public readonly List<int> Loads = new();

    public GameFixture(bool registerScenes = true)
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Host = new HeadlessHost(Dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(Dir, "settings.json"), SaveKeys.Rules);
        GlobalsManager.ResetToDefaults();
        AnalyticsLog.Open(null);
        AddSceneManagers();
        if (registerScenes)
            for (int i = 0; i < 4; i++)
            {
                int index = i;
                SceneManager.Register(i, "scene" + i, _ =>
                {
                    Loads.Add(index);
                    AddSceneManagers();
                });
            }
    }

    /// <summary>The managers the scene builders put in every game scene that tests do not build themselves.</summary>
    public static void AddSceneManagers() => TestScene.AddSceneManagers();

    public void Dispose()
    {
        Host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
