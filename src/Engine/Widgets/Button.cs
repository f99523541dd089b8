using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A push button. <see cref="Pressed"/> fires when the pointer (or Enter, Space, the gamepad's A on the focused
/// button) goes down on it, <see cref="Released"/> when that press ends however it ends, and <see cref="Clicked"/>
/// when it ends over the button. A button that is not interactable ignores all of them.
/// </summary>
public sealed class Button : Widget
{
    public string Caption { get; set; } = "";
    /// <summary>Caption size in pixels at a 720-pixel-high screen; 0 fits it to the button.</summary>
    public int FontSize { get; set; }
    /// <summary>A picture drawn over the body (an icon button), tinted by <see cref="IconColor"/>.</summary>
    public Texture? Icon { get; set; }
    public Color32 IconColor { get; set; } = Color32.White;
    /// <summary>Draws only the icon and caption, without the panel body.</summary>
    public bool Transparent { get; set; }

    public bool IsHeld { get; private set; }

    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public override bool Focusable => true;

    /// <summary>Fires <see cref="Clicked"/> as a click would (when interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    protected internal override void OnPointerDown(Vector2 pointer, RectF rect) => Press();

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside) => Release(inside);

    protected internal override void OnPointerCancel() => Release(false);

    protected internal override void OnSubmitDown() => Press();

    protected internal override void OnSubmitUp() => Release(true);

    protected internal override void OnFocusLost() => Release(false);

    private void Press()
    {
        if (!Interactable || IsHeld) return;
        IsHeld = true;
        Pressed?.Invoke();
    }

    private void Release(bool click)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released?.Invoke();
        if (click && Interactable) Clicked?.Invoke();
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (!Transparent) theme.DrawBody(layer, rect, this, IsHeld);
        else if (IsFocused) layer.DrawFrame(rect.Inset(-2), 2, theme.Focus);
        if (Icon is not null)
        {
            var tint = Interactable ? IconColor : DrawingLayer.Multiply(IconColor, new Color32(160, 160, 160, 160));
            if (IsHeld) tint = DrawingLayer.Multiply(tint, new Color32(200, 220, 255));
            layer.DrawTexture(rect, Icon, tint);
        }
        if (Caption.Length > 0)
            layer.Label(rect, Caption, new TextStyle(theme.CaptionSize(rect, FontSize, layer.ScreenHeight), theme.TextFor(this), TextAlignment.MiddleCenter));
    }
}
