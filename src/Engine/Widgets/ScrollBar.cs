using System.Numerics;
using Airvantorix.Engine.Drawing;

namespace Airvantorix.Engine.Widgets;

/// <summary>A scroll position in [0, 1] with a handle of relative <see cref="Size"/>; dragged, clicked on its track,
/// turned by the wheel while hovered, or stepped with the arrows while focused. Vertical bars run top (0) to bottom (1).</summary>
public sealed class ScrollBar : Widget
{
    private float _value;
    private float _size = 0.2f;
    private bool _dragging;
    private float _grab;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _value;
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The handle's length as a fraction of the bar (how much of the content is in view).</summary>
    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0.02f, 1f) : _size;
    }

    public bool Vertical { get; set; } = true;
    /// <summary>How far one wheel notch or arrow press moves the value.</summary>
    public float Step { get; set; } = 0.1f;

    public event Action<float>? ValueChanged;

    public override bool Focusable => true;

    public void SetValueWithoutNotify(float value) => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _value;

    private (float Start, float Length, float Travel) Geometry(RectF rect)
    {
        float length = Vertical ? rect.Height : rect.Width;
        float handle = length * _size;
        return (Vertical ? rect.Y : rect.X, length, length - handle);
    }

    private RectF HandleRect(RectF rect)
    {
        var (start, length, travel) = Geometry(rect);
        float at = start + travel * _value;
        return Vertical ? new RectF(rect.X, at, rect.Width, length * _size) : new RectF(at, rect.Y, length * _size, rect.Height);
    }

    protected internal override void OnPointerDown(Vector2 p, RectF rect)
    {
        if (!Interactable) return;
        var handle = HandleRect(rect);
        float along = Vertical ? p.Y : p.X;
        float handleStart = Vertical ? handle.Y : handle.X;
        float handleLength = Vertical ? handle.Height : handle.Width;
        // Grabbing the handle keeps the grab point under the pointer; a click on the track centres the handle there.
        _grab = handle.Contains(p) ? along - handleStart : handleLength / 2;
        _dragging = true;
        Follow(along, rect);
    }

    protected internal override void OnPointerDrag(Vector2 p, RectF rect)
    {
        if (_dragging && Interactable) Follow(Vertical ? p.Y : p.X, rect);
    }

    protected internal override void OnPointerUp(Vector2 p, RectF rect, bool inside) => _dragging = false;

    protected internal override void OnPointerCancel() => _dragging = false;

    protected internal override void OnWheel(float amount)
    {
        if (Interactable) Value = _value - amount * Step;
    }

    protected internal override bool OnNavigate(NavigateDirection d)
    {
        if (!Interactable) return false;
        int sign = (Vertical, d) switch
        {
            (true, NavigateDirection.Down) or (false, NavigateDirection.Right) => 1,
            (true, NavigateDirection.Up) or (false, NavigateDirection.Left) => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        Value = _value + sign * Step;
        return true;
    }

    private void Follow(float along, RectF rect)
    {
        var (start, _, travel) = Geometry(rect);
        Value = travel > 0 ? (along - _grab - start) / travel : 0f;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        layer.FillRect(rect, theme.Track);
        if (IsFocused) layer.DrawFrame(rect.Inset(-2), 2, theme.Focus);
        var handle = HandleRect(rect);
        layer.FillRect(handle.Inset(1), !Interactable ? theme.Disabled : _dragging ? theme.Pressed : IsHovered ? theme.Accent : theme.Hover);
    }
}
