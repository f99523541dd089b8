using System.Numerics;
using Airvantorix.Contracts;

namespace Airvantorix.Content.Units.Ground;

/// <summary>How a site's place is given: on the map, or in the frame of the second (the enemy's) airfield.</summary>
public enum SiteFrame { Map, EnemyField }

/// <summary>
/// A fixed unit of a map: which unit, where (metres east and north on the map, or along and to
/// the right of the enemy's runway from its centre) and facing which way (degrees, 0 = north, 90 = east).
/// </summary>
public sealed record GroundSite(string Unit, float X, float Z, float Yaw, SiteFrame Frame = SiteFrame.Map);

/// <summary>A road or a sea lane of a map: its name and the places it passes, in driving order, round and round.</summary>
public sealed record RoutePlan(string Name, bool Sea, IReadOnlyList<Vector2> Through);

/// <summary>
/// What stands and drives on the battle map, as data: three roads between the villages, the coast and the
/// enemy's airfield in the east; two sea lanes off the south and west coasts; the enemy's fixed targets
/// and defences (fuel depots by the coast road, radar sites on the hills, shelters, turrets and flak on
/// the enemy's airfield, missile sites facing the main base); and the player's own defences at the main
/// base, switched off until they are bought. The spawner's places are along the routes.
/// </summary>
public static class BattleMapGround
{
    /// <summary>Way-points are no farther apart than this along a route.</summary>
    public const float PointSpacing = 250f;
    /// <summary>How many spawn places each route offers, evenly along it.</summary>
    public const int SpawnPlacesPerRoute = 4;
    public const string SpawnPrefix = "GroundSpawn_";
    public const string FriendUnitsName = "GroundFriend_Units";

    public static IReadOnlyList<RoutePlan> Routes { get; } =
    [
        new("Road_Coast", false,
        [
            new(-2500f, -6200f), new(-800f, -6500f), new(900f, -6400f), new(2200f, -6100f), new(3300f, -6000f), new(4600f, -5500f),
            new(5800f, -4800f), new(6200f, -4600f), new(4500f, -4600f), new(2800f, -4900f), new(1200f, -5200f), new(-600f, -5400f),
            new(-2000f, -5500f),
        ]),
        new("Road_West", false,
        [
            new(-4300f, 2500f), new(-5800f, 1800f), new(-6800f, 500f), new(-6900f, -1000f), new(-6300f, -2500f), new(-5000f, -3500f),
            new(-3800f, -3000f), new(-3400f, -1200f), new(-3600f, 800f),
        ]),
        new("Road_Valley", false,
        [
            new(3300f, -6000f), new(2200f, -4000f), new(1600f, -2500f), new(1900f, -1000f), new(2400f, 500f), new(2900f, 1800f),
            new(3500f, 800f), new(4000f, -500f), new(5200f, -1300f), new(6400f, -2300f), new(7500f, -3000f), new(7600f, -4400f),
            new(6400f, -5300f), new(4800f, -5700f),
        ]),
        new("Sea_South", true,
        [
            new(-8000f, -9400f), new(-3000f, -9700f), new(2000f, -9600f), new(7000f, -9500f), new(10000f, -10200f), new(7000f, -11200f),
            new(0f, -11400f), new(-7000f, -11200f), new(-10000f, -10400f),
        ]),
        new("Sea_West", true,
        [
            new(-10800f, 7000f), new(-10600f, 2000f), new(-10900f, -3000f), new(-11300f, -7000f), new(-11900f, -3000f), new(-11800f, 3000f),
            new(-11700f, 7500f),
        ]),
    ];

    public static IReadOnlyList<GroundSite> Sites { get; } =
    [
        new("Fuel Depot", 3640f, -5430f, 20f),
        new("Fuel Depot", -5120f, 2500f, 70f),
        new("Gun Turret", 4490f, -5250f, 210f),
        new("Radar Site", 5140f, 2920f, 0f),
        new("Radar Site", -5820f, 3020f, 0f),
        new("Flak Battery", 4860f, 2760f, 200f),
        new("Hangar", -450f, 240f, 5f, SiteFrame.EnemyField),
        new("Hangar", 450f, 240f, 5f, SiteFrame.EnemyField),
        new("Gun Turret", -700f, 330f, 240f, SiteFrame.EnemyField),
        new("Gun Turret", 700f, 330f, 240f, SiteFrame.EnemyField),
        new("Flak Battery", 0f, -320f, 270f, SiteFrame.EnemyField),
        new("SAM Site", 7540f, -2660f, 272f),
        new("SAM Site", -6600f, -220f, 110f),
    ];

    /// <summary>The player's own defences at the main base, waiting to be bought.</summary>
    public static IReadOnlyList<GroundSite> FriendSites { get; } =
    [
        new("Friendly SAM Site", 0f, -1100f, 25f),
        new("Friendly Gun Turret", -2420f, -2220f, 25f),
        new("Friendly Gun Turret", 200f, -3120f, 25f),
    ];

    /// <summary>All of the battle map's ground side.</summary>
    public static MapGround Plan { get; } = new(Routes, Sites, FriendSites);

    /// <summary>The name of a route's spawn place <paramref name="index"/> ("GroundSpawn_Road_Coast_0").</summary>
    public static string SpawnName(string route, int index) => SpawnPrefix + route + "_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The tag every ground way-point carries (never searched for as a combatant).</summary>
    public const string WayPointTag = Tags.WayPoints;
}
