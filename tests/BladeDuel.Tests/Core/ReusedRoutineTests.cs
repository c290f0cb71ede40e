/*
 * Checks that delayed calls and handle-free routines reuse their records without changing when
 * they run or whom they belong to. RunDelayed is held against a started DelayAction frame by
 * frame, and the runtime's RoutineCount shows when routines have ended. The remaining tests cover
 * allocation, stale handles, and owners that are switched off with calls still waiting.
 */
using System.Collections;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Core;

public class ReusedRoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour { }

    private static Owner NewOwner(string name = "Owner") => new GameObject(name).AddComponent<Owner>();

    /// <summary>
    /// The longest case is 0.25 s of scaled time at a scale of 0.3: 0.83 s of real time, or 50
    /// frames, well within the 90 that are run.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false, 1f)]
    [InlineData(0.25f, false, 0.3f)]
    [InlineData(0.25f, true, 0.3f)]
    [InlineData(0f, false, 1f)]
    [InlineData(0.6f, true, 0f)]
    public void A_delayed_call_runs_and_ends_on_the_frames_of_a_started_DelayAction(float seconds, bool realtime, float timeScale)
    {
        var owner = NewOwner();
        _host.Step();
        Time.timeScale = timeScale;
        int byRoutine = -1, byCall = -1;
        owner.StartCoroutine(realtime
            ? Utils.DelayActionRealtime(() => byRoutine = Time.frameCount, seconds)
            : Utils.DelayAction(() => byRoutine = Time.frameCount, seconds));
        owner.RunDelayed(() => byCall = Time.frameCount, seconds, realtime);
        var counts = new List<int>();
        for (int i = 0; i < 90; i++)
        {
            _host.Step();
            // Read after every frame: 2 while both wait and 0 once both have ended.
            counts.Add(_host.Runtime.RoutineCount);
        }

        if (timeScale == 0f && !realtime) Assert.Equal(-1, byCall);
        Assert.Equal(byRoutine, byCall);
        // Both end together: the count drops by two at once, never by one.
        Assert.DoesNotContain(1, counts);
    }

    [Fact]
    public void Warm_delayed_calls_and_handle_free_routines_allocate_nothing()
    {
        var owner = NewOwner();
        int calls = 0;
        // Made once outside Round, because a new delegate in each round would itself count as an
        // allocation.
        Action count = () => calls++;
        var steps = new Steps();
        void Round()
        {
            owner.RunDelayed(count, 0.05f);
            owner.RunDelayed(count, 0.02f, realtime: true);
            steps.Restart();
            owner.RunCoroutine(steps);
            // Ten frames are 0.17 s, longer than both delays and the routine need, so nothing is
            // left running when the next round starts.
            _host.RunFrames(10);
        }
        Round();
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // Two warm-up rounds and 20 measured ones make 22, with two delayed calls in each.
        Assert.Equal(44, calls);
        Assert.Equal(22, steps.Runs);
        Assert.Equal(0, _host.Runtime.RoutineCount);
    }

    [Fact]
    public void A_handle_given_out_is_never_reused_for_another_routine()
    {
        var owner = NewOwner();
        var handle = owner.StartCoroutine(Once());
        _host.RunFrames(3);
        Assert.False(handle.IsRunning);

        int fired = 0;
        owner.RunDelayed(() => fired++, 0.05f);
        // Stopped only after the new call has started, when that call could already be using what
        // the finished routine left behind.
        owner.StopCoroutine(handle); // a stale handle must not end the new routine
        _host.RunFrames(10);

        Assert.Equal(1, fired);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Calls_of_an_owner_switched_off_never_run_and_their_records_serve_the_next_owner()
    {
        var first = NewOwner("First");
        var second = NewOwner("Second");
        int firstCalls = 0, secondCalls = 0;
        first.RunDelayed(() => firstCalls++, 0.1f);
        // An exception in one call must not stop the frame loop or the calls of others. It is due
        // within the three frames run before the owner is switched off, while the 0.1 s call is
        // still waiting.
        first.RunDelayed(() => throw new InvalidOperationException("boom"), 0.01f);
        _host.RunFrames(3); // the throwing call ended, logged
        first.GameObject.SetActive(false);
        _host.Step();
        second.RunDelayed(() => secondCalls++, 0.05f);
        second.RunDelayed(() => secondCalls++, 0.05f);
        _host.RunFrames(20);

        Assert.Equal(0, firstCalls);
        Assert.Equal(2, secondCalls);
        // An inactive owner refuses new work with an exception instead of dropping it silently.
        Assert.Throws<InvalidOperationException>(() => first.RunDelayed(() => { }, 1f));
        Assert.Throws<InvalidOperationException>(() => first.RunCoroutine(Once()));
    }

    private static IEnumerator Once()
    {
        yield return null;
    }

    // A reusable two-frame routine, as a hit sequence would be written to run every hit without allocating.
    private sealed class Steps : IEnumerator
    {
        private int _state;
        public int Runs;
        public void Restart() => _state = 0;
        public object? Current => null;
        /// <summary>
        /// Returns true twice. The third call raises the state to 3, counts one finished run and
        /// returns false; a further call finds 4 and does not count again. Restart must come before
        /// the next run.
        /// </summary>
        public bool MoveNext()
        {
            if (_state++ < 2) return true;
            if (_state == 3) Runs++;
            return false;
        }
        public void Reset() => Restart();
    }
}
