using System.Numerics;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine;

public enum Space { Self, World }

/// <summary>
/// One object of a scene: a name, one tag, an active flag, a place in the hierarchy, a local pose and
/// the behaviours attached to it. World poses are derived from the parent chain on demand; hierarchies
/// in this game are shallow, so nothing is cached.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    internal readonly List<Behaviour> BehaviourList = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal SceneObject(Scene scene, string name, int id)
    {
        Scene = scene;
        Name = name;
        Id = id;
    }

    public Scene Scene { get; }
    /// <summary>Creation order within the scene; searches report objects in this order.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public const string DefaultTag = "Untagged";
    private string _tag = DefaultTag;
    public string Tag
    {
        get => _tag;
        set
        {
            if (string.Equals(_tag, value, StringComparison.Ordinal)) return;
            var old = _tag;
            _tag = value;
            if (!IsTemplateOriginal) Scene.Retag(this, old);
        }
    }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => BehaviourList;
    public bool IsDestroyed { get; internal set; }
    /// <summary>The physics body that moves this object, if any (set by <see cref="Scene.AttachBody"/>).</summary>
    public PhysicsBody? Body { get; internal set; }

    /// <summary>Part of a template's original, which copies are made from: never active, found or run.</summary>
    public bool IsTemplateOriginal { get; internal set; }
    /// <summary>For the root of a copy from a pool: its pool entry.</summary>
    internal PooledCopy? Pooled;
    /// <summary>Counts the lives of a pooled copy (each take starts one), so a delayed end meant for an
    /// earlier life does not end the current one.</summary>
    internal int Life;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && !IsTemplateOriginal && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active) Scene.OnActivated(this);
    }

    /// <summary>Sets the flag without running anything (copies and pooled copies being put together).</summary>
    internal void SetActiveSelfQuietly(bool active) => _activeSelf = active;

    /// <summary>Hangs a freshly made copy under this object, keeping its local pose.</summary>
    internal void AdoptChild(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    // ----- hierarchy -----

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
        }
        // Moved from under an inactive object to an active one: what waited for start-up may start now.
        if (!wasActive && ActiveInHierarchy) Scene.OnActivated(this);
    }

    /// <summary>Finds a direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        SceneObject? current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current!._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the descendants (not this object) by exact name.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Visits this object and all its descendants, parents before children.</summary>
    public void VisitTree(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].VisitTree(visit);
    }

    // ----- behaviours -----

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Object is not null) throw new InvalidOperationException("A behaviour belongs to one object only.");
        behaviour.Object = this;
        BehaviourList.Add(behaviour);
        Scene.Register(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in BehaviourList)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        foreach (var b in BehaviourList)
            if (b is T t && !b.IsDestroyed) results.Add(t);
    }

    /// <summary>The first behaviour of type T on this object or its descendants, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetBehaviours(results);
        foreach (var c in _children) c.GetBehavioursInChildren(results, includeInactive);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var b = o.GetBehaviour<T>();
            if (b is not null) return b;
        }
        return null;
    }

    // ----- pose -----

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => _localRotation = Quaternion.Normalize(Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    /// <summary>Accumulated world scale (non-uniform scale under rotation is approximated per axis).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Rotations.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);
    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention: scale, then rotation, then translation).</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Moves by <paramref name="offset"/> along the object's own axes (Space.Self) or the world's.</summary>
    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(offset, Rotation) : offset;

    /// <summary>
    /// Turns by Euler angles (degrees, applied z, then x, then y). About the object's own axes the turn
    /// multiplies the orientation on the right; about the world axes, on the left.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var turn = Rotations.FromEuler(eulerDegrees);
        Rotation = space == Space.Self ? Rotation * turn : turn * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var turn = Rotations.AxisAngle(axis, degrees);
        Rotation = space == Space.Self ? Rotation * turn : turn * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Rotations.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(dir, up);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public override string ToString() => $"{Name} [{Tag}]";
}
