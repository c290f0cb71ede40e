/*
 * Makes the objects through which a level pays out extra coins, both in the 3D scene and in the
 * interface. The coin chest and the bonus chests start from the same SmallChest body, and each
 * caller then adds the component that gives the chest its role. The coin chest is handed its offer
 * popup, so the interface has to be built before it. The remaining methods set up the bonus
 * level's drifting coins and its countdown panel. Each method creates and wires its pieces; their
 * behaviour lies in the components.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>The rewards' pieces of a level scene: the floating coin chest and its offer, the bonus level's chests and
/// countdown.</summary>
public static class RewardContent
{
    /// <summary>Where the coin chest floats from: over the stage, above the resting blades.</summary>
    public static readonly Vector3 CoinChestPosition = new(-1.8f, 3.3f, 0f);

    /// <summary>The bonus level's chests: spread over the stage at heights a swinging blade reaches.</summary>
    public static readonly Vector3[] BonusChestPositions =
    {
        new(-2.7f, 1.0f, 0f), new(-0.3f, 2.6f, 0f), new(0.6f, 0.7f, 0f), new(1.7f, 1.9f, 0f),
        new(2.8f, 0.9f, 0f), new(-1.4f, 3.3f, 0f), new(0.9f, 3.4f, 0f),
    };

    private static readonly Color Wood = new(0.6f, 0.34f, 0.16f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);

    /// <summary>A small banded chest with a lid, in a sphere trigger that the player's blade strikes.</summary>
    private static GameObject SmallChest(string name, Vector3 position, float size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // The scale on the root also reaches the lid, the effect container and the trigger, so the
        // measures below are for a chest of size 1.
        go.Transform.LocalScale = new Vector3(size);
        var wood = new Material(name + "Wood", Wood);
        var band = new Material(name + "Band", Gold) { };
        band.SetColor(Material.EmissionColor, new Color(0.35f, 0.25f, 0.05f));
        // Lowered by 0.12, the 0.62-high box runs from -0.43 to 0.19 in height; the lid's pivot
        // below relies on that top edge.
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(1f, 0.62f, 0.7f), new Vector3(0f, -0.12f, 0f));
        go.AddComponent<MeshRenderer>().materials = new[] { wood };
        var lid = new GameObject("Lid");
        lid.Transform.SetParent(go.Transform, false);
        // The pivot sits on the body's top back edge: 0.19 is its top and -0.35 half its 0.7
        // depth. Turning the lid therefore swings it open like a hinge instead of spinning it
        // about its middle.
        lid.Transform.LocalPosition = new Vector3(0f, 0.19f, -0.35f);
        // Both boxes are pushed forward from the hinge. The lid overhangs the body by 0.03 on each
        // side and 0.02 at front and back; the clasp starts at 0.70, level with the body's front
        // face, and hangs 0.08 below the lid. Merged into one mesh, they share the gold material.
        lid.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Combine(
            (MeshBuilder.Box(new Vector3(1.06f, 0.26f, 0.74f), new Vector3(0f, 0.13f, 0.35f)), Matrix4x4.Identity),
            (MeshBuilder.Box(new Vector3(0.16f, 0.2f, 0.06f), new Vector3(0f, 0.02f, 0.73f)), Matrix4x4.Identity));
        lid.AddComponent<MeshRenderer>().materials = new[] { band };
        var container = new GameObject("Effect Container");
        container.Transform.SetParent(go.Transform, false);
        var chest = go.AddComponent<RewardChest>();
        chest.lid = lid.Transform;
        chest.effectContainer = container.Transform;
        chest.bob = 0f;

        var rb = go.AddComponent<Rigidbody>();
        // Kinematic keeps the chest where it is placed instead of letting physics push it, while
        // its trigger still reports a blade passing through.
        rb.isKinematic = true;
        rb.useGravity = false;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        // Just encloses the body, whose lower corners lie about 0.75 from the centre. Scaled with
        // the root, it becomes 0.6 for the coin chest (size 0.8) and 0.525 for a bonus chest (size
        // 0.7).
        trigger.radius = 0.75f;
        return go;
    }

    /// <summary>The coin chest over the arena; it removes itself on levels that do not keep it.</summary>
    public static CoinChest AddCoinChest(CoinChestRVPopup? popup, GameManager game)
    {
        var go = SmallChest("CoinChest", CoinChestPosition, 0.8f);
        var chest = go.AddComponent<CoinChest>();
        // It floats above the fighters' resting blades: only a jump's swing reaches it.
        chest._yDelta = 0.7f;
        chest._uiPopup = popup;
        chest.gameManager = game;
        // Both lookups rely on SmallChest having added the collider and the RewardChest already.
        chest._collider = go.GetComponent<SphereCollider>();
        chest._animator = go.GetComponent<RewardChest>();
        return chest;
    }

    /// <summary>The bonus level's chests, each paying its coins once.</summary>
    public static BonusReward[] AddBonusChests()
    {
        // The count follows the position table, so adding a position adds a chest; the index only
        // makes the names distinct.
        var chests = new BonusReward[BonusChestPositions.Length];
        for (int i = 0; i < chests.Length; i++)
        {
            var go = SmallChest("BonusChest" + i, BonusChestPositions[i], 0.7f);
            var reward = go.AddComponent<BonusReward>();
            reward._collider = go.GetComponent<SphereCollider>();
            reward._coinEffect = EffectTemplates.Confetti;
            chests[i] = reward;
        }
        return chests;
    }

    /// <summary>Coins drifting behind the bonus level's stage, for the feel of a treasure room.</summary>
    public static MovingCoinsSpawner AddMovingCoins()
    {
        var go = new GameObject("MovingCoinsSpawner");
        // Three units off the plane z = 0 on which the chests stand, and the coin template adds no
        // collider, so the coins are scenery rather than targets.
        go.Transform.Position = new Vector3(0f, 4f, 3f);
        var spawner = go.AddComponent<MovingCoinsSpawner>();
        spawner.movingCoinPrefab = RewardTemplates.MovingCoin;
        spawner._maxCoins = 40;
        return spawner;
    }

    /// <summary>The bonus level's countdown over its panel.</summary>
    public static BonusScreen BuildBonusPanel(RectTransform panel)
    {
        var plate = UI.CreateImage(panel, "BonusTimerPlate", new Vector2(360, 200), UiPalette.Navy.WithAlpha(0.85f), default, 60f);
        // Tied to the middle of the top edge, so the plate keeps its distance from the top
        // whatever the panel's height; the caption is anchored the same way.
        plate.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(360, 200));
        plate.raycastTarget = false;
        plate.outlineWidth = 8f;
        plate.outlineColor = UiPalette.Gold;
        var caption = UI.CreateText(panel, "BonusCaption", "STRIKE THE CHESTS!", 70f, new Vector2(1000, 110), UiPalette.Gold);
        caption.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(1000, 110));
        caption.outlineWidth = 5f;
        caption.outlineColor = UiPalette.Navy;
        // A child of the plate, so it moves with it. The 20 is only the text it starts with; the
        // screen receives this label and not the caption, which stays fixed.
        var digits = UI.CreateText(plate, "BonusCountdown", "20", 150f, new Vector2(340, 190), Color.White);
        digits.outlineWidth = 8f;
        digits.outlineColor = UiPalette.Navy;
        var screen = panel.GameObject.AddComponent<BonusScreen>();
        screen._countDown = digits;
        return screen;
    }

    /// <summary>The coin chest's offer, waiting hidden in the interface.</summary>
    public static CoinChestRVPopup BuildCoinChestPopup(RectTransform parent)
    {
        var root = UI.CreateRect(parent, "CoinChestRVPopup", Vector2.Zero);
        root.Stretch();
        var shade = UI.CreateImage(root, "Shade", Vector2.Zero, new Color(0.05f, 0.08f, 0.2f, 0.6f));
        shade.RectTransform.Stretch();
        var card = UI.CreateImage(root, "Card", new Vector2(860, 760), Color.White, new Vector2(0, 60), 60f);
        card.outlineWidth = 10f;
        card.outlineColor = UiPalette.Gold;
        var title = UI.CreateText(card, "Title", "COIN CHEST!", 100f, new Vector2(800, 140), UiPalette.Navy, new Vector2(0, 270));
        title.outlineWidth = 4f;
        title.outlineColor = UiPalette.Gold;
        UI.CreateImage(card, "Chest", new Vector2(260, 260), Color.White, new Vector2(0, 70), 0f, SpriteLibrary.Get("chest")).raycastTarget = false;
        var amount = UI.CreateText(card, "RewardAmount", "+200", 110f, new Vector2(500, 140), UiPalette.Gold, new Vector2(0, -120));
        amount.outlineWidth = 6f;
        amount.outlineColor = UiPalette.Navy;
        // Placed relative to the card, unlike the decline button, which hangs from the root. The
        // card's lower edge is at 60 - 380 = -320 and the decline button's top at -520 + 55 =
        // -465, so it stands clear below the card.
        var claim = WinScreenContent.RewardedButton(card, "ClaimCoinChestButton", "CLAIM", new Vector2(0, -290));
        var no = UI.CreateButton(root, "CoinChestNoThanksButton", "no thanks", new Vector2(360, 110), UiPalette.Slate, new Vector2(0, -520), 52f);
        // The primary shortcut declines, so a stray key press does not accept the rewarded offer.
        GameKeys.Bind(no, ShortcutRole.Primary);
        var popup = root.GameObject.AddComponent<CoinChestRVPopup>();
        popup.claimRVButton = claim;
        popup.noThanksButton = no;
        // The label is found by name among the button's children; if there is no child called
        // Label, the field is left null.
        popup.noThanksText = no.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        popup.rewardAmount = amount;
        // Switched off only after everything is wired. A search for the popup must include
        // inactive objects, as the scene builder's does, or it will not be found.
        root.GameObject.SetActive(false);
        return popup;
    }
}
