namespace Airvantorix.View;

/// <summary>Critically damped smoothing: a value follows a moving goal without overshoot, taking about
/// <c>smoothTime</c> to get most of the way, its rate of change kept by the caller between calls.</summary>
internal static class Damping
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // No overshoot past the goal.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = dt > 0f ? (result - target) / dt : 0f;
        }
        return result;
    }

    /// <summary>The same for an angle in degrees, along the shorter way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float delta = ((target - current) % 360f + 540f) % 360f - 180f;
        return SmoothDamp(current, current + delta, ref velocity, smoothTime, dt);
    }

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to [0, 1]
    /// (a may exceed b: the fraction then falls as the value rises).</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);
}
