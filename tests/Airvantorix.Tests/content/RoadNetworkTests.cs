using System.Numerics;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Ground;

namespace Airvantorix.Tests.Content;

public sealed class RoadNetworkTests(BattleMapFixture fixture) : IClassFixture<BattleMapFixture>
{
    private readonly BattleMap _map = fixture.Map;

    /// <summary>The battle map and the four others.</summary>
    public static TheoryData<int> Maps => [1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_convoys_way_points_lie_on_the_paved_way(int index)
    {
        var map = index == 1 ? _map : OtherMaps.Content(index).Map;
        var plans = MapGround.For(index).Routes.Where(r => !r.Sea).ToList();
        Assert.NotEmpty(plans);
        foreach (var plan in plans)
            foreach (var p in GroundUnits.PointsOf(map, plan))
            {
                // A sharp corner: the paint rounds it off by a few metres, as a road would.
                if (SharpCorners(plan.Through).Any(h => Vector2.Distance(h, new Vector2(p.X, p.Z)) < 60f)) continue;
                // Where a link joins or leaves: the two roads' paint meets over a few metres.
                if (map.Roads.Roads.Any(r => !r.Closed && (Vector2.Distance(r.Points[^1], new Vector2(p.X, p.Z)) < 40f ||
                                                           Vector2.Distance(r.Points[0], new Vector2(p.X, p.Z)) < 40f))) continue;
                // Where the way back runs within a cell of the way out, the paint cannot part the two.
                if (OtherLegWithin(plan.Through, new Vector2(p.X, p.Z), map.CellSize)) continue;
                // At a bend the grid's paint cuts the corner by a metre or two: the way-point is still on the verge.
                float limit = Corners(plan.Through, 0.866f).Any(h => Vector2.Distance(h, new Vector2(p.X, p.Z)) < 1f) ? 1.5f : 1f;
                Assert.True(map.RoadSide(p.X, p.Z) < limit, $"{plan.Name}: way-point {p} is off the road ({map.RoadSide(p.X, p.Z)} half-widths)");
            }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Where_a_villages_streets_cross_the_ground_is_paved(int index)
    {
        var map = index == 1 ? _map : OtherMaps.Content(index).Map;
        foreach (var v in map.Layout.Villages.Where(map.VillageFits))
            Assert.True(map.RoadSide(v.X, v.Y) < 1f, $"village centre {v}: {map.RoadSide(v.X, v.Y)} half-widths from a road");
    }

    /// <summary>Whether another leg of the loop than the one <paramref name="q"/> lies on passes within <paramref name="distance"/> (as the two legs of a hairpin do).</summary>
    private static bool OtherLegWithin(IReadOnlyList<Vector2> loop, Vector2 q, float distance)
    {
        int n = loop.Count;
        var legs = Enumerable.Range(0, n).Select(i => (A: loop[i], B: loop[(i + 1) % n])).ToList();
        float Distance((Vector2 A, Vector2 B) leg)
        {
            var ab = leg.B - leg.A;
            float t = Math.Clamp(Vector2.Dot(q - leg.A, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(q, leg.A + ab * t);
        }
        int own = Enumerable.Range(0, n).MinBy(i => Distance(legs[i]));
        // The legs either side meet this one at its ends: only away from those corners do they count.
        bool nearCorner = Vector2.Distance(q, legs[own].A) < 60f || Vector2.Distance(q, legs[own].B) < 60f;
        return Enumerable.Range(0, n).Any(i => i != own && Distance(legs[i]) < distance && (!nearCorner || (i != (own + 1) % n && i != (own + n - 1) % n)));
    }

    /// <summary>The points of a loop where it turns by more than 45°.</summary>
    private static IEnumerable<Vector2> SharpCorners(IReadOnlyList<Vector2> loop) => Corners(loop, 0.7071f);

    /// <summary>The points of a loop where the cosine of its turn is below <paramref name="cosine"/>.</summary>
    private static IEnumerable<Vector2> Corners(IReadOnlyList<Vector2> loop, float cosine)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var a = Vector2.Normalize(loop[i] - loop[(i + n - 1) % n]);
            var b = Vector2.Normalize(loop[(i + 1) % n] - loop[i]);
            if (Vector2.Dot(a, b) < cosine) yield return loop[i];
        }
    }

    // The coast maps: on the lake and island maps water cuts some villages off the air base.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_coast_map_joins_its_loops_villages_and_both_air_bases_into_one_network(int index)
    {
        var map = index == 1 ? _map : OtherMaps.Content(index).Map;
        var roads = map.Roads.Roads;
        var groups = Groups(roads);
        var apart = groups.Select((g, i) => (g, i)).GroupBy(x => x.g).Select(g => string.Join(" ", g.Select(x => $"{roads[x.i].Points[0]}:{roads[x.i].Points.Length}")));
        Assert.True(groups.Distinct().Count() == 1, "apart: " + string.Join(" | ", apart));
        // Both bases' gates and every village that has houses are on it.
        foreach (var a in map.Airfields)
            Assert.Contains(roads, r => r.Points.Any(p => Vector2.Distance(p, Flat(a.Runway.Centre)) < a.RightMax + 300f));
        foreach (var v in map.Layout.Villages.Where(map.VillageFits))
            Assert.Contains(roads, r => r.Points.Any(p => Vector2.Distance(p, v) < 1f));
    }

    [Fact]
    public void Road_beds_cut_the_ground_a_little_and_leave_the_airfields_and_the_sea_alone()
    {
        var natural = new BattleMap(MapLayout.Battle with { Roads = [], Villages = [] });
        int changed = 0;
        for (int i = 0; i < _map.Heights.Length; i++)
        {
            float d = _map.Heights[i] - natural.Heights[i];
            if (MathF.Abs(d) > 0.01f) changed++;
            Assert.InRange(d, -BattleMap.MaxRoadCut - 0.01f, BattleMap.MaxRoadCut + 0.01f);
            if (natural.Heights[i] < _map.WaterLevel) Assert.Equal(natural.Heights[i], _map.Heights[i]);
        }
        Assert.True(changed > 1000, $"only {changed} samples were set into the road beds");
        foreach (var r in _map.Runways) Assert.Equal(r.Centre.Y, _map.HeightAt(r.Centre.X, r.Centre.Z), 0.01f);
    }

    [Fact]
    public void Trees_keep_off_the_roads_and_houses_face_their_streets_from_beside_them()
    {
        var scenery = fixture.Scenery;
        foreach (var t in scenery.Trees)
            Assert.True(_map.RoadSide(t.Position.X, t.Position.Z) >= BattleMapScenery.ClearOfRoad, $"tree on a road at {t.Position}");
        foreach (var h in scenery.Houses)
            Assert.True(_map.RoadSide(h.Position.X, h.Position.Z) is >= BattleMapScenery.HouseClearOfRoad and <= 18f / RoadNetwork.StreetHalfWidth,
                        $"house at {h.Position}: {_map.RoadSide(h.Position.X, h.Position.Z)} half-widths from a road");
    }

    [Fact]
    public void The_road_map_paints_only_near_roads_on_dry_ground()
    {
        var m = _map.RoadMap;
        for (int iz = 0; iz < _map.SamplesZ; iz += 3)
        for (int ix = 0; ix < _map.SamplesX; ix += 3)
        {
            if (m.Presence(ix, iz) == 0f) continue;
            Assert.True(_map.HeightAtSample(ix, iz) >= _map.WaterLevel + 0.3f, $"road paint under the water at sample ({ix}, {iz})");
            Assert.True(MathF.Abs(m.Side(ix, iz)) * RoadNetwork.StreetHalfWidth <= 40f + 0.5f);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Which group of touching roads each road belongs to (roads touch where a point of one lies on a point of the other).</summary>
    private static int[] Groups(IReadOnlyList<Road> roads)
    {
        var group = Enumerable.Range(0, roads.Count).ToArray();
        int Find(int i) => group[i] == i ? i : group[i] = Find(group[i]);
        for (int a = 0; a < roads.Count; a++)
        for (int b = a + 1; b < roads.Count; b++)
            if (roads[a].Points.Any(p => roads[b].Points.Any(q => Vector2.DistanceSquared(p, q) < 1f)))
                group[Find(a)] = Find(b);
        return [.. Enumerable.Range(0, roads.Count).Select(Find)];
    }
}
