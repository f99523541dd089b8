using Airvantorix.Engine.Drawing;

namespace Airvantorix.Aircraft;

/// <summary>
/// The input step: pilot axes, their smoothing and rate limits, the rudder keys, and speed following the
/// throttle. The on-screen joystick, arrow buttons and tilt steering join with the pilot-controls work;
/// until then the keyboard drives the axes.
/// </summary>
public partial class MoveAirBase
{
    /// <summary>One input step, each physics step unless the jet is dead.</summary>
    public virtual void InputHandle()
    {
        _keyboard?.Apply(this);

        HorizontalAccelarate = Accelerometer.X;
        VerticalAccelarate = Accelerometer.Y;
        TurnHorizontalJoyStick(HorizontalAxis);
        TurnVerticalJoyStick(VerticalAxis);

        if (_keyboard is { RudderLeft: true } && HorizontalRudder > -2f) HorizontalRudder -= 0.025f;
        if (_keyboard is { RudderRight: true } && HorizontalRudder < 2f) HorizontalRudder += 0.025f;
        if (HorizontalRudder > 0f)
        {
            HorizontalRudder -= 0.01f;
            if (HorizontalRudder < 0f) HorizontalRudder += 0.01f;
        }
        else if (HorizontalRudder < 0f)
        {
            HorizontalRudder += 0.01f;
        }

        FollowThrottle(_keyboard?.Slower ?? false, _keyboard?.Faster ?? false);

        if (VerticalRotate > VerticalAxis) VerticalRotate -= 0.01f;
        if (VerticalRotate < VerticalAxis) VerticalRotate += 0.01f;
        if (HorizontalRotate > HorizontalAxis) HorizontalRotate -= 0.01f;
        if (HorizontalRotate < HorizontalAxis) HorizontalRotate += 0.01f;
        WingsTailStep();
    }

    /// <summary>Tilt steering while the tilt overlay is on.</summary>
    public virtual void InputAccelarate() { }

    /// <summary>Moves the smoothed horizontal stick value one step towards <paramref name="value"/>.</summary>
    public void TurnHorizontalJoyStick(float value)
    {
        if (ControlSystem == CONTROLSYSTEM.titlControl) turnHorizontalJoyStickValue = 0.035f;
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

    /// <summary>Makes the throttle usable again (delayed self-call at the start of mission 2).</summary>
    public void EnableSpeedSlider() => _throttle.Interactable = true;

    protected override void OnDrawPass()
    {
        if (Scene.Services.Get<DrawingLayer>() is { } layer) _texts.Draw(layer, this);
    }
}
