using System.Globalization;
using System.Numerics;
using System.Text;

namespace Airvantorix.Engine.Input;

/// <summary>A line of an input script that cannot be read; the message names the source and line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string source, int line, string problem)
        : base($"{source}, line {line}: {problem}")
    {
        Source = source;
        Line = line;
        Problem = problem;
    }

    public new string Source { get; }
    public int Line { get; }
    public string Problem { get; }
}

/// <summary>
/// Replays timed input from a text file. Each line is a time in seconds of the host clock since the
/// start (simulated seconds when headless), then an action; blank lines and text after '#' are ignored;
/// times never decrease. A frame applies, in file order, every line whose time has come, so the same
/// script under the same clock gives the same input, frame for frame.
/// <code>
/// 0.5  down W            key held from now (keys: A-Z, 0-9, Up, Space, Enter, Escape, LeftControl, F1 ...)
/// 1.5  up W              key released
/// 2.0  tap Space         pressed and released within one frame
/// 2.0  move 640 360      pointer to (x, y) pixels from the top-left
/// 2.1  press Left        pointer button held (Left, Right, Middle); release Left; click Left
/// 2.2  wheel -1          wheel movement for one frame
/// 3.0  axis LeftX 0.5    gamepad axis (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger)
/// 3.0  button A down     gamepad button down, up or tap (A, B, X, Y, Start, DpadUp ...)
/// 3.0  gamepad off       gamepad unplugged (on plugs it in; axis and button lines plug it in too)
/// 4.0  tilt 0.2 -0.1 -1  accelerometer reading (x y z); "tilt off" hands the tilt back to mouse or stick
/// 5.0  type Maverick     characters typed (the rest of the line); \s is a space, \h a '#', \\ a backslash
/// </code>
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private const double TimeTolerance = 1e-9;
    private readonly ScriptLine[] _lines;
    private int _next;

    private ScriptedInputSource(ScriptLine[] lines, string sourceName)
    {
        _lines = lines;
        SourceName = sourceName;
    }

    public string SourceName { get; }
    public int LineCount => _lines.Length;
    /// <summary>Every line has been applied.</summary>
    public bool Finished => _next >= _lines.Length;
    /// <summary>Time of the last line (how long the script runs).</summary>
    public double Duration => _lines.Length == 0 ? 0 : _lines[^1].Time;

    public static ScriptedInputSource FromFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Input script '{path}' cannot be read: {ex.Message}", ex);
        }
        return Parse(text, path);
    }

    public static ScriptedInputSource Parse(string text, string sourceName = "input script")
    {
        var lines = new List<ScriptLine>();
        var rows = text.Replace("\r\n", "\n").Split('\n');
        double last = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            int number = i + 1;
            var row = rows[i];
            var line = ParseLine(row, number, sourceName);
            if (line is not { } l) continue;
            if (l.Time < last - TimeTolerance)
                throw new InputScriptException(sourceName, number, $"time {l.Time.ToString(CultureInfo.InvariantCulture)} is earlier than the line before ({last.ToString(CultureInfo.InvariantCulture)})");
            last = l.Time;
            lines.Add(l);
        }
        return new ScriptedInputSource([.. lines], sourceName);
    }

    /// <summary>Starts the replay again from the first line.</summary>
    public void Rewind() => _next = 0;

    public void Fill(InputFrame frame, double time)
    {
        while (_next < _lines.Length && _lines[_next].Time <= time + TimeTolerance)
            Apply(_lines[_next++], frame);
    }

    private static void Apply(in ScriptLine l, InputFrame f)
    {
        switch (l.Action)
        {
            case ScriptAction.KeyDown: f.PressKey((Key)l.Code); break;
            case ScriptAction.KeyUp: f.ReleaseKey((Key)l.Code); break;
            case ScriptAction.KeyTap: f.KeysTapped[l.Code] = true; f.KeysDown[l.Code] = false; break;
            case ScriptAction.Move: f.PointerPosition = new Vector2(l.A, l.B); break;
            case ScriptAction.PointerDown: f.PointerDown[l.Code] = true; f.PointerTapped[l.Code] = true; break;
            case ScriptAction.PointerUp: f.PointerDown[l.Code] = false; break;
            case ScriptAction.PointerClick: f.PointerTapped[l.Code] = true; f.PointerDown[l.Code] = false; break;
            case ScriptAction.Wheel: f.Wheel += l.A; break;
            case ScriptAction.Axis: f.GamepadConnected = true; f.GamepadAxes[l.Code] = l.A; break;
            case ScriptAction.ButtonDown: f.GamepadConnected = true; f.GamepadDown[l.Code] = true; f.GamepadTapped[l.Code] = true; break;
            case ScriptAction.ButtonUp: f.GamepadConnected = true; f.GamepadDown[l.Code] = false; break;
            case ScriptAction.ButtonTap: f.GamepadConnected = true; f.GamepadTapped[l.Code] = true; f.GamepadDown[l.Code] = false; break;
            case ScriptAction.Gamepad: f.GamepadConnected = l.Code != 0; break;
            case ScriptAction.Tilt: f.HasTilt = true; f.Tilt = new Vector3(l.A, l.B, l.C); break;
            case ScriptAction.TiltOff: f.HasTilt = false; break;
            case ScriptAction.Type: foreach (var c in l.Text!) f.AddTyped(c); break;
        }
    }

    private static ScriptLine? ParseLine(string row, int number, string source)
    {
        int hash = row.IndexOf('#');
        var body = (hash >= 0 ? row[..hash] : row).Trim();
        if (body.Length == 0) return null;
        var parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Error(string problem) => new(source, number, problem);

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw Error($"'{parts[0]}' is not a time in seconds (a number of 0 or more)");
        if (parts.Length < 2) throw Error("a time needs an action after it (down, up, tap, move, press, release, click, wheel, axis, button, gamepad, tilt, type)");
        var verb = parts[1].ToLowerInvariant();

        void Count(int args, string usage)
        {
            if (parts.Length - 2 != args) throw Error($"'{verb}' takes {usage}");
        }
        float Number(int i)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Error($"'{parts[i]}' is not a number");
            return v;
        }
        int KeyCode(int i) => InputNames.TryParseKey(parts[i], out var k) ? (int)k : throw Error($"unknown key '{parts[i]}'");
        int Named<T>(int i, string what) where T : struct, Enum =>
            InputNames.TryParse<T>(parts[i], out var v) ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : throw Error($"unknown {what} '{parts[i]}'");

        switch (verb)
        {
            case "down": Count(1, "a key"); return new ScriptLine(time, ScriptAction.KeyDown, KeyCode(2));
            case "up": Count(1, "a key"); return new ScriptLine(time, ScriptAction.KeyUp, KeyCode(2));
            case "tap": Count(1, "a key"); return new ScriptLine(time, ScriptAction.KeyTap, KeyCode(2));
            case "move": Count(2, "x and y in pixels"); return new ScriptLine(time, ScriptAction.Move, 0, Number(2), Number(3));
            case "press": Count(1, "a pointer button (Left, Right, Middle)"); return new ScriptLine(time, ScriptAction.PointerDown, Named<PointerButton>(2, "pointer button"));
            case "release": Count(1, "a pointer button (Left, Right, Middle)"); return new ScriptLine(time, ScriptAction.PointerUp, Named<PointerButton>(2, "pointer button"));
            case "click": Count(1, "a pointer button (Left, Right, Middle)"); return new ScriptLine(time, ScriptAction.PointerClick, Named<PointerButton>(2, "pointer button"));
            case "wheel": Count(1, "an amount"); return new ScriptLine(time, ScriptAction.Wheel, 0, Number(2));
            case "axis":
                Count(2, "an axis name and a value in [-1, 1]");
                float value = Number(3);
                if (value is < -1f or > 1f) throw Error($"axis value {parts[3]} is outside [-1, 1]");
                return new ScriptLine(time, ScriptAction.Axis, Named<GamepadAxis>(2, "gamepad axis"), value);
            case "button":
                Count(2, "a button name and down, up or tap");
                int button = Named<GamepadButton>(2, "gamepad button");
                return parts[3].ToLowerInvariant() switch
                {
                    "down" => new ScriptLine(time, ScriptAction.ButtonDown, button),
                    "up" => new ScriptLine(time, ScriptAction.ButtonUp, button),
                    "tap" => new ScriptLine(time, ScriptAction.ButtonTap, button),
                    _ => throw Error($"'{parts[3]}' is not down, up or tap"),
                };
            case "gamepad":
                Count(1, "on or off");
                return parts[2].ToLowerInvariant() switch
                {
                    "on" => new ScriptLine(time, ScriptAction.Gamepad, 1),
                    "off" => new ScriptLine(time, ScriptAction.Gamepad, 0),
                    _ => throw Error($"'{parts[2]}' is not on or off"),
                };
            case "tilt":
                if (parts.Length == 3 && parts[2].Equals("off", StringComparison.OrdinalIgnoreCase))
                    return new ScriptLine(time, ScriptAction.TiltOff, 0);
                Count(3, "x y z (or off)");
                return new ScriptLine(time, ScriptAction.Tilt, 0, Number(2), Number(3), Number(4));
            case "type":
                if (parts.Length < 3) throw Error("'type' takes the text to type");
                int at = body.IndexOf(parts[1], StringComparison.Ordinal) + parts[1].Length;
                return new ScriptLine(time, ScriptAction.Type, 0, Text: UnescapeTyped(body[at..].Trim(), Error));
            default:
                throw Error($"unknown action '{parts[1]}'");
        }
    }

    /// <summary>
    /// Typed text as a <c>type</c> line holds it: spaces, '#' and backslashes written as \s, \h and \\, so a
    /// typed space or '#' is neither trimmed away nor read as a comment.
    /// </summary>
    public static string EscapeTyped(ReadOnlySpan<char> text)
    {
        var b = new StringBuilder(text.Length + 4);
        foreach (char c in text)
        {
            switch (c)
            {
                case ' ': b.Append(@"\s"); break;
                case '#': b.Append(@"\h"); break;
                case '\\': b.Append(@"\\"); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

    private static string UnescapeTyped(string text, Func<string, InputScriptException> error)
    {
        if (!text.Contains('\\')) return text;
        var b = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\') { b.Append(text[i]); continue; }
            char next = i + 1 < text.Length ? text[++i] : ' ';
            b.Append(next switch
            {
                's' => ' ',
                'h' => '#',
                '\\' => '\\',
                _ => throw error(@"in typed text a backslash comes before s (a space), h (a '#') or another backslash"),
            });
        }
        return b.ToString();
    }

    private enum ScriptAction
    {
        KeyDown, KeyUp, KeyTap, Move, PointerDown, PointerUp, PointerClick, Wheel,
        Axis, ButtonDown, ButtonUp, ButtonTap, Gamepad, Tilt, TiltOff, Type,
    }

    private readonly record struct ScriptLine(double Time, ScriptAction Action, int Code, float A = 0, float B = 0, float C = 0, string? Text = null);
}
