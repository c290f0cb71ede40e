/*
 * Draws the interface's pictures in code and hands them out by name as sprites. TryCreate maps a
 * name to a drawing method or a short inline drawing and wraps the finished SpriteArt in a Sprite
 * under that same name. Each drawing paints back to front on a canvas of fixed size, so a later
 * shape covers an earlier one and the order of the chained calls is part of the picture. The
 * drawing calls change the art they are called on and also return it, so some methods chain them
 * and others ignore the result. Nothing is cached here; the same name gives an equal picture
 * again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The game's own pictures, drawn by code: coins, a chest, cheering and dismayed faces, invented flags and the
/// interface icons. <see cref="SpriteLibrary.Get"/> draws them on first use by name once the game has handed it
/// <see cref="TryCreate"/>.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Sets how many flags Names lists, flag_0 to flag_11. TryCreate and Flag draw higher indices
    /// as well.
    /// </summary>
    public const int FlagCount = 12;

    /// <summary>Every built-in name.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "coin", "chest", "emoji_cheer", "emoji_dismay", "gear", "shop", "play", "arrow", "lock", "ad_badge",
        "ring", "circle", "panel", "rays",
    }.Concat(Enumerable.Range(0, FlagCount).Select(i => "flag_" + i)).ToArray();

    /// <summary>
    /// Builds a new sprite on each call and returns null for a name it does not know. Names match
    /// exactly, case included. A picture added to the switch must also be added to Names by hand to
    /// be listed there.
    /// </summary>
    public static Sprite? TryCreate(string name)
    {
        // Only the matching arm runs, so no other picture gets drawn. The flag arm parses what
        // follows the prefix: flag_7 gives Flag(7), while flag_-1 and flag_x fall through to null.
        SpriteArt? art = name switch
        {
            "coin" => Coin(),
            "chest" => Chest(),
            "emoji_cheer" => Face(true),
            "emoji_dismay" => Face(false),
            "gear" => Gear(),
            "shop" => Shop(),
            "play" => Play(),
            "arrow" => Arrow(),
            "lock" => Lock(),
            "ad_badge" => AdBadge(),
            "ring" => new SpriteArt(256, 256).Ring(128, 128, 96, 124, Color.White),
            "circle" => new SpriteArt(128, 128).Circle(64, 64, 62, Color.White),
            "panel" => new SpriteArt(64, 64).Rect(0, 0, 64, 64, Color.White, 16),
            "rays" => Rays(),
            _ when name.StartsWith("flag_", StringComparison.Ordinal) && int.TryParse(name[5..], out int i) && i >= 0 => Flag(i),
            _ => null,
        };
        return art is null ? null : new Sprite(name, art);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    // Twelve beams from a soft core, with gaps between them, so that a turn of the picture shows.
    private static SpriteArt Rays()
    {
        var art = new SpriteArt(256, 256);
        // Beam i starts at 30 * i degrees and is 14 wide, which leaves a gap of 16: the second
        // covers 30 to 44. The inner radius of 0 turns each ring segment into a full wedge.
        for (int i = 0; i < 12; i++) art.Ring(128, 128, 0, 127, Color.White, i * 30f, i * 30f + 14f);
        return art.Circle(128, 128, 40, Color.White.WithAlpha(0.8f));
    }

    private static SpriteArt Coin() => new SpriteArt(128, 128)
        .Circle(64, 68, 60, UiPalette.GoldDark)
        .Circle(64, 62, 60, UiPalette.Gold)
        .Circle(64, 62, 44, new Color(1f, 0.88f, 0.4f))
        .Rect(56, 34, 16, 56, UiPalette.GoldDark, 6)
        .Circle(46, 44, 8, new Color(1f, 1f, 1f, 0.7f));

    private static SpriteArt Chest()
    {
        var wood = new Color(0.62f, 0.36f, 0.17f);
        var woodDark = new Color(0.43f, 0.23f, 0.1f);
        return new SpriteArt(160, 128)
            .Rect(12, 18, 136, 46, wood, 22)
            .Rect(12, 56, 136, 64, woodDark, 10)
            .Rect(18, 60, 124, 54, wood, 8)
            .Rect(12, 52, 136, 10, UiPalette.Gold)
            .Rect(36, 18, 14, 102, UiPalette.Gold)
            .Rect(110, 18, 14, 102, UiPalette.Gold)
            .Rect(68, 48, 24, 28, UiPalette.GoldDark, 6)
            .Circle(80, 60, 5, woodDark);
    }

    private static SpriteArt Face(bool cheer)
    {
        var art = new SpriteArt(128, 128)
            .Circle(64, 66, 58, new Color(0.85f, 0.6f, 0.1f))
            .Circle(64, 62, 58, UiPalette.Skin);
        var dark = new Color(0.3f, 0.17f, 0.08f);
        if (cheer)
        {
            // Happy eyes are upturned arcs; the open grin shows a tongue.
            art.Ring(44, 54, 6, 12, dark, 180, 360).Ring(84, 54, 6, 12, dark, 180, 360)
               .Ring(64, 72, 0, 30, dark, 0, 180)
               .Ring(64, 88, 0, 12, UiPalette.Red, 0, 180)
               .Ellipse(30, 78, 9, 6, new Color(1f, 0.5f, 0.4f, 0.6f)).Ellipse(98, 78, 9, 6, new Color(1f, 0.5f, 0.4f, 0.6f));
        }
        else
        {
            // The mouth is the 200 to 340 degree part of a ring centred below it, so its ends turn
            // down. The tear is a triangle with a disc laid over its base.
            art.Line(32, 38, 52, 46, 6, dark).Line(96, 38, 76, 46, 6, dark)
               .Circle(44, 58, 8, dark).Circle(84, 58, 8, dark)
               .Ring(64, 102, 12, 20, dark, 200, 340)
               .Polygon(UiPalette.SkyBlue, V(96, 66), V(104, 84), V(88, 84))
               .Circle(96, 86, 8, UiPalette.SkyBlue);
        }
        return art;
    }

    private static SpriteArt Gear()
    {
        var art = new SpriteArt(128, 128);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The tooth's direction turned by 90 degrees and scaled to half the root's width. The
            // tip uses 0.8 of it, so a tooth tapers from 22 to 17.6 units.
            var side = new Vector2(-dir.Y, dir.X) * 11f;
            var c = new Vector2(64, 64);
            art.Polygon(Color.White, c + dir * 30 - side, c + dir * 58 - side * 0.8f, c + dir * 58 + side * 0.8f, c + dir * 30 + side);
        }
        // The teeth start at radius 30, between the ring's 16 and 44, so the ring swallows their
        // roots and the hole stays open.
        return art.Ring(64, 64, 16, 44, Color.White);
    }

    private static SpriteArt Shop() => new SpriteArt(128, 128)
        .Polygon(Color.White, V(14, 30), V(114, 30), V(100, 82), V(30, 82))
        .Line(4, 18, 22, 18, 8, Color.White)
        .Line(20, 18, 34, 92, 8, Color.White)
        .Line(32, 92, 104, 92, 8, Color.White)
        .Circle(42, 110, 10, Color.White).Circle(94, 110, 10, Color.White);

    private static SpriteArt Play() => new SpriteArt(128, 128)
        .Polygon(Color.White, V(36, 18), V(112, 64), V(36, 110));

    /// <summary>
    /// The shaft runs to x 80, past the head's base at 66, so its rounded end disappears under the
    /// head.
    /// </summary>
    private static SpriteArt Arrow() => new SpriteArt(128, 128)
        .Rect(10, 50, 70, 28, Color.White, 8)
        .Polygon(Color.White, V(66, 18), V(122, 64), V(66, 110));

    private static SpriteArt Lock() => new SpriteArt(128, 128)
        .Ring(64, 52, 22, 36, UiPalette.Navy, 180, 360)
        .Rect(48, 50, 14, 10, UiPalette.Navy).Rect(86, 50, 14, 10, UiPalette.Navy)
        .Ring(64, 52, 24, 34, new Color(0.8f, 0.84f, 0.9f), 180, 360)
        .Rect(24, 52, 80, 66, UiPalette.Navy, 14)
        .Rect(30, 58, 68, 54, UiPalette.Gold, 10)
        .Circle(64, 80, 9, UiPalette.Navy)
        .Rect(60, 82, 8, 18, UiPalette.Navy, 3);

    private static SpriteArt AdBadge() => new SpriteArt(160, 96)
        .Rect(0, 0, 160, 96, UiPalette.Navy, 30)
        .Rect(6, 6, 148, 84, UiPalette.Orange, 26)
        .Polygon(Color.White, V(22, 30), V(48, 48), V(22, 66))
        .Text("AD", 100, 50, 56, Color.White);

    /// <summary>Invented flags: stripes, crosses and discs over a set of colours that comes from the index.</summary>
    public static SpriteArt Flag(int index)
    {
        // Both the order and the number of colours feed the index arithmetic below, so adding,
        // removing or moving one repaints existing flags.
        Color[] palette =
        {
            new(0.85f, 0.15f, 0.2f), new(0.1f, 0.3f, 0.7f), new(1f, 1f, 1f), new(0.1f, 0.6f, 0.3f),
            new(1f, 0.8f, 0.1f), new(0.05f, 0.05f, 0.1f), new(0.95f, 0.5f, 0.1f), new(0.45f, 0.2f, 0.6f),
            new(0.4f, 0.75f, 0.95f),
        };
        // A fixed scramble so neighbouring indices look unrelated.
        int h = (index * 7919 + 13) & 0x7fffffff;
        // The mask keeps h from being negative even when the product wraps, so each remainder is a
        // valid index. For index 1, h is 7932: a is entry 3, b is entry 884 % 9 = 2, and c is
        // entry 102 % 9 = 3, which equals a and is replaced below by entry 1.
        Color a = palette[h % palette.Length], b = palette[(h / 9 + 3) % palette.Length], c = palette[(h / 81 + 5) % palette.Length];
        // Four places on from a in a list of nine cannot be a again.
        if (b == a) b = palette[(h + 4) % palette.Length];
        if (c == a || c == b) c = palette[(h + 7) % palette.Length];
        const int w = 150, ht = 100;
        var art = new SpriteArt(w, ht).Rect(0, 0, w, ht, a, 10);
        switch (index % 6)
        {
            // The last stripe is rounded to follow the flag's outer corners. Its first 14 units
            // are then painted again with square corners, because the rounding would let the base
            // colour show at the seam.
            case 0: art.Rect(0, 33, w, 34, b).Rect(0, 67, w, 33, c, 10).Rect(0, 67, w, 14, c); break;
            case 1: art.Rect(50, 0, 50, ht, b).Rect(100, 0, 50, ht, c, 10).Rect(100, 0, 14, ht, c); break;
            case 2: art.Rect(0, 40, w, 20, b).Rect(45, 0, 20, ht, b); break;
            case 3: art.Circle(75, 50, 28, b).Circle(75, 50, 12, c); break;
            case 4: art.Polygon(b, V(0, 0), V(70, 50), V(0, 100)).Rect(70, 44, 80, 12, c); break;
            default: art.Polygon(b, V(0, 100), V(150, 0), V(150, 100)).Circle(40, 30, 14, c); break;
        }
        return art;
    }
}
