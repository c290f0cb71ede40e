/*
 * Translates raylib input codes into the engine's own for the window host's input reading. Each
 * queued key press goes through the stateless key lookup, while the button table is walked for
 * each connected pad, adding a press for each match.
 */
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Maps raylib key codes onto the engine's <see cref="Key"/>.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Contiguous ranges are handled by offset, the rest by the switch; a code matching neither
    /// gives Key.None, which ReadInput drops.
    /// </summary>
    public static Key ToKey(KeyboardKey k)
    {
        // Relies on Key declaring its letters consecutively in raylib's order: C is 2 past A, so
        // it becomes Key.A + 2.
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.Digit0 + (k - KeyboardKey.Zero);
        // Keypad digits share the top row's values, so Kp7 and Seven both give Digit0 + 7 and
        // callers cannot tell them apart.
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.Digit0 + (k - KeyboardKey.Kp0);
        // F11 is passed on as well, although the host's loop also toggles full screen on it.
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.F1 => Key.F1,
            KeyboardKey.F2 => Key.F2,
            KeyboardKey.F3 => Key.F3,
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.F12 => Key.F12,
            _ => Key.None,
        };
    }

    /// <summary>The pad buttons the engine reads, with raylib's name for each (by place on the pad).</summary>
    public static readonly (GamepadButton Raylib, PadButton Button)[] Pad =
    {
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };
}
