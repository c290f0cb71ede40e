/*
 * Tests how tweens live under a TweenManager: when start, update and complete callbacks come, and
 * what pausing, stopping, exceptions, scene loads and a missing or second manager do. Most tests
 * create tweens through Traced, advance the host with Step and compare the text lines collected in
 * _trace. Step numbers the frames and the callbacks put that number in front of each line, so the
 * trace shows both order and timing. Log lines are captured in _log through a listener that has to
 * be removed again, because the log is static.
 */
using Engine;
using Morvane;
using Xunit;
using Ease = Morvane.Tween.Ease;

namespace BladeDuel.Tests.Anim;

public class TweenTests : IDisposable
{
    // A binary fraction, so elapsed times add up exactly.
    private const float Dt = 0.0625f;
    /// <summary>
    /// Has to match the logged text exactly, since the tests find the log line by this beginning.
    /// </summary>
    private const string CaughtPrefix = "Caught An Exception in a tween, so it's being stopped. Exception: ";

    private readonly HeadlessHost _host = new();
    private readonly List<string> _trace = new();
    private readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _listener;
    private int _frame;

    public TweenTests()
    {
        // The static instance outlives a test, so it is cleared before this test's manager is
        // added.
        TweenManager.instance = null;
        Log.WriteToStderr = false;
        _listener = (level, text) => _log.Add((level, text));
        Log.LineWritten += _listener;
        Manager = new GameObject("TweenManager").AddComponent<TweenManager>();
    }

    public void Dispose()
    {
        // Undoes the changes to the static log, so that later tests neither write into this trace
        // nor lose their stderr output.
        Log.LineWritten -= _listener;
        Log.WriteToStderr = true;
        _host.Dispose();
    }

