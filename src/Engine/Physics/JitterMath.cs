using System.Numerics;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// Conversions between System.Numerics and Jitter2 types. Both use the same component order and the same
/// quaternion product and rotation, so the conversion is a plain copy with no change of axes.
/// </summary>
internal static class JitterMath
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static BoundingBox ToBounds(this in JBoundingBox box) => new(box.Min.ToNumerics(), box.Max.ToNumerics());
}
