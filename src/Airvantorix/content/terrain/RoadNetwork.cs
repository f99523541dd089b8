using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>A road's centreline (world x, z, a point every few tens of metres), the half-width of its paved way and the height of its bed at each point.</summary>
public sealed record Road(Vector2[] Points, float HalfWidth, float[] Bed, bool Closed);

/// <summary>
/// The roads of a map: the loops its layout lays out (the battle map's are its convoys' roads), two
/// crossing streets through every village, and links that join the loops, the villages and each air
/// base's back gate into one network, the nearest to it first, each by the shortest way that is dry,
/// clear of the airfields and not too steep (a place with no such way within a few kilometres stays
/// unlinked, such as a village on an island of its own). Each road's bed follows the ground along it, smoothed over a couple of hundred metres,
/// never under the water. Everything follows from the layout and the ground; nothing is random.
/// </summary>
public sealed class RoadNetwork
{
    public const float RoadHalfWidth = 3.5f;
    public const float StreetHalfWidth = 2.6f;
    /// <summary>How far a village's streets reach from its centre either way.</summary>
    public const float StreetReach = 235f;
    /// <summary>Centreline points are no farther apart than this.</summary>
    public const float PointSpacing = 20f;
    /// <summary>Steepest grade a link may climb.</summary>
    public const float MaxGrade = 0.2f;
    public const float MaxLink = 12000f;
    /// <summary>Roads meeting at more than 45° cross (their crossing is paved over); at less, one joins the other (see <see cref="Orientations"/>).</summary>
    private const float CrossingCosine = 0.7071f;
    /// <summary>How many ways to the network a place tries before it stays unlinked.</summary>
    private const int MaxTries = 8;

    public IReadOnlyList<Road> Roads { get; }

    private RoadNetwork(IReadOnlyList<Road> roads) => Roads = roads;

    /// <summary>The yaw of a village's main street in degrees (its cross street at +90°), shared by the roads and the houses that face them.</summary>
    public static float StreetYaw(int seed, int village) => new GradientNoise(seed * 211 + 5).Hash01(village, 0, 1) * 180f;

    /// <param name="layout">The map's plan: its road loops and villages.</param>
    /// <param name="gates">Where each air base's road leaves it, and the first point straight out from there.</param>
    /// <param name="ground">Ground height at a world position.</param>
    /// <param name="villageFits">Whether a village can stand at its spot (villages that cannot get no streets).</param>
    /// <param name="blocked">Ground no link may cross (the airfields).</param>
    /// <param name="detours">Points a link may bend through to get round blocked ground (the airfields' corners).</param>
    public static RoadNetwork Plan(MapLayout layout, IReadOnlyList<(Vector2 Gate, Vector2 Out)> gates, Func<float, float, float> ground,
                                   float waterLevel, Func<Vector2, bool> villageFits, Func<Vector2, bool> blocked, IReadOnlyList<Vector2> detours)
    {
        var roads = new List<Road>();
        var network = new List<Vector2>(); // every centreline point a link may join
        // The places to join: each loop by any of its points, each village by the ends of its streets,
        // each base by its gate; joining one puts its own points on the network.
        var places = new List<(Vector2[] Ends, Vector2[] Lead, Vector2[] Points)>();
        // The main base's first: the network grows out from it.
        foreach (var (gate, outward) in gates) places.Add(([outward], [gate], []));
        foreach (var loop in layout.Roads)
        {
            if (loop.Length < 2) continue;
            var road = Make([.. loop, loop[0]], RoadHalfWidth, ground, waterLevel, closed: true);
            roads.Add(road);
            places.Add(([.. road.Points.Where((_, i) => i % 5 == 0)], [], road.Points));
        }
        for (int v = 0; v < layout.Villages.Length; v++)
        {
            var centre = layout.Villages[v];
            if (!villageFits(centre)) continue;
            float yaw = StreetYaw(layout.Seed, v) * MathF.PI / 180f;
            var along = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            var across = new Vector2(along.Y, -along.X);
            var main = Make([centre - along * StreetReach, centre + along * StreetReach], StreetHalfWidth, ground, waterLevel);
            var cross = Make([centre - across * StreetReach, centre + across * StreetReach], StreetHalfWidth, ground, waterLevel);
            roads.Add(main);
            roads.Add(cross);
            places.Add(([main.Points[0], main.Points[^1], cross.Points[0], cross.Points[^1]], [], [.. main.Points, .. cross.Points]));
        }

        // Nearest first, each joins what is already there; the first place starts the network.
        var noise = new GradientNoise(layout.Seed * 613 + 11);
        var waiting = new List<int>(Enumerable.Range(0, places.Count));
        if (waiting.Count > 0)
        {
            Join(places[waiting[0]], null);
            waiting.RemoveAt(0);
        }
        while (waiting.Count > 0)
        {
            int best = -1;
            float bestDistance = float.MaxValue;
            Vector2 from = default;
            foreach (int w in waiting)
                foreach (var end in places[w].Ends)
                {
                    float d = DistanceTo(network, end);
                    if (d < bestDistance) (best, bestDistance, from) = (w, d, end);
                }
            waiting.Remove(best);
            // The nearest way may be blocked (across an airfield, the water or a ridge): the next nearest
            // points of the network, a few hundred metres apart, are tried in turn.
            var candidates = network.Where(q => Vector2.Distance(q, from) <= MaxLink).OrderBy(q => Vector2.DistanceSquared(q, from)).ToList();
            var tried = new List<Vector2>();
            foreach (var q in candidates)
            {
                if (tried.Count == MaxTries) break;
                if (tried.Any(t => Vector2.Distance(t, q) < 300f)) continue;
                tried.Add(q);
                // Straight or bent round a hill, or round a blocked airfield by one of its corners: the shortest way that passes.
                var link = detours.Select(c => (Vector2[])[.. Link(from, c, noise, best), .. Link(c, q, noise, best + 97).Skip(1)])
                                  .Concat(Bends.Select(bend => Link(from, q, noise, best, bend)))
                                  .Where(l => Length(l) <= 3f * Vector2.Distance(from, q))
                                  .OrderBy(Length)
                                  .FirstOrDefault(l => Passable(l, ground, waterLevel, blocked));
                if (link is null) continue;
                Join(places[best], link);
                break;
            }
        }
        return new RoadNetwork(roads);

        void Join((Vector2[] Ends, Vector2[] Lead, Vector2[] Points) place, Vector2[]? link)
        {
            var points = new List<Vector2>(place.Lead);
            if (link is not null) points.AddRange(link);
            else points.Add(place.Ends[0]);
            if (points.Count >= 2)
            {
                var road = Make([.. points], RoadHalfWidth, ground, waterLevel);
                roads.Add(road);
                network.AddRange(road.Points);
            }
            network.AddRange(place.Ends);
            network.AddRange(place.Points);
        }
    }

