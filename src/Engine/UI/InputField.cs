using System.Text;

namespace Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text input. A click focuses it; while focused it takes the frame's typed text, Backspace deletes the
/// last character, Enter ends editing (<see cref="onEndEdit"/>) and Escape restores the text it had when focused and
/// ends editing. A click elsewhere also ends editing. Typing always appends at the end.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string _text = "";
    private string _textAtFocus = "";

    /// <summary>Shows the text (and the caret while focused).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? placeholder;
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    private static InputField? _focused;

    /// <summary>True while some input field takes the keyboard (game shortcuts keep quiet meanwhile).</summary>
    public static bool AnyFocused => _focused is { isFocused: true, IsActiveAndEnabled: true } || _endedByKeyFrame == Time.frameCount;

    // The frame in which Enter ended an edit: that key press was the field's, not a shortcut's.
    private static int _endedByKeyFrame = -1;

    /// <summary>The text. Setting it filters it by the content type and the limit and reports a change.</summary>
    public string text
    {
        get => _text;
        set => SetText(Filter("", value ?? ""), true);
    }

    /// <summary>Sets the text without invoking <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(Filter("", value ?? ""), false);

    private void SetText(string value, bool notify)
    {
        bool changed = value != _text;
        _text = value;
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Appends what <paramref name="typed"/> adds to <paramref name="current"/> under the rules.</summary>
    private string Filter(string current, string typed)
    {
        var sb = new StringBuilder(current);
        foreach (char ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sb.Length == 0),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Focuses the field (as a click does).</summary>
    public void ActivateInputField()
    {
        var es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        else OnSelect();
    }

    /// <summary>Ends editing and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        Refresh();
        var es = EventSystem.current;
        if (es is not null && es.currentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnSelect()
    {
        if (isFocused || !IsActiveAndEnabled || !IsInteractable()) return;
        isFocused = true;
        _focused = this;
        _textAtFocus = _text;
        Refresh();
    }

    public void OnDeselect() => DeactivateInputField();

    public void OnUpdateSelected()
    {
        if (!isFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
            return;
        }
        var typed = Input.TypedText;
        if (!string.IsNullOrEmpty(typed)) SetText(Filter(_text, typed), true);
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
        {
            int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            SetText(_text[..^cut], true);
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            _endedByKeyFrame = Time.frameCount;
            DeactivateInputField();
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    public override void Awake() => Refresh();

    private void Refresh()
    {
        if (textComponent is { IsDestroyed: false }) textComponent.text = _text;
        if (placeholder is { IsDestroyed: false }) placeholder.Enabled = _text.Length == 0 && !isFocused;
    }
}
