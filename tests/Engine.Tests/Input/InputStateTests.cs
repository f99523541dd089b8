using System.Numerics;
using Airvantorix.Engine.Input;

namespace Airvantorix.Engine.Tests.Input;

/// <summary>An input source the test drives by hand, one change per frame.</summary>
internal sealed class HandInput : IInputSource
{
    public Action<InputFrame>? Next;

    public void Fill(InputFrame frame, double time)
    {
        Next?.Invoke(frame);
        Next = null;
    }
}

public class InputStateTests
{
    private readonly HandInput _hand = new();
    private readonly InputState _input;

    public InputStateTests() => _input = new InputState(_hand);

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
        Assert.False(_input.WasKeyPressed(Key.Space));
        Assert.False(_input.WasKeyReleased(Key.Space));
    }

    [Fact]
    public void A_hold_presses_once_and_releases_once()
    {
        Frame(f => f.PressKey(Key.W));
        Assert.True(_input.WasKeyPressed(Key.W));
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
        Assert.Equal(new Vector2(5, 0), _input.Pointer.Delta);
        Assert.True(_input.Gamepad.IsButtonDown(GamepadButton.A));
        Assert.False(_input.Gamepad.WasButtonPressed(GamepadButton.A));
        Frame(f => f.GamepadConnected = false);
        Assert.False(_input.Gamepad.IsButtonDown(GamepadButton.A)); // an unplugged pad reads nothing
    }

    [Theory]
    [InlineData(1000f, 250f, 1f, 0f)]   // right edge, centre height
    [InlineData(500f, 0f, 0f, 1f)]      // top edge: tilted "up"
    [InlineData(750f, 375f, 0.5f, -0.5f)]
    public void Tilt_with_the_mouse_maps_the_offset_from_the_screen_centre(float px, float py, float x, float y)
    {
        _input.TiltWithMouse = true;
        Frame(f => f.PointerPosition = new Vector2(px, py));
        Assert.Equal(x, _input.Tilt.X, 4);
        Assert.Equal(y, _input.Tilt.Y, 4);
        Assert.Equal(1f, _input.Tilt.Length(), 4);
        Assert.True(_input.Tilt.Z <= 0);
    }

    [Fact]
    public void Tilt_comes_from_a_script_first_then_the_right_stick_and_is_flat_otherwise()
    {
        Frame();
        Assert.Equal(InputState.FlatTilt, _input.Tilt);
        Frame(f => { f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.RightY] = -0.6f; });
        Assert.Equal(0.6f, _input.Tilt.Y, 4); // stick pushed up (raw −y) tilts up
        Frame(f => { f.HasTilt = true; f.Tilt = new Vector3(0.2f, -0.1f, -1f); });
        Assert.Equal(new Vector3(0.2f, -0.1f, -1f), _input.Tilt);
    }
}
