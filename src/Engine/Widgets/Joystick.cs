using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>What moves a joystick while the pointer does not hold it: keys, a gamepad stick, the game's bindings.</summary>
public interface IJoystickDriver
{
    /// <summary>Where the stick goes this frame. With <paramref name="immediate"/> it is put there at once (an analog
    /// stick); otherwise it eases there at the joystick's <see cref="Joystick.KeyRate"/> (keys, so a tap is a nudge).</summary>
    Vector2 Target(InputState input, out bool immediate);
}

/// <summary>
/// An on-screen joystick giving <see cref="Horizontal"/> (+1 right) and <see cref="Vertical"/> (+1 up), each in
/// [−1, 1] and together within the unit circle. The pointer drags the knob inside the widget's circle (travel
/// inside <see cref="DeadZone"/> reads 0) and it springs back on release. While the pointer does not hold it a
/// <see cref="Driver"/> moves it; without one, W/A/S/D and the arrows ease it towards the held direction and a
/// gamepad's left stick beyond its dead zone sets it directly. A joystick that is hidden or disabled reads 0.
/// </summary>
public sealed class Joystick : Widget
{
    private Vector2 _value;
    private bool _dragging;

    public float Horizontal => IsActiveAndEnabled && Interactable ? _value.X : 0f;
    public float Vertical => IsActiveAndEnabled && Interactable ? _value.Y : 0f;
    public Vector2 Value => new(Horizontal, Vertical);
    public bool IsDragging => _dragging;

    /// <summary>Moves the stick when the pointer does not; none uses the built-in keys and left stick below.</summary>
    public IJoystickDriver? Driver { get; set; }
    public bool KeyboardFeeds { get; set; } = true;
    public bool GamepadFeeds { get; set; } = true;
    public Key[] LeftKeys { get; set; } = [Key.A, Key.Left];
    public Key[] RightKeys { get; set; } = [Key.D, Key.Right];
    public Key[] UpKeys { get; set; } = [Key.W, Key.Up];
    public Key[] DownKeys { get; set; } = [Key.S, Key.Down];
    /// <summary>How fast keyboard input moves the value, in units per second.</summary>
    public float KeyRate { get; set; } = 4f;
    public float GamepadDeadZone { get; set; } = 0.15f;
    /// <summary>Pointer travel, as a fraction of the full travel, that reads 0 (a finger or a hand never rests exactly).</summary>
    public float DeadZone { get; set; } = 0.05f;
    /// <summary>Knob travel as a fraction of half the widget's smaller side.</summary>
    public float Travel { get; set; } = 0.75f;
    /// <summary>Knob diameter as a fraction of the widget's smaller side.</summary>
    public float KnobSize { get; set; } = 0.4f;
    public Texture? BackgroundTexture { get; set; }
    public Texture? KnobTexture { get; set; }
    /// <summary>Tints of the pictures: at rest, and while held or driven.</summary>
    public Color32 Tint { get; set; } = new(255, 255, 255, 215);
    public Color32 ActiveTint { get; set; } = Color32.White;

    /// <summary>Sets the value directly (clamped to the unit circle); tests and other controllers use it.</summary>
    public void SetValue(float horizontal, float vertical) => _value = ClampToCircle(new Vector2(horizontal, vertical));

    protected internal override void OnPointerDown(Vector2 pointer, RectF rect)
    {
        if (!Interactable) return;
        _dragging = true;
        Follow(pointer, rect);
    }

    protected internal override void OnPointerDrag(Vector2 pointer, RectF rect)
    {
        if (_dragging) Follow(pointer, rect);
    }

    protected internal override void OnPointerUp(Vector2 pointer, RectF rect, bool inside) => OnPointerCancel();

    protected internal override void OnPointerCancel()
    {
        _dragging = false;
        _value = Vector2.Zero;
    }

    protected internal override void OnWidgetUpdate(InputState? input, float deltaSeconds)
    {
        if (_dragging || input is null || !Interactable) return;
        var target = Driver is { } driver ? driver.Target(input, out bool immediate) : BuiltInTarget(input, out immediate);
        target = ClampToCircle(target);
        if (immediate)
        {
            _value = target;
            return;
        }
        float step = KeyRate * MathF.Max(0f, deltaSeconds);
        _value = ClampToCircle(new Vector2(Toward(_value.X, target.X, step), Toward(_value.Y, target.Y, step)));
    }

    protected internal override void OnDisabledOrHidden() => OnPointerCancel();

    private Vector2 BuiltInTarget(InputState input, out bool immediate)
    {
        immediate = false;
        if (GamepadFeeds && input.Gamepad.IsConnected)
        {
            var stick = new Vector2(input.Gamepad.Axis(GamepadAxis.LeftX), -input.Gamepad.Axis(GamepadAxis.LeftY));
            if (stick.Length() > GamepadDeadZone)
            {
                immediate = true;
                return stick;
            }
        }
        if (!KeyboardFeeds) return _value;
        return new Vector2(Held(input, RightKeys) - Held(input, LeftKeys), Held(input, UpKeys) - Held(input, DownKeys));
    }

    private void Follow(Vector2 p, RectF rect)
    {
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f * Travel;
        if (radius <= 0) return;
        var d = (p - rect.Center) / radius;
        var v = ClampToCircle(new Vector2(d.X, -d.Y));
        float len = v.Length(), dz = Math.Clamp(DeadZone, 0f, 0.9f);
        _value = len <= dz ? Vector2.Zero : v * ((len - dz) / (1f - dz) / len);
    }

    private static float Held(InputState input, Key[] keys)
    {
        foreach (var k in keys)
            if (input.IsKeyDown(k)) return 1f;
        return 0f;
    }

    private static float Toward(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    private static Vector2 ClampToCircle(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        float side = MathF.Min(rect.Width, rect.Height);
        var c = rect.Center;
        var area = new RectF(c.X - side / 2, c.Y - side / 2, side, side);
        bool active = _dragging || _value != Vector2.Zero;
        var tint = !Interactable ? DrawingLayer.Multiply(Tint, new Color32(150, 150, 150, 150)) : active ? ActiveTint : Tint;
        if (BackgroundTexture is not null) layer.DrawTexture(area, BackgroundTexture, tint);
        else
        {
            layer.FillRect(area, theme.Panel);
            layer.DrawFrame(area, 2, theme.Border);
        }
        float knob = side * KnobSize;
        float travel = side * 0.5f * Travel;
        var at = c + new Vector2(_value.X, -_value.Y) * travel;
        var knobRect = new RectF(at.X - knob / 2, at.Y - knob / 2, knob, knob);
        if (KnobTexture is not null) layer.DrawTexture(knobRect, KnobTexture, tint);
        else layer.FillRect(knobRect, !Interactable ? theme.Disabled : _dragging ? theme.Pressed : theme.Accent);
    }
}
