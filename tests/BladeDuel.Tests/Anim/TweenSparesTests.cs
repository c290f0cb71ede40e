/*
 * Exercises the reuse of Tween objects handed out by Tween.Spare, by stepping a headless host
 * frame by frame. The tests follow a spare through its life: taken, configured, run or stopped,
 * resting, then taken again. Object identity and Tween.CreatedCount show whether an object was
 * reused or newly made, and TweenManager.tweens shows which ones are still running. The
 * constructor replaces the static manager so that no test sees the previous one's.
 */
using Engine;
using Morvane;
using Xunit;
using Ease = Morvane.Tween.Ease;

namespace BladeDuel.Tests.Anim;

/// <summary>Spare tweens: each use is a new animation with the defaults, a finished one is taken again instead of
/// a new object, and a holder that kept one past its end is told so.</summary>
public class TweenSparesTests : IDisposable
{
    /// <summary>
    /// One sixteenth is exact in binary, so frame times add up without rounding and tweens end on
    /// predictable frames.
    /// </summary>
    private const float Dt = 0.0625f;
    private readonly HeadlessHost _host = new();

    public TweenSparesTests()
    {
        TweenManager.instance = null;
        new GameObject("TweenManager").AddComponent<TweenManager>();
    }

    public void Dispose() => _host.Dispose();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _host.Runtime.Tick(Dt);
    }

    [Fact]
    public void A_spare_taken_again_starts_from_the_defaults_and_runs_its_callbacks_once()
    {
        var trace = new List<string>();
        // Gives the settings values of its own, so that one left over from this first use shows in
        // the comparison below.
        var first = Tween.Spare().SetStart(3f).SetEnd(9f).SetTime(0.125f).SetDelay(0.0625f).SetEase(Ease.OutBounce)
            .SetIgnoreGameSpeed(true).SetDestroyOnLoad(false).SetDamping(2f).SetOscillations(5f).SetPause(false)
            .SetOnStart(() => trace.Add("first start")).SetOnUpdate((v, _) => trace.Add($"first {v}"))
            .SetOnComplete(() => trace.Add("first done"));
        Step(4);
        // Frame 1 uses up the delay. Frame 2 is halfway, where OutBounce gives 0.765625, so 3 + 6
        // · 0.765625 = 7.59375; frame 3 reaches 9 and completes.
        Assert.Equal(new[] { "first start", "first 7.59375", "first 9", "first done" }, trace);
        trace.Clear();

        long made = Tween.CreatedCount;
        var second = Tween.Spare();
        Assert.Same(first, second);
        Assert.Equal(made, Tween.CreatedCount);
        // A real new tween supplies the expected defaults, so changing a default needs no edit
        // here. It is stopped at once to keep it out of the frames that follow.
        var fresh = new Tween();
        fresh.Stop();
        foreach (var (name, a, b) in new (string, object?, object?)[]
                 {
                     ("start", second.start, fresh.start), ("end", second.end, fresh.end), ("ease", second.ease, fresh.ease),
                     ("delay", second.delay, fresh.delay), ("maxTime", second.maxTime, fresh.maxTime),
                     ("currentTime", second.currentTime, fresh.currentTime), ("paused", second.paused, fresh.paused),
                     ("ignoreGameSpeed", second.ignoreGameSpeed, fresh.ignoreGameSpeed),
                     ("destroyOnLoad", second.destroyOnLoad, fresh.destroyOnLoad), ("alpha", second.alpha, fresh.alpha),
                     ("beta", second.beta, fresh.beta), ("OnStart", second.OnStart, null), ("OnUpdate", second.OnUpdate, null),
                     ("OnComplete", second.OnComplete, null), ("customEase", second.customEase, null),
                 })
            Assert.True(Equals(a, b), $"{name}: {a} where a new tween has {b}");

        // Its second life is a whole one of its own: start, updates, completion, each once.
        second.SetEase(Ease.Linear).SetTime(0.125f).SetOnStart(() => trace.Add("start"))
            .SetOnUpdate((v, _) => trace.Add($"update {v}")).SetOnComplete(() => trace.Add("done"));
        Step(4);
        // The default range of 0 to 1 over two frames gives 0.5 and 1; a leftover callback would
        // add lines beginning with "first".
        Assert.Equal(new[] { "start", "update 0.5", "update 1", "done" }, trace);
        Assert.DoesNotContain(second, TweenManager.instance!.tweens);
    }

    [Fact]
    public void Busy_spares_are_not_shared_and_a_looping_animation_makes_nothing_new_once_warm()
    {
        var a = Tween.Spare().SetTime(1f);
        var b = Tween.Spare().SetTime(1f);
        Assert.NotSame(a, b);

        // A loop that starts its next cycle from the completion of the last, as the emoji's bounce does.
        int cycles = 0;
        Tween.Callback? next = null;
        next = () => { cycles++; Tween.Spare().SetTime(0.125f).SetOnComplete(next); };
        Tween.Spare().SetTime(0.125f).SetOnComplete(next);
        // Warms up: whatever objects the loop needs are made here, before the counters are read.
        Step(8);
        long made = Tween.CreatedCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Forty frames at two per cycle give about twenty cycles. The two one-second tweens also
        // end in this window, on frame 16, so retiring them must allocate nothing either.
        Step(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(made, Tween.CreatedCount);
        // A loop that had stopped would allocate nothing as well, so the cycle count proves that
        // it kept running.
        Assert.True(cycles >= 20, $"{cycles} cycles");
    }

    [Fact]
    public void A_resting_spare_refuses_changes_but_stopping_it_again_is_harmless()
    {
        var spare = Tween.Spare().SetTime(0.0625f);
        Step(2);
        Assert.DoesNotContain(spare, TweenManager.instance!.tweens);
        spare.Stop();
        // A holder that changes a tween after its end could disturb its next user, so the setter
        // throws, while Stop above is accepted.
        var thrown = Assert.Throws<InvalidOperationException>(() => spare.SetEnd(5f));
        Assert.Contains("after it ended", thrown.Message);

        // Stopped early, it rests too, and is the next one handed out.
        var stopped = Tween.Spare();
        stopped.Stop();
        Assert.Same(stopped, Tween.Spare());
    }

    [Fact]
    public void Spares_rest_again_when_their_scene_unloads_and_prewarmed_ones_are_taken_first()
    {
        SceneManager.Register(0, "a", _ => { });
        SceneManager.Register(1, "b", _ => { });
        SceneManager.LoadScene(0);
        Step();
        Tween.PrewarmSpares(3);
        // Read after prewarming, so the three objects made there are not counted and later takes
        // must leave the number unchanged.
        long made = Tween.CreatedCount;
        var kept = Tween.Spare().SetTime(10f).SetDestroyOnLoad(false);
        var dropped = Tween.Spare().SetTime(10f);
        Assert.Equal(made, Tween.CreatedCount);

        SceneManager.LoadScene(1);
        Step();
        Assert.Contains(kept, TweenManager.instance!.tweens);
        Assert.DoesNotContain(dropped, TweenManager.instance.tweens);
        // May be the third prewarmed spare or the one the unload released, but not the surviving
        // tween, which is still in use.
        var again = Tween.Spare();
        Assert.NotSame(kept, again);
        Assert.Equal(made, Tween.CreatedCount);
    }
}
