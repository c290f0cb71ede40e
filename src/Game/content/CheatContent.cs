/*
 * Builds a developer menu in code, with the two prefabs it hands out. Build makes a root carrying
 * CheatMenu, puts the opening button straight on the canvas, then calls one method for the code
 * panel and one for the cheats panel; both return inactive and are stored on CheatMenu. Apart from
 * the message box's OK, panel buttons call into CheatMenu or the Cheats component on the second
 * panel, while each entry of Switches becomes a switch whose ToggleButton holds its settings key.
 * The Toggle components sit on the root, which is not switched off with the panels.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The developer menu of a game scene: the invisible corner button, the code panel, the cheats panel with its
/// controls and switches, the message box, and the listeners that carry the switches into the scene.</summary>
public static class CheatContent
{
    /// <summary>The switches of the menu: settings key, label, value when the key is absent.</summary>
    public static readonly (string Key, string Label, int Default)[] Switches =
    {
        (SaveKeys.Outline(0), "Outline: you", 0),
        (SaveKeys.Outline(1), "Outline: rival", 0),
        (SaveKeys.GamerTags, "Name tags", 1),
        (SaveKeys.GreenScreen, "Green screen", 0),
        (ToggleHPBars.Key, "HP bars", 0),
        (SaveKeys.UI, "Interface", 1),
        (SaveKeys.AlwaysYouTag, "\"You\" tag", 0),
        (SaveKeys.FinalBlowReplay, "Final blow again", 1),
    };

    /// <summary>
    /// The swatch row is sized for this many colours: six swatches of 90 and five gaps of 14 take
    /// 610 of its 640 units, and a seventh would need 714.
    /// </summary>
    public static readonly Color[] PlayerColors =
    {
        new(1f, 0.82f, 0.22f), new(0.3f, 0.75f, 1f), new(0.35f, 0.85f, 0.4f), new(0.95f, 0.35f, 0.75f),
        new(1f, 1f, 1f), new(0.2f, 0.2f, 0.25f),
    };

    public static readonly Vector2 HiddenButtonSize = new(200, 110);

    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.14f, 0.92f);

    /// <summary>Builds the menu under <paramref name="parent"/> (the screen canvas): its panels above everything else,
    /// the hidden button below every other element, so no real button is ever covered by it.</summary>
    public static CheatMenu Build(Component parent)
    {
        // The root is stretched over its parent, so positions inside the panels are measured on
        // the full canvas area.
        var root = UI.CreateRect(parent, "CheatMenu", Vector2.Zero);
        root.Stretch();
        var menu = root.GameObject.AddComponent<CheatMenu>();
        root.GameObject.AddComponent<BannerSafeArea>();

        // An invisible strip in the middle of the top edge, where no real button sits.
        var hidden = UI.CreateImage(parent, "OpenCheatsButton", HiddenButtonSize, Color.Clear);
        // The button is a child of the canvas, not of the menu root, so index 0 puts it beneath
        // the canvas's other children and not just beneath the panels. Another element moved to
        // index 0 later would end up under it.
        hidden.Transform.SetSiblingIndex(0);
        hidden.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, HiddenButtonSize);
        var open = hidden.GameObject.AddComponent<Button>();
        open.targetGraphic = hidden;
        // A scale of 1 keeps the button the same size while it is held, so a press gives no
        // visible sign.
        open.pressedScale = 1f;
        open.inViewUndrawn = true;
        menu.openCheatsButton = open;

        menu.cheatCodeMenu = BuildCodePanel(root, menu);
        // The level field is made inside the panel but belongs to CheatMenu, whose GoToLevel is
        // wired to the button beside it, so it comes back through the out parameter.
        menu.cheatsMenu = BuildCheatsPanel(root, menu, out var levelField);
        menu.LevelField = levelField;

        // These go on the root and not on the cheats panel, because that panel is inactive until
        // the menu is opened and its components would be inactive with it.
        root.GameObject.AddComponent<ToggleCharacterOutline>();
        root.GameObject.AddComponent<ToggleGamerTags>();
        root.GameObject.AddComponent<ToggleGreenScreen>()._greenScreenPrefab = GreenScreen;
        root.GameObject.AddComponent<ToggleHPBars>();
        root.GameObject.AddComponent<ToggleUI>();
        root.GameObject.AddComponent<ToggleYouTag>();
        return menu;
    }

    /// <summary>
    /// Makes a full-size panel background: the image starts at zero size because Stretch then fits
    /// it to the parent. Controls are added as children of the returned rect, so switching its
    /// object off hides them all.
    /// </summary>
    private static RectTransform Sheet(RectTransform parent, string name)
    {
        var bg = UI.CreateImage(parent, name, Vector2.Zero, Backdrop);
        bg.RectTransform.Stretch();
        return bg.RectTransform;
    }

    private static Text Label(Component parent, string text, Vector2 at, float size = 52f, float width = 900f) =>
        UI.CreateText(parent, "Label", text, size, new Vector2(width, 80), Color.White, at, TextAnchor.MiddleLeft);

    private static Button Button(Component parent, string name, string label, Vector2 at, Vector2 size, Color color, Action onClick)
    {
        var b = UI.CreateButton(parent, name, label, size, color, at, 44f);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Takes the menu so that its buttons can be bound to CheckCode and Close on that very
    /// instance. The panel is built while active and switched off as the last step.
    /// </summary>
    private static GameObject BuildCodePanel(RectTransform root, CheatMenu menu)
    {
        var sheet = Sheet(root, "CheatCodeMenu");
        UI.CreateText(sheet, "Title", "DEVELOPER CODE", 80f, new Vector2(1000, 120), UiPalette.Orange, new Vector2(0, 300));
        var field = UI.CreateInputField(sheet, "CodeField", new Vector2(700, 130), "code", new Vector2(0, 100));
        Button(sheet, "CheckCodeButton", "ENTER", new Vector2(-180, -100), new Vector2(320, 130), UiPalette.Orange, menu.CheckCode);
        GameKeys.Bind(Button(sheet, "CloseCodeButton", "CLOSE", new Vector2(180, -100), new Vector2(320, 130), UiPalette.Slate, menu.Close), ShortcutRole.Back);
        sheet.GameObject.SetActive(false);
        return sheet.GameObject;
    }

    private static GameObject BuildCheatsPanel(RectTransform root, CheatMenu menu, out InputField levelField)
    {
        var sheet = Sheet(root, "CheatsMenu");
        // The panel is switched off before Cheats is added, so that component joins an inactive
        // object while the references assigned further down are still unset.
        sheet.GameObject.SetActive(false);
        var cheats = sheet.GameObject.AddComponent<Cheats>();
        UI.CreateText(sheet, "Title", "DEVELOPER", 84f, new Vector2(1000, 110), UiPalette.Orange, new Vector2(0, 860));

        // A running height for the rows, counted from the panel's centre with up as positive. Each
        // block lowers it before placing its controls, so changing one step shifts every row below
        // it, switches included, but not the title, CLOSE or the message box.
        float y = 730f;
        Label(sheet, "Level", new Vector2(-290, y), width: 400);
        levelField = UI.CreateInputField(sheet, "LevelField", new Vector2(200, 100), "n", new Vector2(-60, y), 48f);
        levelField.contentType = ContentType.IntegerNumber;
        Button(sheet, "GoToLevelButton", "GO", new Vector2(130, y), new Vector2(150, 100), UiPalette.Orange, menu.GoToLevel);
        Button(sheet, "BossLevelButton", "BOSS", new Vector2(320, y), new Vector2(190, 100), UiPalette.Red, menu.LoadBossLevel);

        y -= 130f;
        Button(sheet, "InstantWinButton", "WIN NOW", new Vector2(-230, y), new Vector2(420, 100), UiPalette.Green, menu.InstantWin);
        Button(sheet, "UnlockAllButton", "UNLOCK ALL", new Vector2(230, y), new Vector2(420, 100), UiPalette.SkyBlue, cheats.UnlockAllItems);

        y -= 130f;
        Button(sheet, "ShowRVButton", "TEST RV", new Vector2(-300, y), new Vector2(280, 100), UiPalette.NavyLight, cheats.ShowRV);
        Button(sheet, "ShowINTButton", "TEST INT", new Vector2(0, y), new Vector2(280, 100), UiPalette.NavyLight, cheats.ShowINT);
        Label(sheet, "Banner", new Vector2(370, y), 44f, 300);
        var banner = UI.CreateSwitch(sheet, "BannerSwitch", new Vector2(140, 70), UiPalette.Green, new Vector2(400, y - 60));
        banner.onValueChanged.AddListener(cheats.BannerToggleValueChanged);

        // This step is larger because the banner switch hangs 60 below its row. With the row at
        // 470 the switch reaches down to 375, and the coin buttons centred on 310 have their top
        // at 360; a step of 130 would raise that top to 390 and overlap it.
        y -= 160f;
        Button(sheet, "Coins100Button", "+100 COINS", new Vector2(-230, y), new Vector2(420, 100), UiPalette.Gold, () => cheats.GiveCoins(100));
        Button(sheet, "Coins1000Button", "+1000 COINS", new Vector2(230, y), new Vector2(420, 100), UiPalette.Gold, () => cheats.GiveCoins(1000));

        y -= 130f;
        Label(sheet, "Colour", new Vector2(-290, y), width: 400);
        var swatches = UI.CreateRect(sheet, "ColorButtons", new Vector2(640, 100), new Vector2(130, y));
        var row = swatches.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 14f;
        cheats.colorButtonsRoot = swatches.Transform;
        cheats.colorButtonPrefab = ColorButton;
        // AddRange appends, so colours already in the list stay ahead of these.
        cheats.playerColors.colors.AddRange(PlayerColors);

        y -= 130f;
        Label(sheet, "Arena colour", new Vector2(-290, y), width: 400);
        cheats.backgroundColorVariation = UI.CreateInputField(sheet, "ArenaColorField", new Vector2(200, 100), "1-5", new Vector2(130, y), 48f);
        cheats.backgroundColorVariation.contentType = ContentType.IntegerNumber;

        y -= 120f;
        Label(sheet, "Your hits", new Vector2(-290, y), width: 400);
        cheats.hitsToKillPlayerInput = UI.CreateInputField(sheet, "HitsToKillField", new Vector2(200, 100), "8", new Vector2(130, y), 48f);
        cheats.hitsToKillPlayerInput.contentType = ContentType.IntegerNumber;

        y -= 120f;
        // Fills two columns from left to right, with the first row at -190. Index 5 is odd, so x
        // is 250, and 5 / 2 gives row 2 at -390. The eight entries end at -490; CLOSE has its top
        // edge at -800, so a seventh row, at -790, would run into it.
        for (int i = 0; i < Switches.Length; i++)
        {
            var (key, label, value) = Switches[i];
            float x = i % 2 == 0 ? -250f : 250f;
            float rowY = y - (i / 2) * 100f;
            Label(sheet, label, new Vector2(x - 20f, rowY), 40f, 340f);
            var sw = UI.CreateSwitch(sheet, "Switch_" + key, new Vector2(120, 64), UiPalette.Orange, new Vector2(x + 170f, rowY));
            // The switch gets no listener here, unlike the banner switch: the key and the default
            // are all that tie it to its setting, so a new entry in Switches needs no further
            // wiring in this loop.
            var binding = sw.GameObject.AddComponent<ToggleButton>();
            binding.settingName = key;
            binding.defaultValue = value;
        }

        GameKeys.Bind(Button(sheet, "CloseCheatsButton", "CLOSE", new Vector2(0, -860), new Vector2(420, 120), UiPalette.Slate, menu.Close), ShortcutRole.Back);

        // Created after the other controls so that it lies over them. As a child of the panel it
        // can show only while the panel is active.
        var popup = UI.CreateImage(sheet, "TextPopup", new Vector2(860, 420), UiPalette.Navy, Vector2.Zero, 40f);
        popup.outlineWidth = 8f;
        popup.outlineColor = UiPalette.Orange;
        UI.CreateText(popup, "Message", "", 60f, new Vector2(780, 220), Color.White, new Vector2(0, 60));
        // The helper requires a click handler, so it gets an empty one, and the listener that
        // hides the box is added on the next line.
        var ok = Button(popup, "PopupOkButton", "OK", new Vector2(0, -120), new Vector2(260, 100), UiPalette.Orange, () => { });
        ok.onClick.AddListener(() => popup.GameObject.SetActive(false));
        popup.GameObject.SetActive(false);
        cheats.textPopup = popup.GameObject;
        return sheet.GameObject;
    }

    /// <summary>One round colour swatch that picks the player's colour.</summary>
    public static readonly Prefab ColorButton = new("CheatColorButton", go =>
    {
        go.Layer = UI.Layer;
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(90, 90);
        var image = go.AddComponent<Image>();
        // Half of the 90-unit side, which turns the square image into a circle; change the two
        // together.
        image.cornerRadius = 45f;
        image.outlineWidth = 5f;
        image.outlineColor = Color.White;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        go.AddComponent<CheatColorButton>()._image = image;
    });

    /// <summary>A flat green backdrop and floor behind the duel, for footage that is keyed later.</summary>
    public static readonly Prefab GreenScreen = new("GreenScreen", go =>
    {
        go.Tag = ToggleGreenScreen.GreenScreenTag;
        // One material serves both wall and floor, and being unlit it shows the same green on each
        // whatever the light's angle, so no seam of a different shade appears between them.
        var green = new Material("GreenScreen", new Color(0f, 0.85f, 0.2f)) { unlit = true };
        var wall = new GameObject("Wall");
        wall.Transform.SetParent(go.Transform, false);
        wall.Transform.LocalPosition = new Vector3(0f, 5f, 2.2f);
        wall.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(60f, 40f, 0.1f));
        wall.AddComponent<MeshRenderer>().materials = new[] { green };
        var floor = new GameObject("Floor");
        floor.Transform.SetParent(go.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0f, 0.004f, -8f);
        // The floor is 20.4 deep around z = -8, so it runs from -18.2 to 2.2 and ends inside the
        // wall, whose front face is at 2.15; no gap opens at the corner. Its top lies at y =
        // 0.005, just above the zero height at which fighters spawn.
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(60f, 0.002f, 20.4f));
        var r = floor.AddComponent<MeshRenderer>();
        r.materials = new[] { green };
        r.castShadows = false;
    });
}
