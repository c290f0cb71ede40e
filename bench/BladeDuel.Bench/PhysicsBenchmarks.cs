/*
 * Times a 1/60 s physics step of a scene built in code, without the game's fight logic. Setup
 * makes the runtime current, builds the room and two fighters, then runs 600 steps through the
 * same StepOnce the benchmark times, so the push rhythm carries on from the warm-up. Fighter adds
 * one sword and one hips body per call, and StepOnce pairs the two lists by index.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace BladeDuel.Bench;

/// <summary>One physics step of a duel: two eleven-part ragdolls on character joints, swords gripped in their
/// hands by configurable joints, a floor and three walls. Bodies are kept awake and pushed now and then, as taps do.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;
    private readonly List<Rigidbody> _swords = new();
    private readonly List<Rigidbody> _hips = new();
    /// <summary>
    /// Never reset: the first push after the warm-up comes at step 630.
    /// </summary>
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStderr = false;
        // The runtime must be current before the world is fetched and objects are made, since both
        // are tied to the current one.
        _runtime = new Runtime().MakeCurrent();
        _world = PhysicsWorld.ForCurrentRuntime();
        // Sleeping bodies would make some steps cheaper and the figure would depend on who had
        // come to rest.
        _world.World.AllowDeactivation = false;
        // One unit thick and centred at -0.5, so its top lies at y = 0, where the fighters' legs
        // end.
        Wall("Floor", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 6));
        Wall("LeftWall", new Vector3(-6, 3, 0), new Vector3(0.5f, 6, 6));
        Wall("RightWall", new Vector3(6, 3, 0), new Vector3(0.5f, 6, 6));
        Wall("BackWall", new Vector3(0, 3, 3), new Vector3(12, 6, 0.5f));
        Fighter("P1", new Vector3(-1.2f, 0, 0), Layers.Player1Body);
        Fighter("P2", new Vector3(1.2f, 0, 0), Layers.Player2Body);
        // Let the scene settle into the steady state and grow every pool once.
        for (int i = 0; i < 600; i++) StepOnce();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.ClearCurrent();

    [Benchmark(Description = "duel physics step")]
    public void Step() => StepOnce();

    private void StepOnce()
    {
        // Every 45 steps, or 0.75 s, both fighters are pushed the same way. The side alternates
        // (step 45 gives -1, step 90 gives +1), so the bodies do not pile up against one wall.
        if (++_step % 45 == 0)
        {
            int side = (_step / 45) % 2 == 0 ? 1 : -1;
            for (int i = 0; i < _swords.Count; i++)
            {
                _swords[i].AddForce(new Vector3(3000 * side, 500, 0));
                _hips[i].AddForce(new Vector3(2000 * side, 800, 0));
            }
        }
        _world.Step(1f / 60f);
    }

    private static void Wall(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Builds a hips box, eleven capsules jointed to it in a tree, and a sword: thirteen bodies, 61
    /// units of mass without the sword. Parents must come before children, because each part is
    /// placed relative to its parent's pivot and jointed to its body.
    /// </summary>
    private void Fighter(string name, Vector3 at, int layer)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;

        Rigidbody Part(string partName, Transform parent, Vector3 localPos, Vector3 size, float mass, Rigidbody? joinTo)
        {
            var go = new GameObject(partName) { Layer = layer, Tag = "Player" };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = localPos;
            var col = go.AddComponent<CapsuleCollider>();
            // The longer of X and Y becomes the capsule's axis (1 is Y, 0 is X); size.Z is not
            // used. An arm of 0.3 by 0.1 lies along X with radius 0.05 and height 0.3.
            col.direction = size.Y > size.X ? 1 : 0;
            col.radius = MathF.Min(size.X, size.Y) / 2;
            col.height = MathF.Max(size.X, size.Y);
            // Shifts the capsule half its length away from the pivot, on the side the part is
            // offset to, so the joint sits at its end. A thigh at y -0.1 with length 0.45 gets
            // centre -0.225 and hangs down; a Y offset of 0 counts as up.
            col.center = col.direction == 1 ? new Vector3(0, size.Y / 2 * MathF.Sign(localPos.Y == 0 ? 1 : localPos.Y), 0) : new Vector3(size.X / 2 * MathF.Sign(localPos.X), 0, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            if (joinTo != null)
            {
                var j = go.AddComponent<CharacterJoint>();
                j.connectedBody = joinTo;
                // The twist axis runs along the limb, and the swing axis points out of the plane
                // the fighters stand in.
                j.axis = col.direction == 1 ? Vector3.UnitY : Vector3.UnitX;
                j.swingAxis = Vector3.UnitZ;
            }
            return rb;
        }

        var hipsGo = new GameObject("Hips") { Layer = layer, Tag = "Player" };
        hipsGo.Transform.SetParent(root.Transform, false);
        // At height 1.0 the legs just reach the floor: 1.0 - 0.1 - 0.45 - 0.45 = 0.
        hipsGo.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        hipsGo.AddComponent<BoxCollider>().size = new Vector3(0.35f, 0.2f, 0.2f);
        var hips = hipsGo.AddComponent<Rigidbody>();
        hips.mass = 10f;

        var spine = Part("Spine", hipsGo.Transform, new Vector3(0, 0.15f, 0), new Vector3(0.24f, 0.3f, 0.2f), 8f, hips);
        var chest = Part("Chest", spine.Transform, new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.35f, 0.2f), 10f, spine);
        Part("Head", chest.Transform, new Vector3(0, 0.4f, 0), new Vector3(0.22f, 0.25f, 0.22f), 4f, chest);
        var upperL = Part("LeftArm", chest.Transform, new Vector3(-0.22f, 0.25f, 0), new Vector3(0.3f, 0.1f, 0.1f), 2f, chest);
        Part("LeftForeArm", upperL.Transform, new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0.09f, 0.09f), 1.5f, upperL);
        var upperR = Part("RightArm", chest.Transform, new Vector3(0.22f, 0.25f, 0), new Vector3(0.3f, 0.1f, 0.1f), 2f, chest);
        var hand = Part("RightForeArm", upperR.Transform, new Vector3(0.3f, 0, 0), new Vector3(0.3f, 0.09f, 0.09f), 1.5f, upperR);
        var thighL = Part("LeftUpLeg", hipsGo.Transform, new Vector3(-0.1f, -0.1f, 0), new Vector3(0.14f, 0.45f, 0.14f), 7f, hips);
        Part("LeftLeg", thighL.Transform, new Vector3(0, -0.45f, 0), new Vector3(0.12f, 0.45f, 0.12f), 4f, thighL);
        var thighR = Part("RightUpLeg", hipsGo.Transform, new Vector3(0.1f, -0.1f, 0), new Vector3(0.14f, 0.45f, 0.14f), 7f, hips);
        Part("RightLeg", thighR.Transform, new Vector3(0, -0.45f, 0), new Vector3(0.12f, 0.45f, 0.12f), 4f, thighR);

        var sword = new GameObject(name + "Sword") { Layer = Layers.Weapon, Tag = "Sword" };
        // The forearm is 0.3 long from its pivot, so this is its far end. The sword has no parent;
        // only the joint below holds it to the hand.
        sword.Transform.Position = hand.Transform.Position + new Vector3(0.3f, 0, 0);
        var blade = sword.AddComponent<BoxCollider>();
        blade.size = new Vector3(0.05f, 1.1f, 0.12f);
        // The blade spans y -0.1 to 1.0 around the grip.
        blade.center = new Vector3(0, 0.45f, 0);
        var swordRb = sword.AddComponent<Rigidbody>();
        swordRb.mass = 1.2f;
        // The blade is only 0.05 thick, and at swing speed it could pass through a body between
        // two steps without continuous detection.
        swordRb.collisionDetection = CollisionDetectionMode.Continuous;
        var grip = sword.AddComponent<ConfigurableJoint>();
        grip.axis = Vector3.UnitY;
        grip.connectedBody = hand;

        // Both lists must grow together: StepOnce uses one index for the two.
        _swords.Add(swordRb);
        _hips.Add(hips);
    }
}
