using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Sword templates. Each sword's grip sits at its origin and its blade points along +Y; its forward axis (+Z) is the
/// axis a tap twists it about, so start rotations should turn it about Z only. Blades are dynamic bodies with swept
/// (continuous) contacts, kept in the duel's plane like the bodies, hinged to the hand by a configurable joint.
/// </summary>
public static class SwordTemplates
{
    private static readonly Color Steel = new(0.86f, 0.9f, 0.97f);
    private static readonly Color Edge = new(0.97f, 0.98f, 1f);
    private static readonly Color Gold = new(1f, 0.76f, 0.22f);
    private static readonly Color Leather = new(0.42f, 0.24f, 0.14f);
    private static readonly Color Lacquer = new(0.14f, 0.12f, 0.16f);
    private static readonly Color Wood = new(0.62f, 0.4f, 0.2f);
    private static readonly Color Iron = new(0.55f, 0.58f, 0.64f);

    /// <summary>Tuning of one sword: its pushes per tap and its build.</summary>
    public sealed record Settings(Vector3 Force, Vector3 HolderForce, float Torque, float Mass, float Reach, float Width);

    public static readonly Settings LongSwordSettings = new(new Vector3(700f, 900f, 0f), new Vector3(7000f, 12000f, 0f), 60f, 1.6f, 1.1f, 0.1f);
    public static readonly Settings KatanaSettings = new(new Vector3(650f, 800f, 0f), new Vector3(7400f, 12400f, 0f), 50f, 1.2f, 1.2f, 0.07f);
    public static readonly Settings AxeSettings = new(new Vector3(900f, 1100f, 0f), new Vector3(6600f, 11600f, 0f), 90f, 2.4f, 1.05f, 0.7f);

    public static readonly Prefab LongSword = new("LongSword", go => Build(go, LongSwordSettings, LongSwordMesh()));
    public static readonly Prefab Katana = new("Katana", go => Build(go, KatanaSettings, KatanaMesh()));
    public static readonly Prefab Axe = new("Axe", go => Build(go, AxeSettings, AxeMesh()));

    /// <summary>Long sword, katana, axe.</summary>
    public static readonly Prefab[] All = { LongSword, Katana, Axe };

    public static readonly Prefab Default = LongSword;

    /// <summary>Depth of a blade's colliders, far more than it looks.</summary>
    public const float BladeDepth = 0.8f;

    private static void Build(GameObject go, Settings s, Mesh mesh)
    {
        go.Layer = Layers.Weapon;
        go.Tag = "Sword";
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(go.Name, Color.White) };

        // Deep in Z on purpose: fighters drift a little in depth, and a blade must still meet the other body and blade.
        var blade = go.AddComponent<BoxCollider>();
        blade.size = new Vector3(s.Width, s.Reach - 0.08f, BladeDepth);
        blade.center = new Vector3(0f, 0.08f + (s.Reach - 0.08f) * 0.5f, 0f);
        if (s.Width > 0.3f)
        {
            // An axe: a narrow haft and a broad head at the top.
            blade.size = new Vector3(0.07f, s.Reach - 0.08f, BladeDepth);
            var head = go.AddComponent<BoxCollider>();
            head.size = new Vector3(s.Width, 0.46f, BladeDepth);
            head.center = new Vector3(0f, 0.82f, 0f);
        }
        var grip = go.AddComponent<BoxCollider>();
        grip.size = new Vector3(0.05f, 0.22f, 0.06f);
        grip.center = new Vector3(0f, -0.05f, 0f);

        var rb = go.AddComponent<Rigidbody>();
        rb.mass = s.Mass;
        rb.collisionDetection = CollisionDetectionMode.Continuous;
        rb.angularDrag = 0.3f;
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

        var joint = go.AddComponent<ConfigurableJoint>();
        joint.axis = Vector3.UnitY;
        joint.anchor = Vector3.Zero;
        joint.swingLimit = 75f;
        joint.lowTwistLimit = -10f;
        joint.highTwistLimit = 10f;
        joint.driveMaximumTorque = 45f * s.Mass;

        // The edge cuts props: a trigger a little larger than the blade, facing across it, so the cut plane holds
        // the blade and the swing's axis.
        var edge = new GameObject("Edge") { Layer = Layers.Weapon, Tag = "Sword" };
        edge.Transform.SetParent(go.Transform, false);
        edge.Transform.LocalRotation = MathUtil.FromEuler(0f, 90f, 0f);
        var edgeTrigger = edge.AddComponent<BoxCollider>();
        edgeTrigger.isTrigger = true;
        edgeTrigger.size = new Vector3(BladeDepth, s.Reach, s.Width + 0.08f);
        edgeTrigger.center = new Vector3(0f, 0.08f + (s.Reach - 0.08f) * 0.5f, 0f);
        edge.AddComponent<Slicer>();

