using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using UiSprite = Engine.UI.Sprite;

namespace Engine.RaylibBackend;

/// <summary>
/// Textures of interface sprites: drawn sprites are rasterised once per picture (at twice their size for smooth
/// downscaling) and uploaded; textures made elsewhere (rendered item icons) are registered here and named by a
/// handle. Scenes build their pictures again on every load, so textures are kept by the drawing's content, and the
/// pictures of a loaded scene are rasterised on a worker before they are first shown.
/// </summary>
public static class UiSprites
{
    private const float Scale = 2f;

    // The texture a sprite object was last given: the per-frame lookup, without rehashing its drawing.
    private static readonly ConditionalWeakTable<UiSprite, StrongBox<Texture2D>> _bySprite = new();
    private static readonly ConcurrentDictionary<string, Texture2D> _byContent = new(StringComparer.Ordinal);
    // Pictures being or waiting to be composed off the window's thread (CPU images, uploaded by the window's
    // thread), by content key.
    private static readonly ConcurrentDictionary<string, Lazy<Image>> _pending = new(StringComparer.Ordinal);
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
        if (_bySprite.TryGetValue(sprite, out var known))
        {
            texture = known.Value;
            return true;
        }
        if (sprite.art is not { } art)
        {
            texture = default;
            return false;
        }
        string key = art.ContentKey();
        if (!_byContent.TryGetValue(key, out texture))
        {
            // A worker may be rasterising it now; Lazy lets this thread wait for that instead of doing it twice.
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            bool wasAhead = _pending.TryRemove(key, out var ahead);
            texture = Upload(wasAhead ? ahead!.Value : Compose(art));
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Only the stalls a player could see: longer than a frame.
            if (ms >= 16) Log.Info($"Picture {sprite.name} took {ms:0} ms on the frames' thread{(wasAhead ? " (rasterised ahead)" : "")}.");
            _byContent[key] = texture;
        }
        _bySprite.AddOrUpdate(sprite, new StrongBox<Texture2D>(texture));
        return true;
    }

    /// <summary>Rasterises, on a worker, every drawn picture under the scene's objects (shown or not) that has no
    /// texture yet, so a banner or screen that appears later does not stall its first frame.</summary>
    public static Task PrewarmScene(Engine.Scene scene)
    {
        var work = new List<Lazy<Image>>();
        foreach (var root in scene.GetRootGameObjects())
            foreach (var image in root.GetComponentsInChildren<Engine.UI.Image>(includeInactive: true))
            {
                if (image.sprite is not { art: { } art } sprite || _bySprite.TryGetValue(sprite, out _)) continue;
                string key = art.ContentKey();
                if (_byContent.ContainsKey(key)) continue;
                var lazy = new Lazy<Image>(() => Compose(art), LazyThreadSafetyMode.ExecutionAndPublication);
                if (_pending.TryAdd(key, lazy)) work.Add(lazy);
            }
        if (work.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            foreach (var lazy in work) _ = lazy.Value;
        });
    }

    // The drawing at twice its size with its texts, scaled down: CPU work only, so a worker may do it.
    private static unsafe Image Compose(SpriteArt art)
    {
        const float scale = Scale;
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
        return image;
    }

    private static Texture2D Upload(Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
