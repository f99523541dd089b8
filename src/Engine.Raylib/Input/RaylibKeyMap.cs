/*
 * Holds the fixed tables that pair the engine's keys, gamepad buttons and axes with raylib's.
 * RaylibInputSource walks Keys, Buttons and Axes every frame to ask raylib for the state of each
 * entry, and uses ToKey for codes that come out of the press queue. Keys is the single source for
 * both keyboard directions: the reverse table is built from it once, when the class is
 * initialised, so a key added in Build works both ways.
 */
using Raylib_cs;
using EngineAxis = Airvantorix.Engine.Input.GamepadAxis;
using EngineButton = Airvantorix.Engine.Input.GamepadButton;
using EngineKey = Airvantorix.Engine.Input.Key;

namespace Airvantorix.Engine.RaylibBackend.Input;

/// <summary>Our keys and buttons in raylib's names, both ways.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Must stay declared above FromRaylib: static initialisers run in textual order, and
    /// BuildReverse would otherwise meet a null Keys and make the type fail to initialise.
    /// </summary>
    public static readonly (EngineKey Key, KeyboardKey Raylib)[] Keys = Build();
    /// <summary>
    /// Indexed by raylib key code. Codes within its length that no pair uses hold the EngineKey
    /// whose value is 0; ToKey answers None for codes outside it.
    /// </summary>
    private static readonly EngineKey[] FromRaylib = BuildReverse();

    /// <summary>
    /// Keep one row per engine button. The input source compares each row with the button's
    /// previous state to detect a tap, so a second row for the same button would overwrite the
    /// first one's result. The triggers are listed here as buttons and again in Axes as analogue
    /// values.
    /// </summary>
    public static readonly (EngineButton Button, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (EngineButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (EngineButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (EngineButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (EngineButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (EngineButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (EngineButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (EngineButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (EngineButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (EngineButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (EngineButton.Guide, Raylib_cs.GamepadButton.Middle),
        (EngineButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (EngineButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (EngineButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (EngineButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (EngineButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (EngineButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (EngineButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// The input source stores each reading in the slot of its engine axis, and writes 0 to all of
    /// these slots when no pad is connected.
    /// </summary>
    public static readonly (EngineAxis Axis, Raylib_cs.GamepadAxis Raylib)[] Axes =
    [
        (EngineAxis.LeftX, Raylib_cs.GamepadAxis.LeftX),
        (EngineAxis.LeftY, Raylib_cs.GamepadAxis.LeftY),
        (EngineAxis.RightX, Raylib_cs.GamepadAxis.RightX),
        (EngineAxis.RightY, Raylib_cs.GamepadAxis.RightY),
        (EngineAxis.LeftTrigger, Raylib_cs.GamepadAxis.LeftTrigger),
        (EngineAxis.RightTrigger, Raylib_cs.GamepadAxis.RightTrigger),
    ];

    /// <summary>Our key for a raylib key code from the press queue, or None.</summary>
    public static EngineKey ToKey(int raylibCode) =>
        raylibCode > 0 && raylibCode < FromRaylib.Length ? FromRaylib[raylibCode] : EngineKey.None;

    private static (EngineKey, KeyboardKey)[] Build()
    {
        var list = new List<(EngineKey, KeyboardKey)>();
        // Adding i to an enum value relies on both enums numbering their letters consecutively: i
        // = 2 pairs C with C. Inserting a member in the middle of such a run would silently shift
        // the pairs after it.
        for (int i = 0; i < 26; i++) list.Add((EngineKey.A + i, KeyboardKey.A + i));
        KeyboardKey[] digits = [KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four,
            KeyboardKey.Five, KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine];
        // Raylib's digits are looked up by name, so only the engine's Digit0 to Digit9 have to be
        // consecutive here; the keypad and function key loops below need it on both sides.
        for (int i = 0; i < 10; i++) list.Add((EngineKey.Digit0 + i, digits[i]));
        for (int i = 0; i < 10; i++) list.Add((EngineKey.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((EngineKey.F1 + i, KeyboardKey.F1 + i));
        // Keys without a usable run are paired by hand. An engine key should appear once in the
        // whole list, since a later pair would overwrite the held state read for an earlier one.
        list.AddRange(
        [
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down), (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equal, KeyboardKey.Equal), (EngineKey.Comma, KeyboardKey.Comma),
            (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash), (EngineKey.Semicolon, KeyboardKey.Semicolon),
            (EngineKey.Apostrophe, KeyboardKey.Apostrophe), (EngineKey.LeftBracket, KeyboardKey.LeftBracket),
            (EngineKey.RightBracket, KeyboardKey.RightBracket), (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Grave, KeyboardKey.Grave),
            (EngineKey.KeypadEnter, KeyboardKey.KpEnter), (EngineKey.KeypadAdd, KeyboardKey.KpAdd), (EngineKey.KeypadSubtract, KeyboardKey.KpSubtract),
        ]);
        return [.. list];
    }

    private static EngineKey[] BuildReverse()
    {
        // The table is sized by the highest code in use: RightAlt is 346, so it gets 347 entries
        // and the last index is valid.
        int max = 0;
        foreach (var (_, r) in Keys) max = Math.Max(max, (int)r);
        var map = new EngineKey[max + 1];
        // Turns each pair round, so A, code 65 in raylib, is stored at map[65]. If two pairs
        // shared a raylib code, the later one would win.
        foreach (var (k, r) in Keys) map[(int)r] = k;
        return map;
    }
}
