using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The fight manager of the fight scene with its two fighter slots, and the tutorial's target.</summary>
public static class FightContent
{
    public static readonly Vector3 PlayerSpawn = new(-1.4f, 0f, 0f);
    public static readonly Vector3 OpponentSpawn = new(1.4f, 0f, 0f);

    // Blades point up (+Y) from the grip; each fighter's leans towards the other side of the duel.
    public static readonly Quaternion PlayerSwordRotation = MathUtil.FromEuler(0f, 0f, -25f);
    public static readonly Quaternion OpponentSwordRotation = MathUtil.FromEuler(0f, 0f, 25f);

    /// <summary>Where the tutorial's training post stands: in front of the player, within a swing.</summary>
    public static readonly Vector3 TutorialTargetPosition = new(-0.35f, 0f, 0f);

    /// <summary>The scene's fight manager: the player on the left, the first opponent on the right.</summary>
    public static FightManager AddFightManager(LevelList? unused = null)
    {
        var opponent = FighterTemplates.Opponents.Length > 0 ? FighterTemplates.Opponents[0] : null;
        if (opponent is null) Log.Warning("There are no opponent body templates; the opponent slot stays empty until the level names one.");
        var opponentSword = SwordTemplates.All.Length > 0 ? SwordTemplates.All[0] : SwordTemplates.Default;
        var player = PlayerSlot();
        player.nameUI = NameLabel();
        var fm = Create(
            player,
            new FightManager.FighterData
            {
                playerPrefab = opponent,
                swordPrefab = opponentSword,
                spawnPoint = OpponentSpawn,
                swordStartRotation = OpponentSwordRotation,
                nameUI = NameLabel(),
            });
        fm._playerIndication = YouTag();
        fm.GameObject.AddComponent<LabelSpacing>().fightManager = fm;
        return fm;
    }

    /// <summary>The bonus level's fight manager: the player alone, swinging at chests.</summary>
    public static FightManager AddPlayerOnly() => Create(PlayerSlot());

    /// <summary>The tutorial scene's pieces: a fight manager with the player only, a training post to cut, and
    /// the tutorial that ties them together.</summary>
    public static TutorialManager AddTutorial()
    {
        var fight = Create(PlayerSlot());
        var target = BuildTrainingPost(TutorialTargetPosition);
        var go = new GameObject("TutorialManager");
        var tutorial = go.AddComponent<TutorialManager>();
        tutorial.sliceable = target;
        tutorial.fightManager = fight;
        return tutorial;
    }

    // The marker over the player's fighter at the start of a fight: an orange arrow pointing down at the hips.
    private static GameObject YouTag()
    {
        var canvas = Engine.UI.UI.CreateWorldCanvas("YouTag", new Vector2(120f, 120f));
        var follow = canvas.GameObject.AddComponent<FollowTransform>();
        follow.autoFind = true;
        follow.offset = new Vector3(0f, 1.9f, 0f);
        var arrow = Engine.UI.UI.CreateImage(canvas, "Arrow", new Vector2(110f, 110f), new Color(1f, 0.55f, 0.12f), sprite: UiArt.TryCreate("arrow"));
        arrow.raycastTarget = false;
        arrow.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, -90f);
        canvas.GameObject.AddComponent<FadeImage>();
        canvas.GameObject.AddComponent<HiddenOverEndScreens>();
        return canvas.GameObject;
    }

    // Each fighter's floating name tag; the fight manager names it and points it at the hips.
    private static PlayerNameUI? NameLabel() => HudTemplates.NameLabel?.Instantiate().GetComponentInChildren<PlayerNameUI>(true);

    private static FightManager.FighterData PlayerSlot() => new()
    {
        playerPrefab = FighterTemplates.Player,
        swordPrefab = SwordTemplates.Default,
        spawnPoint = PlayerSpawn,
        swordStartRotation = PlayerSwordRotation,
    };

    private static FightManager Create(params FightManager.FighterData[] slots)
    {
        var go = new GameObject("FightManager");
        var fm = go.AddComponent<FightManager>();
        fm.fighters = slots;
        fm.repeatLevel = true;
        fm.confettiPrefab = EffectTemplates.Confetti;
        go.AddComponent<StallBreaker>();
        go.AddComponent<DepthKeeper>();
        return fm;
    }

    private static readonly Color Wood = new(0.72f, 0.45f, 0.22f);
    private static readonly Color WoodCut = new(0.95f, 0.8f, 0.55f);
    private static readonly Color Stand = new(0.38f, 0.3f, 0.26f);

    /// <summary>An eight-sided wooden post on a flat stand; the post is the part that can be cut.</summary>
    public static Sliceable BuildTrainingPost(Vector3 position)
    {
        var stand = new GameObject("TrainingPostStand");
        stand.Transform.Position = position;
        stand.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.7f, 0.08f, 0.7f), new Vector3(0f, 0.04f, 0f));
        stand.AddComponent<MeshRenderer>().materials = new[] { new Material("TrainingStand", Stand) };
        stand.Tag = "Ground";
        var standCollider = stand.AddComponent<BoxCollider>();
        standCollider.size = new Vector3(0.7f, 0.08f, 0.7f);
        standCollider.center = new Vector3(0f, 0.04f, 0f);

        const float height = 1.5f;
        var go = new GameObject("TrainingPost");
        // The pivot sits halfway up: a blade cuts through the object's position, so the upper half comes away.
        go.Transform.Position = position + new Vector3(0f, 0.08f + height * 0.5f, 0f);
        var mesh = MeshBuilder.Cylinder(0.17f, height, 8, Vector3.Zero);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().materials = new[] { new Material("TrainingPost", Wood) };
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
        collider.convex = true;
        var rb = go.AddComponent<Rigidbody>();
        // The post stands still until it is cut; only the flying half moves.
        rb.isKinematic = true;
        var sliceable = go.AddComponent<Sliceable>();
        sliceable.anchoredAt = Sliceable.AnchoredAt.Bottom;
        // However the blade comes in, the post is cut across and its top falls; a lengthwise cut left it standing.
        sliceable.maxTilt = 35f;
        // The top tips off and falls beside the post rather than flying out of the picture.
        sliceable.splitSpeed = 1.5f;
        sliceable.splitAngularSpeed = 3f;
        sliceable.crossSectionMaterial = new Material("TrainingPostCut", WoodCut);
        sliceable.density = 60f;
        return sliceable;
    }
}
