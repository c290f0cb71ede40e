/*
 * Builds a small, headless fight that tests can drive frame by frame. The constructor makes the
 * prefabs and a level record; a test edits that record and then calls Start, which loads the
 * scene, fills the fighter slots, adds the outfit, levels and game manager, and steps one frame so
 * the fighters are spawned. Gm, Fm, Player and Opponent are usable from then on. The test then
 * starts the fight through Fm, strikes with Touch and lets time pass with RunRealSeconds.
 */
using System.Numerics;
using BladeDuel.Tests.Game;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Fight;

/// <summary>Marks the test's confetti copies.</summary>
public sealed class ConfettiMark : Behaviour { }

/// <summary>
/// A headless fight scene with small test bodies (the hip, a spine-to-hand chain with the sword anchor, a leg) and
/// test swords, a real game state machine and fight manager; the level record is the test's.
/// </summary>
public sealed class FightFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the game fixture is up before the prefabs below
    /// are made.
    /// </summary>
    public readonly GameFixture Game = new();
    /// <summary>
    /// Start puts this same record in every slot of the level list, so a change made before Start
    /// holds whatever level number is played.
    /// </summary>
    public readonly LevelList.Level Level = new() { hitsToKill = 3, hitsToKillPlayer = 3 };
    public readonly Prefab PlayerBody = Body("TestPlayer", EPlayer.Player1, brain: false);
    public readonly Prefab OpponentBody = Body("TestOpponent", EPlayer.Player2, brain: true);
    public readonly Prefab Sword = SwordTemplate("TestSword", 1f);
    public readonly Prefab Confetti = new("TestConfetti", go => go.AddComponent<ConfettiMark>());
    public GameManager Gm = null!;
    public FightManager Fm = null!;

    /// <summary>
    /// Both read the slots Start filled: before Start there is no Fm, and with twoFighters false
    /// index 1 is out of range.
    /// </summary>
    public FightManager.FighterData Player => Fm.fighters[0];
    public FightManager.FighterData Opponent => Fm.fighters[1];

    /// <summary>
    /// The bone names and their nesting must spell out FightManager.HandAnchorPath(false), or the
    /// sword finds no hand. Five bones carry a rigidbody: hips, upper arm, forearm, hand and left
    /// leg. Forearm and leg are the two limbs that can be cut, which the tests count on.
    /// </summary>
    public static Prefab Body(string name, EPlayer type, bool brain, float brainDelay = 1f) => new(name, go =>
    {
        var p = go.AddComponent<Player>();
        p.playerType = type;
        p._spawnHpBar = false;
        var hips = Bone(Bone(go.Transform, "Armature", Vector3.Zero), "mixamorig:Hips", new Vector3(0f, 1f, 0f), body: true);
        hips.GameObject.Tag = "Player";
        var t = Bone(hips, "mixamorig:Spine", new Vector3(0f, 0.15f, 0f));
        t = Bone(t, "mixamorig:Spine1", new Vector3(0f, 0.15f, 0f));
        t = Bone(t, "mixamorig:Spine2", new Vector3(0f, 0.15f, 0f));
        t = Bone(t, "mixamorig:RightShoulder", new Vector3(0.1f, 0.05f, 0f));
        t = Bone(t, "mixamorig:RightArm", new Vector3(0.1f, 0f, 0f), body: true);
        var forearm = Bone(t, "mixamorig:RightForeArm", new Vector3(0.25f, 0f, 0f), body: true);
        var hand = Bone(forearm, "mixamorig:RightHand", new Vector3(0.25f, 0f, 0f), body: true);
        Bone(hand, "SwordRightHand", new Vector3(0.08f, 0f, 0f));
        var leg = Bone(hips, "mixamorig:LeftUpLeg", new Vector3(-0.1f, -0.1f, 0f), body: true);
        p.cuttableLimbs = new List<Transform> { forearm, leg };
        if (brain) go.AddComponent<EnemyBrain>()._delay = brainDelay;
    });

    /// <summary>
    /// The parent is set without keeping the world position, so local is a plain offset from it.
    /// Summed down the arm of an unscaled body, the sword anchor ends up 0.1 + 0.1 + 0.25 + 0.25 +
    /// 0.08 = 0.78 to the side and 1 + 3 × 0.15 + 0.05 = 1.5 up.
    /// </summary>
    private static Transform Bone(Transform parent, string name, Vector3 local, bool body = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        if (body)
        {
            // A bone with a body starts kinematic, so it holds its place in the pose until the
            // fight releases it.
            go.Tag = "Player";
            go.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
            go.AddComponent<Rigidbody>().isKinematic = true;
        }
        return go.Transform;
    }

    /// <summary>
    /// The scale sits on the template's root, where a level's sword scale has to multiply it rather
    /// than replace it.
    /// </summary>
    public static Prefab SwordTemplate(string name, float scale) => new(name, go =>
    {
        go.Tag = "Sword";
        go.Transform.LocalScale = new Vector3(scale);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        go.AddComponent<BoxCollider>().size = new Vector3(0.05f, 1f, 0.05f);
        go.AddComponent<ConfigurableJoint>();
        go.AddComponent<SwordController>().controllable = true;
    });

    /// <summary>Builds the fight scene (scene 2 unless told) and lets the state machine prepare it.</summary>
    public FightFixture Start(int scene = 2, bool twoFighters = true, int levelNumber = 1, Prefab? opponentSword = null,
        Action? sceneObjects = null)
    {
        // Saved before the scene loads, so whatever reads the level while the scene is built finds
        // the test's number.
        SavedState.Level = levelNumber;
        SceneManager.LoadScene(scene);
        var slots = new List<FightManager.FighterData>
        {
            new() { playerPrefab = PlayerBody, swordPrefab = Sword, spawnPoint = new Vector3(-1.4f, 0f, 0f) },
        };
        if (twoFighters)
            slots.Add(new() { playerPrefab = OpponentBody, swordPrefab = opponentSword ?? Sword, spawnPoint = new Vector3(1.4f, 0f, 0f) });
        Fm = new GameObject("FightManager").AddComponent<FightManager>();
        Fm.fighters = slots.ToArray();
        // These fights strike the moment they start; the opening's own tests give it back its length.
        Fm.fairPlay = DuelTuning.Fair with { OpeningSeconds = 0f };
        Fm.confettiPrefab = Confetti;
        var outfit = new GameObject("Outfit").AddComponent<PlayerOutfitManager>();
        outfit.items.Add(new ItemsData
        {
            type = EItemType.weapon,
            itemConfigs = { new ItemConfigCollection(EItemType.weapon, new[] { new ItemConfig(new ItemData { type = EItemType.weapon, locked = false }, Sword, null) }) },
        });
        var levels = new LevelList();
        // The list needs as many entries as the level number, so level 60 is given 60 references
        // to the one record.
        for (int i = 0; i < levelNumber; i++) levels.levels.Add(Level);
        Gm = TestScene.AddGameManager(levels: levels);
        // Extra objects arrive once both managers exist but before the first frame, so they are
        // present while the fight is prepared.
        sceneObjects?.Invoke();
        Game.Host.Step();
        return this;
    }

    public int ConfettiCount => GameObject.FindObjectsOfType<ConfettiMark>().Length;

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunRealSeconds(float seconds) => Game.Host.RunFrames((int)MathF.Round(seconds / HeadlessHost.FrameTime));

    /// <summary>A swung sword's contact with a body part, as the physics step reports it.</summary>
    public static void Touch(SwordController sword, Transform limb)
    {
        // The swing runs in the fight's plane, so depth is dropped; where sword and limb coincide
        // there is no direction to normalise and +X stands in. A limb 3 to the right and 4 above
        // gives (0.6, 0.8, 0): a swing of (3, 4, 0), a contact 0.1 short of the limb's centre and
        // a normal pointing back at the sword. The limb needs a collider of its own.
        var towards = limb.Position - sword.Transform.Position;
        towards = towards with { Z = 0f };
        towards = towards.LengthSquared() > 1e-8f ? Vector3.Normalize(towards) : Vector3.UnitX;
        sword.SetSwing(towards * 5f);
        sword.OnCollisionEnter(new Collision
        {
            collider = limb.GameObject.GetComponent<Collider>()!,
            contacts = new[] { new ContactPoint { point = limb.Position - towards * 0.1f, normal = -towards } },
        });
    }

    public void Dispose() => Game.Dispose();
}
