using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A picture for images. Either a texture the drawing backend produced (<see cref="textureHandle"/> ≥ 0, e.g. a
/// rendered item icon) or a vector drawing (<see cref="art"/>) that the backend rasterises into a texture once.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteArt art)
    {
        this.name = name;
        this.art = art;
        width = art.width;
        height = art.height;
    }

    public Sprite(string name, int textureHandle, float width, float height)
    {
        this.name = name;
        this.textureHandle = textureHandle;
        this.width = width;
        this.height = height;
    }

    public readonly string name;
    /// <summary>Source size in pixels (its aspect ratio matters for <see cref="Image.preserveAspect"/>).</summary>
    public readonly float width, height;
    /// <summary>A backend texture, or -1.</summary>
    public readonly int textureHandle = -1;
    public readonly SpriteArt? art;

    public override string ToString() => $"Sprite({name})";
}

/// <summary>One shape of a vector drawing. Coordinates are pixels of the drawing, origin top left, y down.</summary>
public abstract record ArtShape(Color Color);
public sealed record ArtCircle(Vector2 Center, float Radius, Color Color) : ArtShape(Color);
public sealed record ArtEllipse(Vector2 Center, Vector2 Radii, Color Color) : ArtShape(Color);
/// <summary>A ring or ring segment; angles in degrees, 0 pointing right, growing clockwise on screen.</summary>
public sealed record ArtRing(Vector2 Center, float InnerRadius, float OuterRadius, float StartAngle, float EndAngle, Color Color) : ArtShape(Color);
public sealed record ArtRect(Vector2 Position, Vector2 Size, float CornerRadius, Color Color) : ArtShape(Color);
/// <summary>A filled convex polygon (points in either winding).</summary>
public sealed record ArtPolygon(Vector2[] Points, Color Color) : ArtShape(Color);
public sealed record ArtLine(Vector2 From, Vector2 To, float Thickness, Color Color) : ArtShape(Color);
/// <summary>Bold text centred on a point.</summary>
public sealed record ArtText(string Text, Vector2 Center, float Size, Color Color) : ArtShape(Color);

/// <summary>A picture described by code: shapes drawn in order on a transparent canvas of the given size.</summary>
public sealed class SpriteArt
{
    public SpriteArt(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public readonly int width, height;
    public readonly List<ArtShape> shapes = new();

    /// <summary>The same for two drawings of one size and the same shapes in the same order: scenes build their
    /// pictures again on every load, and a backend keys its textures on this to draw each picture once.</summary>
    public string ContentKey()
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(width);
            w.Write(height);
            foreach (var shape in shapes)
            {
                w.Write(shape.GetType().Name);
                w.Write(shape.Color.r); w.Write(shape.Color.g); w.Write(shape.Color.b); w.Write(shape.Color.a);
                switch (shape)
                {
                    case ArtCircle c: Write(w, c.Center); w.Write(c.Radius); break;
                    case ArtEllipse e: Write(w, e.Center); Write(w, e.Radii); break;
                    case ArtRing r: Write(w, r.Center); w.Write(r.InnerRadius); w.Write(r.OuterRadius); w.Write(r.StartAngle); w.Write(r.EndAngle); break;
                    case ArtRect r: Write(w, r.Position); Write(w, r.Size); w.Write(r.CornerRadius); break;
                    case ArtPolygon p:
                        w.Write(p.Points.Length);
                        foreach (var point in p.Points) Write(w, point);
                        break;
                    case ArtLine l: Write(w, l.From); Write(w, l.To); w.Write(l.Thickness); break;
                    case ArtText t: w.Write(t.Text); Write(w, t.Center); w.Write(t.Size); break;
                    default: throw new NotSupportedException($"No content key for the shape {shape.GetType().Name}.");
                }
            }
        }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes.GetBuffer().AsSpan(0, (int)bytes.Length)));
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    public SpriteArt Circle(float cx, float cy, float r, Color c) { shapes.Add(new ArtCircle(new(cx, cy), r, c)); return this; }
    public SpriteArt Ellipse(float cx, float cy, float rx, float ry, Color c) { shapes.Add(new ArtEllipse(new(cx, cy), new(rx, ry), c)); return this; }
    public SpriteArt Ring(float cx, float cy, float inner, float outer, Color c, float start = 0, float end = 360) { shapes.Add(new ArtRing(new(cx, cy), inner, outer, start, end, c)); return this; }
    public SpriteArt Rect(float x, float y, float w, float h, Color c, float radius = 0) { shapes.Add(new ArtRect(new(x, y), new(w, h), radius, c)); return this; }
    public SpriteArt Polygon(Color c, params Vector2[] points) { shapes.Add(new ArtPolygon(points, c)); return this; }
    public SpriteArt Line(float x0, float y0, float x1, float y1, float thickness, Color c) { shapes.Add(new ArtLine(new(x0, y0), new(x1, y1), thickness, c)); return this; }
    public SpriteArt Text(string text, float cx, float cy, float size, Color c) { shapes.Add(new ArtText(text, new(cx, cy), size, c)); return this; }
}

