using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine;

/// <summary>A destroy or release due at a game time, for one life of the object.</summary>
internal readonly record struct DelayedEnd(SceneObject Obj, double At, int Life, bool Release);

public sealed partial class Scene
{
    private readonly Dictionary<Template, ObjectPool> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly TemplateCopy _copy = new();
    private readonly List<(SceneObject Original, SceneObject Copy)> _copiedObjects = [];
    private readonly List<int> _copiedParents = [];
    private readonly List<(Behaviour Original, Behaviour Copy)> _copiedBehaviours = [];
    private bool _copying;

    /// <summary>A copy of a template at a pose. Returns none when no template has that path.</summary>
    public SceneObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var t = Templates.Load(templatePath);
        return t is null ? null : Instantiate(t, position, rotation, parent);
    }

    /// <summary>
    /// A copy of a template at a pose (world pose; under <paramref name="parent"/> when given). The copy's
    /// creation hooks run once the whole tree is copied (at the end of loading for content still loading).
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var root = Copy(OriginalOf(template), parent, position, rotation);
        if (IsLoaded && !root.IsTemplateOriginal) root.VisitTree(_createHooksFor);
        return root;
    }

    /// <summary>The scene's pool of copies of a template (one per template).</summary>
    public ObjectPool Pool(Template template)
    {
        if (!_pools.TryGetValue(template, out var pool)) _pools.Add(template, pool = new ObjectPool(this, template));
        return pool;
    }

    /// <summary>The pool of the template at a path, or none when no template has that path.</summary>
    public ObjectPool? Pool(string templatePath) => Templates.Load(templatePath) is { } t ? Pool(t) : null;

    /// <summary>
    /// Ends the life of a short-lived object now or after a delay in game seconds: a copy from a pool goes
    /// back to its pool, anything else is destroyed.
    /// </summary>
    public void Release(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedEnds.Add(new DelayedEnd(obj, Clock.Time + GameClock.Seconds(delaySeconds), obj.Life, Release: true));
            return;
        }
        if (obj.Pooled is { } entry) entry.Pool.Release(obj);
        else Destroy(obj);
    }

    // ----- originals and copies -----

    private SceneObject OriginalOf(Template template)
    {
        if (template.Original is { } built) return built;
        var root = NewObject(template.Name, original: true);
        template.Build(root);
        template.Original = root;
        return root;
    }

    /// <summary>A re-registered template's original goes, bodies and all.</summary>
    internal void DropOriginal(Template template)
    {
        if (template.Original is not { } root) return;
        template.Original = null;
        root.VisitTree(o =>
        {
            if (o.Body is { } body) Physics.Remove(body);
            o.Body = null;
            o.IsDestroyed = true;
        });
    }

    /// <summary>
    /// Copies a tree: its objects (name, tag, active flag, local pose), their behaviours (see
    /// <see cref="Behaviour.OnCopied"/>) and bodies, without running creation hooks. Under a template's
    /// original the copy becomes part of it.
    /// </summary>
    private SceneObject Copy(SceneObject original, SceneObject? parent, Vector3 position, Quaternion rotation, PooledCopyBuilder? pooled = null)
    {
        if (_copying) throw new InvalidOperationException("A copy cannot be made from inside another copy's OnCopied.");
        _copying = true;
        bool asOriginal = parent?.IsTemplateOriginal ?? false;
        var map = _copy.Map;
        try
        {
            map.Clear();
            _copiedObjects.Clear();
            _copiedParents.Clear();
            _copiedBehaviours.Clear();
            CopyObjects(original, -1, asOriginal);
            var root = _copiedObjects[0].Copy;
            root.SetParent(parent, keepWorldPose: false);
            root.SetPose(position, rotation);

            foreach (var (o, c) in _copiedObjects)
                foreach (var b in o.BehaviourList)
                {
                    if (b.IsDestroyed) continue;
                    var cb = b.CopyForTemplate();
                    cb.Object = c;
                    c.BehaviourList.Add(cb);
                    map.Add(b, cb);
                    _copiedBehaviours.Add((b, cb));
                }
            foreach (var (_, cb) in _copiedBehaviours) cb.Traits.Remap(cb, map);
            foreach (var (_, cb) in _copiedBehaviours) Guard(cb, nameof(Behaviour.OnCopied), x => x.OnCopied(_copy));

            foreach (var (o, c) in _copiedObjects)
            {
                if (o.Body is not { } source) continue;
                var body = AttachBody(c, source.Kind);
                body.AddCollidersLike(source, owner => owner is not null && map.TryGetValue(owner, out var m) ? m : owner);
                if (!asOriginal) body.Teleport(c.Position, c.Rotation);
            }

            pooled?.Capture(_copiedObjects, _copiedParents, _copiedBehaviours);
            foreach (var (_, cb) in _copiedBehaviours) Register(cb, createNow: false);
            return root;
        }
        finally
        {
            map.Clear();
            _copying = false;
        }
    }

    private void CopyObjects(SceneObject original, int parentIndex, bool asOriginal)
    {
        var copy = NewObject(original.Name, asOriginal);
        copy.Tag = original.Tag;
        copy.SetActiveSelfQuietly(original.ActiveSelf);
        copy.LocalPosition = original.LocalPosition;
        copy.LocalRotation = original.LocalRotation;
        copy.LocalScale = original.LocalScale;
        if (parentIndex >= 0) _copiedObjects[parentIndex].Copy.AdoptChild(copy);
        int index = _copiedObjects.Count;
        _copiedObjects.Add((original, copy));
        _copiedParents.Add(parentIndex);
        _copy.Map.Add(original, copy);
        foreach (var child in original.Children)
            if (!child.IsDestroyed) CopyObjects(child, index, asOriginal);
    }

    // ----- pools -----

    /// <summary>Gathers what a pool needs to put a copy back to its first state.</summary>
    private sealed class PooledCopyBuilder(ObjectPool pool)
    {
        public PooledCopy? Result;

        public void Capture(List<(SceneObject Original, SceneObject Copy)> objects, List<int> parents, List<(Behaviour Original, Behaviour Copy)> behaviours)
        {
            Result = new PooledCopy
            {
                Pool = pool,
                Root = objects[0].Copy,
                Objects = [.. objects.Select(p => p.Copy)],
                Originals = [.. objects.Select(p => p.Original)],
                ParentIndex = [.. parents],
                Behaviours = [.. behaviours.Select(p => p.Copy)],
                Snapshots = [.. behaviours.Select(p => p.Copy.SnapshotForPool())],
            };
        }
    }

    internal SceneObject InstantiatePooled(ObjectPool pool, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var builder = new PooledCopyBuilder(pool);
        var root = Copy(OriginalOf(pool.Template), parent, position, rotation, builder);
        var entry = builder.Result!;
        root.Pooled = entry;
        if (IsLoaded) root.VisitTree(_createHooksFor);
        return root;
    }

    /// <summary>Starts a new life of a released copy at a pose; false when the copy can no longer be reused.</summary>
    internal bool Revive(PooledCopy entry, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        // A template registered again since: its copies are of a template that is gone.
        if (entry.Pool.Template.Original != entry.Originals[0]) return false;
        var objects = entry.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            int p = entry.ParentIndex[i];
            if (o.IsDestroyed || (p >= 0 ? o.Parent != objects[p] : o.Parent is not null)) return false;
        }
        foreach (var b in entry.Behaviours)
            if (b.IsDestroyed) return false;
        for (int i = 0; i < objects.Length; i++)
        {
            var (o, original) = (objects[i], entry.Originals[i]);
            if (o.Body is { } body && (original.Body is not { } source || !body.ResetLike(source))) return false;
        }

        entry.InPool = false;
        var root = entry.Root;
        root.Life++;
        for (int i = 0; i < objects.Length; i++)
        {
            var (o, original) = (objects[i], entry.Originals[i]);
            o.Name = original.Name;
            o.Tag = original.Tag;
            o.SetActiveSelfQuietly(original.ActiveSelf);
            o.LocalPosition = original.LocalPosition;
            o.LocalRotation = original.LocalRotation;
            o.LocalScale = original.LocalScale;
        }
        root.SetParent(parent, keepWorldPose: false);
        root.SetPose(position, rotation);
        for (int i = 0; i < entry.Behaviours.Length; i++) entry.Behaviours[i].ResetFrom(entry.Snapshots[i]);
        foreach (var o in objects)
        {
            if (o.Body is not { } body) continue;
            body.Unpark();
            body.Teleport(o.Position, o.Rotation);
            _bodied.Add(o);
        }
        if (IsLoaded) root.VisitTree(_createHooksFor);
        return true;
    }

    /// <summary>Ends a pooled copy's life: routines and delayed self-calls stop, it is detached, switched off and parked.</summary>
    internal void Retire(PooledCopy entry)
    {
        entry.InPool = true;
        foreach (var b in entry.Behaviours)
        {
            Routines.StopAll(b);
            Routines.CancelAllInvokes(b);
        }
        var root = entry.Root;
        root.SetParent(null, keepWorldPose: true);
        root.SetActive(false);
        foreach (var o in entry.Objects)
        {
            if (o.Body is not { } body || body.IsParked) continue;
            body.Park();
            _bodied.Remove(o);
        }
    }
}
