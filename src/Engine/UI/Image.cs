namespace Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right. Vertical: Bottom/Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A rectangle drawn with a sprite (or a plain colour without one), optionally with rounded corners and an outline,
/// optionally filled only in part (bars, countdown rings).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Keep the sprite's width-to-height ratio, fitted and centred inside the rectangle.</summary>
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>See <see cref="FillOrigin"/>.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    /// <summary>Radial fills sweep clockwise from the origin when set.</summary>
    public bool fillClockwise = true;
    /// <summary>Corner radius in reference units for plain (sprite-less) panels; 0 for square corners.</summary>
    public float cornerRadius;
    /// <summary>Outline width in reference units (0 for none) and its colour.</summary>
    public float outlineWidth;
    public Engine.Rendering.Color outlineColor = Engine.Rendering.Color.Black;

    /// <summary>Shown fraction, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle the sprite is drawn in, in the element's own frame (honours <see cref="preserveAspect"/>).</summary>
    public Rect GetDrawRect() => GetDrawRect(RectTransform.rect);

    /// <summary>The sprite's rectangle inside <paramref name="r"/> (honours <see cref="preserveAspect"/>).</summary>
    public Rect GetDrawRect(Rect r)
    {
        if (!preserveAspect || sprite is null || sprite.width <= 0 || sprite.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = sprite.width / sprite.height;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
    }
}
