using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>An on/off switch with a caption; a click (or Enter, Space, A, or a press of its <see cref="HoldSource"/>) flips it.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;

    public string Caption { get; set; } = "";
    public int FontSize { get; set; }
    /// <summary>Pictures of the switch when on and off (drawn in a box twice as wide as high); without them a check box.</summary>
    public Texture? OnTexture { get; set; }
    public Texture? OffTexture { get; set; }
    /// <summary>The caption's colour; clear uses the theme's text colour.</summary>
    public Color32 CaptionColor { get; set; } = Color32.Clear;
    public bool CaptionBold { get; set; }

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

    /// <summary>A key bound to the switch: each press flips it, checked every frame before the game's steps.</summary>
    public IHoldSource? HoldSource { get; set; }

    public event Action<bool>? ValueChanged;

    public override bool Focusable => true;

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }

    protected internal override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (HoldSource is { } source && input is not null && Interactable && source.WasPressed(input)) IsOn = !IsOn;
    }

    protected internal override void OnSubmitDown()
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        var picture = _isOn ? OnTexture : OffTexture;
        float box = MathF.Min(rect.Height, rect.Width);
        float boxWidth = picture is null ? box : MathF.Min(rect.Width, box * 2f);
        var boxRect = new RectF(rect.X, rect.Y, boxWidth, box);
        if (picture is not null)
        {
            layer.DrawTexture(boxRect, picture, Interactable ? Color32.White : new Color32(150, 150, 150, 170));
            if (IsFocused) layer.DrawFrame(boxRect.Inset(-2), 2, theme.Focus);
        }
        else
        {
            theme.DrawBody(layer, boxRect, this, false);
            if (_isOn) layer.FillRect(boxRect.Inset(box * 0.22f), Interactable ? theme.Accent : theme.TextDisabled);
        }
        if (Caption.Length > 0)
        {
            float gap = box * 0.25f;
            var textRect = new RectF(rect.X + boxWidth + gap, rect.Y, MathF.Max(0, rect.Width - boxWidth - gap), rect.Height);
            var colour = CaptionColor.A > 0 && Interactable ? CaptionColor : theme.TextFor(this);
            layer.Label(textRect, Caption, new TextStyle(theme.CaptionSize(rect, FontSize, layer.ScreenHeight), colour, TextAlignment.MiddleLeft, CaptionBold));
        }
    }
}
