/*
 * Verifies the routes and sites of maps 2 to 5 in two ways. The first theory samples terrain
 * heights along each planned route and around the map-frame sites, with no scene running. The
 * second builds the whole scene without its mission, puts one vehicle or boat on each route, runs
 * 40 seconds and compares where the units ended with where they started. Both read the same plan
 * from MapGround.For, so a changed route is checked for its ground and for whether a unit can
 * follow it.
 */
using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Aircraft;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Tests.AI.Ground;

/// <summary>
/// The roads, sea lanes and sites of the four other maps: laid where their units can use them (roads over
/// dry land at a drivable grade and clear of the airfields, lanes over water a boat floats in, sites on
/// level dry ground), and driven: a truck on every road and a patrol boat on every lane keep to them.
/// </summary>
[Collection("headless runs")]
public sealed class MapRoutesTests
{
    public static TheoryData<int> OtherMapIndexes => [2, 3, 4, 5];

    private static BattleMap MapOf(int index) => OtherMaps.Content(index).Map;

    [Theory]
    [MemberData(nameof(OtherMapIndexes))]
    public void Roads_run_over_dry_drivable_land_lanes_over_open_water_and_sites_stand_on_level_ground(int index)
    {
        var map = MapOf(index);
        var plan = MapGround.For(index);
        Assert.True(plan.Routes.Count(r => !r.Sea) >= 2, "a map has at least two convoy roads");
        Assert.Contains(plan.Routes, r => r.Sea);
        foreach (var route in plan.Routes)
        {
            int n = route.Through.Count;
            for (int i = 0; i < n; i++)
            {
                var a = route.Through[i];
                // The modulo closes the loop: the last point's leg runs back to the first, so that
                // closing stretch is checked as well.
                var b = route.Through[(i + 1) % n];
                // Each leg is cut into pieces of about 25 m: a 110 m leg gives 4 pieces of 27.5 m.
                // The minimum of 1 keeps a leg shorter than 25 m from giving zero pieces and going
                // unchecked.
                int pieces = Math.Max(1, (int)(Vector2.Distance(a, b) / 25f));
                float before = map.HeightAt(a.X, a.Y);
                // Sampling starts at 1 because the leg's first point was already sampled as the
                // end of the leg before it, or will be when the loop closes.
                for (int k = 1; k <= pieces; k++)
                {
                    var p = Vector2.Lerp(a, b, k / (float)pieces);
                    float h = map.HeightAt(p.X, p.Y);
                    string where = $"{route.Name} at ({p.X:F0}, {p.Y:F0}), {h:F1} m";
                    if (route.Sea)
                    {
                        Assert.True(h < map.WaterLevel - 4f, $"{where}: too shallow for a boat");
                        // Lanes need only depth, so the land checks and the grade, which relies on
                        // the previous height, are skipped.
                        continue;
                    }
                    Assert.True(h > map.WaterLevel + 2f, $"{where}: in the water");
                    Assert.False(map.IsOnAirfield(p.X, p.Y, 100f), $"{where}: across an airfield");
                    // The grade is the height change over one piece's length, uphill or down: on a
                    // 25 m piece the change must stay under 8.75 m.
                    Assert.True(MathF.Abs(h - before) / (Vector2.Distance(a, b) / pieces) < 0.35f, $"{where}: too steep");
                    before = h;
                }
            }
        }
        foreach (var site in plan.Sites.Where(s => s.Frame == SiteFrame.Map))
        {
            var at = GroundUnits.SitePosition(map, site);
            float h = map.HeightAt(at.X, at.Z);
            float rise = 0f;
            // Takes the largest height difference to four points 20 m away; the absolute value
            // makes a drop count as much as a climb.
            foreach (var (dx, dz) in new[] { (20f, 0f), (-20f, 0f), (0f, 20f), (0f, -20f) }) rise = MathF.Max(rise, MathF.Abs(map.HeightAt(at.X + dx, at.Z + dz) - h));
            string where = $"{site.Unit} at ({at.X:F0}, {at.Z:F0})";
            Assert.True(h > map.WaterLevel + 3f, $"{where}: in the water");
            Assert.True(rise < 3f, $"{where}: on a slope rising {rise:F1} m in 20 m");
            Assert.False(map.IsOnAirfield(at.X, at.Z, 100f), $"{where}: on an airfield");
        }
    }

    [Theory]
    [MemberData(nameof(OtherMapIndexes))]
    public void On_each_map_a_truck_on_every_road_and_a_boat_on_every_lane_follow_their_routes(int index)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", 22);
        services.Add<IPreferenceStore>(store);
        var (map, scenery) = OtherMaps.Content(index);
        var director = new SceneDirector(_ => MapScene.Build(services, 5, index, map.Layout.Name, map, scenery, withMission: false));
        var loop = new GameLoop(director);
        var scene = director.Load(index);
        // The list is a snapshot, so destroying jets does not disturb the query being walked.
        foreach (var jet in scene.All<MoveAirBase>().ToList()) scene.Destroy(jet.Object);
        var plan = MapGround.For(index);
        var movers = new List<(MoveVehicleBaseAI Unit, RouteSet Route, Vector3 Start)>();
        foreach (var route in plan.Routes)
        {
            var set = GroundCombatStage.Route(scene, route.Name);
            var o = GroundUnits.OnRoute(scene, route.Sea ? "Patrol Boat" : "Truck", set, 1)!;
            // The start position is stored before the loop runs, as the distance check at the end
            // needs it.
            movers.Add((o.GetBehaviour<MoveVehicleBaseAI>()!, set, o.Position));
        }
        var host = new HeadlessHost(GameFrame.Bare(loop));
        host.Run(40);

        // Every site of the plan is in the scene, standing where the plan puts it.
        foreach (var site in plan.Sites)
        {
            var at = GroundUnits.SitePosition(map, site);
            // Only the horizontal distance counts, so a site's height is not tested here. The
            // space after the unit name keeps one name from matching a longer one that begins
            // alike.
            Assert.Contains(scene.Objects, o => !o.IsDestroyed && o.Name.StartsWith(site.Unit + " ", StringComparison.Ordinal) && Vector2.Distance(new(o.Position.X, o.Position.Z), new(at.X, at.Z)) < 5f);
        }
        foreach (var (unit, route, start) in movers)
        {
            string who = $"{unit.Object.Name} on {route.RouteName}";
            Assert.False(unit.IsDead, who);
            Assert.Same(route, unit.GetBehaviour<RouteJoiner>()!.Route);
            // This is straight-line distance from the start, so a unit that drives around a bend
            // must cover more than 100 m of road.
            Assert.True(Vector3.Distance(start, unit.Object.Position) > 100f, $"{who} moved {Vector3.Distance(start, unit.Object.Position):F0} m");
            Assert.True(route.DistanceFrom(unit.Object.Position) < 60f, $"{who} is {route.DistanceFrom(unit.Object.Position):F0} m off it");
            Assert.Contains(unit.wayPointGO!, route.Points);
        }
    }
}
