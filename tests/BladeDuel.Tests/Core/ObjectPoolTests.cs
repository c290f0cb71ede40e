/*
 * Checks that pooled objects come back from rest as good as new, without allocating and without
 * holding on to destroyed ones. Two prefabs serve the tests: Spark, an effect that returns itself
 * once its particles are gone, and Piece, which counts its wake-ups. A test spawns or prewarms
 * instances, lets the host run frames so that timed releases and finished effects take their
 * course, and then looks at the resting count and at whether the same instance is handed out
 * again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Core;

public class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly Color Authored = new(0.2f, 0.4f, 0.6f);

    // A one-burst effect that puts itself back when its particles are gone.
    private static readonly Prefab Spark = new("Spark", go =>
    {
        // With no steady emission the five burst particles are the whole effect. They live 0.1 s,
        // about 6 frames, so the 20 frames the tests run are enough to see it return.
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        ps.burstCount = 5;
        ps.maxParticles = 5;
        ps.startLifetime = new MinMax(0.1f);
        ps.startColor = Authored;
        ps.destroyWhenDone = true;
    });

    // Counts its wake-ups, as a body joining the physics world would show them.
    private sealed class Waker : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so a test that reads them sets them to zero first.
        /// </summary>
        public static int Awakes, Enables;
        public override void Awake() => Awakes++;
        public override void OnEnable() => Enables++;
    }

    private static readonly Prefab Piece = new("Piece", go =>
    {
        // A scale other than one shows up a spawn that loses or resets the prefab's own scale.
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        go.AddComponent<Waker>();
    });

    public ObjectPoolTests() => Log.WriteToStderr = false;
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_finished_effect_rests_and_the_next_spawn_replays_it_where_it_is_put()
    {
        var parent = new GameObject("Limb").Transform;
        var first = ObjectPool.Spawn(Spark, new Vector3(1f, 2f, 3f), Quaternion.Identity, parent);
        var ps = first.GetComponent<ParticleSystem>()!;
        // Tints this one use. The colour must not carry over, so the next spawn is checked against
        // the authored one.
        ps.startColor = new Color(1f, 0f, 0f);
        _host.Step();
        Assert.Equal(5, ps.particleCount);
        _host.RunFrames(20);

        Assert.False(first.ActiveSelf);
        Assert.Null(first.Transform.Parent); // resting at the top, safe from its last parent's end
        Assert.Equal(1, ObjectPool.RestingCount(Spark));

        var again = ObjectPool.Spawn(Spark, new Vector3(-4f, 0f, 0f), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(-4f, 0f, 0f), again.Transform.Position);
        _host.Step();
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(Authored, ps.AuthoredStartColor);
        Assert.Equal(0, ObjectPool.RestingCount(Spark));
    }

    [Fact]
    public void Instances_built_asleep_wake_only_when_spawned_and_then_once_as_a_fresh_one_would()
    {
        Waker.Awakes = Waker.Enables = 0;
        ObjectPool.PrewarmAsleep(Piece, 2);
        // Frames pass here so that a wake-up merely put off to a later frame would be caught too.
        _host.RunFrames(3);
        Assert.Equal(2, ObjectPool.RestingCount(Piece));
        Assert.Equal((0, 0), (Waker.Awakes, Waker.Enables));

        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var go = ObjectPool.Spawn(Piece, new Vector3(1f, 2f, 3f), rotation);
        // A plain instance serves as the yardstick for pose and scale. It also wakes once itself,
        // so the counts of 2 are one for it and one for the spawned piece.
        var fresh = Piece.Instantiate(new Vector3(1f, 2f, 3f), rotation);
        Assert.Equal((2, 2), (Waker.Awakes, Waker.Enables));
        Assert.True(go.ActiveInHierarchy);
        Assert.Null(go.Transform.Parent);
        Assert.Equal(fresh.Transform.LocalScale, go.Transform.LocalScale);
        Assert.Equal(fresh.Transform.Position, go.Transform.Position);
        Assert.Equal(1, ObjectPool.RestingCount(Piece));
        // Topping up counts the resting ones: nothing more is built.
        ObjectPool.PrewarmAsleep(Piece, 1);
        Assert.Equal(1, ObjectPool.RestingCount(Piece));
    }

    [Fact]
    public void A_late_release_does_not_take_back_an_object_already_spawned_again()
    {
        var go = ObjectPool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        // Left on, this would send the effect back by itself within the 60 frames and hide what
        // the timed release does.
        go.GetComponent<ParticleSystem>()!.destroyWhenDone = false;
        // Two releases of one use: the timed one is due after 30 frames, but the immediate one
        // puts the object to rest first, and the next spawn takes it again before the timer runs
        // out.
        ObjectPool.Release(go, 0.5f);
        ObjectPool.Release(go);
        var again = ObjectPool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.Same(go, again);
        _host.RunFrames(60); // the first use's release falls due here
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void Objects_not_from_the_pool_are_destroyed_and_destroyed_resting_ones_are_skipped()
    {
        var plain = Spark.Instantiate();
        ObjectPool.Release(plain);
        _host.Step();
        Assert.True(plain.IsDestroyed);

        ObjectPool.Prewarm(Spark, 2);
        Assert.Equal(2, ObjectPool.RestingCount(Spark));
        var a = ObjectPool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        ObjectPool.Release(a);
        // One of the two prewarmed effects is now destroyed while resting, so the spawn below has
        // to pass over it.
        GameObject.Destroy(a); // a scene change ends resting objects too
        _host.Step();
        var b = ObjectPool.Spawn(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void Rest_destroyed_by_a_scene_change_is_let_go_even_under_fresh_prewarmed_instances()
    {
        SceneManager.Register(1, "Arena", _ => { });
        var dead = new List<WeakReference<GameObject>>();
        for (int scene = 0; scene < 4; scene++)
        {
            // Still 3 in later rounds: the three destroyed by the last scene load must have been
            // dropped, or the count would reach 6.
            ObjectPool.Prewarm(Spark, 3);
            Assert.Equal(3, _host.Runtime.Pools.HeldCount);
            if (scene == 0) Remember(dead);
            SceneManager.LoadScene(1);
            _host.Step();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, _host.Runtime.Pools.HeldCount);
        Assert.All(dead, w => Assert.False(w.TryGetTarget(out _), "a resting effect of an earlier scene is still held"));
    }

    /// <summary>
    /// Kept out of line so that no local or temporary of this loop stays on the test's own stack
    /// frame, where it could keep an object alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Remember(List<WeakReference<GameObject>> into)
    {
        foreach (var go in Runtime.Current.Objects)
            if (go.Name.StartsWith("Spark", StringComparison.Ordinal)) into.Add(new WeakReference<GameObject>(go));
    }

    [Fact]
    public void Spawning_and_releasing_warm_effects_allocates_nothing()
    {
        // Four matches the number of spawns in one Cycle, so no round has to build a new instance.
        ObjectPool.Prewarm(Spark, 4);
        var parent = new GameObject("Limb").Transform;
        for (int round = 0; round < 3; round++) Cycle(parent); // the frame loop's own lists settle
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(parent);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Spawns four effects, with and without a parent, and ends them both ways: three by themselves
    /// and the last by a timer after 0.05 s. The 20 frames bring all four back to rest, which the
    /// next round relies on.
    /// </summary>
    private void Cycle(Transform parent)
    {
        for (int i = 0; i < 4; i++)
        {
            var go = ObjectPool.Spawn(Spark, new Vector3(i, 0f, 0f), Quaternion.Identity, i % 2 == 0 ? parent : null);
            if (i == 3) ObjectPool.Release(go, 0.05f);
        }
        _host.RunFrames(20);
    }
}
