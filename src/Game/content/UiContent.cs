/*
 * Builds a scene's screen-space interface in code and hands back the UIManager that holds it.
 * BuildAll creates the canvas and one panel per screen, fills each panel through a Build method
 * here or in the other content classes, then stores the pieces the manager needs in its fields.
 * Panels have to exist before they are filled, and they are registered and switched off only once
 * everything is built. The progress bar's layout arrays, the pip limit and the emoji cloud
 * template are static, so successive builds share them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>Builds the screen-space interface of a game scene: the event system, the canvas, the screen manager with
/// every panel of its table, the fight banner, the tap hints and the emoji cloud template.</summary>
public static class UiContent
{
    /// <summary>Sorting order of the main canvas; the floating fighter labels draw below it.</summary>
    public const int CanvasOrder = 10;

    private static readonly Color Shade = new(0.05f, 0.08f, 0.2f, 0.5f);

    /// <summary>Builds the interface for <paramref name="plan"/> (the level the scene plays; the game manager's when
    /// none is given).</summary>
    public static UIManager Build(LevelPlan? plan = null) => Runtime.Current.Construct(() => BuildAll(plan));

    /// <summary>
    /// Runs inside Runtime's Construct call. The order matters: the manager comes first because
    /// several builders write into it or take it as an argument, and what is created later under
    /// the same parent draws on top.
    /// </summary>
    private static UIManager BuildAll(LevelPlan? plan)
    {
        // Building again while an event system is current reuses it instead of adding a second
        // one.
        if (EventSystem.current is null) UI.CreateEventSystem();
        var canvas = UI.CreateCanvas("Canvas", CanvasOrder);

        var managerRect = UI.CreateRect(canvas, "UIManager", Vector2.Zero);
        managerRect.Stretch();
        var manager = managerRect.GameObject.AddComponent<UIManager>();
        managerRect.GameObject.AddComponent<BannerSafeArea>();

        // All seven panels are siblings under the manager's rect. The coin chest popup and the
        // banners are added to the same rect further down, so they draw over whichever panel is
        // showing.
        var menu = Panel(managerRect, "MenuScreen");
        var game = Panel(managerRect, "GameScreen");
        var win = Panel(managerRect, "WinScreen");
        var lose = Panel(managerRect, "LoseScreen");
        var boss = Panel(managerRect, "BossIntroScreen");
        var bonus = Panel(managerRect, "BonusLevelScreen");
        var shop = Panel(managerRect, "ShopScreen");

        BuildMenu(menu);
        ShopScreenContent.AddMenuButton(menu, manager);
        // Has to run before the loop below, which searches this panel for its ItemShop components;
        // passing true includes those on inactive objects.
        ShopScreenContent.Build(shop, manager);
        // The shop's pages and items are made with the scene, not while the player waits on an empty card.
        foreach (var tab in shop.GameObject.GetComponentsInChildren<ItemShop>(true)) tab.BuildPages();
        BuildGame(game, manager, plan);
        WinScreenContent.Build(win, null);
        LoseScreenContent.Build(lose);
        RewardContent.BuildBonusPanel(bonus);
        // Parented to the manager's rect rather than to a panel, so it is not in the screens table
        // and the loop that hides the panels leaves it alone.
        RewardContent.BuildCoinChestPopup(managerRect);
        BuildBossIntro(boss);
        BuildBanner(managerRect, manager);
        // Last on the canvas: the developer menu draws over every panel.
        CheatContent.Build(canvas);

        manager._emojiCloudPrefab = EmojiCloudTemplate;
        // Despite the field names, these two take arrays of face sprites, three per mood, drawn
        // anew on each build.
        manager.positiveFeedbackPrefabs = UiArtwork.CheerFaces();
        manager.negativeFeedbackPrefabs = UiArtwork.DismayFaces();

        // Pairs each panel with its screen type. A new panel needs an entry here as well: the loop
        // below hides only what is in this list, so an unlisted panel would stay visible from the
        // start.
        manager.screens.Add(new UIManager.UIScreen(menu.GameObject, UIManager.ScreenType.Menu));
        manager.screens.Add(new UIManager.UIScreen(game.GameObject, UIManager.ScreenType.Game));
        manager.screens.Add(new UIManager.UIScreen(win.GameObject, UIManager.ScreenType.Win));
        manager.screens.Add(new UIManager.UIScreen(lose.GameObject, UIManager.ScreenType.Lose));
        manager.screens.Add(new UIManager.UIScreen(boss.GameObject, UIManager.ScreenType.BossIntro));
        manager.screens.Add(new UIManager.UIScreen(bonus.GameObject, UIManager.ScreenType.BonusLevel));
        manager.screens.Add(new UIManager.UIScreen(shop.GameObject, UIManager.ScreenType.Shop));
        // The game state machine shows the first panel when the scene starts.
        foreach (var s in manager.screens) s.screen.SetActive(false);
        return manager;
    }

    private static RectTransform Panel(RectTransform parent, string name)
    {
        var rt = UI.CreateRect(parent, name, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A title text in the game's style: outlined in navy with a soft drop shadow.</summary>
    internal static Text Title(Component parent, string name, string text, float size, Vector2 box, Color color, Vector2 position)
    {
        // Outline and shadow are fractions of the requested size, so titles keep the same look at
        // each scale: size 100 gets an outline of 7 and a shadow offset of 8. They are computed
        // once, so changing the size afterwards does not update them. Raycasting is left as
        // CreateText sets it; callers that must let taps through turn it off themselves.
        var t = UI.CreateText(parent, name, text, size, box, color, position);
        t.outlineWidth = size * 0.07f;
        t.outlineColor = UiPalette.Navy;
        t.shadowColor = new Color(0.05f, 0.08f, 0.2f, 0.45f);
        t.shadowOffset = new Vector2(0f, size * 0.08f);
        return t;
    }

    /// <summary>
    /// Decorative image: it ignores raycasts, so it cannot swallow a tap meant for what lies
    /// beneath, and it keeps the sprite's proportions inside the given box.
    /// </summary>
    private static Image Picture(Component parent, string name, Sprite sprite, Vector2 size, Vector2 position = default)
    {
        var img = UI.CreateImage(parent, name, size, Color.White, position, 0f, sprite);
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    private static void BuildMenu(RectTransform menu)
    {
        // Only the speaker button takes taps: a tap anywhere else on the menu starts the fight.
        var title = Title(menu, "LevelText", "LEVEL 1", 130f, new Vector2(960, 180), Color.White, Vector2.Zero);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(960, 180));
        // Moves the title under the progress bar's root and anchors it again there, so the title's
        // final place is decided in BuildProgress and not by the line above.
        BuildProgress(menu, title);

        var coins = UI.CreateImage(menu, "CoinBalance", new Vector2(320, 110), UiPalette.Navy, default, 55f);
        coins.raycastTarget = false;
        coins.outlineWidth = 6f;
        coins.outlineColor = UiPalette.SkyBlue;
        coins.RectTransform.Anchor(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40, -60), new Vector2(320, 110));
        // The ! only quiets the compiler's null warning; "coin" is expected to be in the sprite
        // library before the interface is built.
        var coinIcon = Picture(coins, "CoinIcon", SpriteLibrary.Get("coin")!, new Vector2(96, 96));
        coinIcon.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(96, 96));
        var amount = UI.CreateText(coins, "CoinAmount", "0", 64f, new Vector2(190, 100), Color.White, default, TextAnchor.MiddleRight);
        amount.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(190, 100));
        // Lets a long balance shrink into its 190 by 100 box.
        amount.bestFit = true;
        coins.GameObject.AddComponent<CoinCount>().textMesh = amount;

        var hint = Title(menu, "TapToFight", "Tap to fight", 96f, new Vector2(900, 140), Color.White, Vector2.Zero);
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 360), new Vector2(900, 140));
        // The scale is applied to the hint's own object, and the key hint below is its child, so
        // both lines swell together by 8 percent.
        var pulse = hint.GameObject.AddComponent<ScaleEffect>();
        pulse._startScale = Vector3.One;
        pulse._endScale = new Vector3(1.08f, 1.08f, 1f);
        pulse._time = 1.2f;
        // The menu's main button is the fight itself: Space, Enter or a pad's A start it too.
        var keys = UI.CreateText(hint, "KeyHint", "or press SPACE", 44f, new Vector2(600, 60), Color.White, new Vector2(0, -90));
        // Keeps this line of text from catching a tap that should start the fight.
        keys.raycastTarget = false;
        keys.outlineWidth = 4f;
        keys.outlineColor = UiPalette.Navy;
        SoundButton.Build(menu);
        // A duel for two on this machine.
        var versus = UI.CreateButton(menu, "VersusButton", "VERSUS", new Vector2(300, 120), UiPalette.SkyBlue, default, 54f);
        versus.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40, 560), new Vector2(300, 120));
        // The tick count is read at each press, not when the menu is built, so separate matches
        // normally begin with different values.
        versus.onClick.AddListener(() => VersusMatch.Begin(Environment.TickCount));
    }

    /// <summary>Where the five steps of the progress bar sit along it, and the fill that reaches each.</summary>
    public static readonly float[] StepPositions = { -328f, -164f, 0f, 164f, 328f };
    /// <summary>
    /// Entry i belongs to StepPositions[i], so the two arrays must keep equal lengths. Steps are
    /// 164 apart, a fifth of the 820-wide bar, and each fill stops half a step before its dot: 0.4
    /// covers 328 units from the left edge at -410, ending at -82, midway between the dots at -164
    /// and 0.
    /// </summary>
    public static readonly float[] StepFills = { 0f, 0.2f, 0.4f, 0.6f, 0.8f };

    // The level title over a five-step bar, or a bonus caption in their place on a bonus level.
    private static void BuildProgress(RectTransform menu, Text title)
    {
        var root = UI.CreateRect(menu, "ProgressBar", new Vector2(UiArtwork.BarWidth, 200));
        root.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(UiArtwork.BarWidth, 330));
        // With the title under this root, switching the root off hides title and bar together.
        // Passing false keeps the local values instead of the world position, and the next line
        // then places the title relative to its new parent.
        title.Transform.SetParent(root.Transform, false);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(960, 170));

        var back = Picture(root, "Background", UiArtwork.BarBackground("plain"), new Vector2(UiArtwork.BarWidth, UiArtwork.BarHeight), new Vector2(0, -90));
        // Undoes Picture's aspect lock, here and on the fill, so trough and fill cover exactly the
        // same box whichever variant's sprite they show.
        back.preserveAspect = false;
        var fill = Picture(back, "Fill", UiArtwork.BarFill("plain"), new Vector2(UiArtwork.BarWidth, UiArtwork.BarHeight));
        fill.preserveAspect = false;
        // A filled image reveals part of the sprite from the left instead of squeezing it, so the
        // rounded left end keeps its shape at each ratio.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        foreach (var x in StepPositions)
        {
            // Dots are children of the trough, so x is measured along the bar, and they are made
            // after the fill so that they draw over it.
            var dot = Picture(back, "StepDot", UiArtwork.StepDot(), new Vector2(26, 26), new Vector2(x, 0));
            dot.color = new Color(1f, 1f, 1f, 0.8f);
        }
        // Index 4 is the last of the five steps; the boss marker below uses it too. Shortening
        // StepPositions would make both lookups throw.
        var chest = Picture(back, "ChestMarker", SpriteLibrary.Get("chest")!, new Vector2(110, 110), new Vector2(StepPositions[4], 100));
        var bonus = Picture(back, "BonusMarker", SpriteLibrary.Get("coin")!, new Vector2(70, 70), Vector2.Zero);
        var marker = Picture(back, "StepMarker", UiArtwork.StepMarker(), new Vector2(96, 96));
        var boss = Picture(back, "BossMarker", UiArtwork.BossMarker(), new Vector2(140, 140), new Vector2(StepPositions[4], 0));

        var bar = root.GameObject.AddComponent<ProgressBar>();
        bar.backgroundImage = back;
        bar.foregroundImage = fill;
        bar.mainIndicator = marker;
        bar.bossIndicator = boss;
        bar.text = title;
        bar.fillRatios = StepFills;
        bar.indicatorPositions = StepPositions;
        bar.chestIndicator = chest.GameObject;
        bar.bonusLevelIndicator = bonus.GameObject;
        // The plain sprites are already on the two images, so only the variants are handed over.
        // BarBackground and BarFill treat a kind other than "boss" or "chest" as plain, so a
        // misspelt name gives a sky-blue bar and no error.
        bar.backgroundSpriteBoss = UiArtwork.BarBackground("boss");
        bar.foregroundSpriteBoss = UiArtwork.BarFill("boss");
        bar.backgroundSpriteChest = UiArtwork.BarBackground("chest");
        bar.foregroundSpriteChest = UiArtwork.BarFill("chest");

        // Parented to the menu and not to the bar's root, so it can be shown while the title and
        // bar are hidden.
        var caption = Title(menu, "BonusLevelText", "BONUS LEVEL", 130f, new Vector2(1000, 180), UiPalette.Gold, Vector2.Zero);
        caption.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1000, 180));
        caption.GameObject.SetActive(false);

        var screen = menu.GameObject.AddComponent<MainScreen>();
        screen._progressbar = root.GameObject;
        screen._bonusLevelText = caption.GameObject;
    }

    private static void BuildGame(RectTransform game, UIManager manager, LevelPlan? plan)
    {
        var left = Picture(game, "TapLeftHint", UiArtwork.TapHint(true), new Vector2(230, 230));
        // Anchoring at a quarter of the width, and at three quarters for the other hint, keeps
        // each one centred in its half of the screen at any width.
        left.RectTransform.Anchor(new Vector2(0.25f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(230, 230));
        var right = Picture(game, "TapRightHint", UiArtwork.TapHint(false), new Vector2(230, 230));
        right.RectTransform.Anchor(new Vector2(0.75f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(230, 230));
        // The same scale goes to the manager as its starting tap scale below; keep using one value
        // so that the two agree.
        var rest = new Vector3(0.8f, 0.8f, 1f);
        left.Transform.LocalScale = rest;
        right.Transform.LocalScale = rest;
        // A keyboard plays the tutorial too: the keys of each half under its hint.
        foreach (var (hintPicture, label) in new[] { (left, "A / \u2190"), (right, "D / \u2192") })
        {
            // As a child of the hint, the label appears and disappears with it and takes on its
            // 0.8 scale, so size 52 shows at about 42.
            var keys = Title(hintPicture, "KeyHint", label, 52f, new Vector2(300, 70), Color.White, new Vector2(0, -160));
            keys.raycastTarget = false;
        }
        manager.tapLeftIndication = left.GameObject;
        manager.tapRightIndication = right.GameObject;
        manager._startTapScale = rest;
        // Only the tutorial shows the hints; the manager takes them away elsewhere.
        game.GameObject.AddComponent<TapHintsVisibility>().hints = new[] { left.GameObject, right.GameObject };

        // The level in play, small between the two score boards.
        var level = Title(game, "LevelText", "Level 1", 56f, new Vector2(200, 80), Color.White, Vector2.Zero);
        // The score boards are 380 wide and centred 300 to either side, which leaves 220 units
        // free between -110 and 110. This 200-wide box fits there, and the text may shrink from 56
        // down to 30 to stay inside it.
        level.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(200, 80));
        level.bestFit = true;
        level.minFontSize = 30f;
        manager._levelText = level;

        var (toWin, toLose) = HitsOfLevel(plan);
        // Read once at build time, so a duel must already be current when the interface is built
        // for its labels and second colour to appear.
        bool versus = VersusMatch.Current is not null;
        ScoreBoardOf(game, EPlayer.Player1, versus ? "P1" : "YOU", FighterTemplates.PlayerColor, -1f, toWin);
        ScoreBoardOf(game, EPlayer.Player2, versus ? "P2" : "RIVAL", versus ? VersusMatch.SecondColor : FighterTemplates.OpponentColor, 1f, toLose);

        var arrowRoot = UI.CreateRect(game, "OpponentIndicator", new Vector2(150, 150));
        var arrow = Picture(arrowRoot, "Arrow", UiArtwork.OffscreenArrow(), new Vector2(150, 150));
        var indication = arrowRoot.GameObject.AddComponent<TargetIndication>();
        indication._indicator = arrow;
        arrowRoot.GameObject.SetActive(false);
        game.GameObject.AddComponent<FightScreen>()._fighterIndication = indication;
    }

    /// <summary>
    /// Must cover the upper bound of 8 that HitsOfLevel clamps to; with a smaller value, a long
    /// fight would get fewer pips than hits.
    /// </summary>
    private const int MaxPips = 8;

    /// <summary>Board pips: the hits each side needs to win the level being built (5 when it is not known).</summary>
    private static (int toWin, int toLose) HitsOfLevel(LevelPlan? plan)
    {
        var game = GameManager.Existing;
        // Tries the given plan first, then the existing manager's plan, then one worked out for
        // the saved level from the manager's level list. Without a manager the result stays null
        // and the default of 5 and 5 is returned.
        plan ??= game?.plan ?? (game is null ? null : LevelPlan.ForSavedLevel(game.levelList));
        var level = plan?.Data;
        if (level is null) return (5, 5);
        // The clamp guarantees at least one pip and no more than the board holds: 0 becomes 1 and
        // 12 becomes 8.
        return (Math.Clamp(level.hitsToKill, 1, 8), Math.Clamp(level.hitsToKillPlayer, 1, 8));
    }

    // A side's score board, hidden above the screen's top edge until the panel shows and it slides down in.
    private static ScoreBoard ScoreBoardOf(RectTransform game, EPlayer side, string label, Color rim, float x, int pips)
    {
        // x is -1 for the left board and 1 for the right, which mirrors the pair about the
        // screen's centre.
        var rest = new Vector2(x * 300f, -40f);
        var board = UI.CreateImage(game, side == EPlayer.Player1 ? "PlayerScoreBoard" : "OpponentScoreBoard", new Vector2(380, 170), UiPalette.Navy, default, 40f);
        board.raycastTarget = false;
        board.outlineWidth = 8f;
        board.outlineColor = rim;
        // The pivot is the board's top edge and the start is 320 above the resting y of -40, so
        // the top sits 280 above the screen edge. The board is 170 tall, so its bottom is still
        // 110 above the edge and nothing shows.
        board.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), rest + new Vector2(0f, 320f), new Vector2(380, 170));
        var score = UI.CreateText(board, "Score", "0", 96f, new Vector2(140, 120), Color.White, new Vector2(-110, 10));
        score.outlineWidth = 5f;
        score.outlineColor = UiPalette.Navy;
        UI.CreateText(board, "Label", label, 44f, new Vector2(200, 60), rim, new Vector2(60, 34));
        // Room for the most pips a fight can need; the board shows as many as the other body's hits-to-kill.
        var points = new Image[MaxPips];
        // Pips are 34 apart until the row would exceed 200 units, then they tighten: 5 pips keep
        // 34, while 8 get 25. Each pip is 6 narrower than the spacing, so the gap stays constant.
        float spacing = Math.Min(34f, 200f / pips);
        for (int i = 0; i < MaxPips; i++)
        {
            // Centres the visible row on x = 60 whatever the count: 5 pips run from -8 to 128, and
            // 8 run from -27.5 to 147.5.
            var pip = UI.CreateImage(board, "Pip" + i, new Vector2(spacing - 6f, 26), UiPalette.NavyLight, new Vector2(60 - (pips - 1) * spacing / 2f + i * spacing, -34), 13f);
            pip.raycastTarget = false;
            // The full set is created each time and the surplus switched off, so the array handed
            // to the board has MaxPips entries without nulls.
            pip.GameObject.SetActive(i < pips);
            points[i] = pip;
        }
        var sb = board.GameObject.AddComponent<ScoreBoard>();
        sb.player = side;
        sb._scorePoints = points;
        // The resting place is the slide's target; together with the move flag below it brings the
        // board down from its hidden start.
        sb._targetPosition = new Vector3(rest, 0f);
        sb._move = true;
        return sb;
    }


    /// <summary>
    /// Two bars, one on the top edge and one on the bottom edge. Each has its text and stripe as
    /// children, so moving a bar carries them along.
    /// </summary>
    private static void BuildBossIntro(RectTransform boss)
    {
        var top = UI.CreateImage(boss, "TopBar", Vector2.Zero, UiPalette.Navy);
        top.raycastTarget = false;
        top.RectTransform.anchorMin = new Vector2(0f, 1f);
        top.RectTransform.anchorMax = new Vector2(1f, 1f);
        top.RectTransform.pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's width and sizeDelta is added to that span, so an x of 0
        // means full width and y is the plain height. The other bar and both stripes are sized the
        // same way.
        top.RectTransform.sizeDelta = new Vector2(0f, 400f);
        var topStripe = UI.CreateImage(top, "Stripe", Vector2.Zero, UiPalette.Orange);
        topStripe.raycastTarget = false;
        topStripe.RectTransform.anchorMin = Vector2.Zero;
        // Pins the stripe to the bar's inner edge, the one facing the middle of the screen; the
        // bottom bar mirrors this with its stripe along the top.
        topStripe.RectTransform.anchorMax = new Vector2(1f, 0f);
        topStripe.RectTransform.pivot = new Vector2(0.5f, 0f);
        topStripe.RectTransform.sizeDelta = new Vector2(0f, 24f);
        Title(top, "BossText", "BOSS", 230f, new Vector2(1000, 300), UiPalette.Orange, new Vector2(0, 10));

        var bottom = UI.CreateImage(boss, "BottomBar", Vector2.Zero, UiPalette.Navy);
        bottom.raycastTarget = false;
        bottom.RectTransform.anchorMin = Vector2.Zero;
        bottom.RectTransform.anchorMax = new Vector2(1f, 0f);
        bottom.RectTransform.pivot = new Vector2(0.5f, 0f);
        bottom.RectTransform.sizeDelta = new Vector2(0f, 300f);
        var bottomStripe = UI.CreateImage(bottom, "Stripe", Vector2.Zero, UiPalette.Orange);
        bottomStripe.raycastTarget = false;
        bottomStripe.RectTransform.anchorMin = new Vector2(0f, 1f);
        bottomStripe.RectTransform.anchorMax = new Vector2(1f, 1f);
        bottomStripe.RectTransform.pivot = new Vector2(0.5f, 1f);
        bottomStripe.RectTransform.sizeDelta = new Vector2(0f, 24f);
        var level = Title(bottom, "BossLevelText", "Level 5", 110f, new Vector2(1000, 200), Color.White, new Vector2(0, -10));

        var screen = boss.GameObject.AddComponent<BossScreen>();
        screen.top = top.RectTransform;
        screen.bottom = bottom.RectTransform;
        screen.levelText = level;
    }

    /// <summary>
    /// Both banners hang from the manager's rect instead of the game panel, so they do not depend
    /// on that panel being active. They share one spot and start hidden.
    /// </summary>
    private static void BuildBanner(RectTransform parent, UIManager manager)
    {
        var ready = Picture(parent, "ReadyImage", UiArtwork.ReadyPlate(), new Vector2(900, 300), new Vector2(0, 200));
        ready.GameObject.SetActive(false);

        var root = UI.CreateRect(parent, "FightImageRoot", new Vector2(1000, 600), new Vector2(0, 200));
        // Created before the lettering so that the burst draws behind it; the shared root switches
        // both at once.
        var bg = Picture(root, "FightBackdrop", UiArtwork.FightBurst(), new Vector2(1000, 600));
        var fight = Picture(root, "FightImage", UiArtwork.Lettering("banner_fight", "FIGHT!", 900, 300, 220f, UiPalette.Orange), new Vector2(900, 300));
        root.GameObject.SetActive(false);

        manager._readyImage = ready;
        manager._fightImageRoot = root.GameObject;
        manager._fightBGImage = bg;
        manager._fightImage = fight;
    }

    /// <summary>The emoji speech cloud: a white cloud whose tail points along its x axis, with the face inside.</summary>
    public static readonly Prefab EmojiCloudTemplate = new("EmojiCloud", go =>
    {
        // These objects are made without the UI helpers, so the layer and RectTransform are set by
        // hand, here and on the face below.
        go.Layer = UI.Layer;
        var rt = go.AddComponent<RectTransform>();
        // Draws the 340 by 240 cloud at nine tenths, giving 306 by 216.
        var size = new Vector2(UiArtwork.CloudWidth, UiArtwork.CloudHeight) * 0.9f;
        rt.sizeDelta = size;
        // Turned and placed about the round body's centre, not the middle of the drawing.
        rt.pivot = new Vector2(UiArtwork.CloudCentreX / UiArtwork.CloudWidth, 0.5f);
        var cloud = go.AddComponent<Image>();
        cloud.sprite = UiArtwork.SpeechCloud();
        cloud.raycastTarget = false;
        var emoji = new GameObject("Emoji") { Layer = UI.Layer };
        emoji.Transform.SetParent(go.Transform, false);
        var ert = emoji.AddComponent<RectTransform>();
        // Anchors the face to the cloud's own pivot, 130 / 340 or about 0.38 of the width, so it
        // sits at the centre of the round body and stays there when the cloud turns. The 150 box
        // fits the white body, which is about 187 across at this scale.
        ert.anchorMin = ert.anchorMax = rt.pivot;
        ert.sizeDelta = new Vector2(150, 150);
        var face = emoji.AddComponent<Image>();
        face.preserveAspect = true;
        face.raycastTarget = false;
        // The face image is left without a sprite here; the component gets the reference through
        // which one can be set.
        go.AddComponent<EmojiCloud>()._emojiImage = face;
    });
}
