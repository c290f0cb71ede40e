using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>What some opponent bodies wear over their skin: a coat of pit balls, or bunches of balloons.</summary>
public static class BodyCovers
{
    public const float BallRadius = 0.075f;
    /// <summary>One ball per cube of this size of the body's surface.</summary>
    public const float BallSpacing = 0.15f;

    private static readonly Color[] BallColors =
    {
        new(1f, 0.35f, 0.35f), new(1f, 0.82f, 0.2f), new(0.3f, 0.78f, 1f), new(0.4f, 0.9f, 0.45f), new(0.85f, 0.45f, 1f),
    };

    private static readonly Mesh BallMesh = MeshBuilder.Sphere(BallRadius, 6);
    private static readonly Mesh BalloonMesh = Balloon();

    /// <summary>A short fading streak behind a ball that came loose.</summary>
    public static readonly Prefab BallTrail = new("BallTrail", go =>
    {
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.09f;
        trail.endWidth = 0f;
        trail.startColor = new Color(1f, 1f, 1f, 0.7f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.materials = new[] { new Material("BallTrail", Color.White) { unlit = true, transparent = true } };
    });

    private static readonly Material LooseBallColour = new("LooseBall", BallColors[0]);

    /// <summary>A ball that came off a coat: a solid ball of its own that falls, with a short streak behind it; it
    /// takes the colour of the ball it replaces.</summary>
    public static readonly Prefab LooseBall = new("LooseBall", go =>
    {
        go.AddComponent<MeshFilter>().sharedMesh = BallMesh;
        var r = go.AddComponent<MeshRenderer>();
        r.materials = new[] { LooseBallColour };
        r.castShadows = false;
        go.AddComponent<SphereCollider>().radius = BallRadius;
        go.AddComponent<Rigidbody>().mass = FallableBalls.BallMass;
        var trail = BallTrail.Instantiate(go.Transform);
        trail.Transform.LocalPosition = Vector3.Zero;
        trail.Transform.LocalScale = new Vector3(0.03f);
    });

    /// <summary>Covers the body's surface with trigger balls on its own layer, each riding the bone under it.</summary>
    public static void AddBalls(GameObject root, Dictionary<string, Transform> bones, Transform[] skin, Mesh mesh)
    {
        var materials = BallColors.Select((c, i) => new Material("Ball" + i, c)).ToArray();
        var taken = new HashSet<(int, int, int)>();
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var boneOf = mesh.BoneIndex;
        int made = 0;
        for (int v = 0; v < vertices.Length; v++)
        {
            var p = vertices[v];
            var cell = ((int)MathF.Floor(p.X / BallSpacing), (int)MathF.Floor(p.Y / BallSpacing), (int)MathF.Floor(p.Z / BallSpacing));
            if (!taken.Add(cell)) continue;
            int b = boneOf is not null && v < boneOf.Length ? boneOf[v] : 0;
            if ((uint)b >= (uint)skin.Length) continue;
            var bone = skin[b];
            var n = v < normals.Length && normals[v].LengthSquared() > 1e-8f ? Vector3.Normalize(normals[v]) : Vector3.Zero;
            // Every collider of a fighter body carries the body's tag.
            var ball = new GameObject("Ball") { Layer = root.Layer, Tag = "Player" };
            ball.Transform.SetParent(bone, false);
            // The template is built at the origin, so the mesh's space is the world's here.
            ball.Transform.LocalPosition = bone.InverseTransformPoint(p + n * (BallRadius * 0.4f));
            ball.AddComponent<MeshFilter>().sharedMesh = BallMesh;
            var r = ball.AddComponent<MeshRenderer>();
            r.materials = new[] { materials[made % materials.Length] };
            r.castShadows = false;
            var c = ball.AddComponent<SphereCollider>();
            c.radius = BallRadius;
            c.isTrigger = true;
            made++;
        }
        root.AddComponent<FallableBalls>().looseBallPrefab = LooseBall;
    }

    /// <summary>Ties a bunch of balloons to each limb that a hit would cut; the body pops them instead.</summary>
    public static void AddBalloons(GameObject root, Dictionary<string, Transform> bones, Transform[] skin, Mesh mesh)
    {
        int group = 0;
        foreach (var limbName in FighterTemplates.CutOrder)
        {
            if (!bones.TryGetValue(Bones.ShortName(limbName), out var limb)) continue;
            var colour = BallColors[group % BallColors.Length];
            var material = new Material("Balloon" + group, colour);
            for (int i = 0; i < 2; i++)
            {
                float side = i == 0 ? -1f : 1f;
                // Balloons float up and outwards in the picture plane; the string runs down to the limb.
                var up = Vector3.Normalize(new Vector3(side * 0.6f, 1f, 0f));
                var balloon = new GameObject("Balloon");
                balloon.Transform.SetParent(limb, false);
                balloon.Transform.Position = limb.Position + up * BalloonHeight;
                balloon.Transform.Rotation = RigBuilder.FromTo(Vector3.UnitY, up);
                balloon.AddComponent<MeshFilter>().sharedMesh = BalloonMesh;
                var r = balloon.AddComponent<MeshRenderer>();
                r.materials = new[] { material };
                r.castShadows = false;
            }
            group++;
        }
        root.AddComponent<BalloonPopping>().popEffectPrefab = EffectTemplates.BalloonPop;
    }

    private const float BalloonHeight = 0.85f;

    // One renderer per balloon, string included, so a pop hides both and bursts once.
    private static Mesh Balloon()
    {
        var body = MeshBuilder.Sphere(0.17f, 8);
        var tie = MeshBuilder.Cone(0.035f, 0.06f, 5, new Vector3(0f, -0.2f, 0f));
        var cord = MeshBuilder.Cylinder(0.008f, BalloonHeight - 0.22f, 4, new Vector3(0f, -0.22f - (BalloonHeight - 0.22f) / 2f, 0f));
        cord.SetColor(new Color(0.95f, 0.95f, 0.95f));
        var m = MeshBuilder.Combine((body, Matrix4x4.CreateScale(1f, 1.2f, 1f)), (tie, Matrix4x4.Identity), (cord, Matrix4x4.Identity));
        m.Name = "Balloon";
        return m;
    }
}
