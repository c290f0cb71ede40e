using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Room in Jitter's own bookkeeping that its public surface cannot reach: the contact set and connection list of
/// every body, the body set of every island (live or pooled), the step's sorting and CCD lists. Jitter grows these
/// when a step first needs more and never shrinks them, so a world given room up front steps without allocating.
/// Written against Jitter2 2.13.0's internals: a member that is not found fails loudly, at the first use.
/// All reflection of the engine on Jitter lives here. A trimmed program must keep Jitter2 whole (the game roots it:
/// TrimmerRootAssembly in src/App/App.csproj); the collections' EnsureCapacity methods are kept by the dependencies
/// on <see cref="Grow"/>.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Jitter2 is kept whole in a trimmed program.")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Jitter2 is kept whole in a trimmed program.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Jitter2 is kept whole; the collections' EnsureCapacity by the dependencies on Grow.")]
[UnconditionalSuppressMessage("Trimming", "IL2077", Justification = "Jitter2 is kept whole in a trimmed program.")]
internal static class JitterReserve
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo BodyContacts = Field(typeof(RigidBody), "InternalContacts");
    private static readonly FieldInfo BodyConnections = Field(typeof(RigidBody), "InternalConnections");
    private static readonly FieldInfo IslandBodies = Field(typeof(Island), "InternalBodies");
    private static readonly FieldInfo IslandPool = Field(typeof(World), "islandPool");
    private static readonly FieldInfo ArbiterPool = Field(typeof(World), "arbiterPool");
    // The arbiter table is split in shards by the pairs' hashes, which are seeded per process: any shard may get them all.
    private static readonly FieldInfo Arbiters = Field(typeof(World), "arbiters");
    private static readonly FieldInfo ArbiterShards = Field(Arbiters.FieldType, "dictionaries");

    // Lists of a step sized by what one step meets: bodies, contacts, constraints, islands, swept shapes and their hits.
    private static readonly string[] ByBodies = ["handleToIsland", "islandRanges", "ccdBodies", "ccdBodySet", "inactivateIslands"];
    private static readonly string[] ByContacts = ["sortedContacts", "ccdContacts", "ccdPairs", "dispatchArbiters", "retiredArbiters"];
    private static readonly string[] ByConstraints = ["sortedConstraints", "sortedSmallConstraints"];
    private static readonly string[] ByShapes = ["ccdShapes"];
    private static readonly FieldInfo[] WorldByBodies = Fields(typeof(World), ByBodies);
    private static readonly FieldInfo[] WorldByContacts = Fields(typeof(World), ByContacts);
    private static readonly FieldInfo[] WorldByConstraints = Fields(typeof(World), ByConstraints);
    private static readonly FieldInfo[] WorldByShapes = Fields(typeof(World), ByShapes);
    private static readonly FieldInfo BrokenArbiters = Field(typeof(World), "brokenArbiters");
    private static readonly FieldInfo MovedProxies = Field(typeof(DynamicTree), "movedProxies");
    // Nodes freed by proxies that leave or move wait here for reuse: a leaf and its parent per shape.
    private static readonly FieldInfo FreeNodes = Field(typeof(DynamicTree), "freeNodes");
    private static readonly FieldInfo CcdQueries = Field(typeof(World), "ccdQueries");
    private static readonly Type CcdQuery = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic)
        ?? throw Missing(typeof(World), "CcdQuery");
    private static readonly FieldInfo CcdHits = Field(CcdQuery, "Hits");
    // The island split's search queues, kept per thread.
    private static readonly PropertyInfo[] SplitSearch = IslandSearch();
    // The broad phase's set of near pairs, an open-addressed table that every step walks slot by slot.
    private static readonly FieldInfo PotentialPairs = Field(typeof(DynamicTree), "potentialPairs");
    private static readonly FieldInfo PairSlots = Field(PotentialPairs.FieldType, "Slots");
    private static readonly MethodInfo PairResize = PotentialPairs.FieldType.GetMethod("Resize", Instance)
        ?? throw Missing(PotentialPairs.FieldType, "Resize");
    private static readonly PropertyInfo QueryStack = typeof(DynamicTree).GetProperty("QueryStack", Static)
        ?? throw Missing(typeof(DynamicTree), "QueryStack");

    /// <summary>Slots of the near-pair table of a fresh world. Jitter starts it at 16,384 slots (and grows back to
    /// that from fewer) and walks every slot at every step; a fight holds 100 to 450 near pairs.</summary>
    internal const int PairSlotCount = 2048;

    /// <summary>Checks every member is there (a test calls it, so a Jitter update that moves one fails at once).</summary>
    internal static void Verify() => _ = SplitSearch.Length + PairSlots.Name.Length + PairResize.Name.Length + QueryStack.Name.Length;

    /// <summary>Gives the near-pair table of a world that has no shapes yet <paramref name="slots"/> empty slots (a
    /// power of two). Which slot a pair takes already differs from process to process (Jitter hashes pairs with the
    /// runtime's seed), so nothing the world computes follows the table's size; only the walk gets shorter.</summary>
    internal static void SizePairTable(World world, int slots = PairSlotCount)
    {
        if (slots < 2 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), slots, "The near-pair table needs a power of two slots.");
        if (world.DynamicTree.HashSetInfo.Count != 0)
            throw new InvalidOperationException("Only the empty near-pair table of a fresh world can be sized.");
        var table = PotentialPairs.GetValue(world.DynamicTree)!;
        var old = (Array)PairSlots.GetValue(table)!;
        PairSlots.SetValue(table, Array.CreateInstance(old.GetType().GetElementType()!, slots));
    }

    /// <summary>Grows the near-pair table to at least <paramref name="slots"/> slots (a power of two) now, so a fight
    /// whose pairs outgrow the first size (loose balls rolling together) does not grow it mid-fight. Where a pair sits
    /// in the table differs from process to process already; nothing the world computes follows it.</summary>
    internal static void GrowPairTable(World world, int slots)
    {
        if (slots < 2 || (slots & (slots - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(slots), slots, "The near-pair table needs a power of two slots.");
        var table = PotentialPairs.GetValue(world.DynamicTree)!;
        if (((Array)PairSlots.GetValue(table)!).Length >= slots) return;
        PairResize.Invoke(table, [slots]);
    }

    /// <summary>Room for <paramref name="bodies"/> bodies, <paramref name="shapes"/> shapes, <paramref name="contacts"/>
    /// contacts alive at once (each body's contacts up to the shapes that can touch it) and
    /// <paramref name="constraints"/> constraints.</summary>
    internal static void Reserve(World world, int bodies, int shapes, int contacts, int constraints)
    {
        foreach (var body in world.RigidBodies)
        {
            // A contact per pair of shapes: a body of many shapes (a coat of balloons) pressed against another of many
            // has more contacts than the world has shapes, but never more than the world's contacts.
            int touches = Math.Min(Math.Max(1, body.Shapes.Count) * shapes, contacts);
            Grow(BodyContacts.GetValue(body)!, touches);
            // One entry per contact or constraint with another moving body.
            Grow(BodyConnections.GetValue(body)!, touches + body.Constraints.Count);
            Grow(IslandBodies.GetValue(body.Island)!, bodies);
        }
        foreach (var island in (Stack<Island>)IslandPool.GetValue(world)!) Grow(IslandBodies.GetValue(island)!, bodies);
        // Every body may be an island of its own again after the splits: the pool holds one per body. Its stack gets
        // twice that room: a split can take a fresh island before a merge hands one back, and the pool then holds
        // more islands than bodies once all come home.
        var pool = (Stack<Island>)IslandPool.GetValue(world)!;
        pool.EnsureCapacity(2 * bodies);
        for (int i = world.Islands.Count + pool.Count; i < bodies; i++)
        {
            var island = new Island();
            Grow(IslandBodies.GetValue(island)!, bodies);
            pool.Push(island);
        }

        // The pool takes back the arbiters alive now as well as those it lent.
        Grow(ArbiterPool.GetValue(world)!, contacts + world.RawData.Contacts.Length);
        foreach (var shard in (Array)ArbiterShards.GetValue(Arbiters.GetValue(world))!) Grow(shard!, contacts);
        foreach (var f in WorldByBodies) Grow(f.GetValue(world)!, 2 * bodies);
        foreach (var f in WorldByContacts) Grow(f.GetValue(world)!, contacts);
        foreach (var f in WorldByConstraints) Grow(f.GetValue(world)!, constraints);
        foreach (var f in WorldByShapes) Grow(f.GetValue(world)!, shapes);
        Grow(BrokenArbiters.GetValue(world)!, contacts);
        Grow(MovedProxies.GetValue(world.DynamicTree)!, shapes);
        Grow(FreeNodes.GetValue(world.DynamicTree)!, 2 * shapes + 2);

        // A swept query per shape that may sweep (every dynamic shape joins the sweeps once hit), each with room for its hits.
        var queries = (System.Collections.IList)CcdQueries.GetValue(world)!;
        Grow(queries, shapes);
        while (queries.Count < shapes) queries.Add(Activator.CreateInstance(CcdQuery, world));
        foreach (var query in queries) Grow(CcdHits.GetValue(query)!, shapes);

        foreach (var search in SplitSearch) Grow(search.GetValue(null)!, 2 * bodies);
        // Tree queries walk with a stack kept per thread (256 deep to start); the tree's rotations can make it deeper.
        Grow(QueryStack.GetValue(null)!, 2 * shapes + 2);
    }

    /// <summary>Room for <paramref name="capacity"/> items in a collection of the runtime or in one of Jitter's bags.</summary>
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(List<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(Stack<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(Queue<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(HashSet<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(Dictionary<,>))]
    private static void Grow(object collection, int capacity)
    {
        var type = collection.GetType();
        // Looked up once per type: every fight's start grows a few hundred collections.
        if (!Ensure.TryGetValue(type, out var ensure))
            Ensure[type] = ensure = type.GetMethod("EnsureCapacity", Instance, [typeof(int)]) ?? throw Missing(type, "EnsureCapacity");
        // Both the runtime's collections and Jitter's bags leave a collection with room to spare as it is.
        _argument[0] = capacity;
        ensure.Invoke(collection, _argument);
    }

    private static readonly Dictionary<Type, MethodInfo> Ensure = new();
    private static readonly object[] _argument = new object[1];

    private static FieldInfo Field(Type type, string name) => type.GetField(name, Instance) ?? throw Missing(type, name);

    private static FieldInfo[] Fields(Type type, string[] names) => names.Select(n => Field(type, n)).ToArray();

    private static PropertyInfo[] IslandSearch()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw Missing(typeof(World), "IslandHelper");
        return new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" }
            .Select(n => helper.GetProperty(n, Static) ?? throw Missing(helper, n)).ToArray();
    }

    private static InvalidOperationException Missing(Type type, string name) =>
        new($"Jitter2 changed: {type.FullName}.{name} is gone; the physics world's reserve is written for Jitter2 2.13.0.");
}
