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
/// joined bodies, triggers and switched-off colliders kept out of the solver). What it costs to step is the physics
/// engine's own price; <see cref="BareReplay"/> steps it through the game's recorded states.
/// Bodies, shapes and constraints take their ids from one counter, and the ids set the solver's order (an island's
/// contacts by shape ids, its joints by constraint ids): everything is made in the order of the game's ids, so the
/// bare world solves in the game's order. Shapes the game made long before they join (limb pieces made before the
/// fight) can be made up front (<c>shapesAhead</c>), so they too sit in the game's order. <see cref="Follow"/> takes
/// a later dump's make-up (bodies and joints gone, new ones, rebuilt shapes) without rebuilding, so the contacts and
/// joints that stay keep their history as the game's do.
/// </summary>
public sealed class BareWorld : IDisposable, IBroadPhaseFilter
{
    private readonly Dictionary<ulong, (int Layer, bool Trigger, bool Collides)> _shapes = new();
    private readonly HashSet<(ulong, ulong)> _ignored = new();
    private uint[] _ignoredLayers;

    // The game's ids to ours.
    private readonly Dictionary<ulong, RigidBody> _bodies = new();
    private readonly Dictionary<ulong, RigidBodyShape> _shapesById = new();
    private readonly Dictionary<ulong, Constraint> _constraints = new();
    private PhysicsWorldDump _dump;
    private readonly Dictionary<ulong, RigidBodyShape> _ahead = new();

    public World World { get; }

    /// <summary>The bodies, in the order of the last dump's.</summary>
    public RigidBody[] Bodies { get; private set; } = Array.Empty<RigidBody>();

    /// <summary>Our body for the game's body with Jitter's id <paramref name="id"/>.</summary>
    public bool TryGetBody(ulong id, out RigidBody body) => _bodies.TryGetValue(id, out body!);

