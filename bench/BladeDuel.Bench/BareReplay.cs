using System.Diagnostics;
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BladeDuel.Bench;

/// <summary>
/// The anchor: a bare Jitter world that steps the recorded fight's own states. Before each step (untimed) every body
/// gets the state the game's body had right before the game's step — pose, velocities, sleep timer, whether it is
/// awake, continuous detection, motion type, damping — and where the world's make-up changed the bare world follows
/// that step's dump (<see cref="BareWorld.Follow"/>); then only Jitter's <c>Step</c> runs, with the game's step
/// length. Poses that moved by a hair (one step of rounding) are written straight into the body's data, as the
/// game's own step left them; a jump is written through the setters, which move the body in the tree as the game's
/// jump did. After each counted step every body is measured against where the game's step took it.
/// </summary>
public sealed class BareReplay : IDisposable
{
    private readonly FightRecording _recording;
    private BareWorld? _world;
    private int _next;

    public BareReplay(FightRecording recording) => _recording = recording;

    /// <summary>The bare world as it is now.</summary>
    public BareWorld World => _world ?? throw new InvalidOperationException("Nothing replayed yet.");

    /// <summary>Bodies awake after a counted step where the game's were asleep or the other way round, summed.</summary>
    public int ActivityMismatches { get; private set; }

    /// <summary>The largest distance of a body after a counted step from where the game's step took it, in metres.</summary>
    public float LargestDrift { get; private set; }

    /// <summary>That distance for 99 of 100 bodies and counted steps, in metres.</summary>
    public float Drift99 => _drifts.Count == 0 ? 0f : _drifts.Order().ElementAt(_drifts.Count * 99 / 100);

    private readonly List<float> _drifts = new();

    /// <summary>Replays the steps before the window, untimed.</summary>
    public void RunPreRoll()
    {
        while (_next < _recording.PreRollSteps) StepOne(timed: false, out _);
    }

    /// <summary>Replays the whole window: µs of CPU per counted step (see <see cref="MicrosPerStep"/>).</summary>
    public double RunWindow()
    {
        RunTo(int.MaxValue);
        return MicrosPerStep;
    }

    /// <summary>Replays the window's steps of frames before <paramref name="frame"/> (to take turns with the game).</summary>
    public void RunTo(int frame)
    {
        RunPreRoll();
        double cpuStart = ThreadCpu.Micros();
        long start = Stopwatch.GetTimestamp();
        while (_next < _recording.Steps.Length && _recording.Steps[_next].Frame < frame)
        {
            var step = _recording.Steps[_next];
            bool count = _recording.Frames[step.Frame].Counted;
            StepOne(count, out long t);
            if (count) { _ticks += t; _counted++; }
        }
        _cpu += ThreadCpu.Micros() - cpuStart;
        _wall += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    /// <summary>µs of CPU per counted step so far: Jitter's step only, its wall-clock time scaled by the thread's CPU
    /// share over the stretches replayed, as the game's figure is taken.</summary>
    public double MicrosPerStep => _wall <= 0 ? 0 : _cpu * (_ticks * 1e6 / Stopwatch.Frequency / _wall) / Math.Max(1, _counted);

    /// <summary>Jitter's own timers (ms, by <see cref="Jitter2.World.Timings"/>) summed over the counted steps that ran alone in
    /// their frame (the game's measure can read only those), and how many those were.</summary>
    public readonly double[] Phases = new double[(int)Jitter2.World.Timings.Last];
    public int PhaseSteps { get; private set; }

    /// <summary>Steps counted so far.</summary>
    public int CountedSteps => _counted;

    private long _ticks;
    private int _counted;
    private double _cpu, _wall;

    private void StepOne(bool timed, out long ticks)
    {
        var step = _recording.Steps[_next];
        if (step.Dump != null) Follow(step.Dump);
        Apply(step.Bodies);
        var world = _world!.World;
        long started = Stopwatch.GetTimestamp();
        world.Step(step.Dt, multiThread: false);
        ticks = Stopwatch.GetTimestamp() - started;
        _next++;
        if (!timed) return;
        if (_recording.Frames[step.Frame].Steps == 1)
        {
            var timings = world.DebugTimings;
            for (int k = 0; k < Phases.Length; k++) Phases[k] += timings[k];
            PhaseSteps++;
        }
        Compare(step);
    }

    private void Follow(Engine.Physics.PhysicsWorldDump dump)
    {
        if (_world == null) _world = new BareWorld(dump, _recording.Steps.Where(s => s.Dump != null).SelectMany(s => s.Dump!.Bodies).SelectMany(b => b.Shapes));
        else _world.Follow(dump);
    }

    private void Apply(BodyState[] states)
    {
        var world = _world!.World;
        foreach (var s in states)
        {
            if (!_world!.TryGetBody(s.Id, out var body)) throw new InvalidOperationException($"Body {s.Id} is not in the anchor's world.");
            if (body.MotionType != s.Motion) body.MotionType = s.Motion;
            if (body.EnableCcd != s.Ccd) body.EnableCcd = s.Ccd;
            if (body.Damping != (s.LinearDamping, s.AngularDamping)) body.Damping = (s.LinearDamping, s.AngularDamping);
            ref var d = ref body.Data;
            var p = J(s.Position);
            var q = J(s.Orientation);
            if ((d.Position - p).LengthSquared() > 1e-6f || MathF.Abs(JQuaternion.Dot(d.Orientation, q)) < 0.99999f)
            {
                body.Position = p;
                body.Orientation = q;
            }
            else
            {
                d.Position = p;
                d.Orientation = q;
            }
        }
        // Activity after every pose is in place: a setter above wakes the body as the game's setter woke it.
        foreach (var s in states)
        {
            _world!.TryGetBody(s.Id, out var body);
            if (s.ActiveInStep && !body.IsActive) body.SetActivationState(true);
            // Asleep in the game before and during the step: asleep here too (a static body's island is its own).
            else if (!s.ActiveInStep && !s.Active && body.IsActive && (s.Motion != MotionType.Static || body.Island.Bodies.Count == 1))
                world.ForceSleepIsland(body.Island);
        }
        foreach (var s in states)
        {
            _world!.TryGetBody(s.Id, out var body);
            FightRecording.SleepTime(body) = s.SleepTime;
            if (s.Motion != MotionType.Static)
            {
                // Last, as sending an island to sleep clears its velocities; the game's bodies kept theirs.
                ref var d = ref body.Data;
                d.Velocity = J(s.Velocity);
                d.AngularVelocity = J(s.AngularVelocity);
            }
        }
    }

    // After a timed step: how far each body is from where the game's step took it, and whether it was awake alike.
    private void Compare(RecordedStep step)
    {
        for (int i = 0; i < step.After.Length; i++)
        {
            var s = step.Bodies[i];
            _world!.TryGetBody(s.Id, out var body);
            if (s.Motion == MotionType.Static) { if (body.IsActive != step.After[i].Active) ActivityMismatches++; continue; }
            var after = step.After[i];
            float drift = (body.Position - J(after.Position)).Length();
            _drifts.Add(drift);
            if (drift > LargestDrift) LargestDrift = drift;
            if (body.IsActive != after.Active) ActivityMismatches++;
        }
    }

    public void Dispose() => _world?.Dispose();

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
