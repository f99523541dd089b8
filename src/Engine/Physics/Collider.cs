namespace Airvantorix.Engine.Physics;

/// <summary>
/// A collision shape. Colliders of bodies are made with <see cref="PhysicsBody.AddBox"/> and its siblings;
/// the terrain collider with <see cref="PhysicsWorld.AddTerrain"/>. <see cref="Owner"/> is whatever the
/// scene layer wants back in events and hits (usually the scene object the collider belongs to, which may
/// be a child of the body's owner).
/// </summary>
public abstract class Collider
{
    private bool _enabled = true;

    private protected Collider(PhysicsWorld world, PhysicsBody? body, object? owner)
    {
        World = world;
        Body = body;
        Owner = owner;
        Sequence = world.NextSequence();
    }

    public object? Owner { get; set; }

    /// <summary>The body carrying this collider; null for the terrain.</summary>
    public PhysicsBody? Body { get; }

    /// <summary>True once the collider (or its body, or its world) is gone; it then takes part in nothing.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>
    /// A switched-off collider is skipped by contacts, triggers and queries. Switching off also ends the
    /// contacts it is in at once (a crate standing on it falls) and reports Exit for its trigger overlaps.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            ThrowIfRemoved();
            _enabled = value;
            if (!value) World.OnColliderSwitchedOff(this);
            else World.OnColliderSwitchedOn(this);
        }
    }

    /// <summary>Enabled and not on a parked body: takes part in contacts, triggers and queries.</summary>
    internal bool Participates => _enabled && Body is not { IsParked: true };

    /// <summary>A trigger reports overlaps (<see cref="TriggerEvent"/>) and never pushes anything.</summary>
    public abstract bool IsTrigger { get; set; }

    /// <summary>The collider's current box in world space.</summary>
    public abstract BoundingBox WorldBounds { get; }

    /// <summary>Creation order within the world; orders events and query results the same way in every run.</summary>
    internal long Sequence { get; }

    internal PhysicsWorld World { get; }

    /// <summary>Marks this collider as already taken by the running query (distinct results without a set).</summary>
    internal int QueryStamp;

    internal void ThrowIfRemoved()
    {
        if (IsRemoved) throw new InvalidOperationException($"{this} has been removed from its world.");
    }

    public override string ToString() => $"{GetType().Name}#{Sequence}{(Owner is null ? "" : $"({Owner})")}";
}
