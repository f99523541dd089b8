using System.Numerics;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// Runs the retained widgets of a scene. The host calls <see cref="Update"/> once per frame, before the frame's
/// physics steps, and <see cref="Draw"/> once per drawing pass.
/// <list type="bullet">
/// <item>Pointer: the topmost widget under it is hovered; a press there captures the pointer until release
/// (drags go to it); a release over it is a click. An open drop-down list sees the pointer first.</item>
/// <item>Keyboard: Tab and Shift+Tab move focus through the topmost screen that has something to focus; once a
/// widget has focus the arrows move it to the nearest widget in that direction (or step a slider); Enter or Space
/// activates the focused widget; Escape closes an open list or drops focus. A focused text field takes the typing.</item>
/// <item>Gamepad: the d-pad moves focus (taking it if none), A activates, B drops focus.</item>
/// <item>While the game has captured the pointer (it steers with it) the widgets do not see it.</item>
/// </list>
/// Widgets draw in screen order (ascending sort order, then creation), each screen's own panel first, the
/// topmost screen last and open lists over everything.
/// </summary>
public sealed class WidgetSystem
{
    private readonly List<Entry> _entries = [];
    // The widgets shown at this update and at the one before trade lists each update rather than being copied;
    // a drawing pass collects into its own list, so the update's stays what the next update compares with.
    private List<Widget> _visible = [];
    private List<Widget> _previous = [];
    private readonly List<Widget> _drawn = [];
    private readonly List<Widget> _scope = [];
    private static readonly Comparison<Entry> ByDrawOrder = CompareEntries;
    private Widget? _captured;
    private bool _capturedOnOverlay;
    private Widget? _focused;
    private Widget? _hovered;
    private Widget? _submitHeld;
    private long _updates;

    public WidgetTheme Theme { get; set; } = new();
    public Widget? Focused => _focused;
    public Widget? Hovered => _hovered;
    /// <summary>The widget holding the pointer since a press.</summary>
    public Widget? Captured => _captured;
    /// <summary>The pointer is over (or held by) a widget this frame: game code that reads raw clicks can leave them alone.</summary>
    public bool PointerOverWidget { get; private set; }
    /// <summary>A text field has focus and takes the typing.</summary>
    public bool IsTyping => _focused is TextInput t && t.IsVisible;
    /// <summary>The widgets shown at the last update, in drawing order.</summary>
    public IReadOnlyList<Widget> Visible => _visible;

    /// <summary>One frame of input for the scene's widgets; without input only the widgets' own updates run.</summary>
    public void Update(Scene scene, InputState? input, float deltaSeconds)
    {
        _updates++;
        (_previous, _visible) = (_visible, _previous);
        Collect(scene, _visible);
        foreach (var w in _visible) w.SeenUpdate = _updates;
        foreach (var w in _previous)
            if (w.SeenUpdate != _updates) Hidden(w);

        if (_captured is { Interactable: false }) _captured = null;
        if (_focused is { Interactable: false }) SetFocus(null);

        foreach (var w in _visible)
        {
            // Inline guard: this runs for every widget every frame and must not allocate a closure.
            try { w.OnWidgetUpdate(input, deltaSeconds); }
            catch (Exception ex) { Report(w, "update", ex); }
        }
        if (input is null) return;

        int width = scene.Screen.Width, height = scene.Screen.Height;
        if (input.PointerCaptured) LetGoOfPointer();
        else Pointer(input, width, height);
        Keys(input);
    }

    /// <summary>Draws every visible widget of the scene through the layer, with white colour and no matrix.</summary>
    public void Draw(Scene scene, DrawingLayer layer)
    {
        Collect(scene, _drawn);
        var savedColor = layer.Color;
        var savedMatrix = layer.Matrix;
        layer.Color = Color32.White;
        layer.Matrix = Matrix3x2.Identity;
        int w = layer.ScreenWidth, h = layer.ScreenHeight;
        foreach (var widget in _drawn)
        {
            try { widget.Draw(layer, widget.PixelRect(w, h), Theme); }
            catch (Exception ex) { Report(widget, "draw", ex); }
        }
        foreach (var widget in _drawn)
        {
            if (!widget.HasOverlay) continue;
            try { widget.DrawOverlay(layer, widget.PixelRect(w, h), Theme); }
            catch (Exception ex) { Report(widget, "draw", ex); }
        }
        layer.Color = savedColor;
        layer.Matrix = savedMatrix;
    }

    /// <summary>Gives a widget keyboard focus (none clears it).</summary>
    public void SetFocus(Widget? widget)
    {
        if (widget == _focused) return;
        if (widget is not null && (!widget.CanFocus || !widget.Interactable || !widget.IsVisible)) return;
        var old = _focused;
        _focused = widget;
        _submitHeld = null;
        if (old is not null)
        {
            old.IsFocused = false;
            Guard(old, "focus", old.OnFocusLost);
        }
        if (widget is not null) widget.IsFocused = true;
    }

    // ----- pointer -----

