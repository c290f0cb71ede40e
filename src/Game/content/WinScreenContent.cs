/*
 * Builds the win panel's object tree in code under the given rect and returns the WinScreen
 * component that holds its parts. Build adds that component first, then hands it to one builder
 * per section; these store their objects in its fields and attach some of its methods to button
 * clicks. The coin balance is made before the sections because the coin menu sends its fountain
 * there. Object names are part of the wiring: animation tracks find their targets by them, and
 * AutoplayBot looks up buttons the same way. At run time WeaponShadow keeps the two layers of a
 * weapon picture on one sprite.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>The win panel: title, weapon progression box and weapon offer, the coin menu with the multiplier needle,
/// the boss chest's menu, the leaderboard and the next-level button.</summary>
public static class WinScreenContent
{
    private static readonly Color Shade = new(0.05f, 0.08f, 0.2f, 0.5f);
    private static readonly Color Dim = new(0.1f, 0.12f, 0.2f, 0.55f);
    /// <summary>
    /// How far the needle travels to either side of the bar's centre. The bar's width, the sweep's
    /// key positions and CoinsMultiplier.halfWidth derive from it, so they stay in step when it
    /// changes.
    /// </summary>
    private const float NeedleRange = 400f;

    /// <summary>
    /// The names go straight on to the leaderboard and may be null. The leaderboard and the
    /// next-level button are left inactive, so they appear only once something activates them
    /// through the returned screen.
    /// </summary>
    public static WinScreen Build(RectTransform win, PlayerNames? names)
    {
        var bg = UI.CreateImage(win, "Background", Vector2.Zero, Shade);
        bg.RectTransform.Stretch();

        var title = UiContent.Title(win, "WinText", "LEVEL\nCOMPLETE!", 120f, new Vector2(1000, 300), Color.White, new Vector2(0, 700));
        title.lineSpacing = 0.9f;

        var balance = CoinBalance(win);
        // Must exist before the section builders run: they write to its fields and take WeaponRV,
        // CoinRV, ChestRV and DeclineChest as click listeners.
        var screen = win.GameObject.AddComponent<WinScreen>();
        screen.background = bg;
        screen.winText = title.GameObject;

        BuildProgressionBox(win, screen);
        BuildWeaponMenu(win, screen);
        BuildCoinMenu(win, screen, balance);
        BuildChestMenu(win, screen);

        screen.leaderboard = LeaderboardContent.Build(win, new Vector2(0, -60), names);
        screen.leaderboard.GameObject.SetActive(false);
        var next = UI.CreateButton(win, "NextLevelButton", "NEXT LEVEL", new Vector2(640, 170), UiPalette.Orange, new Vector2(0, -640), 76f);
        // The primary shortcut goes to the plain choices of the panel (next level, lose it, no
        // thanks, continue), and RewardedButton binds no key, so the shortcut does not start an
        // ad.
        GameKeys.Bind(next, ShortcutRole.Primary);
        screen.nextLevelButton = next.GameObject;
        next.GameObject.SetActive(false);
        screen.chestPrefab = RewardTemplates.BossChest;
        return screen;
    }

    // The balance in the corner: the active coin counter while the panel shows, and the fountain's goal.
    private static RectTransform CoinBalance(RectTransform win)
    {
        var pill = UI.CreateImage(win, "WinCoinBalance", new Vector2(320, 110), UiPalette.Navy, default, 55f);
        pill.raycastTarget = false;
        pill.outlineWidth = 6f;
        pill.outlineColor = UiPalette.SkyBlue;
        // Pins the pill to the top right corner, 40 in from the side and 60 down, whatever the
        // panel's size.
        pill.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(320, 110));
        var icon = UI.CreateImage(pill, "CoinIcon", new Vector2(96, 96), Color.White, default, 0f, SpriteLibrary.Get("coin"));
        icon.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(96, 96));
        icon.raycastTarget = false;
        var amount = UI.CreateText(pill, "CoinAmount", "0", 64f, new Vector2(190, 100), Color.White, default, TextAnchor.MiddleRight);
        amount.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(190, 100));
        // Shrinks a long balance to fit the 190-wide box instead of letting it run over the icon.
        amount.bestFit = true;
        pill.GameObject.AddComponent<CoinCount>().textMesh = amount;
        // Returns the icon, not the pill, so the fountain's coins land on the coin picture.
        return icon.RectTransform;
    }

    // A weapon picture over its own dim copy; the front one fills from the bottom as the bar grows.
    /// <summary>Behind a weapon picture: a pale plate, on which dark blades and their silhouettes both show.</summary>
    public static readonly Color WeaponPlate = new(0.86f, 0.9f, 0.98f, 1f);

    /// <summary>
    /// Nests plate, dim shadow and coloured front, and returns the front for the caller to give a
    /// sprite and fill. Sizes follow the picture: 170 gives a plate of 183.6, 440 one of 475.2.
    /// </summary>
    private static Image WeaponFill(Component parent, string name, float size, Vector2 position)
    {
        var plate = UI.CreateImage(parent, name + "Plate", new Vector2(size * 1.08f, size * 1.08f), WeaponPlate, position, size * 0.16f);
        plate.outlineWidth = 5f;
        plate.outlineColor = UiPalette.Gold;
        plate.raycastTarget = false;
        var back = UI.CreateImage(plate, name + "Shadow", new Vector2(size, size), Dim, Vector2.Zero);
        back.preserveAspect = true;
        back.raycastTarget = false;
        var front = UI.CreateImage(back, name, new Vector2(size, size), Color.White);
        // The front takes the shadow's exact rect, and both preserve aspect, so the two pictures
        // coincide. As a child it also follows when the unlock clip scales the shadow; the plate,
        // their parent, stays still.
        front.RectTransform.Stretch();
        front.preserveAspect = true;
        front.raycastTarget = false;
        front.type = ImageType.Filled;
        front.fillMethod = FillMethod.Vertical;
        front.fillOrigin = FillOrigin.Bottom;
        // Empty at first, so only the dim copy shows; at 0.25 the bottom quarter is in colour.
        front.fillAmount = 0f;
        // Sits on the shadow's own object because WeaponShadow reads the Image beside it as the
        // one to update.
        back.GameObject.AddComponent<WeaponShadow>().front = front;
        return front;
    }

    private static void BuildProgressionBox(RectTransform win, WinScreen screen)
    {
        var box = UI.CreateImage(win, "WeaponProgressionBox", new Vector2(560, 210), UiPalette.Navy, new Vector2(0, 420), 40f);
        box.outlineWidth = 6f;
        box.outlineColor = UiPalette.Gold;
        box.raycastTarget = false;
        // In the 560-wide box the plate covers x from about -262 to -78 and the texts start at
        // -70, so a larger picture or wider texts would overlap.
        screen.weaponProgressionImage = WeaponFill(box, "WeaponProgressionImage", 170f, new Vector2(-170, 0));
        UI.CreateText(box, "Caption", "NEW WEAPON", 40f, new Vector2(320, 60), UiPalette.Gold, new Vector2(90, 45));
        screen.weaponProgressionText = UiContent.Title(box, "WeaponProgressionText", "0%", 84f, new Vector2(320, 100), Color.White, new Vector2(90, -30));
        screen.weaponProgressionBox = box.GameObject;
    }

    private static void BuildWeaponMenu(RectTransform win, WinScreen screen)
    {
        var menu = UI.CreateRect(win, "WeaponUnlockMenu", Vector2.Zero);
        menu.Stretch();
        // Shares its centre with the big weapon picture, whose 475-wide plate leaves about 142
        // units of rays showing on each side.
        var rays = UI.CreateImage(menu, "LightRays", new Vector2(760, 760), UiPalette.Gold.WithAlpha(0.6f), new Vector2(0, 120), 0f, SpriteLibrary.Get("rays"));
        rays.raycastTarget = false;
        var glow = rays.GameObject.AddComponent<ScaleEffect>();
        glow._startScale = new Vector3(0.9f, 0.9f, 1f);
        glow._endScale = new Vector3(1.1f, 1.1f, 1f);
        rays.GameObject.AddComponent<RotateConstantly>().rotationRate = new Vector3(0f, 0f, -20f);
        rays.GameObject.SetActive(false);
        screen.lightRays = rays.GameObject;
        // The unlock's animation hooks: the rays come on with the offer and lose their turn when the offer hides.
        menu.GameObject.AddComponent<MenuUnlockAnimEvents>().lightRays = rays.GameObject;
        menu.GameObject.AddComponent<CompleteAnimation>().lightRays = rays.Transform;
        UiContent.Title(menu, "WeaponUnlockTitle", "NEW WEAPON!", 96f, new Vector2(900, 140), UiPalette.Gold, new Vector2(0, 470));
        screen.weaponProgressionImageBig = WeaponFill(menu, "WeaponProgressionImageBig", 440f, new Vector2(0, 120));
        screen.weaponProgressionTextBig = UiContent.Title(menu, "WeaponProgressionTextBig", "0%", 90f, new Vector2(400, 120), Color.White, new Vector2(0, -170));

        var get = RewardedButton(menu, "GetWeaponButton", "GET IT", new Vector2(0, -360));
        // GetWeaponButton gets its click handler here; LoseItButton is only handed to the screen
        // as an object.
        get.onClick.AddListener(screen.WeaponRV);
        var loseIt = UI.CreateButton(menu, "LoseItButton", "lose it", new Vector2(360, 110), UiPalette.Slate, new Vector2(0, -540), 52f);
        GameKeys.Bind(loseIt, ShortcutRole.Primary);
        screen.loseItButton = loseIt.GameObject;

        // The offer pops when the bar has filled.
        var anim = menu.GameObject.AddComponent<UIAnimator>();
        // Unscaled time lets the pop play even while the game's time scale is zero.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Keys are (seconds, scale). The picture swells to 1.2 and settles by 0.35 s; the button
        // stays at zero until 0.2 s, overshoots to 1.15 and rests at 1 by 0.6 s. The first track's
        // name is the one WeaponFill builds by adding "Shadow", so renaming either side breaks the
        // link.
        anim.AddClip(new UIClip("RewardTransition")
            .Track("WeaponProgressionImageBigShadow", UIProperty.Scale, (0f, 1f), (0.15f, 1.2f), (0.35f, 1f))
            .Track("GetWeaponButton", UIProperty.Scale, (0f, 0f), (0.2f, 0f), (0.45f, 1.15f), (0.6f, 1f)));
        anim.AddTrigger("RewardTransition", "RewardTransition");
        // Keeps the clip from running until the animator is enabled through weaponUnlockAnim.
        anim.Enabled = false;
        screen.weaponUnlockAnim = anim;
        screen.weaponUnlockMenu = menu.GameObject;
    }

    private static void BuildCoinMenu(RectTransform win, WinScreen screen, RectTransform balance)
    {
        var menu = UI.CreateRect(win, "CoinMenu", Vector2.Zero);
        menu.Stretch();
        screen.coinMenu = menu.GameObject;

        var pill = UI.CreateImage(menu, "RewardPill", new Vector2(480, 140), UiPalette.Navy, new Vector2(0, 230), 70f);
        pill.raycastTarget = false;
        UI.CreateImage(pill, "CoinIcon", new Vector2(110, 110), Color.White, new Vector2(-150, 0), 0f, SpriteLibrary.Get("coin")).raycastTarget = false;
        screen.defaultCoinReward = UI.CreateText(pill, "RewardAmount", "+100", 90f, new Vector2(300, 130), UiPalette.Gold, new Vector2(50, 0));

        var backdrop = UI.CreateImage(menu, "MultiplierBackdrop", new Vector2(980, 430), Color.White, new Vector2(0, -120), 50f);
        backdrop.outlineWidth = 8f;
        backdrop.outlineColor = UiPalette.SkyBlue;
        backdrop.raycastTarget = false;
        screen.backdrop = backdrop.GameObject;

        // 840 wide: the needle's 800 of travel plus 20 at either end, so its centre stays over a
        // zone even at the turning points.
        var bar = UI.CreateRect(backdrop, "MultiplierBar", new Vector2(2 * NeedleRange + 40, 110), new Vector2(0, 125));
        // The zones share the bar equally. Seven of them, for example, would be 120 wide with
        // centres from -360 to 360.
        float zoneWidth = (2 * NeedleRange + 40) / CoinsMultiplier.Zones.Length;
        for (int i = 0; i < CoinsMultiplier.Zones.Length; i++)
        {
            int m = CoinsMultiplier.Zones[i];
            // A multiplier other than 5, 4 or 3 falls through to green.
            var zoneColour = m switch { 5 => UiPalette.Red, 4 => UiPalette.Orange, 3 => UiPalette.Gold, _ => UiPalette.Green };
            float x = -NeedleRange - 20 + zoneWidth * (i + 0.5f);
            // Drawn 6 narrower than its share, which leaves a gap between neighbours.
            var zone = UI.CreateImage(bar, "Zone" + i, new Vector2(zoneWidth - 6, 100), zoneColour, new Vector2(x, 0), 18f);
            zone.raycastTarget = false;
            UI.CreateText(zone, "Label", "x" + m, 52f, new Vector2(zoneWidth, 90), Color.White).outlineWidth = 3f;
        }
        var needle = UI.CreateImage(bar, "Needle", new Vector2(60, 60), UiPalette.Navy, new Vector2(0, 80), 0f, SpriteLibrary.Get("arrow"));
        needle.raycastTarget = false;
        needle.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        var sweep = bar.GameObject.AddComponent<UIAnimator>();
        sweep.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Runs from -400 to 400 in 1.1 s and back by 2.2 s. The first and last keys are equal so
        // the loop has no jump, and only x is animated, so the needle keeps its height above the
        // bar.
        sweep.AddClip(new UIClip("Sweep", loop: true).SmoothTrack("Needle", UIProperty.PositionX, (0f, -NeedleRange), (1.1f, NeedleRange), (2.2f, -NeedleRange)));
        sweep.defaultClip = "Sweep";
        screen.coinRVAnim = sweep;
        var reader = bar.GameObject.AddComponent<CoinsMultiplier>();
        reader.winScreen = screen;
        reader.needle = needle.RectTransform;
        // This is the needle's reach of 400, not half the bar's width, which is 420.
        reader.halfWidth = NeedleRange;

        var rv = RewardedButton(backdrop, "CoinRVButton", "CLAIM", new Vector2(0, -110));
        rv.onClick.AddListener(screen.CoinRV);
        screen.coinAmountRV = UI.CreateText(backdrop, "MultipliedAmount", "+200", 64f, new Vector2(400, 70), UiPalette.Gold, new Vector2(0, 30));
        screen.coinAmountRV.outlineWidth = 3f;
        screen.coinAmountRV.outlineColor = UiPalette.Navy;
        screen.coinRVLauncher = rv.GameObject;

        var white = UI.CreateImage(menu, "WhiteBarBottom", Vector2.Zero, new Color(1f, 1f, 1f, 0.9f));
        // Both anchors lie on the bottom edge, so the bar spans the parent's full width with no
        // extra, and the bottom pivot makes its 260 of height grow upwards.
        white.RectTransform.anchorMin = Vector2.Zero;
        white.RectTransform.anchorMax = new Vector2(1f, 0f);
        white.RectTransform.pivot = new Vector2(0.5f, 0f);
        white.RectTransform.sizeDelta = new Vector2(0f, 260f);
        white.raycastTarget = false;
        screen.whiteBarBottom = white.GameObject;
        var noThanks = UI.CreateButton(menu, "NoThanksButton", "NO THANKS", new Vector2(460, 120), UiPalette.Slate, new Vector2(0, -820), 54f);
        GameKeys.Bind(noThanks, ShortcutRole.Primary);
        screen.noThanksButton = noThanks.GameObject;
        var cont = UI.CreateButton(menu, "ContinueButton", "CONTINUE", new Vector2(640, 170), UiPalette.Orange, new Vector2(0, -560), 80f);
        GameKeys.Bind(cont, ShortcutRole.Primary);
        screen.continueButton = cont.GameObject;

        // On a child of its own: the payout hides the fountain when its coins have landed, not the menu.
        var fountainRoot = UI.CreateRect(menu, "CoinFountain", Vector2.Zero);
        fountainRoot.Stretch();
        var fountain = fountainRoot.GameObject.AddComponent<CoinFountain>();
        fountain.coinPrefab = RewardTemplates.FountainCoin;
        fountain.Origin = rv.GameObject.GetComponent<RectTransform>();
        // The balance hangs under the win panel rather than this menu, so hiding the menu does not
        // hide the coins' goal.
        fountain.Target = balance;
        screen.coinFountain = fountain;
    }

    private static void BuildChestMenu(RectTransform win, WinScreen screen)
    {
        var menu = UI.CreateRect(win, "ChestUnlockMenu", Vector2.Zero);
        menu.Stretch();
        UiContent.Title(menu, "ChestTitle", "BOSS CHEST!", 110f, new Vector2(1000, 160), UiPalette.Gold, new Vector2(0, 470));
        UI.CreateText(menu, "ChestHint", "A new trail is inside", 56f, new Vector2(900, 90), Color.White, new Vector2(0, 360));
        // A group of their own lets both buttons pulse and be hidden together while the title and
        // hint stay.
        var buttons = UI.CreateRect(menu, "ChestButtons", Vector2.Zero);
        buttons.Stretch();
        var open = RewardedButton(buttons, "OpenChestButton", "OPEN", new Vector2(0, -420));
        open.onClick.AddListener(screen.ChestRV);
        var decline = UI.CreateButton(buttons, "ChestNoThanksButton", "no thanks", new Vector2(360, 110), UiPalette.Slate, new Vector2(0, -600), 52f);
        GameKeys.Bind(decline, ShortcutRole.Primary);
        decline.onClick.AddListener(screen.DeclineChest);
        var fader = buttons.GameObject.AddComponent<ScaleEffect>();
        fader._startScale = Vector3.One;
        fader._endScale = new Vector3(1.04f, 1.04f, 1f);
        screen.buttonFaderAnim = fader;
        screen.chestButtons = buttons.GameObject;
        screen.chestUnlockMenu = menu.GameObject;
        menu.GameObject.SetActive(false);
    }

    /// <summary>An orange button with the "AD" badge and the wait spinner of rewarded videos.</summary>
    public static Button RewardedButton(Component parent, string name, string label, Vector2 position)
    {
        var button = UI.CreateButton(parent, name, label, new Vector2(560, 170), UiPalette.Orange, position, 80f);
        var badge = UI.CreateImage(button, "AdBadge", new Vector2(96, 96), Color.White, default, 0f, SpriteLibrary.Get("ad_badge"));
        badge.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60, 0), new Vector2(96, 96));
        badge.raycastTarget = false;
        var spinner = UI.CreateImage(button, "Spinner", new Vector2(80, 80), Color.White, default, 0f, SpriteLibrary.Get("ring"));
        spinner.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(80, 80));
        spinner.raycastTarget = false;
        spinner.type = ImageType.Filled;
        spinner.fillMethod = FillMethod.Radial360;
        // The gap of 30 percent in the ring is what makes its turning visible.
        spinner.fillAmount = 0.7f;
        var rv = button.GameObject.AddComponent<RVSpinner>();
        rv.spinnerGraphic = spinner;
        // Relies on CreateButton naming its text child "Label"; without that child this line
        // throws.
        rv.contents = new[] { badge.GameObject, button.Transform.Find("Label")!.GameObject };
        return button;
    }
}

/// <summary>Keeps a weapon's dim copy showing the same picture as its filled front.</summary>
public class WeaponShadow : Behaviour
{
    /// <summary>
    /// While this is null the shadow keeps the sprite it has.
    /// </summary>
    public Image? front;

    /// <summary>
    /// Runs after the Update calls, so a sprite given to the front in Update reaches the shadow in
    /// the same frame. The copy goes one way, front to shadow, and only when they differ.
    /// </summary>
    public override void LateUpdate()
    {
        var back = GameObject.GetComponent<Image>();
        if (back is not null && front is not null && back.sprite != front.sprite) back.sprite = front.sprite;
    }
}
