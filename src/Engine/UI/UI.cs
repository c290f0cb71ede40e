using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds interface elements in code: each call creates a scene object with a <see cref="RectTransform"/> (placed
/// at the parent's centre, size given) on the interface layer and the components of that element.
/// </summary>
public static class UI
{
    /// <summary>Layer of interface objects unless told otherwise.</summary>
    public const int Layer = Physics.Layers.UI;

    /// <summary>A new event system object (one per runtime).</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem") => new GameObject(name).AddComponent<EventSystem>();

    /// <summary>A screen-space canvas covering the viewport.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name) { Layer = Layer };
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A world-space canvas of <paramref name="size"/> reference units centred on its object's screen point.</summary>
    public static Canvas CreateWorldCanvas(string name, Vector2 size)
    {
        var go = new GameObject(name) { Layer = Layer };
        go.AddComponent<RectTransform>().sizeDelta = size;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        return canvas;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform CreateRect(Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name) { Layer = Layer };
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A plain or rounded panel (or a sprite when given).</summary>
    public static Image CreateImage(Component parent, string name, Vector2 size, Color color, Vector2 position = default, float cornerRadius = 0f, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A text that fills a rectangle of <paramref name="size"/>.</summary>
    public static Text CreateText(Component parent, string name, string text, float fontSize, Vector2 size, Color color, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name, size, position);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred bold label (the label is the child "Label").</summary>
    public static Button CreateButton(Component parent, string name, string label, Vector2 size, Color color, Vector2 position = default, float fontSize = 56f)
    {
        var img = CreateImage(parent, name, size, color, position, MathF.Min(size.X, size.Y) * 0.3f);
        img.outlineWidth = 6f;
        img.outlineColor = new Color(0f, 0f, 0f, 0.18f);
        var button = img.GameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = CreateText(img, "Label", label, fontSize, size, Color.White);
        text.RectTransform.Stretch(16, 8, 16, 8);
        text.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        text.bestFit = true;
        return button;
    }

    /// <summary>A sliding switch: a rounded track that turns <paramref name="onColor"/> when on, and a white knob.</summary>
    public static Toggle CreateSwitch(Component parent, string name, Vector2 size, Color onColor, Vector2 position = default, bool isOn = false)
    {
        var track = CreateImage(parent, name, size, UiPalette.Slate, position, size.Y / 2f);
        float knobSize = size.Y - 16f;
        var knob = CreateImage(track, "Knob", new Vector2(knobSize, knobSize), Color.White, default, knobSize / 2f);
        knob.raycastTarget = false;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.background = track;
        toggle.onColor = onColor;
        toggle.offColor = UiPalette.Slate;
        toggle.knob = knob.RectTransform;
        float travel = (size.X - size.Y) / 2f;
        toggle.knobOffPosition = new Vector2(-travel, 0f);
        toggle.knobOnPosition = new Vector2(travel, 0f);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A one-line text input on a white rounded field, with a grey placeholder.</summary>
    public static InputField CreateInputField(Component parent, string name, Vector2 size, string placeholder, Vector2 position = default, float fontSize = 52f)
    {
        var bg = CreateImage(parent, name, size, Color.White, position, 24f);
        bg.outlineWidth = 6f;
        bg.outlineColor = UiPalette.SkyBlueDark;
        var field = bg.GameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var text = CreateText(bg, "Text", "", fontSize, size, UiPalette.Navy, default, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(32, 8, 32, 8);
        text.wrap = false;
        var hint = CreateText(bg, "Placeholder", placeholder, fontSize, size, new Color(0.55f, 0.6f, 0.7f), default, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(32, 8, 32, 8);
        hint.bold = false;
        hint.wrap = false;
        field.textComponent = text;
        field.placeholder = hint;
        field.SetTextWithoutNotify("");
        return field;
    }
}
