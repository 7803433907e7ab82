using StuntCycle.Engine;

namespace StuntCycle.Core;

/// <summary>How keys and gamepad buttons are written on screen: on key caps, in hints and in the key list.</summary>
public static class KeyNames
{
    /// <summary>The short text of a key's cap.</summary>
    public static string Cap(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.Backspace => "Backspace",
        KeyCode.Space => "Space",
        KeyCode.Tab => "Tab",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.Slash => "/",
        KeyCode.Backslash => "\\",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Minus => "-",
        KeyCode.Equals => "=",
        KeyCode.Semicolon => ";",
        KeyCode.Quote => "'",
        KeyCode.LeftBracket => "[",
        KeyCode.RightBracket => "]",
        KeyCode.BackQuote => "`",
        KeyCode.RightShift => "Right Shift",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightAlt => "Right Alt",
        KeyCode.LeftAlt => "Left Alt",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        KeyCode.JoystickButton0 => "Pad A",
        KeyCode.JoystickButton1 => "Pad B",
        KeyCode.JoystickButton2 => "Pad X",
        KeyCode.JoystickButton3 => "Pad Y",
        KeyCode.JoystickButton4 => "Pad LB",
        KeyCode.JoystickButton5 => "Pad RB",
        KeyCode.JoystickButton6 => "Pad Back",
        KeyCode.JoystickButton7 => "Pad Start",
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>An action's keyboard keys as a hint writes them ("↑ / W"); "unbound" when it has none.</summary>
    public static string KeysText(GameAction a, string separator = " / ")
    {
        var keys = Bindings.Current.KeyboardKeysOf(a);
        return keys.Length == 0 ? "unbound" : string.Join(separator, keys.Select(Cap));
    }

    /// <summary>An action's first key (keyboard first, else its gamepad button), for a cap on a button; "" when none.</summary>
    public static string FirstCap(GameAction a)
    {
        var keys = Bindings.Current.KeysOf(a).ToArray();
        return keys.Length == 0 ? "" : Cap(keys[0]);
    }
}
