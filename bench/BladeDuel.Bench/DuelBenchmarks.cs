using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace BladeDuel.Bench;

/// <summary>
/// Headless duels of level 2 played by the autoplay bot: one whole level from the menu tap to its result, and 600
/// frames of a fight under way. Speed in "times real time" = (frames / 60) / seconds of one operation, so the
/// steady fight runs at 10 / mean seconds; allocation per frame = allocated bytes per operation / 600.
/// Both print a summary line of their own (frames, times real time, bytes per frame) at the end of the run.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(6)]
[IterationCount(15)]
public class DuelBenchmarks
{
    /// <summary>Frames in one steady-fight operation (10 s of game time).</summary>
    public const int SteadyFrames = 600;

    private DuelSession? _full;
    private DuelSession? _steady;
    private readonly List<double> _fullSpeeds = new(), _steadySpeeds = new();
    private long _fullFrames;
    private long _frames, _bytes, _quietFrames, _quietAllocating, _quietBytes;

    [IterationSetup(Target = nameof(FullDuel))]
    public void FullDuelSetup() => _full = new DuelSession();

    [IterationCleanup(Target = nameof(FullDuel))]
    public void FullDuelCleanup() => _full?.Dispose();

    /// <summary>Level 2 from the menu until the level is finished (win or loss), at most 5 minutes of frames.</summary>
    [Benchmark(Description = "full duel, level 2")]
    public int FullDuel()
    {
        long start = Stopwatch.GetTimestamp();
        int frames = _full!.RunUntilFinished(DuelSession.FrameCap);
        _fullSpeeds.Add(frames / 60.0 / Stopwatch.GetElapsedTime(start).TotalSeconds);
        _fullFrames = frames;
        return frames;
    }

    [GlobalCleanup(Target = nameof(FullDuel))]
    public void FullDuelSummary() =>
        Console.WriteLine($"// full duel: {_fullFrames} frames, {StepTally.Median(_fullSpeeds):0}x real time (median of {_fullSpeeds.Count} runs)");

    // Each operation gets a fresh fight at the same point (the same seed plays the same frames), so long fights do
    // not drift into bodies thrown far off the stage.
    [IterationSetup(Target = nameof(SteadyFight))]
    public void SteadySetup() => _steady = DuelSession.IntoSteadyFight();

    [IterationCleanup(Target = nameof(SteadyFight))]
    public void SteadyCleanup() => _steady?.Dispose();

    /// <summary>600 frames of a fight under way; the fighters take 1,000 hits to fall, so nobody does.</summary>
    [Benchmark(Description = "steady fight, 600 frames")]
    public void SteadyFight()
    {
        var session = _steady!;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < SteadyFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool quiet = session.StepCountingEvents();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            _frames++;
            _bytes += used;
            if (!quiet) continue;
            _quietFrames++;
            _quietBytes += used;
            if (used > 0) _quietAllocating++;
        }
        _steadySpeeds.Add(SteadyFrames / 60.0 / Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    [GlobalCleanup(Target = nameof(SteadyFight))]
    public void SteadySummary()
    {
        // Quiet frames: no tap, no hit, nothing spawned in this frame or the one before (effects set up on their
        // first update). They are the steady state that must not allocate.
        Console.WriteLine($"// steady fight: {StepTally.Median(_steadySpeeds):0}x real time (median of {_steadySpeeds.Count} runs), " +
                          $"{_bytes / (double)Math.Max(1, _frames):0} B/frame over {_frames} frames; " +
                          $"{_quietFrames} quiet frames, {_quietAllocating} of them allocating, {_quietBytes} B in all");
    }
}

/// <summary>Steps and frames of one measured stretch: µs per step spent in fixed steps, µs per frame in all.</summary>
/// <remarks>Of the bytes: <c>JitterBytes</c> Jitter allocated itself (its steps, bodies joining, shapes rebuilt),
/// <c>Animations</c> were started (spare tweens taken, or new ones made); <c>OursAllocatingFrames</c> counts the
/// frames in which anything but Jitter allocated.</remarks>
public readonly record struct StepMeasure(int Steps, int Frames, double MicrosPerStep, double MicrosPerFrame, int AllocatingFrames, long Bytes,
    double JitterMicrosPerStep = 0, long JitterBytes = 0, long Animations = 0, int OursAllocatingFrames = 0);

/// <summary>One headless game in its own data directory, opened straight into the fight scene at a level (2 unless told).</summary>
public sealed class DuelSession : IDisposable
{
    /// <summary>Five minutes of game frames; level 2 is over in well under one.</summary>
    public const int FrameCap = 60 * 300;

    private readonly string _dir;
    private readonly AutoplayBot _bot;
    private bool _spawnedLastFrame;
    private bool _disposed;

