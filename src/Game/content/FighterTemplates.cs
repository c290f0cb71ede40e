using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Fighter-body templates: the player's body, the opponents' bodies and alternative skins of the player's body.
/// Every body stands with its feet at its spawn point, faces its opponent (the player +X, opponents -X), holds
/// "SwordRightHand" under its right hand and carries the bone paths the fight uses.
/// </summary>
public static class FighterTemplates
{
    /// <summary>The player's friendly sunny yellow; no arena's opponent tint comes close to it.</summary>
    public static readonly Color PlayerColor = new(1f, 0.82f, 0.22f);
    public static readonly Color OpponentColor = new(0.86f, 0.2f, 0.24f);

    /// <summary>Limbs in cutting order; the sword arm is never cut so a fighter keeps fighting to the end.</summary>
    public static readonly string[] CutOrder =
    {
        Bones.LeftForeArm, Bones.RightLeg, Bones.LeftArm, Bones.LeftLeg, Bones.RightUpLeg,
    };

    public static readonly RigShape Athlete = new() { name = "Athlete", tint = PlayerColor };

    public static readonly RigShape Brute = new()
    {
        name = "Brute",
        style = "Brute",
        tint = OpponentColor,
        thigh = 0.38f,
        shin = 0.36f,
        hipHalfWidth = 0.13f,
        spine1 = 0.15f,
        chestTop = 0.24f,
        chest = new Vector3(0.32f, 0.36f, 0.5f),
        belly = new Vector3(0.26f, 0.26f, 0.38f),
        shoulderHalfWidth = 0.3f,
        upperArm = 0.3f,
        foreArm = 0.28f,
        armRadius = 0.075f,
        legRadius = 0.09f,
        headRadius = 0.115f,
        neck = 0.06f,
        massScale = 1.3f,
    };

    public static readonly RigShape Lanky = new()
    {
        name = "Lanky",
        style = "Samurai",
        tint = OpponentColor,
        thigh = 0.52f,
        shin = 0.5f,
        hipHalfWidth = 0.08f,
        spine = 0.13f,
        spine1 = 0.16f,
        spine2 = 0.15f,
        chest = new Vector3(0.18f, 0.28f, 0.28f),
        belly = new Vector3(0.15f, 0.22f, 0.22f),
        shoulderHalfWidth = 0.17f,
        upperArm = 0.34f,
        foreArm = 0.33f,
        armRadius = 0.038f,
        legRadius = 0.052f,
        headRadius = 0.115f,
        neck = 0.12f,
        massScale = 0.8f,
    };

    public static readonly RigShape Round = new()
    {
        name = "Round",
        tint = OpponentColor,
        thigh = 0.34f,
        shin = 0.32f,
        hipHalfWidth = 0.12f,
        spine = 0.1f,
        spine1 = 0.16f,
        spine2 = 0.12f,
        chestTop = 0.16f,
        chest = new Vector3(0.3f, 0.24f, 0.4f),
        bellyRadius = 0.27f,
        shoulderHalfWidth = 0.23f,
        upperArm = 0.25f,
        foreArm = 0.24f,
        armRadius = 0.055f,
        legRadius = 0.08f,
        headRadius = 0.16f,
        neck = 0.05f,
        massScale = 1.15f,
    };

    public static readonly RigShape Knight = new()
    {
        name = "Knight",
        style = "Knight",
        tint = OpponentColor,
        chest = new Vector3(0.27f, 0.32f, 0.4f),
        shoulderHalfWidth = 0.23f,
        armRadius = 0.058f,
        legRadius = 0.075f,
        massScale = 1.1f,
    };

    /// <summary>The player's body (Player1).</summary>
    public static readonly Prefab Player = Fighter(Athlete, EPlayer.Player1);

    /// <summary>The player's body on the other side (Player2): the second player of a duel for two.</summary>
    public static readonly Prefab PlayerTwo = Fighter(Athlete, EPlayer.Player2);

    /// <summary>A stout, short build under a coat of pit balls.</summary>
    public static readonly RigShape Stout = Variant(Round, "Stout", s =>
    {
        s.thigh = 0.4f; s.shin = 0.38f; s.spine2 = 0.14f; s.headRadius = 0.15f; s.massScale = 1.2f;
    });

    /// <summary>A light, narrow build that carries the balloons.</summary>
    public static readonly RigShape Wisp = Variant(Lanky, "Wisp", s =>
    {
        s.thigh = 0.47f; s.shin = 0.46f; s.spine1 = 0.17f; s.headRadius = 0.12f; s.massScale = 0.72f;
    });

    /// <summary>A stout fighter covered in pit balls that come loose where a blade strikes.</summary>
    public static readonly Prefab BallBody = Fighter(Stout, EPlayer.Player2, BodyCovers.AddBalls);

    /// <summary>A light fighter with bunches of balloons tied to its limbs; hits pop balloons instead of limbs.</summary>
    public static readonly Prefab BalloonBody = Fighter(Wisp, EPlayer.Player2, BodyCovers.AddBalloons);

    /// <summary>Opponent bodies (Player2, with an opponent brain, tinted by the arena): brute, lanky, round, knight,
    /// the ball-covered body and the balloon body.</summary>
    public static readonly Prefab[] Opponents =
    {
        Fighter(Brute, EPlayer.Player2),
        Fighter(Lanky, EPlayer.Player2),
        Fighter(Round, EPlayer.Player2),
        Fighter(Knight, EPlayer.Player2),
        BallBody,
        BalloonBody,
    };

    public const int BallBodyIndex = 4, BalloonBodyIndex = 5;

