using System.Numerics;
using Airvantorix.Engine.Input;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Input;

/// <summary>
/// Keyboard, mouse, the first gamepad and typed text from raylib, read once per frame after the window polled
/// its events (raylib does that in EndDrawing). Keys come from IsKeyDown plus the press queue, so a tap that
/// went down and up between two frames still counts as a press; raylib keeps no such queue for mouse buttons.
/// While the window is not focused nothing is held.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    public void Fill(InputFrame frame, double time)
    {
        bool focused = Raylib.IsWindowFocused();
        foreach (var (key, raylibKey) in RaylibKeyMap.Keys)
            frame.KeysDown[(int)key] = focused && Raylib.IsKeyDown(raylibKey);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = RaylibKeyMap.ToKey(code);
            if (key != Key.None) frame.KeysTapped[(int)key] = true;
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and < 0x10000) frame.AddTyped((char)c);

        frame.PointerPosition = Raylib.GetMousePosition();
        SetButton(frame, PointerButton.Left, MouseButton.Left);
        SetButton(frame, PointerButton.Right, MouseButton.Right);
        SetButton(frame, PointerButton.Middle, MouseButton.Middle);
        frame.Wheel = Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(0);
        frame.GamepadConnected = pad;
        foreach (var (axis, raylibAxis) in RaylibKeyMap.Axes)
            frame.GamepadAxes[(int)axis] = pad ? Raylib.GetGamepadAxisMovement(0, raylibAxis) : 0f;
        foreach (var (button, raylibButton) in RaylibKeyMap.Buttons)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, raylibButton);
            if (down && !frame.GamepadDown[(int)button]) frame.GamepadTapped[(int)button] = true;
            frame.GamepadDown[(int)button] = down;
        }
    }

    private static void SetButton(InputFrame frame, PointerButton ours, MouseButton theirs)
    {
        frame.PointerDown[(int)ours] = Raylib.IsMouseButtonDown(theirs);
        if (Raylib.IsMouseButtonPressed(theirs)) frame.PointerTapped[(int)ours] = true;
    }
}
