using System.Numerics;
using Airvantorix.Engine.Input;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Input;

/// <summary>
/// Keyboard, mouse, the first gamepad and typed text from raylib, read once per frame after the window polled
/// its events (raylib does that in EndDrawing). Keys come from IsKeyDown plus the press queue, so a tap that
/// went down and up between two frames still counts as a press; raylib keeps no such queue for mouse buttons.
/// While the window is not focused nothing is held. The gamepad is the first of the four slots that has one, looked
/// for every frame, so a pad can be plugged in and out while the game runs. While the game steers with the
/// pointer the cursor is hidden (the game draws its own marks).
/// </summary>
public sealed class RaylibInputSource : IInputSource, IPointerControl
{
    private const int PadSlots = 4;
    private int _pad = -1;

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

        int slot = FindPad();
        bool pad = slot >= 0;
        frame.GamepadConnected = pad;
        if (slot != _pad)
        {
            _pad = slot;
            frame.GamepadName = pad ? PadName(slot) : "";
        }
        foreach (var (axis, raylibAxis) in RaylibKeyMap.Axes)
            frame.GamepadAxes[(int)axis] = pad ? Raylib.GetGamepadAxisMovement(slot, raylibAxis) : 0f;
        foreach (var (button, raylibButton) in RaylibKeyMap.Buttons)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(slot, raylibButton);
            if (down && !frame.GamepadDown[(int)button]) frame.GamepadTapped[(int)button] = true;
            frame.GamepadDown[(int)button] = down;
        }
    }

    public void SetCaptured(bool captured, Vector2 centre)
    {
        if (captured)
        {
            Raylib.HideCursor();
            Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
        }
        else
        {
            Raylib.ShowCursor();
        }
    }

    private int FindPad()
    {
        if (_pad >= 0 && Raylib.IsGamepadAvailable(_pad)) return _pad;
        for (int i = 0; i < PadSlots; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private static unsafe string PadName(int slot)
    {
        try
        {
            sbyte* name = Raylib.GetGamepadName(slot);
            return name is null ? "" : new string(name);
        }
        catch
        {
            return "";
        }
    }

    private static void SetButton(InputFrame frame, PointerButton ours, MouseButton theirs)
    {
        frame.PointerDown[(int)ours] = Raylib.IsMouseButtonDown(theirs);
        if (Raylib.IsMouseButtonPressed(theirs)) frame.PointerTapped[(int)ours] = true;
    }
}
