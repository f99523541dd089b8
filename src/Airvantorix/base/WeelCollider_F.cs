using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Base;

/// <summary>
/// One landing-gear wheel: a trigger sphere on the aircraft's body around the wheel's hub (its collider is
/// owned by this wheel's object) that tells the aircraft's root when the wheel meets the ground (a "Terrain"
/// volume) and when the last of the aircraft's wheels has left it, and hands over the touch-down so the root can price it. The wheel's radius
/// is also what <see cref="WheelSupport"/> keeps between the hub and the ground. The nose wheel steers
/// (<see cref="SteerAngle"/>) and every wheel rolls with the ground speed (<see cref="RollAngle"/>), for the
/// wheel models that follow the contact.
/// </summary>
public sealed class WeelCollider_F : Behaviour
{
    /// <summary>How far beyond the tyre the sensor reaches: a wheel resting on the ground overlaps it, and a
    /// wheel must rise this far before it counts as off the ground.</summary>
    public const float SensorMargin = 0.15f;

    /// <summary>The aircraft the wheel reports to; the root of the wheel's hierarchy when the template sets none.</summary>
    public SceneObject? RootParent;
    /// <summary>Tyre radius in metres.</summary>
    public float radius = 0.35f;
    /// <summary>Steering angle of the wheel in degrees (positive to the right).</summary>
    public float SteerAngle;
    /// <summary>How far the wheel has rolled, in degrees about its axle.</summary>
    public float RollAngle;

    private ShapeCollider? _sensor;
    private int _groundOverlaps;
    private WeelCollider_F?[] _gear = [];

    /// <summary>The wheels of the same aircraft (this one among them): the aircraft lifts off only when the last leaves the ground.</summary>
    public void JoinGear(WeelCollider_F?[] wheels) => _gear = wheels;

    /// <summary>The wheel overlaps the ground now.</summary>
    public bool OnGround => _groundOverlaps > 0;

    /// <summary>The wheel's contact is switched on (the gear is down and locked, or going up but not yet stowed).</summary>
    public bool ContactEnabled => _sensor is { Enabled: true, IsRemoved: false };

    /// <summary>Adds the wheel's sensor to the body of the aircraft it belongs to (for a builder: once, on the template).</summary>
    public static void AddSensor(PhysicsBody body, SceneObject wheel, Vector3 localHub, float radius) =>
        body.AddSphere(localHub, radius + SensorMargin, trigger: true, owner: wheel);

    protected override void OnStart()
    {
        RootParent ??= Object.Root;
        FindSensor();
    }

    /// <summary>The gear switches its wheels' contacts off as it folds them away and on once they are down again.</summary>
    public void SetContact(bool on)
    {
        if (_sensor is null) FindSensor();
        if (_sensor is { IsRemoved: false } sensor) sensor.Enabled = on;
        if (!on) _groundOverlaps = 0;
    }

    /// <summary>Turns the wheel by the ground it rolled over in one step.</summary>
    public void Roll(float distance)
    {
        if (radius <= 0f) return;
        RollAngle = (RollAngle + distance / radius * Rotations.Rad2Deg) % 360f;
    }

    /// <summary>The pose a wheel model takes: at the hub, steered about the aircraft's up axis and rolled about the axle.</summary>
    public Quaternion WheelRotation => Object.Rotation * Rotations.FromEuler(RollAngle, SteerAngle, 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsGround(other)) return;
        if (++_groundOverlaps > 1 || RootParent is not { } root) return;
        Messages.Send(root, MessageNames.IsLanding, true);
        Messages.Send(root, MessageNames.Damage, Object);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsGround(other) || _groundOverlaps == 0) return;
        // Rolling from the runway onto a building's footing is no lift-off: only the last ground left counts.
        if (--_groundOverlaps > 0 || RootParent is not { } root) return;
        foreach (var wheel in _gear)
            if (wheel is { OnGround: true }) return;
        Messages.Send(root, MessageNames.IsLanding, false);
    }

    private static bool IsGround(Collider other) => other.Owner is SceneObject o && o.CompareTag(Tags.Terrain);

    private void FindSensor()
    {
        if ((RootParent ?? Object.Root).Body is not { } body) return;
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsTrigger && ReferenceEquals(colliders[i].Owner, Object))
            {
                _sensor = colliders[i];
                return;
            }
    }
}