    private TweenManager Manager { get; }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Counted up before the tick, so callbacks in the first frame see 1.
            _frame++;
            _host.Runtime.Tick(Dt);
        }
    }

    /// <summary>
    /// A tween whose callbacks write lines such as "1:b update 0 0.0625": frame, name, event, then
    /// value and seconds since the delay. Without a name the part "b " is absent. No ease is set,
    /// so the value stays 0 until a test sets one.
    /// </summary>
    private Tween Traced(string name = "")
    {
        string p = name.Length > 0 ? name + " " : "";
        return new Tween()
            .SetOnStart(() => _trace.Add($"{_frame}:{p}start"))
            .SetOnUpdate((v, t) => _trace.Add($"{_frame}:{p}update {v:0.####} {t:0.####}"))
            .SetOnComplete(() => _trace.Add($"{_frame}:{p}complete"));
    }

    /// <summary>
    /// Each row holds a description, the setup, the number of frames to run and the expected trace.
    /// Rows that complete run at least one frame longer than needed, so a callback after completion
    /// would show. In the first row frame 3 has 0.1875 s elapsed; less the delay of 0.125 that
    /// leaves 0.0625 of 0.25 s, a quarter of the way to 4, hence "update 1 0.0625".
    /// </summary>
    public static TheoryData<string, Func<Tween, Tween>, int, string> Lifecycles => new()
    {
        {
            "start comes at the first advance, no update during the delay, end value before completion",
            t => t.SetStart(0f).SetEnd(4f).SetEase(Ease.Linear).SetDelay(0.125f).SetTime(0.25f), 8,
            "1:start | 3:update 1 0.0625 | 4:update 2 0.125 | 5:update 3 0.1875 | 6:update 4 0.25 | 6:complete"
        },
        {
            "update gets the unclamped seconds since the delay, the value clamps at end",
            t => t.SetStart(0f).SetEnd(3f).SetEase(Ease.Linear).SetTime(0.15f), 4,
            "1:start | 1:update 1.25 0.0625 | 2:update 2.5 0.125 | 3:update 3 0.1875 | 3:complete"
        },
        {
            "a tween with no ease moves nothing and still ends after its time",
            t => t.SetStart(5f).SetEnd(9f).SetTime(0.25f), 6,
            "1:start | 1:update 0 0.0625 | 2:update 0 0.125 | 3:update 0 0.1875 | 4:update 0 0.25 | 4:complete"
        },
        {
            "SetTime(0): the first advance after the delay gives end and completes",
            t => t.SetStart(0f).SetEnd(5f).SetEase(Ease.Linear).SetDelay(0.1f).SetTime(0f), 4,
            "1:start | 2:update 5 0.025 | 2:complete"
        },
        {
            "zero delay and time completes on the first advance although paused",
            t => t.SetTime(0f).SetPause(true), 3,
            "1:start | 1:complete"
        },
        {
            "paused before its first advance, the start callback comes every frame",
            t => t.SetEase(Ease.Linear).SetPause(true), 3,
            "1:start | 2:start | 3:start"
        },
    };

    [Theory]
    [MemberData(nameof(Lifecycles))]
    public void Tween_lifecycle(string name, Func<Tween, Tween> configure, int frames, string expected)
    {
        configure(Traced());
        Step(frames);
        Assert.True(expected == string.Join(" | ", _trace), $"{name}\nexpected: {expected}\nactual:   {string.Join(" | ", _trace)}");
        // Looks for finished tweens instead of demanding an empty list, because the tween in the
        // last row is paused and stays with the manager.
        Assert.DoesNotContain(Manager.tweens, t => t.currentTime >= t.delay + t.maxTime);
    }

    [Fact]
    public void Unpausing_resumes_from_the_same_elapsed_time()
    {
        var tween = Traced().SetEase(Ease.Linear).SetStart(0f).SetEnd(1f).SetTime(0.25f);
        Step(2);
        tween.SetPause(true);
        Step(3);
        tween.SetPause(false);
        Step(2);
        // Frames 3 to 5 leave no line and add no time: frame 6 continues from 0.125 to 0.1875. The
        // start callback is not repeated either, unlike for a tween paused before its first
        // advance, because time has already elapsed.
        Assert.Equal(
            "1:start | 1:update 0.25 0.0625 | 2:update 0.5 0.125 | 6:update 0.75 0.1875 | 7:update 1 0.25 | 7:complete",
            string.Join(" | ", _trace));
    }

    [Theory]
    [InlineData(Ease.Linear, -2.2f, 5.1f)]
    [InlineData(Ease.OutQuad, 0.7f, 0.1f)]
    [InlineData(Ease.InOutBack, -2.2f, 5.1f)]
    [InlineData(Ease.OutBounce, 0.7f, 0.1f)]
    [InlineData(Ease.Exponential, -2.2f, 5.1f)]
    [InlineData(Ease.OutElastic, 0.7f, 0.1f)]
    public void Last_update_is_exactly_the_end_value(Ease ease, float start, float end)
    {
        // s + (e − s)·1 misses these ends by one rounding step in single precision.
        float last = float.NaN;
        // Becomes true only if the completion callback finds the exact end value already delivered
        // by an update.
        bool completedAfterEnd = false;
        new Tween().SetStart(start).SetEnd(end).SetEase(ease).SetTime(0.2f)
            .SetOnUpdate((v, _) => last = v)
            .SetOnComplete(() => completedAfterEnd = last == end);
        // At 0.2 s the tween ends in frame 4, so the time overshoots and the fraction has to be
        // clamped.
        Step(5);
        Assert.Equal(end, last);
        Assert.True(completedAfterEnd);
    }

    /// <summary>
    /// Four frames add up to 0.25 s on the real clock. The scaled clock gives 0.125 s at half speed
    /// and 0 s when the time scale is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.25f, 1)]
    [InlineData(false, 0f, 0f, 4)]
    [InlineData(true, 0.5f, 0.25f, 1)]
    [InlineData(false, 0.5f, 0.125f, 1)]
    public void Real_or_scaled_clock(bool ignoreGameSpeed, float timeScale, float elapsed, int startCalls)
    {
        Time.timeScale = timeScale;
        int starts = 0, updates = 0;
        var tween = new Tween().SetTime(10f).SetIgnoreGameSpeed(ignoreGameSpeed)
            .SetOnStart(() => starts++).SetOnUpdate((_, _) => updates++);
        Step(4);
        Assert.Equal(elapsed, tween.currentTime);
        // Standing still at 0 elapsed means it is still "starting" and never updates.
        Assert.Equal(startCalls, starts);
        Assert.Equal(elapsed > 0f ? 4 : 0, updates);
    }

    /// <summary>
    /// In the first row Stop comes in frame 2, when the 0.125 s are up, so completion still
    /// follows. In the second it comes in frame 1 of a one-second tween, which then ends without
    /// completing.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "1:update | 2:update | 2:complete")]
    [InlineData(1f, "1:update")]
    public void Stop_inside_the_update_callback(float time, string expected)
    {
        // Declared before it is assigned because the callback has to refer to the tween that
        // carries it.
        Tween? tween = null;
        tween = new Tween().SetTime(time)
            .SetOnUpdate((_, _) => { _trace.Add($"{_frame}:update"); if (_frame == 2 || time > 0.5f) tween!.Stop(); })
            .SetOnComplete(() => _trace.Add($"{_frame}:complete"));
        Step(5);
        // Completion follows the update, so a tween whose time is up still completes in that advance.
        Assert.Equal(expected, string.Join(" | ", _trace));
        Assert.DoesNotContain(tween, Manager.tweens);
    }

    /// <summary>
    /// The callback that throws, and the manager's debug flag. The last row repeats the update case
    /// with debug off, where the tween still stops but nothing is logged.
    /// </summary>
    public static TheoryData<string, bool> Throwers => new()
    {
        { "start", true }, { "update", true }, { "complete", true }, { "update", false },
    };

    [Theory]
    [MemberData(nameof(Throwers))]
    public void Exception_in_a_callback_stops_only_that_tween(string thrower, bool debug)
    {
        Manager.debug = debug;
        // The throwing tween sits between two healthy ones. The manager walks from newest to
        // oldest, so c advances before the exception and a after it, and both have to complete.
        Traced("a").SetTime(0.125f);
        var bad = Traced("b").SetTime(0.125f);
        Traced("c").SetTime(0.125f);
        // The tracing callbacks are saved first because the setters below replace them. Each
        // replacement calls the saved one before it throws, so the trace shows how far the tween
        // got.
        var inner = bad.OnStart!;
        var innerUpdate = bad.OnUpdate!;
        var innerComplete = bad.OnComplete!;
        switch (thrower)
        {
            case "start": bad.SetOnStart(() => { inner(); throw new InvalidOperationException("boom in start"); }); break;
            case "update": bad.SetOnUpdate((v, t) => { innerUpdate(v, t); throw new InvalidOperationException("boom in update"); }); break;
            default: bad.SetOnComplete(() => { innerComplete(); throw new InvalidOperationException("boom in complete"); }); break;
        }
        Step(4);

        var b = _trace.Where(l => l.Split(':')[1].StartsWith("b ")).ToList();
        // An exception ends the tween on the spot: one in start prevents the update of the same
        // frame, one in the first update prevents those that would follow.
        var expectedB = thrower switch
        {
            "start" => new[] { "1:b start" },
            "update" => new[] { "1:b start", "1:b update 0 0.0625" },
            _ => new[] { "1:b start", "1:b update 0 0.0625", "2:b update 0 0.125", "2:b complete" },
        };
        Assert.Equal(expectedB, b);
        Assert.Contains("2:a complete", _trace);
        Assert.Contains("2:c complete", _trace);
        Assert.Empty(Manager.tweens);

        var caught = _log.Where(l => l.Text.StartsWith(CaughtPrefix)).ToList();
        if (!debug)
        {
            Assert.Empty(caught);
            return;
        }
        // Exactly one line, since a stopped tween does not come round to throw again.
        var line = Assert.Single(caught);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("boom in " + thrower, line.Text);
    }

    /// <summary>
    /// The exception comes from working out the value and not from a callback, and it has to be
    /// contained in the same way.
    /// </summary>
    [Fact]
    public void Custom_curve_that_throws_stops_the_tween()
    {
        var curve = new ThrowingCurve();
        bool completed = false;
        new Tween().SetEase(Ease.Custom).SetCustomEase(curve).SetTime(0.1f)
            .SetOnUpdate((_, _) => { }).SetOnComplete(() => completed = true);
        // The tween would complete in frame 2, so three frames are enough to show that it did not.
        Step(3);
        Assert.False(completed);
        Assert.Empty(Manager.tweens);
        Assert.Single(_log, l => l.Text.StartsWith(CaughtPrefix));
    }

    private sealed class ThrowingCurve : AnimationCurve
    {
        /// <summary>
        /// Two ordinary keys, so building the curve succeeds and the failure waits for Evaluate.
        /// </summary>
        public ThrowingCurve() : base(new Keyframe(0f, 0f), new Keyframe(1f, 1f)) { }
        public override float Evaluate(float t) => throw new ArithmeticException("bad curve");
    }

    [Fact]
    public void Scene_unload_stops_tweens_unless_they_survive_loads()
    {
        SceneManager.Register(0, "a", _ => { });
        SceneManager.Register(1, "b", _ => { });
        SceneManager.LoadScene(0);
        Traced("gone").SetTime(1f);
        Traced("kept").SetTime(0.25f).SetDestroyOnLoad(false);
        Step(1);
        SceneManager.LoadScene(1);
        Step(5);

        // One second would have carried this tween through the five frames after the load, so the
        // absence of later lines shows that the unload stopped it.
        Assert.Equal(new[] { "1:gone start", "1:gone update 0 0.0625" }, _trace.Where(l => l.Contains("gone")));
        // A quarter of a second is four frames counted from creation, so the load neither restarts
        // nor delays the surviving tween.
        Assert.Contains("4:kept complete", _trace);
        Assert.Same(Manager, TweenManager.instance);
        Assert.True(Manager.IsAlive); // the manager itself survives the load
        Assert.Empty(Manager.tweens);
    }

    [Fact]
    public void Stop_twice_or_after_completion_does_nothing()
    {
        var done = Traced("done").SetTime(0.0625f);
        var other = Traced("other").SetTime(1f);
        var stopped = Traced("stopped").SetTime(1f);
        // One frame is the whole duration of "done", so its Stop below comes after it has
        // completed.
        Step(1);
        stopped.Stop();
        stopped.Stop();
        done.Stop();
        Assert.Equal(new[] { other }, Manager.tweens);
        Step(1);
        // Without an ease the value is 0; the seconds show that the remaining tween was advanced
        // once in this frame.
        Assert.Equal("2:other update 0 0.125", _trace[^1]);
        Assert.DoesNotContain(_trace, l => l.StartsWith("2:stopped") || l.StartsWith("2:done"));
    }

    [Fact]
    public void Tweens_created_during_the_pass_first_advance_next_frame()
    {
        // The oldest tween is walked last, so one made from its callbacks lands behind the walk.
        Traced("first").SetTime(0.0625f).SetOnComplete(() => { _trace.Add($"{_frame}:first complete"); Traced("fromComplete"); });
        // The frame check limits this to one new tween; otherwise each update would make another.
        Traced("second").SetTime(1f).SetOnUpdate((_, _) => { if (_frame == 1) Traced("fromUpdate"); });
        Step(2);
        // Sorted so that the order in which the two new tweens are walked does not matter. Neither
        // has a line for frame 1, which is the point of the test.
        Assert.Equal(
            new[] { "1:first complete", "2:fromComplete start", "2:fromComplete update 0 0.0625", "2:fromUpdate start", "2:fromUpdate update 0 0.0625" },
            _trace.Where(l => l.Contains("from") || l.EndsWith("first complete")).OrderBy(l => l, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_live_tween_advances_exactly_once_when_callbacks_remove_several()
    {
        var tweens = new List<Tween>();
        var advances = new int[6];
        for (int i = 0; i < 6; i++)
        {
            // A copy for each round: the callbacks run after the loop and would otherwise share i,
            // which is 6 by then.
            int index = i;
            tweens.Add(new Tween().SetTime(10f).SetOnUpdate((_, _) => advances[index]++));
        }
        // The newest tween (walked first) stops two older ones, so the rest shift down under the walk;
        // another stops everything above it, pushing the index past the end of the list.
        tweens[5].SetOnUpdate((_, _) => { advances[5]++; tweens[0].Stop(); tweens[1].Stop(); });
        // SetOnUpdate replaces the counting callback from the loop, so the new one has to count
        // for itself.
        tweens[3].SetOnUpdate((_, _) => { advances[3]++; tweens[4].Stop(); tweens[5].Stop(); tweens[3].Stop(); });
        Step(1);
        // The walk goes 5, 4, 3, 2. Tween 5 removes 0 and 1 before their turn, and 3 removes 4, 5
        // and itself after theirs, so 2 is reached once and is the one left.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1 }, advances);
        Assert.Equal(new[] { tweens[2] }, Manager.tweens);
    }

    [Fact]
    public void A_tween_makes_the_manager_when_none_lives()
    {
        GameObject.Destroy(Manager.GameObject);
        // The frame lets the destruction take effect before the instance is checked.
        Step(1);
        Assert.Null(TweenManager.instance);

        var tween = new Tween().SetTime(0.125f);
        Assert.Contains(_log, l => l is (LogLevel.Error, "Attempted to make Tween without a TweenManager, so making one first"));
        var made = TweenManager.instance;
        Assert.NotNull(made);
        Assert.Equal("TweenManager", made!.GameObject.Name);
        Assert.Equal(new[] { tween }, made.tweens);
        // The second tween finds the manager made for the first, so the message is not logged
        // again.
        new Tween();
        Assert.Single(_log, l => l.Text.StartsWith("Attempted to make Tween"));
        Step(1);
        // The manager made on demand takes part in the next frame like one set up in advance.
        Assert.Equal(Dt, tween.currentTime);
    }

    [Fact]
    public void Tweens_made_while_a_template_is_built_share_one_new_manager()
    {
        GameObject.Destroy(Manager.GameObject);
        Step(1);
        // The builder creates two tweens in a row with no manager alive. Both must end up in the
        // one made for the first, without a second manager appearing.
        var prefab = new Prefab("p", _ => { new Tween(); new Tween(); });
        prefab.Instantiate(default, System.Numerics.Quaternion.Identity);
        Assert.Single(GameObject.FindObjectsOfType<TweenManager>());
        Assert.Equal(2, TweenManager.instance!.tweens.Count);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_advances_nothing()
    {
        var tween = new Tween().SetTime(1f);
        var holder = new GameObject("holder");
        var second = holder.AddComponent<TweenManager>();
        Step(1);
        Assert.Same(Manager, TweenManager.instance);
        // The extra component goes, while the object it was added to stays alive.
        Assert.True(second.IsDestroyed);
        Assert.True(holder.IsAlive);
        Assert.Equal(Dt, tween.currentTime); // advanced once, not once per manager
    }

    [Fact]
    public void A_manager_left_from_an_earlier_runtime_is_not_used()
    {
        var stale = Manager;
        // A new host starts while the static instance still refers to the old host's manager. The
        // reference is not null, so a plain null check would not be enough to notice it.
        using var next = new HeadlessHost();
        new Tween();
        Assert.NotSame(stale, TweenManager.instance);
        Assert.Contains(_log, l => l.Text == "Attempted to make Tween without a TweenManager, so making one first");
    }

    // A tween that applies its value itself, as the camera's moves do.
    private sealed class SelfApplied : Tween
    {
        private readonly List<string> _trace;
        /// <summary>
        /// A function and not a number, because the frame changes after the object is built.
        /// </summary>
        private readonly Func<int> _frame;
        public SelfApplied(List<string> trace, Func<int> frame) => (_trace, _frame) = (trace, frame);
        protected override bool AnimatesItself => true;
        protected override void Animate(float v, float t)
        {
            // With an update callback set, the base class takes over and calls it; otherwise this
            // class records the value itself.
            if (OnUpdate != null) { base.Animate(v, t); return; }
            _trace.Add($"{_frame()}:self {v:0.####} {t:0.####}");
        }
    }

    [Fact]
    public void A_tween_that_animates_itself_gets_the_values_an_update_callback_would_and_a_callback_still_replaces_it()
    {
        var traced = Traced().SetStart(0f).SetEnd(3f).SetEase(Ease.Linear).SetDelay(0.0625f).SetTime(0.15f);
        var self = new SelfApplied(_trace, () => _frame);
        self.SetStart(0f).SetEnd(3f).SetEase(Ease.Linear).SetDelay(0.0625f).SetTime(0.15f);
        var replaced = new SelfApplied(_trace, () => _frame);
        // Its whole duration is one frame, so the callback gets the end value 1 in frame 1.
        replaced.SetTime(0.0625f).SetEase(Ease.Linear).SetOnUpdate((v, _) => _trace.Add($"{_frame}:callback {v:0.####}"));
        Step(6);

        // The ordinary tween's lines are reworded to "self" so that both lists can be compared
        // directly. Its updates fall in frames 2 to 4, after one frame of delay. A "self" line
        // from the tween with the callback would make the lists differ.
        var updates = _trace.Where(l => l.Contains(":update ")).Select(l => l.Replace("update", "self")).ToList();
        Assert.Equal(updates, _trace.Where(l => l.Contains(":self ")).ToList());
        Assert.Equal(3, updates.Count);
        Assert.Contains("1:callback 1", _trace);
        Assert.Equal(0, Manager.tweens.Count(t => t == self || t == replaced || t == traced));
    }
}
