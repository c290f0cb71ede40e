using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

/// <summary>
/// Pooled objects keep their bodies parked while they rest, and a world can be given room for its busiest steps up
/// front. Neither may show in the simulation: a parked body touches and answers nothing, a used one moves as a fresh
/// one does, and a prewarmed world steps exactly as it would have.
/// </summary>
public class ParkedBodyAndPrewarmTests
{
    // A cut-off piece as the fight has them: a capsule on its own body, and a recorder of what it touches.
    private static readonly Prefab Piece = new("Piece", go =>
    {
        var col = go.AddComponent<CapsuleCollider>();
        col.radius = 0.05f;
        col.height = 0.3f;
        col.center = new Vector3(0f, -0.15f, 0f);
        go.AddComponent<Rigidbody>().mass = 1.8f;
        go.AddComponent<ContactRecorder>();
    });

    [Fact]
    public void Jitter_internals_the_reserve_needs_are_all_there()
    {
        // Pinned to Jitter2 2.13.0: a member gone after an update fails here, by name.
        JitterReserve.Verify();
    }

    [Fact]
    public void A_crowd_that_outgrows_the_small_near_pair_table_steps_as_with_jitters_own_table()
    {
        // Two layers of touching balls on a floor: some 1,400 near pairs, more than the fresh table's 2,048 slots take.
        (List<Vector3> Poses, int SlotsAtStart, int SlotsAtEnd) Run(int? slots)
        {
            using var f = new PhysicsFixture();
            if (slots is { } n) JitterReserve.SizePairTable(f.World.World, n);
            int atStart = f.World.World.DynamicTree.HashSetInfo.TotalSize;
            f.Floor();
            var balls = new List<GameObject>();
            for (int layer = 0; layer < 2; layer++)
                for (int x = 0; x < 10; x++)
                    for (int z = 0; z < 10; z++)
                        balls.Add(f.Ball(new Vector3(x * 0.5f - 2.25f, 0.25f + layer * 0.5f, z * 0.5f - 2.25f), radius: 0.25f));
            f.Run(60);
            return (balls.Select(b => b.Transform.Position).ToList(), atStart, f.World.World.DynamicTree.HashSetInfo.TotalSize);
        }

        var small = Run(null);
        var jitters = Run(16384);
        Assert.Equal(JitterReserve.PairSlotCount, small.SlotsAtStart);
        Assert.True(small.SlotsAtEnd > JitterReserve.PairSlotCount, $"the table stayed at {small.SlotsAtEnd} slots");
        Assert.All(small.Poses, p => Assert.True(p.Y > 0.2f, $"a ball sank into the floor: {p}"));
        Assert.Equal(jitters.Poses, small.Poses);
    }

    [Fact]
    public void A_parked_body_is_out_of_every_pair_query_contact_and_trigger()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Run(2);
        int bodies = f.World.BodyCount;
        ObjectPool.PrewarmAsleep(Piece, 2);
        var resting = f.World.World.RigidBodies.Where(b => b.Tag is Rigidbody { Parked: true }).ToList();
        Assert.Equal(2, resting.Count);
        Assert.Equal(bodies, f.World.BodyCount); // not stepped with the live bodies

