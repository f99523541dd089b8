using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Base;

/// <summary>
/// What carries an aircraft on its wheels: each physics step, before the body moves, every wheel whose contact is
/// on looks straight down for the ground under its hub. When the main wheels have sunk into it the aircraft is
/// lifted until they stand on it and its body loses what it was falling with; a nose wheel still below the ground
/// then pitches the nose up about the main wheels. The hull therefore never scrapes along the runway while the
/// gear is down. A sink faster than the gear can take (<see cref="MaxSinkRate"/>) is not caught: the aircraft
/// meets the ground with its hull, as a crash.
/// </summary>
public static class WheelSupport
{
    /// <summary>Fastest sink, in m/s, the gear absorbs.</summary>
    public const float MaxSinkRate = 10f;
    /// <summary>How far above a hub the ground is looked for (the depth a wheel may sink in one step).</summary>
    private const float Reach = 3f;

    /// <summary>Keeps the wheels of <paramref name="aircraft"/> on the ground. Wheels: nose, left, right (slots may be empty).
    /// Returns whether any wheel stands on the ground.</summary>
    public static bool Carry(SceneObject aircraft, PhysicsBody body, ReadOnlySpan<WeelCollider_F?> wheels)
    {
        if (-body.MotionVelocity.Y > MaxSinkRate) return false;
        var world = body.World;
        float lift = 0f, nosePen = float.NegativeInfinity;
        bool touching = false;
        Vector3 mainSum = Vector3.Zero, noseHub = Vector3.Zero;
        int mains = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i] is not { ContactEnabled: true } wheel) continue;
            var hub = wheel.Object.Position;
            if (i > 0)
            {
                mainSum += hub;
                mains++;
            }
            else noseHub = hub;
            if (!world.RayCast(hub + Vector3.UnitY * Reach, -Vector3.UnitY, Reach + wheel.radius + WeelCollider_F.SensorMargin, out RayHit ground, body))
                continue;
            float pen = ground.Point.Y + wheel.radius - hub.Y;
            touching = true;
            if (i == 0) nosePen = pen;
            else lift = MathF.Max(lift, pen);
        }
        if (!touching) return false;

        var up = new Vector3(0f, lift, 0f);
        if (lift > 0f) aircraft.Position += up;
        nosePen -= lift;
        // A nose wheel in the ground turns the aircraft about its main wheels' axle, whether they touch or not.
        if (nosePen > 0f && mains > 0) PitchNoseUp(aircraft, mainSum / mains + up, noseHub + up, nosePen);
        else if (nosePen > 0f) aircraft.Position += new Vector3(0f, nosePen, 0f);

        if (lift > 0f || nosePen > 0f)
        {
            var v = body.Velocity;
            if (v.Y < 0f) body.Velocity = v with { Y = 0f };
        }
        return true;
    }

    /// <summary>Turns the aircraft about the axle line of its main wheels until the nose wheel has risen by <paramref name="rise"/>.</summary>
    private static void PitchNoseUp(SceneObject aircraft, Vector3 axle, Vector3 noseHub, float rise)
    {
        var arm = noseHub - axle;
        float length = new Vector2(arm.X, arm.Z).Length();
        if (length < 0.1f) return;
        float angle = MathF.Atan2(rise, length);
        var axis = aircraft.Right;
        var turn = Quaternion.CreateFromAxisAngle(axis, angle);
        // The side the nose rises on depends on the axis convention: take the one that lifts it.
        if (Vector3.Transform(arm, turn).Y < arm.Y) turn = Quaternion.CreateFromAxisAngle(axis, -angle);
        var pivot = aircraft.Position - axle;
        aircraft.Position = axle + Vector3.Transform(pivot, turn);
        aircraft.Rotation = Quaternion.Normalize(turn * aircraft.Rotation);
    }
}
