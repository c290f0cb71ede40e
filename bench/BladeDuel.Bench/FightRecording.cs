using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Engine.Physics;
using Jitter2.Dynamics;

namespace BladeDuel.Bench;

/// <summary>One body as Jitter was about to step it: pose of the centre of mass, velocities, how long it has been
/// slow enough to sleep, whether it was awake then and during the step (Jitter wakes and sends to sleep at the
/// step's start), continuous detection, motion type and damping (the engine sets it for the step's length).</summary>
public readonly record struct BodyState(ulong Id, Vector3 Position, Quaternion Orientation, Vector3 Velocity,
    Vector3 AngularVelocity, float SleepTime, bool Active, bool ActiveInStep, bool Ccd, MotionType Motion,
    float LinearDamping, float AngularDamping);

/// <summary>One of the fight's physics steps: its length, the frame it ran in (-1 before the measured window), every
/// body's state right before Jitter's step, and a dump of the whole world where its make-up changed since the last
/// step (bodies, shapes, joints, ignored pairs, layers), and at the first step.</summary>
public sealed record RecordedStep(float Dt, int Frame, BodyState[] Bodies, PhysicsWorldDump? Dump)
{
    /// <summary>Where Jitter's step took each body (in the order of <see cref="Bodies"/>), and whether it was awake.</summary>
    public BodyAfter[] After { get; set; } = Array.Empty<BodyAfter>();
}

/// <summary>A body right after Jitter's step.</summary>
public readonly record struct BodyAfter(Vector3 Position, Vector3 Velocity, bool Active);

/// <summary>One frame of the measured window: the steps it ran, whether it ran at full speed (as
/// <see cref="DuelSession.MeasureSteps"/> decides), and whether both sides count its steps.</summary>
public readonly record struct WindowFrame(int Steps, bool Full, bool Counted);

/// <summary>
/// The level-2 fight as the anchor replays it: every physics step from a second before the measured window (5 s into
/// the fight, as <see cref="DuelSession.IntoSteadyFight"/> leaves it) until <c>steps</c> counted full-speed steps,
/// each with the state of every body right before Jitter's step. The anchor writes those states into its bare world
/// and steps it, so it steps the game's own states, whatever our layers did to them in between (the depth keeper's
/// steering and rise cap, the quick tap's cap, the swings' stops and pushes, kinematic moves), and it follows the
/// world's make-up (limb cuts, pieces joining and leaving) from a fresh dump wherever it changed. Recording costs
/// nothing in the game's figure: the game's measured runs play the window again without the recorder.
/// </summary>
public sealed record FightRecording(RecordedStep[] Steps, WindowFrame[] Frames, int CountedSteps, ulong EndHash, int Level = 2)
{
    /// <summary>Frames recorded before the window, so the anchor's contacts and tree are warm when it starts.</summary>
    public const int PreRollFrames = 60;

    /// <summary>Steps before the window (the anchor replays them untimed).</summary>
    public int PreRollSteps => Array.FindIndex(Steps, s => s.Frame >= 0) is var i and >= 0 ? i : Steps.Length;

    /// <summary>Changes of the world's make-up inside the window (limb cuts, pieces joining or leaving, joints torn).</summary>
    public int MakeUpChanges => Steps.Count(s => s.Frame >= 0 && s.Dump != null);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    internal static extern ref float SleepTime(RigidBody body);

    /// <summary>Plays the fight as <see cref="DuelSession.IntoSteadyFight"/> does (the last
    /// <see cref="PreRollFrames"/> recorded), then the window until <paramref name="steps"/> steps are counted.</summary>
    public static FightRecording Capture(int steps, int level = 2)
    {
        using var s = new DuelSession(cheatHitsToKill: 1000, level: level);
        if (!s.Host.RunUntil(() => s.InFight, 60 * 30)) throw new InvalidOperationException("The fight did not start.");
        s.Host.RunFrames(DuelSession.SteadyFrames - PreRollFrames);
        var world = (PhysicsWorld)s.Host.Runtime.Physics!;
        var recorder = new Recorder();
        world.BeforeJitterStep = recorder.OnStep;
        world.AfterJitterStep = recorder.AfterStep;
        try
        {
            recorder.Frame = -1;
            s.Host.RunFrames(PreRollFrames);
            if (!s.InFight) throw new InvalidOperationException("The fight ended during warm-up.");

            var frames = new List<WindowFrame>();
            var clock = s.Host.Runtime.Clock;
            int counted = 0;
            while (counted < steps)
            {
                // The same test as the game's measurement: a frame counts when it starts and ends at full speed.
                bool full = clock.TimeScale == 1f && clock.FixedDeltaTime == ClockState.DefaultFixedDeltaTime;
                recorder.Frame = frames.Count;
                int before = recorder.Steps.Count;
                s.Host.Step();
                full &= clock.TimeScale == 1f;
                int ran = recorder.Steps.Count - before;
                frames.Add(new WindowFrame(ran, full, full));
                if (full) counted += ran;
                if (frames.Count > 60 * 120) throw new InvalidOperationException("The window never filled.");
            }
            world.BeforeJitterStep = world.AfterJitterStep = null;
            return new FightRecording(recorder.Steps.ToArray(), frames.ToArray(), counted, FightFingerprint.PoseHash(s.Host), level);
        }
        finally
        {
            world.BeforeJitterStep = world.AfterJitterStep = null;
        }
    }