        // Put live things right where the first parked body lies: a ball on it, a trigger round it.
        var spot = resting[0].Position.ToN();
        var ball = f.Ball(spot + new Vector3(0f, 0.05f, 0f), radius: 0.3f);
        var ballRec = ball.AddComponent<ContactRecorder>();
        var zone = new GameObject("Zone");
        zone.Transform.Position = spot;
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 2f, 2f);
        var zoneRec = zone.AddComponent<ContactRecorder>();
        f.Run(30);

        Assert.Empty(ballRec.collisions);
        Assert.Empty(zoneRec.collisions);
        Assert.DoesNotContain(zoneRec.triggers, c => c.GameObject.Name.StartsWith("Piece"));
        Assert.True(ball.Transform.Position.Y < spot.Y - 1f, "the ball falls through the parked piece");
        var near = new List<Collider>();
        f.World.OverlapSphere(spot, 1f, near);
        Assert.DoesNotContain(near, c => c.GameObject.Name.StartsWith("Piece"));
        var down = f.World.Raycast(spot + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out var hit, 3f);
        Assert.False(down && hit.collider.GameObject.Name.StartsWith("Piece"), "a ray hit the parked piece");
        Assert.All(resting, b => Assert.Empty(b.Contacts));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // cut pieces of full-size fighters are doubled after spawning
    public void A_piece_from_the_pool_falls_and_lands_as_a_fresh_one_and_joins_without_allocating(float spawnScale)
    {
        var fresh = DropPiece(pooled: false, spawnScale);
        var used = DropPiece(pooled: true, spawnScale);
        Assert.Equal(0, used.JitterBytes);
        Assert.Equal(fresh.Touched, used.Touched);
        Assert.Contains("Floor", used.Touched);
        Assert.Equal(fresh.Path, used.Path); // bit for bit
        Assert.InRange(used.Path[^1].Y, 0f, 0.2f * spawnScale); // lying on the floor
    }

    /// <summary>A piece spawned from the pool (or made fresh) with a toss, scaled as a cut scales it, over three seconds:
    /// its path, what Jitter allocated from its spawn on, and what it touched.</summary>
    private static (List<Vector3> Path, long JitterBytes, List<string> Touched) DropPiece(bool pooled, float spawnScale)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The floor's body first in both runs: the pair's order (by ids) is then the same, and so is the solve.
        f.Run(1);
        if (pooled) ObjectPool.PrewarmAsleep(Piece, 1, spawnScale);
        f.Run(2);
        f.World.Prewarm();

        long jitter = f.World.JitterAllocatedBytes;
        var at = new Vector3(0.5f, 2f, 0f);
        var turn = Quaternion.CreateFromYawPitchRoll(0f, 0f, 0.4f);
        var piece = pooled ? ObjectPool.Spawn(Piece, at, turn) : Piece.Instantiate(at, turn);
        piece.Transform.LocalScale *= spawnScale;
        var shape = piece.GetComponent<CapsuleCollider>()!.Shape;
        piece.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 200f, 30f));
        var path = new List<Vector3>();
        for (int i = 0; i < 180; i++)
        {
            f.Run(1);
            path.Add(piece.Transform.Position);
        }
        // Built at rest for the size it was given: the shape it brought is the one it fell with.
        if (pooled) Assert.Same(shape, piece.GetComponent<CapsuleCollider>()!.Shape);
        var touched = piece.GetComponent<ContactRecorder>()!.collisions.Select(c => c.Other.GameObject.Name).ToList();
        return (path, f.World.JitterAllocatedBytes - jitter, touched);
    }

    [Fact]
    public void A_piece_prewarmed_awake_rests_parked_with_its_shape_and_joins_without_allocating()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Run(1);
        ObjectPool.Prewarm(Piece, 1); // built, woken and put back before any step
        Assert.Equal(1, f.World.ParkedCount);
        // One step only: parked as it joined, it must not still count as awake when it comes back.
        f.Run(1);
        f.World.Prewarm();
        long jitter = f.World.JitterAllocatedBytes;
        var piece = ObjectPool.Spawn(Piece, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        Assert.NotNull(piece.GetComponent<CapsuleCollider>()!.Shape);
        f.Run(90);
        Assert.Equal(0, f.World.JitterAllocatedBytes - jitter);
        Assert.Contains(piece.GetComponent<ContactRecorder>()!.collisions, c => c.Other.GameObject.Name == "Floor");
    }

    [Fact]
    public void A_released_piece_parks_again_and_resting_pieces_leave_the_world_with_their_scene()
    {
        using var f = new PhysicsFixture();
        SceneManager.Register(1, "Arena", _ => { });
        f.Floor();
        f.Run(2);
        int jitterBodies = f.World.World.RigidBodies.Count, shapes = f.World.ShapeCount;
        ObjectPool.PrewarmAsleep(Piece, 2);
        var used = ObjectPool.Spawn(Piece, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        f.Run(60);
        var rb = used.GetComponent<Rigidbody>()!;
        Assert.False(rb.Parked);
        var body = rb.Body;

        ObjectPool.Release(used);
        Assert.True(rb.Parked);
        Assert.Same(body, rb.Body);
        Assert.Equal(2, f.World.ParkedCount);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(used.Transform.Position, rb.position); // reads as where the object rests, not where it is parked
        f.Run(10);
        Assert.Empty(body!.Contacts);

        // Used again, it falls and lands as the first time, on the same body.
        var hits = used.GetComponent<ContactRecorder>()!.collisions;
        int landings = hits.Count(c => c.Other.GameObject.Name == "Floor");
        Assert.Same(used, ObjectPool.Spawn(Piece, new Vector3(1f, 1f, 0f), Quaternion.Identity));
        f.Run(60);
        Assert.Same(body, rb.Body);
        Assert.InRange(used.Transform.Position.Y, 0f, 0.31f); // on the floor, lying or on its end
        Assert.Equal(landings + 1, hits.Count(c => c.Other.GameObject.Name == "Floor"));
        ObjectPool.Release(used);

        // One that woke before and one that never did: both go for good, shapes and all.
        SceneManager.LoadScene(1);
        f.Run(2);
        Assert.Equal(0, f.World.ParkedCount);
        Assert.Equal(jitterBodies - 1, f.World.World.RigidBodies.Count); // the floor went with the scene too
        Assert.Equal(shapes - 1, f.World.ShapeCount);
        Assert.False(body.IsValid);
    }

    [Fact]
    public void A_prewarmed_world_is_left_as_it_was_and_steps_exactly_as_it_would_have_without_allocating()
    {
        var (plain, _) = RunPile(prewarm: false);
        var (warm, jitterBytes) = RunPile(prewarm: true);
        Assert.Equal(plain, warm);
        Assert.Equal(0, jitterBytes);
    }

    /// <summary>A pile that settles and sleeps, a joined pair, then a ball let go onto the pile (new contacts, islands
    /// merged, bodies woken), then a box of the pile and one of the pair removed. Returns every pose at the end and
    /// what Jitter allocated from the ball's release on.</summary>
    private static (List<(Vector3, Quaternion)> Poses, long JitterBytes) RunPile(bool prewarm)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 3; i++) boxes.Add(f.Box(new Vector3(0.1f * i, 0.5f + 1.05f * i, 0f), Vector3.One, name: "Box" + i));
        var a = f.Box(new Vector3(3f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "A");
        var b = f.Box(new Vector3(3.6f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), name: "B");
        b.AddComponent<FixedJoint>().connectedBody = a.GetComponent<Rigidbody>();
        var ball = f.Ball(new Vector3(0.2f, 6f, 0f), radius: 0.4f, mass: 3f);
        var ballBody = ball.GetComponent<Rigidbody>()!;
        ballBody.isKinematic = true;
        f.Run(240);
        Assert.True(boxes[0].GetComponent<Rigidbody>()!.IsSleeping(), "the pile sleeps before the ball falls");

        var world = f.World.World;
        var before = Snapshot(world);
        if (prewarm) f.World.Prewarm();
        Assert.Equal(before, Snapshot(world));

        long jitter = f.World.JitterAllocatedBytes;
        ballBody.isKinematic = false;
        f.Run(240);
        // A body leaving frees its tree nodes and island into Jitter's pools, and splits what it held together.
        GameObject.Destroy(boxes[1]);
        GameObject.Destroy(b);
        f.Run(120);
        var poses = Runtime.Current.Objects.Where(o => o.GetComponent<Rigidbody>() != null)
            .Select(o => (o.Transform.Position, o.Transform.Rotation)).ToList();
        return (poses, f.World.JitterAllocatedBytes - jitter);
    }

    /// <summary>What the simulation holds: contacts, and per body whether it is awake, what it touches and who shares its island.</summary>
    private static string Snapshot(Jitter2.World world)
    {
        var lines = new List<string> { $"contacts {world.RawData.Contacts.Length} ({world.RawData.ActiveContacts.Length} awake), islands {world.Islands.Count}" };
        foreach (var body in world.RigidBodies.OrderBy(x => x.RigidBodyId))
        {
            var island = string.Join(",", body.Island.Bodies.Select(x => x.RigidBodyId).Order());
            lines.Add($"{body.RigidBodyId}: {(body.IsActive ? "awake" : "asleep")}, {body.Contacts.Count} contacts, island [{island}]");
        }
        return string.Join("\n", lines);
    }
}
