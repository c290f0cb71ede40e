using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using UiSprite = Engine.UI.Sprite;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures of interface sprites: drawn sprites are rasterised once (at twice their size for smooth downscaling)
/// and uploaded; textures made elsewhere (rendered item icons) are registered here and named by a handle.
/// </summary>
public static class UiSprites
{
    private static readonly Dictionary<UiSprite, Texture2D> _byArt = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Texture2D> _handles = new();

    /// <summary>Makes a texture usable by sprites; returns the handle for <see cref="UiSprite"/>'s texture constructor.</summary>
    public static int Register(Texture2D texture)
    {
        _handles.Add(texture);
        return _handles.Count - 1;
    }

    /// <summary>A sprite over a registered texture.</summary>
    public static UiSprite CreateSprite(string name, Texture2D texture) => new(name, Register(texture), texture.Width, texture.Height);

    /// <summary>The texture of a sprite, creating it on first use; false when it has none.</summary>
    public static bool TryGetTexture(UiSprite sprite, out Texture2D texture)
    {
        if (sprite.textureHandle >= 0)
        {
            bool ok = sprite.textureHandle < _handles.Count;
            texture = ok ? _handles[sprite.textureHandle] : default;
            return ok;
        }
        if (_byArt.TryGetValue(sprite, out texture)) return true;
        if (sprite.art is null) return false;
        texture = Rasterise(sprite.art);
        _byArt[sprite] = texture;
        return true;
    }

    private static unsafe Texture2D Rasterise(SpriteArt art)
    {
        const float scale = 2f;
        var pixels = SpriteRasterizer.Rasterize(art, scale);
        int w = Math.Max(1, (int)MathF.Round(art.width * scale)), h = Math.Max(1, (int)MathF.Round(art.height * scale));
        var image = Raylib.GenImageColor(w, h, Color.Blank);
        Marshal.Copy(pixels, 0, (IntPtr)image.Data, Math.Min(pixels.Length, w * h * 4));
        foreach (var shape in art.shapes)
        {
            if (shape is not ArtText t) continue;
            var font = UiFont.Bold;
            float size = t.Size * scale;
            var m = Raylib.MeasureTextEx(font, t.Text, size, 0);
            var pos = t.Center * scale - m / 2f;
            Raylib.ImageDrawTextEx(ref image, font, t.Text, pos, (int)size, 0, UiLayer.ToRaylib(t.Color));
        }
        Raylib.ImageResize(ref image, Math.Max(1, art.width), Math.Max(1, art.height));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
