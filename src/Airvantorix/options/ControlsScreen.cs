using System.Text;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Options;

/// <summary>One editable line of the controls screen: an action, or one end of an axis action, with its key and pad slots.</summary>
public sealed record BindingLine(PlayerAction Action, string Title, InputSlot KeySlot, InputSlot PadSlot);

/// <summary>
/// The controls screen's model: the lines the player can rebind, what each is bound to, the conflicts, and the
/// edits, which are saved to "controls.json" at once and take effect in the bindings the game reads.
/// </summary>
public sealed class ControlsEditor
{
    public static readonly IReadOnlyList<BindingLine> Lines =
    [
        new(PlayerAction.StickHorizontal, "Stick right", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.StickHorizontal, "Stick left", InputSlot.NegativeKey, InputSlot.NegativeButton),
        new(PlayerAction.StickVertical, "Stick forward", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.StickVertical, "Stick back", InputSlot.NegativeKey, InputSlot.NegativeButton),
        new(PlayerAction.Throttle, "Throttle up", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Throttle, "Throttle down", InputSlot.NegativeKey, InputSlot.NegativeButton),
        new(PlayerAction.Rudder, "Rudder right", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Rudder, "Rudder left", InputSlot.NegativeKey, InputSlot.NegativeButton),
        new(PlayerAction.TiltToggle, "Tilt steering on / off", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Assist, "Dog-fight assist", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Manoeuvre, "Evasive manoeuvre 1", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Manoeuvre2, "Evasive manoeuvre 2", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.SlowMotion, "Slow motion", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Gun, "Gun", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.HeatMissile, "Heat-seeking missile", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.RadarMissile, "Radar-guided missile", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.GroundMissile, "Air-to-ground missile", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Bomb, "Bombs", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Flare, "Flare", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.RadarMode, "Radar mode", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.NextTarget, "Next target", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.CameraCycle, "Camera view", InputSlot.Key, InputSlot.Button),
        new(PlayerAction.Pause, "Pause", InputSlot.Key, InputSlot.Button),
    ];

    private readonly ControlBindings _bindings;
    private readonly Action<string>? _log;
    private int _version;

    public ControlsEditor(ControlBindings bindings, Action<string>? log = null)
    {
        _bindings = bindings ?? throw new ArgumentNullException(nameof(bindings));
        _log = log;
    }

    public ControlBindings Bindings => _bindings;
    /// <summary>Counts the edits, so views rebuild their texts only when something changed.</summary>
    public int Version => _version;
    /// <summary>What the last edit did, for the screen's status line.</summary>
    public string Status { get; private set; } = "Select a line and press Enter or click it, then press the new key or pad button.";

    /// <summary>The inputs in one slot of a line, as text ("—" when none).</summary>
    public string Describe(BindingLine line, bool pad)
    {
        var b = _bindings[line.Action];
        var sb = new StringBuilder();
        var slot = pad ? line.PadSlot : line.KeySlot;
        void Add(string s) { if (sb.Length > 0) sb.Append(", "); sb.Append(s); }
        switch (slot)
        {
            case InputSlot.Key: foreach (var k in b.Keys) Add(BoundInput.Of(k).ToString()); break;
            case InputSlot.NegativeKey: foreach (var k in b.NegativeKeys) Add(BoundInput.Of(k, negative: true).ToString()); break;
            case InputSlot.Button: foreach (var g in b.Buttons) Add(BoundInput.Of(g).ToString()); break;
            case InputSlot.NegativeButton: foreach (var g in b.NegativeButtons) Add(BoundInput.Of(g, negative: true).ToString()); break;
        }
        if (!pad && line.KeySlot == InputSlot.Key && b.MouseButtons.Count > 0)
            foreach (var m in b.MouseButtons) Add(BoundInput.Of(m).ToString());
        return sb.Length == 0 ? "—" : sb.ToString();
    }

    /// <summary>Whether any input of this line is also used by another action.</summary>
    public bool InConflict(BindingLine line)
    {
        foreach (var c in _bindings.Conflicts())
            if (c.Actions.Contains(line.Action) && (c.Input.Slot == line.KeySlot || c.Input.Slot == line.PadSlot)) return true;
        return false;
    }

    /// <summary>The line's key becomes this key alone; the change is saved. Returns the other actions on the same key.</summary>
    public IReadOnlyList<PlayerAction> BindKey(BindingLine line, Key key) =>
        Bind(line, BoundInput.Of(key, negative: line.KeySlot == InputSlot.NegativeKey));

    public IReadOnlyList<PlayerAction> BindButton(BindingLine line, GamepadButton button) =>
        Bind(line, BoundInput.Of(button, negative: line.PadSlot == InputSlot.NegativeButton));

    private IReadOnlyList<PlayerAction> Bind(BindingLine line, BoundInput input)
    {
        var others = _bindings.Rebind(line.Action, input);
        _version++;
        Status = others.Count == 0
            ? $"{line.Title}: {input}"
            : $"{line.Title}: {input} — also used by {string.Join(", ", others.Select(Title))}";
        Save();
        return others;
    }

