using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BladeDuel.Bench;

/// <summary>
/// The physics step of the real level-2 fight scene against the bare-Jitter anchor of the same world. Both start
/// from the fight's first step (the anchor from a dump of our world at that moment), play the same swings at the
/// same steps, and are measured over the same <see cref="StepsPerOp"/> steps from 5 s into the fight; the fighters
/// take 1,000 hits to fall, so hits, limb cuts and slow motion keep coming.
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
    public const float StepTime = ClockState.DefaultFixedDeltaTime;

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
        _anchor.Run(_recording!.WarmupSteps);
    }

    [IterationCleanup(Target = nameof(Anchor))]
    public void AnchorCleanup() => _anchor?.Dispose();

    [Benchmark(Baseline = true, Description = "bare Jitter anchor, 400 steps")]
    public void Anchor()
    {
        double start = ThreadCpu.Micros();
        _anchor!.Run(StepsPerOp);
        AnchorMicros.Add((ThreadCpu.Micros() - start) / StepsPerOp);
    }

    [IterationSetup(Target = nameof(FightStep))]
    public void GameSetup() => _game = DuelSession.IntoSteadyFight();

    [IterationCleanup(Target = nameof(FightStep))]
    public void GameCleanup() => _game?.Dispose();

    [Benchmark(Description = "fight step, level 2, 400 steps")]
    public void FightStep()
    {
        var m = _game!.MeasureSteps(StepsPerOp);
        GameMicros.Add(m.MicrosPerStep);
        JitterMicros.Add(m.JitterMicrosPerStep);
        FrameMicros.Add(m.MicrosPerFrame);
        _frames += m.Frames;
        _allocatingFrames += m.AllocatingFrames;
        _bytes += m.Bytes;
    }

    [GlobalCleanup]
    public void Summary()
    {
        if (AnchorMicros.Count == 0 || GameMicros.Count == 0) return;
        double anchor = Median(AnchorMicros), game = Median(GameMicros);
        double jitter = Median(JitterMicros);
        Console.WriteLine($"// fight step: anchor {anchor:0.0} µs/step, game {game:0.0} µs/step (Jitter's step {jitter:0.0}, ours {game - jitter:0.0}), ratio {game / anchor:0.00}; " +
                          $"game frames {Median(FrameMicros):0.0} µs/frame, {_bytes / (double)Math.Max(1, _frames):0.0} B/frame, " +
                          $"{_allocatingFrames} of {_frames} frames allocated");
    }

    internal static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}

/// <summary>One swing: at the fight's step <see cref="Step"/> (counted from the fight's start), fighter
/// <see cref="Fighter"/> stopped and was pushed towards <see cref="Direction"/>.</summary>
public readonly record struct Swing(int Step, int Fighter, int Direction);

/// <summary>What a fighter's swing touches in the dumped world, and how hard it pushes.</summary>
public sealed record FighterBodies(int[] Parts, int Hip, int Sword, Vector3 Force, Vector3 HolderForce, float Torque);

/// <summary>A level-2 fight as the anchor replays it: the world dumped at the fight's start, the fighters' bodies
/// in it and every swing until the end of the measured window.</summary>
public sealed record FightRecording(PhysicsWorldDump World, FighterBodies[] Fighters, Swing[] Swings, int WarmupSteps)
{
    /// <summary>Plays the fight as <see cref="DuelSession.IntoSteadyFight"/> does, then <paramref name="steps"/> more.</summary>
    public static FightRecording Capture(int steps)
    {
        using var s = new DuelSession(cheatHitsToKill: 1000);
        var clock = s.Host.Runtime.Clock;
        bool started = false;
        FightManager.Instance!.fightStartEvent.AddListener(() => started = true);
        PhysicsWorldDump? dump = null;
        FighterBodies[] fighters = Array.Empty<FighterBodies>();
        var swings = new List<Swing>();
        int startStep = 0;

        void AfterFrame()
        {
            if (!started || dump != null) return;
            var world = (PhysicsWorld)s.Host.Runtime.Physics!;
            dump = world.Dump();
            startStep = clock.FixedStepCount;
            var fm = FightManager.Instance!;
            fighters = new FighterBodies[fm.fighters.Length];
            for (int i = 0; i < fighters.Length; i++)
            {
                var f = fm.fighters[i];
                var sword = f.sword!;
                int fighter = i;
                // A push given now lands in the next step.
                sword.OnSwing.AddListener(dir => swings.Add(new Swing(clock.FixedStepCount + 1 - startStep, fighter, dir)));
                fighters[i] = new FighterBodies(f.RBs.Select(rb => IndexOf(dump, rb)).ToArray(), IndexOf(dump, f.RBs[0]),
                    IndexOf(dump, sword.RB!), sword.force, sword.holderForce, sword.torque);
            }
        }

        for (int i = 0; i < 60 * 30 && !s.InFight; i++) { s.Host.Step(); AfterFrame(); }
        if (dump == null || !s.InFight) throw new InvalidOperationException("The fight did not start.");
        s.Host.RunFrames(60 * 5);
        int warmup = clock.FixedStepCount - startStep;
        while (clock.FixedStepCount - startStep < warmup + steps) s.Host.Step();
        return new FightRecording(dump, fighters, swings.ToArray(), warmup);
    }

    private static int IndexOf(PhysicsWorldDump dump, Rigidbody rb)
    {
        string path = PhysicsWorld.PathOf(rb.Transform);
        int i = Array.FindIndex(dump.Bodies, b => b.Name == path);
        if (i < 0) throw new InvalidOperationException($"The body {path} is not in the dump.");
        return i;
    }
}

/// <summary>The anchor: a bare world from the recording's dump, stepped at 15 ms with the recording's swings.</summary>
public sealed class BareReplay : IDisposable
{
    private readonly FightRecording _recording;
    private readonly BareWorld _world;
    private int _step, _nextSwing;

    public BareReplay(FightRecording recording)
    {
        _recording = recording;
        _world = new BareWorld(recording.World);
    }

    public BareWorld World => _world;

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            _step++;
            var swings = _recording.Swings;
            while (_nextSwing < swings.Length && swings[_nextSwing].Step <= _step) Swing(swings[_nextSwing++]);
            _world.Step(FightStepBenchmarks.StepTime);
        }
    }

    // What a swing does to the bodies: every part stops, then the hip and the sword get one step of force.
    private void Swing(Swing s)
    {
        var f = _recording.Fighters[s.Fighter];
        var bodies = _world.Bodies;
        foreach (int p in f.Parts) Stop(bodies[p]);
        var sword = bodies[f.Sword];
        Stop(sword);
        float dt = FightStepBenchmarks.StepTime;
        var hip = bodies[f.Hip];
        hip.Velocity += new JVector(f.HolderForce.X * s.Direction, f.HolderForce.Y, f.HolderForce.Z) * (dt / hip.Mass);
        sword.Velocity += new JVector(f.Force.X * s.Direction, f.Force.Y, f.Force.Z) * (dt / sword.Mass);
        var forward = JVector.Transform(JVector.UnitZ, sword.Orientation);
        sword.AngularVelocity += JVector.Transform(forward * (s.Direction * f.Torque), sword.Data.InverseInertiaWorld) * dt;
        hip.SetActivationState(true);
        sword.SetActivationState(true);
    }

    private static void Stop(RigidBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        body.Velocity = JVector.Zero;
        body.SetActivationState(true);
    }

    public void Dispose() => _world.Dispose();
}