        var anchor = new GameObject("TrailAnchor");
        anchor.Transform.SetParent(go.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0f, s.Reach * 0.62f, 0f);
        anchor.Transform.LocalScale = new Vector3(MathF.Min(s.Width, 0.3f), s.Reach * 0.7f, 1f);

        var sword = go.AddComponent<SwordController>();
        sword.force = s.Force;
        sword.holderForce = s.HolderForce;
        sword.torque = s.Torque;
        sword.controllable = true;
        sword.trailAnchor = anchor.Transform;
        sword.impactEffectPrefab = EffectTemplates.GroundSparks;
        sword.hitEffectPrefab = EffectTemplates.HitBurst;
        sword.swordClashEffectPrefab = EffectTemplates.ClashBurst;
        sword.hopEffectPrefab = EffectTemplates.HopPuff;
        sword.joint = joint;
        sword.RB = rb;
    }

    private static (Mesh, Matrix4x4) Coloured(Mesh m, Color c, Matrix4x4? at = null)
    {
        m.SetColor(c);
        return (m, at ?? Matrix4x4.Identity);
    }

    private static Mesh LongSwordMesh() => MeshBuilder.Combine(
        Coloured(MeshBuilder.Blade(1.02f, 0.09f, 0.025f, 0.18f, 0.8f, new Vector3(0f, 0.08f, 0f)), Steel),
        Coloured(MeshBuilder.Box(new Vector3(0.012f, 0.8f, 0.03f), new Vector3(0f, 0.48f, 0f)), Iron),
        Coloured(MeshBuilder.Box(new Vector3(0.3f, 0.045f, 0.06f), new Vector3(0f, 0.06f, 0f)), Gold),
        Coloured(MeshBuilder.Cylinder(0.025f, 0.2f, 6, new Vector3(0f, -0.06f, 0f)), Leather),
        Coloured(MeshBuilder.Sphere(0.04f, 6, new Vector3(0f, -0.18f, 0f)), Gold));

    private static Mesh KatanaMesh()
    {
        // A gentle curve from three straight sections, each tilted a little more towards the back.
        var parts = new List<(Mesh, Matrix4x4)>();
        float y = 0.06f, lean = 0f, x = 0f;
        float[] lengths = { 0.42f, 0.4f, 0.38f };
        for (int i = 0; i < lengths.Length; i++)
        {
            bool last = i == lengths.Length - 1;
            var section = MeshBuilder.Blade(lengths[i] + (last ? 0f : 0.02f), 0.06f - i * 0.006f, 0.02f, last ? 0.16f : 0f, last ? 0.9f : 0.97f);
            var at = Matrix4x4.CreateRotationZ(lean) * Matrix4x4.CreateTranslation(x, y, 0f);
            parts.Add(Coloured(section, i == 0 ? Steel : Edge, at));
            x += -MathF.Sin(lean) * lengths[i];
            y += MathF.Cos(lean) * lengths[i];
            lean += 0.06f;
        }
        parts.Add(Coloured(MeshBuilder.Cylinder(0.065f, 0.02f, 8, new Vector3(0f, 0.05f, 0f)), Gold));
        parts.Add(Coloured(MeshBuilder.Cylinder(0.024f, 0.3f, 6, new Vector3(0f, -0.11f, 0f)), Lacquer));
        for (int i = 0; i < 4; i++)
            parts.Add(Coloured(MeshBuilder.Box(new Vector3(0.055f, 0.02f, 0.055f), new Vector3(0f, -0.2f + i * 0.07f, 0f)), Gold));
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh AxeMesh()
    {
        Vector2[] head =
        {
            new(0.04f, 0.08f), new(0.22f, 0.17f), new(0.31f, 0.24f), new(0.35f, 0f), new(0.31f, -0.24f), new(0.22f, -0.17f),
            new(0.04f, -0.08f), new(-0.04f, -0.08f), new(-0.22f, -0.17f), new(-0.31f, -0.24f), new(-0.35f, 0f),
            new(-0.31f, 0.24f), new(-0.22f, 0.17f), new(-0.04f, 0.08f),
        };
        // The outline is drawn in the XZ plane; turning it about X stands it up in the blade's plane.
        var standUp = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0.82f, 0f);
        return MeshBuilder.Combine(
            Coloured(MeshBuilder.Cylinder(0.03f, 1.08f, 6, new Vector3(0f, 0.4f, 0f)), Wood),
            Coloured(MeshBuilder.Prism(head, 0.045f), Iron, standUp),
            Coloured(MeshBuilder.Box(new Vector3(0.09f, 0.2f, 0.07f), new Vector3(0f, 0.82f, 0f)), Lacquer),
            Coloured(MeshBuilder.Cone(0.035f, 0.12f, 6, new Vector3(0f, 1.0f, 0f)), Iron),
            Coloured(MeshBuilder.Box(new Vector3(0.07f, 0.16f, 0.07f), new Vector3(0f, -0.05f, 0f)), Leather));
    }
}
