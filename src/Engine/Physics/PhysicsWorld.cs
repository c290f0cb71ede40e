using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>What the world needs to know about the owner of a shape (a collider component, or a test fixture).</summary>
internal interface IShapeOwner
{
    int Layer { get; }
    bool IsTrigger { get; }
    /// <summary>False while the owner is disabled or being destroyed: the shape then touches nothing.</summary>
    bool CollidesNow { get; }
    /// <summary>Something would hear a trigger entry of this owner (a behaviour that takes <c>OnTriggerEnter</c>).</summary>
    bool Heard { get; }
}

/// <summary>A solid contact that began during the last step, between the shapes of <see cref="A"/> and <see cref="B"/>.</summary>
internal readonly struct ContactBegan(IShapeOwner a, IShapeOwner b, RigidBody bodyA, RigidBody bodyB,
    Vector3 pointA, Vector3 pointB, Vector3 normal, Vector3 relativeVelocity)
{
    public readonly IShapeOwner A = a, B = b;
    public readonly RigidBody BodyA = bodyA, BodyB = bodyB;
    /// <summary>Points on the surface of A and of B.</summary>
    public readonly Vector3 PointA = pointA, PointB = pointB;
    /// <summary>Unit normal pointing from A towards B.</summary>
    public readonly Vector3 Normal = normal;
    /// <summary>Velocity of B's contact point minus A's, before the step resolved the contact.</summary>
    public readonly Vector3 RelativeVelocity = relativeVelocity;
}

/// <summary>A shape that entered a trigger during the last step (either of the two may be the trigger).</summary>
internal readonly struct TriggerBegan(IShapeOwner a, IShapeOwner b)
{
    public readonly IShapeOwner A = a, B = b;
}

