/*
 * Checks that TimeManager eases the time scale between two values over a span of real time, and
 * keeps the fixed step at 0.015 s times the scale. The headless host advances 1/60 s of real time
 * per frame, so frame counts stand in for seconds.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

public class TimeManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Declared after the host because initialisers run in text order, and the game object is to be
    /// created in that host's runtime.
    /// </summary>
    private readonly TimeManager _time = new GameObject("TimeManager").AddComponent<TimeManager>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Slow_down_ends_at_the_target_with_the_step_in_proportion()
    {
        bool finished = false;
        _time.ChangeTime(0.5f, 1f, 0.01f, () => finished = true);
        // 31 frames are 0.517 s, just past the 0.5 s change.
        _host.RunFrames(31);
        Assert.True(finished);
        Assert.Equal(0.01f, Time.timeScale, 6);
        Assert.Equal(0.00015f, Time.fixedDeltaTime, 7);
        // One physics step per 0.015 s of real time even in slow motion.
        int before = Time.fixedStepCount;
        _host.RunFrames(60);
        // One real second over 0.015 s is about 66.7 steps; the range allows for rounding at
        // either end.
        Assert.InRange(Time.fixedStepCount - before, 65, 68);
    }

    [Fact]
    public void Speed_up_from_a_frozen_game_runs_on_real_time()
    {
        Time.timeScale = 0f;
        Time.fixedDeltaTime = 0f;
        float gameTimeAtStart = Time.time;
        _time.ChangeTime(1f, 0f, 1f, null);
        _host.RunFrames(30);
        // Halfway through, OutExpo gives 1 - 2^-5, about 0.97.
        Assert.InRange(Time.timeScale, 0.9f, 1f); // OutExpo: most of the change comes early
        _host.RunFrames(31);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.015f, Time.fixedDeltaTime, 6);
        Assert.True(Time.time > gameTimeAtStart);
    }

    [Fact]
    public void Normal_speed_during_a_change_is_overwritten_by_its_next_update()
    {
        var tm = _time;
        tm.ChangeTime(0.5f, 1f, 0.01f, null);
        _host.RunFrames(5);
        // This sets the scale for the moment but does not cancel the running change, which writes
        // its own value again on the next frame.
        tm.SetNormalTimeScale();
        Assert.Equal(1f, Time.timeScale);
        _host.Step();
        Assert.True(Time.timeScale < 1f);
    }
}
