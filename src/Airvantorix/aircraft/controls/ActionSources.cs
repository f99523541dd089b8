using System.Numerics;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft.Controls;

/// <summary>Moves the on-screen joystick from the stick actions: at once from a gamepad stick, eased from keys.</summary>
public sealed class ActionStick(PlayerActions actions) : IJoystickDriver
{
    public Vector2 Target(InputState input, out bool immediate)
    {
        immediate = actions.IsAnalog(PlayerAction.StickHorizontal) || actions.IsAnalog(PlayerAction.StickVertical);
        return new Vector2(actions.Axis(PlayerAction.StickHorizontal), actions.Axis(PlayerAction.StickVertical));
    }
}

/// <summary>Holds an on-screen button (or flips a switch) from an action; for an axis action, from one end of it.</summary>
public sealed class ActionHold(PlayerActions actions, PlayerAction action, int end = 0) : IHoldSource
{
    public PlayerAction Action => action;

    public bool IsHeld(InputState input) => end switch
    {
        > 0 => actions.Axis(action) > PlayerActions.AxisPress,
        < 0 => actions.Axis(action) < -PlayerActions.AxisPress,
        _ => actions.IsDown(action),
    };

    public bool WasPressed(InputState input) => end == 0 && actions.WasPressed(action);
}
