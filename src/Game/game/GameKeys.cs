using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Whose keys swing a sword: anyone's in a fight for one, one side's in a duel for two.</summary>
public enum SwingKeys
{
    /// <summary>No key swings (the opponent's sword, driven by its brain).</summary>
    None,
    /// <summary>A / D, ← / → and every gamepad.</summary>
    Any,
    /// <summary>A / D and the first gamepad.</summary>
    Player1,
    /// <summary>← / → and the second gamepad.</summary>
    Player2,
}

/// <summary>
/// What the keys and gamepads mean to the game. A key swing is a tap on that half of the screen; Space, Enter and a
/// pad's A press a screen's main button (see <see cref="KeyShortcut"/>); Escape, P and a pad's Start pause a fight.
/// Keys are quiet while a text field takes typing.
/// </summary>
public static class GameKeys
{
    /// <summary>-1 for a swing to the left this frame, 1 to the right, 0 for none, by <paramref name="who"/>'s keys.
    /// Both at once cancel out.</summary>
    public static int Swing(SwingKeys who)
    {
        if (who == SwingKeys.None || InputField.AnyFocused) return 0;
        bool left = false, right = false;
        if (who is SwingKeys.Any or SwingKeys.Player1)
        {
            left |= Input.GetKeyDown(Key.A);
            right |= Input.GetKeyDown(Key.D);
        }
        if (who is SwingKeys.Any or SwingKeys.Player2)
        {
            left |= Input.GetKeyDown(Key.Left);
            right |= Input.GetKeyDown(Key.Right);
        }
        for (int pad = 0; pad < InputState.MaxPads; pad++)
        {
            if (who == SwingKeys.Player1 && pad != 0) continue;
            if (who == SwingKeys.Player2 && pad != 1) continue;
            left |= Input.GetPadDown(pad, PadButton.DpadLeft) || Input.GetPadDown(pad, PadButton.LeftShoulder);
            right |= Input.GetPadDown(pad, PadButton.DpadRight) || Input.GetPadDown(pad, PadButton.RightShoulder);
        }
        return left == right ? 0 : left ? -1 : 1;
    }

    /// <summary>Space, Enter or a pad's A this frame.</summary>
    public static bool Primary() => KeyShortcut.RolePressed(ShortcutRole.Primary);

    /// <summary>Escape or a pad's B this frame.</summary>
    public static bool Back() => KeyShortcut.RolePressed(ShortcutRole.Back);

    /// <summary>Escape, P or a pad's Start this frame.</summary>
    public static bool PauseIn(InputState input)
    {
        if (input.KeysPressed.Contains(Key.Escape) || input.KeysPressed.Contains(Key.P)) return true;
        for (int pad = 0; pad < InputState.MaxPads; pad++)
            if (input.PadDown(pad, PadButton.Start)) return true;
        return false;
    }

    /// <summary>Gives <paramref name="button"/> its key: pressed by <paramref name="role"/>'s keys, with a small hint
    /// of the key at its lower right corner.</summary>
    public static KeyShortcut Bind(Button button, ShortcutRole role)
    {
        var shortcut = button.GameObject.AddComponent<KeyShortcut>();
        shortcut.role = role;
        shortcut.button = button;
        var rect = button.GetComponent<RectTransform>()!;
        var size = rect.sizeDelta;
        string hint = KeyShortcut.HintOf(role);
        var chipSize = new Vector2(hint.Length * 17f + 26f, 44f);
        var chip = UI.CreateImage(button, "KeyHint", chipSize, new Color(0.06f, 0.08f, 0.16f, 0.85f),
            new Vector2(size.X / 2f - chipSize.X / 2f + 10f, -size.Y / 2f + 6f), 14f);
        chip.raycastTarget = false;
        var text = UI.CreateText(chip, "Key", hint, 28f, chipSize, Color.White);
        text.raycastTarget = false;
        return shortcut;
    }
}
