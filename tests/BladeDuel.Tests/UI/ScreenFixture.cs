using System.Numerics;
using Engine;
using Engine.Rendering;
using Morvane;

namespace BladeDuel.Tests.Screens;

/// <summary>A headless runtime with a fresh settings store, a tween manager and four empty scenes that record loads.</summary>
public sealed class ScreenFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bd-ui-" + Guid.NewGuid().ToString("N"));
    public readonly List<int> Loads = new();

    public ScreenFixture()
    {
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        Host = new HeadlessHost(Dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(Dir, "settings.json"));
        GlobalsManager.ResetToDefaults();
        AnalyticsLog.Open(null);
        TweenManager.instance = null;
        // A level manager left by an earlier test's runtime would route scene changes through its transition.
        LevelManager.Instance = null;
        new GameObject("TweenManager").AddComponent<TweenManager>();
        TestScene.AddSceneManagers();
        for (int i = 0; i < 4; i++)
        {
            int index = i;
            SceneManager.Register(i, "scene" + i, _ =>
            {
                Loads.Add(index);
                TestScene.AddSceneManagers();
            });
        }
    }

    /// <summary>Loads a scene and forgets the load, so a test sees only the loads it causes.</summary>
    public void Enter(int scene)
    {
        SceneManager.LoadScene(scene);
        Loads.Clear();
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds / HeadlessHost.FrameTime));

    public static Camera MainCamera(Vector3 position)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    /// <summary>A fight manager with one slot per hips position (null: a fighter without hips).</summary>
    public static FightManager Fighters(params Vector3?[] hips)
    {
        var fm = new GameObject("FightManager").AddComponent<FightManager>();
        fm.fighters = hips.Select(h =>
        {
            var data = new FightManager.FighterData();
            if (h is { } p)
            {
                data.hips = new GameObject("Hips").Transform;
                data.hips.Position = p;
            }
            return data;
        }).ToArray();
        return fm;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
        SettingsStore.Current = null;
        Log.WriteToStderr = true;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
