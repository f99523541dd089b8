using System.Numerics;

namespace Airvantorix.Engine;

/// <summary>
/// A scene's spawnable templates, registered under resource paths such as "Weapon_P\HeatMissile" or
/// "Jets\Mig 29" ('/' and '\' both separate folders). Registering costs nothing: a template's original
/// is built on first use, so only what a scene uses is built.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Scene _scene;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    internal TemplateLibrary(Scene scene) => _scene = scene;

    /// <summary>Registers (or replaces) the template at a path. <paramref name="build"/> fills the root of
    /// the template's original, once, the first time a copy is asked for.</summary>
    public Template Register(string path, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var t = new Template(Normalise(path), build);
        if (_templates.TryGetValue(t.Path, out var old)) _scene.DropOriginal(old);
        _templates[t.Path] = t;
        return t;
    }

    /// <summary>The template at the path, or none.</summary>
    public Template? Load(string path) => _templates.GetValueOrDefault(Normalise(path));

    /// <summary>All templates directly inside a folder, in path order.</summary>
    public IReadOnlyList<Template> LoadAll(string folder)
    {
        var prefix = Normalise(folder).TrimEnd('\\') + "\\";
        var list = new List<Template>();
        foreach (var (path, t) in _templates)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('\\', prefix.Length) < 0) list.Add(t);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Path, b.Path));
        return list;
    }

    private static string Normalise(string path) => path.Replace('/', '\\');
}

/// <summary>
/// A spawnable template. Copies are made from its original: a detached tree of objects built once,
/// never active, found or run, whose behaviours, bodies and renderers each copy makes its own (see
/// <see cref="Behaviour.OnCopied"/> for what a copy shares with the original).
/// </summary>
public sealed class Template
{
    internal Template(string path, Action<SceneObject> build)
    {
        Path = path;
        Name = path[(path.LastIndexOf('\\') + 1)..];
        Build = build;
    }

    public string Path { get; }
    /// <summary>The object name a copy gets (the last part of the path).</summary>
    public string Name { get; }
    internal Action<SceneObject> Build { get; }
    /// <summary>The built original, once something asked for a copy.</summary>
    internal SceneObject? Original { get; set; }
    public bool IsBuilt => Original is not null;
}

/// <summary>What <see cref="Behaviour.OnCopied"/> is given: the way from the original's objects and behaviours to the copy's.</summary>
public sealed class TemplateCopy
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal Dictionary<object, object> Map => _map;

    /// <summary>The copy's counterpart of an object or behaviour of the original tree; anything else as it is.</summary>
    public T? CopyOf<T>(T? original) where T : class =>
        original is not null && _map.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// Reusable copies of one template, for short-lived kinds (bullets, impacts, missiles, effects): a
/// steady cycle of <see cref="Take"/> and <see cref="Release"/> allocates nothing.
/// <para>
/// Each take starts a new life of a copy as if it were fresh: every object's name, tag, active flag and
/// local pose, every behaviour's fields (as they were when the copy was made, before its first creation
/// hook) and every body's settings, shapes and motion are put back as the template has them; then the
/// creation hook runs again, and the start-up hook before the copy's next step. The contents of arrays
/// and lists a behaviour owns are not put back: clear them in the creation hook. A copy that was
/// destroyed, or lost an object or behaviour of its tree, is not reused.
/// </para>
/// <para>
/// Releasing ends the life: the copy's routines and delayed self-calls stop, it leaves its parent, is
/// switched off and its bodies are parked (no contacts, triggers, queries or motion) until taken again.
/// Something that holds a copy across lives sees it switched off while released.
/// </para>
/// </summary>
public sealed class ObjectPool
{
    private readonly Scene _scene;
    private readonly Stack<PooledCopy> _free = new();

    internal ObjectPool(Scene scene, Template template)
    {
        _scene = scene;
        Template = template;
    }

    public Template Template { get; }
    /// <summary>Released copies waiting to be taken.</summary>
    public int Available => _free.Count;
    /// <summary>Copies this pool has made.</summary>
    public int Made { get; private set; }

    /// <summary>A copy at a pose: a released one when there is one, else a new one.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        while (_free.TryPop(out var entry))
        {
            if (_scene.Revive(entry, position, rotation, parent)) return entry.Root;
            _scene.Destroy(entry.Root);
        }
        Made++;
        // Room for every copy made, so giving one back never grows the free list in the middle of a fight.
        _free.EnsureCapacity(Made);
        return _scene.InstantiatePooled(this, position, rotation, parent);
    }

    /// <summary>Ends a copy's life and keeps it for the next take. A copy of another pool, or no pool, is destroyed.</summary>
    public void Release(SceneObject copy)
    {
        if (copy.IsDestroyed) return;
        if (copy.Pooled is not { } entry || entry.Pool != this)
        {
            _scene.Destroy(copy);
            return;
        }
        if (entry.InPool) return;
        _scene.Retire(entry);
        _free.Push(entry);
    }

    /// <summary>Makes copies ahead of time until the pool has made <paramref name="count"/>, so the first
    /// takes of a fight cost no copying.</summary>
    public void Prewarm(int count)
    {
        _free.EnsureCapacity(count);
        while (Made < count)
        {
            Made++;
            Release(_scene.InstantiatePooled(this, Vector3.Zero, Quaternion.Identity, null));
        }
    }
}

/// <summary>One copy of a pool: its objects and behaviours beside the original's, and the behaviours' state as made.</summary>
internal sealed class PooledCopy
{
    public required ObjectPool Pool { get; init; }
    public required SceneObject Root { get; init; }
    /// <summary>The copy's objects in tree order, the original's at the same index, and each one's parent index.</summary>
    public required SceneObject[] Objects { get; init; }
    public required SceneObject[] Originals { get; init; }
    public required int[] ParentIndex { get; init; }
    public required Behaviour[] Behaviours { get; init; }
    public required BehaviourSnapshot[] Snapshots { get; init; }
    public bool InPool;
}
