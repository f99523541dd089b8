using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// One terrain triangle as a convex support shape, so the engine's general collision and overlap tests
/// can run against the heightfield without building a triangle mesh. Vertices are relative to a nearby
/// reference point (the other body's position) to keep single-precision maths exact far from the origin.
/// </summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    private readonly JVector _a, _b, _c;

    public TriangleSupport(in JVector a, in JVector b, in JVector c)
    {
        _a = a;
        _b = b;
        _c = c;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
        if (da >= db) result = da >= dc ? _a : _c;
        else result = db >= dc ? _b : _c;
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);

    /// <summary>
    /// How far the lowest point of a shape (at the reference point, turned by <paramref name="orientation"/>)
    /// lies above this triangle's plane, on its upper side. A quick reject before the full collision test:
    /// a shape wholly above the plane by more than the contact reach cannot touch the triangle.
    /// </summary>
    public float HeightAbovePlane<T>(T shape, in JQuaternion orientation) where T : ISupportMappable
    {
        JVector up = JVector.Cross(_c - _a, _b - _a);
        if (up.Y < 0f) up = -up;
        float length = up.Length();
        if (length < 1e-12f) return float.NegativeInfinity;
        up *= 1f / length;
        JVector down = JVector.ConjugatedTransform(-up, orientation);
        shape.SupportMap(down, out JVector lowestLocal);
        JVector lowest = JVector.Transform(lowestLocal, orientation);
        return JVector.Dot(lowest - _a, up);
    }
}
