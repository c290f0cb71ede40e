using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Measures one line of text. The drawing backend installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of <paramref name="line"/> at <paramref name="fontSize"/> (same units as the size).</summary>
    float MeasureWidth(string line, float fontSize, bool bold);

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    float LineHeightFactor { get; }
}

/// <summary>Without a font: every character 0.6 of the font size wide (bold 0.65), lines 1.2 apart.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string line, float fontSize, bool bold) => line.Length * fontSize * (bold ? 0.65f : 0.6f);
    public float LineHeightFactor => 1.2f;
}

/// <summary>The installed text measurer.</summary>
public static class TextMeasurer
{
    private static ITextMeasurer _current = new MonospaceTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? new MonospaceTextMeasurer();
    }
}

/// <summary>A text element: a string drawn in its rectangle with an alignment, wrapped on word gaps when asked.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text = "";
    /// <summary>Font size in reference units.</summary>
    public float fontSize = 48f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Break lines on spaces to stay within the rectangle's width (explicit '\n' always breaks).</summary>
    public bool wrap = true;
    public bool bold = true;
    /// <summary>Extra factor on the line distance.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits the rectangle.</summary>
    public bool bestFit;
    public float minFontSize = 16f;
    /// <summary>Drop shadow colour (alpha 0 for none) and offset in reference units (x right, y down).</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(0f, 4f);
    /// <summary>Outline width in reference units (0 for none) and its colour.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    /// <summary>The lines and the font size the text is drawn with inside a box of this width and height.</summary>
    public (List<string> lines, float size) Layout(float width, float height)
    {
        float size = Math.Max(1f, fontSize);
        var lines = Break(size, width);
        if (bestFit)
        {
            while (size > minFontSize && !Fits(lines, size, width, height))
            {
                size = Math.Max(minFontSize, size - 2f);
                lines = Break(size, width);
            }
        }
        return (lines, size);
    }

    /// <summary>The lines and size for this element's own rectangle.</summary>
    public (List<string> lines, float size) Layout()
    {
        var r = RectTransform.rect;
        return Layout(r.width, r.height);
    }

    /// <summary>Distance between lines at a font size.</summary>
    public float LineHeight(float size) => size * TextMeasurer.Current.LineHeightFactor * lineSpacing;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            float w = 0f;
            foreach (var line in (text ?? "").Split('\n')) w = MathF.Max(w, TextMeasurer.Current.MeasureWidth(line, fontSize, bold));
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the current rectangle's width.</summary>
    public float preferredHeight => Break(fontSize, RectTransform.rect.width).Count * LineHeight(fontSize);

    private bool Fits(List<string> lines, float size, float width, float height)
    {
        if (lines.Count * LineHeight(size) > height + 0.01f) return false;
        foreach (var l in lines)
            if (TextMeasurer.Current.MeasureWidth(l, size, bold) > width + 0.01f) return false;
        return true;
    }

    private List<string> Break(float size, float width)
    {
        var result = new List<string>();
        var m = TextMeasurer.Current;
        foreach (var paragraph in (text ?? "").Replace("\r", "").Split('\n'))
        {
            if (!wrap || m.MeasureWidth(paragraph, size, bold) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && m.MeasureWidth(candidate, size, bold) > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
