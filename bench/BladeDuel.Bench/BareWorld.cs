using System.Numerics;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace BladeDuel.Bench;

/// <summary>
/// A bare Jitter2 world rebuilt from a dump of ours: the same bodies, shapes, masses, damping, locks, CCD, joints,
/// ignored pairs and solver settings, with nothing of the engine around it but the one filter any game needs (layers,
/// joined bodies, triggers kept out of the solver). What it costs to step is the physics engine's own price.
/// </summary>
public sealed class BareWorld : IDisposable, IBroadPhaseFilter
{
    private readonly Dictionary<ulong, (int Layer, bool Trigger)> _shapes = new();
    private readonly HashSet<(ulong, ulong)> _ignored = new();
    private readonly uint[] _ignoredLayers;

    public World World { get; }
    public RigidBody[] Bodies { get; }

    public BareWorld(PhysicsWorldDump dump)
    {
        _ignoredLayers = dump.IgnoredLayers;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            SubstepCount = dump.SubstepCount,
            SolverIterations = (dump.SolverIterations, dump.RelaxationIterations),
            CcdIterations = dump.CcdIterations,
            CcdVelocityThreshold = dump.CcdVelocityThreshold,
            CcdRelaxationFactor = dump.CcdRelaxationFactor,
            AllowDeactivation = dump.AllowDeactivation,
            Gravity = J(dump.Gravity),
        };

        Bodies = new RigidBody[dump.Bodies.Length];
        for (int i = 0; i < Bodies.Length; i++) Bodies[i] = CreateBody(dump.Bodies[i]);

        // Constraints keep what they were given relative to their bodies, so they are made at the poses they were
        // built at, and the bodies then go where the dump found them.
        foreach (var c in dump.Constraints) CreateConstraint(c);
        for (int i = 0; i < Bodies.Length; i++)
        {
            var d = dump.Bodies[i];
            var body = Bodies[i];
            body.Position = J(d.Position);
            body.Orientation = J(d.Orientation);
            if (d.Motion != MotionType.Static)
            {
                body.Velocity = J(d.Velocity);
                body.AngularVelocity = J(d.AngularVelocity);
            }
            body.SetActivationState(d.Active);
        }

