namespace Airvantorix.Engine.Input;

/// <summary>Keyboard keys the game and the widgets can ask about. <see cref="Count"/> sizes per-key tables.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadAdd, KeypadSubtract,
    Count,
}

/// <summary>Mouse buttons (a touch counts as the left button).</summary>
public enum PointerButton { Left, Right, Middle, Count }

/// <summary>Gamepad axes in [−1, 1]; sticks read +x right and +y down, triggers −1 released to 1 pulled.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Gamepad buttons by their position on an Xbox-style pad (A is the bottom face button).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>Parses key, button and axis names as input scripts write them ("W", "1", "Space", "LeftX").</summary>
public static class InputNames
{
    public static bool TryParseKey(string text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (text.Length == 1 && text[0] is >= '0' and <= '9')
        {
            key = Key.Digit0 + (text[0] - '0');
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "return": key = Key.Enter; return true;
            case "esc": case "back": key = Key.Escape; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
            case "shift": key = Key.LeftShift; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
        }
        return Enum.TryParse(text, ignoreCase: true, out key) && key is > Key.None and < Key.Count && !int.TryParse(text, out _);
    }

    /// <summary>The name a file or a script writes for the key: digits as "0"-"9", the rest by their enum names.</summary>
    public static string KeyName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();

    public static bool TryParse<T>(string text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text) || int.TryParse(text, out _)) return false;
        return Enum.TryParse(text, ignoreCase: true, out value) && !value.ToString().Equals("Count", StringComparison.Ordinal);
    }
}
