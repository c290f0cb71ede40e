using BladeDuel.Bench;
using Xunit;

namespace BladeDuel.Tests.Bench;

/// <summary>A short window of the benchmark's fight, recorded once for the tests below; the benchmark's whole
/// window if the short one holds no limb cut (a retuned level may strike later).</summary>
public sealed class ShortFightRecording
{
    public FightRecording Recording { get; } = Record();

    private static FightRecording Record()
    {
        var shortWindow = FightRecording.Capture(steps: 100);
        return shortWindow.MakeUpChanges > 0 ? shortWindow : FightRecording.Capture(FightStepBenchmarks.StepsPerOp);
    }
}

/// <summary>
/// The fight-step benchmark's anchor must step the game's own world: the same bodies in the same states, joints,
/// make-up and solver order, so that what it costs is what Jitter alone costs in the fight. A per-step rule of ours
/// that the recording missed, a setting left out of the dump or a make-up change not followed shows here as bodies
/// landing elsewhere than the game's step took them; a recorder that changed the fight shows as a replayed window
/// ending elsewhere.
/// </summary>
public class FightAnchorTests : IClassFixture<ShortFightRecording>
{
    private readonly FightRecording _recording;

    public FightAnchorTests(ShortFightRecording fixture) => _recording = fixture.Recording;

    [Fact]
    public void The_anchor_lands_where_the_games_step_took_every_body()
    {
        Assert.True(_recording.MakeUpChanges >= 1, "the window holds no limb cut, so following the make-up goes untested");
        using var anchor = new BareReplay(_recording);
        anchor.RunWindow();
        // One step of rounding apart, not the centimetres of a world that is stepped differently.
        Assert.True(anchor.Drift99 < 1e-4f, $"99 % of bodies and steps within {anchor.Drift99 * 1000:0.000} mm");
        Assert.True(anchor.LargestDrift < 5e-3f, $"a body {anchor.LargestDrift * 1000:0.0} mm off");
        Assert.Equal(0, anchor.ActivityMismatches);
    }

    [Fact]
    public void The_fight_plays_the_recorded_window_again_without_the_recorder()
    {
        using var session = DuelSession.IntoSteadyFight();
        var measure = session.MeasureWindow(_recording); // throws where the fight takes another course
        Assert.Equal(_recording.CountedSteps, measure.Steps);
    }
}
