using System.Numerics;
using Airvantorix.Engine;

namespace Airvantorix.AI.Ground;

/// <summary>
/// A named way-point set of the map: a road or a sea lane, its points in driving order, round and round.
/// The set's object carries the name ("Road_Coast", "Sea_South"); its way-points are its children.
/// </summary>
public sealed class RouteSet : Behaviour
{
    public List<SceneObject> Points = [];
    /// <summary>A sea lane (for boats) rather than a road.</summary>
    public bool Sea;

    public string RouteName => Object.Name;

    /// <summary>
    /// The index of the point a unit at <paramref name="at"/> should head for: the end of the stretch of
    /// route nearest to it (looked at from above), so it drives on along the route and never back.
    /// </summary>
    public int NextPointFrom(Vector3 at)
    {
        int n = Points.Count;
        if (n == 0) return -1;
        if (n == 1) return 0;
        int best = 0;
        float bestSq = float.PositiveInfinity;
        var p = new Vector2(at.X, at.Z);
        for (int i = 0; i < n; i++)
        {
            var a = Flat(Points[i].Position);
            var b = Flat(Points[(i + 1) % n].Position);
            float sq = DistanceSquaredToSegment(p, a, b);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = (i + 1) % n;
            }
        }
        return best;
    }

    /// <summary>How far (from above) <paramref name="at"/> is from the route.</summary>
    public float DistanceFrom(Vector3 at)
    {
        int n = Points.Count;
        if (n == 0) return float.PositiveInfinity;
        var p = new Vector2(at.X, at.Z);
        if (n == 1) return Vector2.Distance(p, Flat(Points[0].Position));
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
            bestSq = MathF.Min(bestSq, DistanceSquaredToSegment(p, Flat(Points[i].Position), Flat(Points[(i + 1) % n].Position)));
        return MathF.Sqrt(bestSq);
    }

    /// <summary>Fills <paramref name="route"/> with the points in driving order, starting at <paramref name="first"/>.</summary>
    public void CopyFrom(int first, List<SceneObject?> route)
    {
        route.Clear();
        int n = Points.Count;
        for (int k = 0; k < n; k++) route.Add(Points[(first + k) % n]);
    }

    /// <summary>
    /// The place and heading <paramref name="behind"/> metres back along the route from <paramref name="at"/>
    /// (a unit heading for point <paramref name="next"/>), the heading there along the route.
    /// </summary>
    public (Vector3 Position, Vector3 Heading) Behind(Vector3 at, int next, float behind)
    {
        int n = Points.Count;
        var here = at;
        int ahead = next;
        float left = behind;
        for (int guard = 0; guard < n + 1; guard++)
        {
            var back = Points[(ahead - 1 + n) % n].Position;
            var leg = here - back;
            float length = new Vector2(leg.X, leg.Z).Length();
            if (length >= left && length > 1e-3f)
            {
                var dir = leg / length;
                var place = here - dir * left;
                return (place, new Vector3(dir.X, 0f, dir.Z));
            }
            left -= length;
            here = back;
            ahead = (ahead - 1 + n) % n;
        }
        return (here, Vector3.UnitZ);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