/// <summary>
/// The rigid-body world: Jitter2's <see cref="Jitter2.World"/> stepped at a fixed rate on one thread with the
/// deterministic solver, plus what the engine adds on top — layer filtering, pairs of bodies that never collide
/// (neighbours on a joint), trigger shapes without collision response, and the begin-of-contact bookkeeping that
/// reports each touch once.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly ShapeOwnerTable _owners = new();
    private readonly Dictionary<BodyPair, int> _noCollisionPairs = new();
    private readonly List<RigidBodyShape> _triggerShapes = new();
    private readonly List<IShapeOwner> _triggerOwners = new();

    // Contacts seen by the narrow phase in the current step, and the pairs touching after the previous one.
    // Sized for the busiest steps of a fight up front, so no step grows them (steps allocate nothing once warm).
    private readonly Dictionary<BodyPair, int> _seenIndex = new(256);
    private ContactRecord[] _seen = new ContactRecord[256];
    private int _seenCount;
    // Where in _seen the touches that began this step are, in report order.
    private int[] _beganAt = new int[64];
    private HashSet<BodyPair> _touching = new(256);
    private HashSet<BodyPair> _touchingNext = new(256);
    private HashSet<BodyPair> _inTrigger = new(64);
    private HashSet<BodyPair> _inTriggerNext = new(64);
    private readonly List<IDynamicTreeProxy> _queryHits = new();

    internal readonly List<ContactBegan> ContactsBegan = new(64);

    /// <summary>A running fingerprint of every contact and trigger entry reported so far (which pair, where, how
    /// fast), so two runs can be compared on what the game heard as well as on the poses.</summary>
    public ulong ContactFingerprint { get; private set; } = Fingerprint.Start;

    /// <summary>Carries on the contact fingerprint from <paramref name="value"/> (a fight played again in a fresh world
    /// continues the fingerprint of the world it was recorded in).</summary>
    public void ContinueContactFingerprint(ulong value) => ContactFingerprint = value;

    private static readonly System.Reflection.FieldInfo IdCounter =
        typeof(World).GetField("_idCounter", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Jitter2's World keeps its id counter elsewhere; Jitter ids cannot be carried over.");

    /// <summary>Jitter's process-wide counter of body and shape ids. A fight played again in a fresh process sets it to
    /// where the recording process stood, so its bodies get the same ids (and its contacts the same fingerprint).
    /// Reading it takes no id.</summary>
    public static ulong JitterIdCounter
    {
        get => (ulong)IdCounter.GetValue(null)!;
        set => IdCounter.SetValue(null, value);
    }
    internal readonly List<TriggerBegan> TriggersBegan = new(16);

    /// <summary>The Jitter2 world underneath.</summary>
    public World World { get; }

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix LayerMatrix { get; } = new();

    /// <summary>Creates an empty world with gravity (0, -9.81, 0).</summary>
    public PhysicsWorld()
    {
        World = new World
        {
            // Same inputs, same fight: a repeatable solve order on one thread.
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = this,
            SubstepCount = 2,
            SolverIterations = (6, 2),
        };
        World.DynamicTree.Filter = TreePairs;
        JitterReserve.SizePairTable(World);
    }

    /// <summary>Gravity of the world.</summary>
    public Vector3 Gravity
    {
        get => World.Gravity.ToN();
        set => World.Gravity = value.ToJ();
    }

    internal void RegisterShape(RigidBodyShape shape, IShapeOwner owner)
    {
        if (_owners.Set(shape.ShapeId, owner)) InsertById(shape, owner);
        else _byIdOwner[IndexById(shape.ShapeId)] = owner;
        if (owner.IsTrigger)
        {
            _triggerShapes.Add(shape);
            _triggerOwners.Add(owner);
        }
    }

    internal void UnregisterShape(RigidBodyShape shape)
    {
        // Not by the owner's trigger setting: that may have changed since (a ball that falls off becomes solid),
        // and a trigger shape left in the list would be kept, and tested, all run.
        if (!_owners.Remove(shape.ShapeId)) return;
        int at = _triggerShapes.IndexOf(shape);
        if (at >= 0)
        {
            _triggerShapes.RemoveAt(at);
            _triggerOwners.RemoveAt(at);
        }
        int i = IndexById(shape.ShapeId);
        if (i >= 0)
        {
            Array.Copy(_byId, i + 1, _byId, i, _byIdCount - i - 1);
            Array.Copy(_byIdOwner, i + 1, _byIdOwner, i, _byIdCount - i - 1);
            _byIdCount--;
            _byId[_byIdCount] = null!;
            _byIdOwner[_byIdCount] = null!;
        }
    }

    // Every shape with an owner, in id order (ids only grow, so a new shape nearly always goes last): triggers
    // meet the others in this order, the same in every run, with no sorting.
    private RigidBodyShape[] _byId = new RigidBodyShape[256];
    private IShapeOwner[] _byIdOwner = new IShapeOwner[256];
    private int _byIdCount;

    private void InsertById(RigidBodyShape shape, IShapeOwner owner)
    {
        if (_byIdCount == _byId.Length)
        {
            Array.Resize(ref _byId, _byId.Length * 2);
            Array.Resize(ref _byIdOwner, _byId.Length);
        }
        int at = _byIdCount;
        while (at > 0 && _byId[at - 1].ShapeId > shape.ShapeId)
        {
            _byId[at] = _byId[at - 1];
            _byIdOwner[at] = _byIdOwner[at - 1];
            at--;
        }
        _byId[at] = shape;
        _byIdOwner[at] = owner;
        _byIdCount++;
        if (_candidates.Length < _byId.Length)
        {
            _candidates = new RigidBodyShape[_byId.Length];
            _candidateBoxes = new JBoundingBox[_byId.Length];
            _heardCandidates = new RigidBodyShape[_byId.Length];
            _heardBoxes = new JBoundingBox[_byId.Length];
        }
    }

    private int IndexById(ulong id)
    {
        int lo = 0, hi = _byIdCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ulong m = _byId[mid].ShapeId;
            if (m == id) return mid;
            if (m < id) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    // The filters ask for the owners of every near pair at every step (a collider is registered for as long as it
    // holds its shape).
    internal IShapeOwner? OwnerOf(RigidBodyShape shape) => _owners.Get(shape.ShapeId);

    /// <summary>Shapes the world knows an owner of (diagnostics and tests: it must not grow from fight to fight).</summary>
    internal int ShapeCount => _owners.Count;

    /// <summary>Trigger shapes the world tests every step (diagnostics and tests: it must not grow either).</summary>
    internal int TriggerShapeCount => _triggerShapes.Count;

    /// <summary>Stops (or, with <paramref name="collide"/> true, restarts) collisions between two bodies; counted, so two joints between the same pair need two releases.</summary>
    internal void SetBodiesCollide(RigidBody a, RigidBody b, bool collide)
    {
        var key = new BodyPair(a.RigidBodyId, b.RigidBodyId);
        _noCollisionPairs.TryGetValue(key, out int count);
        int before = count;
        count += collide ? -1 : 1;
        if (count <= 0) _noCollisionPairs.Remove(key); else _noCollisionPairs[key] = count;
        // Each body also keeps its few partners in a list: the broad phase asks about every near pair every step.
        if (before <= 0 && count > 0) { Partners(a)?.Add(b); Partners(b)?.Add(a); }
        else if (before > 0 && count <= 0) { Partners(a)?.Remove(b); Partners(b)?.Remove(a); }
    }

    private static List<RigidBody>? Partners(RigidBody body) => (body.Tag as Rigidbody)?.NoCollisionWith;

    /// <summary>Bytes Jitter allocated so far on this thread in its steps (its pair and contact bookkeeping grows now
    /// and then), in making bodies that join the world and in building the shapes of bodies whose colliders
    /// changed, so allocation checks can tell the physics engine's share from ours.</summary>
    public long JitterAllocatedBytes { get; private set; }

    /// <summary>Adds what this thread allocated since <paramref name="startedAt"/> (its allocated-bytes count then) to Jitter's share.</summary>
    internal void CountJitterSince(long startedAt) => JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - startedAt;

    /// <summary>Stopwatch ticks spent inside Jitter's step so far (our broad- and narrow-phase filters included),
    /// for profiling the engine's share of a fixed step against the physics engine's.</summary>
    public long JitterStepTicks { get; private set; }

    /// <summary>Called right before each of Jitter's steps with the step's length, the world as Jitter is about to step
    /// it (profilers and benchmarks record it there); null unless one looks.</summary>
    public Action<PhysicsWorld, float>? BeforeJitterStep { get; set; }

    /// <summary>Called right after each of Jitter's steps, before the engine reads its results; null unless one looks.</summary>
    public Action<PhysicsWorld, float>? AfterJitterStep { get; set; }

    private bool _inStepHook;

    /// <summary>Advances the simulation by <paramref name="dt"/> and collects the contacts and trigger entries that began.</summary>
    internal void Simulate(float dt)
    {
        ContactsBegan.Clear();
        TriggersBegan.Clear();
        _seenIndex.Clear();
        _seenCount = 0;
        _stepDt = dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Body is not { } body) continue;
            _bodies[i].StepStartVelocity = body.Velocity;
            _bodies[i].StepStartAngularVelocity = body.AngularVelocity;
        }

        if (BeforeJitterStep is { } look)
        {
            _inStepHook = true;
            try { look(this, dt); } finally { _inStepHook = false; }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, multiThread: false);
        JitterStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        AfterJitterStep?.Invoke(this, dt);

        CollectContacts();
        CollectTriggers();
    }

    private void CollectContacts()
    {
        _touchingNext.Clear();
        // The narrow phase meets pairs in an order that differs from process to process (Jitter's pair set is
        // hashed with the runtime's per-process seed); reports go out by shape ids, so two hits in one step are
        // told in the same order in every run of a seed. Only the touches that begin are put in order: most steps
        // have none, and sorting every pair offered was a tenth of the engine's share of a step.
        int began = 0, seenTouching = 0;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var c = ref _seen[i];
            if (c.WasTouching) seenTouching++;
            // The swept test also offers touches it then passes over for an earlier one, and which of those it
            // offers depends on the tree's order; only a pair Jitter kept an arbiter for is touching.
            if (!HasArbiter(c.Key, c.OfferedSwapped)) continue;
            _touchingNext.Add(c.Key);
            if (c.WasTouching) continue;
            if (began == _beganAt.Length) Array.Resize(ref _beganAt, _beganAt.Length * 2);
            // Insertion by key: a handful at most.
            int at = began++;
            while (at > 0 && ReportedAfter(_seen[_beganAt[at - 1]].Key, c.Key)) { _beganAt[at] = _beganAt[at - 1]; at--; }
            _beganAt[at] = i;
        }
        for (int k = 0; k < began; k++)
        {
            ref var c = ref _seen[_beganAt[k]];
            var ownerA = OwnerOf(c.ShapeA);
            var ownerB = OwnerOf(c.ShapeB);
            if (ownerA == null || ownerB == null) continue;
            ContactsBegan.Add(new ContactBegan(ownerA, ownerB, c.ShapeA.RigidBody, c.ShapeB.RigidBody,
                c.PointA.ToN(), c.PointB.ToN(), c.Normal.ToN(), c.RelativeVelocity.ToN()));
            ContactFingerprint = Fingerprint.Mix(Fingerprint.Mix(ContactFingerprint, c.Key.A), c.Key.B);
            ContactFingerprint = Fingerprint.Mix(Fingerprint.Mix(ContactFingerprint, c.PointA.ToN()), c.Normal.ToN());
            ContactFingerprint = Fingerprint.Mix(ContactFingerprint, c.RelativeVelocity.ToN());
        }

        // A pair the narrow phase skipped this step (sleeping island) still touches while Jitter keeps its arbiter;
        // when every touching pair was offered again (most steps), there is none.
        if (seenTouching < _touching.Count)
        {
            foreach (var key in _touching)
            {
                if (_touchingNext.Contains(key)) continue;
                if (HasArbiter(key)) _touchingNext.Add(key);
            }
        }

        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private bool HasArbiter(BodyPair key) => World.GetArbiter(key.A, key.B, out _) || World.GetArbiter(key.B, key.A, out _);

    // Jitter keys a pair's arbiter in the order its narrow phase offered the pair: that order is asked first.
    private bool HasArbiter(BodyPair key, bool swapped) => swapped
        ? World.GetArbiter(key.B, key.A, out _) || World.GetArbiter(key.A, key.B, out _)
        : HasArbiter(key);

    // The shapes near some trigger after a step, in id order, with their boxes: all of them (for triggers someone
    // hears) and those someone hears (for the other triggers: an entry nobody on either side hears is not worked out).
    private RigidBodyShape[] _candidates = new RigidBodyShape[256], _heardCandidates = new RigidBodyShape[256];
    private JBoundingBox[] _candidateBoxes = new JBoundingBox[256], _heardBoxes = new JBoundingBox[256];

    /// <summary>Bumped when a behaviour that takes trigger entries is added or a collider changes body.</summary>
    internal static int TriggerListenersVersion { get; private set; }

    internal static void TriggerListenersChanged() => TriggerListenersVersion++;

    // The live triggers of a step, in the order of the trigger list, with their owners and boxes.
    private RigidBodyShape[] _live = new RigidBodyShape[16];
    private IShapeOwner[] _liveOwners = new IShapeOwner[16];
    private JBoundingBox[] _liveBoxes = new JBoundingBox[16];

    private void CollectTriggers()
    {
        _inTriggerNext.Clear();
        // The shapes whose boxes meet the box around the live triggers are gathered once; then each trigger tests
        // those (the boxes a tree query would test, met in id order, without a query per trigger).
        bool anyHeard = false, any = false;
        JBoundingBox aroundHeard = default, around = default;
        int live = 0;
        if (_live.Length < _triggerShapes.Count)
        {
            int size = Math.Max(_triggerShapes.Count, _live.Length * 2);
            _live = new RigidBodyShape[size];
            _liveOwners = new IShapeOwner[size];
            _liveBoxes = new JBoundingBox[size];
        }
        for (int t = 0; t < _triggerShapes.Count; t++)
        {
            var trigger = _triggerShapes[t];
            var owner = _triggerOwners[t];
            if (trigger.RigidBody == null || !owner.CollidesNow) continue;
            var box = trigger.WorldBoundingBox;
            Grow(ref around, ref any, box);
            if (owner.Heard) Grow(ref aroundHeard, ref anyHeard, box);
            _live[live] = trigger;
            _liveOwners[live] = owner;
            _liveBoxes[live++] = box;
        }
        int count = 0, heardCount = 0;
        if (any)
        {
            for (int i = 0; i < _byIdCount; i++)
            {
                var shape = _byId[i];
                // Out of the tree (a shape its body dropped, forgotten at the next step): no query would meet it.
                if (((IDynamicTreeProxy)shape).NodePtr == DynamicTree.NullNode || shape.RigidBody == null) continue;
                var box = shape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, around)) continue;
                if (anyHeard && !JBoundingBox.Disjoint(box, aroundHeard))
                {
                    _candidates[count] = shape;
                    _candidateBoxes[count++] = box;
                }
                if (_byIdOwner[i].Heard)
                {
                    _heardCandidates[heardCount] = shape;
                    _heardBoxes[heardCount++] = box;
                }
            }
        }

        for (int t = 0; t < live; t++)
        {
            var trigger = _live[t];
            var triggerOwner = _liveOwners[t];
            var triggerBody = trigger.RigidBody;
            var triggerBox = _liveBoxes[t];
            bool heard = triggerOwner.Heard;
            var shapes = heard ? _candidates : _heardCandidates;
            var boxes = heard ? _candidateBoxes : _heardBoxes;
            int n = heard ? count : heardCount;

            for (int i = 0; i < n; i++)
            {
                if (JBoundingBox.Disjoint(boxes[i], triggerBox)) continue;
                var other = shapes[i];
                if (other == trigger) continue;
                var otherBody = other.RigidBody;
                if (otherBody == null || otherBody == triggerBody) continue;
                // A trigger needs a moving body on one side, like a solid contact.
                if (triggerBody.MotionType == MotionType.Static && otherBody.MotionType == MotionType.Static) continue;
                var otherOwner = OwnerOf(other);
                if (otherOwner == null || !otherOwner.CollidesNow) continue;
                if (!LayerMatrix.Collides(triggerOwner.Layer, otherOwner.Layer)) continue;
                if (BodiesIgnored(triggerBody, otherBody)) continue;

                var key = new BodyPair(trigger.ShapeId, other.ShapeId);
                if (_inTriggerNext.Contains(key)) continue; // two triggers meet once
                if (!NarrowPhase.Overlap(in trigger, in other, triggerBody.Orientation, otherBody.Orientation,
                        triggerBody.Position, otherBody.Position)) continue;

                _inTriggerNext.Add(key);
                if (_inTrigger.Contains(key)) continue;
                TriggersBegan.Add(new TriggerBegan(triggerOwner, otherOwner));
                ContactFingerprint = Fingerprint.Mix(Fingerprint.Mix(ContactFingerprint, key.A), key.B);
            }
        }
        Array.Clear(_candidates, 0, count);
        Array.Clear(_heardCandidates, 0, heardCount);
        Array.Clear(_live, 0, live);
        Array.Clear(_liveOwners, 0, live);
        (_inTrigger, _inTriggerNext) = (_inTriggerNext, _inTrigger);
    }

    private static void Grow(ref JBoundingBox around, ref bool any, in JBoundingBox box)
    {
        if (!any) { around = box; any = true; return; }
        around.Min = JVector.Min(around.Min, box.Min);
        around.Max = JVector.Max(around.Max, box.Max);
    }

    private bool BodiesIgnored(RigidBody a, RigidBody b)
    {
        if (_noCollisionPairs.Count == 0) return false;
        if (a.Tag is Rigidbody ra)
        {
            var partners = ra.NoCollisionWith;
            for (int i = 0; i < partners.Count; i++)
                if (partners[i] == b) return true;
            return false;
        }
        return _noCollisionPairs.ContainsKey(new BodyPair(a.RigidBodyId, b.RigidBodyId));
    }

    // Triggers are kept out of the broad phase's near pairs (the world tests them itself), so a coat of trigger balls
    // adds no pairs for every step to walk and filter. A shape is a trigger for its whole life: a collider that turns
    // solid or trigger builds a new shape.
    private bool TreePairs(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        Jitter2.World.DefaultDynamicTreeFilter(proxyA, proxyB) && !IsTriggerShape(proxyA) && !IsTriggerShape(proxyB);

    private bool IsTriggerShape(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape && OwnerOf(shape) is { IsTrigger: true };

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ownerA = OwnerOf(a);
        var ownerB = OwnerOf(b);
        if (ownerA == null || ownerB == null) return true;
        // Colliders (every owner in a game) are asked directly: the same answers without an interface call each.
        if (ownerA is Collider ca && ownerB is Collider cb)
        {
            if (ca.BuiltTrigger || cb.BuiltTrigger) return false;
            if (!ca.CollidesNow || !cb.CollidesNow) return false;
            if (!LayerMatrix.Collides(ca.GameObject.Layer, cb.GameObject.Layer)) return false;
            return !BodiesIgnored(a.RigidBody, b.RigidBody);
        }
        // Triggers are tested by the world itself and never reach the solver.
        if (ownerA.IsTrigger || ownerB.IsTrigger) return false;
        if (!ownerA.CollidesNow || !ownerB.CollidesNow) return false;
        if (!LayerMatrix.Collides(ownerA.Layer, ownerB.Layer)) return false;
        return !BodiesIgnored(a.RigidBody, b.RigidBody);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        var key = new BodyPair(shapeA.ShapeId, shapeB.ShapeId);
        if (!_seenIndex.TryAdd(key, _seenCount)) return true;

        bool swap = shapeA.ShapeId > shapeB.ShapeId;
        var record = new ContactRecord
        {
            Key = key,
            ShapeA = swap ? shapeB : shapeA,
            ShapeB = swap ? shapeA : shapeB,
            PointA = swap ? pointB : pointA,
            PointB = swap ? pointA : pointB,
            Normal = swap ? -normal : normal,
            OfferedSwapped = swap,
        };
        // Which offer of a pair comes first (and whether a passed-over swept touch is offered at all) differs
        // from run to run; the report is worked out from the step's start, so it is the same in every run.
        // Only a touch that begins is reported: a pair touching since the last step is not worked out again (a
        // second narrow phase for every resting contact was most of the engine's share of a step).
        record.WasTouching = _touching.Contains(key);
        if (!record.WasTouching)
        {
            StepStartContact(ref record);
            record.RelativeVelocity = PointVelocity(record.ShapeB.RigidBody, record.PointB) -
                                      PointVelocity(record.ShapeA.RigidBody, record.PointA);
        }

        if (_seenCount == _seen.Length) Array.Resize(ref _seen, _seen.Length * 2);
        _seen[_seenCount++] = record;
        return true;
    }

    private float _stepDt;

    /// <summary>The contact of a pair as the step began: the overlap if the shapes overlap, else the first touch of
    /// their sweep over the step, else their closest points. Poses do not change while contacts are found, but
    /// the swept test pushes velocities between its passes, so the sweep uses the motion of the step's start.</summary>
    private void StepStartContact(ref ContactRecord c)
    {
        var a = c.ShapeA;
        var b = c.ShapeB;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var qa = bodyA.Orientation;
        var qb = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        if (NarrowPhase.MprEpa(a, b, qa, qb, pa, pb, out var pointA, out var pointB, out var normal, out _))
        {
            (c.PointA, c.PointB, c.Normal) = (pointA, pointB, normal);
            return;
        }
        StartMotion(bodyA, out var va, out var wa);
        StartMotion(bodyB, out var vb, out var wb);
        float extentA = Extent(a), extentB = Extent(b);
        if (_stepDt > 0f &&
            NarrowPhase.Sweep(a, b, qa, qb, pa, pb, va, vb, wa, wb, extentA, extentB, _stepDt,
                out pointA, out pointB, out normal, out float toi) == NarrowPhase.SweepStatus.Hit && toi > 0f)
        {
            (c.PointA, c.PointB, c.Normal) = (pointA, pointB, normal);
            return;
        }
        if (NarrowPhase.Distance(a, b, qa, qb, pa, pb, out pointA, out pointB, out normal, out _))
            (c.PointA, c.PointB, c.Normal) = (pointA, pointB, normal);
    }

    // The radius that encloses a shape about its body's centre, as the swept test measures it.
    private static float Extent(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        shape.CalculateBoundingBox(body.Orientation, body.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - body.Position), JVector.Abs(box.Max - body.Position)).Length();
    }

    private static void StartMotion(RigidBody body, out JVector velocity, out JVector angular)
    {
        if (body.Tag is Rigidbody rb && rb.Body == body)
        {
            velocity = rb.StepStartVelocity;
            angular = rb.StepStartAngularVelocity;
        }
        else
        {
            velocity = body.Velocity;
            angular = body.AngularVelocity;
        }
    }

    private static JVector PointVelocity(RigidBody body, in JVector point)
    {
        StartMotion(body, out var velocity, out var angular);
        return velocity + JVector.Cross(angular, point - body.Position);
    }

    /// <summary>Frees the unmanaged memory of the Jitter2 world.</summary>
    public void Dispose() => World.Dispose();

    /// <summary>Puts query results in shape-id order, the same in every run (the tree's own order is not).</summary>
    internal static void SortByShapeId(List<IDynamicTreeProxy> hits)
    {
        // A cached delegate: sorting through a comparer object wraps it in a new delegate at every call.
        if (hits.Count > 1) hits.Sort(ProxyOrder);
    }

    private static readonly Comparison<IDynamicTreeProxy> ProxyOrder = (x, y) =>
        ((x as RigidBodyShape)?.ShapeId ?? 0UL).CompareTo((y as RigidBodyShape)?.ShapeId ?? 0UL);

    private static bool ReportedAfter(in BodyPair x, in BodyPair y) => x.A != y.A ? x.A > y.A : x.B > y.B;

    private struct ContactRecord
    {
        public BodyPair Key;
        public RigidBodyShape ShapeA, ShapeB;
        public JVector PointA, PointB, Normal, RelativeVelocity;
        /// <summary>The narrow phase offered the pair larger id first.</summary>
        public bool OfferedSwapped;
        /// <summary>The pair was touching after the previous step.</summary>
        public bool WasTouching;
    }

    private struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}

/// <summary>An unordered pair of ids (bodies or shapes), stored smaller first.</summary>
internal readonly struct BodyPair : IEquatable<BodyPair>
{
    public readonly ulong A, B;
    public BodyPair(ulong x, ulong y) { if (x <= y) { A = x; B = y; } else { A = y; B = x; } }
    public bool Equals(BodyPair other) => A == other.A && B == other.B;
    public override bool Equals(object? obj) => obj is BodyPair p && Equals(p);
    // Ids are small counters: one multiply spreads them (the sets' order does not follow hashes, only membership does).
    public override int GetHashCode()
    {
        ulong h = A * 0x9E3779B97F4A7C15UL ^ B;
        return (int)(h ^ (h >> 32));
    }
}
