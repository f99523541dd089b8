namespace Airvantorix.Aircraft.Controls;

/// <summary>
/// Everything the player can do with a key, a mouse button, a gamepad button or an axis. The names are
/// the keys of "controls.json"; <see cref="ActionCatalogue"/> says what each does and how it is bound
/// out of the box.
/// </summary>
public enum PlayerAction
{
    // flight
    StickHorizontal,
    StickVertical,
    Throttle,
    Rudder,
    TiltHorizontal,
    TiltVertical,
    TiltToggle,
    MouseSteering,
    Assist,
    Manoeuvre,
    Manoeuvre2,
    SlowMotion,
    // weapons
    Gun,
    HeatMissile,
    RadarMissile,
    GroundMissile,
    Bomb,
    Flare,
    // radar
    RadarMode,
    NextTarget,
    // view and game
    CameraCycle,
    Pause,
    RearView,
    // flight, added later
    Refuel,
}

/// <summary>A button action is held or not; an axis action has a value in [−1, 1] (keys and buttons give its ends).</summary>
public enum ActionKind { Button, Axis }
