using System.Numerics;

namespace Airvantorix.AI.Ground;

/// <summary>
/// Where a gun must point for its round to meet a target flying on at constant velocity: ahead of the
/// target by the target's velocity times the round's time of flight to the meeting point, and above it by
/// what the round falls once its gravity starts.
/// </summary>
public static class GunLead
{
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

    /// <summary>
    /// Seconds a round at <paramref name="roundSpeed"/> takes to meet the target: the first time at which
    /// the target's path is as far from the muzzle as the round has flown. A target the round cannot catch
    /// is met, as near as can be, at the time the round takes to where it is now.
    /// </summary>
    public static float FlightTime(Vector3 muzzle, Vector3 target, Vector3 targetVelocity, float roundSpeed)
    {
        // |d + v t| = s t  gives  (v·v − s²) t² + 2 (d·v) t + d·d = 0.
        var d = target - muzzle;
        float a = Vector3.Dot(targetVelocity, targetVelocity) - roundSpeed * roundSpeed;
        float b = 2f * Vector3.Dot(d, targetVelocity);
        float c = Vector3.Dot(d, d);
        float straight = MathF.Sqrt(c) / roundSpeed;
        if (MathF.Abs(a) < 1e-6f) return b < 0f ? -c / b : straight;
        float disc = b * b - 4f * a * c;
        if (disc < 0f) return straight;
        float root = MathF.Sqrt(disc);
        float t1 = (-b - root) / (2f * a), t2 = (-b + root) / (2f * a);
        float t = MathF.Min(t1, t2) > 0f ? MathF.Min(t1, t2) : MathF.Max(t1, t2);
        return t > 0f ? t : straight;
    }
}
