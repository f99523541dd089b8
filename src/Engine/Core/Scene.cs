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
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _toStart = [];
    private readonly List<SceneObject> _bodied = [];
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _cameraScratch = [];
    private bool _compactPending;
    private int _nextId;
    private int _nextOrder;

    public Scene(int index, string name, int seed = 0, TemplateLibrary? templates = null)
    {
        Index = index;
        Name = name;
        Random = new SceneRandom(seed);
        Templates = templates ?? TemplateLibrary.Shared;
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld();
        Events = new EventLog(Clock);
    }

    public int Index { get; }
    public string Name { get; }
    public GameClock Clock { get; } = new();
    public SceneRandom Random { get; }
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

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, _nextId++);
        _objects.Add(o);
        if (parent is not null) o.SetParent(parent, keepWorldPose: false);
        return o;
    }

    public SceneObject CreateObject(string name, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = CreateObject(name, parent);
        o.SetPose(position, rotation);
        return o;
    }

    /// <summary>Builds a copy of a template at a pose. Returns none when no template has that path.</summary>
    public SceneObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var t = Templates.Load(templatePath);
        return t is null ? null : Instantiate(t, position, rotation, parent);
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        bool wasLoaded = IsLoaded;
        var root = CreateObject(template.Name, parent);
        root.SetPose(position, rotation);
        // Build with creation hooks held back, so they see the finished copy, as scene content does.
        IsLoaded = false;
        try { template.Build(root); }
        finally { IsLoaded = wasLoaded; }
        if (root.Body is { } body) body.Teleport(root.Position, root.Rotation);
        if (wasLoaded) root.VisitTree(o => CreateHooksFor(o));
        return root;
    }

    /// <summary>Creates a physics body that moves this object; the object's pose and the body's stay in step.</summary>
    public PhysicsBody AttachBody(SceneObject obj, BodyKind kind = BodyKind.Dynamic)
    {
        if (obj.Body is not null) return obj.Body;
        var body = Physics.CreateBody(obj, obj.Position, obj.Rotation, kind);
        obj.Body = body;
        _bodied.Add(obj);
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

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every active object of the tag, in creation order.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.CompareTag(tag)) results.Add(o);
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

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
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
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled) _cameraScratch.Add(c);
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
            _delayedDestroys.Add((obj, Clock.Time + GameClock.Seconds(delaySeconds)));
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
            b.IsDestroyed = true;
            if (b.Created) Guard(b, "OnDestroyed", static x => x.OnDestroyed());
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
        behaviour.IsDestroyed = true;
        if (behaviour.Created) Guard(behaviour, "OnDestroyed", static x => x.OnDestroyed());
        _compactPending = true;
    }

    // ----- lifecycle -----

    internal void Register(Behaviour b)
    {
        b.Order = _nextOrder++;
        _behaviours.Add(b);
        if (b is Camera camera) _cameras.Add(camera);
        if (IsLoaded && b.Object.ActiveInHierarchy) CreateHook(b);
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
        if (IsLoaded) o.VisitTree(CreateHooksFor);
    }

    private void CreateHooksFor(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var b in o.BehaviourList)
            if (!b.IsDestroyed) CreateHook(b);
    }

    private void CreateHook(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        Guard(b, "OnCreate", static x => x.OnCreate());
        _toStart.Add(b);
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
            Guard(b, "OnStart", static x => x.OnStart());
        }
        _toStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    public void RunPhysicsStep()
    {
        StartPending();
        Clock.InPhysicsStep = true;
        try
        {
            int count = _behaviours.Count;
            for (int i = 0; i < count; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.IsActiveAndEnabled) Guard(b, "OnPhysicsStep", static x => x.OnPhysicsStep());
            }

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
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) Guard(b, "OnFrame", static x => x.OnFrame());
        }
        Routines.RunFrame();
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.Time;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].At > now + GameClock.Epsilon) continue;
                var o = _delayedDestroys[i].Obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o);
            }
        }
        CompactIfNeeded();
    }

    public void RunDrawPass()
    {
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) Guard(b, "OnDrawPass", static x => x.OnDrawPass());
        }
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
        foreach (var b in o.BehaviourList)
        {
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try { b.OnContactEnter(contact); }
            catch (Exception ex) { Report(b, "OnContactEnter", ex); }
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
        foreach (var b in o.BehaviourList)
        {
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Report(b, "OnTrigger" + phase, ex); }
        }
    }

    private void CompactIfNeeded()
    {
        if (!_compactPending) return;
        _compactPending = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _cameras.RemoveAll(static c => c.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
        _bodied.RemoveAll(static o => o.IsDestroyed || o.Body is null);
        foreach (var o in _objects)
            if (o.BehaviourList.Exists(static b => b.IsDestroyed)) o.BehaviourList.RemoveAll(static b => b.IsDestroyed);
    }

    private static void Guard(Behaviour b, string hook, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Report(b, hook, ex); }
    }

    private static void Report(Behaviour b, string hook, Exception ex)
    {
        // Once per failing place: a hook that fails every step must not flood the log.
        var place = $"{b.GetType().Name}.{hook}";
        var site = ex.StackTrace is { } st ? st.Split('\n', 2)[0].Trim() : "";
        Log.WriteOnce(place + "|" + ex.GetType().FullName + "|" + site, $"{place} failed: {ex.GetType().Name}: {ex.Message} {site}");
    }

    public void Dispose() => Physics.Dispose();
}
