using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;

namespace Airvantorix.Launch;

/// <summary>
/// Writes a run's input as it reaches the game, with every frame's clock, delta and surface: an input script
/// (<see cref="ScriptedInputSource"/>) whose frame lines are comments, so any script reader replays its input,
/// and <see cref="Recording"/> replays it frame for frame. The file opens with a header naming the run's
/// options and ends with the frame count and a checksum of everything before it, so a replay can tell a
/// truncated or hand-edited file from a whole one.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private static readonly CultureInfo N = CultureInfo.InvariantCulture;
    private readonly IInputSource _inner;
    private readonly StreamWriter _file;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly StringBuilder _line = new(64);
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _pointer = new bool[(int)PointerButton.Count];
    private readonly bool[] _buttons = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private Vector2 _pointerAt;
    private bool _gamepad, _tilt;
    private Vector3 _tiltAt;
    private long _frames;
    private bool _closed;

    public InputRecorder(IInputSource inner, string path, string runOptions)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        Write(Recording.Header);
        Write(Recording.OptionsPrefix + runOptions);
    }

    public long Frames => _frames;

    /// <summary>The host starts a frame: its clock, its delta and its surface.</summary>
    public void FrameStarting(double time, double delta, SurfaceSize s)
    {
        _frames++;
        Write(string.Create(N, $"{Recording.FramePrefix}{time:R} {delta:R} {s.Width} {s.Height} {s.RenderWidth} {s.RenderHeight}"));
    }

    public void Fill(InputFrame frame, double time)
    {
        _inner.Fill(frame, time);
        if (_closed) return;
        string t = time.ToString("R", N);
        for (int k = 1; k < _keys.Length; k++)
        {
            bool down = frame.KeysDown[k], tapped = frame.KeysTapped[k];
            if (down == _keys[k] && !tapped) continue;
            string name = InputNames.KeyName((Key)k);
            if (tapped && !down) Write($"{t} tap {name}");
            else if (down && (!_keys[k] || tapped)) Write($"{t} down {name}");
            else Write($"{t} up {name}");
            _keys[k] = down;
        }
        if (frame.PointerPosition != _pointerAt)
        {
            _pointerAt = frame.PointerPosition;
            Write(string.Create(N, $"{t} move {_pointerAt.X:R} {_pointerAt.Y:R}"));
        }
        for (int b = 0; b < _pointer.Length; b++)
        {
            bool down = frame.PointerDown[b], tapped = frame.PointerTapped[b];
            if (down == _pointer[b] && !tapped) continue;
            string name = ((PointerButton)b).ToString();
            Write(tapped && !down ? $"{t} click {name}" : down ? $"{t} press {name}" : $"{t} release {name}");
            _pointer[b] = down;
        }
        if (frame.Wheel != 0f) Write(string.Create(N, $"{t} wheel {frame.Wheel:R}"));
        if (frame.GamepadConnected != _gamepad)
        {
            _gamepad = frame.GamepadConnected;
            Write($"{t} gamepad {(_gamepad ? "on" : "off")}");
        }
        if (_gamepad)
        {
            for (int a = 0; a < _axes.Length; a++)
            {
                float v = Math.Clamp(frame.GamepadAxes[a], -1f, 1f);
                if (v == _axes[a]) continue;
                _axes[a] = v;
                Write(string.Create(N, $"{t} axis {(GamepadAxis)a} {v:R}"));
            }
            for (int b = 0; b < _buttons.Length; b++)
            {
                bool down = frame.GamepadDown[b], tapped = frame.GamepadTapped[b];
                if (down == _buttons[b] && !tapped) continue;
                string name = ((GamepadButton)b).ToString();
                Write(tapped && !down ? $"{t} button {name} tap" : down ? $"{t} button {name} down" : $"{t} button {name} up");
                _buttons[b] = down;
            }
        }
        if (frame.HasTilt != _tilt || (frame.HasTilt && frame.Tilt != _tiltAt))
        {
            _tilt = frame.HasTilt;
            _tiltAt = frame.Tilt;
            Write(_tilt ? string.Create(N, $"{t} tilt {_tiltAt.X:R} {_tiltAt.Y:R} {_tiltAt.Z:R}") : $"{t} tilt off");
        }
        if (frame.TypedCount > 0) Write($"{t} type {ScriptedInputSource.EscapeTyped(frame.Typed)}");
    }

    private void Write(string line)
    {
        _file.Write(line);
        _file.Write('\n');
        _hash.AppendData(Encoding.UTF8.GetBytes(line));
        _hash.AppendData("\n"u8);
    }

    /// <summary>Closes the file with its end line: the frame count and the checksum of all lines before it.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        string sum = Convert.ToHexStringLower(_hash.GetHashAndReset());
        _file.Write(string.Create(N, $"{Recording.EndPrefix}{_frames} {sum}\n"));
        _file.Dispose();
        _hash.Dispose();
    }
}
