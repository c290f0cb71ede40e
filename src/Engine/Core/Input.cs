using System.Numerics;

namespace Engine;

/// <summary>Keys the game reads. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F12,
    F11,
}

/// <summary>Gamepad buttons the game reads, by place on the pad (A is the lower face button, B the right one).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, DpadLeft, DpadRight, DpadUp, DpadDown, LeftShoulder, RightShoulder,
}

/// <summary>
/// One frame of input as plain data. The window, tests and the autoplay bot all fill one of these and hand it to
/// <see cref="Runtime.Tick"/>, so every source of input takes the same path.
/// </summary>
public sealed class InputState
{
    /// <summary>The primary pointer (mouse button or first touch) went down during this frame.</summary>
    public bool PointerDown;
    /// <summary>The primary pointer is held at the end of this frame.</summary>
    public bool PointerHeld;
    /// <summary>The primary pointer went up during this frame.</summary>
    public bool PointerUp;
    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition;
    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Wheel;
    /// <summary>Keys pressed during this frame.</summary>
    public readonly HashSet<Key> KeysPressed = new();
    /// <summary>Printable text typed during this frame, in order.</summary>
    public string TypedText = "";
    /// <summary>The most gamepads told apart.</summary>
    public const int MaxPads = 4;
    /// <summary>Gamepad buttons pressed during this frame: one bit per <see cref="PadButton"/>, one word per pad.</summary>
    public readonly uint[] PadsPressed = new uint[MaxPads];
    /// <summary>The window has the keyboard focus (always true without a window).</summary>
    public bool WindowFocused = true;

    /// <summary>Marks <paramref name="button"/> of pad <paramref name="pad"/> (0-based) pressed this frame.</summary>
    public void PressPad(int pad, PadButton button)
    {
        if ((uint)pad >= MaxPads) throw new ArgumentOutOfRangeException(nameof(pad), pad, $"Pads are numbered 0 to {MaxPads - 1}.");
        PadsPressed[pad] |= 1u << (int)button;
    }

    /// <summary>True when <paramref name="button"/> of pad <paramref name="pad"/> went down this frame (false for a pad
    /// number out of range).</summary>
    public bool PadDown(int pad, PadButton button) => (uint)pad < MaxPads && (PadsPressed[pad] & (1u << (int)button)) != 0;

    /// <summary>True when any key, pad button or pointer press came this frame.</summary>
    public bool AnyPress
    {
        get
        {
            if (PointerDown || KeysPressed.Count > 0) return true;
            foreach (var p in PadsPressed) if (p != 0) return true;
            return false;
        }
    }
    /// <summary>Size of the drawable area in pixels.</summary>
    public int ScreenWidth = 540;
    public int ScreenHeight = 960;

    /// <summary>Copies every value of <paramref name="other"/> into this state.</summary>
    public void CopyFrom(InputState other)
    {
        PointerDown = other.PointerDown;
        PointerHeld = other.PointerHeld;
        PointerUp = other.PointerUp;
        PointerPosition = other.PointerPosition;
        Wheel = other.Wheel;
        KeysPressed.Clear();
        KeysPressed.UnionWith(other.KeysPressed);
        TypedText = other.TypedText;
        Array.Copy(other.PadsPressed, PadsPressed, MaxPads);
        WindowFocused = other.WindowFocused;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
    }

    /// <summary>Clears the per-frame events, keeping position, held state and screen size.</summary>
    public void ClearEvents()
    {
        PointerDown = false;
        PointerUp = false;
        Wheel = 0;
        KeysPressed.Clear();
        TypedText = "";
        Array.Clear(PadsPressed);
    }
}

/// <summary>Read access to this frame's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.CurrentInput;

    /// <summary>True in the frame the primary pointer went down.</summary>
    public static bool GetPointerDown() => S.PointerDown;
    /// <summary>True while the primary pointer is held.</summary>
    public static bool GetPointer() => S.PointerHeld;
    /// <summary>True in the frame the primary pointer went up.</summary>
    public static bool GetPointerUp() => S.PointerUp;
    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float Wheel => S.Wheel;
    public static bool GetKeyDown(Key key) => S.KeysPressed.Contains(key);
    /// <summary>True in the frame <paramref name="button"/> of pad <paramref name="pad"/> (0-based) went down.</summary>
    public static bool GetPadDown(int pad, PadButton button) => S.PadDown(pad, button);
    /// <summary>True in the frame <paramref name="button"/> went down on any pad.</summary>
    public static bool GetAnyPadDown(PadButton button)
    {
        for (int p = 0; p < InputState.MaxPads; p++) if (S.PadDown(p, button)) return true;
        return false;
    }
    public static bool WindowFocused => S.WindowFocused;
    public static string TypedText => S.TypedText;
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    public static Vector2 ScreenSize => new(S.ScreenWidth, S.ScreenHeight);
}
