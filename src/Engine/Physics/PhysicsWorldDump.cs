using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Everything the rigid-body world holds at one moment, as plain data: solver settings, bodies with their shapes,
/// mass and motion state, the joints' constraints as they were built, the body pairs that never collide and the
/// layer matrix. A bare Jitter world rebuilt from it steps like ours minus the engine's own work (see bench/).
/// </summary>
public sealed record PhysicsWorldDump(
    Vector3 Gravity,
    int SubstepCount,
    int SolverIterations,
    int RelaxationIterations,
    int CcdIterations,
    float CcdVelocityThreshold,
    float CcdRelaxationFactor,
    bool AllowDeactivation,
    BodyDump[] Bodies,
    ConstraintDump[] Constraints,
    (int A, int B)[] IgnoredPairs,
    uint[] IgnoredLayers);

/// <summary>One body: <see cref="Name"/> is its object's path from the root, poses are of the centre of mass.</summary>
public sealed record BodyDump(
    string Name,
    MotionType Motion,
    Vector3 Position,
    Quaternion Orientation,
    Vector3 Velocity,
    Vector3 AngularVelocity,
    float Mass,
    // Inertia in the body frame (identity for a body that is not dynamic).
    Matrix4x4 Inertia,
    float LinearDamping,
    float AngularDamping,
    MotionAxes AllowedMotion,
    bool Ccd,
    bool AffectedByGravity,
    float Friction,
    float Restitution,
    bool Active,
    ShapeDump[] Shapes,
    // Continuous detection only above this speed of the body's fastest point (0: always), within SweepRadius.
    float CcdMinSpeed,
    float SweepRadius,
    // Jitter's id of the body, to follow it from dump to dump.
    ulong Id = 0);

/// <summary>A shape: a box (full <see cref="Size"/>), sphere, capsule (<see cref="Radius"/>, <see cref="Length"/> of
/// the straight part, along Y), point cloud, or a <see cref="Inner"/> shape moved by <see cref="Translation"/> and
/// turned by <see cref="Linear"/> (row-vector, like System.Numerics).</summary>
public sealed record ShapeDump(
    string Kind,
    Vector3 Size,
    float Radius,
    float Length,
    Vector3[]? Points,
    Vector3 Translation,
    Matrix4x4 Linear,
    ShapeDump? Inner,
    int Layer,
    bool Trigger,
    // False while its collider is switched off or being destroyed: it touches nothing.
    bool Collides = true,
    // Jitter's id of the shape (0 for the inner shape of a wrapper).
    ulong Id = 0);

/// <summary>How one constraint was made: its kind, its two bodies (index, -1 for the world), their poses when it
/// was initialised, the world-space inputs of its initialisation and its tuning.</summary>
public sealed record ConstraintDump(
    string Kind,
    int Body1,
    int Body2,
    Vector3 Position1, Quaternion Orientation1,
    Vector3 Position2, Quaternion Orientation2,
    Vector3 A, Vector3 B,
    float Min1, float Max1, float Min2, float Max2,
    float Softness, float Bias, float MaximumTorque,
    // Jitter's id of the constraint (ids of bodies, shapes and constraints share one counter: their order is the solver's).
    ulong Id = 0);

/// <summary>A constraint's making, recorded by the joint that built it (bodies by reference until dumped).</summary>
internal readonly record struct ConstraintRecord(
    string Kind, RigidBody Body1, RigidBody Body2,
    JVector Position1, JQuaternion Orientation1, JVector Position2, JQuaternion Orientation2,
    Vector3 A, Vector3 B, float Min1, float Max1, float Min2, float Max2,
    float Softness, float Bias, float MaximumTorque);