/// <summary>Sprites by name for the current runtime's game; a game hands in drawers that draw its pictures by name
/// on first use (<see cref="AddDrawer"/>).</summary>
public static class SpriteLibrary
{
    private static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Sprite?>> _drawers = new();
    private static readonly object _lock = new();

    /// <summary>Adds a drawer asked, in the order added, for a name that no sprite has yet; it answers null for a
    /// name it does not draw. Adding the same drawer twice keeps one.</summary>
    public static void AddDrawer(Func<string, Sprite?> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        lock (_lock)
            if (!_drawers.Contains(draw)) _drawers.Add(draw);
    }

    /// <summary>Adds or replaces a sprite under its name.</summary>
    public static Sprite Register(Sprite sprite)
    {
        lock (_lock) _sprites[sprite.name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of that name; a drawer's picture is drawn and kept the first time it is asked for.</summary>
    public static Sprite? Get(string name)
    {
        Func<string, Sprite?>[] drawers;
        lock (_lock)
        {
            if (_sprites.TryGetValue(name, out var s)) return s;
            drawers = _drawers.ToArray();
        }
        foreach (var draw in drawers)
            if (draw(name) is { } built) return Register(built);
        return null;
    }

    public static bool Contains(string name) => Get(name) is not null;

    public static IReadOnlyCollection<string> Names { get { lock (_lock) return _sprites.Keys.ToArray(); } }
}

/// <summary>Options of a rendered item icon; <paramref name="ViewFrom"/> is the direction from the template to the
/// camera (null: the 3/4 view from the front, to the right and a little above).</summary>
public sealed record IconRequest(int Size = 256, Vector3 EulerAngles = default, Color? Background = null, Vector3? ViewFrom = null);

/// <summary>
/// Renders a 3D template into a sprite (shop item icons). The scene drawing side installs a real one through
/// <see cref="IconRenderer.Current"/>; without it a drawn stand-in is returned.
/// </summary>
public interface IIconRenderer
{
    Sprite RenderIcon(Prefab template, IconRequest request);
}

/// <summary>The installed icon renderer.</summary>
public static class IconRenderer
{
    private static IIconRenderer _current = new FallbackIconRenderer();

    public static IIconRenderer Current
    {
        get => _current;
        set => _current = value ?? new FallbackIconRenderer();
    }

    public static Sprite Render(Prefab template, IconRequest? request = null) => _current.RenderIcon(template, request ?? new IconRequest());
}

/// <summary>Without a 3D renderer: a coloured medallion with the template's initial, one colour per name.</summary>
public sealed class FallbackIconRenderer : IIconRenderer
{
    public Sprite RenderIcon(Prefab template, IconRequest request)
    {
        string name = template.Name;
        int hash = 0;
        foreach (char ch in name) hash = hash * 31 + ch;
        var tint = UiPalette.Accents[Math.Abs(hash % UiPalette.Accents.Length)];
        var art = new SpriteArt(256, 256)
            .Circle(128, 128, 120, UiPalette.Navy)
            .Circle(128, 128, 104, tint)
            .Text(name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?", 128, 132, 120, Color.White);
        return new Sprite("icon:" + name, art);
    }
}
