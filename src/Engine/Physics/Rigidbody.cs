using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Collision detection of a body.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the step's end poses; fast thin bodies may pass through others.</summary>
    Discrete,
    /// <summary>Swept contacts, for fast thin bodies such as blades.</summary>
    Continuous,
}

/// <summary>Axes along or about which a body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies move under gravity, forces and contacts and write their pose to their object
/// after every physics step; kinematic bodies hold the pose of their object (or the one given by
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>) and push dynamic bodies out of their way. The body's
/// shapes are the colliders on its object and on child objects that have no body of their own.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private CollisionDetectionMode _collisionDetection;
    private RigidbodyConstraints _constraints;
    private float _continuousMinSpeed;
    private Vector3 _pendingForce, _pendingTorque;
    private Vector3? _movePosition;
    private Quaternion? _moveRotation;
    private float _dampingDt = -1f;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    /// <summary>True while the body rests with its pooled object: kept in the world, out of the simulation.</summary>
    internal bool Parked;
    /// <summary>The body while it takes part in the simulation (not while parked).</summary>
    internal RigidBody? Live => Parked ? null : Body;
    // Sized when the body is built, so a pooled piece joining the physics mid-fight takes its collider without growing it.
    internal readonly List<Collider> Colliders = new(2);
    /// <summary>Bodies this one never collides with (joined to it), mirrored from the world's counted pairs.</summary>
    internal readonly List<RigidBody> NoCollisionWith = new();
    internal bool ShapesDirty = true;
    /// <summary>Centre of mass in the body frame (object position and rotation, scale applied).</summary>
    internal Vector3 ComOffset;
    internal Vector3 BuiltScale;
    /// <summary>World scale as this step's sync found it: the joints read it rather than walk the hierarchy again.</summary>
    internal Vector3 StepScale;
    internal int WrittenVersion = -1;
    /// <summary>Farthest point of the solid shapes from the centre of mass (rotation speed times it bounds their speed).</summary>
    internal float SweepRadius;
    internal int Depth;
    /// <summary>The body's motion as the step began, before its contacts' impulses (contact reports are worked out from it).</summary>
    internal JVector StepStartVelocity, StepStartAngularVelocity;

    /// <summary>Kinematic bodies are moved by their transform, not by forces. Switching either way stops the body.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _pendingForce = _pendingTorque = Vector3.Zero;
            _movePosition = null;
            _moveRotation = null;
            // A parked body takes its motion type back when its object is used again.
            if (Body == null || Parked) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            WakeUp();
        }
    }

    /// <summary>Whether world gravity pulls the body.</summary>
    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Mass in kilograms (greater than zero).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            _mass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); _dampingDt = -1f; }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); _dampingDt = -1f; }
    }

    /// <summary>Continuous detection keeps fast thin bodies (blades) from passing through others.</summary>
    public CollisionDetectionMode collisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; if (Live != null) Live.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>With <see cref="CollisionDetectionMode.Continuous"/>: sweep only in steps where some point of the body
    /// moves at least this fast (m/s, from its velocity and spin); slower, it cannot cross anything in one step and
    /// plain contacts are cheaper. 0 sweeps in every step.</summary>
    public float continuousMinSpeed
    {
        get => _continuousMinSpeed;
        set => _continuousMinSpeed = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Linear velocity in world space (m/s).</summary>
    public Vector3 velocity
    {
        get => Live?.Velocity.ToN() ?? Vector3.Zero;
        set { if (Live == null) return; Live.Velocity = value.ToJ(); WakeUp(); }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vector3 angularVelocity
    {
        get => Live?.AngularVelocity.ToN() ?? Vector3.Zero;
        set { if (Live == null) return; Live.AngularVelocity = value.ToJ(); WakeUp(); }
    }

    /// <summary>World position of the body's object.</summary>
    public Vector3 position => Live is not { } body ? Transform.Position : ObjectPosition(body.Position.ToN(), body.Orientation.ToN());

    /// <summary>World rotation of the body's object.</summary>
    public Quaternion rotation => Live?.Orientation.ToN() ?? Transform.Rotation;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Live?.Position.ToN() ?? Transform.Position;

    /// <summary>True while the body sleeps.</summary>
    public bool IsSleeping() => Live is { } body && !body.IsActive;

    /// <summary>Wakes the body (and its island) for the next step.</summary>
    public void WakeUp() => Live?.SetActivationState(true);

    /// <summary>Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the
    /// next step; <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change the velocity at once.
    /// Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force / _mass; break;
            case ForceMode.Acceleration: _pendingForce += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>Twists the body; the modes work as for <see cref="AddForce"/> (the mass becomes the inertia).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingTorque += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: _pendingTorque += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>Pushes the body at a world point: a force through the centre of mass plus the torque it makes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The push falls off linearly
    /// from full strength at the centre to nothing at <paramref name="explosionRadius"/> (a radius of 0 or less
    /// pushes with full strength at any distance); beyond the radius nothing happens.
    /// <paramref name="upwardsModifier"/> moves the apparent centre down by that much so bodies are also lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        float distance = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - centre;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way;
    /// a dynamic body is placed there at once.</summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic) { _movePosition = position; return; }
        Transform.Position = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step; a dynamic body at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) { _moveRotation = Quaternion.Normalize(rotation); return; }
        Transform.Rotation = rotation;
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentRuntime().AddBody(this);

    public override void OnDisable()
    {
        // A pooled object put to rest keeps its body, parked, so its next use makes no new one.
        if (World != null && GameObject.RestsInPool && !DestroyRequested && !GameObject.DestroyRequested) World.ParkBody(this);
        else World?.RemoveBody(this);
    }

    public override void OnDestroy() => World?.RemoveBody(this);

    // ------------------------------------------------------------------ world side

    internal void CreateBody(PhysicsWorld world)
    {
        World = world;
        var body = world.World.CreateRigidBody();
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _collisionDetection == CollisionDetectionMode.Continuous;
        if (_constraints != RigidbodyConstraints.None) body.AllowedMotion = ToMotionAxes(_constraints);
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        ComOffset = Vector3.Zero;
        Body = body;
        ShapesDirty = true;
        _dampingDt = -1f;
        WrittenVersion = -1;
        _inSync = false;
    }

    /// <summary>Takes a parked body back into the simulation as a fresh one would join: the object's pose and motion
    /// type, still, awake, swept if continuous; its shapes stay as built.</summary>
    internal void Unpark()
    {
        var body = Body!;
        Parked = false;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var rot = Transform.Rotation;
        body.Orientation = rot.ToJ();
        body.Position = ComPosition(Transform.Position, rot).ToJ();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        // No push left over from before it rested: a fresh body starts its first step without one.
        body.Data.DeltaVelocity = JVector.Zero;
        body.Data.DeltaAngularVelocity = JVector.Zero;
        body.EnableCcd = _collisionDetection == CollisionDetectionMode.Continuous;
        body.SetActivationState(true);
        _dampingDt = -1f;
        WrittenVersion = -1;
        _inSync = false;
    }

    /// <summary>Builds the body's shapes from its colliders and sets mass, inertia and centre of mass.</summary>
    internal void RebuildShapes()
    {
        var body = Body!;
        var world = World!;
        foreach (var c in Colliders)
            if (c.Shape != null) { world.UnregisterShape(c.Shape); c.Shape = null; }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rt = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(rt, out var toBody);
        BuiltScale = Transform.LossyScale;

        // First pass: centre of mass of the solid shapes at unit density.
        var com = Vector3.Zero;
        float totalMass = 0f;
        foreach (var c in Colliders)
        {
            c.BuiltRelative = RelativeFrame(c, toBody);
            c.BuiltParent = c.Transform.Parent;
            c.BuiltChainVersion = PhysicsWorld.ChainVersion(c.Transform, Transform);
            if (c.isTrigger) continue;
            var probe = c.BuildShape(c.BuiltRelative, Vector3.Zero);
            probe.CalculateMassInertia(out _, out var shapeCom, out var shapeMass);
            if (!(shapeMass > 0f) || !float.IsFinite(shapeMass)) continue;
            com += shapeCom.ToN() * shapeMass;
            totalMass += shapeMass;
        }
        ComOffset = totalMass > 0f ? com / totalMass : Vector3.Zero;

        // Second pass: the shapes placed around the centre of mass.
        var inertia = JSymmetricMatrix.Zero;
        float solidMass = 0f;
        foreach (var c in Colliders)
        {
            var shape = c.BuildShape(c.BuiltRelative, ComOffset);
            c.Shape = shape;
            world.RegisterShape(shape, c);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (c.isTrigger) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            if (!(shapeMass > 0f) || !float.IsFinite(shapeMass)) continue;
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            solidMass += shapeMass;
        }

        SweepRadius = 0f;
        foreach (var c in Colliders)
        {
            if (c.isTrigger || c.Shape == null) continue;
            c.Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            SweepRadius = MathF.Max(SweepRadius, MathF.Max(box.Min.Length(), box.Max.Length()));
        }

        if (solidMass > 0f && inertia.Determinant() > 1e-20f)
            inertia = JSymmetricMatrix.Multiply(inertia, _mass / solidMass);
        else
        {
            // No solid shape: a small solid sphere's inertia keeps the body well behaved.
            float i = 0.4f * _mass * 0.25f * 0.25f;
            inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }
        body.SetMassInertia(inertia, _mass);

        // Keep the object where it is: the body's position is now its centre of mass.
        var objRot = Transform.Rotation;
        body.Orientation = objRot.ToJ();
        body.Position = (Transform.Position + Vector3.Transform(ComOffset, objRot)).ToJ();
        _inSync = false;
        ShapesDirty = false;
    }

    /// <summary>The collider's frame in the body frame; exact (scale only) for a collider on the body's own object,
    /// whose world matrix and its inverse would leave rounding that keeps a turn in the shape's wrapper.</summary>
    internal Matrix4x4 RelativeFrame(Collider c, in Matrix4x4 toBody) =>
        c.GameObject == GameObject ? Matrix4x4.CreateScale(Transform.LossyScale) : c.Transform.LocalToWorld * toBody;

    internal Vector3 ObjectPosition(Vector3 comPosition, Quaternion orientation) =>
        comPosition - Vector3.Transform(ComOffset, orientation);

    internal Vector3 ComPosition(Vector3 objectPosition, Quaternion orientation) =>
        objectPosition + Vector3.Transform(ComOffset, orientation);

    /// <summary>Before the step: follow the transform (kinematic, or a dynamic body moved by game code), apply forces.</summary>
    internal void PreStep(float dt)
    {
        var body = Body!;
        if (_dampingDt != dt)
        {
            _dampingDt = dt;
            body.Damping = (DampingFactor(_drag, dt), DampingFactor(_angularDrag, dt));
        }

        if (_isKinematic)
        {
            var targetRot = _moveRotation ?? Transform.Rotation;
            var targetPos = ComPosition(_movePosition ?? Transform.Position, targetRot);
            var curPos = body.Position.ToN();
            var curRot = body.Orientation.ToN();
            var dv = (targetPos - curPos) / dt;
            var dq = targetRot * Quaternion.Conjugate(curRot);
            if (dq.W < 0f) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sinHalf = axis.Length();
            var w = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt) : Vector3.Zero;
            body.Velocity = dv.ToJ();
            body.AngularVelocity = w.ToJ();
            if (dv.LengthSquared() > 0f || w.LengthSquared() > 0f) body.SetActivationState(true);
            return;
        }

        if (Transform.Version != WrittenVersion)
        {
            // Game code moved the object since the last step: the body jumps there, keeping its velocity.
            var rot = Transform.Rotation;
            body.Orientation = rot.ToJ();
            body.Position = ComPosition(Transform.Position, rot).ToJ();
            WrittenVersion = Transform.Version;
            _inSync = false;
        }

        if (_pendingForce != Vector3.Zero || _pendingTorque != Vector3.Zero)
        {
            body.Velocity += (_pendingForce * dt).ToJ();
            body.AngularVelocity += (_pendingTorque * dt).ToJ();
            _pendingForce = _pendingTorque = Vector3.Zero;
        }

        if (_collisionDetection == CollisionDetectionMode.Continuous && _continuousMinSpeed > 0f)
        {
            bool sweep = FastestPointSpeed(body.Velocity, body.AngularVelocity, SweepRadius) >= _continuousMinSpeed;
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
        }
    }

    /// <summary>An upper bound of the speed of any point within <paramref name="radius"/> of the centre of mass.</summary>
    internal static float FastestPointSpeed(in JVector velocity, in JVector angularVelocity, float radius) =>
        velocity.Length() + angularVelocity.Length() * radius;

    /// <summary>After the step: dynamic bodies write their pose to the object; kinematic ones land exactly on their target.</summary>
    internal void PostStep()
    {
        var body = Body!;
        if (_isKinematic)
        {
            _inSync = false;
            var targetRot = _moveRotation ?? Transform.Rotation;
            var targetObj = _movePosition ?? Transform.Position;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            var exact = ComPosition(targetObj, targetRot).ToJ();
            if ((body.Position - exact).LengthSquared() > 1e-10f) body.Position = exact;
            var o = body.Orientation;
            if (MathF.Abs(JQuaternion.Dot(o, targetRot.ToJ())) < 0.9999999f) body.Orientation = targetRot.ToJ();
            if (_movePosition.HasValue || _moveRotation.HasValue)
            {
                Transform.SetPositionAndRotation(targetObj, targetRot);
                _movePosition = null;
                _moveRotation = null;
            }
            return;
        }
        // A body that has not moved since its last write (asleep), under an object nothing moved since, would write
        // the very same pose again: the write is skipped, bit for bit the same.
        ref var data = ref body.Data;
        if (_inSync && Transform.Version == WrittenVersion && SameBits(data.Position, _writtenPosition) &&
            SameBits(data.Orientation, _writtenOrientation))
            return;
        _writtenPosition = data.Position;
        _writtenOrientation = data.Orientation;
        var rot = body.Orientation.ToN();
        Transform.SetPositionAndRotation(ObjectPosition(body.Position.ToN(), rot), rot);
        WrittenVersion = Transform.Version;
        _inSync = true;
    }

    // The body's pose of the last write, and whether the object still holds exactly that write (nothing since
    // moved the body by hand, rebuilt its shapes or held it kinematic).
    private JVector _writtenPosition;
    private JQuaternion _writtenOrientation;
    private bool _inSync;

    private static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Live is not { } body) return torque / _mass;
        var inv = body.Data.InverseInertiaWorld;
        return JVector.Transform(torque.ToJ(), inv).ToN();
    }

    private static float DampingFactor(float perSecond, float dt) => Math.Clamp(perSecond * dt / (1f + perSecond * dt), 0f, 1f);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
