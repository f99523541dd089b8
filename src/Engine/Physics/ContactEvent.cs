using System.Numerics;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// A new contact between two colliders, reported once per collider pair in the step it begins.
/// <see cref="Self"/> is the collider of the more mobile body (dynamic before kinematic before static and
/// terrain; on a tie the collider created first), so a moving body hitting the world is always the Self
/// side. The scene layer hands the event to Self's owner as is and to Other's owner through
/// <see cref="Reversed"/>.
/// </summary>
public readonly struct ContactEvent
{
    public ContactEvent(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Self = self;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    public Collider Self { get; }

    public Collider Other { get; }

    /// <summary>
    /// Other's linear velocity minus Self's, just before the impact, including motion requested through
    /// <see cref="PhysicsBody.MoveTo"/>. A jet flying into a wall at 200 m/s reports 200 m/s towards itself.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>World position of the contact (the centre of the contact points).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from Other towards Self: the direction Self is pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>The same contact seen from Other's side.</summary>
    public ContactEvent Reversed() => new(Other, Self, -RelativeVelocity, Point, -Normal);

    public override string ToString() =>
        $"Contact {Self} <- {Other} at {Point} n={Normal} relVel={RelativeVelocity}";
}

/// <summary>
/// A trigger overlap reported after a step. Enter in the first step of an overlap, Stay in each later step
/// (also while both bodies sleep), Exit when the overlap ends or when either collider is switched off,
/// turned into a solid collider or removed.
/// </summary>
public readonly struct TriggerEvent
{
    public TriggerEvent(Collider trigger, Collider other, TriggerPhase phase)
    {
        Trigger = trigger;
        Other = other;
        Phase = phase;
    }

    public Collider Trigger { get; }

    public Collider Other { get; }

    public TriggerPhase Phase { get; }

    public override string ToString() => $"Trigger {Phase} {Trigger} <- {Other}";
}

/// <summary>The first hit of a ray; meaningful only when the ray cast returned true.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;
}
