using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/>, or under one (nearest body up
/// the hierarchy), belongs to that body; a collider without a body is static and follows its transform when moved.
/// </summary>
public abstract class Collider : Component, IShapeOwner
{
    private bool _enabled = true;

    /// <summary>A trigger reports entries (<c>OnTriggerEnter</c>) and makes no collision response. May be changed at any time.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center;

    // What the current shape was built from.
    internal RigidBodyShape? Shape;
    internal Rigidbody? Owner
    {
        get => _owner;
        set { if (_owner == value) return; _owner = value; PhysicsWorld.TriggerListenersChanged(); }
    }

    private Rigidbody? _owner;
    internal RigidBody? StaticBody;
    internal bool BuiltTrigger;
    internal Matrix4x4 BuiltRelative;
    internal Transform? BuiltParent;
    internal long BuiltChainVersion = -1;
    internal PhysicsWorld? World;

    /// <summary>A disabled collider touches nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; World?.MarkTopologyDirty(); }
    }

    /// <summary>The rigid body this collider belongs to, or null when static.</summary>
    public Rigidbody? attachedRigidbody => Owner;

    int IShapeOwner.Layer => GameObject.Layer;
    bool IShapeOwner.IsTrigger => BuiltTrigger;
    bool IShapeOwner.Heard
    {
        get
        {
            if (_heardAt == PhysicsWorld.TriggerListenersVersion) return _heard;
            _heardAt = PhysicsWorld.TriggerListenersVersion;
            _heard = Listens(GameObject) || (_owner != null && _owner.GameObject != GameObject && Listens(_owner.GameObject));
            return _heard;
        }
    }

    private int _heardAt = -1;
    private bool _heard;

    // Trigger entries go to the behaviours of the collider's object and of its body's object.
    private static bool Listens(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.Hooks & HookMask.TriggerEnter) != 0) return true;
        return false;
    }

    bool IShapeOwner.CollidesNow => CollidesNow;

    /// <summary>Enabled, not being destroyed, and not resting with a parked body.</summary>
    internal bool CollidesNow => _enabled && !DestroyRequested && !GameObject.DestroyRequested && Owner is not { Parked: true };

    /// <summary>World-space bounds of the built shape (zero size before the first physics step).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape == null) return (Transform.Position, Transform.Position);
            var b = Shape.WorldBoundingBox;
            return (b.Min.ToN(), b.Max.ToN());
        }
    }

    public override void OnEnable() => PhysicsWorld.ForCurrentRuntime().AddCollider(this);

    public override void OnDisable()
    {
        if (World is { } world && GameObject.RestsInPool && !DestroyRequested && !GameObject.DestroyRequested)
        {
            // A body that joined since the last step may not have taken its colliders yet.
            world.ResolvePendingTopology();
            // Resting with its pooled object, it keeps its shape on the body parked with it (out of every pair and query).
            if (Owner is { } owner && owner.GameObject.RestsInPool) return;
        }
        World?.RemoveCollider(this);
    }

    public override void OnDestroy() => World?.RemoveCollider(this);

    /// <summary>The shape in the collider's own (unscaled, centred-at-origin) frame.</summary>
    internal abstract RigidBodyShape CreateBaseShape();

    /// <summary>The turn that lays the base shape along the collider's axes (a capsule's direction), in the row-vector
    /// convention; folded into the one wrapper that places the shape on its body.</summary>
    internal virtual Matrix4x4 BaseAxis => Matrix4x4.Identity;

    /// <summary>Turning the base shape about its centre changes nothing (a sphere).</summary>
    internal virtual bool RoundAboutCentre => false;

    /// <summary>True when a setting changed since the shape was built.</summary>
    internal virtual bool SettingsChanged() => isTrigger != BuiltTrigger || center != _builtCenter;

    private Vector3 _builtCenter;

    internal virtual void RememberSettings()
    {
        BuiltTrigger = isTrigger;
        _builtCenter = center;
    }

    /// <summary>Builds the shape placed by <paramref name="relative"/> (collider-local to body-frame, scale included),
    /// shifted by <paramref name="shift"/> in the body frame.</summary>
    internal RigidBodyShape BuildShape(in Matrix4x4 relative, Vector3 shift)
    {
        RememberSettings();
        var baseShape = CreateBaseShape();
        var translation = Vector3.Transform(center, relative) - shift;
        var linear = JitterConvert.LinearToJ(BaseAxis * relative);
        // One wrapper at most: none when the frame is the identity (or only turns a sphere), translation alone when
        // it does not turn or scale the shape.
        bool turns = !IsIdentity(linear) && !(RoundAboutCentre && IsRotation(linear));
        bool moves = translation.LengthSquared() >= 1e-12f;
        if (!turns) return moves ? new TransformedShape(baseShape, translation.ToJ()) : baseShape;
        return new TransformedShape(baseShape, translation.ToJ(), linear);
    }

    private const float FrameTolerance = 1e-5f;

    private static bool IsIdentity(in JMatrix m) =>
        MathF.Abs(m.M11 - 1) < FrameTolerance && MathF.Abs(m.M22 - 1) < FrameTolerance && MathF.Abs(m.M33 - 1) < FrameTolerance &&
        MathF.Abs(m.M12) < FrameTolerance && MathF.Abs(m.M13) < FrameTolerance && MathF.Abs(m.M21) < FrameTolerance &&
        MathF.Abs(m.M23) < FrameTolerance && MathF.Abs(m.M31) < FrameTolerance && MathF.Abs(m.M32) < FrameTolerance;

    private static bool IsRotation(in JMatrix m) => IsIdentity(JMatrix.MultiplyTransposed(m, m));

    /// <summary>The closest point of this collider to <paramref name="position"/> (on its bounds; exact enough for effects).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var (min, max) = Bounds;
        return Vector3.Clamp(position, min, max);
    }
}

