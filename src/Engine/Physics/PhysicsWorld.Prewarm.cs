using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Near-pair slots a world of <paramref name="shapes"/> shapes gets up front: Jitter keeps the table at most
    /// half full, and a heap of loose balls pairs each with several; never beyond Jitter's own first size.</summary>
    internal static int PairSlots(int shapes) => (int)Math.Min(16384, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, 32 * shapes)));

    /// <summary>Contacts alive at once the world makes room for: every shape touching a few others.</summary>
    internal static int ContactReserve(int shapes) => Math.Max(64, 4 * shapes);

    /// <summary>
    /// Makes room up front in Jitter's bookkeeping for the busiest steps the world can meet as it stands — its bodies
    /// (parked ones included), shapes and constraints, with many contacts at once — so no later step grows it. Call it
    /// once a scene's bodies are all built (a fight's fighters, swords, props and pooled pieces). The simulation is
    /// left as it was: no contact, no body woken or put to sleep, every island as it stood.
    /// </summary>
    public void Prewarm()
    {
        SyncTransforms();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int bodies = World.RigidBodies.Count, shapes = 0, constraintEnds = 0;
        foreach (var body in World.RigidBodies)
        {
            shapes += body.Shapes.Count;
            constraintEnds += body.Constraints.Count;
        }
        // A constraint to the world's own null body is counted once; room for the worst case.
        int constraints = constraintEnds;
        int contacts = ContactReserve(shapes);

        ReserveArbiters(contacts);
        JitterReserve.GrowPairTable(World, PairSlots(shapes));
        JitterReserve.Reserve(World, bodies, shapes, contacts, constraints);

        // Our own per-step records of contacts, sized the same.
        _seenIndex.EnsureCapacity(contacts);
        if (_seen.Length < contacts) Array.Resize(ref _seen, contacts);
        _touching.EnsureCapacity(contacts);
        _touchingNext.EnsureCapacity(contacts);
        // A blow that looses a coat of balls begins dozens of touches in one step.
        if (_beganAt.Length < contacts) Array.Resize(ref _beganAt, contacts);
        ContactsBegan.EnsureCapacity(contacts);
        TriggersBegan.EnsureCapacity(contacts);
        _queryHits.EnsureCapacity(shapes);
        _owners.EnsureRoom(2 * shapes);
        // A report for each touch that begins with someone to hear it, on either side.
        while (_collisionPool.Count < contacts) _collisionPool.Add(new Collision());
        _bodies.Capacity = Math.Max(_bodies.Capacity, _bodies.Count + _parked.Count);
        _parked.Capacity = Math.Max(_parked.Capacity, _bodies.Count + _parked.Count);
        _arbiterScratch.Capacity = Math.Max(_arbiterScratch.Capacity, shapes);
        PrewarmBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        JitterAllocatedBytes += PrewarmBytes;
    }

    /// <summary>What the last <see cref="Prewarm"/> allocated (diagnostics: the room it made costs memory once).</summary>
    internal long PrewarmBytes { get; private set; }

    /// <summary>Fills Jitter's pool of arbiters and its arbiter table with <paramref name="count"/> of them: made between
    /// ids no shape has, on the world's static null body (so nothing wakes), and removed at once, before any step
    /// could see them.</summary>
    private void ReserveArbiters(int count)
    {
        var nullBody = World.NullBody;
        var (first, _) = Jitter2.World.RequestId(count + 1);
        _arbiterScratch.Clear();
        for (int i = 1; i <= count; i++)
        {
            World.GetOrCreateArbiter(first, first + (ulong)i, nullBody, nullBody, out var arbiter);
            _arbiterScratch.Add(arbiter);
        }
        // Last first: each is then the last of Jitter's list of arbiters waiting for their step.
        for (int i = _arbiterScratch.Count - 1; i >= 0; i--) World.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
    }
}
