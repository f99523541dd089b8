using Airvantorix.Engine;
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// The player's actions read through the bindings: every subsystem asks this, never the keys themselves
/// (<c>scene.Services.Get&lt;PlayerActions&gt;()</c>, or <see cref="Of"/>). Edges hold for the whole frame as
/// the input's own do. Mouse buttons and the pointer axes count only while the mouse steers (the pointer is
/// captured): otherwise the mouse belongs to the on-screen controls; the button that switches the mouse steering
/// on counts always. Nothing here allocates.
/// </summary>
public sealed class PlayerActions
{
    /// <summary>An axis bound to a button action holds it beyond this much travel.</summary>
    public const float AxisPress = 0.5f;

    public PlayerActions(InputState input, ControlBindings bindings)
    {
        Input = input ?? throw new ArgumentNullException(nameof(input));
        Bindings = bindings ?? throw new ArgumentNullException(nameof(bindings));
    }

    public InputState Input { get; }
    public ControlBindings Bindings { get; set; }

    /// <summary>The scene's actions; a scene whose host registered none reads its input with the default bindings.</summary>
    public static PlayerActions? Of(Scene scene)
    {
        if (scene.Services.Get<PlayerActions>() is { } actions) return actions;
        if (scene.Services.Get<InputState>() is not { } input) return null;
        actions = new PlayerActions(input, new ControlBindings());
        scene.Services.Add(actions);
        return actions;
    }

    /// <summary>The mouse steers: the pointer's offset and the mouse buttons go to the bindings.</summary>
    public bool MouseSteering
    {
        get => Input.PointerCaptured;
        set => Input.PointerCaptured = value;
    }

    /// <summary>Held now. For an axis action: pushed to its positive end.</summary>
    public bool IsDown(PlayerAction action) => Held(action, current: true);

    /// <summary>Went down this frame (a tap shorter than a frame counts).</summary>
    public bool WasPressed(PlayerAction action)
    {
        var b = Bindings[action];
        foreach (var k in b.Keys)
            if (Input.WasKeyPressed(k)) return true;
        if (MouseCounts(action))
            foreach (var m in b.MouseButtons)
                if (Input.Pointer.WasPressed(m)) return true;
        foreach (var p in b.Buttons)
            if (Input.Gamepad.WasButtonPressed(p)) return true;
        foreach (var a in b.Axes)
            if (IsStick(a.Axis) && AxisValue(a, current: true) > AxisPress && AxisValue(a, current: false) <= AxisPress) return true;
        return false;
    }

    /// <summary>Let go this frame (a gamepad that vanished lets go of what it held).</summary>
    public bool WasReleased(PlayerAction action)
    {
        var b = Bindings[action];
        if (Held(action, current: true)) return false;
        foreach (var k in b.Keys)
            if (Input.WasKeyReleased(k)) return true;
        if (MouseCounts(action))
            foreach (var m in b.MouseButtons)
                if (Input.Pointer.WasReleased(m)) return true;
        foreach (var p in b.Buttons)
            if (Input.Gamepad.WasButtonReleased(p)) return true;
        foreach (var a in b.Axes)
            if (IsStick(a.Axis) && AxisValue(a, current: false) > AxisPress) return true;
        return false;
    }

    /// <summary>The axis value in [−1, 1]: the keys and buttons of each end, plus every bound axis (the wheel is
    /// read by <see cref="Notches"/> instead).</summary>
    public float Axis(PlayerAction action)
    {
        var b = Bindings[action];
        float v = 0f;
        if (AnyKey(b.Keys) || AnyButton(b.Buttons)) v += 1f;
        if (AnyKey(b.NegativeKeys) || AnyButton(b.NegativeButtons)) v -= 1f;
        foreach (var a in b.Axes)
            if (a.Axis != BindingAxis.MouseWheel) v += AxisValue(a, current: true);
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Whether a stick, trigger or the pointer (rather than a key) moves the action beyond its dead zone.</summary>
    public bool IsAnalog(PlayerAction action)
    {
        foreach (var a in Bindings[action].Axes)
            if (a.Axis != BindingAxis.MouseWheel && AxisValue(a, current: true) != 0f) return true;
        return false;
    }

    /// <summary>Wheel notches turned this frame towards the action's positive end.</summary>
    public float Notches(PlayerAction action)
    {
        float n = 0f;
        foreach (var a in Bindings[action].Axes)
            if (a.Axis == BindingAxis.MouseWheel) n += a.Invert ? -Input.Pointer.Wheel : Input.Pointer.Wheel;
        return n;
    }

    /// <summary>Mouse buttons count while the mouse steers, and always for the action that switches that.</summary>
    private bool MouseCounts(PlayerAction action) => MouseSteering || action == PlayerAction.MouseSteering;

    private bool Held(PlayerAction action, bool current)
    {
        var b = Bindings[action];
        if (AnyKey(b.Keys) || AnyButton(b.Buttons)) return true;
        if (MouseCounts(action))
            foreach (var m in b.MouseButtons)
                if (Input.Pointer.IsDown(m)) return true;
        foreach (var a in b.Axes)
            if (a.Axis != BindingAxis.MouseWheel && AxisValue(a, current) > AxisPress) return true;
        return false;
    }

    private bool AnyKey(List<Key> keys)
    {
        foreach (var k in keys)
            if (Input.IsKeyDown(k)) return true;
        return false;
    }

    private bool AnyButton(List<GamepadButton> buttons)
    {
        foreach (var p in buttons)
            if (Input.Gamepad.IsButtonDown(p)) return true;
        return false;
    }

    private static bool IsStick(BindingAxis axis) => axis is not (BindingAxis.MouseX or BindingAxis.MouseY or BindingAxis.MouseWheel);

    /// <summary>One bound axis after its dead zone and invert, now or in the frame before (sticks only keep the frame before).</summary>
    private float AxisValue(AxisBinding a, bool current)
    {
        var pad = Input.Gamepad;
        float raw = a.Axis switch
        {
            BindingAxis.LeftTrigger => current ? pad.Trigger(GamepadAxis.LeftTrigger) : Math.Clamp((pad.PreviousAxis(GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f),
            BindingAxis.RightTrigger => current ? pad.Trigger(GamepadAxis.RightTrigger) : Math.Clamp((pad.PreviousAxis(GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f),
            BindingAxis.MouseX => PointerOffset(x: true),
            BindingAxis.MouseY => PointerOffset(x: false),
            BindingAxis.MouseWheel => 0f,
            _ => current ? pad.Axis((GamepadAxis)(int)a.Axis) : pad.PreviousAxis((GamepadAxis)(int)a.Axis),
        };
        float magnitude = MathF.Abs(raw);
        if (magnitude <= a.DeadZone) return 0f;
        float v = MathF.Sign(raw) * MathF.Min(1f, (magnitude - a.DeadZone) / (1f - a.DeadZone));
        return a.Invert ? -v : v;
    }

    /// <summary>The pointer's offset from the window centre while the mouse steers: half the window's height
    /// (divided by the sensitivity) is full travel, the same distance across and up.</summary>
    private float PointerOffset(bool x)
    {
        if (!MouseSteering || Input.ScreenHeight <= 0) return 0f;
        var p = Input.Pointer.Position;
        float half = Input.ScreenHeight * 0.5f;
        float d = x ? p.X - Input.ScreenWidth * 0.5f : p.Y - half;
        return Math.Clamp(d / half * Bindings.MouseSensitivity, -1f, 1f);
    }
}
