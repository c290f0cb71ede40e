using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of every drawn interface element (images, texts). A graphic with <see cref="raycastTarget"/> set is hit by
/// pointer raycasts and so swallows taps, whatever its alpha.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour and alpha; multiplies the sprite of an image.</summary>
    public Color color = Color.White;

    /// <summary>Whether pointer raycasts can hit this element.</summary>
    public bool raycastTarget = true;

    /// <summary>Tint set by a selectable that uses this graphic (pressed and disabled looks).</summary>
    internal Color tint = Color.White;

    private RectTransform? _rect;

    /// <summary>This element's rectangle (added on first use when the object has none).</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The same colour with a new alpha (fades keep red, green and blue).</summary>
    public void SetAlpha(float alpha) => color = color.WithAlpha(alpha);

    /// <summary>Colour as drawn: own colour times the selectable tint (group alpha is applied by the drawing pass).</summary>
    public Color DrawColor => color * tint;
}

/// <summary>
/// Fades and blocks a whole subtree: <see cref="alpha"/> multiplies every graphic below, and with
/// <see cref="blocksRaycasts"/> off nothing below is hit; with <see cref="interactable"/> off no selectable below
/// reacts.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the raycasts of its children to its own rectangle (scroll views).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>Per-child layout options: <see cref="ignoreLayout"/> keeps a child out of its parent's layout group.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout;
}
