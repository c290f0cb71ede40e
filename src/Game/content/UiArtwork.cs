using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>The screens' own drawings: banner plates, tap hints, the speech cloud and the emoji faces.</summary>
public static class UiArtwork
{
    private static readonly Color Ink = new(0.3f, 0.17f, 0.08f);
    private static readonly Color FaceRim = new(0.85f, 0.6f, 0.1f);
    private static readonly Color Blush = new(1f, 0.5f, 0.4f, 0.6f);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Big white letters with a navy drop shadow and rim on a transparent plate.</summary>
    public static Sprite Lettering(string name, string text, int width, int height, float size, Color face)
    {
        var art = new SpriteArt(width, height);
        float cx = width / 2f, cy = height / 2f;
        for (int dx = -2; dx <= 2; dx += 2)
            for (int dy = -2; dy <= 2; dy += 2)
                art.Text(text, cx + dx * 4, cy + dy * 4 + 10, size, UiPalette.Navy);
        art.Text(text, cx, cy, size, face);
        return new Sprite(name, art);
    }

    /// <summary>The "ready" ribbon: a navy plate with an orange rim and the word on it.</summary>
    public static Sprite ReadyPlate()
    {
        var art = new SpriteArt(900, 300)
            .Rect(0, 20, 900, 260, UiPalette.OrangeDark, 70)
            .Rect(0, 10, 900, 250, UiPalette.Orange, 70)
            .Rect(18, 28, 864, 214, UiPalette.Navy, 56)
            .Text("READY", 456, 146, 170, UiPalette.NavyLight)
            .Text("READY", 450, 138, 170, Color.White);
        return new Sprite("banner_ready", art);
    }

    /// <summary>The burst behind "FIGHT!": a sky-blue star with a white core.</summary>
    public static Sprite FightBurst()
    {
        const int w = 1000, h = 600;
        var art = new SpriteArt(w, h);
        var centre = V(w / 2f, h / 2f);
        const int spikes = 14;
        for (int i = 0; i < spikes; i++)
        {
            float a0 = i * MathF.Tau / spikes, a1 = (i + 0.5f) * MathF.Tau / spikes, a2 = (i + 1) * MathF.Tau / spikes;
            art.Polygon(i % 2 == 0 ? UiPalette.SkyBlue : UiPalette.SkyBlueDark,
                centre,
                centre + new Vector2(MathF.Cos(a0) * 250, MathF.Sin(a0) * 170),
                centre + new Vector2(MathF.Cos(a1) * 490, MathF.Sin(a1) * 290),
                centre + new Vector2(MathF.Cos(a2) * 250, MathF.Sin(a2) * 170));
        }
        art.Ellipse(centre.X, centre.Y, 330, 170, Color.White).Ellipse(centre.X, centre.Y, 310, 152, UiPalette.SkyBlue);
        return new Sprite("banner_fight_burst", art);
    }

    /// <summary>A tap hint: a white disc with a chevron pointing to its side and "TAP" under it.</summary>
    public static Sprite TapHint(bool left)
    {
        float s = left ? -1f : 1f;
        var art = new SpriteArt(256, 256)
            .Circle(128, 136, 112, UiPalette.OrangeDark)
            .Circle(128, 128, 112, UiPalette.Orange)
            .Circle(128, 128, 92, Color.White)
            .Polygon(UiPalette.Navy, V(128 + s * 52, 104), V(128 - s * 20, 56), V(128 - s * 20, 152))
            .Text("TAP", 128, 186, 44, UiPalette.Navy);
        return new Sprite(left ? "tap_left" : "tap_right", art);
    }

    /// <summary>Width of the speech cloud drawing and where the round body's centre lies in it.</summary>
    public const int CloudWidth = 340, CloudHeight = 240;
    public const float CloudCentreX = 130f;

    /// <summary>A white speech cloud whose tail points along +x (towards the speaker once turned).</summary>
    public static Sprite SpeechCloud()
    {
        const float cx = CloudCentreX, cy = CloudHeight / 2f;
        var art = new SpriteArt(CloudWidth, CloudHeight)
            .Polygon(UiPalette.Navy, V(cx + 60, cy - 60), V(CloudWidth - 4, cy + 6), V(cx + 60, cy + 62))
            .Circle(cx, cy, 116, UiPalette.Navy)
            .Circle(cx - 62, cy + 38, 62, UiPalette.Navy)
            .Circle(cx + 54, cy - 50, 60, UiPalette.Navy)
            .Polygon(Color.White, V(cx + 62, cy - 46), V(CloudWidth - 22, cy + 6), V(cx + 62, cy + 48))
            .Circle(cx, cy, 104, Color.White)
            .Circle(cx - 62, cy + 38, 50, Color.White)
            .Circle(cx + 54, cy - 50, 48, Color.White);
        return new Sprite("speech_cloud", art);
    }

    private static SpriteArt FaceBase() => new SpriteArt(128, 128)
        .Circle(64, 66, 58, FaceRim)
        .Circle(64, 62, 58, UiPalette.Skin);

