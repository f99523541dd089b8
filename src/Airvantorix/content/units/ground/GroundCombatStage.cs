using Airvantorix.AI.Ground;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// Puts moving ground units onto the battle map's routes for demonstrations, tests and benchmarks: a convoy
/// on the coast road, a launcher and a jammer on the western road, patrol boats and a frigate on the
/// southern sea lane; or a crowd of a given size spread over every route. The map's fixed sites are there
/// already.
/// </summary>
public static class GroundCombatStage
{
    /// <summary>What the stage puts on each route, in order, with the way-point each starts at.</summary>
    public static readonly (string Route, string Unit, int Point)[] Battle =
    [
        ("Road_Coast", "Convoy", 2),
        ("Road_West", "Missile Launcher", 3),
        ("Road_West", "Jammer Truck", 9),
        ("Sea_South", "Patrol Boat", 2),
        ("Sea_South", "Frigate", 12),
        ("Sea_South", "Patrol Boat", 22),
    ];

    /// <summary>The battle map without its mission flow and spawner (the mission number comes from the scene's store) with the units of <see cref="Battle"/>; the convoy's column comes along at its start-up.</summary>
    public static Scene BuildBattle(ServiceRegistry services, int seed)
    {
        var scene = BattleMapScene.Build(services, seed, withMission: false);
        foreach (var (route, unit, point) in Battle) GroundUnits.OnRoute(scene, unit, Route(scene, route), point);
        return scene;
    }

    /// <summary>
    /// <paramref name="count"/> moving units spread evenly over every route, land units on the roads and boats
    /// on the sea lanes, cycling through the kinds of <see cref="GroundUnitTable.EnemyOrder"/> (a convoy counts
    /// as one unit and brings its column).
    /// </summary>
    public static List<SceneObject> AddCrowd(Scene scene, int count)
    {
        var roads = new List<RouteSet>();
        var lanes = new List<RouteSet>();
        foreach (var plan in BattleMapGround.Routes) (plan.Sea ? lanes : roads).Add(Route(scene, plan.Name));
        var placed = new List<SceneObject>();
        var kinds = GroundUnitTable.EnemyOrder;
        int onRoute = 0;
        for (int i = 0; i < count; i++)
        {
            var kind = kinds[i % kinds.Count];
            var routes = kind.Kind == GroundUnitKind.Boat ? lanes : roads;
            if (routes.Count == 0) continue;
            var route = routes[i % routes.Count];
            int point = (onRoute++ * 7) % route.Points.Count;
            if (GroundUnits.OnRoute(scene, kind.Name, route, point) is { } unit) placed.Add(unit);
        }
        return placed;
    }

    /// <summary>The way-point set named <paramref name="name"/>; a map without it is an error.</summary>
    public static RouteSet Route(Scene scene, string name) =>
        scene.Find(name)?.GetBehaviour<RouteSet>() ?? throw new ArgumentException($"the scene has no route \"{name}\"", nameof(name));
}
