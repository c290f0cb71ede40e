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

    /// <summary>Tuning of one sword: its pushes per tap and its build. A weapon with a head (hammer, spear, scythe) has
    /// a narrow haft of <paramref name="Haft"/> and a head box of <paramref name="HeadWidth"/> by
    /// <paramref name="HeadHeight"/> centred at (<paramref name="HeadX"/>, <paramref name="HeadY"/>); the striking
    /// part starts <paramref name="Bottom"/> above the grip (below it for a double-ended weapon).</summary>
    public sealed record Settings(Vector3 Force, Vector3 HolderForce, float Torque, float Mass, float Reach, float Width,
        float HeadWidth = 0f, float HeadHeight = 0f, float HeadY = 0f, float HeadX = 0f, float Bottom = 0.08f, float Haft = 0.07f);

    public static readonly Settings LongSwordSettings = new(new Vector3(700f, 900f, 0f), new Vector3(7000f, 12000f, 0f), 60f, 1.6f, 1.1f, 0.1f);
    public static readonly Settings KatanaSettings = new(new Vector3(650f, 800f, 0f), new Vector3(7400f, 12400f, 0f), 50f, 1.2f, 1.2f, 0.07f);
    public static readonly Settings AxeSettings = new(new Vector3(900f, 1100f, 0f), new Vector3(6600f, 11600f, 0f), 90f, 2.4f, 1.05f, 0.7f);

    public static readonly Prefab LongSword = new("LongSword", go => Build(go, LongSwordSettings, LongSwordMesh()));
    public static readonly Prefab Katana = new("Katana", go => Build(go, KatanaSettings, KatanaMesh()));
    public static readonly Prefab Axe = new("Axe", go => Build(go, AxeSettings, AxeMesh()));

    /// <summary>Long sword, katana, axe: the opponents' pool.</summary>
    public static readonly Prefab[] All = { LongSword, Katana, Axe };

    public static readonly Settings SabreSettings = new(new Vector3(680f, 860f, 0f), new Vector3(7200f, 12200f, 0f), 58f, 1.4f, 1.08f, 0.09f);
    public static readonly Settings ClubSettings = new(new Vector3(820f, 1000f, 0f), new Vector3(6800f, 11800f, 0f), 80f, 2.1f, 0.95f, 0.17f, Bottom: 0.1f);
    public static readonly Settings RapierSettings = new(new Vector3(600f, 760f, 0f), new Vector3(7600f, 12600f, 0f), 44f, 1.0f, 1.28f, 0.045f);
    public static readonly Settings SpearSettings = new(new Vector3(760f, 980f, 0f), new Vector3(7000f, 12000f, 0f), 70f, 1.9f, 1.62f, 0.14f,
        HeadWidth: 0.15f, HeadHeight: 0.34f, HeadY: 1.44f, Bottom: -0.35f, Haft: 0.06f);
    public static readonly Settings HammerSettings = new(new Vector3(950f, 1150f, 0f), new Vector3(7000f, 12000f, 0f), 95f, 2.2f, 1.1f, 0.4f,
        HeadWidth: 0.44f, HeadHeight: 0.22f, HeadY: 0.96f, Haft: 0.07f);
    public static readonly Settings CleaverSettings = new(new Vector3(860f, 1040f, 0f), new Vector3(6800f, 11800f, 0f), 78f, 2.0f, 0.86f, 0.28f, Bottom: 0.12f);
    public static readonly Settings ScytheSettings = new(new Vector3(800f, 1000f, 0f), new Vector3(6900f, 11900f, 0f), 75f, 2.0f, 1.45f, 0.7f,
        HeadWidth: 0.72f, HeadHeight: 0.16f, HeadY: 1.34f, HeadX: 0.3f, Bottom: -0.2f, Haft: 0.06f);
    public static readonly Settings TridentSettings = new(new Vector3(780f, 990f, 0f), new Vector3(7000f, 12000f, 0f), 72f, 2.0f, 1.55f, 0.34f,
        HeadWidth: 0.34f, HeadHeight: 0.36f, HeadY: 1.36f, Bottom: -0.3f, Haft: 0.06f);
    public static readonly Settings StaffSettings = new(new Vector3(740f, 940f, 0f), new Vector3(7200f, 12200f, 0f), 66f, 1.8f, 0.95f, 0.08f, Bottom: -0.95f);

    public static readonly Prefab Sabre = new("Sabre", go => Build(go, SabreSettings, SabreMesh()));
    public static readonly Prefab Club = new("Club", go => Build(go, ClubSettings, ClubMesh()));
    public static readonly Prefab Rapier = new("Rapier", go => Build(go, RapierSettings, RapierMesh()));
    public static readonly Prefab Spear = new("Spear", go => Build(go, SpearSettings, SpearMesh()));
    public static readonly Prefab WarHammer = new("WarHammer", go => Build(go, HammerSettings, HammerMesh()));
    public static readonly Prefab Cleaver = new("Cleaver", go => Build(go, CleaverSettings, CleaverMesh()));
    public static readonly Prefab Scythe = new("Scythe", go => Build(go, ScytheSettings, ScytheMesh()));
    public static readonly Prefab Trident = new("Trident", go => Build(go, TridentSettings, TridentMesh()));
    public static readonly Prefab TwinStaff = new("TwinStaff", go => Build(go, StaffSettings, StaffMesh()));

    /// <summary>Every weapon the player can hold, in the shop's order: the long sword first (the starting weapon).</summary>
    public static readonly Prefab[] Arsenal =
    {
        LongSword, Katana, Sabre, Club, Rapier, Axe, Spear, WarHammer, Cleaver, Scythe, Trident, TwinStaff,
    };

    public static readonly Prefab Default = LongSword;

    /// <summary>Speed (m/s) of a blade's fastest point from which its contacts are swept.</summary>
    public const float ContinuousMinSpeed = 4f;

    /// <summary>Depth of a blade's colliders, far more than it looks.</summary>
    public const float BladeDepth = 0.8f;

    private static void Build(GameObject go, Settings s, Mesh mesh)
    {
        go.Layer = GameLayers.Weapon;
        go.Tag = "Sword";
        go.AddComponent<Weapon>();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material(go.Name, Color.White) };

        // Deep in Z on purpose: fighters drift a little in depth, and a blade must still meet the other body and blade.
        var blade = go.AddComponent<BoxCollider>();
        blade.size = new Vector3(s.Width, s.Reach - s.Bottom, BladeDepth);
        blade.center = new Vector3(0f, s.Bottom + (s.Reach - s.Bottom) * 0.5f, 0f);
        if (s.HeadHeight > 0f)
        {
            // A haft with a head of its own size and place.
            blade.size = new Vector3(s.Haft, s.Reach - s.Bottom, BladeDepth);
            var head = go.AddComponent<BoxCollider>();
            head.size = new Vector3(s.HeadWidth, s.HeadHeight, BladeDepth);
            head.center = new Vector3(s.HeadX, s.HeadY, 0f);
        }
        else if (s.Width > 0.3f)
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
        // Slower than this, no point of the blade travels 6 cm in a 15 ms step, so it cannot skip a forearm (9 cm
        // across) and sweeping would only cost time.
        rb.continuousMinSpeed = ContinuousMinSpeed;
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
        var edge = new GameObject("Edge") { Layer = GameLayers.Weapon, Tag = "Sword" };
        edge.Transform.SetParent(go.Transform, false);
        edge.Transform.LocalRotation = MathUtil.FromEuler(0f, 90f, 0f);
        var edgeTrigger = edge.AddComponent<BoxCollider>();
        edgeTrigger.isTrigger = true;
        edgeTrigger.size = new Vector3(BladeDepth, s.Reach - s.Bottom + 0.08f, MathF.Max(s.Width, s.HeadWidth) + 0.08f);
        edgeTrigger.center = new Vector3(0f, s.Bottom + (s.Reach - s.Bottom) * 0.5f, 0f);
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

    private static readonly Color Bronze = new(0.8f, 0.5f, 0.24f);
    private static readonly Color DarkWood = new(0.36f, 0.22f, 0.12f);
    private static readonly Color Bone = new(0.92f, 0.88f, 0.78f);
    private static readonly Color Crimson = new(0.72f, 0.1f, 0.14f);
    private static readonly Color Jade = new(0.2f, 0.7f, 0.55f);
    private static readonly Color Violet = new(0.5f, 0.3f, 0.8f);

    private static Mesh Transformed(this Mesh mesh, Matrix4x4 transform) => MeshBuilder.Combine((mesh, transform));

    // A flat plate whose outline is drawn in the blade's plane (x across, y along the weapon).
    private static Mesh Plate(Vector2[] outline, float thickness) =>
        MeshBuilder.Prism(outline, thickness).Transformed(Matrix4x4.CreateRotationX(-MathF.PI / 2f));

    private static (Mesh, Matrix4x4) Curved(float[] lengths, float width, float thickness, float bend, float y0, Color colour, float tip = 0.16f)
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        float y = y0, lean = 0f, x = 0f;
        for (int i = 0; i < lengths.Length; i++)
        {
            bool last = i == lengths.Length - 1;
            var section = MeshBuilder.Blade(lengths[i] + (last ? 0f : 0.02f), width * (1f - i * 0.08f), thickness, last ? tip : 0f, last ? 0.9f : 0.97f);
            parts.Add(Coloured(section, colour, Matrix4x4.CreateRotationZ(lean) * Matrix4x4.CreateTranslation(x, y, 0f)));
            x += -MathF.Sin(lean) * lengths[i];
            y += MathF.Cos(lean) * lengths[i];
            lean += bend;
        }
        return (MeshBuilder.Combine(parts.ToArray()), Matrix4x4.Identity);
    }

    private static Mesh SabreMesh() => MeshBuilder.Combine(
        // A deep forward curve, a brass knuckle bow and a bird's-head pommel.
        Curved(new[] { 0.34f, 0.32f, 0.3f }, 0.085f, 0.02f, -0.11f, 0.07f, Edge),
        Coloured(MeshBuilder.Box(new Vector3(0.2f, 0.035f, 0.05f), new Vector3(0.02f, 0.06f, 0f)), Bronze),
        Coloured(MeshBuilder.Box(new Vector3(0.025f, 0.26f, 0.03f), new Vector3(0.11f, -0.06f, 0f)), Bronze),
        Coloured(MeshBuilder.Box(new Vector3(0.12f, 0.025f, 0.03f), new Vector3(0.06f, -0.19f, 0f)), Bronze),
        Coloured(MeshBuilder.Cylinder(0.024f, 0.22f, 6, new Vector3(0f, -0.07f, 0f)), Crimson),
        Coloured(MeshBuilder.Sphere(0.035f, 6, new Vector3(-0.01f, -0.19f, 0f)), Bronze));

    private static Mesh ClubMesh()
    {
        // A knotted club: a thick tapering log with iron studs and a leather-wrapped handle.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Coloured(MeshBuilder.Cone(0.1f, 0.9f, 8).Transformed(Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0f, 0.55f, 0f)), Wood),
            Coloured(MeshBuilder.Sphere(0.1f, 8, new Vector3(0f, 0.92f, 0f)), Wood),
            Coloured(MeshBuilder.Cylinder(0.035f, 0.26f, 6, new Vector3(0f, -0.04f, 0f)), Leather),
        };
        for (int i = 0; i < 7; i++)
        {
            float a = i * 2.1f, y = 0.5f + i * 0.065f, r = 0.035f + i * 0.009f;
            parts.Add(Coloured(MeshBuilder.Cone(0.022f, 0.06f, 5), Iron,
                Matrix4x4.CreateRotationZ(MathF.Cos(a) > 0 ? -MathF.PI / 2f : MathF.PI / 2f) * Matrix4x4.CreateTranslation(MathF.Cos(a) * (r + 0.02f), y, MathF.Sin(a) * r)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh RapierMesh()
    {
        // A needle blade, a round cup guard and long swept quillons.
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Coloured(MeshBuilder.Blade(1.2f, 0.03f, 0.012f, 0.3f, 0.7f, new Vector3(0f, 0.08f, 0f)), Edge),
            Coloured(MeshBuilder.Sphere(0.075f, 10, new Vector3(0f, 0.06f, 0f)).Transformed(Matrix4x4.CreateScale(1f, 0.45f, 1f) * Matrix4x4.CreateTranslation(0f, 0.035f, 0f)), Gold),
            Coloured(MeshBuilder.Box(new Vector3(0.32f, 0.018f, 0.018f), new Vector3(0f, 0.05f, 0f)), Gold, Matrix4x4.CreateRotationZ(0.25f)),
            Coloured(MeshBuilder.Cylinder(0.018f, 0.2f, 6, new Vector3(0f, -0.06f, 0f)), Lacquer),
            Coloured(MeshBuilder.Sphere(0.032f, 6, new Vector3(0f, -0.17f, 0f)), Gold),
        };
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh SpearMesh()
    {
        Vector2[] leaf = { new(0f, 0.2f), new(0.07f, 0.02f), new(0.05f, -0.12f), new(0f, -0.16f), new(-0.05f, -0.12f), new(-0.07f, 0.02f) };
        return MeshBuilder.Combine(
            Coloured(MeshBuilder.Cylinder(0.026f, 1.9f, 6, new Vector3(0f, 0.35f, 0f)), DarkWood),
            Coloured(Plate(leaf, 0.025f), Steel, Matrix4x4.CreateTranslation(0f, 1.46f, 0f)),
            Coloured(MeshBuilder.Cylinder(0.034f, 0.08f, 6, new Vector3(0f, 1.28f, 0f)), Bronze),
            Coloured(MeshBuilder.Box(new Vector3(0.12f, 0.04f, 0.02f), new Vector3(0f, 1.22f, 0f)), Crimson),
            Coloured(MeshBuilder.Cone(0.03f, 0.08f, 6).Transformed(Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.64f, 0f)), Bronze),
            Coloured(MeshBuilder.Cylinder(0.032f, 0.24f, 6, new Vector3(0f, -0.02f, 0f)), Leather));
    }

    private static Mesh HammerMesh() => MeshBuilder.Combine(
        // A square iron head with a flat face and a spike on the back, a spike on top.
        Coloured(MeshBuilder.Cylinder(0.03f, 1.1f, 6, new Vector3(0f, 0.42f, 0f)), Wood),
        Coloured(MeshBuilder.Box(new Vector3(0.26f, 0.2f, 0.18f), new Vector3(0.06f, 0.96f, 0f)), Iron),
        Coloured(MeshBuilder.Box(new Vector3(0.04f, 0.22f, 0.2f), new Vector3(0.2f, 0.96f, 0f)), Steel),
        Coloured(MeshBuilder.Cone(0.06f, 0.2f, 6).Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(-0.16f, 0.96f, 0f)), Iron),
        Coloured(MeshBuilder.Cone(0.03f, 0.1f, 6, new Vector3(0f, 1.11f, 0f)), Steel),
        Coloured(MeshBuilder.Box(new Vector3(0.08f, 0.2f, 0.08f), new Vector3(0f, -0.05f, 0f)), Leather));

    private static Mesh CleaverMesh()
    {
        // A broad rectangular blade hung to the front of a short riveted handle.
        Vector2[] blade = { new(-0.04f, 0f), new(0.24f, 0.02f), new(0.26f, 0.72f), new(0.2f, 0.76f), new(-0.04f, 0.74f) };
        return MeshBuilder.Combine(
            Coloured(Plate(blade, 0.03f), Steel, Matrix4x4.CreateTranslation(-0.1f, 0.1f, 0f)),
            Coloured(MeshBuilder.Box(new Vector3(0.3f, 0.04f, 0.034f), new Vector3(0.01f, 0.82f, 0f)), Iron),
            Coloured(MeshBuilder.Sphere(0.04f, 8, new Vector3(0.1f, 0.7f, 0f)).Transformed(Matrix4x4.CreateScale(1f, 1f, 0.3f)), Lacquer),
            Coloured(MeshBuilder.Box(new Vector3(0.07f, 0.26f, 0.05f), new Vector3(0f, -0.02f, 0f)), DarkWood),
            Coloured(MeshBuilder.Sphere(0.014f, 5, new Vector3(0f, 0.04f, 0.03f)), Gold),
            Coloured(MeshBuilder.Sphere(0.014f, 5, new Vector3(0f, -0.08f, 0.03f)), Gold));
    }

    private static Mesh ScytheMesh()
    {
        // A long snath with a crescent blade sweeping forward from its top.
        Vector2[] crescent =
        {
            new(0f, 0.06f), new(0.2f, 0.07f), new(0.42f, 0.03f), new(0.6f, -0.06f), new(0.72f, -0.2f),
            new(0.58f, -0.1f), new(0.4f, -0.04f), new(0.2f, -0.02f), new(0f, -0.04f),
        };
        return MeshBuilder.Combine(
            Coloured(MeshBuilder.Cylinder(0.025f, 1.62f, 6, new Vector3(0f, 0.6f, 0f)), DarkWood),
            Coloured(Plate(crescent, 0.02f), Bone, Matrix4x4.CreateTranslation(-0.06f, 1.38f, 0f)),
            Coloured(MeshBuilder.Box(new Vector3(0.08f, 0.1f, 0.06f), new Vector3(0f, 1.37f, 0f)), Iron),
            Coloured(MeshBuilder.Box(new Vector3(0.14f, 0.03f, 0.03f), new Vector3(0.06f, 0.55f, 0f)), DarkWood),
            Coloured(MeshBuilder.Cylinder(0.03f, 0.22f, 6, new Vector3(0f, -0.04f, 0f)), Violet));
    }

    private static Mesh TridentMesh()
    {
        var parts = new List<(Mesh, Matrix4x4)>
        {
            Coloured(MeshBuilder.Cylinder(0.026f, 1.7f, 6, new Vector3(0f, 0.5f, 0f)), Bronze),
            Coloured(MeshBuilder.Box(new Vector3(0.34f, 0.04f, 0.04f), new Vector3(0f, 1.24f, 0f)), Bronze),
            Coloured(MeshBuilder.Cylinder(0.036f, 0.1f, 6, new Vector3(0f, 1.18f, 0f)), Jade),
            Coloured(MeshBuilder.Cylinder(0.03f, 0.2f, 6, new Vector3(0f, -0.03f, 0f)), Jade),
        };
        foreach (float x in new[] { -0.15f, 0f, 0.15f })
        {
            float length = x == 0f ? 0.34f : 0.26f;
            parts.Add(Coloured(MeshBuilder.Blade(length, 0.035f, 0.02f, 0.07f, 0.9f, new Vector3(x, 1.26f, 0f)), Steel));
            parts.Add(Coloured(MeshBuilder.Cone(0.03f, 0.05f, 4), Steel, Matrix4x4.CreateRotationZ(x < 0 ? 0.8f : -0.8f) * Matrix4x4.CreateTranslation(x + (x < 0 ? 0.025f : -0.025f), 1.38f, 0f)));
        }
        return MeshBuilder.Combine(parts.ToArray());
    }

    private static Mesh StaffMesh()
    {
        // A twin-bladed staff held at its middle: a blade at each end, bound with cloth by the hand.
        var down = Matrix4x4.CreateRotationZ(MathF.PI);
        return MeshBuilder.Combine(
            Coloured(MeshBuilder.Cylinder(0.024f, 1.2f, 6), Lacquer),
            Coloured(MeshBuilder.Blade(0.42f, 0.07f, 0.02f, 0.16f, 0.85f, new Vector3(0f, 0.58f, 0f)), Edge),
            Coloured(MeshBuilder.Blade(0.42f, 0.07f, 0.02f, 0.16f, 0.85f, new Vector3(0f, 0.58f, 0f)), Edge, down),
            Coloured(MeshBuilder.Box(new Vector3(0.14f, 0.03f, 0.05f), new Vector3(0f, 0.58f, 0f)), Violet),
            Coloured(MeshBuilder.Box(new Vector3(0.14f, 0.03f, 0.05f), new Vector3(0f, -0.58f, 0f)), Violet),
            Coloured(MeshBuilder.Cylinder(0.032f, 0.28f, 6), Crimson));
    }
}
