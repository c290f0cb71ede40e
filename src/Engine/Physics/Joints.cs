using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties it to
/// <see cref="connectedBody"/> (or to the world when that is null) at <see cref="anchor"/>. Limits are measured
/// from the relative pose the two bodies have when the joint is built (first physics step after it was added or
/// its connected body changed). Anchors live in the objects' local spaces, so scaling a body moves its joints'
/// anchors with it. Joined bodies do not collide with each other unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private bool _enableCollision;

    private readonly List<Constraint> _built = new();
    internal readonly List<ConstraintRecord> ConstraintRecords = new();
    private RigidBody? _b1, _b2;
    private Vector3 _scale1, _scale2;
    private bool _collisionOff;
    private BallSocket? _socket;
    // The body on the joint's own object, looked up again only once it is gone (a body added later goes after it).
    private Rigidbody? _own;

    internal PhysicsWorld? World;
    internal bool Dirty = true;

    /// <summary>The body this joint holds on to; null ties it to the world. May be set at any time.</summary>
    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody == value) return; _connectedBody = value; Dirty = true; }
    }

    /// <summary>The joint's pivot in the local space of its own object.</summary>
    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; Dirty = true; }
    }

    /// <summary>The pivot in the local space of the connected body's object (world space without one). With
    /// <see cref="autoConfigureConnectedAnchor"/> it is computed from <see cref="anchor"/> when the joint is built.</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Dirty = true; }
    }

    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; Dirty = true; }
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Dirty = true; }
    }

    /// <summary>Multiplies both anchors by <paramref name="scale"/> (for authoring data kept in unscaled units);
    /// scaling the objects themselves needs no call, the anchors follow the transforms.</summary>
    public void ScaleAnchors(float scale)
    {
        _anchor *= scale;
        _connectedAnchor *= scale;
        Dirty = true;
    }

    /// <summary>True while the joint's constraints are in the world.</summary>
    public bool IsBuilt => _built.Count > 0;

    /// <summary>The constraints in the world, in the order of <see cref="ConstraintRecords"/>.</summary>
    internal IReadOnlyList<Constraint> BuiltConstraints => _built;

    public override void OnEnable() => PhysicsWorld.ForCurrentRuntime().AddJoint(this);
    public override void OnDisable() => World?.RemoveJoint(this);
    public override void OnDestroy() => World?.RemoveJoint(this);

    /// <summary>Builds, refreshes or tears down the constraints to match the two bodies.</summary>
    internal void Sync(PhysicsWorld world)
    {
        var own = _own is { IsDestroyed: false } ? _own : _own = GetComponent<Rigidbody>();
        var b2 = own?.Live;
        RigidBody? b1 = _connectedBody == null ? world.World.NullBody : _connectedBody.Live;
        if (own == null || b2 == null || b1 == null || (_connectedBody != null && !_connectedBody.IsAlive))
        {
            Teardown(world);
            return;
        }

        // Both bodies were synced earlier in this step (joints sync after the world's bodies).
        var scale2 = own.StepScale;
        var scale1 = _connectedBody?.StepScale ?? Vector3.One;
        bool sameBodies = b1 == _b1 && b2 == _b2 && _built.Count > 0 && AllValid();
        if (!Dirty && sameBodies)
        {
            if (scale1 == _scale1 && scale2 == _scale2) return;
            // A scaled body: its anchors move with its transform.
            _scale1 = scale1; _scale2 = scale2;
            if (_socket != null)
            {
                var ownWorld = own.Transform.TransformPoint(_anchor);
                _socket.Anchor2 = ownWorld.ToJ();
                _socket.Anchor1 = ConnectedWorldAnchor(ownWorld).ToJ();
            }
            return;
        }

        Teardown(world);
        Dirty = false;
        _b1 = b1; _b2 = b2;
        _scale1 = scale1; _scale2 = scale2;

        var worldAnchor = own.Transform.TransformPoint(_anchor);
        if (_autoConfigureConnectedAnchor)
            _connectedAnchor = _connectedBody != null ? _connectedBody.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        var connectedWorld = ConnectedWorldAnchor(worldAnchor);

        _socket = world.World.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(worldAnchor.ToJ());
        if (!_autoConfigureConnectedAnchor) _socket.Anchor1 = connectedWorld.ToJ();
        _built.Add(_socket);
        ConstraintRecords.Add(Record("BallSocket", b1, b2, worldAnchor, connectedWorld, softness: _socket.Softness, bias: _socket.Bias));
        BuildAngular(world, b1, b2, own.Transform.Rotation, _built);

        if (!_enableCollision && b1 != world.World.NullBody)
        {
            world.SetBodiesCollide(b1, b2, false);
            _collisionOff = true;
        }
    }

    private Vector3 ConnectedWorldAnchor(Vector3 ownWorldAnchor)
    {
        if (_autoConfigureConnectedAnchor) return ownWorldAnchor;
        return _connectedBody != null ? _connectedBody.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
    }

    private bool AllValid()
    {
        foreach (var c in _built) if (!c.IsValid) return false;
        return true;
    }

    /// <summary>Adds the rotational constraints; <paramref name="ownRotation"/> is the joint object's world rotation.</summary>
    private protected abstract void BuildAngular(PhysicsWorld world, RigidBody b1, RigidBody b2, Quaternion ownRotation, List<Constraint> into);

    internal void Teardown(PhysicsWorld world)
    {
        // Splitting islands apart is Jitter's work, and its allocation should a search list grow.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in _built)
            if (c.IsValid) world.World.Remove(c);
        world.CountJitterSince(allocated);
        _built.Clear();
        ConstraintRecords.Clear();
        _socket = null;
        if (_collisionOff && _b1 != null && _b2 != null) world.SetBodiesCollide(_b1, _b2, true);
        _collisionOff = false;
        _b1 = _b2 = null;
        Dirty = true;
    }

    /// <summary>A record of one constraint's making, for world dumps.</summary>
    private protected static ConstraintRecord Record(string kind, RigidBody b1, RigidBody b2, Vector3 a, Vector3 b = default,
        AngularLimit limit1 = default, AngularLimit limit2 = default, float softness = 0f, float bias = 0f, float maximumTorque = 0f) =>
        new(kind, b1, b2, b1.Position, b1.Orientation, b2.Position, b2.Orientation, a, b,
            (float)limit1.From, (float)limit1.To, (float)limit2.From, (float)limit2.To, softness, bias, maximumTorque);

    private protected static Vector3 SafeAxis(Vector3 axis, Vector3 fallback) =>
        axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : fallback;

    /// <summary>A direction perpendicular to <paramref name="axis"/>, as close to <paramref name="hint"/> as possible.</summary>
    private protected static Vector3 Perpendicular(Vector3 axis, Vector3 hint)
    {
        var p = hint - axis * Vector3.Dot(hint, axis);
        if (p.LengthSquared() < 1e-8f)
        {
            p = Vector3.Cross(axis, Vector3.UnitX);
            if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(axis, Vector3.UnitY);
        }
        return Vector3.Normalize(p);
    }

    // Limits must hold against hard blows; the defaults let a struck limb sink well past them.
    private protected static void Stiffen(EllipticalConeLimit c) { c.Softness = LimitSoftness; c.Bias = LimitBias; }
    private protected static void Stiffen(ConeLimit c) { c.Softness = LimitSoftness; c.Bias = LimitBias; }
    private protected static void Stiffen(TwistAngle c) { c.Softness = LimitSoftness; c.Bias = LimitBias; }
    private protected const float LimitSoftness = 0.0001f;
    private protected const float LimitBias = 0.4f;

    private protected static AngularLimit SwingLimit(float degrees) =>
        AngularLimit.FromDegree(0f, Math.Clamp(degrees, 0.5f, 179f));
}