/// <summary>A box of full edge lengths <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    private Vector3 _built;

    internal override RigidBodyShape CreateBaseShape() =>
        new BoxShape(MathF.Max(size.X, 1e-4f), MathF.Max(size.Y, 1e-4f), MathF.Max(size.Z, 1e-4f));

    internal override bool SettingsChanged() => base.SettingsChanged() || size != _built;
    internal override void RememberSettings() { base.RememberSettings(); _built = size; }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    private float _built;

    internal override RigidBodyShape CreateBaseShape() => new SphereShape(MathF.Max(radius, 1e-4f));
    internal override bool RoundAboutCentre => true;
    internal override bool SettingsChanged() => base.SettingsChanged() || radius != _built;
    internal override void RememberSettings() { base.RememberSettings(); _built = radius; }
}

/// <summary>A capsule of <see cref="radius"/> whose full <see cref="height"/> (caps included) runs along
/// <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
    private (float, float, int) _built;

    internal override RigidBodyShape CreateBaseShape()
    {
        float r = MathF.Max(radius, 1e-4f);
        float length = MathF.Max(height - 2f * r, 0f);
        return length > 1e-5f ? new CapsuleShape(r, length) : new SphereShape(r);
    }

    // Jitter's capsule runs along Y; this turns it onto the chosen axis.
    internal override Matrix4x4 BaseAxis => direction switch
    {
        0 => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
        2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
        _ => Matrix4x4.Identity,
    };

    internal override bool RoundAboutCentre => MathF.Max(height - 2f * MathF.Max(radius, 1e-4f), 0f) <= 1e-5f;

    internal override bool SettingsChanged() => base.SettingsChanged() || (radius, height, direction) != _built;
    internal override void RememberSettings() { base.RememberSettings(); _built = (radius, height, direction); }
}

/// <summary>
/// A convex collider: the convex hull of <see cref="sharedMesh"/>'s vertices, or of a point cloud given through
/// <see cref="points"/>. Only convex hulls are supported, so <see cref="convex"/> is always treated as true.
/// Changing the mesh (or its vertices) rebuilds the shape at the next physics step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Engine.Rendering.Mesh? _mesh;
    private Vector3[]? _points;
    private object? _builtSource;
    private int _builtVersion;

    /// <summary>Kept for symmetry with authoring data; every mesh collider is a convex hull.</summary>
    public bool convex = true;

    /// <summary>The mesh whose vertices (in the object's local space) span the hull; clears <see cref="points"/>.</summary>
    public Engine.Rendering.Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; if (value != null) _points = null; }
    }

    /// <summary>A point cloud to use instead of a mesh; clears <see cref="sharedMesh"/>.</summary>
    public Vector3[]? points
    {
        get => _points;
        set { _points = value; if (value != null) _mesh = null; }
    }

    internal override RigidBodyShape CreateBaseShape()
    {
        var pts = _mesh?.Vertices ?? _points;
        if (pts == null || pts.Length < 4) return new SphereShape(0.01f);
        var j = new JVector[pts.Length];
        for (int i = 0; i < pts.Length; i++) j[i] = pts[i].ToJ();
        try { return new PointCloudShape(j); }
        catch (InvalidOperationException)
        {
            Log.Warning($"Mesh collider of '{Name}' has flat or degenerate points; using a small sphere instead.");
            return new SphereShape(0.01f);
        }
    }

    private object? Source => (object?)_mesh ?? _points;

    /// <summary>The points the hull is built from (empty when there are too few).</summary>
    internal Vector3[] HullPoints() => _mesh?.Vertices ?? _points ?? Array.Empty<Vector3>();

    internal override bool SettingsChanged() =>
        base.SettingsChanged() || !ReferenceEquals(Source, _builtSource) || (_mesh != null && _mesh.Version != _builtVersion);

    internal override void RememberSettings()
    {
        base.RememberSettings();
        _builtSource = Source;
        _builtVersion = _mesh?.Version ?? 0;
    }
}
