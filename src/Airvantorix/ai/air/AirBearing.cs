using System.Numerics;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.AI.Air;

/// <summary>
/// Where a point lies as a computer pilot sees it, from the unit's position and heading alone: the
/// scope-style bearing values that decide which way it banks and whether the point is ahead, and the two
/// off-axis angles its weapons are aimed by. Pure arithmetic, shared by the steering and the weapon rules.
/// </summary>
public static class AirBearing
{
    /// <summary>
    /// The bearing values of point <paramref name="point"/> seen from <paramref name="unit"/> flying at
    /// heading <paramref name="yawDegrees"/> (the Euler y angle), scaled by distance over
    /// <paramref name="radarDistance"/>: y below 0 means ahead, x below 0 means to the left.
    /// </summary>
    public static Vector2 Blips(Vector3 unit, float yawDegrees, Vector3 point, float radarDistance)
    {
        float a = BearingRadians(unit, yawDegrees, point);
        float k = Vector3.Distance(point, unit) / radarDistance;
        return new Vector2(-k * MathF.Cos(a), -k * MathF.Sin(a));
    }

    /// <summary>Ahead, on either side: the blips say the point lies in the front half (and not dead abeam).</summary>
    public static bool InView(Vector2 blips) => blips.Y < 0f && blips.X != 0f;

    /// <summary>|cos| of the bearing angle: 0 with the point on the nose or tail line, 1 abeam.</summary>
    public static float Abeam(Vector3 unit, float yawDegrees, Vector3 point) =>
        MathF.Abs(MathF.Cos(BearingRadians(unit, yawDegrees, point)));

    /// <summary>
    /// The point's angles off the unit's longitudinal axis: x off the wing plane (elevation), y off the
    /// vertical plane through the axis (azimuth), both 0 for a point dead ahead or dead astern.
    /// </summary>
    public static Vector2 OffAxis(Vector3 unit, Quaternion rotation, Vector3 point)
    {
        var d = point - unit;
        return new Vector2(
            MathF.Abs(Rotations.Angle(d, Vector3.Transform(Rotations.Up, rotation)) - 90f),
            MathF.Abs(Rotations.Angle(d, Vector3.Transform(Rotations.Right, rotation)) - 90f));
    }

    private static float BearingRadians(Vector3 unit, float yawDegrees, Vector3 point) =>
        (MathF.Atan2(unit.X - point.X, unit.Z - point.Z) * Rotations.Rad2Deg - yawDegrees - 90f) * Rotations.Deg2Rad;
}