    /// <param name="cheatHitsToKill">Hits each fighter takes to fall (0: the level's).</param>
    /// <param name="sound">Play with the game's sound installed (the mixer runs on the frame clock).</param>
    /// <param name="level">The level the fight scene opens at.</param>
    public DuelSession(int cheatHitsToKill = 0, bool sound = false, int level = 2)
    {
        Log.WriteToStderr = false;
        _dir = Path.Combine(Path.GetTempPath(), "bd-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Host = new HeadlessHost(_dir);
        var store = new SettingsStore(Path.Combine(_dir, "settings.json"));
        SettingsStore.Current = store;
        store.SetInt(SaveKeys.Level, level);
        Level = level;
        store.SetInt(SaveKeys.FinishTutorial, 1);
        if (cheatHitsToKill > 0) store.SetInt(SaveKeys.CheatHitsToKill, cheatHitsToKill);
        Rand.Seed(1);
        if (sound) GameAudio.Install(Host.Runtime, muted: false);
        SceneContent.RegisterAll();
        _bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
        _bot.output = TextWriter.Null;
        SceneManager.LoadScene(Scenes.Fight);
    }

    public HeadlessHost Host { get; }

    /// <summary>The level the session opened at.</summary>
    public int Level { get; }

    /// <summary>The bot saw the level end.</summary>
    public bool Finished => _bot.FinishedLevels > 0;

    /// <summary>The fight runs and both fighters are more than two hits from falling.</summary>
    public bool InFight =>
        !Finished && GameManager.HasInstance && GameManager.Instance!.state == EGameState.Fight &&
        FightManager.HasInstance && FightManager.Instance!.fighters is { Length: 2 } f &&
        f[0].player is { } a && a.HitsToKill - a.HitsReceived > 2 &&
        f[1].player is { } b && b.HitsToKill - b.HitsReceived > 2;

    /// <summary>Frames a steady fight runs before it is measured (5 s of game time).</summary>
    public const int SteadyFrames = 60 * 5;

    /// <summary>A session 5 s into its fight (past the banner and the first taps), both fighters taking 1,000 hits.</summary>
    public static DuelSession IntoSteadyFight(bool sound = false, int level = 2)
    {
        var s = new DuelSession(cheatHitsToKill: 1000, sound: sound, level: level);
        if (!s.Host.RunUntil(() => s.InFight, 60 * 30)) throw new InvalidOperationException("The fight did not start.");
        s.Host.RunFrames(SteadyFrames);
        if (!s.InFight) throw new InvalidOperationException("The fight ended during warm-up.");
        return s;
    }

    /// <summary>Runs frames until the level is finished or <paramref name="cap"/> frames ran; returns the frames.</summary>
    public int RunUntilFinished(int cap)
    {
        int start = Host.Frames;
        Host.RunUntil(() => Finished, cap);
        return Host.Frames - start;
    }

    /// <summary>Runs one frame; true when it was quiet: no tap, no hit, and nothing spawned in it or the frame before.</summary>
    public bool StepCountingEvents()
    {
        var runtime = Host.Runtime;
        int objects = runtime.Objects.Count;
        int hits = Hits();
        Host.Step();
        bool spawned = runtime.Objects.Count > objects;
        bool quiet = !runtime.CurrentInput.PointerDown && !spawned && !_spawnedLastFrame && Hits() == hits;
        _spawnedLastFrame = spawned;
        return quiet;
    }

    /// <summary>Runs frames until <paramref name="steps"/> full-speed physics steps ran: the CPU time spent in those
    /// steps (the frames' CPU time shared out by the wall-clock time inside them), the frames' CPU time, and how many
    /// frames allocated how much.</summary>
    public StepMeasure MeasureSteps(int steps)
    {
        var meter = new WindowMeter(this, null);
        meter.Run(() => meter.Steps < steps);
        return meter.Result();
    }

    /// <summary>Plays a recorded fight's window again (this session must stand where the recording's window began,
    /// as <see cref="IntoSteadyFight"/> leaves it) and measures the steps the recording counts, as
    /// <see cref="MeasureSteps"/> does. Throws if the fight takes another course than the recorded one.</summary>
    public StepMeasure MeasureWindow(FightRecording recording)
    {
        var meter = StartWindow(recording);
        meter.RunTo(recording.Frames.Length);
        return meter.Finish();
    }

    /// <summary>A measurement of a recorded window that can be run a stretch of frames at a time (to take turns with
    /// the anchor): <see cref="WindowMeter.RunTo"/>, then <see cref="WindowMeter.Finish"/>.</summary>
    public WindowMeter StartWindow(FightRecording recording) => new(this, recording);

    /// <summary>Frames measured as <see cref="MeasureSteps"/> tells, summed over the stretches run.</summary>
    public sealed class WindowMeter(DuelSession session, FightRecording? window)
    {
        private int _frames, _allocating, _oursAllocating, _steps;
        private long _bytes, _jitterBytes, _animations, _stepTicks, _jitterTicks;
        private double _cpu, _wall;

        /// <summary>Counted steps so far.</summary>
        public int Steps => _steps;

        /// <summary>Jitter's own timers (ms, by <see cref="Jitter2.World.Timings"/>) summed over the counted steps that
        /// ran alone in their frame (Jitter keeps the last step's only), and how many those were.</summary>
        public readonly double[] Phases = new double[(int)Jitter2.World.Timings.Last];
        public int PhaseSteps { get; private set; }

        /// <summary>Runs the window's frames up to (not including) <paramref name="frame"/>.</summary>
        public void RunTo(int frame) => Run(() => _frames < Math.Min(frame, window!.Frames.Length));

        internal void Run(Func<bool> more)
        {
            var runtime = session.Host.Runtime;
            long start = Stopwatch.GetTimestamp();
            double cpuStart = ThreadCpu.Micros();
            var world = runtime.Physics as Engine.Physics.PhysicsWorld;
            while (more())
            {
                var clock = runtime.Clock;
                // Slow motion shortens the step with the time scale; only full 15 ms steps are counted and timed.
                bool full = clock.TimeScale == 1f && clock.FixedDeltaTime == ClockState.DefaultFixedDeltaTime;
                int stepsBefore = clock.FixedStepCount;
                long ticksBefore = runtime.FixedStepTicks;
                long jitterBefore = world?.JitterStepTicks ?? 0;
                long jitterBytesBefore = world?.JitterAllocatedBytes ?? 0, tweensBefore = Morvane.Tween.StartedCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Host.Step();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                int ran = clock.FixedStepCount - stepsBefore;
                full &= clock.TimeScale == 1f;
                bool count = full;
                if (window != null)
                {
                    var recorded = window.Frames[_frames];
                    if (recorded.Steps != ran || recorded.Full != full)
                        throw new InvalidOperationException($"Frame {_frames} of the window ran {ran} steps ({(full ? "full" : "slow")}), the recording's {recorded.Steps} ({(recorded.Full ? "full" : "slow")}).");
                    count = recorded.Counted;
                }
                _frames++;
                _bytes += used;
                if (used > 0) _allocating++;
                long jitterUsed = (world?.JitterAllocatedBytes ?? 0) - jitterBytesBefore, started = Morvane.Tween.StartedCount - tweensBefore;
                _jitterBytes += jitterUsed;
                _animations += started;
                // Animations take spare tweens: anything of ours is a fault.
                if (used - jitterUsed > 0) _oursAllocating++;
                if (count)
                {
                    if (ran == 1 && world != null)
                    {
                        var timings = world.World.DebugTimings;
                        for (int k = 0; k < Phases.Length; k++) Phases[k] += timings[k];
                        PhaseSteps++;
                    }
                    _steps += ran;
                    _stepTicks += runtime.FixedStepTicks - ticksBefore;
                    _jitterTicks += (world?.JitterStepTicks ?? 0) - jitterBefore;
                }
            }
            _cpu += ThreadCpu.Micros() - cpuStart;
            _wall += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        /// <summary>The figures so far.</summary>
        public StepMeasure Result()
        {
            double inSteps = _stepTicks * 1e6 / Stopwatch.Frequency;
            double inJitter = _jitterTicks * 1e6 / Stopwatch.Frequency;
            int steps = Math.Max(1, _steps);
            return new StepMeasure(_steps, _frames, _cpu * (inSteps / _wall) / steps, _cpu / Math.Max(1, _frames), _allocating, _bytes,
                _cpu * (inJitter / _wall) / steps, _jitterBytes, _animations, _oursAllocating);
        }

        /// <summary>The figures of the whole window; throws if the fight did not end it as recorded.</summary>
        public StepMeasure Finish()
        {
            if (_frames != window!.Frames.Length) throw new InvalidOperationException("The window was not run to its end.");
            if (FightFingerprint.PoseHash(session.Host) != window.EndHash)
                throw new InvalidOperationException("The fight ended its window elsewhere than the recorded one did.");
            return Result();
        }
    }

    private static int Hits()
    {
        if (!FightManager.HasInstance) return 0;
        int sum = 0;
        foreach (var f in FightManager.Instance!.fighters) sum += f.player?.HitsReceived ?? 0;
        return sum;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The bot listens to a static event; it has to go before the runtime does.
        GameObject.Destroy(_bot.GameObject);
        Host.Step();
        Host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
