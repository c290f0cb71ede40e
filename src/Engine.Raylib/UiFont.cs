using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The interface's fonts (DejaVu Sans and DejaVu Sans Bold from assets/fonts), loaded once with every character the
/// game's texts use, and a text measurer that uses them.
/// </summary>
public static class UiFont
{
    /// <summary>Glyph size of the font atlas; texts are drawn scaled from it.</summary>
    public const int AtlasSize = 96;

    private static Font _bold, _regular;
    private static bool _loaded, _hasBold, _hasRegular;
    private static Task<Prepared?>? _preparingBold, _preparingRegular;

    // A font's glyphs, their places and its mipmapped atlas, made without the window (raylib's CPU-side font and
    // image functions only); the atlas becomes a texture on the window's thread.
    private sealed unsafe class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>Starts making both fonts' atlases on workers (a windowed start calls it while the window is being
    /// created); <see cref="EnsureLoaded"/> then only uploads them. Safe to skip: fonts are then made as before.</summary>
    public static void BeginPreparing()
    {
        if (_loaded || _preparingBold is not null) return;
        RaylibLog.Install();
        _preparingBold = Task.Run(() => Prepare("DejaVuSans-Bold.ttf"));
        _preparingRegular = Task.Run(() => Prepare("DejaVuSans.ttf"));
    }

    // What LoadFontEx does before its texture: the glyphs at the atlas size, packed with raylib's padding, each
    // glyph's image cut from the atlas; then the atlas's mipmaps, as the texture gets them below.
    private static unsafe Prepared? Prepare(string file)
    {
        var path = FindFontFile(file);
        if (path is null) return null;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var data = File.ReadAllBytes(path);
        var codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.ImageMipmaps(ref atlas);
        Log.Info($"Font {file} atlas made in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms beside the window.");
        return new Prepared { Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
    }

    // raylib's padding around each glyph of a TrueType atlas (FONT_TTF_DEFAULT_GLYPH_PADDING).
    private const int GlyphPadding = 4;

    private static unsafe bool TryTake(Task<Prepared?>? preparing, string file, out Font font)
    {
        font = default;
        Prepared? p;
        try { p = preparing?.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            Log.Warning($"The font {file} could not be made beside the window ({ex.Message}); it is made now.");
            return false;
        }
        if (p is null) return false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var texture = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        if (!Raylib.IsTextureValid(texture))
        {
            Raylib.UnloadFontData(p.Glyphs, p.Count);
            Raylib.MemFree(p.Recs);
            return false;
        }
        font = new Font { BaseSize = AtlasSize, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = p.Recs, Glyphs = p.Glyphs };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Log.Info($"Font {file} ready in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms after its atlas ({font.Texture.Width}x{font.Texture.Height}, {font.Texture.Mipmaps} levels).");
        return true;
    }

    /// <summary>ASCII, Latin-1 letters and signs, and the typographic marks the texts use (’ ‘ “ ” • … – — €).</summary>
    public static int[] Codepoints { get; } = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x60))
        .Concat(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2190, 0x2192 })
        .ToArray();

    public static Font Bold { get { EnsureLoaded(); return _hasBold ? _bold : Raylib.GetFontDefault(); } }
    public static Font Regular { get { EnsureLoaded(); return _hasRegular ? _regular : Bold; } }

    public static Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Spacing between characters as a share of the size.</summary>
    public const float Spacing = 0f;

    /// <summary>Loads the fonts (needs an open window) and installs the measurer. Safe to call every frame.</summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _hasBold = TryTake(_preparingBold, "DejaVuSans-Bold.ttf", out _bold) || TryLoad("DejaVuSans-Bold.ttf", out _bold);
        _hasRegular = TryTake(_preparingRegular, "DejaVuSans.ttf", out _regular) || TryLoad("DejaVuSans.ttf", out _regular);
        _preparingBold = _preparingRegular = null;
        if (!_hasBold) Log.Warning("The interface font could not be loaded; texts use raylib's built-in font.");
        TextMeasurer.Current = new RaylibTextMeasurer();
    }

    private static bool TryLoad(string file, out Font font)
    {
        font = default;
        var path = FindFontFile(file);
        if (path is null) return false;
        long load = System.Diagnostics.Stopwatch.GetTimestamp();
        font = Raylib.LoadFontEx(path, AtlasSize, Codepoints, Codepoints.Length);
        Log.Info($"Font {file} atlas made in {System.Diagnostics.Stopwatch.GetElapsedTime(load).TotalMilliseconds:0} ms.");
        if (!Raylib.IsFontValid(font)) return false;
        // Mipmaps keep the small sizes of a large atlas smooth. They are made on the CPU: the software renderer's
        // first mipmap generation costs ~100 ms of set-up before the first frame, a box-filtered copy a few ms.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (Raylib.IsImageValid(image))
        {
            Raylib.ImageMipmaps(ref image);
            var withMips = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (Raylib.IsTextureValid(withMips))
            {
                Raylib.UnloadTexture(font.Texture);
                font.Texture = withMips;
            }
        }
        if (font.Texture.Mipmaps <= 1)
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Log.Info($"Font {file} ready in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms after its atlas ({font.Texture.Width}x{font.Texture.Height}, {font.Texture.Mipmaps} levels).");
        return true;
    }

    /// <summary>assets/fonts next to the program, or in a folder above it (running from the repository).</summary>
    public static string? FindFontFile(string file)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "fonts", file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private sealed class RaylibTextMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string line, float fontSize, bool bold) =>
            line.Length == 0 ? 0f : Raylib.MeasureTextEx(Get(bold), line, fontSize, fontSize * Spacing).X;

        public float LineHeightFactor => 1.2f;
    }
}
