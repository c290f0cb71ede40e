using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld : IPhysicsStepper
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Behaviour> _callBuffer = new(16);
    // Reports of a step's contacts, made up front for a busy step (more are made if ever needed).
    private readonly List<Collision> _collisionPool = MadeCollisions(32);

    private static List<Collision> MadeCollisions(int count)
    {
        var list = new List<Collision>(count);
        for (int i = 0; i < count; i++) list.Add(new Collision());
        return list;
    }
    private int _collisionPoolUsed;
    // The body list is put in depth order again only when it or some parent changed since it last was.
    private bool _bodyOrderDirty = true;
    private int _sortedAtHierarchy;
    private bool _topologyDirty;
    private bool _dispatching;

    /// <summary>The world of the current runtime, created and installed in <see cref="Runtime.Physics"/> on first use.</summary>
    public static PhysicsWorld ForCurrentRuntime()
    {
        var rt = Runtime.Current;
        if (rt.Physics is PhysicsWorld w) return w;
        w = new PhysicsWorld();
        rt.Physics = w;
        return w;
    }

    /// <summary>Bodies in the world (enabled rigid bodies).</summary>
    public int BodyCount => _bodies.Count;

    internal void MarkTopologyDirty() => _topologyDirty = true;

    /// <summary>Gives colliders their bodies now if something changed since the last step.</summary>
    internal void ResolvePendingTopology()
    {
        if (_topologyDirty) ResolveTopology();
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Parked)
        {
            Unpark(rb);
            return;
        }
        if (rb.Body != null) return;
        // A body joining the world (a cut piece) is Jitter's allocation, counted with its step's.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        rb.CreateBody(this);
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        _topologyDirty = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body == null) return;
        if (rb.Parked)
        {
            rb.Parked = false;
            _parked.Remove(rb);
        }
        foreach (var c in rb.Colliders)
        {
            if (c.Shape != null) UnregisterShape(c.Shape);
            c.Shape = null;
            c.Owner = null;
        }
        rb.Colliders.Clear();
        // Leaving frees tree nodes and islands into Jitter's pools, which grow now and then: its share too.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        World.Remove(rb.Body);
        CountJitterSince(allocated);
        rb.Body = null;
        _bodies.Remove(rb);
        _bodyOrderDirty = true;
        _topologyDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        c.World = this;
        if (!_colliders.Contains(c)) _colliders.Add(c);
        _topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        Detach(c);
        _topologyDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        j.World = this;
        if (!_joints.Contains(j)) _joints.Add(j);
        j.Dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (_joints.Remove(j)) j.Teardown(this);
    }

    private readonly List<RigidBodyShape> _retiredShapes = new(16);

    private void ForgetRetiredShapes()
    {
        if (_retiredShapes.Count == 0) return;
        foreach (var shape in _retiredShapes) UnregisterShape(shape);
        _retiredShapes.Clear();
    }

    private void Detach(Collider c)
    {
        if (c.Owner != null)
        {
            var owner = c.Owner;
            owner.Colliders.Remove(c);
            if (c.Shape != null && c.BuiltTrigger && !owner.ShapesDirty && owner.Body is { } body && c.Shape.RigidBody == body)
            {
                // A trigger adds no mass and no sweep: its shape alone leaves the body, the others stay as built
                // (a ball coming off a coat of dozens would otherwise build every other ball's shape again).
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                CountJitterSince(allocated);
                UnregisterShape(c.Shape);
            }
            else
            {
                owner.ShapesDirty = true;
                // The owner's rebuild drops the shape from the body but only forgets the shapes of colliders it still
                // has; this one is forgotten at the next step, or it (and the object behind it) would be held all run.
                if (c.Shape != null) _retiredShapes.Add(c.Shape);
            }
        }
        else if (c.Shape != null) UnregisterShape(c.Shape);
        if (c.StaticBody != null) { World.Remove(c.StaticBody); c.StaticBody = null; _staticVersion.Remove(c); }
        c.Shape = null;
        c.Owner = null;
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    /// <summary>Gives every collider to the nearest enabled body above it, or a static body of its own.</summary>
    private void ResolveTopology()
    {
        _topologyDirty = false;
        foreach (var c in _colliders)
        {
            if (!c.Enabled)
            {
                // A disabled collider touches nothing: it leaves the world rather than being filtered every step.
                if (c.Owner != null || c.StaticBody != null || c.Shape != null) Detach(c);
                continue;
            }
            var owner = FindOwner(c);
            if (owner == c.Owner && (owner != null || c.StaticBody != null)) continue;
            Detach(c);
            if (owner != null)
            {
                c.Owner = owner;
                owner.Colliders.Add(c);
                owner.ShapesDirty = true;
            }
            else BuildStatic(c);
        }
    }

    private void BuildStatic(Collider c)
    {
        var body = World.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        var rot = c.Transform.Rotation;
        body.Position = c.Transform.Position.ToJ();
        body.Orientation = rot.ToJ();
        c.BuiltRelative = Matrix4x4.CreateScale(c.Transform.LossyScale);
        var shape = c.BuildShape(c.BuiltRelative, Vector3.Zero);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        RegisterShape(shape, c);
        c.Shape = shape;
        c.StaticBody = body;
        _staticVersion[c] = c.Transform.Version;
    }

    private readonly Dictionary<Collider, int> _staticVersion = new();

    /// <summary>Brings shapes, static colliders and new bodies up to date with the objects, without stepping.</summary>
    public void SyncTransforms()
    {
        if (_topologyDirty) ResolveTopology();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.StepScale = rb.Transform.LossyScale;
            if (!rb.ShapesDirty && rb.StepScale != rb.BuiltScale) rb.ShapesDirty = true;
            if (!rb.ShapesDirty)
            {
                // The body frame's inverse is the same for all its colliders: made once, on the first one that needs it.
                bool haveToBody = false;
                Matrix4x4 toBody = default;
                var colliders = rb.Colliders;
                for (int k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if (c.SettingsChanged()) { rb.ShapesDirty = true; break; }
                    if (c.GameObject == rb.GameObject) continue;
                    // Nothing between the collider and its body changed locally: it sits where it was built.
                    if (c.Transform.Parent == c.BuiltParent && ChainVersion(c.Transform, rb.Transform) == c.BuiltChainVersion) continue;
                    if (!haveToBody)
                    {
                        toBody = ToBodyFrame(rb);
                        haveToBody = true;
                    }
                    if (RelativeMoved(c, toBody)) { rb.ShapesDirty = true; break; }
                }
            }
            if (rb.ShapesDirty) RebuildBodyShapes(rb);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.StaticBody == null) continue;
            bool changed = c.SettingsChanged();
            // An unmoved object has its old scale too: nothing to look at.
            if (!changed && _staticVersion.TryGetValue(c, out int v) && v == c.Transform.Version) continue;
            if (changed || Matrix4x4.CreateScale(c.Transform.LossyScale) != c.BuiltRelative)
            {
                Detach(c);
                BuildStatic(c);
                continue;
            }
            c.StaticBody.Position = c.Transform.Position.ToJ();
            c.StaticBody.Orientation = c.Transform.Rotation.ToJ();
            _staticVersion[c] = c.Transform.Version;
        }
    }

    private void RebuildBodyShapes(Rigidbody rb)
    {
        // New Jitter shapes (and their place in its world) are the physics engine's allocation, counted with its step.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        rb.RebuildShapes();
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        var colliders = rb.Colliders;
        for (int i = 0; i < colliders.Count; i++) colliders[i].World = this;
    }

    /// <summary>The local versions of <paramref name="t"/> and its parents below <paramref name="body"/>, summed;
    /// they only grow, so an equal sum means none of them changed.</summary>
    internal static long ChainVersion(Transform t, Transform body)
    {
        long sum = 0;
        for (var x = t; x != null && x != body; x = x.Parent) sum += x.LocalVersion;
        return sum;
    }

    private static Matrix4x4 ToBodyFrame(Rigidbody rb)
    {
        var rt = Matrix4x4.CreateFromQuaternion(rb.Transform.Rotation) * Matrix4x4.CreateTranslation(rb.Transform.Position);
        Matrix4x4.Invert(rt, out var toBody);
        return toBody;
    }

    private static bool RelativeMoved(Collider c, in Matrix4x4 toBody)
    {
        var rel = c.Transform.LocalToWorld * toBody;
        // The relative offset comes from world matrices whose rounding grows with the distance from the origin.
        float offsetTolerance = 1e-4f * MathF.Max(1f, c.Transform.Position.Length());
        return !NearlyEqual(rel, c.BuiltRelative, offsetTolerance);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float offsetTolerance)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
               MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
               MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
               MathF.Abs(a.M41 - b.M41) < offsetTolerance && MathF.Abs(a.M42 - b.M42) < offsetTolerance &&
               MathF.Abs(a.M43 - b.M43) < offsetTolerance;
    }

    /// <summary>One fixed step: sync from the objects, simulate, write poses back, then call the contact hooks.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        if (_dispatching) throw new InvalidOperationException("The physics world cannot step from inside a contact callback.");

        ForgetRetiredShapes();
        SyncTransforms();
        SortByDepth();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PreStep(dt);
        for (int i = 0; i < _joints.Count; i++) _joints[i].Sync(this);

        Simulate(dt);

        Transform.BeginPoseBatch();
        try { for (int i = 0; i < _bodies.Count; i++) _bodies[i].PostStep(); }
        finally { Transform.EndPoseBatch(); }
        Dispatch();
    }

    private void SortByDepth()
    {
        int hierarchy = Transform.HierarchyChanges;
        if (!_bodyOrderDirty && hierarchy == _sortedAtHierarchy) return;
        _bodyOrderDirty = false;
        _sortedAtHierarchy = hierarchy;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Depth = _bodies[i].Transform.Depth;
        // Parents first, so a child's pose is written after its parent moved; stable insertion sort, no allocation.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth) { _bodies[j + 1] = _bodies[j]; j--; }
            _bodies[j + 1] = rb;
        }
    }

    // ------------------------------------------------------------------ callbacks

    private void Dispatch()
    {
        _dispatching = true;
        _collisionPoolUsed = 0;
        try
        {
            for (int i = 0; i < ContactsBegan.Count; i++)
            {
                var e = ContactsBegan[i];
                if (e.A is not Collider a || e.B is not Collider b) continue;
                var point = (e.PointA + e.PointB) * 0.5f;
                SendCollision(a, b, point, -e.Normal, e.RelativeVelocity);
                SendCollision(b, a, point, e.Normal, -e.RelativeVelocity);
            }
            for (int i = 0; i < TriggersBegan.Count; i++)
            {
                var e = TriggersBegan[i];
                if (e.A is not Collider a || e.B is not Collider b) continue;
                SendTrigger(a, b);
                SendTrigger(b, a);
            }
        }
        finally
        {
            _dispatching = false;
            // Pooled reports let go of their colliders, or the last contacts of a fight would hold its scene.
            for (int i = 0; i < _collisionPoolUsed; i++)
            {
                var col = _collisionPool[i];
                col.collider = null!;
                col.rigidbody = null;
                col.contacts[0] = default;
            }
        }
    }

    private void SendCollision(Collider receiver, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (Gone(receiver) || Gone(other)) return;
        CollectReceivers(receiver);
        // Most touches (loose balls on the floor) have nobody to hear them: no report is taken for those.
        if (_callBuffer.Count == 0) return;
        if (_collisionPoolUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        var col = _collisionPool[_collisionPoolUsed++];
        col.collider = other;
        col.rigidbody = other.attachedRigidbody;
        col.relativeVelocity = relativeVelocity;
        col.contacts[0] = new ContactPoint { point = point, normal = normal, thisCollider = receiver, otherCollider = other };

        for (int i = 0; i < _callBuffer.Count; i++)
        {
            var b = _callBuffer[i];
            if (b.IsDestroyed) continue;
            try { b.OnCollisionEnter(col); }
            catch (Exception ex) { Log.Error($"{b} failed in OnCollisionEnter: {ex}"); }
        }
        _callBuffer.Clear();
    }

    private void SendTrigger(Collider receiver, Collider other)
    {
        if (Gone(receiver) || Gone(other)) return;
        CollectReceivers(receiver);
        for (int i = 0; i < _callBuffer.Count; i++)
        {
            var b = _callBuffer[i];
            if (b.IsDestroyed) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception ex) { Log.Error($"{b} failed in OnTriggerEnter: {ex}"); }
        }
        _callBuffer.Clear();
    }

    /// <summary>Every behaviour on the collider's object and on its body's object. Disabled behaviours hear
    /// contacts too: switching a behaviour off stops its frame hooks, not its contact handling.</summary>
    private void CollectReceivers(Collider receiver)
    {
        _callBuffer.Clear();
        AddBehaviours(receiver.GameObject);
        var rb = receiver.attachedRigidbody;
        if (rb != null && rb.GameObject != receiver.GameObject) AddBehaviours(rb.GameObject);
    }

    private void AddBehaviours(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && !b.DestroyRequested) _callBuffer.Add(b);
    }

    /// <summary>Destroyed, about to be destroyed (here or above), or inactive.</summary>
    private static bool Gone(Collider c)
    {
        if (c.IsDestroyed || c.DestroyRequested) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.IsDestroyed || go.DestroyRequested || !go.ActiveSelf) return true;
        }
        return false;
    }
}
