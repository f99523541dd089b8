using System.Numerics;
using Airvantorix.Engine.Drawing;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A choice among <see cref="Options"/>. A click (or Enter, Space, A) opens the list over every screen; a click
/// on an item chooses it, a click elsewhere closes it; while open, Up and Down move the highlight and Enter
/// chooses. <see cref="Caption"/> is the text shown on the closed control: choosing, <see cref="AddOptions"/>,
/// <see cref="ClearOptions"/> and <see cref="RefreshShownValue"/> update it; editing <see cref="Options"/>
/// directly does not, until <see cref="RefreshShownValue"/> is called.
/// </summary>
public sealed class Dropdown : Widget
{
    private int _value;
    private int _highlight;

    public List<string> Options { get; } = [];
    public string Caption { get; set; } = "";
    public int FontSize { get; set; }
    public bool IsOpen { get; private set; }

    /// <summary>The chosen option's index, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            bool changed = v != _value;
            _value = v;
            RefreshShownValue();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    public event Action<int>? ValueChanged;

    public override bool Focusable => true;
    public override bool TakesFocusOnClick => true;

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text as the caption.</summary>
    public void RefreshShownValue()
    {
        _value = Clamp(_value);
        Caption = _value < Options.Count ? Options[_value] : "";
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        IsOpen = false;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) Options.Add(o ?? "");
        RefreshShownValue();
    }

    public void Open()
    {
        if (!Interactable || Options.Count == 0) return;
        IsOpen = true;
        _highlight = Clamp(_value);
    }

    public void Close() => IsOpen = false;

    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside)
    {
        if (!inside || !Interactable) return;
        if (IsOpen) Close(); else Open();
    }

    protected internal override void OnSubmitDown()
    {
        if (!IsOpen) { Open(); return; }
        Close();
        Value = _highlight;
    }

    protected internal override bool OnNavigate(NavigateDirection d)
    {
        if (!IsOpen) return false;
        if (d == NavigateDirection.Up) _highlight = Math.Max(0, _highlight - 1);
        else if (d == NavigateDirection.Down) _highlight = Math.Min(Options.Count - 1, _highlight + 1);
        return true;
    }

    protected internal override void OnFocusLost() => Close();

    protected internal override void CloseOverlay() => Close();

    protected internal override bool HasOverlay => IsOpen && Options.Count > 0;

    /// <summary>The open list: one row per option below the control, or above it when it would leave the screen.</summary>
    private RectF ListRect(RectF rect, int screenHeight)
    {
        float h = rect.Height * Options.Count;
        float y = rect.YMax + h <= screenHeight || rect.Y - h < 0 ? rect.YMax : rect.Y - h;
        return new RectF(rect.X, y, rect.Width, h);
    }

    protected internal override bool OverlayContains(Vector2 pointer, RectF rect, int screenHeight) =>
        ListRect(rect, screenHeight).Contains(pointer);

    protected internal override void OnOverlayPointerUp(Vector2 pointer, RectF rect, int screenHeight)
    {
        var list = ListRect(rect, screenHeight);
        if (!list.Contains(pointer) || rect.Height <= 0) return;
        int item = Math.Clamp((int)((pointer.Y - list.Y) / rect.Height), 0, Options.Count - 1);
        Close();
        Value = item;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        theme.DrawBody(layer, rect, this, IsOpen);
        int size = theme.CaptionSize(rect, FontSize, layer.ScreenHeight);
        float pad = rect.Height * 0.25f;
        layer.Label(new RectF(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - rect.Height - pad), rect.Height), Caption,
            new TextStyle(size, theme.TextFor(this), TextAlignment.MiddleLeft));
        layer.Label(new RectF(rect.XMax - rect.Height, rect.Y, rect.Height, rect.Height), IsOpen ? "^" : "v",
            new TextStyle(size, theme.TextFor(this), TextAlignment.MiddleCenter));
    }

    protected internal override void DrawOverlay(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (!HasOverlay) return;
        var list = ListRect(rect, layer.ScreenHeight);
        layer.FillRect(list, theme.Panel);
        int size = theme.CaptionSize(rect, FontSize, layer.ScreenHeight);
        float pad = rect.Height * 0.25f;
        for (int i = 0; i < Options.Count; i++)
        {
            var row = new RectF(list.X, list.Y + i * rect.Height, list.Width, rect.Height);
            if (i == _highlight) layer.FillRect(row, theme.Hover);
            if (i == _value) layer.FillRect(new RectF(row.X, row.Y, 3, row.Height), theme.Accent);
            layer.Label(new RectF(row.X + pad, row.Y, MathF.Max(0, row.Width - pad), row.Height), Options[i],
                new TextStyle(size, theme.Text, TextAlignment.MiddleLeft));
        }
        layer.DrawFrame(list, 1, theme.Border);
    }

    /// <summary>Moves the highlight to the row under the pointer (hover over the open list).</summary>
    internal void HoverOverlay(Vector2 pointer, RectF rect, int screenHeight)
    {
        var list = ListRect(rect, screenHeight);
        if (list.Contains(pointer) && rect.Height > 0)
            _highlight = Math.Clamp((int)((pointer.Y - list.Y) / rect.Height), 0, Options.Count - 1);
    }
}
