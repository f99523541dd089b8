/*
 * Checks the pilot's controls on one jet: which widgets a scheme shows, how stick, arrows, tilt,
 * throttle and right clicks become commands, and how on-screen hold buttons post operations. Most
 * tests build a rig with a chosen scheme, feed it through simulated keys, wheel or tilt, advance
 * it by physics steps and read the pilot state or the jet's attitude. Input has an effect only
 * when a step runs, so each change is followed by one. The two hold button tests use a bare scene
 * instead of the rig.
 */
using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Tests.Aircraft.Controls;

/// <summary>The pilot controls of one jet in a small mission scene with the mission's own widgets. In the serial
/// collection: the tilt help is shown once per run of the game, so tests that switch the tilt must not overlap.</summary>
[Collection("headless runs")]
public sealed class PilotControlsTests
{
    /// <summary>
    /// Extra settings are appended to the two fixed ones, for example ("LevelNum", 2) for the
    /// mission that holds the throttle.
    /// </summary>
    private static JetRig Rig(int scheme, params (string Key, int Value)[] more) =>
        JetRig.Create(settings: [("FreeFly", 1), ("JoyStickUse", scheme), .. more]);

    /// <summary>
    /// Searches inactive objects too, because scheme 2 hides the stick and a plain search could
    /// miss it.
    /// </summary>
    private static Joystick Stick(JetRig rig) => rig.Scene.FindIncludingInactive(SceneNames.VariableJoystick)!.GetBehaviour<Joystick>()!;

    private static Toggle TiltSwitch(JetRig rig) => rig.Scene.Find(PilotControls.ToggleName)!.GetBehaviour<Toggle>()!;

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void Each_scheme_shows_its_own_controls(int scheme, bool joystick, bool arrows)
    {
        using var rig = Rig(scheme);
        rig.Step();
        var stick = Stick(rig);
        Assert.Equal(joystick, stick.Object.ActiveSelf && stick.Enabled);
        Assert.Equal(arrows, rig.Scene.FindIncludingInactive("ArrowUp_btn")!.ActiveSelf);
        Assert.Equal(scheme, (int)rig.Jet.Pilot.ControlSystem);
    }

    /// <summary>
    /// Sizes are compared without their signs: with 0.6 and -0.5 the vertical push is the smaller
    /// and becomes 0, while the winner keeps its sign and size.
    /// </summary>
    [Theory]
    [InlineData(0.6f, -0.6f, 0.6f, -0.6f)] // equal pushes: both stay
    [InlineData(0.6f, -0.5f, 0.6f, 0f)]
    [InlineData(0.2f, 0.7f, 0f, 0.7f)]
    public void The_roll_stick_keeps_only_the_larger_push(float h, float v, float horizontal, float vertical)
    {
        using var rig = Rig(1);
        var stick = Stick(rig);
        // The driver and both feeds are cut off first, or the next step could replace the value
        // set by hand.
        stick.Driver = null;
        stick.KeyboardFeeds = stick.GamepadFeeds = false;
        stick.SetValue(h, v);
        rig.Step();
        Assert.Equal((horizontal, vertical), (rig.Jet.Pilot.HorizontalAxis, rig.Jet.Pilot.VerticalAxis));
    }

    [Fact]
    public void A_held_right_arrow_adds_a_tenth_a_step_to_just_past_one_and_letting_go_levels_the_wings()
    {
        using var rig = Rig(2);
        rig.Step();
        rig.Keys.Hold(Key.Right);
        rig.Step(10);
        // Ten additions of 0.1 in single precision end slightly above one, so the test allows a
        // tiny excess and not an exact 1.
        Assert.True(rig.Jet.Pilot.HorizontalAxis > 1f && rig.Jet.Pilot.HorizontalAxis < 1.00001f, $"{rig.Jet.Pilot.HorizontalAxis}");
        Assert.True(rig.Jet.Pilot.isArrowHorizontal);
        // A hundred further steps must not push the command higher; they only give the jet time to
        // bank.
        rig.Step(100);
        Assert.True(rig.Jet.Pilot.HorizontalAxis < 1.00001f);
        float banked = Rotations.Wrap180(rig.JetObject.EulerAngles.Z);
        // A bank to the right reads as a negative roll.
        Assert.True(banked < -5f, $"roll {banked}");

        rig.Keys.Release(Key.Right);
        rig.Step();
        // The command falls to zero in a single step, not by tenths, whereas the wings take time
        // to level.
        Assert.Equal(0f, rig.Jet.Pilot.HorizontalAxis);
        Assert.False(rig.Jet.Pilot.isArrowHorizontal);
        rig.Step(150);
        Assert.True(MathF.Abs(Rotations.Wrap180(rig.JetObject.EulerAngles.Z)) < MathF.Abs(banked) / 2f);
    }

