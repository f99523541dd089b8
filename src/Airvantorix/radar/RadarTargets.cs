using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.Radar;

/// <summary>
/// The enemies of the current mode that were in range at the last scope pass, in search order: each
/// one's true distance, its scope offset and whether it lies in the forward half of the scope. Target
/// stepping walks these entries. The tables grow when a pass finds more targets than ever before and are
/// reused otherwise, so a steady fight allocates nothing here.
/// </summary>
public sealed class RadarTargets
{
    private SceneObject?[] _objects = new SceneObject?[8];
    private float[] _distances = new float[8];
    private Vector2[] _offsets = new Vector2[8];
    private bool[] _inView = new bool[8];

    /// <summary>Targets in range at the last pass that found any enemy of the mode listed.</summary>
    public int Count { get; private set; }

    public SceneObject? TargetGameObj(int i) => Valid(i) ? _objects[i] : null;

    /// <summary>True distance in metres (without any stealth addend).</summary>
    public float Distance(int i) => Valid(i) ? _distances[i] : 0f;

    /// <summary>Scope offset in scope radii (drawn further out for a stealthy unit).</summary>
    public Vector2 Offset(int i) => Valid(i) ? _offsets[i] : default;

    public bool TargetInView(int i) => Valid(i) && _inView[i];

    /// <summary>The target itself where it is in view, otherwise none.</summary>
    public SceneObject? TargetInViewObj(int i) => TargetInView(i) ? _objects[i] : null;

    public int IndexOf(SceneObject? target)
    {
        if (target is null) return -1;
        for (int i = 0; i < Count; i++)
            if (ReferenceEquals(_objects[i], target)) return i;
        return -1;
    }

    /// <summary>Starts a new pass with room for <paramref name="count"/> entries.</summary>
    internal void Begin(int count)
    {
        if (count > _objects.Length)
        {
            int size = Math.Max(count, _objects.Length * 2);
            _objects = new SceneObject?[size];
            _distances = new float[size];
            _offsets = new Vector2[size];
            _inView = new bool[size];
        }
        // Clear what the previous pass left beyond the new count: no destroyed unit is kept alive here.
        Array.Clear(_objects, count, _objects.Length - count);
        Count = count;
    }

    internal void Set(int i, SceneObject target, float distance, Vector2 offset, bool inView)
    {
        _objects[i] = target;
        _distances[i] = distance;
        _offsets[i] = offset;
        _inView[i] = inView;
    }

    private bool Valid(int i) => (uint)i < (uint)Count;
}
