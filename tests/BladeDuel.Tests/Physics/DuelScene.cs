/*
 * Builds a complete fight scene out of plain engine objects for physics tests, with no assets
 * needed. Build sets up the static arena and calls Ragdoll twice; Ragdoll makes the hips, hangs
 * the other parts below them as child objects with joints, then joins a separate sword to the
 * right forearm. The bodies are gathered in a Fighter in the order they are built, and Snapshot
 * relies on that order so that the poses of two runs can be compared entry by entry.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace BladeDuel.Tests.Physics;

/// <summary>Two eleven-part ragdolls with swords gripped in their right hands, in a floor-and-walls arena.</summary>
public static class DuelScene
{
    public sealed class Fighter
    {
        public GameObject root = null!;
        public Rigidbody hips = null!, hand = null!, sword = null!;
        /// <summary>
        /// Holds the hips and the eleven parts jointed to them, directly or through other parts,
        /// hips first. The sword is kept out, and Snapshot appends it after them.
        /// </summary>
        public readonly List<Rigidbody> parts = new();
    }

    public static (Fighter, Fighter) Build()
    {
        // One unit thick and centred at -0.5, so the top face is at y = 0. The side walls' inner
        // faces are at x = -5.75 and 5.75, and the side towards negative z stays open.
        Wall("Floor", new Vector3(0, -0.5f, 0), new Vector3(12, 1, 6), "Ground");
        Wall("LeftWall", new Vector3(-6, 3, 0), new Vector3(0.5f, 6, 6), "SideWall");
        Wall("RightWall", new Vector3(6, 3, 0), new Vector3(0.5f, 6, 6), "SideWall");
        Wall("BackWall", new Vector3(0, 3, 3), new Vector3(12, 6, 0.5f), "Wall");
        // The fighters start 2.4 apart, each on a body layer of its own, so the layer matrix can
        // tell them apart.
        return (Ragdoll("P1", new Vector3(-1.2f, 0, 0), GameLayers.Player1Body), Ragdoll("P2", new Vector3(1.2f, 0, 0), GameLayers.Player2Body));
    }

    private static void Wall(string name, Vector3 at, Vector3 size, string tag)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = size;
    }

    public static Fighter Ragdoll(string name, Vector3 at, int layer)
    {
        var f = new Fighter();
        f.root = new GameObject(name);
        f.root.Transform.Position = at;

        // Adds one capsule body at an offset from its parent part and joints it to joinTo. Offsets
        // add up along the chain: the chest ends at y = 1 + 0.15 + 0.3 = 1.45.
        Rigidbody Part(string partName, Transform parent, Vector3 localPos, float radius, float height, int dir, float mass, Rigidbody? joinTo)
        {
            var go = new GameObject(partName) { Layer = layer, Tag = "Player" };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = localPos;
            var col = go.AddComponent<CapsuleCollider>();
            col.radius = radius;
            col.height = height;
            col.direction = dir;
            // Shifts the capsule away from the pivot, where the joint sits. An upright part goes
            // down if its offset is negative, else up: a lower leg gets -0.225 + 0.06 = -0.165. A
            // sideways part moves half its height outwards, so a left forearm gets -0.15.
            col.center = dir == 1 ? new Vector3(0, -height / 2 + radius, 0) * (localPos.Y < 0 ? 1 : -1) : new Vector3(height / 2 * MathF.Sign(localPos.X), 0, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
            rb.isKinematic = false;
            if (joinTo != null)
            {
                var j = go.AddComponent<CharacterJoint>();
                j.connectedBody = joinTo;
                j.axis = dir == 1 ? Vector3.UnitY : Vector3.UnitX;
                j.swingAxis = Vector3.UnitZ;
            }
            f.parts.Add(rb);
            return rb;
        }

        var hipsT = new GameObject("Hips") { Layer = layer, Tag = "Player" };
        hipsT.Transform.SetParent(f.root.Transform, false);
        hipsT.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        hipsT.AddComponent<BoxCollider>().size = new Vector3(0.35f, 0.2f, 0.2f);
        f.hips = hipsT.AddComponent<Rigidbody>();
        f.hips.mass = 10f;
        // Added before the first Part call, which keeps the hips at index 0.
        f.parts.Add(f.hips);

        var spine = Part("Spine", hipsT.Transform, new Vector3(0, 0.15f, 0), 0.12f, 0.3f, 1, 8f, f.hips);
        var chest = Part("Chest", spine.Transform, new Vector3(0, 0.3f, 0), 0.15f, 0.35f, 1, 10f, spine);
        Part("Head", chest.Transform, new Vector3(0, 0.4f, 0), 0.11f, 0.25f, 1, 4f, chest);
        var upperL = Part("LeftArm", chest.Transform, new Vector3(-0.22f, 0.25f, 0), 0.05f, 0.3f, 0, 2f, chest);
        Part("LeftForeArm", upperL.Transform, new Vector3(-0.3f, 0, 0), 0.045f, 0.3f, 0, 1.5f, upperL);
        var upperR = Part("RightArm", chest.Transform, new Vector3(0.22f, 0.25f, 0), 0.05f, 0.3f, 0, 2f, chest);
        f.hand = Part("RightForeArm", upperR.Transform, new Vector3(0.3f, 0, 0), 0.045f, 0.3f, 0, 1.5f, upperR);
        var thighL = Part("LeftUpLeg", hipsT.Transform, new Vector3(-0.1f, -0.1f, 0), 0.07f, 0.45f, 1, 7f, f.hips);
        Part("LeftLeg", thighL.Transform, new Vector3(0, -0.45f, 0), 0.06f, 0.45f, 1, 4f, thighL);
        var thighR = Part("RightUpLeg", hipsT.Transform, new Vector3(0.1f, -0.1f, 0), 0.07f, 0.45f, 1, 7f, f.hips);
        Part("RightLeg", thighR.Transform, new Vector3(0, -0.45f, 0), 0.06f, 0.45f, 1, 4f, thighR);

        // The sword is not a child of the ragdoll; the joint below is its one tie to the hand, so
        // it must be placed in world space beside it.
        var sword = new GameObject(name + "Sword") { Layer = GameLayers.Weapon, Tag = "Sword" };
        sword.Transform.Position = f.hand.Transform.Position + new Vector3(0.3f, 0, 0);
        var blade = sword.AddComponent<BoxCollider>();
        blade.size = new Vector3(0.05f, 1.1f, 0.12f);
        // With a length of 1.1 this puts the blade from -0.1 to 1.0 along y, so the object's
        // origin lies near the grip end.
        blade.center = new Vector3(0, 0.45f, 0);
        f.sword = sword.AddComponent<Rigidbody>();
        f.sword.mass = 1.2f;
        f.sword.collisionDetection = CollisionDetectionMode.Continuous;
        var grip = sword.AddComponent<ConfigurableJoint>();
        grip.axis = Vector3.UnitY;
        grip.connectedBody = f.hand;
        return f;
    }

    /// <summary>Poses of every body in the world, in a stable order.</summary>
    public static List<(string Name, Vector3 Position, Quaternion Rotation)> Snapshot(IEnumerable<Fighter> fighters) =>
        fighters.SelectMany(f => f.parts.Append(f.sword))
            .Select(rb => (rb.Name, rb.Transform.Position, rb.Transform.Rotation)).ToList();
}