    [Theory]
    [InlineData(-0.98f, 0.98f, false)] // calibrated face up, then read face down: a full climb command
    [InlineData(0.98f, -0.98f, true)]  // calibrated face down, then read face up: a full dive command
    public void A_reading_from_the_other_side_of_the_calibration_is_a_full_command(float calibratedZ, float readZ, bool dives)
    {
        using var rig = Rig(1);
        rig.Keys.Tilt(new Vector3(0f, 0.2f, calibratedZ));
        rig.Step();
        // Turning the switch on stores the current reading as the calibration, so the tilt has to
        // be set and stepped before this.
        TiltSwitch(rig).IsOn = true;
        Assert.Equal(calibratedZ > 0f, rig.Jet.Controls.isHandphoneRevDir);
        Assert.Equal(0.2f, rig.Jet.Controls.VerticalAccelarateFirst.Y);

        rig.Keys.Tilt(new Vector3(0f, 0.2f, readZ));
        float before = Rotations.Wrap180(rig.JetObject.EulerAngles.X);
        rig.Step();
        // The command is -1 in both cases. What differs is the reversed flag noted at calibration,
        // which decides whether that command dives or climbs.
        Assert.Equal(-1f, rig.Jet.Pilot.VerticalAccelarate);
        float pitch = Rotations.Wrap180(rig.JetObject.EulerAngles.X) - before;
        // 1.2 of command (−1 against the calibration's 0.2) at 120 degrees a second, and a little more with speed.
        Assert.Equal(dives ? 1f : -1f, MathF.Sign(pitch));
        // One step of 0.02 s at 1.2 * 120 degrees a second turns 2.88 degrees, so the accepted
        // range is about 2.59 to 3.31.
        Assert.InRange(MathF.Abs(pitch), 0.02f * 1.2f * 120f * 0.9f, 0.02f * 1.2f * 120f * 1.15f);
    }

    [Fact]
    public void The_tilt_help_shows_the_first_time_only_and_goes_after_ten_seconds()
    {
        // Whether the help was shown is remembered for the whole process, so an earlier test could
        // have used up its one showing.
        PilotControls.ForgetHelpShown();
        using var rig = Rig(0);
        rig.StepWithFrame();
        var help = rig.Scene.FindIncludingInactive(PilotControls.HelpImageName)!;
        Assert.False(help.ActiveSelf);
        TiltSwitch(rig).IsOn = true;
        Assert.True(help.ActiveSelf);
        Assert.True(rig.Input.PointerCaptured); // no gamepad: the mouse steers
        // Ten seconds are 500 steps: the help is still there at 499 and gone at 501.
        rig.StepWithFrame(499);
        Assert.True(help.ActiveSelf);
        rig.StepWithFrame(2);
        Assert.False(help.ActiveSelf);

        TiltSwitch(rig).IsOn = false;
        Assert.False(rig.Input.PointerCaptured);
        // The second switching captures the mouse again but leaves the help hidden.
        TiltSwitch(rig).IsOn = true;
        Assert.False(help.ActiveSelf);
    }

    [Fact]
    public void The_throttle_keys_and_wheel_move_the_slider_except_while_mission_two_holds_it()
    {
        using var rig = Rig(1, ("LevelNum", 2));
        rig.StepWithFrame();
        var throttle = rig.Jet.Throttle;
        // While the mission holds the slider it sits at the minimum speed plus 2.2, whatever the
        // keys and wheel do.
        float locked = rig.Jet.minSpeed + 2.2f;
        Assert.Equal(locked, throttle.Value, 4);
        rig.Keys.Hold(Key.Digit2);
        rig.Keys.Wheel(3f);
        rig.StepWithFrame(200);
        Assert.Equal(locked, throttle.Value, 4);
        // Let go while the slider is still held; a key kept down would begin to move it as soon as
        // the hold ends. With these 100 steps the run stands at 301 steps, or 6.02 s.
        rig.Keys.Release(Key.Digit2);
        rig.StepWithFrame(100); // 5 s after the start the slider is the pilot's

        float before = throttle.Value;
        rig.Keys.Wheel(2f);
        rig.StepWithFrame();
        // A wheel notch is a fixed share of the top speed and does not depend on time, so two
        // notches move the slider at once.
        Assert.Equal(before + 2f * rig.Jet.maxSpeed * PilotControls.WheelStep, throttle.Value, 3);
        rig.Keys.Hold(Key.Digit1);
        rig.StepWithFrame(10);
        // A held key works by time instead: ten steps of 0.02 s take off 0.2 s worth of the
        // throttle rate.
        Assert.Equal(before + 2f * rig.Jet.maxSpeed * PilotControls.WheelStep - 10 * 0.02f * rig.Jet.maxSpeed * PilotControls.ThrottleRate, throttle.Value, 3);
    }

