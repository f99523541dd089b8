using Airvantorix.Engine;
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft;

/// <summary>
/// Flies the jet straight from the keyboard or a gamepad while there are no on-screen controls.
/// Keyboard: arrows or W/A/S/D pitch and roll (the flight-sim way: Down/S pulls the nose up, Up/W
/// pushes it down), 1 and 2 move the throttle, Q and E the rudder. Gamepad: the left stick pitches
/// and rolls, the triggers move the throttle, the bumpers work the rudder.
/// </summary>
public sealed class DirectFlightInput
{
    /// <summary>Throttle travel per physics step while 1 or 2 is held.</summary>
    public const float ThrottleStep = 0.5f;
    /// <summary>Stick travel that counts as resting: worn sticks never centre exactly.</summary>
    public const float DeadZone = 0.15f;
    private readonly InputState _input;

    private DirectFlightInput(InputState input) => _input = input;

    /// <summary>The input of the scene's host, or none when the host has no input.</summary>
    public static DirectFlightInput? FromScene(Scene scene) =>
        scene.Services.Get<InputState>() is { } input ? new DirectFlightInput(input) : null;

    public bool Slower => _input.IsKeyDown(Key.Digit1) || _input.IsKeyDown(Key.Keypad1) || Trigger(GamepadAxis.LeftTrigger);
    public bool Faster => _input.IsKeyDown(Key.Digit2) || _input.IsKeyDown(Key.Keypad2) || Trigger(GamepadAxis.RightTrigger);
    public bool RudderLeft => _input.IsKeyDown(Key.Q) || _input.Gamepad.IsButtonDown(GamepadButton.LeftBumper);
    public bool RudderRight => _input.IsKeyDown(Key.E) || _input.Gamepad.IsButtonDown(GamepadButton.RightBumper);

    /// <summary>Sets the pilot axes from the keys held and the stick, and moves the throttle.</summary>
    public void Apply(PilotInput pilot, ThrottleControl throttle)
    {
        float roll = Math.Clamp(Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A) + Stick(GamepadAxis.LeftX), -1f, 1f);
        // Stick forward reads negative: it pushes the nose down.
        float pushDown = Math.Clamp(Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S) - Stick(GamepadAxis.LeftY), -1f, 1f);
        // In the joystick-aim scheme a positive vertical axis raises the nose; in the others it lowers it.
        pilot.VerticalAxis = pilot.ControlSystem == MoveAirBase.CONTROLSYSTEM.titlControl ? -pushDown : pushDown;
        pilot.HorizontalAxis = roll;
        pilot.isArrowHorizontal = roll != 0f;
        pilot.isArrowVertical = pushDown != 0f;

        if (throttle.Interactable)
        {
            if (Faster) throttle.Value += ThrottleStep;
            if (Slower) throttle.Value -= ThrottleStep;
        }
    }

    private float Axis(Key a, Key b) => _input.IsKeyDown(a) || _input.IsKeyDown(b) ? 1f : 0f;

    private float Stick(GamepadAxis axis)
    {
        float v = _input.Gamepad.Axis(axis);
        return MathF.Abs(v) < DeadZone ? 0f : v;
    }

    // Triggers rest at −1 and read +1 fully pressed.
    private bool Trigger(GamepadAxis axis) => _input.Gamepad.IsConnected && _input.Gamepad.Axis(axis) > 0f;
}