/// <summary>
/// A ball-and-socket joint for ragdoll limbs: the limb swings inside an elliptical cone around its twist
/// <see cref="axis"/> (<see cref="swing1Limit"/> about <see cref="swingAxis"/>, <see cref="swing2Limit"/> about the
/// third axis) and twists about <see cref="axis"/> between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>.
/// Angles in degrees, axes in the joint object's local space.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private float _lowTwist = -20f, _highTwist = 70f, _swing1 = 40f, _swing2 = 40f;

    public Vector3 axis { get => _axis; set { _axis = value; Dirty = true; } }
    public Vector3 swingAxis { get => _swingAxis; set { _swingAxis = value; Dirty = true; } }
    public float lowTwistLimit { get => _lowTwist; set { _lowTwist = value; Dirty = true; } }
    public float highTwistLimit { get => _highTwist; set { _highTwist = value; Dirty = true; } }
    public float swing1Limit { get => _swing1; set { _swing1 = value; Dirty = true; } }
    public float swing2Limit { get => _swing2; set { _swing2 = value; Dirty = true; } }

    private protected override void BuildAngular(PhysicsWorld world, RigidBody b1, RigidBody b2, Quaternion ownRotation, List<Constraint> into)
    {
        var twist = SafeAxis(Vector3.Transform(_axis, ownRotation), Vector3.UnitX);
        var swing = Perpendicular(twist, Vector3.Transform(_swingAxis, ownRotation));
        // A swing about swingAxis tilts the twist axis towards swingAxis × axis.
        var reference = Vector3.Normalize(Vector3.Cross(swing, twist));

        var cone = world.World.CreateConstraint<EllipticalConeLimit>(b1, b2);
        cone.Initialize(twist.ToJ(), reference.ToJ(), SwingLimit(_swing1), SwingLimit(_swing2));
        Stiffen(cone);
        into.Add(cone);
        ConstraintRecords.Add(Record("EllipticalConeLimit", b1, b2, twist, reference, SwingLimit(_swing1), SwingLimit(_swing2), LimitSoftness, LimitBias));

        float low = Math.Clamp(MathF.Min(_lowTwist, _highTwist), -179f, 179f);
        float high = Math.Clamp(MathF.Max(_lowTwist, _highTwist), -179f, 179f);
        var twistLimit = world.World.CreateConstraint<TwistAngle>(b1, b2);
        twistLimit.Initialize(twist.ToJ(), twist.ToJ(), AngularLimit.FromDegree(low, high));
        Stiffen(twistLimit);
        into.Add(twistLimit);
        ConstraintRecords.Add(Record("TwistAngle", b1, b2, twist, twist, AngularLimit.FromDegree(low, high), default, LimitSoftness, LimitBias));
    }
}

