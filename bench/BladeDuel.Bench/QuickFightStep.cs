namespace BladeDuel.Bench;

/// <summary>The fight-step comparison of <see cref="FightStepBenchmarks"/>, run <c>reps</c> times, the anchor and the
/// game taking turns (<see cref="FightStepTurns"/>), medians printed: a quick check while working.</summary>
public static class QuickFightStep
{

    /// <summary>The kinds of level, each by the first level of its kind: plain, saw, ball cover, log and balloons,
    /// spiked balls.</summary>
    public static readonly int[] Kinds = { 2, 13, 14, 16, 17 };

    public static void Run(int reps, IReadOnlyList<int> levels)
    {
        foreach (int level in levels) Run(reps, level);
    }

    public static void Run(int reps, int level)
    {
        var recording = FightRecording.Capture(FightStepBenchmarks.StepsPerOp, level);
        var t = new StepTally();
        int mismatches = 0;
        float drift = 0f, drift99 = 0f;
        for (int r = 0; r < reps + 1; r++)
        {
            using var bare = new BareReplay(recording);
            bare.RunPreRoll();
            using var session = DuelSession.IntoSteadyFight(level: level);
            var (a, m) = FightStepTurns.Run(recording, bare, session);
            mismatches = bare.ActivityMismatches;
            drift = bare.LargestDrift;
            drift99 = bare.Drift99;
            if (r == 0) continue; // the first round warms the JIT
            t.Anchor.Add(a);
            t.Add(m);
        }
        Console.WriteLine(t.SummaryLine(level));
        var (low, high) = t.RatioSpread();
        Console.WriteLine($"  level {level}: ratio {low:0.00}-{high:0.00} over {t.Anchor.Count} rounds; Jitter {t.JitterBytesPerFrame:0.0} B/frame, " +
                          $"{t.Animations} animations started, {t.OursAllocatingFrames} frames allocating more than Jitter; " +
                          $"{recording.CountedSteps} steps counted of {recording.Steps.Length - recording.PreRollSteps} in {recording.Frames.Length} frames, " +
                          $"{recording.MakeUpChanges} changes of the world's make-up followed; the anchor's step lands within " +
                          $"{drift99 * 1000:0.000} mm of the game's for 99 % of bodies and steps (at most {drift * 1000:0.000} mm), " +
                          $"{mismatches} activity mismatches");
    }
}

/// <summary>The anchor and the game over one recorded window, taking turns every <see cref="Stride"/> frames, so a
/// machine that speeds up or slows down meets both alike.</summary>
public static class FightStepTurns
{
    /// <summary>Frames each side runs before the other takes its turn.</summary>
    public const int Stride = 40;

    /// <summary>The anchor's µs per counted step and the game's measure; <paramref name="anchor"/> has run its pre-roll,
    /// <paramref name="game"/> stands where the window begins.</summary>
    public static (double Anchor, StepMeasure Game) Run(FightRecording recording, BareReplay anchor, DuelSession game)
    {
        var meter = game.StartWindow(recording);
        for (int f = Stride; f < recording.Frames.Length + Stride; f += Stride)
        {
            anchor.RunTo(f);
            meter.RunTo(f);
        }
        return (anchor.MicrosPerStep, meter.Finish());
    }
}