    public BareWorld(PhysicsWorldDump dump, IEnumerable<ShapeDump>? shapesAhead = null)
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
        // As the game's world: triggers stay out of the near pairs (both test triggers apart from Jitter).
        World.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b) && !IsTrigger(a) && !IsTrigger(b);
        _dump = dump with { Bodies = Array.Empty<BodyDump>(), Constraints = Array.Empty<ConstraintDump>(), IgnoredPairs = Array.Empty<(int, int)>() };
        if (shapesAhead != null)
            foreach (var shape in shapesAhead.Where(x => x.Id != 0).DistinctBy(x => x.Id).OrderBy(x => x.Id))
                _ahead[shape.Id] = CreateShape(shape);
        Follow(dump);
    }

    /// <summary>Takes the make-up of <paramref name="dump"/>: bodies and constraints it no longer has go, new ones are
    /// made (in the game's order of ids), bodies whose shapes were rebuilt get the new shapes, settings, flags, layers
    /// and ignored pairs are taken over; every body goes where the dump found it.</summary>
    public void Follow(PhysicsWorldDump dump)
    {
        bool ordered = dump.Bodies.All(b => b.Id != 0 && b.Shapes.All(x => x.Id != 0)) && dump.Constraints.All(c => c.Id != 0);
        if (!ordered && _bodies.Count > 0) throw new InvalidOperationException("A dump without ids cannot be followed.");
        var oldBodies = _dump.Bodies.ToDictionary(b => b.Id);
        var newBodyIds = dump.Bodies.Select(b => b.Id).ToHashSet();
        var newConstraintIds = dump.Constraints.Select(c => c.Id).ToHashSet();

        foreach (var (id, body) in _bodies.Where(e => !newBodyIds.Contains(e.Key)).ToList())
        {
            foreach (var shape in body.Shapes) ForgetShape(shape);
            World.Remove(body);
            _bodies.Remove(id);
        }
        foreach (var (id, c) in _constraints.ToList())
        {
            if (newConstraintIds.Contains(id) && c.IsValid) continue;
            if (c.IsValid) World.Remove(c);
            _constraints.Remove(id);
        }

        var bodies = new RigidBody[dump.Bodies.Length];
        var shapes = new RigidBodyShape?[dump.Bodies.Length][];
        var made = new List<(ulong Id, int Kind, int Index, int Sub)>();
        for (int i = 0; i < dump.Bodies.Length; i++)
        {
            var d = dump.Bodies[i];
            shapes[i] = new RigidBodyShape?[d.Shapes.Length];
            if (_bodies.TryGetValue(d.Id, out var kept))
            {
                bodies[i] = kept;
                // Shapes the game rebuilt leave the body; the new ones come with the other new things.
                var wanted = d.Shapes.Select(x => x.Id).ToHashSet();
                foreach (var shape in kept.Shapes.ToList())
                {
                    if (wanted.Contains(GameShapeId(shape))) continue;
                    ForgetShape(shape);
                    kept.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }
            else made.Add((d.Id, 0, i, 0));
            for (int k = 0; k < d.Shapes.Length; k++)
            {
                if (_shapesById.TryGetValue(d.Shapes[k].Id, out var keptShape) && ordered) shapes[i][k] = keptShape;
                else made.Add((d.Shapes[k].Id, 1, i, k));
            }
        }
        for (int c = 0; c < dump.Constraints.Length; c++)
            if (!_constraints.ContainsKey(dump.Constraints[c].Id) || !ordered) made.Add((dump.Constraints[c].Id, 2, c, 0));
        // A dump without ids is made in its own order: bodies with their shapes, then the constraints.
        if (ordered) made.Sort((a, b) => a.Id.CompareTo(b.Id));

        // Constraints keep what they were given relative to their bodies, so they are made at the poses they were
        // built at; the bodies then go where the dump found them.
        var movedForConstraint = new HashSet<RigidBody>();
        foreach (var (id, kind, index, sub) in made)
        {
            switch (kind)
            {
                case 0: bodies[index] = World.CreateRigidBody(); _bodies[id] = bodies[index]; break;
                case 1:
                    shapes[index][sub] = _ahead.Remove(id, out var ahead) ? ahead : CreateShape(dump.Bodies[index].Shapes[sub]);
                    _shapesById[id] = shapes[index][sub]!;
                    break;
                default:
                    _constraints[id] = CreateConstraint(dump.Constraints[index], bodies);
                    var c = dump.Constraints[index];
                    if (c.Body1 >= 0) movedForConstraint.Add(bodies[c.Body1]);
                    if (c.Body2 >= 0) movedForConstraint.Add(bodies[c.Body2]);
                    break;
            }
        }

        for (int i = 0; i < bodies.Length; i++)
        {
            var d = dump.Bodies[i];
            var body = bodies[i];
            bool isNew = !oldBodies.TryGetValue(d.Id, out var before);
            for (int k = 0; k < d.Shapes.Length; k++)
            {
                var shape = shapes[i][k]!;
                if (shape.RigidBody == null) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapes[shape.ShapeId] = (d.Shapes[k].Layer, d.Shapes[k].Trigger, d.Shapes[k].Collides);
            }
            if (isNew || before!.Mass != d.Mass || before.Inertia != d.Inertia || before.Motion != d.Motion)
            {
                if (d.Motion == MotionType.Dynamic)
                {
                    var m = d.Inertia;
                    body.SetMassInertia(new JSymmetricMatrix(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33), d.Mass);
                }
                body.MotionType = d.Motion;
            }
            body.Damping = (d.LinearDamping, d.AngularDamping);
            body.AllowedMotion = d.AllowedMotion;
            body.EnableCcd = d.Ccd;
            body.AffectedByGravity = d.AffectedByGravity;
            body.Friction = d.Friction;
            body.Restitution = d.Restitution;
            // A kept body is where it was (unless a new constraint was made at its build pose): the replay's states
            // go straight into its data, as the game's step left them.
            if (!isNew && !movedForConstraint.Contains(body)) continue;
            body.Position = J(d.Position);
            body.Orientation = J(d.Orientation);
            if (d.Motion != MotionType.Static)
            {
                body.Velocity = J(d.Velocity);
                body.AngularVelocity = J(d.AngularVelocity);
            }
            body.SetActivationState(d.Active);
        }

        Bodies = bodies;
        _ignoredLayers = dump.IgnoredLayers;
        _ignored.Clear();
        foreach (var (a, b) in dump.IgnoredPairs) _ignored.Add(Key(bodies[a].RigidBodyId, bodies[b].RigidBodyId));
        _dump = dump;
    }

    private ulong GameShapeId(RigidBodyShape shape)
    {
        foreach (var (id, s) in _shapesById)
            if (s == shape) return id;
        return 0;
    }

    private void ForgetShape(RigidBodyShape shape)
    {
        _shapes.Remove(shape.ShapeId);
        ulong id = GameShapeId(shape);
        if (id != 0) _shapesById.Remove(id);
    }

    public void Dispose() => World.Dispose();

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

    private Constraint CreateConstraint(ConstraintDump c, RigidBody[] bodies)
    {
        var b1 = c.Body1 < 0 ? World.NullBody : bodies[c.Body1] ?? throw new InvalidOperationException("A constraint older than its body.");
        var b2 = c.Body2 < 0 ? World.NullBody : bodies[c.Body2] ?? throw new InvalidOperationException("A constraint older than its body.");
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
                    return s;
                }
            case "EllipticalConeLimit":
                {
                    var s = World.CreateConstraint<EllipticalConeLimit>(b1, b2);
                    s.Initialize(J(c.A), J(c.B), limit1, limit2);
                    s.Softness = c.Softness;
                    s.Bias = c.Bias;
                    return s;
                }
            case "TwistAngle":
                {
                    var s = World.CreateConstraint<TwistAngle>(b1, b2);
                    s.Initialize(J(c.A), J(c.B), limit1);
                    s.Softness = c.Softness;
                    s.Bias = c.Bias;
                    return s;
                }
            case "ConeLimit":
                {
                    var s = World.CreateConstraint<ConeLimit>(b1, b2);
                    s.Initialize(J(c.A), limit1);
                    s.Softness = c.Softness;
                    s.Bias = c.Bias;
                    return s;
                }
            case "AngularServo":
                {
                    var s = World.CreateConstraint<AngularServo>(b1, b2);
                    s.Initialize();
                    s.MaximumTorque = c.MaximumTorque;
                    s.Softness = c.Softness;
                    s.Bias = c.Bias;
                    return s;
                }
            case "FixedAngle":
                {
                    var s = World.CreateConstraint<FixedAngle>(b1, b2);
                    s.Initialize();
                    return s;
                }
            default:
                throw new NotSupportedException($"Unknown constraint kind '{c.Kind}' in the dump.");
        }
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (!_shapes.TryGetValue(a.ShapeId, out var sa) || !_shapes.TryGetValue(b.ShapeId, out var sb)) return true;
        if (sa.Trigger || sb.Trigger || !sa.Collides || !sb.Collides) return false;
        if ((_ignoredLayers[sa.Layer & 31] & (1u << (sb.Layer & 31))) != 0) return false;
        return _ignored.Count == 0 || !_ignored.Contains(Key(a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId));
    }

    private bool IsTrigger(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapes.TryGetValue(shape.ShapeId, out var s) && s.Trigger;

    private static (ulong, ulong) Key(ulong x, ulong y) => x <= y ? (x, y) : (y, x);

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
