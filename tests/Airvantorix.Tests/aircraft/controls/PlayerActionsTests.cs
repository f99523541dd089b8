/*
 * Checks how raw device state becomes player actions: axes with dead zones, keys, wheel notches,
 * mouse steering and a gamepad that disappears. A hand-driven source stands in for the devices;
 * each call to Frame queues one change and updates the input state, which has the source apply it.
 * The actions object reads that same input state, so assertions after a frame see its result. Held
 * keys, buttons and axes carry over from frame to frame until a change lifts them.
 */
using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Input;

namespace Airvantorix.Tests.Aircraft.Controls;

// It swaps the process-wide log, so it runs apart from the scenes that write into it.
[Collection("headless runs")]
public sealed class PlayerActionsTests
{
    private readonly HandSource _hand = new();
    private readonly InputState _input;
    private readonly PlayerActions _actions;

    public PlayerActionsTests()
    {
        _input = new InputState(_hand);
        _actions = new PlayerActions(_input, new ControlBindings());
    }

    /// <summary>
    /// Runs one frame in a 1280 by 720 window. Without a change nothing new happens, which lets a
    /// test see whether a press or release lasts beyond its own frame.
    /// </summary>
    private void Frame(Action<InputFrame>? change = null)
    {
        _hand.Next = change;
        _input.Update(0, 1280, 720);
    }

    /// <summary>
    /// The middle case fits a dead zone of 0.15: (0.575 - 0.15) / (1 - 0.15) = 0.5, then inverted
    /// to -0.5. Travel therefore begins at 0 at the edge of the zone and still reaches 1 at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f)]       // inside the dead zone
    [InlineData(0.575f, -0.5f)]   // rescaled beyond it; the pad's y runs down, the stick's up
    [InlineData(1f, -1f)]
    public void A_stick_axis_is_rescaled_past_its_dead_zone_and_inverted_as_bound(float raw, float expected)
    {
        Frame(f => { f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.LeftY] = raw; });
        Assert.Equal(expected, _actions.Axis(PlayerAction.StickVertical), 4);
        // Inside the dead zone the axis does not count as analog input at all.
        Assert.Equal(expected != 0f, _actions.IsAnalog(PlayerAction.StickVertical));
    }

    [Fact]
    public void Keys_push_an_axis_to_its_ends_and_a_rebinding_takes_over_from_the_default()
    {
        Frame(f => f.PressKey(Key.Digit2));
        Assert.Equal(1f, _actions.Axis(PlayerAction.Throttle));
        Frame(f => { f.ReleaseKey(Key.Digit2); f.PressKey(Key.Digit1); f.Wheel = 2f; });
        Assert.Equal(-1f, _actions.Axis(PlayerAction.Throttle));
        // The wheel is read as notches, apart from the axis, so it does not disturb the -1 from
        // the key.
        Assert.Equal(2f, _actions.Notches(PlayerAction.Throttle));

        // The change is made on the live bindings and holds from the next frame, without building
        // the actions anew.
        _actions.Bindings.Rebind(PlayerAction.Gun, BoundInput.Of(Key.H));
        Frame(f => f.PressKey(Key.Space));
        Assert.False(_actions.IsDown(PlayerAction.Gun));
        // Space is still held here, so the press that is seen can come only from H.
        Frame(f => f.PressKey(Key.H));
        Assert.True(_actions.WasPressed(PlayerAction.Gun));
        Assert.True(_actions.IsDown(PlayerAction.Gun));
        Frame(f => f.ReleaseKey(Key.H));
        Assert.True(_actions.WasReleased(PlayerAction.Gun));
    }

    [Fact]
    public void The_mouse_counts_only_while_it_steers()
    {
        Frame(f => { f.PointerPosition = new Vector2(1000, 540); f.PointerDown[(int)PointerButton.Left] = true; });
        Assert.False(_actions.IsDown(PlayerAction.Gun)); // a click on the panels is not a shot
        Assert.Equal(0f, _actions.Axis(PlayerAction.TiltHorizontal));

        _actions.MouseSteering = true; // the pointer is put at the centre
        // From the centre at 640, 360 this is 180 right and 360 down. Divided by half the height,
        // 360, that is 0.5 and 1 before the dead zone. The left button is still down from the
        // first frame, so it now fires.
        Frame(f => f.PointerPosition = new Vector2(640 + 180, 360 + 360));
        Assert.True(_actions.IsDown(PlayerAction.Gun));
        // Half the window's height is full travel; the mouse's own dead zone takes a little off.
        Assert.Equal((0.5f - ActionCatalogue.MouseDeadZone) / (1f - ActionCatalogue.MouseDeadZone), _actions.Axis(PlayerAction.TiltHorizontal), 4);
        // Full travel stays 1 after the rescaling, whatever the size of the dead zone.
        Assert.Equal(1f, _actions.Axis(PlayerAction.TiltVertical), 4);
    }

    [Fact]
    public void A_gamepad_that_vanishes_mid_flight_lets_go_says_so_once_and_the_keyboard_still_flies()
    {
        var lines = new List<string>();
        Log.SetSinks(lines.Add, Console.Error.WriteLine);
        try
        {
            Frame(f =>
            {
                f.GamepadConnected = true;
                f.GamepadDown[(int)GamepadButton.Y] = true;
                f.GamepadAxes[(int)GamepadAxis.LeftX] = 0.9f;
            });
            Assert.True(_actions.IsDown(PlayerAction.Assist));
            // Only the connection flag changes: the button and the axis keep their values in the
            // frame, so both must be ignored because the pad is gone. The A key in the same frame
            // already has full control of the stick.
            Frame(f => { f.GamepadConnected = false; f.PressKey(Key.A); });
            Assert.False(_actions.IsDown(PlayerAction.Assist));
            Assert.True(_actions.WasReleased(PlayerAction.Assist));
            Assert.Equal(-1f, _actions.Axis(PlayerAction.StickHorizontal));
            // An empty frame shows that the release is reported for one frame only.
            Frame();
            Assert.False(_actions.WasReleased(PlayerAction.Assist));
        }
        finally
        {
            Log.SetSinks(Console.Error.WriteLine);
        }
        Assert.Single(lines, l => l.Contains("gamepad is gone", StringComparison.Ordinal));
    }

    private sealed class HandSource : IInputSource
    {
        public Action<InputFrame>? Next;

        public void Fill(InputFrame frame, double time)
        {
            // Cleared after use, so a change is applied to one frame and not repeated on the next.
            Next?.Invoke(frame);
            Next = null;
        }
    }
}