    /// <summary>Every action back to its defaults, saved.</summary>
    public void ResetAll()
    {
        _bindings.Reset();
        _version++;
        Status = "Every control is back to its default.";
        Save();
    }

    private void Save()
    {
        if (_bindings.FilePath is null) return;
        if (!_bindings.Save(_log)) Status += "   (controls.json could not be written)";
    }

    private static string Title(PlayerAction action)
    {
        foreach (var l in Lines)
            if (l.Action == action) return l.Title;
        return action.ToString();
    }
}

/// <summary>
/// A line of the controls screen. Clicked, or Enter / A while focused, it listens: the next key goes into its
/// key slot, the next pad button into its pad slot, Escape gives up. A line in conflict is drawn in red.
/// </summary>
public sealed class BindingRow : Widget
{
    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count)];
    private static readonly GamepadButton[] AllButtons = [.. Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count)];

    private int _shownVersion = -1;
    private string _keys = "", _pad = "";
    private bool _conflict;
    private int _settle;

    public ControlsEditor? Editor { get; set; }
    public BindingLine? Line { get; set; }
    /// <summary>Told while the row listens, and for one frame after: Escape and B are the row's then, not the menu's.</summary>
    public Action<bool>? Listening { get; set; }

    public bool IsListening { get; private set; }

    public override bool Focusable => true;
    public override bool TakesFocusOnClick => true;

    public void Listen()
    {
        if (!Interactable) return;
        IsListening = true;
        Listening?.Invoke(true);
    }

    private void Stop()
    {
        IsListening = false;
        _settle = 2;
    }

    protected override void OnPointerUp(System.Numerics.Vector2 pointer, RectF rect, bool inside)
    {
        if (inside) Listen();
    }

    protected override void OnSubmitUp()
    {
        if (!IsListening) Listen();
    }

    protected override void OnFocusLost()
    {
        if (IsListening) Stop();
    }

    protected override bool OnFocusedInput(InputState input)
    {
        if (!IsListening || Editor is null || Line is null) return false;
        if (input.WasKeyPressed(Key.Escape)) { Stop(); return true; }
        foreach (var k in AllKeys)
        {
            if (!input.WasKeyPressed(k)) continue;
            Editor.BindKey(Line, k);
            Stop();
            return true;
        }
        foreach (var b in AllButtons)
        {
            if (!input.Gamepad.WasButtonPressed(b)) continue;
            Editor.BindButton(Line, b);
            Stop();
            return true;
        }
        return true;
    }

    protected override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (_settle > 0 && --_settle == 0 && !IsListening) Listening?.Invoke(false);
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Editor is null || Line is null) return;
        if (_shownVersion != Editor.Version)
        {
            _shownVersion = Editor.Version;
            _keys = Editor.Describe(Line, pad: false);
            _pad = Editor.Describe(Line, pad: true);
            _conflict = Editor.InConflict(Line);
        }
        theme.DrawBody(layer, rect, this, IsListening);
        int h = layer.ScreenHeight;
        var red = new Color32(255, 120, 100);
        var name = new RectF(rect.X + rect.Width * 0.03f, rect.Y, rect.Width * 0.42f, rect.Height);
        var keys = new RectF(rect.X + rect.Width * 0.45f, rect.Y, rect.Width * 0.3f, rect.Height);
        var pad = new RectF(rect.X + rect.Width * 0.76f, rect.Y, rect.Width * 0.23f, rect.Height);
        layer.Label(name, Line.Title, new TextStyle(WidgetTheme.Scale(14, h), _conflict ? red : theme.Text, TextAlignment.MiddleLeft, Bold: true));
        if (IsListening)
        {
            layer.Label(new RectF(keys.X, rect.Y, rect.XMax - keys.X, rect.Height), "press a key or pad button  (Esc: keep)",
                new TextStyle(WidgetTheme.Scale(13, h), theme.Focus, TextAlignment.MiddleLeft, Bold: true));
            return;
        }
        layer.Label(keys, _keys, new TextStyle(WidgetTheme.Scale(13, h), _conflict ? red : new Color32(170, 220, 255), TextAlignment.MiddleLeft));
        layer.Label(pad, _pad, new TextStyle(WidgetTheme.Scale(13, h), new Color32(150, 186, 206), TextAlignment.MiddleLeft));
    }
}

/// <summary>The status line of the controls screen: what the last edit did.</summary>
public sealed class ControlsStatus : Widget
{
    public ControlsEditor? Editor { get; set; }
    public override bool BlocksPointer => false;

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Editor is null) return;
        layer.Label(rect, Editor.Status, new TextStyle(WidgetTheme.Scale(14, layer.ScreenHeight), new Color32(255, 196, 90), TextAlignment.MiddleCenter));
    }
}
