using App;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.LongRun;

/// <summary>Fight after fight on the same level: whatever a fight built must be gone once the next scene loads.</summary>
public sealed class SceneLoadLeakTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-leak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SettingsStore.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private readonly record struct Census(int Objects, int Bodies, int JitterBodies, int Shapes, int Triggers, int Behaviours, int Pooled);

    private static Census Count(Runtime rt)
    {
        var w = PhysicsWorld.ForCurrentRuntime();
        return new Census(rt.Objects.Count, w.BodyCount, w.World.RigidBodies.Count, w.ShapeCount, w.TriggerShapeCount, rt.BehaviourCount,
            rt.Pools.HeldCount);
    }

    // Out of line, so no local of the test method keeps a fighter alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Remember(List<WeakReference<GameObject>> into)
    {
        // Looked up in this runtime: the accessor may still hold another test's manager.
        if (Runtime.Current.FindObjectOfType<FightManager>() is not { } fm) return;
        foreach (var f in fm.fighters)
            if (f.player is { } p) into.Add(new WeakReference<GameObject>(p.GameObject));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int HitsSoFar() =>
        Runtime.Current.FindObjectOfType<FightManager>() is { } fm ? fm.fighters.Sum(f => f.player?.HitsReceived ?? 0) : 0;

    [Fact]
    public void Fights_on_the_same_level_leave_the_same_objects_bodies_and_shapes_behind()
    {
        Directory.CreateDirectory(_dir);
        Log.WriteToStderr = false;
        var problems = new List<string>();
        void OnLine(LogLevel level, string text) { if (level >= LogLevel.Warning && problems.Count < 5 && !text.StartsWith("DESTROY")) problems.Add(text); }
        Log.LineWritten += OnLine;
        using var host = new HeadlessHost(_dir);
        Program.Prepare(host.Runtime, _dir);
        Assert.True(AppOptions.TryParse(new[] { "--headless", "--autoplay", "--seed", "3" }, out var options, out _));
        Rand.Seed(3);
        SavedState.FinishTutorial = 1;
        SavedState.Level = 3;
        GameBootstrap.Start(host.Runtime, options, TextWriter.Null);
        // The start-up scene hands over on its own once the remote configuration answered; wait for that.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.BuildIndex != 0, 60 * 30));
        host.RunFrames(5);
        bool finished = false;
        void OnFinished(int level, bool won) => finished = true;
        GameManager.LevelFinished += OnFinished;
        try
        {
            var censuses = new List<Census>();
            var firstFighters = new List<WeakReference<GameObject>>();
            int hits = 0;
            for (int cycle = 0; cycle < 5; cycle++)
            {
                SavedState.Level = 3;
                SceneManager.LoadScene(2);
                host.RunFrames(30);
                censuses.Add(Count(host.Runtime));
                // The bot starts the fight and plays it to its end (or for a minute of play at most).
                finished = false;
                host.RunUntil(() => finished, 60 * 60);
                if (cycle == 1) Remember(firstFighters);
                hits += HitsSoFar();
                host.RunFrames(20);
            }

            // The first load builds what lives across scenes; from then on every load must look the same.
            Assert.All(censuses.Skip(2), c => Assert.Equal(censuses[1], c));
            Assert.True(hits > 0, "the fights should have cut something");

            SceneManager.LoadScene(2);
            host.RunFrames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.True(firstFighters.Count > 0, "no fighters in scene " + SceneManager.ActiveScene.BuildIndex + ": " + string.Join(",", SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name)) + " | " + string.Join(" | ", problems));
            Assert.All(firstFighters, w => Assert.False(w.TryGetTarget(out _), "a fighter of an earlier scene is still held"));
        }
        finally
        {
            GameManager.LevelFinished -= OnFinished;
            Log.LineWritten -= OnLine;
        }
    }
}
