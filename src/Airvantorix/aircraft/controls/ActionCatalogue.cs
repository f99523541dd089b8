/*
 * Holds the fixed table that gives each action its kind, group, description and default inputs,
 * and the lookups on it. The rows are built once, through Button, Axis and Binding, and the static
 * constructor then checks that row i describes action number i, which lets Of index the table
 * without a search. ControlBindings sizes its own array by Count, clones the Defaults into it and
 * edits the clones. ControlsFile walks All to write "controls.json" and asks Of for an action's
 * kind when reading it.
 */
using Airvantorix.Engine.Input;

namespace Airvantorix.Aircraft.Controls;

/// <summary>What an action is for and how it comes bound.</summary>
public sealed record ActionInfo(PlayerAction Action, ActionKind Kind, string Group, string What, ActionBinding Defaults);

/// <summary>
/// Every action of the game with its default inputs. Keyboard: arrows or W/A/S/D push the stick (or hold the
/// arrow buttons), 1 and 2 or the wheel move the throttle, Q and E the rudder, G the assist. Gamepad: left stick
/// the stick, triggers the throttle, bumpers the rudder, right stick the tilt. With the mouse steering (right
/// button) the pointer's offset from the window centre is the tilt and the left button fires the gun.
/// </summary>
public static class ActionCatalogue
{
    /// <summary>A gamepad stick at rest rarely reads exactly 0.</summary>
    public const float StickDeadZone = 0.15f;
    /// <summary>
    /// A trigger pulled less than a twentieth of its travel reads 0, so one that does not rest
    /// exactly at 0 leaves the throttle alone.
    /// </summary>
    public const float TriggerDeadZone = 0.05f;
    /// <summary>
    /// With the mouse sensitivity at 1, half the window's height is full travel, so in a window
    /// 1000 pixels high the pointer has to leave a zone of about 10 pixels around the centre (0.02
    /// × 500) before the jet tilts.
    /// </summary>
    public const float MouseDeadZone = 0.02f;

    /// <summary>
    /// Rows stand in the numeric order of PlayerAction, so a new action goes at the position of its
    /// enum value. No physical input appears in two rows; one that did would show up in
    /// ControlBindings.Conflicts straight after a reset. The left trigger is inverted because the
    /// axes of an action are added: right fully pulled gives +1, left gives −1, and both together
    /// cancel to 0.
    /// </summary>
    private static readonly ActionInfo[] Table =
    [
        Axis(PlayerAction.StickHorizontal, "flight", "on-screen stick left and right (or the left and right arrow buttons)",
            keys: [Key.D, Key.Right], negativeKeys: [Key.A, Key.Left], axes: [new(BindingAxis.LeftX, StickDeadZone)]),
        Axis(PlayerAction.StickVertical, "flight", "on-screen stick up and down (or the up and down arrow buttons)",
            keys: [Key.W, Key.Up], negativeKeys: [Key.S, Key.Down], axes: [new(BindingAxis.LeftY, StickDeadZone, Invert: true)]),
        Axis(PlayerAction.Throttle, "flight", "throttle faster and slower; the wheel steps it",
            keys: [Key.Digit2, Key.Keypad2], negativeKeys: [Key.Digit1, Key.Keypad1],
            axes: [new(BindingAxis.RightTrigger, TriggerDeadZone), new(BindingAxis.LeftTrigger, TriggerDeadZone, Invert: true), new(BindingAxis.MouseWheel)]),
        Axis(PlayerAction.Rudder, "flight", "rudder left and right",
            keys: [Key.E], negativeKeys: [Key.Q], buttons: [GamepadButton.RightBumper], negativeButtons: [GamepadButton.LeftBumper]),
        Axis(PlayerAction.TiltHorizontal, "flight", "tilt steering: bank left and right",
            axes: [new(BindingAxis.MouseX, MouseDeadZone), new(BindingAxis.RightX, StickDeadZone)]),
        Axis(PlayerAction.TiltVertical, "flight", "tilt steering: dive (positive) and climb",
            axes: [new(BindingAxis.MouseY, MouseDeadZone), new(BindingAxis.RightY, StickDeadZone)]),
        Button(PlayerAction.TiltToggle, "flight", "tilt steering on and off (calibrates at the moment it changes)",
            keys: [Key.T], buttons: [GamepadButton.Back]),
        Button(PlayerAction.MouseSteering, "flight", "the mouse steers (tilt) or gives the pointer back",
            mouse: [PointerButton.Right]),
        Button(PlayerAction.Assist, "flight", "dog-fight assist while held", keys: [Key.G], buttons: [GamepadButton.Y]),
        Button(PlayerAction.Manoeuvre, "flight", "first evasive manoeuvre", keys: [Key.Digit3], buttons: [GamepadButton.LeftStick]),
        Button(PlayerAction.Manoeuvre2, "flight", "second evasive manoeuvre", keys: [Key.Digit4], buttons: [GamepadButton.RightStick]),
        Button(PlayerAction.SlowMotion, "flight", "slow motion", keys: [Key.Z]),
        Button(PlayerAction.Gun, "weapons", "gun", keys: [Key.Space, Key.LeftControl], mouse: [PointerButton.Left], buttons: [GamepadButton.A]),
        Button(PlayerAction.HeatMissile, "weapons", "heat-seeking missile", keys: [Key.F], buttons: [GamepadButton.B]),
        Button(PlayerAction.RadarMissile, "weapons", "radar-guided missile", keys: [Key.R], buttons: [GamepadButton.X]),
        Button(PlayerAction.GroundMissile, "weapons", "air-to-ground missile", keys: [Key.V], buttons: [GamepadButton.DpadRight]),
        Button(PlayerAction.Bomb, "weapons", "bomb", keys: [Key.B], buttons: [GamepadButton.DpadDown]),
        Button(PlayerAction.Flare, "weapons", "flare", keys: [Key.X], buttons: [GamepadButton.DpadLeft]),
        Button(PlayerAction.RadarMode, "radar", "radar mode: air or ground targets", keys: [Key.M], buttons: [GamepadButton.DpadUp]),
        Button(PlayerAction.NextTarget, "radar", "next target", keys: [Key.N]),
        Button(PlayerAction.CameraCycle, "view", "next camera view", keys: [Key.C], buttons: [GamepadButton.Guide]),
        Button(PlayerAction.Pause, "game", "pause", keys: [Key.Escape, Key.P], buttons: [GamepadButton.Start]),
        Button(PlayerAction.RearView, "view", "rear-view mirror on and off", keys: [Key.H]),
        Button(PlayerAction.Refuel, "flight", "join up behind the tanker and refuel while held (when offered)", keys: [Key.Y]),
    ];