    private void Pointer(InputState input, int width, int height)
    {
        var p = input.Pointer.Position;
        Widget? overlayOwner = null;
        for (int i = _visible.Count - 1; i >= 0 && overlayOwner is null; i--)
            if (_visible[i].HasOverlay) overlayOwner = _visible[i];

        bool overOverlay = overlayOwner is not null && overlayOwner.OverlayContains(p, overlayOwner.PixelRect(width, height), height);
        var target = overOverlay ? overlayOwner : HitTest(p, width, height);
        if (target != _hovered)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = target;
            if (target is not null) target.IsHovered = true;
        }
        if (overOverlay && overlayOwner is Dropdown d) d.HoverOverlay(p, d.PixelRect(width, height), height);
        PointerOverWidget = target is not null || _captured is not null;

        if (input.Pointer.Wheel != 0 && target is { Interactable: true } && !overOverlay)
        {
            try { target.OnWheel(input.Pointer.Wheel); }
            catch (Exception ex) { Report(target, "wheel", ex); }
        }

        bool pressed = input.Pointer.WasPressed(PointerButton.Left);
        bool released = input.Pointer.WasReleased(PointerButton.Left);
        bool down = input.Pointer.IsDown(PointerButton.Left);

        // A release that ends an earlier press comes first; a press and release inside one frame then both count.
        if (_captured is not null && released)
        {
            Up(p, width, height);
            released = false;
        }
        if (pressed)
        {
            if (overlayOwner is not null && !overOverlay && target != overlayOwner)
                Guard(overlayOwner, "close", overlayOwner.CloseOverlay);
            PressOn(target, overOverlay, p, width, height);
            if (!down && _captured is not null) Up(p, width, height);
        }
        else if (_captured is not null && down && !_capturedOnOverlay)
        {
            var c = _captured;
            try { c.OnPointerDrag(p, c.PixelRect(width, height)); }
            catch (Exception ex) { Report(c, "drag", ex); }
        }
    }

    /// <summary>The game took the pointer: nothing is hovered, and a widget held by it is let go.</summary>
    private void LetGoOfPointer()
    {
        PointerOverWidget = false;
        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
            _hovered = null;
        }
        if (_captured is not { } held) return;
        _captured = null;
        Guard(held, "cancel", held.OnPointerCancel);
    }

    private void PressOn(Widget? target, bool onOverlay, Vector2 p, int width, int height)
    {
        if (target is null || !target.Interactable)
        {
            SetFocus(null);
            return;
        }
        SetFocus(target.TakesFocusOnClick ? target : null);
        _captured = target;
        _capturedOnOverlay = onOverlay;
        if (onOverlay) return;
        try { target.OnPointerDown(p, target.PixelRect(width, height)); }
        catch (Exception ex) { Report(target, "press", ex); }
    }

    private void Up(Vector2 p, int width, int height)
    {
        var c = _captured!;
        _captured = null;
        var rect = c.PixelRect(width, height);
        try
        {
            if (_capturedOnOverlay) c.OnOverlayPointerUp(p, rect, height);
            else c.OnPointerUp(p, rect, rect.Contains(p));
        }
        catch (Exception ex) { Report(c, "release", ex); }
    }

    private Widget? HitTest(Vector2 p, int width, int height)
    {
        for (int i = _visible.Count - 1; i >= 0; i--)
        {
            var w = _visible[i];
            if (w.BlocksPointer && w.PixelRect(width, height).Contains(p)) return w;
        }
        return null;
    }

    // ----- keyboard and gamepad -----

    private void Keys(InputState input)
    {
        var pad = input.Gamepad;
        bool escape = input.WasKeyPressed(Key.Escape) || pad.WasButtonPressed(GamepadButton.B);

        if (_focused is { } f)
        {
            bool typing = false;
            try { typing = f.OnFocusedInput(input); }
            catch (Exception ex) { Report(f, "input", ex); }
            if (f.ReleaseFocusRequested)
            {
                f.ReleaseFocusRequested = false;
                SetFocus(null);
                return;
            }
            if (typing)
            {
                if (escape || input.WasKeyPressed(Key.Tab)) SetFocus(null);
                return;
            }
        }

        if (escape)
        {
            if (_focused is { HasOverlay: true } open) Guard(open, "close", open.CloseOverlay);
            else SetFocus(null);
            return;
        }

        if (input.WasKeyPressed(Key.Tab)) MoveFocus(input.IsShiftDown ? -1 : 1);

        NavigateDirection? dir = null;
        bool fromPad = false;
        if (pad.WasButtonPressed(GamepadButton.DpadUp)) { dir = NavigateDirection.Up; fromPad = true; }
        else if (pad.WasButtonPressed(GamepadButton.DpadDown)) { dir = NavigateDirection.Down; fromPad = true; }
        else if (pad.WasButtonPressed(GamepadButton.DpadLeft)) { dir = NavigateDirection.Left; fromPad = true; }
        else if (pad.WasButtonPressed(GamepadButton.DpadRight)) { dir = NavigateDirection.Right; fromPad = true; }
        else if (_focused is not null)
        {
            if (input.WasKeyPressed(Key.Up)) dir = NavigateDirection.Up;
            else if (input.WasKeyPressed(Key.Down)) dir = NavigateDirection.Down;
            else if (input.WasKeyPressed(Key.Left)) dir = NavigateDirection.Left;
            else if (input.WasKeyPressed(Key.Right)) dir = NavigateDirection.Right;
        }
        if (dir is { } d)
        {
            if (_focused is { } cur)
            {
                bool kept = false;
                try { kept = cur.OnNavigate(d); }
                catch (Exception ex) { Report(cur, "navigate", ex); }
                if (!kept) MoveSpatially(d);
            }
            else if (fromPad) MoveFocus(1);
        }

        bool submitDown = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter) || input.WasKeyPressed(Key.Space)
            || pad.WasButtonPressed(GamepadButton.A);
        bool submitUp = input.WasKeyReleased(Key.Enter) || input.WasKeyReleased(Key.KeypadEnter) || input.WasKeyReleased(Key.Space)
            || pad.WasButtonReleased(GamepadButton.A);
        if (submitDown && _focused is { Interactable: true } target)
        {
            _submitHeld = target;
            Guard(target, "submit", target.OnSubmitDown);
        }
        if (submitUp && _submitHeld is { } held)
        {
            _submitHeld = null;
            Guard(held, "submit", held.OnSubmitUp);
        }
    }

    /// <summary>The focusable widgets of the topmost screen that has any, in drawing order.</summary>
    private void BuildScope()
    {
        _scope.Clear();
        WidgetScreen? top = null;
        bool found = false;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var w = _entries[i].Widget;
            if (!w.CanFocus || !w.Interactable) continue;
            top = w.OwnerScreen;
            found = true;
            break;
        }
        if (!found) return;
        foreach (var e in _entries)
            if (e.Widget.CanFocus && e.Widget.Interactable && e.Screen == top) _scope.Add(e.Widget);
    }

    private void MoveFocus(int step)
    {
        BuildScope();
        if (_scope.Count == 0) return;
        int at = _focused is null ? -1 : _scope.IndexOf(_focused);
        int next = at < 0 ? (step > 0 ? 0 : _scope.Count - 1) : ((at + step) % _scope.Count + _scope.Count) % _scope.Count;
        SetFocus(_scope[next]);
    }

    private void MoveSpatially(NavigateDirection d)
    {
        if (_focused is null) return;
        BuildScope();
        var from = _focused.Anchor.Center;
        var axis = d switch
        {
            NavigateDirection.Up => new Vector2(0, -1),
            NavigateDirection.Down => new Vector2(0, 1),
            NavigateDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Widget? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in _scope)
        {
            if (w == _focused) continue;
            var delta = w.Anchor.Center - from;
            float along = Vector2.Dot(delta, axis);
            if (along <= 1e-4f) continue;
            float across = MathF.Abs(delta.X * axis.Y - delta.Y * axis.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        if (best is not null) SetFocus(best);
    }

    // ----- bookkeeping -----

    private void Hidden(Widget w)
    {
        w.IsHovered = false;
        if (w == _hovered) _hovered = null;
        if (w == _captured) _captured = null;
        if (w == _submitHeld) _submitHeld = null;
        if (w == _focused) SetFocus(null);
        if (w.HasOverlay) Guard(w, "close", w.CloseOverlay);
        Guard(w, "hide", w.OnDisabledOrHidden);
    }

    private void Collect(Scene scene, List<Widget> into)
    {
        var widgets = scene.All<Widget>();
        _entries.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsActiveAndEnabled) continue;
            var screen = w.OwnerScreen;
            _entries.Add(new Entry(w, screen, screen?.SortOrder ?? int.MinValue, screen?.SortOrder0 ?? -1, w == screen ? -1 : w.SortOrder0));
        }
        _entries.Sort(ByDrawOrder);
        into.Clear();
        foreach (var e in _entries) into.Add(e.Widget);
    }

    private static int CompareEntries(Entry a, Entry b)
    {
        int c = a.ScreenSort.CompareTo(b.ScreenSort);
        if (c != 0) return c;
        c = a.ScreenOrder.CompareTo(b.ScreenOrder);
        return c != 0 ? c : a.Own.CompareTo(b.Own);
    }

    private static void Guard(Widget w, string what, Action call)
    {
        try { call(); }
        catch (Exception ex) { Report(w, what, ex); }
    }

    private static void Report(Widget w, string what, Exception ex) =>
        Log.WriteOnce($"widget|{w.GetType().Name}|{what}|{ex.GetType().Name}", $"{w.GetType().Name} '{w.Object?.Name}' failed to {what}: {ex.GetType().Name}: {ex.Message}");

    private readonly record struct Entry(Widget Widget, WidgetScreen? Screen, int ScreenSort, int ScreenOrder, int Own);
}
