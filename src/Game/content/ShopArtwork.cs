using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>The shop's own drawings: item tiles, lock and ad badges, tab plates and small icons.</summary>
public static class ShopArtwork
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static Sprite? _tile, _selectedTile, _lock, _adBadge, _tabOn, _tabOff, _video, _dot;

    /// <summary>An item's button: a white tile with a soft blue rim.</summary>
    public static Sprite Tile => _tile ??= new Sprite("shop_tile", new SpriteArt(256, 256)
        .Rect(0, 8, 256, 248, new Color(0.72f, 0.8f, 0.9f), 40)
        .Rect(0, 0, 256, 248, new Color(0.86f, 0.92f, 0.98f), 40)
        .Rect(10, 10, 236, 228, Color.White, 32));

    /// <summary>The highlighted button: a gold rim around a warm tile.</summary>
    public static Sprite SelectedTile => _selectedTile ??= new Sprite("shop_tile_selected", new SpriteArt(256, 256)
        .Rect(0, 8, 256, 248, UiPalette.OrangeDark, 40)
        .Rect(0, 0, 256, 248, UiPalette.Gold, 40)
        .Rect(14, 14, 228, 220, new Color(1f, 0.97f, 0.84f), 30));

    /// <summary>A navy padlock.</summary>
    public static Sprite Lock => _lock ??= new Sprite("shop_lock", new SpriteArt(128, 128)
        .Ring(64, 54, 22, 34, UiPalette.Navy, 180, 360)
        .Rect(28, 52, 72, 8, UiPalette.Navy)
        .Rect(22, 56, 84, 62, UiPalette.Navy, 14)
        .Circle(64, 82, 10, UiPalette.Gold)
        .Rect(60, 84, 8, 20, UiPalette.Gold, 3));

    /// <summary>The ad badge: an orange plate with a play sign.</summary>
    public static Sprite AdBadge => _adBadge ??= new Sprite("shop_ad_badge", new SpriteArt(128, 96)
        .Rect(0, 6, 128, 90, UiPalette.OrangeDark, 22)
        .Rect(0, 0, 128, 88, UiPalette.Orange, 22)
        .Polygon(Color.White, V(48, 22), V(48, 66), V(88, 44)));

    /// <summary>A small white video sign for rewarded buttons.</summary>
    public static Sprite Video => _video ??= new Sprite("shop_video", new SpriteArt(96, 72)
        .Rect(0, 8, 66, 56, Color.White, 12)
        .Polygon(Color.White, V(70, 36), V(94, 14), V(94, 58))
        .Polygon(UiPalette.Green, V(24, 22), V(24, 50), V(46, 36)));

    public static Sprite TabOn => _tabOn ??= new Sprite("shop_tab_on", new SpriteArt(300, 120)
        .Rect(0, 8, 300, 112, UiPalette.OrangeDark, 34)
        .Rect(0, 0, 300, 112, UiPalette.Orange, 34));

    public static Sprite TabOff => _tabOff ??= new Sprite("shop_tab_off", new SpriteArt(300, 120)
        .Rect(0, 8, 300, 112, UiPalette.SkyBlueDark, 34)
        .Rect(0, 0, 300, 112, UiPalette.SkyBlue, 34));

    public static Sprite Dot => _dot ??= new Sprite("shop_dot", new SpriteArt(48, 48).Circle(24, 24, 22, Color.White));

    /// <summary>A "SHOP" plate for the menu's button: a cart-free bag with a coin on it.</summary>
    public static Sprite MenuBag()
    {
        var art = new SpriteArt(160, 160)
            .Ring(80, 54, 20, 30, UiPalette.Navy, 180, 360)
            .Rect(28, 52, 104, 92, UiPalette.Navy, 20)
            .Rect(36, 58, 88, 78, UiPalette.Gold, 16)
            .Circle(80, 97, 22, UiPalette.GoldDark)
            .Circle(80, 97, 15, UiPalette.Gold);
        return new Sprite("shop_bag", art);
    }
}
