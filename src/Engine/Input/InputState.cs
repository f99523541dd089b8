using System.Numerics;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Input;

/// <summary>
/// The input service game code reads (<c>scene.Services.Get&lt;InputState&gt;()</c>). The host calls
/// <see cref="Update"/> once per frame, before the frame's physics steps; the edges it finds (pressed,
/// released) then hold for the whole frame, so every physics step and the frame hook of that frame see
/// them, and a press and release inside one frame shows as both.
/// <para>A source that has an accelerometer (a script can play one) reports it as <see cref="Tilt"/>, a
/// unit-length vector, (0, 0, −1) when the device lies flat facing up; the game makes its own stand-in from
/// the mouse or a stick when there is none.</para>
/// <para>While <see cref="PointerCaptured"/> is on the game steers with the pointer: the widgets leave it
/// alone, and a source that can hides the cursor and puts it at the window centre.</para>
/// </summary>
public sealed class InputState
{
    public static readonly Vector3 FlatTilt = new(0, 0, -1);

    private readonly InputFrame _frame = new();
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _keysPressed = new bool[(int)Key.Count];
    private readonly bool[] _keysReleased = new bool[(int)Key.Count];
    private IInputSource _source;
    private bool _captured;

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
            _captured = false;
        }
    }

    public PointerState Pointer { get; }
    public GamepadState Gamepad { get; }
    /// <summary>The source's accelerometer reading, or flat when it has none.</summary>
    public Vector3 Tilt => _frame.HasTilt ? _frame.Tilt : FlatTilt;
    /// <summary>The source reports an accelerometer.</summary>
    public bool HasTilt => _frame.HasTilt;
    /// <summary>The screen size of the last update (the pointer's frame of reference).</summary>
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>The game steers with the pointer: widgets ignore it; the source hides the cursor and centres it.</summary>
    public bool PointerCaptured
    {
        get => _captured;
        set
        {
            if (_captured == value) return;
            _captured = value;
            var centre = new Vector2(ScreenWidth * 0.5f, ScreenHeight * 0.5f);
            if (value) _frame.PointerPosition = centre;
            (_source as IPointerControl)?.SetCaptured(value, centre);
        }
    }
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
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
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

/// <summary>
/// The first gamepad the source finds. A pad can come and go while the game runs: the frame it vanishes its
/// held buttons read as released and its axes as 0, and <see cref="WasDisconnected"/> is set (the log says so
/// once per change); the frame one arrives, <see cref="WasConnected"/>.
/// </summary>
public sealed class GamepadState
{
    private readonly InputFrame _frame;
    private readonly bool[] _prev = new bool[(int)GamepadButton.Count];
    private readonly bool[] _pressed = new bool[(int)GamepadButton.Count];
    private readonly bool[] _released = new bool[(int)GamepadButton.Count];
    private readonly float[] _prevAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly bool[] _triggerSeenAtRest = new bool[(int)GamepadAxis.Count];
    private bool _wasConnected;

    internal GamepadState(InputFrame frame) => _frame = frame;

    public bool IsConnected => _frame.GamepadConnected;
    /// <summary>The pad arrived (or vanished) this frame.</summary>
    public bool WasConnected { get; private set; }
    public bool WasDisconnected { get; private set; }
    /// <summary>The pad's name as the system reports it ("" when unknown).</summary>
    public string Name => _frame.GamepadName;

    /// <summary>The axis value in [−1, 1]; 0 without a gamepad.</summary>
    public float Axis(GamepadAxis axis) => axis is >= 0 and < GamepadAxis.Count ? _axes[(int)axis] : 0f;

    /// <summary>The axis value of the frame before.</summary>
    public float PreviousAxis(GamepadAxis axis) => axis is >= 0 and < GamepadAxis.Count ? _prevAxes[(int)axis] : 0f;

    /// <summary>
    /// A trigger's travel in [0, 1]. Triggers rest at −1, but some drivers report 0 until a trigger first
    /// moves; a trigger therefore reads 0 until it has been seen at rest once since the pad arrived, so a pad
    /// plugged in never pushes the throttle by itself.
    /// </summary>
    public float Trigger(GamepadAxis trigger)
    {
        if (trigger is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) || !_triggerSeenAtRest[(int)trigger]) return 0f;
        return Math.Clamp((_axes[(int)trigger] + 1f) * 0.5f, 0f, 1f);
    }

    public bool IsButtonDown(GamepadButton b) => _frame.GamepadConnected && Valid(b) && _frame.GamepadDown[(int)b];
    public bool WasButtonPressed(GamepadButton b) => Valid(b) && _pressed[(int)b];
    public bool WasButtonReleased(GamepadButton b) => Valid(b) && _released[(int)b];

    internal void SavePrevious()
    {
        for (int i = 0; i < _prev.Length; i++) _prev[i] = _wasConnected && _frame.GamepadDown[i];
        _axes.AsSpan().CopyTo(_prevAxes);
    }

    internal void FindEdges()
    {
        bool connected = _frame.GamepadConnected;
        WasConnected = connected && !_wasConnected;
        WasDisconnected = !connected && _wasConnected;
        _wasConnected = connected;
        if (WasConnected) Array.Clear(_triggerSeenAtRest);
        for (int i = 0; i < _prev.Length; i++)
        {
            bool down = connected && _frame.GamepadDown[i];
            bool tapped = connected && _frame.GamepadTapped[i];
            InputState.Edges(_prev[i], down, tapped, out _pressed[i], out _released[i]);
        }
        for (int i = 0; i < _axes.Length; i++)
        {
            _axes[i] = connected && float.IsFinite(_frame.GamepadAxes[i]) ? Math.Clamp(_frame.GamepadAxes[i], -1f, 1f) : 0f;
            if (connected && _axes[i] < -0.9f) _triggerSeenAtRest[i] = true;
        }
        if (WasConnected) Log.Write($"Input: gamepad connected{(Name.Length > 0 ? $" ({Name})" : "")}.");
        if (WasDisconnected) Log.Write("Input: the gamepad is gone; the keyboard and mouse stay in control.");
    }

    private static bool Valid(GamepadButton b) => b is >= 0 and < GamepadButton.Count;
}

/// <summary>A source that can hide the cursor and put it at the window centre while the game steers with the pointer.</summary>
public interface IPointerControl
{
    void SetCaptured(bool captured, Vector2 centre);
}
