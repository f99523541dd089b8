using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine;

/// <summary>What a behaviour learns about a new contact of its object's body.</summary>
public readonly struct Contact
{
    public Contact(SceneObject other, Collider? otherCollider, Collider? ownCollider, System.Numerics.Vector3 relativeVelocity,
        System.Numerics.Vector3 point, System.Numerics.Vector3 normal)
    {
        Other = other;
        OtherCollider = otherCollider;
        OwnCollider = ownCollider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The object that owns the partner collider.</summary>
    public SceneObject Other { get; }
    public Collider? OtherCollider { get; }
    public Collider? OwnCollider { get; }
    /// <summary>The partner collider's object tag.</summary>
    public string OtherTag => Other.Tag;
    /// <summary>Velocity of the partner relative to this object at the moment of contact.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; }
    public System.Numerics.Vector3 Point { get; }
    public System.Numerics.Vector3 Normal { get; }
}

/// <summary>
/// A piece of logic attached to a scene object. The scene calls the hooks in the loop's order:
/// creation, start-up (once, after every object of the scene exists, before the first step), each
/// physics step, each frame, each drawing pass, contacts and trigger volumes. Only the hooks a
/// behaviour's type overrides are called: the scene keeps one list per hook, decided once per type,
/// so a behaviour without loop hooks costs nothing per step or frame. Every call is guarded: a
/// failure ends that call only and is logged once per place.
/// <para>Messages and delayed self-calls reach methods by name, and pooled copies put fields back by
/// reflection: the attribute keeps every method and field of every behaviour type in a trimmed build.</para>
/// </summary>
[DynamicallyAccessedMembers(BehaviourType.Members)]
public abstract class Behaviour
{
    private bool _enabled = true;

    protected Behaviour() => Traits = BehaviourType.Of(GetType());

    /// <summary>The object this behaviour is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;
    public Scene Scene => Object.Scene;
    public GameClock Clock => Object.Scene.Clock;
    public string Name => Object.Name;
    public string Tag { get => Object.Tag; set => Object.Tag = value; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value && Object is not null) Scene.OnActivated(Object);
        }
    }

    /// <summary>Enabled and on an active object: the loop calls its hooks.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }
    /// <summary>What the scene knows of this behaviour's type: the hooks it overrides, how it is copied.</summary>
    internal readonly BehaviourType Traits;
    /// <summary>The creation hook has run (for a pooled copy: in its current life).</summary>
    internal bool Created;
    internal bool Started;
    /// <summary>In the scene's hook lists and type indexes (from the first creation until destroyed).</summary>
    internal bool Listed;
    /// <summary>Registration order within the scene: hook lists and indexes keep behaviours in this order.</summary>
    internal int Order;
    /// <summary>The loop hook lists it has left while it could not run (inactive or disabled); it rejoins them when it can.</summary>
    internal Hooks Parked;

    /// <summary>At creation: the object exists (with the rest of the scene, for scene content).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>At start-up: once, after all objects of the scene exist and before the first step.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    /// <summary>The immediate-mode drawing pass (head-up texts, markers).</summary>
    protected internal virtual void OnDrawPass() { }
    protected internal virtual void OnContactEnter(in Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDestroyed() { }

    // ----- copies of templates -----

    /// <summary>
    /// On a fresh copy made from a template, once per copy, before its creation hook. Every field has
    /// been copied from the original: references to objects and behaviours of the copied tree (also in
    /// arrays and lists, and the targets of delegates) point at the copy's own, and arrays and lists are
    /// the copy's own. Copy here whatever else must not be shared between copies (a dictionary, a state
    /// object of a class of the behaviour's own); meshes, materials and clips stay shared.
    /// </summary>
    protected internal virtual void OnCopied(TemplateCopy copy) { }

    /// <summary>A memberwise copy with the scene's bookkeeping cleared.</summary>
    internal Behaviour CopyForTemplate()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Object = null!;
        copy.IsDestroyed = false;
        copy.Created = copy.Started = copy.Listed = false;
        copy.Order = 0;
        copy.Parked = Hooks.None;
        return copy;
    }

    /// <summary>What a pooled copy is put back to at each take: its state as it was made.</summary>
    internal BehaviourSnapshot SnapshotForPool() => new(_enabled, Traits.Capture(this));

    /// <summary>Starts a new life of a pooled copy: fields as in the snapshot, creation and start-up to run again.</summary>
    internal void ResetFrom(BehaviourSnapshot snapshot)
    {
        Traits.Restore(this, snapshot.Fields);
        _enabled = snapshot.Enabled;
        Created = false;
        Started = false;
    }

    // ----- timed routines and delayed self-calls -----

    /// <summary>Starts a timed routine owned by this behaviour; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls the public or private method <paramref name="methodName"/> of this behaviour after
    /// <paramref name="delaySeconds"/> of game time. Each scheduling runs once, independently of others.</summary>
    public void Invoke(string methodName, float delaySeconds) => Scene.Routines.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke(string methodName) => Scene.Routines.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Routines.IsInvoking(this, methodName);

    // ----- conveniences -----

    public T? GetBehaviour<T>() where T : class => Object.GetBehaviour<T>();
    public T? GetBehaviourInChildren<T>() where T : class => Object.GetBehaviourInChildren<T>();
}
