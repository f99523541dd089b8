using System.Numerics;

namespace Airvantorix.Aircraft;

/// <summary>
/// The pilot's axes and their smoothing. The controls set <see cref="HorizontalAxis"/> and
/// <see cref="VerticalAxis"/> in [−1, 1] (and the rudder); each input step smooths them into the values
/// the flight model turns the jet by: the stick values move by a fixed step towards the axes, the
/// rotate values follow them at 0.01 per step, and the rudder centres itself.
/// </summary>
public sealed class PilotInput
{
    public float HorizontalAxis, VerticalAxis;
    /// <summary>The axes after a rate limit of 0.01 per step.</summary>
    public float HorizontalRotate, VerticalRotate;
    /// <summary>Smoothed stick values in [−1, 1].</summary>
    public float turnHorizontalJoyStick, turnVerticalJoyStick;
    /// <summary>Step of the smoothed horizontal stick value; the joystick-aim scheme uses a larger one.</summary>
    public float turnHorizontalJoyStickValue = 0.015f;
    /// <summary>Rudder in [−2, 2], self-centring.</summary>
    public float HorizontalRudder;
    public float HorizontalAccelarate, VerticalAccelarate;
    public MoveAirBase.CONTROLSYSTEM ControlSystem;
    /// <summary>An arrow control is held.</summary>
    public bool isArrowHorizontal, isArrowVertical;
    /// <summary>The tilt overlay steers the jet.</summary>
    public bool isAccelerometerOn;
    /// <summary>Screen position of the aim point of the joystick-aim scheme, in pixels from the top-left (y down).</summary>
    public Vector2 cursorPosition;
    /// <summary>The latest reading of the tilt source.</summary>
    public Vector3 Accelerometer;

    /// <summary>The roll command the wing-levelling rate grows with.</summary>
    public float RollCommand => HorizontalRotate + turnHorizontalJoyStick;

    /// <summary>One input step: tilt reading, stick smoothing, rudder (held left or right, then centring) and rate limits.</summary>
    public void Step(bool rudderLeft, bool rudderRight)
    {
        HorizontalAccelarate = Accelerometer.X;
        VerticalAccelarate = Accelerometer.Y;
        TurnHorizontalJoyStick(HorizontalAxis);
        TurnVerticalJoyStick(VerticalAxis);

        if (rudderLeft) TurnRudderLeft();
        if (rudderRight) TurnRudderRight();
        if (HorizontalRudder > 0f)
        {
            HorizontalRudder -= 0.01f;
            if (HorizontalRudder < 0f) HorizontalRudder += 0.01f;
        }
        else if (HorizontalRudder < 0f)
        {
            HorizontalRudder += 0.01f;
        }

        if (VerticalRotate > VerticalAxis) VerticalRotate -= 0.01f;
        if (VerticalRotate < VerticalAxis) VerticalRotate += 0.01f;
        if (HorizontalRotate > HorizontalAxis) HorizontalRotate -= 0.01f;
        if (HorizontalRotate < HorizontalAxis) HorizontalRotate += 0.01f;
    }

    // ----- the operations the on-screen hold-buttons post, each physics step while held -----

    public void ArrowRight()
    {
        if (HorizontalAxis <= 1f) HorizontalAxis += 0.1f;
        isArrowHorizontal = true;
    }

    public void ArrowLeft()
    {
        if (HorizontalAxis >= -1f) HorizontalAxis -= 0.1f;
        isArrowHorizontal = true;
    }

    /// <summary>A side arrow let go (the jet then levels its wings).</summary>
    public void ArrowHorUp()
    {
        HorizontalAxis = 0f;
        isArrowHorizontal = false;
    }

    /// <summary>Climb: in the arrow scheme a negative vertical axis raises the nose.</summary>
    public void ArrowUp()
    {
        VerticalAxis = -1f;
        isArrowVertical = true;
    }

    public void ArrowDown()
    {
        VerticalAxis = 1f;
        isArrowVertical = true;
    }

    public void ArrowVerUp()
    {
        VerticalAxis = 0f;
        isArrowVertical = false;
    }

    public void TurnRudderLeft()
    {
        if (HorizontalRudder > -2f) HorizontalRudder -= 0.025f;
    }

    public void TurnRudderRight()
    {
        if (HorizontalRudder < 2f) HorizontalRudder += 0.025f;
    }

    /// <summary>Moves the smoothed horizontal stick value one step towards <paramref name="value"/>.</summary>
    public void TurnHorizontalJoyStick(float value)
    {
        if (ControlSystem == MoveAirBase.CONTROLSYSTEM.titlControl) turnHorizontalJoyStickValue = 0.035f;
        if (value > turnHorizontalJoyStick) turnHorizontalJoyStick += turnHorizontalJoyStickValue;
        else if (value < turnHorizontalJoyStick) turnHorizontalJoyStick -= turnHorizontalJoyStickValue;
        turnHorizontalJoyStick = Math.Clamp(turnHorizontalJoyStick, -1f, 1f);
    }

    /// <summary>Moves the smoothed vertical stick value one step towards <paramref name="value"/>.</summary>
    public void TurnVerticalJoyStick(float value)
    {
        turnVerticalJoyStick += value > turnVerticalJoyStick ? 0.035f : -0.035f;
        turnVerticalJoyStick = Math.Clamp(turnVerticalJoyStick, -1f, 1f);
    }
}
