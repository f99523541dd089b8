using System.Numerics;
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// The accelerometer of the tilt steering. A device that has one (a script can play one) reports it; on a
/// desktop the stand-in is the tilt actions: the pointer's offset from the window centre while the mouse
/// steers, or a gamepad's right stick. Their values are the x (bank) and y (positive dives) of a unit vector
/// whose z is negative, as a device lying face up reads: (0, 0, −1) is level.
/// </summary>
public sealed class TiltSource(PlayerActions actions)
{
    public PlayerActions Actions { get; } = actions;

    public Vector3 Reading
    {
        get
        {
            var input = Actions.Input;
            if (input.HasTilt) return input.Tilt;
            var v = new Vector2(Actions.Axis(PlayerAction.TiltHorizontal), Actions.Axis(PlayerAction.TiltVertical));
            float len = v.Length();
            if (len > 1f) v /= len;
            return new Vector3(v.X, v.Y, -MathF.Sqrt(MathF.Max(0f, 1f - v.LengthSquared())));
        }
    }
}
