using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A push button. <see cref="Pressed"/> fires when the pointer (or Enter, Space, the gamepad's A on the focused
/// button) goes down on it, <see cref="Released"/> when that press ends however it ends, and <see cref="Clicked"/>
/// when it ends over the button. A button that is not interactable ignores all of them. Something other than
/// the pointer can hold it too (<see cref="HoldSource"/> or <see cref="HoldExternally"/>: a key bound to it): it
/// is held while either holds it, and the one that lets go last ends the press (a key's release clicks it as
/// Enter does).
/// </summary>
public sealed class Button : Widget
{
    public string Caption { get; set; } = "";
    /// <summary>Caption size in pixels at a 720-pixel-high screen; 0 fits it to the button.</summary>
    public int FontSize { get; set; }
    /// <summary>A picture drawn over the body (an icon button), tinted by <see cref="IconColor"/>.</summary>
    public Texture? Icon { get; set; }
    public Color32 IconColor { get; set; } = Color32.White;
    /// <summary>The caption's colour; clear uses the theme's text colour.</summary>
    public Color32 CaptionColor { get; set; } = Color32.Clear;
    public bool CaptionBold { get; set; }
    /// <summary>Where the caption sits, as a fraction of the button's height from its top and the height it takes
    /// (a caption under an icon); the default centres it over the whole button.</summary>
    public RectF CaptionArea { get; set; } = RectF.Unit;
    /// <summary>Draws only the icon and caption, without the panel body.</summary>
    public bool Transparent { get; set; }
    /// <summary>The body's picture, and the one shown while held; without them the theme's plain body.</summary>
    public Texture? Background { get; set; }
    public Texture? HeldBackground { get; set; }
    /// <summary>Where the icon sits, in fractions of the button (the whole button by default).</summary>
    public RectF IconArea { get; set; } = RectF.Unit;
    /// <summary>Holds the button while it says so, checked every frame before the game's steps (a key bound to it).</summary>
    public IHoldSource? HoldSource { get; set; }

    private bool _pointerHeld, _externalHeld;

    public bool IsHeld => _pointerHeld || _externalHeld;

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

    /// <summary>Holds or lets go of the button from outside the pointer (call it each frame with the key's state);
    /// letting go clicks it. A hidden or non-interactable button cannot be held this way.</summary>
    public void HoldExternally(bool held) => SetExternal(held && Interactable && IsActiveAndEnabled, click: true);

    private void SetExternal(bool held, bool click)
    {
        if (held == _externalHeld) return;
        bool wasHeld = IsHeld;
        _externalHeld = held;
        if (!wasHeld && IsHeld) Pressed?.Invoke();
        else if (wasHeld && !IsHeld) Released?.Invoke();
        if (!held && !IsHeld && click && Interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    private void Press()
    {
        if (!Interactable || _pointerHeld) return;
        bool wasHeld = IsHeld;
        _pointerHeld = true;
        if (!wasHeld) Pressed?.Invoke();
    }

    private void Release(bool click)
    {
        if (!_pointerHeld) return;
        _pointerHeld = false;
        if (IsHeld) return; // the key still holds it: its release ends the press
        Released?.Invoke();
        if (click && Interactable) Clicked?.Invoke();
    }

    protected internal override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (HoldSource is not { } source || input is null) return;
        bool held = source.IsHeld(input);
        // A key that went down and up between two frames still presses and clicks the button.
        if (!held && !_externalHeld && source.WasPressed(input)) HoldExternally(true);
        HoldExternally(held);
    }

    protected internal override void OnDisabledOrHidden()
    {
        Release(false);
        SetExternal(false, click: false);
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        var dim = new Color32(160, 160, 160, 160);
        if (Background is not null)
        {
            var body = IsHeld && HeldBackground is not null ? HeldBackground : Background;
            layer.DrawTexture(rect, body, Interactable ? Color32.White : dim);
            if (IsFocused) layer.DrawFrame(rect.Inset(-2), 2, theme.Focus);
        }
        else if (!Transparent) theme.DrawBody(layer, rect, this, IsHeld);
        else if (IsFocused) layer.DrawFrame(rect.Inset(-2), 2, theme.Focus);
        if (Icon is not null)
        {
            var tint = Interactable ? IconColor : DrawingLayer.Multiply(IconColor, dim);
            if (IsHeld && HeldBackground is null) tint = DrawingLayer.Multiply(tint, new Color32(200, 220, 255));
            var area = new RectF(rect.X + rect.Width * IconArea.X, rect.Y + rect.Height * IconArea.Y, rect.Width * IconArea.Width, rect.Height * IconArea.Height);
            layer.DrawTexture(area, Icon, tint);
        }
        if (Caption.Length > 0)
        {
            var area = new RectF(rect.X + rect.Width * CaptionArea.X, rect.Y + rect.Height * CaptionArea.Y,
                rect.Width * CaptionArea.Width, rect.Height * CaptionArea.Height);
            var colour = CaptionColor.A > 0 && Interactable ? CaptionColor : theme.TextFor(this);
            layer.Label(area, Caption, new TextStyle(theme.CaptionSize(area, FontSize, layer.ScreenHeight), colour, TextAlignment.MiddleCenter, CaptionBold));
        }
    }
}

/// <summary>Something that works a button or a switch from outside the pointer: a key or a gamepad button bound to it.</summary>
public interface IHoldSource
{
    bool IsHeld(InputState input);

    /// <summary>Went down this frame (a press shorter than a frame counts).</summary>
    bool WasPressed(InputState input);
}
