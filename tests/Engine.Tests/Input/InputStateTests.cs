/*
 * Checks how InputState turns raw per-frame readings into held states, one-frame edges, pointer
 * movement, gamepad values and tilt. HandInput stands between test and state: Frame stores a
 * change, Update makes the source fill an InputFrame, and the assertions read the result. Values
 * set in one frame persist into the next unless a later change overwrites them, and several tests
 * depend on that.
 */
using System.Numerics;
using Airvantorix.Engine.Input;

namespace Airvantorix.Engine.Tests.Input;

/// <summary>An input source the test drives by hand, one change per frame.</summary>
internal sealed class HandInput : IInputSource
{
    public Action<InputFrame>? Next;

    public void Fill(InputFrame frame, double time)
    {
        // Runs the change once and then clears it, so a later Frame() with no argument leaves the
        // readings as they were.
        Next?.Invoke(frame);
        Next = null;
    }
}

public class InputStateTests
{
    private readonly HandInput _hand = new();
    private readonly InputState _input;

    public InputStateTests() => _input = new InputState(_hand);

    /// <summary>
    /// Advances one frame of a 1000 by 500 window. The time stays 0, as HandInput ignores it.
    /// </summary>
    private void Frame(Action<InputFrame>? change = null)
    {
        _hand.Next = change;
        _input.Update(0, 1000, 500);
    }

    [Fact]
    public void A_tap_inside_one_frame_shows_as_press_and_release_for_the_whole_frame_only()
    {
        Frame(f => f.KeysTapped[(int)Key.Space] = true); // went down and up between two polls
        for (int read = 0; read < 3; read++) // every physics step and the frame hook read the same edges
        {
            Assert.True(_input.WasKeyPressed(Key.Space));
            Assert.True(_input.WasKeyReleased(Key.Space));
            Assert.False(_input.IsKeyDown(Key.Space));
        }
        Frame();
        // The second frame makes no change, so this proves the tap flag does not carry over into
        // it.
        Assert.False(_input.WasKeyPressed(Key.Space));
        Assert.False(_input.WasKeyReleased(Key.Space));
    }

    [Fact]
    public void A_hold_presses_once_and_releases_once()
    {
        Frame(f => f.PressKey(Key.W));
        Assert.True(_input.WasKeyPressed(Key.W));
        // W is not pressed again here; the held state comes from the reading kept from the frame
        // before.
        Frame();
        Assert.True(_input.IsKeyDown(Key.W));
        Assert.False(_input.WasKeyPressed(Key.W));
        Frame(f => f.ReleaseKey(Key.W));
        Assert.True(_input.WasKeyReleased(Key.W));
        Assert.False(_input.IsKeyDown(Key.W));
    }

    [Fact]
    public void Pointer_and_gamepad_edges_follow_the_same_rules()
    {
        Frame(f =>
        {
            f.PointerPosition = new Vector2(10, 20);
            f.PointerTapped[(int)PointerButton.Left] = true;
            f.GamepadConnected = true;
            f.GamepadDown[(int)GamepadButton.A] = true;
        });
        Assert.True(_input.Pointer.WasPressed(PointerButton.Left));
        Assert.True(_input.Pointer.WasReleased(PointerButton.Left));
        Assert.True(_input.Gamepad.WasButtonPressed(GamepadButton.A));
        Frame(f => f.PointerPosition = new Vector2(15, 20));
        // Delta is the difference between the two frames' positions: (15, 20) - (10, 20) = (5, 0).
        Assert.Equal(new Vector2(5, 0), _input.Pointer.Delta);
        Assert.True(_input.Gamepad.IsButtonDown(GamepadButton.A));
        Assert.False(_input.Gamepad.WasButtonPressed(GamepadButton.A));
        Frame(f => f.GamepadConnected = false);
        Assert.False(_input.Gamepad.IsButtonDown(GamepadButton.A)); // an unplugged pad reads nothing
    }

