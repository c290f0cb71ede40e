using BenchmarkDotNet.Attributes;

namespace BladeDuel.Bench;

/// <summary>
/// The physics step of the real level-2 fight scene against the bare-Jitter anchor of the same world. The fight is
/// recorded once (<see cref="FightRecording"/>: every body's state right before each of Jitter's steps, and the
/// world's make-up wherever it changed) over a window of <see cref="StepsPerOp"/> full-speed steps from 5 s into the
/// fight; the fighters take 1,000 hits to fall, so hits, limb cuts and slow motion keep coming. The anchor
/// (<see cref="BareReplay"/>) steps those very states in a bare Jitter world; the game plays the same window again,
/// without the recorder, and must end it exactly as recorded. Both count the same steps.
/// The game's figure is the time spent in fixed steps (every FixedUpdate, the world's step, contact and trigger
/// calls) per step; its frames (everything else, slow-motion frames included) are reported beside it with their
/// allocations. Both run in one process, so the summary line can print the ratio.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(12)]
[InvocationCount(1)]
public class FightStepBenchmarks
{
    public const int StepsPerOp = 400;

    private static FightRecording? _recording;
    // Each case alone, and the two in turns.
    private static readonly StepTally Alone = new(), Turns = new();

    private BareReplay? _anchor;
    private DuelSession? _game;

    [GlobalSetup]
    public void Setup() => _recording ??= FightRecording.Capture(StepsPerOp);

    [IterationSetup(Target = nameof(Anchor))]
    public void AnchorSetup()
    {
        _anchor = new BareReplay(_recording!);
        _anchor.RunPreRoll();
    }

    [IterationCleanup(Target = nameof(Anchor))]
    public void AnchorCleanup() => _anchor?.Dispose();

    [Benchmark(Baseline = true, Description = "bare Jitter anchor, 400 steps")]
    public void Anchor() => Alone.Anchor.Add(_anchor!.RunWindow());

    [IterationSetup(Target = nameof(FightStep))]
    public void GameSetup() => _game = DuelSession.IntoSteadyFight();

    [IterationCleanup(Target = nameof(FightStep))]
    public void GameCleanup() => _game?.Dispose();

    [Benchmark(Description = "fight step, level 2, 400 steps")]
    public void FightStep() => Alone.Add(_game!.MeasureWindow(_recording!));

    [IterationSetup(Target = nameof(InTurns))]
    public void TurnsSetup()
    {
        _anchor = new BareReplay(_recording!);
        _anchor.RunPreRoll();
        _game = DuelSession.IntoSteadyFight();
    }

    [IterationCleanup(Target = nameof(InTurns))]
    public void TurnsCleanup()
    {
        _anchor?.Dispose();
        _game?.Dispose();
    }

    /// <summary>Both over the same window, taking turns every <see cref="FightStepTurns.Stride"/> frames: the ratio
    /// the summary line prints (a machine that changes speed meets both alike).</summary>
    [Benchmark(Description = "anchor and fight step in turns, 400 steps each")]
    public void InTurns()
    {
        var (anchor, m) = FightStepTurns.Run(_recording!, _anchor!, _game!);
        Turns.Anchor.Add(anchor);
        Turns.Add(m);
    }

    private static bool _aloneShown, _turnsShown;

    [GlobalCleanup]
    public void Summary()
    {
        var r = _recording!;
        if (!_turnsShown && Turns.Anchor.Count > 0)
        {
            _turnsShown = true;
            Console.WriteLine($"// fight step: {Turns.StepLine()}; " +
                              $"game frames {Turns.FrameMicros:0.0} µs/frame, {Turns.BytesPerFrame:0.0} B/frame, " +
                              $"{Turns.AllocatingFrames} of {Turns.Frames} frames allocated; {r.CountedSteps} steps counted, {r.MakeUpChanges} changes of make-up followed");
        }
        if (!_aloneShown && Alone.Anchor.Count > 0 && Alone.Game.Count > 0)
        {
            _aloneShown = true;
            Console.WriteLine($"// fight step, each alone: {Alone.StepLine()}; " +
                              $"game frames {Alone.FrameMicros:0.0} µs/frame, {Alone.BytesPerFrame:0.0} B/frame, {Alone.AllocatingFrames} of {Alone.Frames} frames allocated");
        }
    }
}
