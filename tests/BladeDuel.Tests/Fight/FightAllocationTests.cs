using BladeDuel.Tests.Game;
using Engine;
using Engine.Physics;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Fight;

/// <summary>
/// A steady level-2 fight played by the autoplay bot, fighters taking 1,000 hits: taps, clashes, sparks, hits with
/// their close-ups, slow motion, emoji clouds and re-arming all come round, and our code allocates nothing in a
/// frame once warm. What a frame may allocate: Jitter's own share (its pair bookkeeping grows now and then,
/// shapes rebuilt) and one small object per animation started (the tween library makes each animation an object
/// of its own). The frame of a limb cut is counted, not checked: see below.
/// </summary>
public class FightAllocationTests : IDisposable
{
    private readonly GameFixture _f = new(registerScenes: false);
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Fight_frames_allocate_nothing_of_ours_once_warm()
    {
        SavedState.Level = 2;
        SavedState.FinishTutorial = 1;
        SavedState.CheatHitsToKill = 1000;
        Rand.Seed(1);
        Scenes.RegisterAll();
        var bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.output = TextWriter.Null;
        SceneManager.LoadScene(Scenes.Fight);
        Assert.True(_f.Host.RunUntil(InFight, 60 * 30), "the fight did not start");
        _f.Host.RunFrames(60 * 5);
        // Warm: the first hit sequences build what every later one reuses.
        Assert.True(_f.Host.RunUntil(() => Hits() >= 3, 60 * 120), "too few hits to warm up");
        // All but one limb of each come off now, so the hits measured below cut a limb and then cut nothing.
        foreach (var f in FightManager.Instance!.fighters)
            while (f.player!.cuttableLimbs.Count > 1 && f.player.CutNextLimb() != null) { }
        _f.Host.RunFrames(60 * 4);

        // What one animation is: a tween, or a camera move (a tween holding its two ends).
        var cam = CameraController.current!;
        long plain = Allocation(() => new Tween().Stop());
        long move = Allocation(() => cam.Move(1f, 0f, 1f, cam.Transform.Position, cam.Transform.Position).Stop());
        Assert.InRange(plain, 1, move);
        var live = new HashSet<Tween>(64);

        var world = (PhysicsWorld)_f.Host.Runtime.Physics!;
        int hitsBefore = Hits(), taps = 0, quiet = 0, animated = 0, cuts = 0;
        var faults = new List<string>();
        for (int frame = 0; frame < 60 * 60 && InFight(); frame++)
        {
            int hits = Hits(), limbs = Limbs();
            long tweens = Tween.CreatedCount, jitter = world.JitterAllocatedBytes;
            live.Clear();
            live.UnionWith(TweenManager.instance!.tweens);
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Host.Step();
            long ours = GC.GetAllocatedBytesForCurrentThread() - before - (world.JitterAllocatedBytes - jitter);
            long started = Tween.CreatedCount - tweens;
            long allowed = started * plain;
            foreach (var t in TweenManager.instance!.tweens)
                if (!live.Contains(t) && t.GetType() != typeof(Tween)) allowed += move - plain;
            bool tap = Input.GetPointerDown(), hit = Hits() != hits;
            if (tap) taps++;
            // A cut's blood is hung on the struck bone, whose list of children grows the first time (88 B).
            if (Limbs() != limbs) { cuts++; continue; }
            if (started == 0) quiet++; else animated++;
            if (ours != allowed)
                faults.Add($"frame {frame}: {ours} B where {allowed} B make {started} animation(s), {(hit ? "a hit" : "no hit")}, {(tap ? "a tap" : "no tap")}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(Hits() - hitsBefore >= 3 && cuts >= 1, $"{Hits() - hitsBefore} hits, {cuts} of them cuts, in the measured stretch");
        Assert.True(taps >= 20, $"only {taps} taps");
        Assert.True(quiet > 1000 && animated > 10, $"{quiet} frames without animations, {animated} with");
    }

    // Bytes one call allocates, measured on its second run (the first may grow the tween list).
    private static long Allocation(Action call)
    {
        call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static bool InFight() =>
        GameManager.HasInstance && GameManager.Instance!.state == EGameState.Fight && FightManager.HasInstance;

    private static int Hits()
    {
        int sum = 0;
        foreach (var f in FightManager.Instance!.fighters) sum += f.player?.HitsReceived ?? 0;
        return sum;
    }

    private static int Limbs()
    {
        int sum = 0;
        foreach (var f in FightManager.Instance!.fighters) sum += f.player?.cuttableLimbs.Count ?? 0;
        return sum;
    }
}
