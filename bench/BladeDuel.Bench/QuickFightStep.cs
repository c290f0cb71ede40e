namespace BladeDuel.Bench;

/// <summary>The fight-step comparison of <see cref="FightStepBenchmarks"/>, run <c>reps</c> times, the anchor and the
/// game taking turns (<see cref="FightStepTurns"/>), medians printed: a quick check while working.</summary>
public static class QuickFightStep
{

    public static void Run(int reps)
    {
        var recording = FightRecording.Capture(FightStepBenchmarks.StepsPerOp);
        var anchor = new List<double>();
        var game = new List<double>();
        var jitter = new List<double>();
        var frame = new List<double>();
        long frames = 0, allocating = 0, bytes = 0, jitterBytes = 0, animations = 0, ours = 0;
        int mismatches = 0;
        float drift = 0f, drift99 = 0f;
        for (int r = 0; r < reps + 1; r++)
        {
            using var bare = new BareReplay(recording);
            bare.RunPreRoll();
            using var session = DuelSession.IntoSteadyFight();
            var (a, m) = FightStepTurns.Run(recording, bare, session);
            if (r > 0) anchor.Add(a);
            mismatches = bare.ActivityMismatches;
            drift = bare.LargestDrift;
            drift99 = bare.Drift99;
            if (r == 0) continue; // the first round warms the JIT
            game.Add(m.MicrosPerStep);
            jitter.Add(m.JitterMicrosPerStep);
            frame.Add(m.MicrosPerFrame);
            frames += m.Frames;
            allocating += m.AllocatingFrames;
            bytes += m.Bytes;
            jitterBytes += m.JitterBytes;
            animations += m.Animations;
            ours += m.OursAllocatingFrames;
        }
        double am = FightStepBenchmarks.Median(anchor), g = FightStepBenchmarks.Median(game);
        double j = FightStepBenchmarks.Median(jitter);
        Console.WriteLine($"anchor {am:0.0} µs/step, game {g:0.0} µs/step (Jitter's step {j:0.0}, ours {g - j:0.0}), ratio {g / am:0.00}; " +
                          $"frames {FightStepBenchmarks.Median(frame):0.0} µs/frame, {bytes / (double)Math.Max(1, frames):0.0} B/frame, " +
                          $"{allocating} of {frames} frames allocated (Jitter {jitterBytes / (double)Math.Max(1, frames):0.0} B/frame, " +
                          $"{animations} animations started, {ours} frames allocating more than those); " +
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
