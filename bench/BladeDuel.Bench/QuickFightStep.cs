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
        var phases = new PhaseTally();
        int mismatches = 0;
        float drift = 0f, drift99 = 0f;
        for (int r = 0; r < reps + 1; r++)
        {
            using var bare = new BareReplay(recording);
            bare.RunPreRoll();
            using var session = DuelSession.IntoSteadyFight(level: level);
            var (a, m) = FightStepTurns.Run(recording, bare, session, r == 0 ? null : phases);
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
        Console.WriteLine($"  level {level}: {phases.Line()}");
    }
}

/// <summary>Jitter's own per-phase timers summed over the rounds, the game's and the anchor's, over the counted steps
/// that ran alone in their frame: where in Jitter's step the two differ (our filters run in its narrow phase).</summary>
public sealed class PhaseTally
{
    private readonly double[] _game = new double[(int)Jitter2.World.Timings.Last], _anchor = new double[(int)Jitter2.World.Timings.Last];
    private int _gameSteps, _anchorSteps;

    public void Add(DuelSession.WindowMeter game, BareReplay anchor)
    {
        for (int k = 0; k < _game.Length; k++) { _game[k] += game.Phases[k]; _anchor[k] += anchor.Phases[k]; }
        _gameSteps += game.PhaseSteps;
        _anchorSteps += anchor.PhaseSteps;
    }

    /// <summary>"Jitter's phases in µs/step, game/anchor: narrow phase G/A, solve G/A, broad phase G/A, the rest G/A".</summary>
    public string Line()
    {
        double G(Jitter2.World.Timings p) => _game[(int)p] * 1000 / Math.Max(1, _gameSteps);
        double A(Jitter2.World.Timings p) => _anchor[(int)p] * 1000 / Math.Max(1, _anchorSteps);
        double rest(Func<Jitter2.World.Timings, double> f) => Enum.GetValues<Jitter2.World.Timings>()
            .Where(p => p != Jitter2.World.Timings.Last && p != Jitter2.World.Timings.NarrowPhase && p != Jitter2.World.Timings.Solve && p != Jitter2.World.Timings.BroadPhase)
            .Sum(f);
        return $"Jitter's phases in µs/step, game/anchor (Jitter's timers, {_gameSteps}/{_anchorSteps} steps): " +
               $"narrow phase {G(Jitter2.World.Timings.NarrowPhase):0.0}/{A(Jitter2.World.Timings.NarrowPhase):0.0}, " +
               $"solve {G(Jitter2.World.Timings.Solve):0.0}/{A(Jitter2.World.Timings.Solve):0.0}, " +
               $"broad phase {G(Jitter2.World.Timings.BroadPhase):0.0}/{A(Jitter2.World.Timings.BroadPhase):0.0}, " +
               $"the rest {rest(G):0.0}/{rest(A):0.0}";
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
    public static (double Anchor, StepMeasure Game) Run(FightRecording recording, BareReplay anchor, DuelSession game, PhaseTally? phases = null)
    {
        var meter = game.StartWindow(recording);
        for (int f = Stride; f < recording.Frames.Length + Stride; f += Stride)
        {
            anchor.RunTo(f);
            meter.RunTo(f);
        }
        var result = meter.Finish();
        phases?.Add(meter, anchor);
        return (anchor.MicrosPerStep, result);
    }
}
