using BenchmarkDotNet.Attributes;

namespace BladeDuel.Bench;

/// <summary>
/// The physics step of the real fight scene of each kind of level (<see cref="Level"/>: plain, saw, ball cover, log
/// and balloons, spiked balls) against the bare-Jitter anchor of the same world. The fight is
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

    /// <summary>The kind of level, by its first level (see <see cref="QuickFightStep.Kinds"/>).</summary>
    [Params(2, 13, 14, 16, 17)]
    public int Level { get; set; } = 2;

    // One recording per kind; each case alone, and the two in turns.
    private static readonly Dictionary<int, FightRecording> Recordings = new();
    private static readonly Dictionary<int, StepTally> Alones = new(), Turnses = new();
    private FightRecording? _recording;
    private StepTally Alone => Tally(Alones);
    private StepTally Turns => Tally(Turnses);
    private StepTally Tally(Dictionary<int, StepTally> of) => of.TryGetValue(Level, out var t) ? t : of[Level] = new StepTally();

    private BareReplay? _anchor;
    private DuelSession? _game;

    [GlobalSetup]
    public void Setup()
    {
        if (!Recordings.TryGetValue(Level, out _recording)) Recordings[Level] = _recording = FightRecording.Capture(StepsPerOp, Level);
    }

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
    public void GameSetup() => _game = DuelSession.IntoSteadyFight(level: Level);

    [IterationCleanup(Target = nameof(FightStep))]
    public void GameCleanup() => _game?.Dispose();

    [Benchmark(Description = "fight step, 400 steps")]
    public void FightStep() => Alone.Add(_game!.MeasureWindow(_recording!));

    [IterationSetup(Target = nameof(InTurns))]
    public void TurnsSetup()
    {
        _anchor = new BareReplay(_recording!);
        _anchor.RunPreRoll();
        _game = DuelSession.IntoSteadyFight(level: Level);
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

    private static readonly HashSet<(int, bool)> Shown = new();

    [GlobalCleanup]
    public void Summary()
    {
        var r = _recording!;
        if (Turns.Anchor.Count > 0 && Shown.Add((Level, true)))
            Console.WriteLine($"// {Turns.SummaryLine(Level)}; {r.CountedSteps} steps counted, {r.MakeUpChanges} changes of make-up followed");
        if (Alone.Anchor.Count > 0 && Alone.Game.Count > 0 && Shown.Add((Level, false)))
            Console.WriteLine($"// each alone, {Alone.SummaryLine(Level)}");
    }
}
