/*
 * Turns the player's bindings into JSON text and applies such text back over existing bindings.
 * ControlBindings does the file access: Load passes TryRead an object already filled with
 * defaults, and Save stores what Write returns. Reading has two levels of failure: a wrong overall
 * shape rejects the text before anything is applied, while a bad entry further in is noted in the
 * ignored list and the rest still counts. TryRead hands each action to ReadAction, which resolves
 * list items through ReadInput and ReadAxis. Names and list choices in Write have to match those
 * the readers accept, or saved bindings would not load again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// The text of "controls.json". One JSON object:
/// <code>
/// {
///   "about": "...",                    a reminder of the names; ignored when read
///   "mouseSensitivity": 1.0,
///   "actions": {
///     "Gun":      { "what": "...", "keys": ["Space", "LeftControl"], "mouse": ["Left"], "buttons": ["A"], "axes": [] },
///     "Throttle": { "what": "...", "keys": ["2"], "negativeKeys": ["1"], "buttons": [], "negativeButtons": [],
///                   "axes": [{ "axis": "RightTrigger", "deadZone": 0.05, "invert": false }] },
///     ...
///   }
/// }
/// </code>
/// An action or a list missing from the file keeps its default; a list present replaces it ([] unbinds).
/// Comments and trailing commas are allowed, since people edit the file by hand.
/// </summary>
public static class ControlsFile
{
    /// <summary>
    /// The reader skips this entry, so its wording is free, but the names and the 0.95 it quotes
    /// have to agree with what ReadInput and ReadAxis accept.
    /// </summary>
    private const string About =
        "Airvantorix controls. Each action lists its keys (A-Z, 0-9, Up, Down, Left, Right, Space, Enter, Escape, Tab, " +
        "LeftShift, LeftControl, LeftAlt, F1-F12, Keypad0-Keypad9, Minus, Comma ...), mouse buttons (Left, Right, Middle), " +
        "gamepad buttons (A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight) " +
        "and axes (LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, MouseX, MouseY, MouseWheel), each axis with a dead zone " +
        "(0 to 0.95) and an invert. Axis actions have a positive end (keys, buttons) and a negative end (negativeKeys, negativeButtons). " +
        "[] unbinds; delete the file to get the defaults back.";

    /// <summary>
    /// The parser rejects comments and trailing commas unless told otherwise. Written files nest
    /// five levels deep (root, actions, action, axes, axis), so 16 leaves ample room; deeper text
    /// raises a JsonException and the whole file counts as unreadable.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Applies the file's text over <paramref name="into"/>. False with a reason when it is not a bindings
    /// file at all (not JSON, not an object, "actions" not an object); entries it does not understand are listed
    /// in <paramref name="ignored"/> and skipped.</summary>
    public static bool TryRead(string text, ControlBindings into, List<string> ignored, out string problem)
    {
        // Each return of false comes before the first change to the bindings, so a rejected text
        // leaves them as they were.
        problem = "";
        JsonDocument document;
        try { document = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return false;
        }
        // The elements read below point into the document's memory and are valid only until it is
        // disposed; the ignored list holds strings of its own and outlives it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is a JSON {Kind(root)}, not an object";
                return false;
            }
            // A missing "actions" is accepted and leaves each action at its present bindings.
            if (root.TryGetProperty("actions", out var actions) && actions.ValueKind != JsonValueKind.Object)
            {
                problem = $"\"actions\" is a JSON {Kind(actions)}, not an object";
                return false;
            }

            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    // These are known names, so they are not reported: "actions" is applied after
                    // this loop, and "version" is accepted with whatever value it has.
                    case "about" or "version" or "actions": break;
                    case "mouseSensitivity":
                        // The kind is tested first because TryGetSingle throws on anything but a
                        // number. A finite value out of range is not reported but clamped by the
                        // property: 50 becomes 10.
                        if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetSingle(out float s) && float.IsFinite(s))
                            into.MouseSensitivity = s;
                        else ignored.Add($"mouseSensitivity {member.Value.GetRawText()} is not a number");
                        break;
                    default: ignored.Add($"unknown entry \"{member.Name}\""); break;
                }
            }
            if (root.TryGetProperty("actions", out actions))
                foreach (var member in actions.EnumerateObject()) ReadAction(member, into, ignored);
        }
        return true;
    }

    /// <summary>
    /// Edits the live binding list by list, so lists the file leaves out keep their contents. With
    /// "Gun": { "keys": ["F"] }, F replaces Space and LeftControl, while the left mouse button and
    /// gamepad A still fire.
    /// </summary>
    private static void ReadAction(JsonProperty member, ControlBindings into, List<string> ignored)
    {
        if (!InputNames.TryParse<PlayerAction>(member.Name, out var action))
        {
            ignored.Add($"unknown action \"{member.Name}\"");
            return;
        }
        if (member.Value.ValueKind != JsonValueKind.Object)
        {
            ignored.Add($"{action} is a JSON {Kind(member.Value)}, not an object");
            return;
        }
        var info = ActionCatalogue.Of(action);
        var binding = into[action];
        foreach (var slot in member.Value.EnumerateObject())
        {
            // The negative lists exist only for axis actions; on a button action they fall through
            // to null and are reported as unknown entries.
            InputSlot? which = slot.Name switch
            {
                "keys" => InputSlot.Key,
                "negativeKeys" when info.Kind == ActionKind.Axis => InputSlot.NegativeKey,
                "mouse" => InputSlot.Mouse,
                "buttons" => InputSlot.Button,
                "negativeButtons" when info.Kind == ActionKind.Axis => InputSlot.NegativeButton,
                "axes" => InputSlot.Axis,
                _ => null,
            };
            // Has to come before the null test, or each action in a file written by Write would be
            // reported for its own description.
            if (slot.Name == "what") continue;
            if (which is not { } s)
            {
                ignored.Add($"{action}: unknown entry \"{slot.Name}\"");
                continue;
            }
            if (slot.Value.ValueKind != JsonValueKind.Array)
            {
                ignored.Add($"{action}.{slot.Name} is a JSON {Kind(slot.Value)}, not a list");
                continue;
            }
            // Cleared only once the value is known to be a list, so an entry of the wrong kind
            // keeps the defaults. An empty list ends here with the slot unbound.
            binding.Clear(s);
            foreach (var item in slot.Value.EnumerateArray())
            {
                // Add drops repeated names, and an axis listed twice keeps its later dead zone and
                // invert.
                if (ReadInput(s, item, out var input, out var why)) binding.Add(input);
                else ignored.Add($"{action}.{slot.Name}: {why}");
            }
        }
    }

    /// <summary>
    /// The slot decides which set of names applies: "Left" is an arrow key under "keys" but a
    /// pointer button under "mouse". The input has meaning only when the result is true; otherwise
    /// the reason is in why.
    /// </summary>
    private static bool ReadInput(InputSlot slot, JsonElement item, out BoundInput input, out string why)
    {
        input = default;
        why = "";
        // Axes go first because their items may be objects, which the string test below would turn
        // away.
        if (slot == InputSlot.Axis) return ReadAxis(item, out input, out why);
        if (item.ValueKind != JsonValueKind.String)
        {
            why = $"{item.GetRawText()} is not a name";
            return false;
        }
        string name = item.GetString()!;
        switch (slot)
        {
            case InputSlot.Key or InputSlot.NegativeKey:
                if (InputNames.TryParseKey(name, out var key)) { input = BoundInput.Of(key, slot == InputSlot.NegativeKey); return true; }
                why = $"unknown key \"{name}\"";
                return false;
            case InputSlot.Mouse:
                if (InputNames.TryParse<PointerButton>(name, out var mouse)) { input = BoundInput.Of(mouse); return true; }
                why = $"unknown mouse button \"{name}\"";
                return false;
            // Only the two gamepad slots get this far; they share their names and differ in the
            // end they drive.
            default:
                if (InputNames.TryParse<GamepadButton>(name, out var button)) { input = BoundInput.Of(button, slot == InputSlot.NegativeButton); return true; }
                why = $"unknown gamepad button \"{name}\"";
                return false;
        }
    }

    /// <summary>
    /// Accepts a bare name or an object. A bare "LeftX" gets dead zone 0 and no invert, not the
    /// 0.15 of the catalogue.
    /// </summary>
    private static bool ReadAxis(JsonElement item, out BoundInput input, out string why)
    {
        input = default;
        why = "";
        // For anything but an object the item itself is taken as the name, so a stray 5 fails the
        // name test further down as an unknown axis.
        JsonElement nameElement = item;
        float deadZone = 0f;
        bool invert = false;
        if (item.ValueKind == JsonValueKind.Object)
        {
            if (!item.TryGetProperty("axis", out nameElement))
            {
                why = $"{item.GetRawText()} names no \"axis\"";
                return false;
            }
            if (item.TryGetProperty("deadZone", out var dz))
            {
                // Out of range drops the whole axis entry instead of clamping it as
                // AxisBinding.Normalised would: 0.96 is reported, 0.95 passes.
                if (dz.ValueKind != JsonValueKind.Number || !dz.TryGetSingle(out deadZone) || !float.IsFinite(deadZone) || deadZone < 0f || deadZone > AxisBinding.MaxDeadZone)
                {
                    why = $"dead zone {dz.GetRawText()} is not a number from 0 to {AxisBinding.MaxDeadZone.ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
            }
            if (item.TryGetProperty("invert", out var inv))
            {
                // Only a JSON true or false will do; GetBoolean throws on other kinds, and a
                // quoted "true" is a string.
                if (inv.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    why = $"invert {inv.GetRawText()} is not true or false";
                    return false;
                }
                invert = inv.GetBoolean();
            }
        }
        if (nameElement.ValueKind != JsonValueKind.String || !InputNames.TryParse<BindingAxis>(nameElement.GetString()!, out var axis))
        {
            why = $"unknown axis {nameElement.GetRawText()}";
            return false;
        }
        input = BoundInput.Of(new AxisBinding(axis, deadZone, invert));
        return true;
    }

    /// <summary>
    /// Lists are written even when empty, because the reader takes a missing list as "keep the
    /// default" and only [] as unbound.
    /// </summary>
    public static string Write(ControlBindings bindings)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its buffered text into the stream, so this block must close
        // before the bytes are taken.
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteString("about", About);
            w.WriteNumber("version", 1);
            // Rounding hides the float's error when widened to double: 0.1 would otherwise appear
            // as 0.10000000149. Digits past the third decimal are lost on saving.
            w.WriteNumber("mouseSensitivity", Math.Round(bindings.MouseSensitivity, 3));
            w.WriteStartObject("actions");
            foreach (var info in ActionCatalogue.All)
            {
                var b = bindings[info.Action];
                w.WriteStartObject(info.Action.ToString());
                w.WriteString("what", info.What);
                Names(w, "keys", b.Keys, InputNames.KeyName);
                // Follows the same split by kind as ReadAction, which would report "negativeKeys"
                // on a button action.
                if (info.Kind == ActionKind.Axis) Names(w, "negativeKeys", b.NegativeKeys, InputNames.KeyName);
                else Names(w, "mouse", b.MouseButtons, m => m.ToString());
                Names(w, "buttons", b.Buttons, p => p.ToString());
                if (info.Kind == ActionKind.Axis) Names(w, "negativeButtons", b.NegativeButtons, p => p.ToString());
                w.WriteStartArray("axes");
                foreach (var a in b.Axes)
                {
                    w.WriteStartObject();
                    w.WriteString("axis", a.Axis.ToString());
                    // Rounded, a dead zone at the upper limit is written as 0.95 and reads back as
                    // exactly MaxDeadZone, so it passes the range test.
                    w.WriteNumber("deadZone", Math.Round(a.DeadZone, 3));
                    w.WriteBoolean("invert", a.Invert);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// The text function has to yield names the reader can parse; keys use InputNames.KeyName, the
    /// others their enum names.
    /// </summary>
    private static void Names<T>(Utf8JsonWriter w, string name, List<T> items, Func<T, string> text)
    {
        w.WriteStartArray(name);
        foreach (var item in items) w.WriteStringValue(text(item));
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives the lower-case JSON kind for the messages, such as "array" or "null".
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind.ToString().ToLowerInvariant();
}
