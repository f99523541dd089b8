using System.Numerics;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine;

/// <summary>
/// One loaded scene: its objects, behaviours, clock, routines, physics world and random source.
/// Content builders fill it while it is loading; <see cref="FinishLoading"/> then runs every creation
/// hook. The loop drives it through <see cref="RunPhysicsStep"/>, <see cref="RunFrame"/> and
/// <see cref="RunDrawPass"/>, in that order, on one thread.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _toStart = [];
    private readonly List<SceneObject> _bodied = [];
    private readonly List<DelayedEnd> _delayedEnds = [];
    private readonly List<Camera> _cameraScratch = [];
    // One list per loop hook, holding only behaviours whose type overrides it, in registration order.
    private readonly OrderedBehaviours<Behaviour> _stepHooks = new();
    private readonly OrderedBehaviours<Behaviour> _frameHooks = new();
    private readonly OrderedBehaviours<Behaviour> _drawHooks = new();
    // Behaviours created while a hook list is being walked join the lists when the walk ends.
    private readonly List<Behaviour> _pendingEnlist = [];
    private int _walking;
    private readonly Dictionary<Type, TypeIndex> _indexes = [];
    private readonly Dictionary<Type, TypeIndex[]> _indexesByType = [];
    private readonly Action<SceneObject> _createHooksFor;
    private bool _compactPending;
    private int _nextId;
    private int _nextOrder;

    public Scene(int index, string name, int seed = 0)
    {
        Index = index;
        Name = name;
        Random = new SceneRandom(seed);
        Templates = new TemplateLibrary(this);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld();
        Events = new EventLog(Clock);
        _createHooksFor = CreateHooksFor;
    }

    public int Index { get; }
    public string Name { get; }
    public GameClock Clock { get; } = new();
    public SceneRandom Random { get; }
    /// <summary>This scene's spawnable templates, by resource path.</summary>
    public TemplateLibrary Templates { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>What happens in this scene, for the run's event sinks (the host attaches them at load).</summary>
    public EventLog Events { get; }
    public ScreenInfo Screen { get; set; } = new();
    /// <summary>Services the host hands to the game (input, audio, drawing, storage …), looked up by type.</summary>
    public ServiceRegistry Services { get; set; } = new();
    public bool IsLoaded { get; private set; }
    public IReadOnlyList<SceneObject> Objects => _objects;
    /// <summary>Objects moved by a physics body, in attachment order.</summary>
    internal IReadOnlyList<SceneObject> BodiedObjects => _bodied;

    // ----- objects -----

    /// <summary>A new object; under an object of a template's original it becomes part of that original.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = NewObject(name, parent?.IsTemplateOriginal ?? false);
        if (parent is not null) o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    private SceneObject NewObject(string name, bool original)
    {
        var o = new SceneObject(this, name, _nextId++) { IsTemplateOriginal = original };
        if (!original)
        {
            _objects.Add(o);
            TagList(o.Tag).Add(o);
        }
        return o;
    }

    /// <summary>The objects carrying each tag (template originals aside), in creation order, destroyed ones until the next compaction.</summary>
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag.Add(tag, list = []);
        return list;
    }

    internal void Retag(SceneObject o, string? old)
    {
        if (old is not null && _byTag.TryGetValue(old, out var from))
        {
            int at = IndexById(from, o.Id);
            if (at < from.Count && from[at] == o) from.RemoveAt(at);
        }
        if (o.Tag is null) return;
        var to = TagList(o.Tag);
        // Nearly always the newest object: an append.
        if (to.Count == 0 || to[^1].Id < o.Id) to.Add(o);
        else to.Insert(IndexById(to, o.Id), o);
    }

    /// <summary>The first place in an id-ordered list whose id is not below <paramref name="id"/>.</summary>
    private static int IndexById(List<SceneObject> list, int id)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].Id < id) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.SetPose(position, rotation);
        return o;
    }

    /// <summary>Creates a physics body that moves this object; the object's pose and the body's stay in step.</summary>
    public PhysicsBody AttachBody(SceneObject obj, BodyKind kind = BodyKind.Dynamic)
    {
        if (obj.Body is not null) return obj.Body;
        var body = Physics.CreateBody(obj, obj.Position, obj.Rotation, kind);
        obj.Body = body;
        // A template's original keeps its body parked: it is only copied from.
        if (obj.IsTemplateOriginal) body.Park();
        else _bodied.Add(obj);
        return body;
    }

    // ----- look-ups -----

    /// <summary>The first active object with this exact name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Like <see cref="Find"/>, but also returns inactive objects (look-ups of hidden panels).</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object of the tag, in creation order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag is null || !_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active object of the tag, in creation order.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (tag is null || !_byTag.TryGetValue(tag, out var list)) return 0;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
        return results.Count;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public T? FindBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && b.Object.ActiveInHierarchy) return t;
        return null;
    }

    public void FindBehaviours<T>(List<T> results) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && b.Object.ActiveInHierarchy) results.Add(t);
    }

    /// <summary>
    /// The scene's index of type <typeparamref name="T"/> (a behaviour class or an interface behaviours
    /// answer): every created, not destroyed behaviour that is one, in registration order, active or
    /// not. The index is made on the first request and kept up to date from then on, so asking every
    /// frame costs one look-up. Destroying a member while walking the list changes it: copy it first.
    /// </summary>
    public IReadOnlyList<T> All<T>() where T : class =>
        _indexes.TryGetValue(typeof(T), out var index) ? ((TypeIndex<T>)index).Members.Items : CreateIndex<T>();

    private List<T> CreateIndex<T>() where T : class
    {
        var index = new TypeIndex<T>();
        foreach (var b in _behaviours)
            if (b.Listed && !b.IsDestroyed && b is T) index.Insert(b);
        _indexes.Add(typeof(T), index);
        _indexesByType.Clear();
        return index.Members.Items;
    }

    private TypeIndex[] IndexesOf(Type type)
    {
        if (_indexesByType.TryGetValue(type, out var found)) return found;
        var list = new List<TypeIndex>();
        foreach (var index in _indexes.Values)
            if (index.Key.IsAssignableFrom(type)) list.Add(index);
        found = [.. list];
        _indexesByType.Add(type, found);
        return found;
    }

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var cameras = All<Camera>();
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.Object.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Active cameras in drawing order (ascending depth, then creation order).</summary>
    public IReadOnlyList<Camera> ActiveCameras()
    {
        // The renderer and the pose smoothing ask every frame and step: keep to the few cameras, not every behaviour.
        _cameraScratch.Clear();
        var cameras = All<Camera>();
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled) _cameraScratch.Add(cameras[i]);
        _cameraScratch.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        return _cameraScratch;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => MainCamera?.WorldToScreenPoint(world, Screen) ?? Vector3.Zero;
    public Vector3 WorldToViewportPoint(Vector3 world) => MainCamera?.WorldToViewportPoint(world, Screen) ?? Vector3.Zero;

    // ----- destruction -----

    /// <summary>Destroys the object and its descendants now (their hooks no longer run), or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedEnds.Add(new DelayedEnd(obj, Clock.Time + GameClock.Seconds(delaySeconds), obj.Life, Release: false));
            return;
        }
        obj.SetParent(null, keepWorldPose: true);
        DestroyTree(obj);
        _compactPending = true;
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var c in o.Children) DestroyTree(c);
        o.IsDestroyed = true;
        foreach (var b in o.BehaviourList)
        {
            if (b.IsDestroyed) continue;
            MarkDestroyed(b);
        }
        if (o.Body is { } body)
        {
            Physics.Remove(body);
            o.Body = null;
        }
    }

    public void Destroy(Behaviour? behaviour)
    {
        if (behaviour is null || behaviour.IsDestroyed) return;
        MarkDestroyed(behaviour);
        _compactPending = true;
    }

    private void MarkDestroyed(Behaviour b)
    {
        b.IsDestroyed = true;
        // Indexes drop it at once; the hook lists skip destroyed behaviours until the next compaction.
        if (b.Listed)
            foreach (var index in IndexesOf(b.Traits.Type)) index.Remove(b);
        if (b.Created) Guard(b, HookNames.OnDestroyed, static x => x.OnDestroyed());
    }

    // ----- lifecycle -----

    internal void Register(Behaviour b, bool createNow = true)
    {
        if (b.Object.IsTemplateOriginal) return;
        b.Order = _nextOrder++;
        _behaviours.Add(b);
        if (createNow && IsLoaded && b.Object.ActiveInHierarchy) CreateHook(b);
    }

    /// <summary>Scene content is complete: run the creation hooks of every behaviour on an active object.</summary>
    public void FinishLoading()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsDestroyed && b.Object.ActiveInHierarchy) CreateHook(b);
        }
        foreach (var o in _bodied)
            if (!o.IsDestroyed && o.Body is { } body) body.Teleport(o.Position, o.Rotation);
    }

    internal void OnActivated(SceneObject o)
    {
        if (IsLoaded) o.VisitTree(_createHooksFor);
    }

    private void CreateHooksFor(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var b in o.BehaviourList)
        {
            if (b.IsDestroyed) continue;
            if (b.Parked != Hooks.None && b.Enabled) Unpark(b);
            if (!b.Created) CreateHook(b);
            // Made while it could not start (inactive or disabled): it waits for start-up again now.
            else if (!b.Started) _toStart.Add(b);
        }
    }

    private void CreateHook(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        if (!b.Listed) Enlist(b);
        Guard(b, HookNames.OnCreate, static x => x.OnCreate());
        _toStart.Add(b);
    }

    /// <summary>Puts a behaviour into the hook lists its type asks for and into every index it belongs to.</summary>
    private void Enlist(Behaviour b)
    {
        b.Listed = true;
        foreach (var index in IndexesOf(b.Traits.Type)) index.Insert(b);
        if ((b.Traits.Hooks & (Hooks.PhysicsStep | Hooks.Frame | Hooks.DrawPass)) == 0) return;
        if (_walking > 0) _pendingEnlist.Add(b);
        else EnlistHooks(b);
    }

    /// <summary>Back into the hook lists it left while it could not run, at its place in each.</summary>
    private void Unpark(Behaviour b)
    {
        if ((b.Parked & Hooks.PhysicsStep) != 0) _stepHooks.Insert(b);
        if ((b.Parked & Hooks.Frame) != 0) _frameHooks.Insert(b);
        if ((b.Parked & Hooks.DrawPass) != 0) _drawHooks.Insert(b);
        b.Parked = Hooks.None;
    }

    private void EnlistHooks(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var traits = b.Traits;
        if (traits.Has(Hooks.PhysicsStep)) _stepHooks.Insert(b);
        if (traits.Has(Hooks.Frame)) _frameHooks.Insert(b);
        if (traits.Has(Hooks.DrawPass)) _drawHooks.Insert(b);
    }

    /// <summary>Runs start-up hooks of behaviours that have not started yet (before any step or frame of theirs).</summary>
    private void StartPending()
    {
        // Start-up may create further objects; their start-ups run in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            if (b.Started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            Guard(b, HookNames.OnStart, static x => x.OnStart());
        }
        // Those that could not start (inactive or disabled) leave the list too: activating their object or
        // enabling them lists them again, so the list never holds what waits and the scan costs nothing at rest.
        _toStart.Clear();
    }

    public void RunPhysicsStep()
    {
        StartPending();
        Clock.InPhysicsStep = true;
        try
        {
            Walk(_stepHooks, Hooks.PhysicsStep);

            for (int i = 0; i < _bodied.Count; i++)
            {
                var o = _bodied[i];
                if (o.IsDestroyed || o.Body is not { } body) continue;
                var p = o.Position;
                var q = o.Rotation;
                // A resting pose costs nothing; moving a static body's shapes re-sorts the broad phase.
                if (p == body.Position && q == body.Rotation) continue;
                if (body.Kind == BodyKind.Static) body.Teleport(p, q);
                else body.MoveTo(p, q);
            }
            Physics.Step(Clock.PhysicsStep);
            for (int i = 0; i < _bodied.Count; i++)
            {
                var o = _bodied[i];
                if (!o.IsDestroyed && o.Body is { } body) o.SetPose(body.Position, body.Rotation);
            }
            DispatchPhysicsEvents();

            Clock.Time += GameClock.Seconds(Clock.PhysicsStep);
            Clock.StepCount++;
            Routines.AfterPhysicsStep();
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
        CompactIfNeeded();
    }

    /// <summary>The frame phase: frame hooks, then due delayed calls and routines, then delayed destroys.</summary>
    public void RunFrame(double unscaledDelta)
    {
        StartPending();
        Clock.UnscaledDeltaTime = (float)unscaledDelta;
        Clock.FrameDeltaTime = (float)(unscaledDelta * Clock.TimeScale);
        Clock.RealTime += unscaledDelta;
        Clock.FrameCount++;
        Walk(_frameHooks, Hooks.Frame);
        Routines.RunFrame();
        if (_delayedEnds.Count > 0)
        {
            double now = Clock.Time;
            for (int i = _delayedEnds.Count - 1; i >= 0; i--)
            {
                var end = _delayedEnds[i];
                if (end.At > now + GameClock.Epsilon) continue;
                _delayedEnds.RemoveAt(i);
                // Meant for an earlier life of a pooled copy: that life is already over.
                if (end.Obj.Life != end.Life) continue;
                if (end.Release) Release(end.Obj);
                else Destroy(end.Obj);
            }
        }
        CompactIfNeeded();
    }

    public void RunDrawPass() => Walk(_drawHooks, Hooks.DrawPass);

    /// <summary>
    /// Calls one loop hook on every started, active behaviour of its list, in registration order, each call
    /// guarded. What cannot run (switched off, disabled or destroyed) leaves the list as the walk meets it, so
    /// pools of resting copies cost nothing; activating or enabling it puts it back at its place. One that
    /// comes back during the walk is called in it when its place is still ahead, as if it had never left.
    /// </summary>
    private void Walk(OrderedBehaviours<Behaviour> hooks, Hooks hook)
    {
        _walking++;
        // A hook that walks the same list again (never in the game's loop) gets a plain pass over it.
        bool nested = hooks.Cursor >= 0;
        var list = hooks.Items;
        try
        {
            // Behaviours created during the walk join the list after it, and first run next time.
            if (nested)
            {
                int count = list.Count;
                for (int i = 0; i < count && i < list.Count; i++)
                    if (list[i].Started && list[i].IsActiveAndEnabled) Call(list[i], hook);
                return;
            }
            for (hooks.Cursor = 0; hooks.Cursor < list.Count; hooks.Cursor++)
            {
                var b = list[hooks.Cursor];
                if (!b.IsActiveAndEnabled)
                {
                    if (!b.IsDestroyed) b.Parked |= hook;
                    hooks.RemoveAtCursor();
                    continue;
                }
                if (b.Started) Call(b, hook);
            }
        }
        finally
        {
            if (!nested) hooks.Cursor = -1;
            if (--_walking == 0 && _pendingEnlist.Count > 0)
            {
                foreach (var b in _pendingEnlist) EnlistHooks(b);
                _pendingEnlist.Clear();
            }
        }
    }

    private static void Call(Behaviour b, Hooks hook)
    {
        try
        {
            switch (hook)
            {
                case Hooks.PhysicsStep: b.OnPhysicsStep(); break;
                case Hooks.Frame: b.OnFrame(); break;
                default: b.OnDrawPass(); break;
            }
        }
        catch (Exception ex) { Report(b, HookNames.Of(hook), ex); }
    }

    private void DispatchPhysicsEvents()
    {
        var contacts = Physics.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref readonly var e = ref contacts[i];
            DeliverContact(e.Self, e.Other, e.RelativeVelocity, e.Point, e.Normal);
            DeliverContact(e.Other, e.Self, -e.RelativeVelocity, e.Point, -e.Normal);
        }
        var triggers = Physics.Triggers;
        for (int i = 0; i < triggers.Length; i++)
        {
            ref readonly var e = ref triggers[i];
            DeliverTrigger(e.Trigger, e.Other, e.Phase);
            DeliverTrigger(e.Other, e.Trigger, e.Phase);
        }
    }

    private void DeliverContact(Collider own, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        if (other.Owner is not SceneObject otherObj) return;
        var contact = new Contact(otherObj, other, own, relativeVelocity, point, normal);
        // The body's object hears of every contact of its colliders; a collider on a child object too.
        var bodyObj = own.Body?.Owner as SceneObject;
        var colliderObj = own.Owner as SceneObject;
        if (bodyObj is not null) ContactTo(bodyObj, contact);
        if (colliderObj is not null && colliderObj != bodyObj) ContactTo(colliderObj, contact);
    }

    private void ContactTo(SceneObject o, Contact contact)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Traits.Has(Hooks.Contact) || !b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnContactEnter(contact); }
            catch (Exception ex) { Report(b, HookNames.OnContactEnter, ex); }
        }
    }

    private void DeliverTrigger(Collider own, Collider other, TriggerPhase phase)
    {
        var bodyObj = own.Body?.Owner as SceneObject;
        var colliderObj = own.Owner as SceneObject;
        if (colliderObj is not null) TriggerTo(colliderObj, other, phase);
        if (bodyObj is not null && bodyObj != colliderObj) TriggerTo(bodyObj, other, phase);
    }

    private void TriggerTo(SceneObject o, Collider other, TriggerPhase phase)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = o.BehaviourList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Traits.Has(Hooks.Trigger) || !b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Report(b, HookNames.OfTrigger(phase), ex); }
        }
    }

    private void CompactIfNeeded()
    {
        if (!_compactPending) return;
        _compactPending = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _stepHooks.RemoveDestroyed();
        _frameHooks.RemoveDestroyed();
        _drawHooks.RemoveDestroyed();
        _objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var tagged in _byTag.Values) tagged.RemoveAll(static o => o.IsDestroyed);
        _bodied.RemoveAll(static o => o.IsDestroyed || o.Body is null);
        foreach (var o in _objects)
            if (o.BehaviourList.Exists(static b => b.IsDestroyed)) o.BehaviourList.RemoveAll(static b => b.IsDestroyed);
    }

    private static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Report(b, hook, ex); }
    }

    /// <summary>
    /// Logs a failed hook once per behaviour type, hook and kind of failure. A hook that fails every step
    /// must neither flood the log nor allocate: the repeat check builds no text.
    /// </summary>
    internal static void Report(Behaviour b, string hook, Exception ex)
    {
        if (!Log.FirstFailure(b.GetType(), hook, ex.GetType())) return;
        var site = ex.StackTrace is { } st ? st.Split('\n', 2)[0].Trim() : "";
        Log.Write($"{b.GetType().Name}.{hook} failed: {ex.GetType().Name}: {ex.Message} {site}");
    }

    public void Dispose() => Physics.Dispose();
}