        _gated = dump.Bodies.Select((d, i) => (Bodies[i], d.CcdMinSpeed, d.SweepRadius))
            .Where(g => g.CcdMinSpeed > 0f && dump.Bodies[Array.IndexOf(Bodies, g.Item1)].Motion == MotionType.Dynamic).ToArray();
        foreach (var (a, b) in dump.IgnoredPairs) _ignored.Add(Key(Bodies[a].RigidBodyId, Bodies[b].RigidBodyId));
    }

    /// <summary>One step; blades that sweep only when fast are switched as the engine switches them.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _gated.Length; i++)
        {
            var (body, minSpeed, radius) = _gated[i];
            bool sweep = body.Velocity.Length() + body.AngularVelocity.Length() * radius >= minSpeed;
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
        }
        World.Step(dt, multiThread: false);
    }

    private readonly (RigidBody Body, float MinSpeed, float Radius)[] _gated;

    public void Dispose() => World.Dispose();

    private RigidBody CreateBody(BodyDump d)
    {
        var body = World.CreateRigidBody();
        body.Position = J(d.Position);
        body.Orientation = J(d.Orientation);
        foreach (var s in d.Shapes)
        {
            var shape = CreateShape(s);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapes[shape.ShapeId] = (s.Layer, s.Trigger);
        }
        if (d.Motion == MotionType.Dynamic)
        {
            var m = d.Inertia;
            var inertia = new JSymmetricMatrix(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
            body.SetMassInertia(inertia, d.Mass);
        }
        body.MotionType = d.Motion;
        body.Damping = (d.LinearDamping, d.AngularDamping);
        body.AllowedMotion = d.AllowedMotion;
        body.EnableCcd = d.Ccd;
        body.AffectedByGravity = d.AffectedByGravity;
        body.Friction = d.Friction;
        body.Restitution = d.Restitution;
        return body;
    }

    private static RigidBodyShape CreateShape(ShapeDump s) => s.Kind switch
    {
        "Box" => new BoxShape(J(s.Size)),
        "Sphere" => new SphereShape(s.Radius),
        "Capsule" => new CapsuleShape(s.Radius, s.Length),
        "PointCloud" => new PointCloudShape(s.Points!.Select(J).ToArray()),
        "Transformed" => new TransformedShape(CreateShape(s.Inner!), J(s.Translation), new JMatrix(
            s.Linear.M11, s.Linear.M21, s.Linear.M31,
            s.Linear.M12, s.Linear.M22, s.Linear.M32,
            s.Linear.M13, s.Linear.M23, s.Linear.M33)),
        _ => throw new NotSupportedException($"Unknown shape kind '{s.Kind}' in the dump."),
    };

    private void CreateConstraint(ConstraintDump c)
    {
        var b1 = c.Body1 < 0 ? World.NullBody : Bodies[c.Body1];
        var b2 = c.Body2 < 0 ? World.NullBody : Bodies[c.Body2];
        if (b1 != World.NullBody) { b1.Position = J(c.Position1); b1.Orientation = J(c.Orientation1); }
        if (b2 != World.NullBody) { b2.Position = J(c.Position2); b2.Orientation = J(c.Orientation2); }
        var limit1 = new AngularLimit(JAngle.FromRadian(c.Min1), JAngle.FromRadian(c.Max1));
        var limit2 = new AngularLimit(JAngle.FromRadian(c.Min2), JAngle.FromRadian(c.Max2));
        switch (c.Kind)
        {
            case "BallSocket":
            {
                var s = World.CreateConstraint<BallSocket>(b1, b2);
                s.Initialize(J(c.A));
                s.Anchor1 = J(c.B);
                s.Softness = c.Softness;
                s.Bias = c.Bias;
                break;
            }
            case "EllipticalConeLimit":
            {
                var s = World.CreateConstraint<EllipticalConeLimit>(b1, b2);
                s.Initialize(J(c.A), J(c.B), limit1, limit2);
                s.Softness = c.Softness;
                s.Bias = c.Bias;
                break;
            }
            case "TwistAngle":
            {
                var s = World.CreateConstraint<TwistAngle>(b1, b2);
                s.Initialize(J(c.A), J(c.B), limit1);
                s.Softness = c.Softness;
                s.Bias = c.Bias;
                break;
            }
            case "ConeLimit":
            {
                var s = World.CreateConstraint<ConeLimit>(b1, b2);
                s.Initialize(J(c.A), limit1);
                s.Softness = c.Softness;
                s.Bias = c.Bias;
                break;
            }
            case "AngularServo":
            {
                var s = World.CreateConstraint<AngularServo>(b1, b2);
                s.Initialize();
                s.MaximumTorque = c.MaximumTorque;
                s.Softness = c.Softness;
                s.Bias = c.Bias;
                break;
            }
            case "FixedAngle":
                World.CreateConstraint<FixedAngle>(b1, b2).Initialize();
                break;
            default:
                throw new NotSupportedException($"Unknown constraint kind '{c.Kind}' in the dump.");
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (!_shapes.TryGetValue(a.ShapeId, out var sa) || !_shapes.TryGetValue(b.ShapeId, out var sb)) return true;
        if (sa.Trigger || sb.Trigger) return false;
        if ((_ignoredLayers[sa.Layer & 31] & (1u << (sb.Layer & 31))) != 0) return false;
        return _ignored.Count == 0 || !_ignored.Contains(Key(a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId));
    }

    private static (ulong, ulong) Key(ulong x, ulong y) => x <= y ? (x, y) : (y, x);

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
