using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Bodies of pooled objects at rest. Making a Jitter body (and its shapes) allocates, so an object put back in the
/// pool keeps its body parked: static, asleep, without contacts, far below the stage, each in a spot of its own, and
/// its colliders out of every pair, query, contact and trigger. Spawned again, the body takes the object's pose and
/// motion back; its shapes are reused unless the object's size or colliders changed meanwhile.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Rigidbody> _parked = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    private int _parkingSlot;

    /// <summary>Bodies parked with resting pooled objects (diagnostics and tests).</summary>
    internal int ParkedCount => _parked.Count;

    // Far below everything, 25 m apart: parked bodies never share a broad-phase pair, with the stage or each other.
    private const float ParkingDepth = -5000f, ParkingSpacing = 25f;

    private JVector NextParkingSpot()
    {
        int slot = _parkingSlot++ & 0xFFFF;
        return new JVector((slot & 0xFF) * ParkingSpacing, ParkingDepth, (slot >> 8) * ParkingSpacing);
    }

    /// <summary>Takes the body of an object going to rest out of the simulation, keeping it and its shapes.</summary>
    internal void ParkBody(Rigidbody rb)
    {
        if (rb.Body is not { } body || rb.Parked) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // A body that joined since the last step has not been given its colliders yet: it takes them now.
        ResolvePendingTopology();
        // Shapes the object still owes (a collider changed) are built now, at rest, not when it is used again.
        if (rb.ShapesDirty) RebuildBodyShapes(rb);
        rb.Parked = true;
        _bodies.Remove(rb);
        _bodyOrderDirty = true;
        _parked.Add(rb);
        // Room to come back: a parked body returning never grows the list of bodies.
        _bodies.EnsureCapacity(_bodies.Count + _parked.Count);

        // Its contacts end as a removed body's would (what touched it wakes); then nothing touches it.
        _arbiterScratch.Clear();
        foreach (var arbiter in body.Contacts) _arbiterScratch.Add(arbiter);
        foreach (var arbiter in _arbiterScratch) World.Remove(arbiter);
        _arbiterScratch.Clear();
        body.EnableCcd = false;
        // Static stops it too: no velocity is kept.
        body.MotionType = MotionType.Static;
        body.Position = NextParkingSpot();
        // Asleep now, not at the next step: a body still awake when it comes back would not wake its island, and
        // would be put to sleep at once. Without connections it is an island of its own.
        if (body.Island.Bodies.Count == 1) World.ForceSleepIsland(body.Island);
        else body.SetActivationState(false);
        CountJitterSince(allocated);
    }

    private void Unpark(Rigidbody rb)
    {
        _parked.Remove(rb);
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        // Moving its shapes back through the tree is Jitter's work (and its allocation, should a pool grow).
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        rb.Unpark();
        CountJitterSince(allocated);
        _topologyDirty = true;
    }

    /// <summary>Gives the bodies of an object built asleep for the pool (none of its components woke) their bodies and
    /// shapes now, parked, so its first use makes none. The shapes are built at <paramref name="spawnScale"/> times
    /// the object's size: the size its uses give it after spawning.</summary>
    internal void ParkAsleep(GameObject root, float spawnScale)
    {
        var rigidbodies = root.GetComponentsInChildren<Rigidbody>(true);
        if (rigidbodies.Length == 0) return;
        var restScale = root.Transform.LocalScale;
        root.Transform.LocalScale = restScale * spawnScale;
        foreach (var rb in rigidbodies)
            if (rb.Body == null) AddBody(rb);
        foreach (var c in root.GetComponentsInChildren<Collider>(true))
        {
            // Only colliders of these bodies: a collider without one waits to wake, as before.
            if (!c.Enabled || FindOwner(c) is not { } owner || Array.IndexOf(rigidbodies, owner) < 0) continue;
            c.World = this;
            if (!_colliders.Contains(c)) _colliders.Add(c);
            c.Owner = owner;
            owner.Colliders.Add(c);
            owner.ShapesDirty = true;
        }
        foreach (var rb in rigidbodies)
        {
            RebuildBodyShapes(rb);
            ParkBody(rb);
        }
        root.Transform.LocalScale = restScale;
    }

    /// <summary>Removes for good the parked bodies of a resting object being destroyed (its components never woke, so
    /// no hook of theirs does it), with their colliders.</summary>
    internal void DropParked(GameObject root)
    {
        for (int i = _parked.Count - 1; i >= 0; i--)
        {
            var rb = _parked[i];
            if (!rb.GameObject.IsDestroyed && !Under(rb.Transform, root.Transform)) continue;
            foreach (var c in rb.Colliders.ToArray()) _colliders.Remove(c);
            RemoveBody(rb);
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }
}
