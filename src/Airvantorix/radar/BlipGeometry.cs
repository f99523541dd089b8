using System.Numerics;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Radar;

/// <summary>
/// Where a unit sits on a heading-up radar scope. The offset is in scope radii from the centre, x to the
/// right and y down the screen: a unit dead ahead lies straight above the centre, one abeam to the right
/// straight to its right, and range grows linearly to the scope's edge at the radar's reach.
/// </summary>
public static class BlipGeometry
{
    /// <summary>Bearing of <paramref name="target"/> from <paramref name="own"/> about the vertical axis, in
    /// degrees from +z towards +x.</summary>
    public static float Bearing(Vector3 own, Vector3 target) =>
        MathF.Atan2(target.X - own.X, target.Z - own.Z) * Rotations.Rad2Deg;

    /// <summary>
    /// The scope offset of a unit at <paramref name="distance"/> (which may include a stealth addend)
    /// for a radar with heading <paramref name="heading"/> and reach <paramref name="range"/>.
    /// <paramref name="direction"/> −1 is the normal mapping; +1 mirrors the scope left to right.
    /// </summary>
    public static Vector2 Offset(Vector3 own, float heading, Vector3 target, float distance, float range, float direction = -1f)
    {
        float theta = (Bearing(own, target) - heading - 90f) * Rotations.Deg2Rad;
        float r = range > 0f ? distance / range : 0f;
        float bx = -(r * direction) * MathF.Cos(direction * theta);
        float by = -(r * MathF.Sin(theta * direction));
        return new Vector2(bx, by);
    }

    /// <summary>A unit counts as in view when it lies in the forward half of the scope.</summary>
    public static bool InView(Vector2 offset) => offset.Y < 0f && offset.X != 0f;
}
