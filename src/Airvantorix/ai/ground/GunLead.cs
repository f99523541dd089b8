using System.Numerics;

namespace Airvantorix.AI.Ground;

/// <summary>
/// Where a gun must point for its round to meet a target flying on at constant velocity: ahead of the
/// target by the target's velocity times the round's time of flight (found by a few rounds of refining,
/// since the flight time depends on where the meeting is), and above it by what the round falls once its
/// gravity starts.
/// </summary>
public static class GunLead
{
    private const int Refinements = 4;

    /// <param name="muzzle">Where the round leaves.</param>
    /// <param name="target">The target's position now.</param>
    /// <param name="targetVelocity">Its velocity (its nose times its speed).</param>
    /// <param name="roundSpeed">The round's speed.</param>
    /// <param name="gravityAfter">Seconds of flight before gravity acts on the round.</param>
    /// <param name="gravity">Acceleration of gravity.</param>
    public static Vector3 AimPoint(Vector3 muzzle, Vector3 target, Vector3 targetVelocity, float roundSpeed, float gravityAfter, float gravity)
    {
        if (!(roundSpeed > 0f)) return target;
        float t = FlightTime(muzzle, target, targetVelocity, roundSpeed);
        var point = target + targetVelocity * t;
        float falling = t - gravityAfter;
        if (falling > 0f) point.Y += 0.5f * gravity * falling * falling;
        return point;
    }

    /// <summary>Seconds a round at <paramref name="roundSpeed"/> takes to meet the target (as <see cref="AimPoint"/> finds it).</summary>
    public static float FlightTime(Vector3 muzzle, Vector3 target, Vector3 targetVelocity, float roundSpeed)
    {
        float t = Vector3.Distance(muzzle, target) / roundSpeed;
        for (int i = 0; i < Refinements; i++) t = Vector3.Distance(muzzle, target + targetVelocity * t) / roundSpeed;
        return t;
    }
}
