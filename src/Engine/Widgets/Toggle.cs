using System.Numerics;
using Airvantorix.Engine.Drawing;

namespace Airvantorix.Engine.Widgets;

/// <summary>An on/off switch with a caption; a click (or Enter, Space, A) flips it.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;

    public string Caption { get; set; } = "";
    public int FontSize { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public event Action<bool>? ValueChanged;

    public override bool Focusable => true;

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }

    protected internal override void OnSubmitDown()
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        float box = MathF.Min(rect.Height, rect.Width);
        var boxRect = new RectF(rect.X, rect.Y, box, box);
        theme.DrawBody(layer, boxRect, this, false);
        if (_isOn) layer.FillRect(boxRect.Inset(box * 0.22f), Interactable ? theme.Accent : theme.TextDisabled);
        if (Caption.Length > 0)
        {
            var textRect = new RectF(rect.X + box * 1.25f, rect.Y, MathF.Max(0, rect.Width - box * 1.25f), rect.Height);
            layer.Label(textRect, Caption, new TextStyle(theme.CaptionSize(rect, FontSize, layer.ScreenHeight), theme.TextFor(this), TextAlignment.MiddleLeft));
        }
    }
}
