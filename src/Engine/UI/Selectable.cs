using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of elements that react to the pointer. Tints its <see cref="targetGraphic"/> (normal, pressed, disabled)
/// and shrinks a little while pressed. Not interactable when <see cref="interactable"/> is off or a
/// <see cref="CanvasGroup"/> above has interaction off; a disabled element still swallows taps.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the state; null uses the first graphic on this object.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.62f, 0.62f, 0.62f, 0.7f);
    /// <summary>Size factor while pressed.</summary>
    public float pressedScale = 0.94f;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            UpdateVisualState();
        }
    }

    /// <summary>True between a press on this element and its release.</summary>
    public bool IsPressed { get; private set; }

    private float _seenSince = float.NaN;

    /// <summary>An element drawn invisible on purpose (a hidden strip) counts as in view whenever it is active.</summary>
    public bool inViewUndrawn;

    /// <summary>Real time from which the element has been in view (drawn at half its size or more and half opaque or
    /// more); NaN while it is not.</summary>
    public float SeenSince => _seenSince;

    /// <summary>Whether the element can be seen now, as of the end of the last frame.</summary>
    public bool IsSeen => !float.IsNaN(_seenSince);

    /// <summary>
    /// Whether a press of the run of taps that began at <paramref name="tapsBegan"/> (real time) is for this element:
    /// only when the element was in view before that run of taps began. Taps a player was still making for the
    /// screen before (a fight's rhythm, a press held over) never act on a button that appeared under them.
    /// </summary>
    public bool TakesPressesOf(float tapsBegan)
    {
        // Not looked at since it was shown (shown this very frame): judged as it stands now.
        if (!_tracked) TrackSight();
        return IsSeen && tapsBegan >= _seenSince;
    }

    private bool _tracked;

    private void TrackSight()
    {
        _tracked = true;
        bool seen = IsActiveAndEnabled && InView();
        if (!seen) _seenSince = float.NaN;
        else if (float.IsNaN(_seenSince)) _seenSince = Time.realtimeSinceStartup;
    }

    private bool InView()
    {
        float scale = 1f, alpha = 1f;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is not null) break;   // the canvas fits the picture, not the element
            scale *= MathF.Min(MathF.Abs(t.LocalScale.X), MathF.Abs(t.LocalScale.Y));
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled) alpha *= g.alpha;
        }
        if (Target is { } graphic) alpha *= graphic.color.a;
        return scale >= 0.5f && (alpha >= 0.5f || inViewUndrawn);
    }

    /// <summary>Own flag and every canvas group above allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
            foreach (var g in t.GameObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.interactable) return false;
        return true;
    }

    protected Graphic? Target => targetGraphic is { IsDestroyed: false } ? targetGraphic : targetGraphic = GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        UpdateVisualState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        UpdateVisualState();
    }

    public override void OnEnable()
    {
        _tracked = false;
        UpdateVisualState();
    }

    public override void OnDisable()
    {
        IsPressed = false;
        _seenSince = float.NaN;
        UpdateVisualState();
    }

    public override void LateUpdate()
    {
        UpdateVisualState();
        TrackSight();
    }

    /// <summary>Applies the tint and pressed size of the current state.</summary>
    protected void UpdateVisualState()
    {
        var g = Target;
        bool usable = IsActiveAndEnabled && IsInteractable();
        var tint = !usable ? disabledColor : IsPressed ? pressedColor : normalColor;
        if (g is not null) g.tint = tint;
        var rt = GetComponent<RectTransform>();
        if (rt is not null) rt.visualScale = usable && IsPressed ? pressedScale : 1f;
    }
}

/// <summary>A button: a click (press and release on it) invokes <see cref="onClick"/> while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    /// <summary>Raised for a click on any button, before its own listeners (the click sound is heard before a
    /// listener changes the scene).</summary>
    public static event Action<Button>? AnyClicked;

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Presses the button as a click does (a key shortcut); nothing while it is off or not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        AnyClicked?.Invoke(this);
        onClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/>; a change shows or hides <see cref="graphic"/>, slides the
/// optional <see cref="knob"/> and recolours the optional <see cref="background"/>, then invokes
/// <see cref="onValueChanged"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public readonly UIEvent<bool> onValueChanged = new();
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    /// <summary>A switch knob moved between two anchored positions.</summary>
    public RectTransform? knob;
    public System.Numerics.Vector2 knobOffPosition, knobOnPosition;
    /// <summary>A switch track recoloured with the state.</summary>
    public Image? background;
    public Color onColor = UiPalette.Orange;
    public Color offColor = UiPalette.Slate;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without invoking <see cref="onValueChanged"/> (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = _isOn != value;
        _isOn = value;
        ApplyLook();
        if (changed && notify) onValueChanged.Invoke(value);
    }

    private void ApplyLook()
    {
        if (graphic is { IsDestroyed: false }) graphic.Enabled = _isOn;
        if (knob is { IsDestroyed: false }) knob.anchoredPosition = _isOn ? knobOnPosition : knobOffPosition;
        if (background is { IsDestroyed: false }) background.color = _isOn ? onColor : offColor;
    }

    public override void Awake() => ApplyLook();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
