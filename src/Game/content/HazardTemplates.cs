using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The arenas' hazards: a saw blade spinning on a post, a log swinging from a beam, spiked balls that drift
/// across the stage. Each is a kinematic body whose collider hurts any fighter it touches.</summary>
public static class HazardTemplates
{
    private static readonly Color Steel = new(0.78f, 0.8f, 0.84f);
    private static readonly Color DarkSteel = new(0.3f, 0.32f, 0.38f);
    private static readonly Color Warning = new(1f, 0.78f, 0.1f);
    private static readonly Color Bark = new(0.5f, 0.32f, 0.18f);
    private static readonly Color Iron = new(0.22f, 0.22f, 0.26f);

    public const float SawRadius = 0.5f;
    /// <summary>Where the saw's hub turns: over the middle of the stage, its teeth just over a standing fighter's head.</summary>
    public static readonly Vector3 SawHub = new(0f, 2.75f, 0f);
    public const float SawSpin = -320f;

    /// <summary>High enough that the log sweeps over the heads of fighters standing where a fight puts them: it
    /// catches a fighter in the air.</summary>
    public static readonly Vector3 LogPivot = new(0f, 6.2f, 0f);
    public const float RopeLength = 3.75f;
    /// <summary>Degrees per second the sway is scaled from; the log rocks half of it each way.</summary>
    public const float LogSwing = 95f;
    public const float LogSwaySpeed = 1.15f;
    /// <summary>The log's length along the beam and its thickness (its collider's).</summary>
    public const float LogLength = 1.5f, LogThickness = 0.44f;
    /// <summary>How far a spiked ball's collider reaches from its centre.</summary>
    public const float SpikedBallReach = 0.3f;

    private static Mesh? _spikedBallMesh;

    /// <summary>A drifting spiked ball.</summary>
    public static readonly Prefab SpikedBall = new("SpikedBall", go =>
    {
        // One mesh for every ball: they are all alike.
        go.AddComponent<MeshFilter>().sharedMesh = _spikedBallMesh ??= SpikedBallMesh();
        go.AddComponent<MeshRenderer>().materials = new[] { new Material("SpikedBall", DarkSteel) };
        // A trigger: a ball held in its band over the stage would otherwise be a ledge a thrown fighter lands and lies on.
        var ball = go.AddComponent<SphereCollider>();
        ball.radius = SpikedBallReach;
        ball.isTrigger = true;
        Kinematic(go);
        go.AddComponent<Hazard>().hitEffectPrefab = EffectTemplates.HazardBlast;
        go.AddComponent<RandomMovement>();
    });

