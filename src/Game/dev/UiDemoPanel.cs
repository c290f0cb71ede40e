/*
 * Lays out a demo panel from code and keeps it live without further calls. Build creates the
 * canvas, hangs each element under the panel and returns an object holding the ones a caller may
 * want to reach. The buttons, the switch and the name field share one output: their listeners all
 * overwrite the same status line. The countdown runs apart from them, through a DemoCountdown
 * component that Build attaches and hands its ring and digit.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A panel that shows every kind of interface element at once: a title, two buttons, a switch, a text input, a
/// grid of the built-in pictures and a radial countdown ring. Clicks on it act on its elements and are not for
/// the game behind it.
/// </summary>
public sealed class UiDemoPanel
{
    /// <summary>
    /// Filled in only by the initializer at the end of Build; an instance made with a plain new
    /// would hold nulls despite the non-null types.
    /// </summary>
    public Canvas Canvas { get; private init; } = null!;
    public Image Panel { get; private init; } = null!;
    public Text Title { get; private init; } = null!;
    public Button PlayButton { get; private init; } = null!;
    public Button ShopButton { get; private init; } = null!;
    public Toggle SoundSwitch { get; private init; } = null!;
    public InputField NameField { get; private init; } = null!;
    public GridLayoutGroup IconGrid { get; private init; } = null!;
    public Image CountdownRing { get; private init; } = null!;
    public Text CountdownText { get; private init; } = null!;
    public Text Status { get; private init; } = null!;

    /// <summary>Builds the panel on its own canvas (and an event system when the runtime has none).</summary>
    public static UiDemoPanel Build(int sortingOrder = 10)
    {
        if (EventSystem.current is null) UI.CreateEventSystem();
        var canvas = UI.CreateCanvas("UiDemo", sortingOrder);

        var panel = UI.CreateImage(canvas, "Panel", new Vector2(940, 1500), UiPalette.Navy, new Vector2(0, -40), 56f);
        panel.outlineWidth = 10f;
        panel.outlineColor = UiPalette.SkyBlue;

        var header = UI.CreateImage(panel, "Header", new Vector2(940, 200), UiPalette.SkyBlue, default, 56f);
        // Pins the header to the panel's top edge in place of the default placement; its width
        // repeats the panel's 940, so change both together.
        header.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(940, 200));
        header.raycastTarget = false;
        var title = UI.CreateText(header, "Title", "BLADE DUEL", 96f, new Vector2(900, 180), Color.White);
        title.shadowColor = new Color(0.05f, 0.1f, 0.25f, 0.55f);
        title.shadowOffset = new Vector2(0, 6);

        var status = UI.CreateText(panel, "Status", "Tap a button", 40f, new Vector2(860, 60), new Color(0.8f, 0.88f, 1f), new Vector2(0, 490));
        status.bold = false;

        var play = UI.CreateButton(panel, "PlayButton", "PLAY", new Vector2(400, 150), UiPalette.Orange, new Vector2(-220, 365), 72f);
        var shop = UI.CreateButton(panel, "ShopButton", "SHOP", new Vector2(400, 150), UiPalette.SkyBlue, new Vector2(220, 365), 72f);
        // The listeners capture these locals, so the counts live as long as the buttons and each
        // Build starts its own from zero.
        int plays = 0, shops = 0;
        play.onClick.AddListener(() => status.text = $"Play pressed {++plays}×");
        shop.onClick.AddListener(() => status.text = $"Shop pressed {++shops}×");

        var soundLabel = UI.CreateText(panel, "SoundLabel", "Sound", 56f, new Vector2(400, 100), Color.White, new Vector2(-220, 215), TextAnchor.MiddleLeft);
        var sound = UI.CreateSwitch(panel, "SoundSwitch", new Vector2(200, 100), UiPalette.Orange, new Vector2(300, 215), true);
        sound.onValueChanged.AddListener(on => status.text = on ? "Sound on" : "Sound off");
        soundLabel.RectTransform.anchoredPosition = new Vector2(-180, 215);

        var name = UI.CreateInputField(panel, "NameField", new Vector2(840, 120), "Your name…", new Vector2(0, 75));
        name.characterLimit = 16;
        name.onEndEdit.AddListener(t => status.text = t.Length == 0 ? "No name" : $"Hello, {t}!");

        var gridRect = UI.CreateRect(panel, "IconGrid", new Vector2(840, 380), new Vector2(0, -215));
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        // Five columns take 5×150 + 4×20 = 830 of the 840 width, and fifteen icons make three
        // rows, 3×110 + 2×24 = 378 of the 380 height. A sixteenth icon would start a fourth row
        // and overflow.
        grid.cellSize = new Vector2(150, 110);
        grid.spacing = new Vector2(20, 24);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 5;
        grid.childAlignment = TextAnchor.UpperCenter;
        // Each name serves both as the cell's object name and as the key its picture is looked up
        // by.
        string[] icons = { "coin", "chest", "emoji_cheer", "emoji_dismay", "ad_badge", "gear", "shop", "play", "lock", "arrow", "flag_0", "flag_1", "flag_2", "flag_3", "flag_4" };
        foreach (var icon in icons)
        {
            var cell = UI.CreateImage(gridRect, icon, grid.cellSize, UiPalette.NavyLight, default, 20f);
            var pic = UI.CreateImage(cell, "Picture", grid.cellSize - new Vector2(24, 24), Color.White, default, 0f, SpriteLibrary.Get(icon));
            pic.preserveAspect = true;
            pic.raycastTarget = false;
        }

        var ringBack = UI.CreateImage(panel, "CountdownBack", new Vector2(220, 220), new Color(1f, 1f, 1f, 0.15f), new Vector2(0, -590), 0f, SpriteLibrary.Get("ring"));
        ringBack.raycastTarget = false;
        var ring = UI.CreateImage(ringBack, "CountdownRing", new Vector2(220, 220), UiPalette.Orange, default, 0f, SpriteLibrary.Get("ring"));
        // fillAmount shows only on a filled image, and it is what DemoCountdown writes each frame;
        // the faint ring behind appears as this one empties.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.raycastTarget = false;
        var digit = UI.CreateText(ringBack, "CountdownText", "5", 110f, new Vector2(200, 200), Color.White);
        var countdown = ringBack.GameObject.AddComponent<DemoCountdown>();
        countdown.ring = ring;
        countdown.digit = digit;

        // Runs the layout now, so the grid's cells are already placed when the caller gets the
        // panel.
        Canvas.ForceUpdateCanvases();
        return new UiDemoPanel
        {
            Canvas = canvas,
            Panel = panel,
            Title = title,
            PlayButton = play,
            ShopButton = shop,
            SoundSwitch = sound,
            NameField = name,
            IconGrid = grid,
            CountdownRing = ring,
            CountdownText = digit,
            Status = status,
        };
    }
}

/// <summary>Runs the demo's five-second ring down in real time, over and over.</summary>
public sealed class DemoCountdown : Behaviour
{
    public Image? ring;
    public Text? digit;
    /// <summary>
    /// Must stay above zero, as the fill is divided by it; _left starts equal to it, so the first
    /// round begins with a full ring.
    /// </summary>
    public float duration = 5f;
    private float _left = 5f;

    public override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        // Adding the duration instead of resetting to it carries the overshoot into the next
        // round: 0.01 left and a 0.03 s frame give -0.02, then 4.98.
        if (_left <= 0f) _left += duration;
        if (ring is not null) ring.fillAmount = _left / duration;
        // Rounding up shows 5 for 4.98 and 1 for 0.2, so the digit goes from 1 straight back to 5
        // without showing 0.
        if (digit is not null) digit.text = MathF.Ceiling(_left).ToString(CultureInfo.InvariantCulture);
    }
}
