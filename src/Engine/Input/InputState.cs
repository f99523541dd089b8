using System.Numerics;

namespace Airvantorix.Engine.Input;

/// <summary>
/// The input service game code reads (<c>scene.Services.Get&lt;InputState&gt;()</c>). The host calls
/// <see cref="Update"/> once per frame, before the frame's physics steps; the edges it finds (pressed,
/// released) then hold for the whole frame, so every physics step and the frame hook of that frame see
/// them, and a press and release inside one frame shows as both.
/// <para>Tilt stands in for a phone's accelerometer (a unit-length vector, (0, 0, −1) when the device lies
/// flat facing up): a script's reading if it gives one; else, while <see cref="TiltWithMouse"/> is on, the
/// pointer's offset from the screen centre (x right, y up, each ±1 at the screen edge); else, with a
/// gamepad, its right stick (pushed up gives +y); else flat.</para>
/// </summary>
public sealed class InputState
{
    public static readonly Vector3 FlatTilt = new(0, 0, -1);

    private readonly InputFrame _frame = new();
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _keysPressed = new bool[(int)Key.Count];
    private readonly bool[] _keysReleased = new bool[(int)Key.Count];
    private IInputSource _source;

    public InputState(IInputSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Pointer = new PointerState(_frame);
        Gamepad = new GamepadState(_frame);
    }

    public IInputSource Source
    {
        get => _source;
        set
        {
            _source = value ?? throw new ArgumentNullException(nameof(value));
            _frame.Reset();
        }
    }

    public PointerState Pointer { get; }
    public GamepadState Gamepad { get; }
    public Vector3 Tilt { get; private set; } = FlatTilt;
    /// <summary>Steer the tilt with the pointer's position (desktop stand-in for tilting the device).</summary>
    public bool TiltWithMouse { get; set; }
    /// <summary>Characters typed this frame.</summary>
    public ReadOnlySpan<char> TypedCharacters => _frame.Typed;
    /// <summary>How many times <see cref="Update"/> has run.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Reads the source for a new frame. <paramref name="time"/> is the host clock (simulated seconds
    /// when headless); the screen size places the tilt's centre.</summary>
    public void Update(double time, int screenWidth, int screenHeight)
    {
        _frame.KeysDown.AsSpan(0, _keysPrev.Length).CopyTo(_keysPrev);
        Pointer.SavePrevious();
        Gamepad.SavePrevious();
        _frame.ClearEvents();
        _source.Fill(_frame, time);

        for (int k = 0; k < _keysPrev.Length; k++)
            Edges(_keysPrev[k], _frame.KeysDown[k], _frame.KeysTapped[k], out _keysPressed[k], out _keysReleased[k]);
        Pointer.FindEdges();
        Gamepad.FindEdges();
        Tilt = FindTilt(screenWidth, screenHeight);
        FrameCount++;
    }

    public bool IsKeyDown(Key key) => Valid(key) && _frame.KeysDown[(int)key];
    public bool WasKeyPressed(Key key) => Valid(key) && _keysPressed[(int)key];
    public bool WasKeyReleased(Key key) => Valid(key) && _keysReleased[(int)key];

    /// <summary>Either shift key is held.</summary>
    public bool IsShiftDown => _frame.KeysDown[(int)Key.LeftShift] || _frame.KeysDown[(int)Key.RightShift];

    /// <summary>A press edge is a change to held or a tap; a release edge is a change to up, or a tap that
    /// is already over (or that interrupted a hold).</summary>
    internal static void Edges(bool wasDown, bool isDown, bool tapped, out bool pressed, out bool released)
    {
        pressed = (isDown && !wasDown) || tapped;
        released = (wasDown && !isDown) || (tapped && (!isDown || wasDown));
    }

    private Vector3 FindTilt(int width, int height)
    {
        if (_frame.HasTilt) return _frame.Tilt;
        if (TiltWithMouse && width > 0 && height > 0)
        {
            var p = _frame.PointerPosition;
            return OnSphere((p.X - width * 0.5f) / (width * 0.5f), -(p.Y - height * 0.5f) / (height * 0.5f));
        }
        if (_frame.GamepadConnected)
            return OnSphere(_frame.GamepadAxes[(int)GamepadAxis.RightX], -_frame.GamepadAxes[(int)GamepadAxis.RightY]);
        return FlatTilt;
    }

    private static Vector3 OnSphere(float x, float y)
    {
        x = Math.Clamp(x, -1f, 1f);
        y = Math.Clamp(y, -1f, 1f);
        return new Vector3(x, y, -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y)));
    }

    private static bool Valid(Key key) => key is > Key.None and < Key.Count;
}

/// <summary>The mouse (or a touch) in screen pixels from the top-left corner.</summary>
public sealed class PointerState
{
    private readonly InputFrame _frame;
    private readonly bool[] _prev = new bool[(int)PointerButton.Count];
    private readonly bool[] _pressed = new bool[(int)PointerButton.Count];
    private readonly bool[] _released = new bool[(int)PointerButton.Count];
    private Vector2 _prevPosition;

    internal PointerState(InputFrame frame) => _frame = frame;

    public Vector2 Position => _frame.PointerPosition;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; private set; }
    public float Wheel => _frame.Wheel;

    public bool IsDown(PointerButton b) => Valid(b) && _frame.PointerDown[(int)b];
    public bool WasPressed(PointerButton b) => Valid(b) && _pressed[(int)b];
    public bool WasReleased(PointerButton b) => Valid(b) && _released[(int)b];

    internal void SavePrevious()
    {
        _frame.PointerDown.AsSpan(0, _prev.Length).CopyTo(_prev);
        _prevPosition = _frame.PointerPosition;
    }

    internal void FindEdges()
    {
        for (int i = 0; i < _prev.Length; i++)
            InputState.Edges(_prev[i], _frame.PointerDown[i], _frame.PointerTapped[i], out _pressed[i], out _released[i]);
        Delta = _frame.PointerPosition - _prevPosition;
    }

    private static bool Valid(PointerButton b) => b is >= 0 and < PointerButton.Count;
}

/// <summary>The first gamepad.</summary>
public sealed class GamepadState
{
    private readonly InputFrame _frame;
    private readonly bool[] _prev = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pressed = new bool[(int)GamepadButton.Count];
    private readonly bool[] _released = new bool[(int)GamepadButton.Count];

    internal GamepadState(InputFrame frame) => _frame = frame;

    public bool IsConnected => _frame.GamepadConnected;

    /// <summary>The axis value in [−1, 1]; 0 without a gamepad.</summary>
    public float Axis(GamepadAxis axis) =>
        _frame.GamepadConnected && axis is >= 0 and < GamepadAxis.Count ? Math.Clamp(_frame.GamepadAxes[(int)axis], -1f, 1f) : 0f;

    public bool IsButtonDown(GamepadButton b) => _frame.GamepadConnected && Valid(b) && _frame.GamepadDown[(int)b];
    public bool WasButtonPressed(GamepadButton b) => _frame.GamepadConnected && Valid(b) && _pressed[(int)b];
    public bool WasButtonReleased(GamepadButton b) => _frame.GamepadConnected && Valid(b) && _released[(int)b];

    internal void SavePrevious() => _frame.GamepadDown.AsSpan(0, _prev.Length).CopyTo(_prev);

    internal void FindEdges()
    {
        for (int i = 0; i < _prev.Length; i++)
            InputState.Edges(_prev[i], _frame.GamepadDown[i], _frame.GamepadTapped[i], out _pressed[i], out _released[i]);
    }

    private static bool Valid(GamepadButton b) => b is >= 0 and < GamepadButton.Count;
}
