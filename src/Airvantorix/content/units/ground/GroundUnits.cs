using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// Puts the ground side of a map into a scene: the unit templates, the roads and sea lanes as
/// named way-point sets (each set's object named after its route, its way-points its children), the
/// spawner's places along them, the flak warning line, the enemy's fixed sites and the player's own
/// defences (switched off until bought). Also places single units and convoys for stages and tests.
/// </summary>
public static class GroundUnits
{
    /// <summary>Everything of a map's ground side, in one call from the map's scene builder.</summary>
    public static void AddTo(Scene scene, BattleMap map, MapGround plan)
    {
        GroundUnitTemplates.Register(scene.Templates);
        var routes = AddRoutes(scene, map, plan.Routes);
        AddSpawnPlaces(scene, routes);
        AddWarningLine(scene);
        foreach (var site in plan.Sites) Place(scene, site.Unit, SitePosition(map, site), site.Yaw);
        var friends = scene.CreateObject(BattleMapGround.FriendUnitsName);
        foreach (var site in plan.FriendSites)
        {
            var unit = Place(scene, site.Unit, SitePosition(map, site), site.Yaw);
            if (unit is null) continue;
            unit.SetParent(friends);
            unit.SetActive(false);
        }
    }

    /// <summary>Every route of the map as a way-point set, in their order.</summary>
    public static IReadOnlyList<RouteSet> AddRoutes(Scene scene, BattleMap map, IReadOnlyList<RoutePlan> plans)
    {
        var sets = new List<RouteSet>();
        foreach (var plan in plans) sets.Add(AddRoute(scene, plan.Name, plan.Sea, PointsOf(map, plan)));
        return sets;
    }

    /// <summary>A way-point set named <paramref name="name"/> through <paramref name="points"/>, in order.</summary>
    public static RouteSet AddRoute(Scene scene, string name, bool sea, IReadOnlyList<Vector3> points)
    {
        var root = scene.CreateObject(name);
        var set = root.AddBehaviour(new RouteSet { Sea = sea });
        for (int i = 0; i < points.Count; i++)
        {
            var point = scene.CreateObject(name + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root);
            point.Position = points[i];
            point.Tag = BattleMapGround.WayPointTag;
            set.Points.Add(point);
        }
        return set;
    }

    /// <summary>A route's way-points: its places joined by points no farther apart than <see cref="BattleMapGround.PointSpacing"/>,
    /// on the ground for a road and on the sea for a lane.</summary>
    public static IReadOnlyList<Vector3> PointsOf(BattleMap map, RoutePlan plan)
    {
        var points = new List<Vector3>();
        int n = plan.Through.Count;
        for (int i = 0; i < n; i++)
        {
            var a = plan.Through[i];
            var b = plan.Through[(i + 1) % n];
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / BattleMapGround.PointSpacing));
            for (int k = 0; k < pieces; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)pieces);
                float y = plan.Sea ? map.WaterLevel : map.HeightAt(p.X, p.Y);
                points.Add(new Vector3(p.X, y, p.Y));
            }
        }
        return points;
    }

    /// <summary>The spawner's places: a few along each route, evenly, each facing along it.</summary>
    private static void AddSpawnPlaces(Scene scene, IReadOnlyList<RouteSet> routes)
    {
        var root = scene.CreateObject("GroundSpawnPlaces");
        foreach (var route in routes)
        {
            int n = route.Points.Count;
            for (int k = 0; k < BattleMapGround.SpawnPlacesPerRoute; k++)
            {
                int i = k * n / BattleMapGround.SpawnPlacesPerRoute;
                var at = route.Points[i].Position;
                var next = route.Points[(i + 1) % n].Position;
                var place = scene.CreateObject(BattleMapGround.SpawnName(route.RouteName, k), root);
                place.SetPose(at, Heading(next - at));
            }
        }
    }

    /// <summary>The line the flak batteries warn on, under the pilot's event line.</summary>
    private static void AddWarningLine(Scene scene)
    {
        if (scene.FindIncludingInactive(AntiAirTOOP.WarningLineName) is not null) return;
        if (scene.FindIncludingInactive(SceneNames.CanvasMain) is not { } main) return;
        scene.CreateObject(AntiAirTOOP.WarningLineName, main).AddBehaviour(new TextLabel
        {
            Anchor = new Engine.Drawing.RectF(0.2f, 0.255f, 0.6f, 0.04f), FontSize = 20, Bold = true, Alignment = Engine.Drawing.TextAlignment.MiddleCenter,
            Color = new Color32(255, 170, 60), Text = "",
        });
    }

    /// <summary>Where a site stands: on the ground under its place.</summary>
    public static Vector3 SitePosition(BattleMap map, GroundSite site)
    {
        Vector3 at = site.Frame == SiteFrame.EnemyField ? map.SecondRunway.ToWorld(site.X, site.Z) : new Vector3(site.X, 0f, site.Z);
        return at with { Y = map.HeightAt(at.X, at.Z) - 0.2f };
    }

    /// <summary>A copy of the unit named <paramref name="unit"/> at a place, facing <paramref name="yaw"/> degrees (0 = north).</summary>
    public static SceneObject? Place(Scene scene, string unit, Vector3 at, float yaw) =>
        scene.Instantiate(GroundUnitTable.PathOf(unit), at, Rotations.FromEuler(0f, yaw, 0f));

    /// <summary>A unit set down on a route, at its way-point <paramref name="index"/> and heading for the next one.</summary>
    public static SceneObject? OnRoute(Scene scene, string unit, RouteSet route, int index)
    {
        int n = route.Points.Count;
        var at = route.Points[index % n].Position;
        var next = route.Points[(index + 1) % n].Position;
        var o = scene.Instantiate(GroundUnitTable.PathOf(unit), at, Heading(next - at));
        o?.GetBehaviour<RouteJoiner>()?.Join(route);
        return o;
    }

    private static Quaternion Heading(Vector3 direction)
    {
        direction.Y = 0f;
        return direction.LengthSquared() > 1e-6f ? Rotations.LookRotation(direction) : Quaternion.Identity;
    }
}
