using Airvantorix.Engine;
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft;

/// <summary>
/// Flies the jet from the keyboard while there are no on-screen controls: arrows or W/A/S/D pitch and roll
/// (the flight-sim way: Down/S pulls the nose up, Up/W pushes it down), 1 and 2 move the throttle.
/// The rudder keys Q and E belong to the jet's own input step.
/// </summary>
public sealed class KeyboardFlightInput
{
    /// <summary>Throttle travel per physics step while 1 or 2 is held.</summary>
    public const float ThrottleStep = 0.5f;
    private readonly InputState _input;

    private KeyboardFlightInput(InputState input) => _input = input;

    /// <summary>The keyboard of the scene's host, or none when the host has no input.</summary>
    public static KeyboardFlightInput? FromScene(Scene scene) =>
        scene.Services.Get<InputState>() is { } input ? new KeyboardFlightInput(input) : null;

    public bool Slower => _input.IsKeyDown(Key.Digit1) || _input.IsKeyDown(Key.Keypad1);
    public bool Faster => _input.IsKeyDown(Key.Digit2) || _input.IsKeyDown(Key.Keypad2);
    public bool RudderLeft => _input.IsKeyDown(Key.Q);
    public bool RudderRight => _input.IsKeyDown(Key.E);

    /// <summary>Sets the pilot axes from the keys held.</summary>
    public void Apply(MoveAirBase jet)
    {
        float roll = Axis(Key.Right, Key.D) - Axis(Key.Left, Key.A);
        float pushDown = Axis(Key.Up, Key.W) - Axis(Key.Down, Key.S);
        // In the joystick-aim scheme a positive vertical axis raises the nose; in the others it lowers it.
        jet.VerticalAxis = jet.ControlSystem == MoveAirBase.CONTROLSYSTEM.titlControl ? -pushDown : pushDown;
        jet.HorizontalAxis = roll;
        jet.isArrowHorizontal = roll != 0f;
        jet.isArrowVertical = pushDown != 0f;

        if (jet.Throttle.Interactable)
        {
            if (Faster) jet.Throttle.Value += ThrottleStep;
            if (Slower) jet.Throttle.Value -= ThrottleStep;
        }
    }

    private float Axis(Key a, Key b) => _input.IsKeyDown(a) || _input.IsKeyDown(b) ? 1f : 0f;
}
