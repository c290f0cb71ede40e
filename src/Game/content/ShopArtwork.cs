using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>The shop's own drawings: item tiles, lock and ad badges, tab plates and small icons.</summary>
public static class ShopArtwork
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite? _tile, _selectedTile, _lock, _adBadge, _tabOn, _tabOff, _video, _dot;

    // Drawn small: the interface rasterises vector art on the main thread the first time it shows, so big plates
    // would stall the frame in which the shop opens.
    /// <summary>An item's button: a white tile with a soft blue rim.</summary>
    public static Sprite Tile => _tile ??= new Sprite("shop_tile", new SpriteArt(128, 128)
        .Rect(0, 4, 128, 124, new Color(0.72f, 0.8f, 0.9f), 20)
        .Rect(0, 0, 128, 124, new Color(0.86f, 0.92f, 0.98f), 20)
        .Rect(5, 5, 118, 114, Color.White, 16));

    /// <summary>The highlighted button: a gold rim around a warm tile.</summary>
    public static Sprite SelectedTile => _selectedTile ??= new Sprite("shop_tile_selected", new SpriteArt(128, 128)
        .Rect(0, 4, 128, 124, UiPalette.OrangeDark, 20)
        .Rect(0, 0, 128, 124, UiPalette.Gold, 20)
        .Rect(7, 7, 114, 110, new Color(1f, 0.97f, 0.84f), 15));

    /// <summary>A navy padlock.</summary>
    public static Sprite Lock => _lock ??= new Sprite("shop_lock", new SpriteArt(64, 64)
        .Ring(32, 27, 11, 17, UiPalette.Navy, 180, 360)
        .Rect(14, 26, 36, 4, UiPalette.Navy)
        .Rect(11, 28, 42, 31, UiPalette.Navy, 7)
        .Circle(32, 41, 5, UiPalette.Gold)
        .Rect(30, 42, 4, 10, UiPalette.Gold, 1.5f));

    /// <summary>The ad badge: an orange plate with a play sign.</summary>
    public static Sprite AdBadge => _adBadge ??= new Sprite("shop_ad_badge", new SpriteArt(64, 48)
        .Rect(0, 3, 64, 45, UiPalette.OrangeDark, 11)
        .Rect(0, 0, 64, 44, UiPalette.Orange, 11)
        .Polygon(Color.White, V(24, 11), V(24, 33), V(44, 22)));

    /// <summary>A small white video sign for rewarded buttons.</summary>
    public static Sprite Video => _video ??= new Sprite("shop_video", new SpriteArt(48, 36)
        .Rect(0, 4, 33, 28, Color.White, 6)
        .Polygon(Color.White, V(35, 18), V(47, 7), V(47, 29))
        .Polygon(UiPalette.Green, V(12, 11), V(12, 25), V(23, 18)));

    public static Sprite TabOn => _tabOn ??= new Sprite("shop_tab_on", new SpriteArt(150, 60)
        .Rect(0, 4, 150, 56, UiPalette.OrangeDark, 17)
        .Rect(0, 0, 150, 56, UiPalette.Orange, 17));

    public static Sprite TabOff => _tabOff ??= new Sprite("shop_tab_off", new SpriteArt(150, 60)
        .Rect(0, 4, 150, 56, UiPalette.SkyBlueDark, 17)
        .Rect(0, 0, 150, 56, UiPalette.SkyBlue, 17));

    public static Sprite Dot => _dot ??= new Sprite("shop_dot", new SpriteArt(24, 24).Circle(12, 12, 11, Color.White));

    /// <summary>The menu's shop sign: a bag with two handles and a coin on it.</summary>
    public static Sprite MenuBag()
    {
        var art = new SpriteArt(80, 80)
            .Ring(30, 26, 7, 11, UiPalette.Navy, 180, 360)
            .Ring(50, 26, 7, 11, UiPalette.Navy, 180, 360)
            .Polygon(UiPalette.Navy, V(12, 26), V(68, 26), V(74, 74), V(6, 74))
            .Polygon(UiPalette.Gold, V(16, 30), V(64, 30), V(69, 70), V(11, 70))
            .Circle(40, 50, 12, UiPalette.GoldDark)
            .Circle(40, 50, 8, UiPalette.Gold);
        return new Sprite("shop_bag", art);
    }
}