    private sealed class Recorder
    {
        public readonly List<RecordedStep> Steps = new();
        public int Frame;
        private string? _structure;

        public void OnStep(PhysicsWorld world, float dt)
        {
            var dump = world.Dump();
            string structure = Structure(world, dump);
            bool changed = structure != _structure;
            _structure = structure;
            var bodies = new List<BodyState>(dump.Bodies.Length);
            foreach (var body in world.World.RigidBodies)
            {
                if (body == world.World.NullBody) continue;
                var (linear, angular) = body.Damping;
                bodies.Add(new BodyState(body.RigidBodyId, Vec(body.Position), Quat(body.Orientation), Vec(body.Velocity),
                    Vec(body.AngularVelocity), SleepTime(body), body.IsActive, body.IsActive, body.EnableCcd, body.MotionType,
                    linear, angular));
            }
            Steps.Add(new RecordedStep(dt, Frame, bodies.ToArray(), changed ? dump : null));
            _stepped.Clear();
            foreach (var body in world.World.RigidBodies)
                if (body != world.World.NullBody) _stepped.Add(body);
        }

        private readonly List<RigidBody> _stepped = new();

        // Jitter changes a body's activity only at a step's start: what it is after the step, it was during the step.
        public void AfterStep(PhysicsWorld world, float dt)
        {
            var step = Steps[^1];
            var after = new BodyAfter[_stepped.Count];
            for (int i = 0; i < after.Length; i++)
            {
                var body = _stepped[i];
                after[i] = new BodyAfter(Vec(body.Position), Vec(body.Velocity), body.IsActive);
                step.Bodies[i] = step.Bodies[i] with { ActiveInStep = body.IsActive };
            }
            step.After = after;
        }
    }

    /// <summary>What the world is made of, as text: two steps with the same text have the same bodies (by Jitter's id,
    /// with their mass, settings and shapes by id, layer and flags), joints, ignored pairs and layers. Damping is
    /// not make-up: the engine sets it for each step's length, so it is in every step's states.</summary>
    internal static string Structure(PhysicsWorld world, PhysicsWorldDump dump)
    {
        var sb = new StringBuilder();
        var shapeIds = new Dictionary<ulong, string>();
        foreach (var body in world.World.RigidBodies)
            shapeIds[body.RigidBodyId] = string.Join(",", body.Shapes.Select(x => x.ShapeId));
        foreach (var b in dump.Bodies.OrderBy(b => b.Id))
        {
            sb.Append(b.Id).Append(' ').Append(b.Motion).Append(' ').Append(b.Mass).Append(' ').Append(b.AllowedMotion)
                .Append(' ').Append(b.AffectedByGravity)
                .Append(' ').Append(b.Friction).Append(' ').Append(b.Restitution).Append(' ').Append(shapeIds.GetValueOrDefault(b.Id));
            foreach (var shape in b.Shapes) sb.Append(' ').Append(shape.Layer).Append(shape.Trigger ? 'T' : 's').Append(shape.Collides ? 'c' : 'n');
            sb.Append('\n');
        }
        ulong IdOf(int i) => i < 0 ? 0 : dump.Bodies[i].Id;
        foreach (var c in dump.Constraints)
            sb.Append(c.Kind).Append(' ').Append(IdOf(c.Body1)).Append(' ').Append(IdOf(c.Body2)).Append(' ').Append(c.A).Append(c.B)
                .Append(c.Min1).Append(c.Max1).Append(c.Min2).Append(c.Max2).Append(c.Softness).Append(c.Bias).Append(c.MaximumTorque).Append('\n');
        foreach (var (a, b) in dump.IgnoredPairs.Select(p => (Math.Min(IdOf(p.A), IdOf(p.B)), Math.Max(IdOf(p.A), IdOf(p.B)))).Order())
            sb.Append(a).Append('-').Append(b).Append(' ');
        sb.Append('\n').AppendJoin(",", dump.IgnoredLayers);
        return sb.ToString();
    }

    private static Vector3 Vec(Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);
    private static Quaternion Quat(Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
