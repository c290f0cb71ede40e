using System.Globalization;

namespace Engine.Rendering;

/// <summary>A linear RGBA colour with float channels, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>Creates a colour from its channels; alpha defaults to opaque.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Orange => new(1f, 0.5f, 0f);
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with alpha replaced.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Interpolates every channel from <paramref name="from"/> to <paramref name="to"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>Interpolates every channel without clamping <paramref name="t"/>.</summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    /// <summary>
    /// Parses "RRGGBB" or "RRGGBBAA" hex (an optional leading '#' is accepted, case does not matter).
    /// Returns false and leaves <paramref name="color"/> white for anything else, including null.
    /// </summary>
    public static bool TryParseHtml(string? html, out Color color)
    {
        color = White;
        if (html is null) return false;
        var text = html.Trim();
        if (text.StartsWith('#')) text = text[1..];
        if (text.Length != 6 && text.Length != 8) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;
        if (text.Length == 6) value = (value << 8) | 0xFF;
        color = new Color(
            ((value >> 24) & 0xFF) / 255f,
            ((value >> 16) & 0xFF) / 255f,
            ((value >> 8) & 0xFF) / 255f,
            (value & 0xFF) / 255f);
        return true;
    }

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" hex; throws <see cref="FormatException"/> when the text is not one.</summary>
    public static Color FromHtml(string html)
    {
        if (TryParseHtml(html, out var color)) return color;
        throw new FormatException($"'{html}' is not an RRGGBB or RRGGBBAA colour.");
    }

    /// <summary>The colour as upper-case "RRGGBB" (channels clamped to 0..1 and rounded; alpha left out).</summary>
    public readonly string ToHtml() => $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}";

    /// <summary>The colour as upper-case "RRGGBBAA".</summary>
    public readonly string ToHtmlRgba() => ToHtml() + ToByte(a).ToString("X2", CultureInfo.InvariantCulture);

    private static int ToByte(float channel) =>
        float.IsNaN(channel) ? 0 : (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