    /// <summary>A post behind the stage whose arm holds a spinning saw blade in the duel's plane.</summary>
    public static void AddSaw(GameObject arena)
    {
        var post = Part(arena, "SawPost", new Vector3(0f, 0f, 0.95f));
        post.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine(
            (MeshBuilder.Box(new Vector3(0.24f, SawHub.Y + 0.35f, 0.24f), new Vector3(0f, (SawHub.Y + 0.35f) / 2f, 0f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(0.16f, 0.16f, 0.95f), new Vector3(0f, SawHub.Y, -0.47f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(0.6f, 0.12f, 0.6f), new Vector3(0f, 0.06f, 0f)), Matrix4x4.Identity));
        post.AddComponent<MeshRenderer>().materials = new[] { new Material("SawPost", Warning) };

        var saw = Part(arena, "SawBlade", SawHub);
        saw.AddComponent<MeshFilter>().sharedMesh = SawMesh();
        saw.AddComponent<MeshRenderer>().materials = new[] { new Material("SawBlade", Steel) };
        var disc = MeshBuilder.Cylinder(SawRadius, 0.08f, 12);
        var collider = saw.AddComponent<MeshCollider>();
        collider.sharedMesh = Flat(disc);
        collider.convex = true;
        Kinematic(saw);
        saw.AddComponent<Hazard>().hitEffectPrefab = EffectTemplates.HazardBlast;
        saw.AddComponent<RotatorScript>().eulerRotation = new Vector3(0f, 0f, SawSpin);
    }

    /// <summary>A beam over the stage with a log on two ropes that swings through the middle.</summary>
    public static void AddSwingingLog(GameObject arena)
    {
        var beam = Part(arena, "LogBeam", LogPivot + new Vector3(0f, 0.2f, 0f));
        beam.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(8f, 0.35f, 0.35f));
        beam.AddComponent<MeshRenderer>().materials = new[] { new Material("LogBeam", Bark) };

        var pivot = Part(arena, "LogPivot", LogPivot);
        var rot = pivot.AddComponent<RotatorScript>();
        rot.eulerRotation = new Vector3(0f, 0f, LogSwing);
        rot.shouldSway = true;
        rot.swaySpeed = LogSwaySpeed;
        Kinematic(pivot);

        var ropes = Part(pivot, "Ropes", Vector3.Zero);
        ropes.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine(
            (MeshBuilder.Cylinder(0.03f, RopeLength, 5, new Vector3(-0.45f, -RopeLength / 2f, 0f)), Matrix4x4.Identity),
            (MeshBuilder.Cylinder(0.03f, RopeLength, 5, new Vector3(0.45f, -RopeLength / 2f, 0f)), Matrix4x4.Identity));
        ropes.AddComponent<MeshRenderer>().materials = new[] { new Material("Rope", new Color(0.85f, 0.75f, 0.55f)) };

        var log = Part(pivot, "Log", new Vector3(0f, -RopeLength, 0f));
        var wood = MeshBuilder.Cylinder(0.23f, 1.5f, 8);
        var bands = MeshBuilder.Combine(
            (MeshBuilder.Cylinder(0.245f, 0.08f, 8, new Vector3(0f, -0.45f, 0f)), Matrix4x4.Identity),
            (MeshBuilder.Cylinder(0.245f, 0.08f, 8, new Vector3(0f, 0.45f, 0f)), Matrix4x4.Identity));
        bands.SetColor(Iron);
        var along = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        log.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine((wood, along), (bands, along));
        log.AddComponent<MeshRenderer>().materials = new[] { new Material("Log", Bark) };
        log.AddComponent<BoxCollider>().size = new Vector3(LogLength, LogThickness, LogThickness);
        log.AddComponent<Hazard>().hitEffectPrefab = EffectTemplates.HazardBlast;
    }

    /// <summary>Launch tubes at both ends of the stage; spiked balls drift across every few seconds of a fight.</summary>
    public static void AddSpikedBalls(GameObject arena)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var tube = Part(arena, "LaunchTube", new Vector3(side * 4.2f, 1.75f, 0.7f));
            tube.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(0.45f, 2.2f, 8);
            tube.AddComponent<MeshRenderer>().materials = new[] { new Material("LaunchTube", Iron) };
        }
        var launcher = Part(arena, "HazardLauncher", Vector3.Zero).AddComponent<HazardLauncher>();
        launcher.blastPrefab = EffectTemplates.HazardBlast;
        launcher.hazardPrefab = SpikedBall;
    }

    private static GameObject Part(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    // Moved by its own behaviour; the physics takes its pose every step and pushes fighters aside.
    private static void Kinematic(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = 50f;
    }

    // A cylinder turned so its faces look along z: a disc in the picture plane.
    private static Mesh Flat(Mesh m)
    {
        var flat = MeshBuilder.Combine((m, Matrix4x4.CreateRotationX(MathF.PI / 2f)));
        flat.Name = m.Name;
        return flat;
    }

    private static Mesh SawMesh()
    {
        var parts = new List<(Mesh, Matrix4x4)> { (Flat(MeshBuilder.Cylinder(SawRadius - 0.06f, 0.05f, 16)), Matrix4x4.Identity) };
        var hub = Flat(MeshBuilder.Cylinder(0.12f, 0.1f, 8));
        hub.SetColor(DarkSteel);
        parts.Add((hub, Matrix4x4.Identity));
        const int teeth = 14;
        for (int i = 0; i < teeth; i++)
        {
            var tooth = MeshBuilder.Wedge(new Vector3(0.12f, 0.14f, 0.04f));
            tooth.SetColor(DarkSteel);
            float a = i * MathF.Tau / teeth;
            parts.Add((tooth, Matrix4x4.CreateTranslation(0f, SawRadius - 0.05f, 0f) * Matrix4x4.CreateRotationZ(a)));
        }
        var m = MeshBuilder.Combine(parts.ToArray());
        m.Name = "SawBlade";
        return m;
    }

    private static Mesh SpikedBallMesh()
    {
        var parts = new List<(Mesh, Matrix4x4)> { (MeshBuilder.Sphere(0.24f, 8), Matrix4x4.Identity) };
        var dirs = new[]
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
            new(1, 1, 1), new(-1, 1, 1), new(1, -1, 1), new(1, 1, -1), new(-1, -1, 1), new(-1, 1, -1), new(1, -1, -1), new(-1, -1, -1),
        };
        foreach (var d in dirs)
        {
            var spike = MeshBuilder.Cone(0.07f, 0.18f, 5, new Vector3(0f, 0.3f, 0f));
            spike.SetColor(new Color(0.85f, 0.86f, 0.9f));
            var q = RigBuilder.FromTo(Vector3.UnitY, Vector3.Normalize(d));
            parts.Add((spike, Matrix4x4.CreateFromQuaternion(q)));
        }
        var m = MeshBuilder.Combine(parts.ToArray());
        m.Name = "SpikedBall";
        return m;
    }
}
