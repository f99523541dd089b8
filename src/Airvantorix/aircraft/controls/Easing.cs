namespace Airvantorix.Aircraft.Controls;

/// <summary>The design's smooth step: from + (to − from) × s with s = clamp(f, 0, 1), s = s² × (3 − 2s).</summary>
public static class Easing
{
    public static float SmoothStep(float from, float to, float fraction)
    {
        float s = Math.Clamp(fraction, 0f, 1f);
        s = s * s * (3f - 2f * s);
        return from + (to - from) * s;
    }
}
