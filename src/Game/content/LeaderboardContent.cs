using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>The leaderboard card of the win screen: a masked window onto forty rows, the row template and the
/// rank-up flash.</summary>
public static class LeaderboardContent
{
    public static readonly Vector2 CardSize = new(900, 940);
    private static readonly Vector2 RowSize = new(810, 104);

    /// <summary>Builds the card under <paramref name="parent"/> at <paramref name="position"/>; hidden until shown.</summary>
    public static Leaderboard Build(RectTransform parent, Vector2 position, PlayerNames? names)
    {
        var card = UI.CreateImage(parent, "Leaderboard", CardSize, UiPalette.Navy, position, 48f);
        card.outlineWidth = 8f;
        card.outlineColor = UiPalette.SkyBlue;
        card.raycastTarget = false;
        var title = UI.CreateText(card, "LeaderboardTitle", "LEADERBOARD", 64f, new Vector2(800, 90), UiPalette.Gold);
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(800, 90));
        title.outlineWidth = 4f;
        title.outlineColor = UiPalette.Navy;

        var viewport = UI.CreateRect(card, "Viewport", Vector2.Zero);
        viewport.Stretch(20, 20, 20, 120);
        viewport.GameObject.AddComponent<RectMask>();
        var content = UI.CreateRect(viewport, "Content", Vector2.Zero);
        content.Stretch();

        var board = card.GameObject.AddComponent<Leaderboard>();
        board._leaderboardEntry = EntryTemplate;
        board._rankUpEffect = RankUpFlash;
        board._leaderboardRoot = content;
        board._leaderboardContent = content;
        // The list shows seven rows with the player's on the fourth: a climb of four places would end above the top row.
        board._rankDiff = 3;
        board._animationCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.65f, 1.08f), new Keyframe(1f, 1f));
        board._countryFlags = Enumerable.Range(0, UiArt.FlagCount).Select(i => SpriteLibrary.Get("flag_" + i)!).ToArray();
        board.playerNames = names;
        return board;
    }

    /// <summary>One row: rank, flag, name, coin total; the player's row swaps flag and name for a name field.</summary>
    public static readonly Prefab EntryTemplate = new("LeaderboardEntry", go =>
    {
        go.Layer = UI.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = RowSize;
        // Rows stack up from the window's bottom edge; half a row up keeps the first one whole.
        rt.anchoredPosition = new Vector2(0f, RowSize.Y / 2f + 5f);
        var bg = go.AddComponent<Image>();
        bg.color = LeaderboardStyle.Row;
        bg.cornerRadius = 26f;
        bg.raycastTarget = false;

        // The left-hand pieces are placed from the row's left edge: rank covers 22 to 222, the
        // flag 230 to 296, the name 312 to 612. Widening one means shifting those after it.
        var rank = UI.CreateText(rt, "Rank", "1", 46f, new Vector2(200, 90), UiPalette.Navy, default, TextAnchor.MiddleLeft);
        rank.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(200, 90));
        rank.bestFit = true;
        rank.minFontSize = 28f;
        var flag = UI.CreateImage(rt, "Flag", new Vector2(66, 44), Color.White);
        flag.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(230, 0), new Vector2(66, 44));
        flag.preserveAspect = true;
        flag.raycastTarget = false;
        var name = UI.CreateText(rt, "Name", "", 44f, new Vector2(300, 90), UiPalette.Navy, default, TextAnchor.MiddleLeft);
        name.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(312, 0), new Vector2(300, 90));
        // Without wrapping, a long name stays on one line and best fit shrinks it from 44 towards
        // 24.
        name.wrap = false;
        name.bestFit = true;
        name.minFontSize = 24f;
        // Starts at 230, the flag's left edge, because it takes the place of flag and name. It is
        // switched off below, so a new row shows flag and name until the field is activated.
        var field = UI.CreateInputField(rt, "PlayerName", new Vector2(330, 80), "You", default, 42f);
        field.GameObject.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(230, 0), new Vector2(330, 80));
        field.characterLimit = 16;
        field.GameObject.SetActive(false);
        var coin = UI.CreateImage(rt, "CoinIcon", new Vector2(56, 56), Color.White, default, 0f, SpriteLibrary.Get("coin"));
        coin.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(56, 56));
        coin.raycastTarget = false;
        // Placed from the right edge: the icon covers 16 to 72 units in, and the total ends at 82,
        // leaving a gap of 10.
        var coins = UI.CreateText(rt, "Coins", "0", 44f, new Vector2(180, 90), UiPalette.Navy, default, TextAnchor.MiddleRight);
        coins.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-82, 0), new Vector2(180, 90));
        coins.bestFit = true;
        coins.minFontSize = 24f;

        var entry = go.AddComponent<LeaderboardEntry>();
        entry.background = bg;
        entry.countryFlag = flag;
        entry._playerNameField = field;
        entry._rankingText = rank;
        entry._entryNameText = name;
        entry._coinAmountText = coins;
    });

    /// <summary>A gold ring that bursts out over the player's row after the climb.</summary>
    public static readonly Prefab RankUpFlash = new("RankUpFlash", go =>
    {
        go.Layer = UI.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(260, 260);
        var ring = go.AddComponent<Image>();
        ring.sprite = SpriteLibrary.Get("ring");
        ring.color = UiPalette.Gold;
        ring.raycastTarget = false;
        var pulse = go.AddComponent<ScaleEffect>();
        // With a 260 unit ring, these scales run from 104 to 416 units across; Z stays 1 because
        // the picture is flat.
        pulse._startScale = new Vector3(0.4f, 0.4f, 1f);
        pulse._endScale = new Vector3(1.6f, 1.6f, 1f);
        pulse._time = 1.2f;
        pulse._onlyOnce = true;
    });
}