public sealed partial class PhysicsWorld
{
    /// <summary>The world as plain data, after bringing it up to date with the objects (from
    /// <see cref="BeforeJitterStep"/>: as Jitter is about to step it, which a sync would change).</summary>
    public PhysicsWorldDump Dump()
    {
        if (!_inStepHook) SyncTransforms();
        var index = new Dictionary<RigidBody, int>();
        var bodies = new List<BodyDump>();
        foreach (var body in World.RigidBodies)
        {
            if (body == World.NullBody) continue;
            index[body] = bodies.Count;
            bodies.Add(DumpBody(body));
        }

        var constraints = new List<ConstraintDump>();
        foreach (var joint in _joints)
        {
            for (int k = 0; k < joint.ConstraintRecords.Count; k++)
            {
                var s = joint.ConstraintRecords[k];
                var built = k < joint.BuiltConstraints.Count ? joint.BuiltConstraints[k] : null;
                ulong id = built == null ? 0 : built.IsSmallConstraint ? built.SmallHandle.Data.ConstraintId : built.Handle.Data.ConstraintId;
                int i1 = s.Body1 == World.NullBody ? -1 : index.GetValueOrDefault(s.Body1, -2);
                int i2 = s.Body2 == World.NullBody ? -1 : index.GetValueOrDefault(s.Body2, -2);
                if (i1 == -2 || i2 == -2) continue;
                constraints.Add(new ConstraintDump(s.Kind, i1, i2, s.Position1.ToN(), s.Orientation1.ToN(),
                    s.Position2.ToN(), s.Orientation2.ToN(), s.A, s.B, s.Min1, s.Max1, s.Min2, s.Max2,
                    s.Softness, s.Bias, s.MaximumTorque, id));
            }
        }

        var pairs = new List<(int, int)>();
        foreach (var key in _noCollisionPairs.Keys)
        {
            int a = -1, b = -1;
            foreach (var (body, i) in index)
            {
                if (body.RigidBodyId == key.A) a = i;
                if (body.RigidBodyId == key.B) b = i;
            }
            if (a >= 0 && b >= 0) pairs.Add((a, b));
        }

        var layers = new uint[32];
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                if (!LayerMatrix.Collides(a, b)) layers[a] |= 1u << b;

        var (iterations, relaxation) = World.SolverIterations;
        return new PhysicsWorldDump(World.Gravity.ToN(), World.SubstepCount, iterations, relaxation, World.CcdIterations,
            World.CcdVelocityThreshold, World.CcdRelaxationFactor, World.AllowDeactivation,
            bodies.ToArray(), constraints.ToArray(), pairs.ToArray(), layers);
    }

    private BodyDump DumpBody(RigidBody body)
    {
        var shapes = new ShapeDump[body.Shapes.Count];
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = body.Shapes[i];
            var owner = OwnerOf(shape);
            shapes[i] = DumpShape(shape, owner as Collider, owner?.Layer ?? 0, owner?.IsTrigger ?? false, owner?.CollidesNow ?? true)
                with
            { Id = shape.ShapeId };
        }
        var inertia = Matrix4x4.Identity;
        if (body.MotionType == MotionType.Dynamic)
        {
            var inv = body.InverseInertia;
            var m = new Matrix4x4(inv.M11, inv.M12, inv.M13, 0, inv.M21, inv.M22, inv.M23, 0, inv.M31, inv.M32, inv.M33, 0, 0, 0, 0, 1);
            if (!Matrix4x4.Invert(m, out inertia)) inertia = Matrix4x4.Identity;
        }
        string name = body.Tag switch
        {
            Rigidbody rb => PathOf(rb.Transform),
            Collider c => PathOf(c.Transform),
            _ => "",
        };
        var (linear, angular) = body.Damping;
        return new BodyDump(name, body.MotionType, body.Position.ToN(), body.Orientation.ToN(), body.Velocity.ToN(),
            body.AngularVelocity.ToN(), body.Mass, inertia, linear, angular, body.AllowedMotion, body.EnableCcd,
            body.AffectedByGravity, body.Friction, body.Restitution, body.IsActive, shapes,
            body.Tag is Rigidbody r && r.collisionDetection == CollisionDetectionMode.Continuous ? r.continuousMinSpeed : 0f,
            body.Tag is Rigidbody s ? s.SweepRadius : 0f, body.RigidBodyId);
    }

    /// <summary>The object's names from its root down, joined by '/'.</summary>
    public static string PathOf(Transform t) => t.Parent == null ? t.Name : PathOf(t.Parent) + "/" + t.Name;

    private static ShapeDump DumpShape(RigidBodyShape shape, Collider? owner, int layer, bool trigger, bool collides)
    {
        switch (shape)
        {
            case TransformedShape t:
                {
                    var l = t.Transformation;
                    var linear = new Matrix4x4(l.M11, l.M21, l.M31, 0, l.M12, l.M22, l.M32, 0, l.M13, l.M23, l.M33, 0, 0, 0, 0, 1);
                    var inner = DumpShape(t.OriginalShape, owner, layer, trigger, collides);
                    return new ShapeDump("Transformed", default, 0, 0, null, t.Translation.ToN(), linear, inner, layer, trigger, collides);
                }
            case BoxShape b:
                return new ShapeDump("Box", b.Size.ToN(), 0, 0, null, default, Matrix4x4.Identity, null, layer, trigger, collides);
            case SphereShape s:
                return new ShapeDump("Sphere", default, s.Radius, 0, null, default, Matrix4x4.Identity, null, layer, trigger, collides);
            case CapsuleShape c:
                return new ShapeDump("Capsule", default, c.Radius, c.Length, null, default, Matrix4x4.Identity, null, layer, trigger, collides);
            case PointCloudShape:
                var points = (owner as MeshCollider)?.HullPoints() ?? Array.Empty<Vector3>();
                return new ShapeDump("PointCloud", default, 0, 0, points, default, Matrix4x4.Identity, null, layer, trigger, collides);
            default:
                throw new NotSupportedException($"A {shape.GetType().Name} cannot be dumped.");
        }
    }
}