    [Fact]
    public void A_gamepad_that_vanishes_lets_go_of_its_buttons_and_axes_and_one_that_returns_is_new()
    {
        Frame(f =>
        {
            f.GamepadConnected = true;
            f.GamepadDown[(int)GamepadButton.Y] = true;
            f.GamepadAxes[(int)GamepadAxis.LeftX] = 0.7f;
        });
        Assert.True(_input.Gamepad.WasConnected);
        Frame(f => f.GamepadConnected = false); // the source keeps the old values: they must not count
        Assert.True(_input.Gamepad.WasDisconnected);
        Assert.True(_input.Gamepad.WasButtonReleased(GamepadButton.Y));
        Assert.False(_input.Gamepad.IsButtonDown(GamepadButton.Y));
        Assert.Equal(0f, _input.Gamepad.Axis(GamepadAxis.LeftX));
        Frame();
        Assert.False(_input.Gamepad.WasButtonReleased(GamepadButton.Y));
        // Sets only the connection flag. Y is still true in the readings from before the
        // unplugging, and because the disconnected frames counted as up, it now shows as a fresh
        // press.
        Frame(f => f.GamepadConnected = true);
        Assert.True(_input.Gamepad.WasConnected);
        Assert.True(_input.Gamepad.WasButtonPressed(GamepadButton.Y)); // still held on the pad that came back
    }

    [Fact]
    public void A_trigger_reads_nothing_until_it_has_been_seen_at_rest()
    {
        // Some drivers report 0 (half pulled) for a trigger that has not moved yet.
        Frame(f => { f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.RightTrigger] = 0f; });
        // The raw 0 would map to a half pull, but no rest value has been seen yet, so the result
        // is 0.
        Assert.Equal(0f, _input.Gamepad.Trigger(GamepadAxis.RightTrigger));
        // -1 is the rest position. Seeing it once unlocks the trigger, and it also reads as 0
        // itself.
        Frame(f => f.GamepadAxes[(int)GamepadAxis.RightTrigger] = -1f);
        Assert.Equal(0f, _input.Gamepad.Trigger(GamepadAxis.RightTrigger));
        Frame(f => f.GamepadAxes[(int)GamepadAxis.RightTrigger] = 0.5f);
        // The raw range -1 to 1 is mapped to 0 to 1: (0.5 + 1) / 2 = 0.75.
        Assert.Equal(0.75f, _input.Gamepad.Trigger(GamepadAxis.RightTrigger), 4);
        Assert.Equal(0f, _input.Gamepad.Trigger(GamepadAxis.LeftX)); // not a trigger
    }

    [Fact]
    public void Capturing_the_pointer_puts_it_at_the_centre_and_tells_a_source_that_can_hide_it()
    {
        var source = new CapturingInput();
        var input = new InputState(source);
        // Capture needs the window size, which arrives through Update; 1000 by 500 gives the
        // centre (500, 250).
        input.Update(0, 1000, 500);
        input.PointerCaptured = true;
        Assert.Equal(new Vector2(500, 250), input.Pointer.Position);
        Assert.Equal([(true, new Vector2(500, 250))], source.Calls);
        input.PointerCaptured = true; // no change, no call
        input.PointerCaptured = false;
        // One call for capturing and one for letting go; the repeated true added none.
        Assert.Equal(2, source.Calls.Count);
    }

    [Fact]
    public void Tilt_is_the_sources_reading_and_flat_without_one()
    {
        Frame();
        Assert.False(_input.HasTilt);
        // With HasTilt false the state falls back to FlatTilt, so readers get a usable vector
        // without checking first.
        Assert.Equal(InputState.FlatTilt, _input.Tilt);
        Frame(f => { f.HasTilt = true; f.Tilt = new Vector3(0.2f, -0.1f, -1f); });
        Assert.Equal(new Vector3(0.2f, -0.1f, -1f), _input.Tilt);
    }

    private sealed class CapturingInput : IInputSource, IPointerControl
    {
        /// <summary>
        /// Keeps the calls in order with their centre, so a test can check both their number and
        /// their arguments.
        /// </summary>
        public List<(bool, Vector2)> Calls { get; } = [];
        public void Fill(InputFrame frame, double time) { }
        public void SetCaptured(bool captured, Vector2 centre) => Calls.Add((captured, centre));
    }
}
