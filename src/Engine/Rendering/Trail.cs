using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>One point of a trail: where it was laid and how many scaled seconds ago.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Age);

/// <summary>
/// A ribbon left behind by a moving object (wing-tip vapour, missile smoke). The object lays a point
/// each time it has moved <see cref="MinVertexDistance"/> from the last; points fade out over
/// <see cref="Lifetime"/> scaled seconds. Points live in a fixed ring of <see cref="MaxPoints"/>, so a
/// running trail allocates nothing. The backend draws a camera-facing strip through them.
/// </summary>
public sealed class Trail : Behaviour
{
    private Vector3[] _positions = new Vector3[DefaultMaxPoints];
    private float[] _born = new float[DefaultMaxPoints];
    private int _newest = -1;
    private int _count;
    private float _time;

    public const int DefaultMaxPoints = 64;

    /// <summary>Width in metres at the head (the object).</summary>
    public float Width { get; set; } = 1f;
    /// <summary>Width at the tail end; the strip narrows linearly with age.</summary>
    public float EndWidth { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Colour at the tail end; by default the head colour fully faded out.</summary>
    public Color32? EndColor { get; set; }
    /// <summary>How long a point stays, in scaled seconds.</summary>
    public float Lifetime { get; set; } = 2f;
    public float MinVertexDistance { get; set; } = 2f;
    /// <summary>Off stops laying points; the existing ones still fade out.</summary>
    public bool Emitting { get; set; } = true;
    public bool Emissive { get; set; }
    public BlendKind Blend { get; set; } = BlendKind.Alpha;
    public bool Visible { get; set; } = true;

    public int MaxPoints
    {
        get => _positions.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _positions.Length) return;
            _positions = new Vector3[n];
            _born = new float[n];
            Clear();
        }
    }

    /// <summary>Points including the live head (the object itself while emitting), newest first.</summary>
    public int Count => _count + (HasHead ? 1 : 0);

    private bool HasHead => Emitting && _count > 0;

    public bool IsDrawn => Visible && IsActiveAndEnabled && Count >= 2;

    protected internal override void OnFrame() => Simulate(Clock.FrameDeltaTime);

    /// <summary>Point <paramref name="index"/>, 0 being the newest (the object's current position while emitting).</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        if (HasHead)
        {
            if (index == 0) return new TrailPoint(Object.Position, 0f);
            index--;
        }
        int slot = (_newest - index + _positions.Length) % _positions.Length;
        return new TrailPoint(_positions[slot], _time - _born[slot]);
    }

    /// <summary>Width at an age fraction in [0, 1] (0 = head).</summary>
    public float WidthAt(float progress) => Width + (EndWidth - Width) * Math.Clamp(progress, 0f, 1f);

    public Color32 ColorAt(float progress) => Color32.Lerp(Color, EndColor ?? Color with { A = 0 }, progress);

    public void Clear()
    {
        _count = 0;
        _newest = -1;
    }

    /// <summary>Ages the points by <paramref name="dt"/> scaled seconds, drops expired ones and lays a new one if the object moved far enough.</summary>
    public void Simulate(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt)) return;
        _time += dt;
        // Expire from the oldest end.
        while (_count > 0)
        {
            int oldest = (_newest - (_count - 1) + _positions.Length) % _positions.Length;
            if (_time - _born[oldest] < Lifetime) break;
            _count--;
        }
        if (!Emitting) return;
        var here = Object.Position;
        if (_count == 0 || Vector3.DistanceSquared(here, _positions[_newest]) >= MinVertexDistance * MinVertexDistance)
            Push(here);
    }

    private void Push(Vector3 p)
    {
        _newest = (_newest + 1) % _positions.Length;
        _positions[_newest] = p;
        _born[_newest] = _time;
        if (_count < _positions.Length) _count++;
    }
}