    // How far a link may swing out to the side of the straight way, as a share of its length.
    private static readonly float[] Bends = [0f, 0.2f, -0.2f, 0.4f, -0.4f, 0.6f, -0.6f];

    /// <summary>A link from one point to another with a gentle wander either side of its middle, swung <paramref name="bend"/> of its length to one side.</summary>
    private static Vector2[] Link(Vector2 from, Vector2 to, GradientNoise noise, int salt, float bend = 0f)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1f) return [from, to];
        var side = new Vector2(-d.Y, d.X) / length;
        float a = (noise.Hash01(salt, 1, 3) - 0.5f) * 0.12f * length, b = (noise.Hash01(salt, 2, 3) - 0.5f) * 0.12f * length;
        float swing = bend * length;
        return [from, from + d * 0.33f + side * (a + swing * 0.85f), from + d * 0.66f + side * (b + swing * 0.85f), to];
    }

    /// <summary>Whether a road could take a path: dry, clear of blocked ground, and no steeper than
    /// <see cref="MaxGrade"/> once its bed is smoothed as <see cref="Make"/> smooths it.</summary>
    private static bool Passable(Vector2[] path, Func<float, float, float> ground, float waterLevel, Func<Vector2, bool> blocked)
    {
        const float step = 40f;
        var heights = new List<float>();
        for (int i = 0; i + 1 < path.Length; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(path[i], path[i + 1]) / step));
            for (int k = i == 0 ? 0 : 1; k <= n; k++)
            {
                var p = Vector2.Lerp(path[i], path[i + 1], k / (float)n);
                float h = ground(p.X, p.Y);
                if (h < waterLevel + 1.5f || blocked(p)) return false;
                heights.Add(h);
            }
        }
        float spacing = Length(path) / Math.Max(1, heights.Count - 1);
        const int half = 3;
        float previous = 0f;
        for (int i = 0; i < heights.Count; i++)
        {
            float sum = 0f;
            int count = 0;
            for (int k = Math.Max(0, i - half); k <= Math.Min(heights.Count - 1, i + half); k++) { sum += heights[k]; count++; }
            float bed = sum / count;
            if (i > 0 && MathF.Abs(bed - previous) > MaxGrade * spacing) return false;
            previous = bed;
        }
        return true;
    }

    private static float Length(Vector2[] path)
    {
        float length = 0f;
        for (int i = 0; i + 1 < path.Length; i++) length += Vector2.Distance(path[i], path[i + 1]);
        return length;
    }

    private static float DistanceTo(List<Vector2> points, Vector2 p)
    {
        float bestSq = float.MaxValue;
        foreach (var q in points) bestSq = MathF.Min(bestSq, Vector2.DistanceSquared(p, q));
        return MathF.Sqrt(bestSq);
    }

    /// <summary>A road through the given points, cut into pieces of at most <see cref="PointSpacing"/>, its bed smoothed along it.</summary>
    private static Road Make(Vector2[] through, float halfWidth, Func<float, float, float> ground, float waterLevel, bool closed = false)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < through.Length; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(through[i], through[i + 1]) / PointSpacing));
            for (int k = 0; k < n; k++) points.Add(Vector2.Lerp(through[i], through[i + 1], k / (float)n));
        }
        points.Add(through[^1]);
        var bed = new float[points.Count];
        for (int i = 0; i < bed.Length; i++) bed[i] = ground(points[i].X, points[i].Y);
        // A running mean over ±100 m, three times: cuts and fills of a few metres, not a switchback of every knoll.
        const int half = 5;
        var next = new float[bed.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < bed.Length; i++)
            {
                float sum = 0f;
                int count = 0;
                for (int k = -half; k <= half; k++)
                {
                    int j = i + k;
                    if (closed) j = ((j % (bed.Length - 1)) + bed.Length - 1) % (bed.Length - 1);
                    else if (j < 0 || j >= bed.Length) continue;
                    sum += bed[j];
                    count++;
                }
                next[i] = sum / count;
            }
            (bed, next) = (next, bed);
        }
        for (int i = 0; i < bed.Length; i++) bed[i] = MathF.Max(bed[i], waterLevel + 1f);
        return new Road([.. points], halfWidth, bed, closed);
    }

    /// <summary>
    /// Which way round each road counts its sides (+1 or -1). The paint rebuilds a centreline where the signed
    /// side changes sign between samples; where a link meets a road at a shallow angle, the ground between the
    /// two is nearer one road on some samples and the other on the next, and opposite signs there would paint
    /// a strip of road between them. So each link counts the side facing the road it joins as that road counts
    /// the side the link comes from: at the end it joins the network by, else at its start.
    /// </summary>
    private float[] Orientations()
    {
        var turn = new float[Roads.Count];
        Array.Fill(turn, 1f);
        for (int b = 0; b < Roads.Count; b++)
        {
            var pts = Roads[b].Points;
            if (Roads[b].Closed || pts.Length < 4) continue;
            int a = RoadAt(pts[^1], b);
            bool atEnd = a >= 0;
            if (!atEnd) a = RoadAt(pts[0], b);
            if (a < 0) continue;
            // A point of the link a little way back, and one halfway from it to the road: between the two.
            int k = atEnd ? pts.Length - 3 : 2;
            Nearest(Roads[a], pts[k], out var onRoad, out float roadSide);
            var between = (pts[k] + onRoad) * 0.5f;
            float linkSide = Cross(pts[k - 1], pts[k], between);
            if (roadSide != 0f && linkSide != 0f) turn[b] = turn[a] * MathF.Sign(roadSide) * MathF.Sign(linkSide);
        }
        return turn;
    }

    /// <summary>A road other than <paramref name="except"/> whose centreline passes through a point, or -1.</summary>
    private int RoadAt(Vector2 point, int except)
    {
        for (int r = 0; r < Roads.Count; r++)
            if (r != except && Nearest(Roads[r], point, out _, out _) < 1f) return r;
        return -1;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);

    /// <summary>Distance from a point to a road's centreline, the nearest point on it and the side the point lies on (the sign of the cross product).</summary>
    private static float Nearest(Road road, Vector2 q, out Vector2 at, out float side)
    {
        float best = float.MaxValue;
        at = road.Points[0];
        side = 0f;
        for (int i = 0; i + 1 < road.Points.Length; i++)
        {
            var a = road.Points[i];
            var ab = road.Points[i + 1] - a;
            float lengthSq = ab.LengthSquared();
            if (lengthSq < 1e-6f) continue;
            var c = a + ab * Math.Clamp(Vector2.Dot(q - a, ab) / lengthSq, 0f, 1f);
            float d = Vector2.Distance(q, c);
            if (d >= best) continue;
            best = d;
            at = c;
            side = Cross(a, road.Points[i + 1], q);
        }
        return best;
    }

    /// <summary>The nearest road of a sample: how far from its centreline (metres), to which side (half-widths), its bed height there and how much road the sample holds.</summary>
    public readonly record struct NearestRoad(float Distance, float Side, float Bed, float Presence);

    /// <summary>
    /// The nearest road of every sample of a grid within <paramref name="reach"/> metres of one, by sample
    /// index (iz · samplesX + ix), and the road map painted from them. Presence is 1 within a cell of the
    /// centreline and falls to nothing at <paramref name="reach"/> and a cell past a road's open ends.
    /// Only the few samples near roads are held, not the whole grid.
    /// </summary>
    public (TerrainRoads Map, Dictionary<int, NearestRoad> Near) Rasterise(int samplesX, int samplesZ, Vector3 origin, float cellSize, float reach = 40f)
    {
        var near = new Dictionary<int, NearestRoad>();
        // Each sample's nearest road and its way there, and how far the nearest other road passes and its way.
        var nearestOf = new Dictionary<int, (int Road, Vector2 Way)>();
        var other = new Dictionary<int, (float Distance, Vector2 Way)>();
        var turn = Orientations();
        for (int r = 0; r < Roads.Count; r++)
        {
            var road = Roads[r];
            var p = road.Points;
            for (int i = 0; i + 1 < p.Length; i++)
            {
                var a = p[i];
                var b = p[i + 1];
                var ab = b - a;
                float lengthSq = ab.LengthSquared();
                if (lengthSq < 1e-6f) continue;
                bool openStart = !road.Closed && i == 0, openEnd = !road.Closed && i + 2 == p.Length;
                int ix0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, b.X) - reach - origin.X) / cellSize));
                int ix1 = Math.Min(samplesX - 1, (int)MathF.Ceiling((MathF.Max(a.X, b.X) + reach - origin.X) / cellSize));
                int iz0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Y, b.Y) - reach - origin.Z) / cellSize));
                int iz1 = Math.Min(samplesZ - 1, (int)MathF.Ceiling((MathF.Max(a.Y, b.Y) + reach - origin.Z) / cellSize));
                for (int iz = iz0; iz <= iz1; iz++)
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var q = new Vector2(origin.X + ix * cellSize, origin.Z + iz * cellSize);
                    float t = Vector2.Dot(q - a, ab) / lengthSq;
                    float tc = Math.Clamp(t, 0f, 1f);
                    float d = Vector2.Distance(q, a + ab * tc);
                    int s = iz * samplesX + ix;
                    if (d > reach) continue;
                    var way = ab / MathF.Sqrt(lengthSq);
                    bool isHeld = near.TryGetValue(s, out var held);
                    var heldRoad = isHeld ? nearestOf[s] : default;
                    if (isHeld && d >= held.Distance)
                    {
                        if (heldRoad.Road != r && (!other.TryGetValue(s, out var o) || d < o.Distance)) other[s] = (d, way);
                        continue;
                    }
                    if (isHeld && heldRoad.Road != r) other[s] = (held.Distance, heldRoad.Way);
                    nearestOf[s] = (r, way);
                    float cross = ab.X * (q.Y - a.Y) - ab.Y * (q.X - a.X);
                    float beyond = openStart && t < 0f ? -t * MathF.Sqrt(lengthSq) : openEnd && t > 1f ? (t - 1f) * MathF.Sqrt(lengthSq) : 0f;
                    near[s] = new NearestRoad(d, turn[r] * (cross >= 0f ? d : -d) / road.HalfWidth, road.Bed[i] + (road.Bed[i + 1] - road.Bed[i]) * tc,
                                              (1f - BattleMap.SmoothStep(cellSize, reach, d)) * (1f - BattleMap.SmoothStep(0f, cellSize, beyond)));
                }
            }
        }
        // Where two roads cross, the sides of the one and the other meet between samples at all angles and the
        // centrelines cannot be rebuilt: the crossing is paved over, about a cell across.
        foreach (var (s, o) in other)
            if (o.Distance < cellSize * 0.75f && MathF.Abs(Vector2.Dot(o.Way, nearestOf[s].Way)) < CrossingCosine)
                near[s] = near[s] with { Side = 0f };
        var map = new TerrainRoads(samplesX, samplesZ);
        foreach (var (s, n) in near)
            if (n.Presence > 0f) map.Set(s % samplesX, s / samplesX, n.Side, n.Presence);
        return (map, near);
    }
}