    /// <summary>Alternative meshes of the player's body for skins: plain, knight, samurai, brute helmet.</summary>
    public static readonly Mesh[] Skins =
    {
        RigBuilder.BuildMesh(Athlete, 1f),
        RigBuilder.BuildMesh(Styled(Athlete, "Knight"), 1f),
        RigBuilder.BuildMesh(Styled(Athlete, "Samurai"), 1f),
        RigBuilder.BuildMesh(Styled(Athlete, "Brute"), 1f),
    };

    public static readonly Prefab ArmPiece = Piece("ArmPiece", 0.3f, 0.05f, true);
    public static readonly Prefab LegPiece = Piece("LegPiece", 0.42f, 0.065f, false);

    private static RigShape Variant(RigShape s, string name, Action<RigShape> change)
    {
        var c = s.Clone();
        c.name = name;
        change(c);
        return c;
    }

    private static RigShape Styled(RigShape s, string style)
    {
        var c = s.Clone();
        c.style = style;
        return c;
    }

    /// <summary>A fighter body template of <paramref name="shape"/> fighting for <paramref name="side"/>.</summary>
    public static Prefab Fighter(RigShape shape, EPlayer side, Action<GameObject, Dictionary<string, Transform>, Transform[], Mesh>? cover = null)
    {
        float facing = side == EPlayer.Player2 ? -1f : 1f;
        int layer = side == EPlayer.Player2 ? GameLayers.Player2Body : GameLayers.Player1Body;
        var mesh = RigBuilder.BuildMesh(shape, facing);
        var upper = Half(shape, facing, mesh, true);
        var lower = Half(shape, facing, mesh, false);
        return new Prefab(shape.name + (side == EPlayer.Player2 ? "_Opponent" : "_Player"), root =>
        {
            root.Layer = layer;
            var bones = RigBuilder.Build(root, shape, facing, layer, "Player", planar: true, mesh, BodyMaterial(shape, side));
            var player = root.AddComponent<global::Player>();
            player.playerType = side;
            player.hpBarPrefab = HudTemplates.HpBar;
            player.armLimbPrefab = ArmPiece;
            player.legLimbPrefab = LegPiece;
            player.bloodSplatterPrefab = EffectTemplates.BloodSplatter;
            player.outline = Material.CreateOutline(new Color(0.08f, 0.08f, 0.12f), 0.025f);
            player.useLevelColor = side == EPlayer.Player2;
            foreach (var name in CutOrder) player.cuttableLimbs.Add(bones[Bones.ShortName(name)]);
            var cut = root.AddComponent<CutPlayerInHalf>();
            cut.upperHalfPrefab = upper;
            cut.lowerHalfPrefab = lower;
            cut.hips = bones["Hips"];
            if (side == EPlayer.Player2) root.AddComponent<EnemyBrain>();
            cover?.Invoke(root, bones, root.GetComponentInChildren<SkinnedMeshRenderer>(true)!.bones, mesh);
        });
    }

    private static Material BodyMaterial(RigShape shape, EPlayer side)
    {
        var m = new Material(shape.name + "Body");
        m.SetColor(global::Player.ColorTint, side == EPlayer.Player2 ? shape.tint : PlayerColor);
        return m;
    }

    /// <summary>One flying half of a dead body: the whole skeleton, stripped of the other half's limbs.</summary>
    private static Prefab Half(RigShape shape, float facing, Mesh mesh, bool upper) =>
        new(shape.name + (upper ? "_UpperHalf" : "_LowerHalf"), root =>
        {
            root.Layer = GameLayers.Debris;
            RigBuilder.Build(root, shape, facing, GameLayers.Debris, "Untagged", planar: false, mesh, new Material("Half"));
            var half = root.AddComponent<HalfBody>();
            half.limbsToRemove = upper
                ? new List<string> { Bones.LeftUpLeg, Bones.RightUpLeg }
                : new List<string> { Bones.Spine };
        });

    /// <summary>A loose cut-off arm (with its fist) or leg (with its boot).</summary>
    private static Prefab Piece(string name, float length, float radius, bool arm)
    {
        var limb = MeshBuilder.Capsule(radius, length, 6, new Vector3(0f, -length * 0.5f, 0f));
        limb.SetColor(new Color(arm ? 0.97f : 0.5f, arm ? 0.97f : 0.5f, arm ? 0.97f : 0.5f));
        var end = arm ? MeshBuilder.Box(new Vector3(0.1f, 0.09f, 0.09f), new Vector3(0f, -length, 0f))
                      : MeshBuilder.Box(new Vector3(0.24f, 0.08f, 0.12f), new Vector3(0.07f, -length, 0f));
        end.SetColor(new Color(arm ? 0.55f : 0.28f, arm ? 0.55f : 0.28f, arm ? 0.55f : 0.28f));
        var stump = MeshBuilder.Cylinder(radius * 0.8f, 0.02f, 6, new Vector3(0f, 0.005f, 0f));
        stump.SetColor(new Color(0.75f, 0.1f, 0.12f));
        var mesh = MeshBuilder.Combine((limb, Matrix4x4.Identity), (end, Matrix4x4.Identity), (stump, Matrix4x4.Identity));
        mesh.SetBoneIndex(0);
        mesh.Name = name;
        return new Prefab(name, go =>
        {
            go.Layer = GameLayers.Debris;
            var renderer = go.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = mesh;
            renderer.materials = new[] { new Material(name, Color.White) };
            renderer.bones = new[] { go.Transform };
            // Its one bone is its own object, so the rest pose is taken here: a pooled piece then makes none when it falls.
            renderer.RecalculateBindPoses();
            var col = go.AddComponent<CapsuleCollider>();
            col.radius = radius;
            col.height = length;
            col.center = new Vector3(0f, -length * 0.5f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = arm ? 1.8f : 3f;
            go.AddComponent<ImpactSound>();
        });
    }
}
