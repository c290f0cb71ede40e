/*
 * Checks the engine's rigid bodies, colliders, contact callbacks, layers and spatial queries by
 * playing small scenes and comparing the outcome with hand-worked numbers. The usual path is to
 * build objects through the fixture, advance it with Run by a count of steps, then read
 * transforms, velocities or the lists a ContactRecorder has gathered. A step is 1/60 s, so Run(60)
 * is one second, and the limits leave room for solver softness. Gravity, the layer matrix and the
 * layer names are reached through static members, so they are shared state and not part of an
 * object a test builds.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

public class BodyAndContactTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so each case, theory rows included,
    /// gets a fresh fixture here and Dispose tears it down afterwards.
    /// </summary>
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Kinematic_body_holds_its_pose_then_falls_when_released_and_stops_when_frozen_again()
    {
        _f.Floor();
        var box = _f.Box(new Vector3(0, 3, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        // The box has a body already, so kinematic is switched on for a live dynamic body, and the
        // pose set next must survive a full second with no fall and no velocity building up.
        rb.isKinematic = true;
        var held = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        box.Transform.Rotation = held;

        _f.Run(60);
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        // A quaternion and its negation are the same rotation, so the dot product is taken by
        // absolute value; 1 would be an exact match.
        Assert.True(MathF.Abs(Quaternion.Dot(held, box.Transform.Rotation)) > 0.9999f);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.isKinematic = false;
        // Twenty steps are a third of a second: with gravity near 9.81 the box drops about 0.5
        // from 3 and reaches about -3.3 m/s, well past both limits below.
        _f.Run(20);
        float fallingY = box.Transform.Position.Y;
        Assert.True(fallingY < 2.8f, $"released body should fall, y = {fallingY}");
        Assert.True(rb.velocity.Y < -1f);

        rb.isKinematic = true; // freezes at once, velocity gone
        // Read before any further step, so the setter itself has to clear the velocity; waiting
        // for the next Run would fail here.
        Assert.Equal(Vector3.Zero, rb.velocity);
        var frozenAt = box.Transform.Position;
        _f.Run(30);
        Assert.True(Vector3.Distance(frozenAt, box.Transform.Position) < 1e-3f);

        // Released a second time, the box must wake up and fall again. Its half height is 0.5,
        // which is where its centre ends above a floor whose top is at y = 0.
        rb.isKinematic = false;
        _f.Run(240);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.56f); // resting on the floor
    }

    [Fact]
    public void Contact_begins_once_per_touch_with_the_point_on_both_surfaces()
    {
        var floor = _f.Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var ball = _f.Ball(new Vector3(0.3f, 2f, -0.2f), radius: 0.5f);
        var ballRec = ball.AddComponent<ContactRecorder>();

        _f.Run(150); // falls, bounces a little, settles
        // Exactly one entry after 2.5 seconds: neither the steps spent resting nor the small
        // bounces may add reports for the same touch.
        Assert.Single(ballRec.collisions);
        Assert.Single(floorRec.collisions);

        var hit = ballRec.collisions[0];
        // Other names the collider on the far side, so the two recorders must point at each
        // other's colliders.
        Assert.Same(floor.GetComponent<BoxCollider>(), hit.Other);
        Assert.Same(ball.GetComponent<SphereCollider>(), floorRec.collisions[0].Other);
        // The point lies on the floor's top face and on the ball's surface (which touches it at its bottom).
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);
        // The ball falls straight down at x = 0.3, so the contact lies below its centre, give or
        // take 0.05.
        Assert.InRange(hit.Point.X, 0.25f, 0.35f);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.95f, $"ball's normal points away from the floor: {hit.Normal}");
        // The normal is given from the listener's side: up for the ball, and the same contact
        // flipped to point down for the floor.
        Assert.True(Vector3.Dot(floorRec.collisions[0].Normal, -Vector3.UnitY) > 0.95f);
        // Relative velocity is the other side's minus the listener's own. The floor stands still
        // and the ball moves down, so the ball sees a positive Y; a 1.5 drop gives roughly 5.4
        // m/s.
        Assert.True(hit.RelativeVelocity.Y > 3f, $"floor approaches the ball from below: {hit.RelativeVelocity}");

        // Lift it off: a new touch reports again.
        ball.Transform.Position = new Vector3(0.3f, 2f, -0.2f);
        // Without this the ball would keep whatever speed it had left; zeroing it makes the second
        // drop a repeat of the first.
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        _f.Run(150);
        // The recorders are not cleared between drops, so two means one report from each.
        Assert.Equal(2, ballRec.collisions.Count);
        Assert.Equal(2, floorRec.collisions.Count);
    }

    [Fact]
    public void Trigger_reports_entry_on_both_sides_and_lets_the_body_pass_through()
    {
        var zone = new GameObject("Zone");
        // The zone is 1 high and centred at 2, so it spans y = 1.5 to 2.5. It has no Rigidbody,
        // and the ball starts clear above it.
        zone.Transform.Position = new Vector3(0, 2, 0);
        var zoneCol = zone.AddComponent<BoxCollider>();
        zoneCol.size = new Vector3(4, 1, 4);
        zoneCol.isTrigger = true;
        var zoneRec = zone.AddComponent<ContactRecorder>();

        var ball = _f.Ball(new Vector3(0, 4, 0), radius: 0.25f);
        var ballRec = ball.AddComponent<ContactRecorder>();

        // There is no floor in this scene. In 1.5 seconds a free fall covers about 11, so a ball
        // still above y = 1 would mean that the trigger held it up.
        _f.Run(90);
        Assert.True(ball.Transform.Position.Y < 1f, $"ball falls through the trigger, y = {ball.Transform.Position.Y}");
        Assert.Single(zoneRec.triggers);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneRec.triggers[0]);
        Assert.Single(ballRec.triggers);
        Assert.Same(zoneCol, ballRec.triggers[0]);
        // A trigger entry must not be reported as a collision as well; the two lists stay separate
        // on both sides.
        Assert.Empty(zoneRec.collisions);
        Assert.Empty(ballRec.collisions);
    }

    [Fact]
    public void A_coat_of_triggers_adds_no_near_pairs_and_its_entries_are_still_heard()
    {
        _f.Floor();
        // Bottom at y = 0 and top at y = 1: the box just touches the floor, which gives the one
        // near pair expected below.
        var body = _f.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        body.GetComponent<Rigidbody>()!.isKinematic = true;
        var coat = new List<Collider>();
        for (int i = 0; i < 8; i++)
        {
            // Half of the coat sinks into the floor's box, half sits on top of the body.
            var ball = new GameObject("CoatBall");
            ball.Transform.SetParent(body.Transform, false);
            // The column i % 4 gives x = -0.45, -0.15, 0.15 and 0.45. The first four balls sit at
            // world y = 0 and the last four at y = 1, each reaching 0.2 around its centre.
            ball.Transform.LocalPosition = new Vector3((i % 4 - 1.5f) * 0.3f, i < 4 ? -0.5f : 0.5f, 0);
            var c = ball.AddComponent<SphereCollider>();
            c.radius = 0.2f;
            c.isTrigger = true;
            coat.Add(c);
        }
        // Its x of 0.15 lines it up with coat ball 6 (column 2, upper row), so it enters that
        // trigger before it lands on the box underneath.
        var faller = _f.Ball(new Vector3(0.15f, 5f, 0), radius: 0.1f, name: "Faller");
        var rec = faller.AddComponent<ContactRecorder>();
        // Two steps put the shapes into the broad phase while the faller is still near y = 5, too
        // high to pair with anything.
        _f.Run(2);
        // The box on the floor is the only near pair: no coat ball pairs with the floor or with its own body's box.
        Assert.Equal(1, _f.World.World.DynamicTree.HashSetInfo.Count);

        _f.Run(90);
        // Which coat ball is entered first does not matter, so one match is enough. The collision
        // check after it shows that the body's solid box still works beneath its triggers.
        Assert.Contains(rec.triggers, coat.Contains);
        Assert.Contains(rec.collisions, c => c.Other == body.GetComponent<BoxCollider>());
    }

    [Theory]
    [InlineData("zone")] // on the trigger's own object
    [InlineData("ball")] // on the object that enters it
    [InlineData("carrier")] // on the body the trigger rides as a child collider
    public void A_trigger_entry_reaches_a_listener_added_after_the_scene_was_built(string where)
    {
        // Entries nobody hears are not worked out; a listener that comes later must still hear the next one.
        var carrier = new GameObject("Carrier");
        carrier.Transform.Position = new Vector3(0, 2, 0);
        // Kinematic, so the carrier and the zone it carries stay at y = 2 instead of falling along
        // with the ball.
        carrier.AddComponent<Rigidbody>().isKinematic = true;
        var zone = new GameObject("Zone");
        zone.Transform.SetParent(carrier.Transform, false);
        var zoneCol = zone.AddComponent<BoxCollider>();
        zoneCol.size = new Vector3(4, 1, 4);
        zoneCol.isTrigger = true;
        var ball = _f.Ball(new Vector3(0, 4, 0), radius: 0.25f);
        // The world has to build its shapes with no listener present; adding the recorder before
        // this step would leave the late case untested.
        _f.Run(2);
        Assert.True(ball.Transform.Position.Y > 3.5f, "the ball has not reached the zone yet");

        var rec = (where switch { "zone" => zone, "ball" => ball, _ => carrier }).AddComponent<ContactRecorder>();
        _f.Run(90);
        Assert.True(ball.Transform.Position.Y < 1f, $"ball falls through the trigger, y = {ball.Transform.Position.Y}");
        // A listener hears about the other side: on the ball that is the zone, while on the zone
        // or its carrier it is the ball.
        Collider expected = where == "ball" ? zoneCol : ball.GetComponent<SphereCollider>()!;
        // Comparing whole lists demands exactly one entry, so a listener on the carrier must not
        // hear the same entry twice.
        Assert.Equal(new[] { expected }, rec.triggers.ToArray());
    }

    [Fact]
    public void A_collider_that_stops_being_a_trigger_becomes_solid()
    {
        _f.Floor();
        var ball = _f.Ball(new Vector3(0, 1, 0), radius: 0.25f);
        var col = ball.GetComponent<SphereCollider>()!;
        col.isTrigger = true;
        // Half a second of free fall is about 1.2, which takes the ball's centre from 1 to roughly
        // -0.2, past the floor's top.
        _f.Run(30);
        Assert.True(ball.Transform.Position.Y < 0f, "a trigger ball falls through the floor");

        // Position, velocity and the trigger flag all change before the next step, so the ball
        // turns solid above the floor and not while sunk below its top.
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        col.isTrigger = false;
        _f.Run(120);
        // Resting height equals the radius of 0.25, which shows that the same collider now takes
        // part in solid contacts.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void A_trigger_that_falls_off_its_body_as_a_solid_leaves_no_trigger_behind()
    {
        // Balls on a fighter are triggers on its body; a loosened one leaves it, turns solid and gets a body of its own.
        var torso = _f.Box(new Vector3(0, 2, 0), new Vector3(0.4f, 0.6f, 0.2f));
        torso.GetComponent<Rigidbody>()!.isKinematic = true;
        var balls = new List<SphereCollider>();
        for (int i = 0; i < 3; i++)
        {
            var ball = new GameObject("Ball");
            ball.Transform.SetParent(torso.Transform, false);
            // The balls sit at local y = -0.2, 0 and 0.2, just outside the torso's side face at x
            // = 0.2, so no two of them overlap.
            ball.Transform.LocalPosition = new Vector3(0.25f, -0.2f + 0.2f * i, 0f);
            var c = ball.AddComponent<SphereCollider>();
            c.radius = 0.05f;
            c.isTrigger = true;
            balls.Add(c);
        }
        _f.Run(2);
        Assert.Equal(3, _f.World.TriggerShapeCount);

        // The balls leave one at a time with steps between, so the world must drop the right
        // trigger shape while the others are still riding on the torso.
        foreach (var c in balls)
        {
            c.Transform.SetParent(null, true);
            c.isTrigger = false;
            c.GameObject.AddComponent<Rigidbody>();
            _f.Run(2);
        }
        Assert.Equal(0, _f.World.TriggerShapeCount);
        // Each ball must now answer to the body on its own object; a link left to the torso would
        // fail here.
        Assert.All(balls, c => Assert.True(c.attachedRigidbody?.GameObject == c.GameObject));
    }

    [Fact]
    public void A_trigger_switched_off_leaves_its_body_alone_and_the_others_keep_their_shapes()
    {
        // A struck ball of a coat goes out: only its own shape may leave, or a strike builds the whole coat again.
        var torso = _f.Box(new Vector3(0, 2, 0), new Vector3(0.4f, 0.6f, 0.2f));
        var rb = torso.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        var solid = torso.GetComponent<Collider>()!;
        var balls = new List<SphereCollider>();
        for (int i = 0; i < 3; i++)
        {
            var ball = new GameObject("Ball");
            ball.Transform.SetParent(torso.Transform, false);
            ball.Transform.LocalPosition = new Vector3(0.25f, -0.2f + 0.2f * i, 0f);
            var c = ball.AddComponent<SphereCollider>();
            c.radius = 0.05f;
            c.isTrigger = true;
            balls.Add(c);
        }
        _f.Run(2);
        // Taken after the steps above, once the shapes exist. The later comparison goes element by
        // element, so a shape that was rebuilt in between would show up as a different object.
        var kept = new[] { solid.Shape, balls[1].Shape, balls[2].Shape };
        // Noted while the ball is still active, so the query further down looks at the very spot
        // it occupied.
        var at = balls[0].Transform.Position;

        balls[0].GameObject.SetActive(false);
        _f.Run(2);

        Assert.Equal(2, _f.World.TriggerShapeCount);
        Assert.Equal(kept, new[] { solid.Shape, balls[1].Shape, balls[2].Shape });
        Assert.Null(balls[0].Shape);
        var near = new List<Collider>();
        // The name is written in full because a bare Physics here would mean this test's own
        // namespace. The query radius of 0.02 is smaller than the 0.05 gap to the torso and far
        // from the next ball.
        global::Engine.Physics.Physics.OverlapSphereNonAlloc(at, 0.02f, near);
        Assert.DoesNotContain(balls[0], near);
        // The triggers hang off to one side at x = 0.25, so if they counted as mass the centre
        // would be pulled away from the torso's middle.
        Assert.Equal(new Vector3(0, 2, 0), rb.worldCenterOfMass);
    }

    /// <summary>
    /// Each row gives the ball's layer, the floor's layer, the ignore flag to set and whether the
    /// ball should come to rest. The flag is set either way, so a row does not rely on the pair's
    /// default.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.Debris, Layers.Default, true, false)]
    [InlineData(GameLayers.Debris, Layers.Default, false, true)]
    [InlineData(GameLayers.Player1Body, GameLayers.Player1Body, true, false)]
    [InlineData(GameLayers.Player2Body, GameLayers.Weapon, true, false)]
    [InlineData(GameLayers.Player2Body, GameLayers.Weapon, false, true)]
    public void Layer_matrix_decides_whether_two_layers_collide(int ballLayer, int floorLayer, bool ignore, bool rests)
    {
        // Set before the objects exist, so the rule already holds at their first step.
        global::Engine.Physics.Physics.IgnoreLayerCollision(ballLayer, floorLayer, ignore);
        Assert.Equal(ignore, global::Engine.Physics.Physics.GetIgnoreLayerCollision(floorLayer, ballLayer)); // symmetric
        _f.Floor(floorLayer);
        var ball = _f.Ball(new Vector3(0, 1, 0), layer: ballLayer);
        var rec = ball.AddComponent<ContactRecorder>();
        _f.Run(90);
        // A ball that passes through is about 10 below the floor after 1.5 seconds, so 0.4 parts
        // the two outcomes clearly. An ignored pair must also report no collision.
        Assert.Equal(rests, ball.Transform.Position.Y > 0.4f);
        Assert.Equal(rests ? 1 : 0, rec.collisions.Count);
    }

    [Fact]
    public void Layers_have_their_names_both_ways()
    {
        // The game names its layers as its assembly loads; consts alone would not load it.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(GameLayers).Module.ModuleHandle);
        foreach (var (n, name) in new[]
                 {
                     (0, "Default"), (2, "Ignore Raycast"), (5, "UI"), (GameLayers.Debris, "Debris"), (GameLayers.Weapon, "Weapon"),
                     (GameLayers.Player1Body, "Player1Body"), (GameLayers.Player2Body, "Player2Body"),
                     (GameLayers.ToggleableUI, "ToggleableUI"), (GameLayers.StageBounds, "StageBounds"),
                 })
        {
            Assert.Equal(name, Layers.LayerToName(n));
            Assert.Equal(n, Layers.NameToLayer(name));
        }
        Assert.Equal("", Layers.LayerToName(1));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // Bits 0 and 8 make 257. A name that is not known adds no bit and does not throw.
        Assert.Equal((1 << 0) | (1 << 8), Layers.GetMask("Default", "Debris", "NoSuchLayer"));
        // Layers are bits of a 32-bit mask, so 31 is the last valid number and 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => global::Engine.Physics.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Naming_a_layer_twice_the_same_way_is_harmless_and_any_clash_throws()
    {
        // The game's own names must be registered first, or the clashes below would have nothing
        // to clash with.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(GameLayers).Module.ModuleHandle);
        Layers.Name(GameLayers.Weapon, "Weapon");
        Assert.Throws<InvalidOperationException>(() => Layers.Name(GameLayers.Weapon, "Blade"));
        // A clash counts in both directions: the line above gives a named layer a second name,
        // this one gives a taken name to a second layer.
        Assert.Throws<InvalidOperationException>(() => Layers.Name(30, "Weapon"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Name(32, "Beyond"));
        Assert.Throws<ArgumentException>(() => Layers.Name(31, ""));
        Assert.Equal("Weapon", Layers.LayerToName(GameLayers.Weapon));
        // The refused call must leave no trace, so layer 30 is still without a name.
        Assert.Equal("", Layers.LayerToName(30));
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_of_the_masked_layers_only_triggers_included()
    {
        // The parts have no Rigidbody and no step is run before the queries, so a collider must be
        // findable as soon as it has been set up.
        GameObject Part(string name, Vector3 at, int layer, bool trigger)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = at;
            var c = go.AddComponent<SphereCollider>();
            c.radius = 0.1f;
            c.isTrigger = trigger;
            return go;
        }
        var near10 = Part("near10", new Vector3(0.5f, 0, 0), 10, trigger: true);
        var near10b = Part("near10b", new Vector3(0, 0.6f, 0), 10, trigger: false);
        Part("far10", new Vector3(2f, 0, 0), 10, trigger: true);
        Part("near11", new Vector3(-0.5f, 0, 0), 11, trigger: true);
        Part("near0", new Vector3(0, 0, 0.5f), 0, trigger: false);

        // Sorted by name because the order of the hits is not part of what is being checked.
        var found = global::Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 0.75f, 1 << 10).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "near10", "near10b" }, found);

        // Two on layer 10 and one on layer 11; near0 is just as close, but its layer is not in the
        // mask.
        var both = global::Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 0.75f, (1 << 10) | (1 << 11)).Length;
        Assert.Equal(3, both);
        // The sphere's edge counts: 0.75 reaches a ball of radius 0.1 at 0.84, not one at 0.86.
        var edge = Part("edge", new Vector3(0, 0, -0.84f), 12, false);
        Part("beyond", new Vector3(0, -0.86f, 0), 12, false);
        Assert.Equal(new[] { "edge" }, global::Engine.Physics.Physics.OverlapSphere(Vector3.Zero, 0.75f, 1 << 12).Select(c => c.Name).ToArray());
        Assert.NotNull(edge);
        Assert.NotNull(near10);
        Assert.NotNull(near10b);
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_on_the_mask()
    {
        _f.Floor();
        var wall = new GameObject("Wall") { Layer = 9 };
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);

        Assert.True(global::Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("Wall", hit.collider.Name);
        // The wall is centred at z = 3 and 0.5 deep, so its near face is at 2.75, and the normal
        // there points back at the ray's start.
        Assert.Equal(2.75f, hit.distance, 2);
        Assert.True(Vector3.Dot(hit.normal, -Vector3.UnitZ) > 0.99f);

        // The same ray fails in two ways: the mask leaves out the wall's layer 9, and then a reach
        // of 2 stops short of 2.75.
        Assert.False(global::Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 10f, 1 << 0));
        Assert.False(global::Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 2f));
        Assert.True(global::Engine.Physics.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var down, 5f));
        Assert.Equal("Floor", down.collider.Name);
        Assert.Equal(1f, down.distance, 2);
    }

    [Fact]
    public void Destroying_objects_inside_on_collision_enter_is_safe()
    {
        var floor = _f.Floor();
        var floorRec = floor.AddComponent<ContactRecorder>();
        var a = _f.Ball(new Vector3(-1, 0.6f, 0), name: "A");
        var b = _f.Ball(new Vector3(1, 0.6f, 0), name: "B");
        var recA = a.AddComponent<ContactRecorder>();
        var recB = b.AddComponent<ContactRecorder>();
        // Both touch the floor in the same step; whichever hears it first destroys both.
        recA.onCollision = recB.onCollision = _ => { GameObject.Destroy(b); GameObject.Destroy(a); };
        var errors = new List<string>();
        // Error lines are gathered while the steps run, so trouble that is logged and not thrown
        // still fails the test.
        Log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };

        _f.Run(60);
        Assert.Empty(errors);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        // The second ball's pair was skipped: it was already on its way out.
        Assert.Equal(1, recA.collisions.Count + recB.collisions.Count);
        // Whether the floor hears the one surviving touch depends on who is told first, so both
        // zero and one are accepted.
        Assert.True(floorRec.collisions.Count <= 1);
        // The floor does not add to this count, so zero means that both balls' bodies have left
        // the world.
        Assert.Equal(0, _f.World.BodyCount);
        _f.Run(10); // the world keeps stepping without the destroyed bodies
    }

    [Fact]
    public void Colliders_on_child_objects_belong_to_the_body_and_callbacks_reach_both_objects()
    {
        _f.Floor();
        var root = new GameObject("Body");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;
        var bodyRec = root.AddComponent<ContactRecorder>();
        var foot = new GameObject("Foot");
        foot.Transform.SetParent(root.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The foot has no Rigidbody of its own, so its collider goes to the nearest one above it,
        // on the root.
        foot.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
        var footRec = foot.AddComponent<ContactRecorder>();

        _f.Run(120);
        var footCol = foot.GetComponent<BoxCollider>()!;
        Assert.Same(rb, footCol.attachedRigidbody);
        // The foot is 0.2 high and hangs 1 below the root: its centre rests at 0.1, which puts the
        // root at 1.1.
        Assert.InRange(root.Transform.Position.Y, 1.05f, 1.15f); // standing on its foot
        Assert.Single(footRec.collisions);
        Assert.Single(bodyRec.collisions);
        Assert.InRange(rb.worldCenterOfMass.Y, 0.05f, 0.15f); // all the mass sits in the foot
    }

    [Fact]
    public void Forces_apply_once_and_explosions_fall_off_with_distance()
    {
        // With no gravity and nothing to touch, velocities change through the forces alone and can
        // be compared exactly.
        global::Engine.Physics.Physics.gravity = Vector3.Zero;
        var a = _f.Ball(new Vector3(0, 0, 0), mass: 2f).GetComponent<Rigidbody>()!;
        a.AddForce(new Vector3(120, 0, 0)); // 120 N on 2 kg for one 1/60 s step: 1 m/s
        // Three steps, yet the speed stays at that of one: a plain force is used up by the first
        // step and not applied again.
        _f.Run(3);
        Assert.Equal(1f, a.velocity.X, 3);
        a.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(2f, a.velocity.Z, 4); // at once
        // A velocity change leaves mass out: 3 stays 3 on this 2 kg body, while the impulse of 4
        // above was halved to 2.
        a.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, a.velocity.Y, 4);

        // Places a new ball at the given distance from the blast centre and returns its speed at
        // once, with no step in between.
        float Push(float distance)
        {
            var rb = _f.Ball(new Vector3(10 + distance, 5, 0), radius: 0.05f).GetComponent<Rigidbody>()!;
            rb.AddExplosionForce(60f, new Vector3(10, 5, 0), 1f, 0f, ForceMode.Impulse);
            return rb.velocity.Length();
        }
        // The push falls off in a straight line to zero at the radius of 1: 60 * (1 - 0.25) = 45
        // at a quarter of the way, 15 at three quarters, and nothing beyond.
        Assert.Equal(60f * 0.75f, Push(0.25f), 2);
        Assert.Equal(60f * 0.25f, Push(0.75f), 2);
        Assert.Equal(0f, Push(1.5f));
    }

    [Fact]
    public void Mesh_collider_is_the_convex_hull_of_the_mesh_and_follows_mesh_changes()
    {
        _f.Floor();
        var mesh = new global::Engine.Rendering.Mesh("cube");
        var corners = new List<Vector3>();
        foreach (var x in new[] { -1f, 1f }) foreach (var y in new[] { -1f, 1f }) foreach (var z in new[] { -1f, 1f })
            corners.Add(new Vector3(x, y, z) * 0.5f);
        corners.Add(Vector3.Zero); // an inner point changes nothing
        mesh.Vertices = corners.ToArray();
        var go = new GameObject("Prop");
        go.Transform.Position = new Vector3(0, 2, 0);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        go.AddComponent<Rigidbody>().mass = 8f;
        _f.Run(150);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.56f); // a unit cube resting on the floor

        // The collider is not touched; it has to notice the new vertices by itself. The grown cube
        // starts half a unit deep in the floor and must be pushed up until its centre is at 1.
        mesh.Vertices = corners.Select(c => c * 2f).ToArray(); // the cube doubles: it now stands 1 high
        _f.Run(120);
        Assert.InRange(go.Transform.Position.Y, 0.95f, 1.06f);
    }

    [Fact]
    public void A_body_moved_under_another_after_steps_is_written_after_its_new_parent()
    {
        // The child's body is made before the parent's, so writing poses in order of creation
        // would be wrong once the two are linked.
        var child = _f.Ball(new Vector3(0, 5, 0), name: "Child");
        var parent = _f.Ball(new Vector3(3, 5, 0), name: "Parent");
        var childBody = child.GetComponent<Rigidbody>()!;
        var parentBody = parent.GetComponent<Rigidbody>()!;
        childBody.useGravity = parentBody.useGravity = false;
        _f.Run(2);

        child.Transform.SetParent(parent.Transform);
        // Two steps at 10 m/s move the parent by about 0.33, while the child's own body has no
        // velocity and should stay near x = 0.
        parentBody.velocity = new Vector3(10f, 0f, 0f);
        _f.Run(2);

        // Written before its parent, the child would be carried along by the parent's move on top of its own.
        Assert.True(Vector3.Distance(childBody.position, child.Transform.Position) < 1e-4f,
            $"body {childBody.position}, object {child.Transform.Position}");
        Assert.True(child.Transform.Position.X < 0.01f, $"{child.Transform.Position}");
    }
}
