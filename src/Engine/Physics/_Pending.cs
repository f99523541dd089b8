// TEMPORARY: the minimal shape of the physics API that the scene layer compiles against, committed so
// the rest of the engine builds while the physics layer is being written. The physics layer's author
// deletes this file when the real types land (same names, same namespace).
using System.Numerics;

namespace Airvantorix.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }
public enum TriggerPhase { Enter, Stay, Exit }
public abstract class Collider { public object? Owner { get; set; } public PhysicsBody? Body { get; set; } }
public sealed class PhysicsBody
{
    public object? Owner { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public void MoveTo(Vector3 p, Quaternion q) { Position = p; Rotation = q; }
    public void Teleport(Vector3 p, Quaternion q) { Position = p; Rotation = q; }
}
public readonly struct ContactEvent
{
    public Collider Self { get; init; }
    public Collider Other { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}
public readonly struct TriggerEvent
{
    public Collider Trigger { get; init; }
    public Collider Other { get; init; }
    public TriggerPhase Phase { get; init; }
}
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsBody CreateBody(object? owner, Vector3 p, Quaternion q, BodyKind kind) => new() { Owner = owner, Position = p, Rotation = q };
    public void Remove(PhysicsBody body) { }
    public void Step(float dt) { }
    public ReadOnlySpan<ContactEvent> Contacts => default;
    public ReadOnlySpan<TriggerEvent> Triggers => default;
    public void Dispose() { }
}
