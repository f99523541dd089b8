using System.Numerics;
using Airvantorix.Content.Terrain;
using Airvantorix.Content.Units.Air;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Mission;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The battle map's mission: the computer's aircraft and their air route, the places where the enemy's
/// aircraft arrive (on the route, heading along it) and where the bought friendly fighters join (over the
/// main base, flying out towards the route), the ground units the map has templates for with their
/// places, mission 2's fuel depots, the friendly defences waiting to be bought, and the mission's flow and
/// spawner.
/// </summary>
public static class BattleMapMission
{
    /// <summary>Height of the friendly fighters' joining points above the main runway.</summary>
    public const float FriendJoinHeight = 600f;
    /// <summary>Enemy aircraft alive at once at most (mission 15 on), plus the friendly one.</summary>
    public const int MostAircraft = 5;

    public static (GameManager_AM Manager, GameInstantiator Spawner) Add(Scene scene, BattleMap map, SceneObject? playerJet)
    {
        AirUnitTemplates.Register(scene.Templates);
        var route = AirRoutes.Add(scene, map);
        var airPoints = new List<SpawnPoint>(route.Count);
        for (int i = 0; i < route.Count; i++)
        {
            var at = route[i].Position;
            var next = route[(i + 1) % route.Count].Position;
            airPoints.Add(new SpawnPoint(at, Rotations.LookRotation(next with { Y = at.Y } - at)));
        }

        var runway = map.MainRunway;
        var outward = Rotations.LookRotation(runway.Direction);
        SpawnPoint[] friendPoints =
        [
            new(runway.ToWorld(-runway.Length * 0.5f, -300f, FriendJoinHeight), outward),
            new(runway.ToWorld(0f, 400f, FriendJoinHeight + 100f), outward),
            new(runway.ToWorld(runway.Length * 0.5f, 0f, FriendJoinHeight), outward),
        ];

        var places = new MissionPlaces
        {
            AirTemplates = [.. AirUnitTable.EnemyOrder.Select(AirUnitTable.PathOf)],
            AirPoints = airPoints,
            FriendTemplates = [.. AirUnitTable.FriendOrder.Select(AirUnitTable.PathOf)],
            FriendPoints = friendPoints,
            GroundTemplates = [.. GroundUnitTable.EnemyOrder.Select(GroundUnitTable.PathOf).Where(p => scene.Templates.Load(p) is not null)],
            GroundPoints = MapPlaces.Ground(map),
            SpecialTemplate = scene.Templates.Load(GroundUnitTable.PathOf(GroundUnitTable.FuelDepot)) is null ? null : GroundUnitTable.PathOf(GroundUnitTable.FuelDepot),
            SpecialPoints = MapPlaces.Special(map),
            FriendGroundUnits = FriendDefences(scene),
        };
        var result = MissionSetUp.Add(scene, places, playerJet);
        AirUnitTemplates.PrewarmFight(scene, MostAircraft);
        return result;
    }

    /// <summary>The friendly ground defences the map placed, inactive until bought.</summary>
    private static List<SceneObject> FriendDefences(Scene scene)
    {
        var units = new List<SceneObject>();
        if (scene.FindIncludingInactive(BattleMapGround.FriendUnitsName) is { } root)
            foreach (var child in root.Children) units.Add(child);
        return units;
    }
}