/// <summary>
/// The sword's grip: a ball socket at <see cref="Joint.anchor"/> whose swing away from the rest pose is limited to
/// a cone of <see cref="swingLimit"/> degrees around <see cref="axis"/>, whose twist about <see cref="axis"/> stays
/// between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>, and a drive of at most
/// <see cref="driveMaximumTorque"/> pulling the body back to the orientation it had relative to the connected body
/// when the joint was built. The drive is soft so the blade swings freely when pushed yet returns to the hand's hold.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private float _swingLimit = 70f, _lowTwist = -45f, _highTwist = 45f;
    private float _driveMaximumTorque = 40f, _driveSoftness = 0.02f, _driveBias = 0.1f;

    public Vector3 axis { get => _axis; set { _axis = value; Dirty = true; } }

    /// <summary>Largest tilt of <see cref="axis"/> away from its rest direction; 180 or more leaves the swing free.</summary>
    public float swingLimit { get => _swingLimit; set { _swingLimit = value; Dirty = true; } }

    /// <summary>Twist range about <see cref="axis"/>; a range of 360 degrees or more leaves the twist free.</summary>
    public float lowTwistLimit { get => _lowTwist; set { _lowTwist = value; Dirty = true; } }
    public float highTwistLimit { get => _highTwist; set { _highTwist = value; Dirty = true; } }

    /// <summary>Torque cap of the drive back to the rest orientation (N·m); 0 switches the drive off.</summary>
    public float driveMaximumTorque { get => _driveMaximumTorque; set { _driveMaximumTorque = value; Dirty = true; } }

    /// <summary>Compliance of the drive: larger is springier.</summary>
    public float driveSoftness { get => _driveSoftness; set { _driveSoftness = value; Dirty = true; } }

    /// <summary>How much of the orientation error the drive corrects per step (0..1).</summary>
    public float driveBias { get => _driveBias; set { _driveBias = value; Dirty = true; } }

    private protected override void BuildAngular(PhysicsWorld world, RigidBody b1, RigidBody b2, Quaternion ownRotation, List<Constraint> into)
    {
        var main = SafeAxis(Vector3.Transform(_axis, ownRotation), Vector3.UnitX);
        if (_swingLimit < 180f)
        {
            var cone = world.World.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(main.ToJ(), SwingLimit(_swingLimit));
            Stiffen(cone);
            into.Add(cone);
            ConstraintRecords.Add(Record("ConeLimit", b1, b2, main, default, SwingLimit(_swingLimit), default, LimitSoftness, LimitBias));
        }
        if (_highTwist - _lowTwist < 360f)
        {
            float low = Math.Clamp(MathF.Min(_lowTwist, _highTwist), -179f, 179f);
            float high = Math.Clamp(MathF.Max(_lowTwist, _highTwist), -179f, 179f);
            var twist = world.World.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(main.ToJ(), main.ToJ(), AngularLimit.FromDegree(low, high));
            Stiffen(twist);
            into.Add(twist);
            ConstraintRecords.Add(Record("TwistAngle", b1, b2, main, main, AngularLimit.FromDegree(low, high), default, LimitSoftness, LimitBias));
        }
        if (_driveMaximumTorque > 0f)
        {
            var servo = world.World.CreateConstraint<AngularServo>(b1, b2);
            servo.Initialize();
            servo.MaximumTorque = _driveMaximumTorque;
            servo.Softness = MathF.Max(0f, _driveSoftness);
            servo.Bias = Math.Clamp(_driveBias, 0f, 1f);
            into.Add(servo);
            ConstraintRecords.Add(Record("AngularServo", b1, b2, default, default, default, default, servo.Softness, servo.Bias, servo.MaximumTorque));
        }
    }
}

/// <summary>Holds the body rigidly to the connected body (or the world) in their relative pose at build time.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void BuildAngular(PhysicsWorld world, RigidBody b1, RigidBody b2, Quaternion ownRotation, List<Constraint> into)
    {
        var fixedAngle = world.World.CreateConstraint<FixedAngle>(b1, b2);
        fixedAngle.Initialize();
        into.Add(fixedAngle);
        ConstraintRecords.Add(Record("FixedAngle", b1, b2, default));
    }
}
