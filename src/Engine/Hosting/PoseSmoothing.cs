using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Hosting;

/// <summary>
/// Smooth drawing between physics steps. Moving objects (those with a non-static body, and cameras)
/// change pose only on steps, 50 times a second, while frames come faster; drawn as they are they
/// judder. This keeps each one's pose at the last two step ends and, for the drawing of a frame only,
/// puts the object between them by the loop's leftover fraction, then puts it back. Game logic never
/// sees an interpolated pose. An object that something moved after the step is drawn where it is.
/// </summary>
public sealed class PoseSmoothing
{
    private sealed class Entry
    {
        public Vector3 P0, P1, Saved;
        public Quaternion Q0, Q1, SavedRotation;
        public long SeenAtStep;
        public bool Applied;
    }

    private readonly Dictionary<SceneObject, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _gone = [];
    private Scene? _scene;
    private long _step;

    public bool Enabled { get; set; } = true;
    public int TrackedCount => _entries.Count;

    /// <summary>Records the poses at the end of a physics step.</summary>
    public void AfterStep(Scene scene)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            _entries.Clear();
            _scene = scene;
        }
        _step++;
        var bodied = scene.BodiedObjects;
        for (int i = 0; i < bodied.Count; i++)
        {
            var o = bodied[i];
            if (o.Body is { Kind: not BodyKind.Static }) Record(o);
        }
        var cameras = scene.ActiveCameras();
        for (int i = 0; i < cameras.Count; i++) Record(cameras[i].Object);

        foreach (var (o, e) in _entries)
            if (e.SeenAtStep != _step || o.IsDestroyed) _gone.Add(o);
        if (_gone.Count > 0)
        {
            foreach (var o in _gone) _entries.Remove(o);
            _gone.Clear();
        }
    }

    private void Record(SceneObject o)
    {
        var p = o.Position;
        var q = o.Rotation;
        if (!_entries.TryGetValue(o, out var e))
        {
            _entries[o] = new Entry { P0 = p, P1 = p, Q0 = q, Q1 = q, SeenAtStep = _step };
            return;
        }
        // A jump far beyond any flight speed is a teleport (respawn): no sweep across the map.
        bool teleported = Vector3.DistanceSquared(p, e.P1) > 250f * 250f;
        e.P0 = teleported ? p : e.P1;
        e.Q0 = teleported ? q : e.Q1;
        e.P1 = p;
        e.Q1 = q;
        e.SeenAtStep = _step;
    }

    /// <summary>Puts tracked objects between their last two step poses for drawing.</summary>
    public void Apply(Scene scene, float fraction)
    {
        if (!Enabled || !ReferenceEquals(scene, _scene)) return;
        fraction = Math.Clamp(fraction, 0f, 1f);
        foreach (var (o, e) in _entries)
        {
            e.Applied = false;
            if (o.IsDestroyed) continue;
            var p = o.Position;
            var q = o.Rotation;
            if (p != e.P1 || q != e.Q1) continue; // moved since the step: draw it where it is
            e.Saved = p;
            e.SavedRotation = q;
            o.SetPose(Vector3.Lerp(e.P0, e.P1, fraction), Rotations.Slerp(e.Q0, e.Q1, fraction));
            e.Applied = true;
        }
    }

    /// <summary>Gives every object back the pose game logic left it in.</summary>
    public void Restore()
    {
        foreach (var (o, e) in _entries)
        {
            if (!e.Applied) continue;
            e.Applied = false;
            if (!o.IsDestroyed) o.SetPose(e.Saved, e.SavedRotation);
        }
    }
}
