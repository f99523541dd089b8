using System.Numerics;

namespace Airvantorix.Engine.Input;

/// <summary>
/// What an input source reports for one frame. States (keys held, pointer position, axes) stay as the
/// source last left them; the per-frame events (taps, wheel, typed characters) are cleared before each
/// fill. A tap is a press seen during the frame, even one already released again: it keeps a press
/// shorter than a frame from being lost.
/// </summary>
public sealed class InputFrame
{
    private const int MaxTyped = 64;
    private readonly char[] _typed = new char[MaxTyped];

    public bool[] KeysDown { get; } = new bool[(int)Key.Count];
    public bool[] KeysTapped { get; } = new bool[(int)Key.Count];

    /// <summary>Pointer position in pixels from the top-left corner of the window.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool[] PointerDown { get; } = new bool[(int)PointerButton.Count];
    public bool[] PointerTapped { get; } = new bool[(int)PointerButton.Count];
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float Wheel { get; set; }

    public bool GamepadConnected { get; set; }
    /// <summary>The connected pad's name, when the source knows it.</summary>
    public string GamepadName { get; set; } = "";
    public float[] GamepadAxes { get; } = new float[(int)GamepadAxis.Count];
    public bool[] GamepadDown { get; } = new bool[(int)GamepadButton.Count];
    public bool[] GamepadTapped { get; } = new bool[(int)GamepadButton.Count];

    /// <summary>An accelerometer reading the source supplies itself (a script); otherwise the state derives one.</summary>
    public bool HasTilt { get; set; }
    public Vector3 Tilt { get; set; }

    public int TypedCount { get; private set; }
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, TypedCount);

    public void AddTyped(char c)
    {
        if (TypedCount < MaxTyped && !char.IsControl(c)) _typed[TypedCount++] = c;
    }

    /// <summary>Marks the key held and tapped (the usual report of a press).</summary>
    public void PressKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count) return;
        KeysDown[(int)key] = true;
        KeysTapped[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count) return;
        KeysDown[(int)key] = false;
    }

    internal void ClearEvents()
    {
        Array.Clear(KeysTapped);
        Array.Clear(PointerTapped);
        Array.Clear(GamepadTapped);
        Wheel = 0;
        TypedCount = 0;
    }

    /// <summary>Forgets every state and event (a source switched, a window lost focus).</summary>
    public void Reset()
    {
        ClearEvents();
        Array.Clear(KeysDown);
        Array.Clear(PointerDown);
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadDown);
        GamepadConnected = false;
        GamepadName = "";
        HasTilt = false;
        Tilt = Vector3.Zero;
    }
}

/// <summary>A backend that fills the frame's input each frame. <paramref name="time"/> is the host's clock in
/// seconds since start: simulated seconds for the headless host, so replays do not depend on the wall clock.</summary>
public interface IInputSource
{
    void Fill(InputFrame frame, double time);
}

/// <summary>No input at all: nothing held, the pointer at the origin, no gamepad.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Fill(InputFrame frame, double time) { }
}
