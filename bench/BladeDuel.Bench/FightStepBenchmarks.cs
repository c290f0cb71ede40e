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
    private static readonly List<double> AnchorMicros = new(), GameMicros = new(), FrameMicros = new(), JitterMicros = new();
    private static long _frames, _allocatingFrames, _bytes;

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
    public void Anchor() => AnchorMicros.Add(_anchor!.RunWindow());

    [IterationSetup(Target = nameof(FightStep))]
    public void GameSetup() => _game = DuelSession.IntoSteadyFight();

    [IterationCleanup(Target = nameof(FightStep))]
    public void GameCleanup() => _game?.Dispose();

    [Benchmark(Description = "fight step, level 2, 400 steps")]
    public void FightStep()
    {
        var m = _game!.MeasureWindow(_recording!);
        GameMicros.Add(m.MicrosPerStep);
        JitterMicros.Add(m.JitterMicrosPerStep);
        FrameMicros.Add(m.MicrosPerFrame);
        _frames += m.Frames;
        _allocatingFrames += m.AllocatingFrames;
        _bytes += m.Bytes;
    }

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
        TurnAnchorMicros.Add(anchor);
        TurnGameMicros.Add(m.MicrosPerStep);
        TurnJitterMicros.Add(m.JitterMicrosPerStep);
        TurnFrameMicros.Add(m.MicrosPerFrame);
        _turnFrames += m.Frames;
        _turnAllocatingFrames += m.AllocatingFrames;
        _turnBytes += m.Bytes;
    }

    private static readonly List<double> TurnAnchorMicros = new(), TurnGameMicros = new(), TurnFrameMicros = new(), TurnJitterMicros = new();
    private static long _turnFrames, _turnAllocatingFrames, _turnBytes;
    private static bool _aloneShown, _turnsShown;

    [GlobalCleanup]
    public void Summary()
    {
        var r = _recording!;
        if (!_turnsShown && TurnAnchorMicros.Count > 0)
        {
            _turnsShown = true;
            double anchor = Median(TurnAnchorMicros), game = Median(TurnGameMicros), jitter = Median(TurnJitterMicros);
            Console.WriteLine($"// fight step: anchor {anchor:0.0} µs/step, game {game:0.0} µs/step (Jitter's step {jitter:0.0}, ours {game - jitter:0.0}), ratio {game / anchor:0.00}; " +
                              $"game frames {Median(TurnFrameMicros):0.0} µs/frame, {_turnBytes / (double)Math.Max(1, _turnFrames):0.0} B/frame, " +
                              $"{_turnAllocatingFrames} of {_turnFrames} frames allocated; {r.CountedSteps} steps counted, {r.MakeUpChanges} changes of make-up followed");
        }
        if (!_aloneShown && AnchorMicros.Count > 0 && GameMicros.Count > 0)
        {
            _aloneShown = true;
            double anchor = Median(AnchorMicros), game = Median(GameMicros), jitter = Median(JitterMicros);
            Console.WriteLine($"// fight step, each alone: anchor {anchor:0.0} µs/step, game {game:0.0} µs/step (Jitter's step {jitter:0.0}, ours {game - jitter:0.0}), ratio {game / anchor:0.00}; " +
                              $"game frames {Median(FrameMicros):0.0} µs/frame, {_bytes / (double)Math.Max(1, _frames):0.0} B/frame, {_allocatingFrames} of {_frames} frames allocated");
        }
    }

    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

