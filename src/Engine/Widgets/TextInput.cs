/*
 * Keeps a single string that is edited only at its end: typed characters are appended and
 * Backspace cuts the last one. WidgetSystem runs OnWidgetUpdate first, which advances the caret's
 * blink, and then OnFocusedInput while the field has focus; Draw only reads the resulting state.
 * User edits go through the Text setter, which applies the limit and raises ValueChanged on a real
 * change. Losing focus raises EditEnded with the text as it then stands.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A one-line text field. A click (or Enter, Space, A) focuses it; while focused it takes the typed characters
/// and Backspace, Enter submits (<see cref="Submitted"/>) and ends the edit, Escape ends it too. The text never
/// exceeds <see cref="CharacterLimit"/> (0 = no limit).
/// </summary>
public sealed class TextInput : Widget
{
    private string _text = "";
    private int _limit;
    private float _blink;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }

    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            // Runs the setter again so a lower limit cuts the present text: "abcdef" with a limit
            // of 4 becomes "abcd" and raises ValueChanged.
            Text = _text;
        }
    }

    public string Placeholder { get; set; } = "";
    public int FontSize { get; set; }
    public bool IsEditing => IsFocused;

    public event Action<string>? ValueChanged;
    /// <summary>Enter was pressed in the field.</summary>
    public event Action<string>? Submitted;
    /// <summary>The field lost focus (after Enter, Escape, or a click elsewhere).</summary>
    public event Action<string>? EditEnded;

    public override bool Focusable => true;
    public override bool TakesFocusOnClick => true;

    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    private string Limit(string v) => _limit > 0 && v.Length > _limit ? v[.._limit] : v;

    protected internal override bool OnFocusedInput(InputState input)
    {
        if (!Interactable) return false;
        var typed = input.TypedCharacters;
        if (typed.Length > 0)
        {
            // With a limit of 8 and 6 characters held, room is 2, so only the first two of five
            // typed characters are added.
            int room = _limit > 0 ? Math.Max(0, _limit - _text.Length) : typed.Length;
            if (room > 0) Text = string.Concat(_text, typed[..Math.Min(room, typed.Length)]);
        }
        if (input.WasKeyPressed(Key.Backspace) && _text.Length > 0) Text = _text[..^1];
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.KeypadEnter))
        {
            // ReleaseFocus only sets a flag that WidgetSystem acts on after this method returns,
            // so EditEnded follows Submitted.
            Submitted?.Invoke(_text);
            ReleaseFocus();
        }
        // Keeps arrows, Space and Enter from also navigating or activating; WidgetSystem still
        // drops focus on Escape or Tab.
        return true;
    }

    protected internal override void OnFocusLost() => EditEnded?.Invoke(_text);

    /// <summary>
    /// The phase wraps at one second and rests at 0 without focus, so the caret shows as soon as
    /// focus arrives.
    /// </summary>
    protected internal override void OnWidgetUpdate(InputState? input, float deltaSeconds) =>
        _blink = IsFocused ? (_blink + deltaSeconds) % 1f : 0f;

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        theme.DrawBody(layer, rect, this, false);
        int size = theme.CaptionSize(rect, FontSize, layer.ScreenHeight);
        float pad = rect.Height * 0.25f;
        var inner = new RectF(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - 2 * pad), rect.Height);
        bool empty = _text.Length == 0;
        if (empty && !IsFocused)
            layer.Label(inner, Placeholder, new TextStyle(size, theme.Placeholder, TextAlignment.MiddleLeft));
        else
            layer.Label(inner, _text, new TextStyle(size, theme.TextFor(this), TextAlignment.MiddleLeft));
        if (IsFocused && _blink < 0.5f)
        {
            float w = layer.MeasureText(_text, size).X;
            layer.FillRect(new RectF(inner.X + w + 1, rect.Y + rect.Height * 0.2f, 2, rect.Height * 0.6f), theme.Text);
        }
    }
}
