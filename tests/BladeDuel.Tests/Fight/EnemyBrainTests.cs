/*
 * Tests the opponent's decision timer by stepping frames and reading the brain's _timer and
 * _direction fields. Brain builds a bare brain, with or without a sword to control, and Decisions
 * recovers the decisions from jumps in the timer. The first frame only arms the timer, so tests
 * step once before measuring.
 */
using BladeDuel.Tests.Game;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class EnemyBrainTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private EnemyBrain Brain(float delay, bool withSword = true)
    {
        var brain = new GameObject("Brain").AddComponent<EnemyBrain>();
        brain._delay = delay;
        if (withSword)
        {
            var go = new GameObject("Sword");
            go.AddComponent<Rigidbody>().useGravity = false;
            brain.controller = go.AddComponent<SwordController>();
        }
        return brain;
    }

    /// <summary>Runs frames and records every decision: the roll and the timer it left.</summary>
    private static List<(int roll, float timer)> Decisions(GameFixture f, EnemyBrain brain, int frames)
    {
        var list = new List<(int, float)>();
        for (int i = 0; i < frames; i++)
        {
            float before = brain._timer;
            f.Host.Step();
            // The timer only falls between decisions, so a rise marks one: 0.01 to 1 is recorded,
            // 0.5 to 0.48 is not.
            if (brain._timer > before) list.Add((brain._direction, brain._timer));
        }
        return list;
    }

    [Fact]
    public void With_a_delay_of_one_second_it_decides_about_once_per_second_and_pauses_after_a_three()
    {
        // A fixed seed makes the rolls, and so the counts below, repeatable.
        Rand.Seed(11);
        var brain = Brain(1f);
        // The first frame only arms the timer with the delay.
        _f.Host.Step();
        Assert.Equal((0, 1f - HeadlessHost.FrameTime), (brain._direction, brain._timer));
        var decisions = Decisions(_f, brain, 60 * 120);

        // 4 in 5 decisions wait 1 s, 1 in 5 waits 1.125 s on average: about 0.98 decisions a second.
        Assert.InRange(decisions.Count / 120f, 0.9f, 1.05f);
        Assert.All(decisions, d => Assert.InRange(d.roll, 1, 5));
        // About 118 decisions over five rolls give some 23 each, well inside the band.
        foreach (int roll in new[] { 1, 2, 3, 4, 5 })
            Assert.InRange(decisions.Count(d => d.roll == roll), 10, 40);
        foreach (var (roll, timer) in decisions)
        {
            // The range's midpoint, 1.125, is the average pause used above.
            if (roll == 3) Assert.InRange(timer, 0.5f, 1.75f);
            else Assert.Equal(1f, timer);
        }
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.01f, 0.005f)]
    public void The_timer_runs_in_game_time(float timeScale, float expectedElapsed)
    {
        // A delay of 10 outlasts the 30 frames, so no decision resets the timer while it is
        // measured.
        var brain = Brain(10f);
        _f.Host.Step();
        float start = brain._timer;
        Time.timeScale = timeScale;
        _f.Host.RunFrames(30);
        Assert.Equal(expectedElapsed, start - brain._timer, 4);
    }

    [Fact]
    public void Without_a_sword_it_does_nothing()
    {
        var brain = Brain(0.1f, withSword: false);
        // Sixty frames cover ten delays, so a brain with a sword would have decided by now.
        _f.Host.RunFrames(60);
        Assert.Equal((0, 0f), (brain._direction, brain._timer));
    }
}
