using Airvantorix.Content.Effects;
using Airvantorix.Contracts;

namespace Airvantorix.Content.Units.Ground;

/// <summary>
/// The ground and sea units of the game, as data. On the roads: trucks, fuel trucks, gun trucks, mobile
/// missile launchers and a jamming truck, and the convoy (a gun truck leading trucks, a fuel truck and a
/// launcher). Fixed: the missile site. At sea: the patrol boat and the frigate. The fixed targets: the fuel
/// depot, the radar site, the aircraft shelter, the gun turret and the flak battery. The player's own side
/// has a missile site and a gun turret. A unit's radar range is the basis of its score (a hundredth of it).
/// </summary>
public static class GroundUnitTable
{
    /// <summary>The folder of the ground unit templates.</summary>
    public const string Folder = "Units_Ground";

    private static readonly string[] HuntsPlayerSide = [Tags.Player, Tags.friends];
    private static readonly string[] HuntsEnemyAircraft = [Tags.airenemy];

    public static GroundUnitType Truck { get; } = new()
    {
        Name = "Truck", Kind = GroundUnitKind.Vehicle, Look = GroundLook.Truck, Side = Tags.groundenemy, searchTags = HuntsPlayerSide,
        health = 60f, minSpeed = 3f, maxSpeed = 12f, handling = 3f, maxRadarDistance = 1500f, smoothRotate = 1.8f,
    };

    public static GroundUnitType FuelTruck { get; } = Truck with
    {
        Name = "Fuel Truck", Look = GroundLook.FuelTruck, health = 40f, Blast = EffectSize.Large,
    };

    public static GroundUnitType GunTruck { get; } = Truck with
    {
        Name = "Gun Truck", Look = GroundLook.GunTruck, health = 90f, maxRadarDistance = 2000f,
        Guns = [new GunMount(FireDistance: 1200f, Rounds: 1200f)],
    };

    public static GroundUnitType MissileLauncher { get; } = Truck with
    {
        Name = "Missile Launcher", Look = GroundLook.MissileLauncher, health = 80f, maxSpeed = 10f, maxRadarDistance = 4000f,
        isFighterVehicle = true, Missiles = 4, MissileRails = 4,
    };

    public static GroundUnitType JammerTruck { get; } = Truck with
    {
        Name = "Jammer Truck", Look = GroundLook.JammerTruck, health = 60f, maxRadarDistance = 2500f, isParazit = true,
    };

    /// <summary>The convoy's head: a gun truck that brings the column along.</summary>
    public static GroundUnitType Convoy { get; } = GunTruck with
    {
        Name = "Convoy", Followers = ["Truck", "Fuel Truck", "Truck", "Missile Launcher"],
    };

    public static GroundUnitType SamSite { get; } = new()
    {
        Name = "SAM Site", Kind = GroundUnitKind.Vehicle, Look = GroundLook.SamSite, Side = Tags.groundenemy, searchTags = HuntsPlayerSide,
        isStatic = true, isFighterVehicle = true, health = 150f, minSpeed = 0f, maxSpeed = 0f, maxRadarDistance = 5000f,
        Missiles = 6, MissileRails = 2, Blast = EffectSize.Large,
    };

    public static GroundUnitType PatrolBoat { get; } = new()
    {
        Name = "Patrol Boat", Kind = GroundUnitKind.Boat, Look = GroundLook.PatrolBoat, Side = Tags.groundenemy, searchTags = HuntsPlayerSide,
        health = 120f, minSpeed = 4f, maxSpeed = 14f, handling = 4f, maxRadarDistance = 3000f, smoothRotate = 1.2f, ARRIVE_DISTANCE = 120f,
        Guns = [new GunMount(FireDistance: 1400f, Rounds: 2000f, Heavy: true)], Burning = EffectSize.Medium,
    };

    public static GroundUnitType Frigate { get; } = new()
    {
        Name = "Frigate", Kind = GroundUnitKind.Boat, Look = GroundLook.Frigate, Side = Tags.groundenemy, searchTags = HuntsPlayerSide,
        health = 600f, minSpeed = 3f, maxSpeed = 9f, handling = 2f, maxRadarDistance = 5500f, smoothRotate = 0.6f, ARRIVE_DISTANCE = 250f,
        Missiles = 8, Guns = [new GunMount(1500f, 3000f, Heavy: true), new GunMount(1000f, 4000f)],
        Blast = EffectSize.Large, Burning = EffectSize.Large,
    };

    public static GroundUnitType FuelDepot { get; } = new()
    {
        Name = "Fuel Depot", Kind = GroundUnitKind.Target, Look = GroundLook.FuelDepot, Side = Tags.groundenemy, searchTags = [],
        health = 250f, Blast = EffectSize.Large, Burning = EffectSize.Large,
    };

    public static GroundUnitType RadarSite { get; } = FuelDepot with { Name = "Radar Site", Look = GroundLook.RadarSite, health = 200f, Burning = EffectSize.Medium };

    public static GroundUnitType Hangar { get; } = FuelDepot with { Name = "Hangar", Look = GroundLook.Hangar, health = 400f };

    public static GroundUnitType GunTurret { get; } = FuelDepot with
    {
        Name = "Gun Turret", Look = GroundLook.GunTurret, health = 150f, searchTags = HuntsPlayerSide,
        Guns = [new GunMount(FireDistance: 1500f, Rounds: 3000f, Heavy: true)], Blast = EffectSize.Medium, Burning = EffectSize.Small,
    };

    public static GroundUnitType FlakBattery { get; } = FuelDepot with
    {
        Name = "Flak Battery", Look = GroundLook.FlakBattery, health = 180f, FlakShells = 100f, Blast = EffectSize.Medium, Burning = EffectSize.Small,
    };

    public static GroundUnitType FriendlySamSite { get; } = SamSite with
    {
        Name = "Friendly SAM Site", Side = Tags.friendsGround, searchTags = HuntsEnemyAircraft,
    };

    public static GroundUnitType FriendlyGunTurret { get; } = GunTurret with
    {
        Name = "Friendly Gun Turret", Side = Tags.friendsGround, searchTags = HuntsEnemyAircraft,
    };

    /// <summary>Every ground unit.</summary>
    public static IReadOnlyList<GroundUnitType> All { get; } =
    [
        Truck, FuelTruck, GunTruck, MissileLauncher, JammerTruck, Convoy, SamSite, PatrolBoat, Frigate,
        FuelDepot, RadarSite, Hangar, GunTurret, FlakBattery, FriendlySamSite, FriendlyGunTurret,
    ];

    /// <summary>The enemy units that move on the map, in the order the missions bring them in (later entries in later missions).</summary>
    public static IReadOnlyList<GroundUnitType> EnemyOrder { get; } = [Truck, PatrolBoat, GunTruck, Convoy, MissileLauncher, JammerTruck, Frigate];

    /// <summary>The unit of that name; an unknown name is an error.</summary>
    public static GroundUnitType Find(string name)
    {
        foreach (var unit in All)
            if (unit.Name == name) return unit;
        throw new ArgumentException($"no ground unit \"{name}\"", nameof(name));
    }

    /// <summary>The template path of a unit ("Units_Ground\Truck").</summary>
    public static string PathOf(GroundUnitType unit) => PathOf(unit.Name);

    public static string PathOf(string name) => Folder + "\\" + name;
}
