using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Aircraft;

/// <summary>
/// What the flight model moves: the jet's pose, and the few switches of its physics body that the
/// kinematic flight uses (drag, gravity, stopping the spin). Every setting of the rotation is
/// normalised, as a scene object's is.
/// </summary>
public interface IAirframe
{
    Vector3 Position { get; set; }
    Quaternion Rotation { get; set; }
    void SetDrag(float drag);
    void SetGravity(bool on);
    /// <summary>Clears the body's angular velocity.</summary>
    void StopSpin();
}

/// <summary>The airframe of a jet in a scene: its root object and the body attached to it (if any).</summary>
internal sealed class ObjectAirframe(SceneObject jet) : IAirframe
{
    private readonly PhysicsBody? _body = jet.Body;

    public Vector3 Position
    {
        get => jet.Position;
        set => jet.Position = value;
    }

    public Quaternion Rotation
    {
        get => jet.Rotation;
        set => jet.Rotation = value;
    }

    public void SetDrag(float drag)
    {
        if (_body is not null) _body.Drag = drag;
    }

    public void SetGravity(bool on)
    {
        if (_body is not null) _body.UseGravity = on;
    }

    public void StopSpin()
    {
        if (_body is not null) _body.AngularVelocity = Vector3.Zero;
    }
}