    [Fact]
    public void Right_clicks_switch_the_mouse_steering_and_the_tilt_with_it()
    {
        using var rig = Rig(0);
        rig.Step();
        var actions = rig.Jet.Controls.Actions!;
        // The click has to be followed by a step, since that is when the controls read it.
        void RightClick()
        {
            rig.Keys.ClickRight();
            rig.Step();
        }
        RightClick();
        Assert.True(TiltSwitch(rig).IsOn);
        Assert.True(actions.MouseSteering);
        // Steering starts from the middle of the 1280 by 720 window, so the pointer's old place
        // gives no sudden command.
        Assert.Equal(new Vector2(640, 360), rig.Input.Pointer.Position);
        RightClick();
        Assert.False(TiltSwitch(rig).IsOn);
        Assert.False(actions.MouseSteering);
        Assert.Equal([EventTypes.TiltOnMouse, EventTypes.TiltOff], rig.Events.OfType(EventTypes.Controls).Select(e => e.Detail));

        // Switches the steering on a second time, so that the death below has something to turn
        // off.
        RightClick();
        rig.Jet.Damage(1000f); // a dead pilot gets the pointer back for the panels
        rig.Jet.airPlaneState = Airvantorix.Aircraft.MoveAirBase.AirPlaneState.Dead;
        rig.Step();
        Assert.False(actions.MouseSteering);
    }

    /// <summary>
    /// Three buttons are compared: one sends to the player object, one broadcasts to it and its
    /// children, and one has a release name but no name for the hold.
    /// </summary>
    [Fact]
    public void A_hold_button_posts_each_step_while_held_and_its_release_once_and_one_without_a_name_posts_nothing()
    {
        using var scene = new Scene(1, "listeners");
        var player = scene.CreateObject("jet");
        player.Tag = Tags.Player;
        var own = player.AddBehaviour<Counter>();
        var child = scene.CreateObject("wing", player).AddBehaviour<Counter>();
        var send = scene.CreateObject("right").AddBehaviour(new PointerListener { PostedMethodName = MessageNames.ArrowRight, isUpSend = true, UpPostedMethodName = MessageNames.ArrowHorUp });
        var broadcast = scene.CreateObject("up").AddBehaviour(new PointerListener { PostedMethodName = MessageNames.ArrowUp, isBroadCast = true });
        var empty = scene.CreateObject("none").AddBehaviour(new PointerListener { isUpSend = true, UpPostedMethodName = MessageNames.ArrowHorUp });
        scene.FinishLoading();
        // Gives the listeners a first step before they are pressed.
        scene.RunPhysicsStep();

        send.Press();
        broadcast.Press();
        empty.Press();
        scene.RunPhysicsStep();
        scene.RunPhysicsStep();
        send.Release();
        empty.Release();
        scene.RunPhysicsStep();
        // The sending button is held for two steps and then released, giving 2 and 1. The
        // broadcasting one is never released, so it also posts in the third step. A release count
        // of 1 shows that the button without a hold name stayed silent on release as well.
        Assert.Equal((2, 1, 3), (own.Right, own.HorUp, own.Up));
        Assert.Equal((0, 0, 3), (child.Right, child.HorUp, child.Up)); // only the broadcast reaches the child
        Assert.Null(empty.Player);
    }

    /// <summary>
    /// The name is checked when the scene runs, not when it is assigned: it is blanked and no
    /// player is looked up, so the button can post nothing.
    /// </summary>
    [Fact]
    public void A_hold_button_naming_an_operation_outside_the_catalogue_is_refused_with_a_log_line()
    {
        var lines = new List<string>();
        // The sinks belong to the whole process, so the finally block must put standard error back
        // even if an assertion fails.
        Log.SetSinks(lines.Add);
        try
        {
            using var scene = new Scene(1, "listeners");
            scene.CreateObject("jet").Tag = Tags.Player;
            var listener = scene.CreateObject("fire").AddBehaviour(new PointerListener { PostedMethodName = "SelfDestruct" });
            scene.FinishLoading();
            scene.RunPhysicsStep();
            Assert.Equal("", listener.PostedMethodName);
            Assert.Null(listener.Player);
        }
        finally
        {
            Log.SetSinks(Console.Error.WriteLine);
        }
        Assert.Single(lines, l => l.Contains("'SelfDestruct'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts the operations that arrive. The tests never call these methods themselves, so each
    /// number is the count of posts received.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int Right, HorUp, Up;
        public void ArrowRight() => Right++;
        public void ArrowHorUp() => HorUp++;
        public void ArrowUp() => Up++;
    }
}
