using System.Numerics;

namespace Engine.UI;

/// <summary>What a key does to the buttons on screen.</summary>
public enum ShortcutRole
{
    /// <summary>Space, Enter or a pad's A: the screen's main button.</summary>
    Primary,
    /// <summary>Escape or a pad's B: back, close.</summary>
    Back,
}

/// <summary>
/// Lets a key press a button: Space, Enter or a pad's A press the screen's main button, Escape or a pad's B its way
/// back. Of the buttons of one role that are on screen, uncovered and taking presses, the one on the topmost canvas
/// is pressed (the one shown last on a tie), once per key press. A button shown in the frame of the press is not
/// pressed by it: the press began before the player could see the button.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    private static readonly List<KeyShortcut> _live = new();
    private static int _runtimeId = -1;
    private static readonly List<RaycastResult> _hits = new();
    // The frame each role was last handled in, so one press presses one button.
    private static readonly int[] _handledFrame = { -1, -1 };

    public ShortcutRole role = ShortcutRole.Primary;
    /// <summary>The button pressed; the one on this object when not set.</summary>
    public Button? button;

    // The first frame at whose end the button was pressable and has stayed so since; -1 while it is not.
    private int _shownAt = -1;
    private int _shownOrder;
    private static int _nextShownOrder;

    /// <summary>True when a key of <paramref name="role"/> went down this frame (a text field taking keys quiets them).</summary>
    public static bool RolePressed(ShortcutRole role)
    {
        if (InputField.AnyFocused && role == ShortcutRole.Primary) return false;
        return role switch
        {
            ShortcutRole.Primary => Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetAnyPadDown(PadButton.A),
            _ => Input.GetKeyDown(Key.Escape) || Input.GetAnyPadDown(PadButton.B),
        };
    }

    /// <summary>The text of the small hint a button of <paramref name="role"/> shows.</summary>
    public static string HintOf(ShortcutRole role) => role == ShortcutRole.Primary ? "SPACE" : "ESC";

    public override void Awake() => button ??= GetComponent<Button>();

    public override void OnEnable()
    {
        Sync();
        if (!_live.Contains(this)) _live.Add(this);
        _shownAt = -1;
    }

    public override void OnDisable()
    {
        _live.Remove(this);
        _shownAt = -1;
    }

    private static void Sync()
    {
        int id = Runtime.HasCurrent ? Runtime.Current.Id : -1;
        if (id == _runtimeId) return;
        _runtimeId = id;
        _live.Clear();
        _handledFrame[0] = _handledFrame[1] = -1;
    }

    public override void Update()
    {
        Sync();
        int frame = Time.frameCount;
        int r = (int)role;
        if (_handledFrame[r] == frame || !RolePressed(role)) return;
        _handledFrame[r] = frame;
        var pick = Pick(role, frame);
        if (pick?.button is { } b) b.Press();
    }

    public override void LateUpdate()
    {
        if (!Pressable())
        {
            _shownAt = -1;
            return;
        }
        if (_shownAt >= 0) return;
        _shownAt = Time.frameCount;
        _shownOrder = ++_nextShownOrder;
    }

    /// <summary>The button a press of <paramref name="role"/> in <paramref name="frame"/> goes to, or null.</summary>
    public static KeyShortcut? Pick(ShortcutRole role, int frame)
    {
        Sync();
        KeyShortcut? best = null;
        int bestOrder = int.MinValue;
        foreach (var s in _live)
        {
            if (s.role != role || s._shownAt < 0 || s._shownAt >= frame || !s.Pressable() || s.Covered()) continue;
            int order = s.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
            if (best is null || order > bestOrder || (order == bestOrder && s._shownOrder > best._shownOrder))
            {
                best = s;
                bestOrder = order;
            }
        }
        return best;
    }

    // On screen, grown to full size and taking presses.
    private bool Pressable()
    {
        if (button is not { IsDestroyed: false } b || !b.IsActiveAndEnabled || !b.IsInteractable()) return false;
        if (b.GetComponent<RectTransform>() is not { } rect) return false;
        var r = rect.GetScreenRect();
        return r.width > 4f && r.height > 4f && b.Transform.LocalScale.X > 0.95f;
    }

    // Another element lies over the button's middle (a panel opened above it).
    private bool Covered()
    {
        var rect = button!.GetComponent<RectTransform>()!;
        var r = rect.GetScreenRect();
        EventSystem.RaycastAll(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), _hits);
        if (_hits.Count == 0) return false;
        var top = _hits[0].gameObject?.Transform;
        for (var t = top; t is not null; t = t.Parent)
            if (t == button.Transform) return false;
        return true;
    }
}