    /// <summary>
    /// Runs after the field initialisers, so Table is already filled. A throw here surfaces as a
    /// TypeInitializationException at the first use of the class, which stops a misplaced row from
    /// silently giving one action another's bindings.
    /// </summary>
    static ActionCatalogue()
    {
        // Passing this loop also rules out duplicate rows, since each action number can match only
        // one index.
        for (int i = 0; i < Table.Length; i++)
            if ((int)Table[i].Action != i) throw new InvalidOperationException($"The action table is out of order at {Table[i].Action}");
        // The loop cannot notice rows missing at the end: with the last action left out, the
        // remaining rows still match their indexes, and only the lengths differ.
        if (Table.Length != Enum.GetValues<PlayerAction>().Length) throw new InvalidOperationException("The action table misses an action");
    }

    /// <summary>
    /// The order here is also the order of the actions in the written file and in the lists of
    /// conflicts.
    /// </summary>
    public static IReadOnlyList<ActionInfo> All => Table;

    /// <summary>
    /// The record is shared by all callers and its Defaults can be modified, so clone them before
    /// editing, as ControlBindings.Reset does; otherwise the defaults themselves would change until
    /// the program ends.
    /// </summary>
    public static ActionInfo Of(PlayerAction action) => Table[(int)action];

    public static int Count => Table.Length;

    /// <summary>
    /// A button action has no negative end, so the two negative lists stay empty.
    /// </summary>
    private static ActionInfo Button(PlayerAction action, string group, string what, Key[]? keys = null,
        PointerButton[]? mouse = null, GamepadButton[]? buttons = null, AxisBinding[]? axes = null) =>
        new(action, ActionKind.Button, group, what, Binding(keys, null, mouse, buttons, null, axes));

    /// <summary>
    /// Takes no mouse buttons, in line with ControlsFile.Write, which gives axis actions a
    /// "negativeKeys" list where button actions have "mouse".
    /// </summary>
    private static ActionInfo Axis(PlayerAction action, string group, string what, Key[]? keys = null, Key[]? negativeKeys = null,
        GamepadButton[]? buttons = null, GamepadButton[]? negativeButtons = null, AxisBinding[]? axes = null) =>
        new(action, ActionKind.Axis, group, what, Binding(keys, negativeKeys, null, buttons, negativeButtons, axes));

    /// <summary>
    /// Fills the lists directly instead of through ActionBinding.Add, so nothing here drops
    /// duplicates or clamps dead zones: the rows must name each input once and keep dead zones from
    /// 0 to 0.95. A null array leaves its list empty.
    /// </summary>
    private static ActionBinding Binding(Key[]? keys, Key[]? negativeKeys, PointerButton[]? mouse, GamepadButton[]? buttons,
        GamepadButton[]? negativeButtons, AxisBinding[]? axes)
    {
        var b = new ActionBinding();
        b.Keys.AddRange(keys ?? []);
        b.NegativeKeys.AddRange(negativeKeys ?? []);
        b.MouseButtons.AddRange(mouse ?? []);
        b.Buttons.AddRange(buttons ?? []);
        b.NegativeButtons.AddRange(negativeButtons ?? []);
        b.Axes.AddRange(axes ?? []);
        return b;
    }
}