    /// <summary>Faces for a fighter that just landed a hit.</summary>
    public static Sprite[] CheerFaces() => new[]
    {
        // A wide grin with upturned eyes.
        new Sprite("emoji_grin", FaceBase()
            .Ring(44, 54, 6, 12, Ink, 180, 360).Ring(84, 54, 6, 12, Ink, 180, 360)
            .Ring(64, 72, 0, 30, Ink, 0, 180)
            .Ring(64, 88, 0, 12, UiPalette.Red, 0, 180)
            .Ellipse(30, 78, 9, 6, Blush).Ellipse(98, 78, 9, 6, Blush)),
        // Star eyes and an open smile.
        new Sprite("emoji_star", FaceBase()
            .Polygon(UiPalette.Orange, V(44, 38), V(50, 52), V(44, 66), V(38, 52))
            .Polygon(UiPalette.Orange, V(30, 52), V(44, 46), V(58, 52), V(44, 58))
            .Polygon(UiPalette.Orange, V(84, 38), V(90, 52), V(84, 66), V(78, 52))
            .Polygon(UiPalette.Orange, V(70, 52), V(84, 46), V(98, 52), V(84, 58))
            .Ring(64, 78, 0, 24, Ink, 0, 180)),
        // A cool wink.
        new Sprite("emoji_wink", FaceBase()
            .Circle(44, 52, 8, Ink)
            .Line(74, 52, 94, 50, 6, Ink)
            .Ring(64, 74, 18, 26, Ink, 10, 170)),
    };

    /// <summary>Faces for a fighter that just took a hit.</summary>
    public static Sprite[] DismayFaces() => new[]
    {
        // Wide eyes and a frown.
        new Sprite("emoji_frown", FaceBase()
            .Circle(44, 52, 11, Color.White).Circle(44, 52, 6, Ink)
            .Circle(84, 52, 11, Color.White).Circle(84, 52, 6, Ink)
            .Ring(64, 100, 16, 24, Ink, 200, 340)
            .Ellipse(100, 36, 6, 10, UiPalette.SkyBlue)),
        // Crossed-out eyes and a wobbly mouth.
        new Sprite("emoji_dizzy", FaceBase()
            .Line(34, 42, 54, 62, 6, Ink).Line(54, 42, 34, 62, 6, Ink)
            .Line(74, 42, 94, 62, 6, Ink).Line(94, 42, 74, 62, 6, Ink)
            .Ellipse(64, 88, 16, 12, Ink)),
        // A shocked open mouth under raised brows.
        new Sprite("emoji_shock", FaceBase()
            .Line(32, 34, 54, 28, 5, Ink).Line(74, 28, 96, 34, 5, Ink)
            .Circle(44, 52, 7, Ink).Circle(84, 52, 7, Ink)
            .Ellipse(64, 88, 12, 18, Ink)),
    };

    /// <summary>The off-screen pointer: a red arrow with a navy rim pointing along +x.</summary>
    public static Sprite OffscreenArrow()
    {
        var art = new SpriteArt(160, 160)
            .Polygon(UiPalette.Navy, V(40, 18), V(156, 80), V(40, 142))
            .Rect(4, 60, 60, 40, UiPalette.Navy, 10)
            .Polygon(UiPalette.Red, V(52, 38), V(136, 80), V(52, 122))
            .Rect(14, 68, 50, 24, UiPalette.Red, 6);
        return new Sprite("offscreen_arrow", art);
    }

    public const int BarWidth = 820, BarHeight = 56;

    /// <summary>The progress bar's trough: "plain", "boss" (a red rim) or "chest" (a gold rim).</summary>
    public static Sprite BarBackground(string kind)
    {
        var rim = kind switch { "boss" => UiPalette.Red, "chest" => UiPalette.GoldDark, _ => UiPalette.SkyBlueDark };
        var art = new SpriteArt(BarWidth, BarHeight)
            .Rect(0, 0, BarWidth, BarHeight, rim, BarHeight / 2f)
            .Rect(6, 6, BarWidth - 12, BarHeight - 12, UiPalette.Navy, BarHeight / 2f - 6);
        return new Sprite("bar_back_" + kind, art);
    }

    /// <summary>The progress bar's fill in the colours of its variant.</summary>
    public static Sprite BarFill(string kind)
    {
        var (face, shade) = kind switch
        {
            "boss" => (UiPalette.Red, new Color(0.7f, 0.16f, 0.18f)),
            "chest" => (UiPalette.Gold, UiPalette.GoldDark),
            _ => (UiPalette.SkyBlue, UiPalette.SkyBlueDark),
        };
        var art = new SpriteArt(BarWidth, BarHeight)
            .Rect(6, 6, BarWidth - 12, BarHeight - 12, shade, BarHeight / 2f - 6)
            .Rect(6, 6, BarWidth - 12, BarHeight - 22, face, BarHeight / 2f - 6);
        return new Sprite("bar_fill_" + kind, art);
    }

    /// <summary>The current step's marker: a white disc with an orange core.</summary>
    public static Sprite StepMarker() => new("bar_marker", new SpriteArt(112, 112)
        .Circle(56, 60, 50, UiPalette.Navy)
        .Circle(56, 56, 50, Color.White)
        .Circle(56, 56, 30, UiPalette.Orange));

    /// <summary>The boss step's marker: a red shield with a crown.</summary>
    public static Sprite BossMarker() => new("bar_boss", new SpriteArt(150, 150)
        .Circle(75, 80, 68, UiPalette.Navy)
        .Circle(75, 75, 68, UiPalette.Red)
        .Circle(75, 75, 54, new Color(0.7f, 0.16f, 0.18f))
        .Polygon(UiPalette.Gold, V(35, 100), V(35, 50), V(62, 86))
        .Polygon(UiPalette.Gold, V(52, 92), V(75, 38), V(98, 92))
        .Polygon(UiPalette.Gold, V(88, 86), V(115, 50), V(115, 100))
        .Rect(35, 84, 80, 18, UiPalette.Gold, 3)
        .Rect(35, 100, 80, 12, UiPalette.GoldDark, 4));

    /// <summary>A small step dot along the bar.</summary>
    public static Sprite StepDot() => new("bar_dot", new SpriteArt(40, 40).Circle(20, 20, 18, Color.White));
}
