using System.Numerics;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Effects;

namespace Airvantorix.Content.Units.Ground;

/// <summary>What a ground unit is: a vehicle (on the roads, or a fixed launcher), a boat, or a fixed target.</summary>
public enum GroundUnitKind { Vehicle, Boat, Target }

/// <summary>The model a unit wears.</summary>
public enum GroundLook
{
    Truck, FuelTruck, GunTruck, MissileLauncher, JammerTruck, SamSite,
    PatrolBoat, Frigate,
    FuelDepot, RadarSite, Hangar, GunTurret, FlakBattery,
}

/// <summary>A gun a unit carries (the model says where it turns): its reach, its rounds and whether it is a heavy cannon.</summary>
public sealed record GunMount(float FireDistance, float Rounds, bool Heavy = false);

/// <summary>
/// Everything one kind of ground or sea unit takes from its template: the model, the side it fights for
/// and what it hunts, its speeds and distances, whether it fights or jams, the missions it appears in,
/// its stores, guns and flak, and how big it burns and blows up. The names of the unit's own fields are
/// kept where a value goes straight into one.
/// </summary>
public sealed record GroundUnitType
{
    /// <summary>The template's name, and the name its copies carry.</summary>
    public required string Name { get; init; }
    public required GroundUnitKind Kind { get; init; }
    public required GroundLook Look { get; init; }
    /// <summary>The unit's own tag: "groundenemy" or "friendsGround".</summary>
    public required string Side { get; init; }
    public required IReadOnlyList<string> searchTags { get; init; }

    public MoveVehicleBaseAI.VehicleState vehicleState { get; init; } = MoveVehicleBaseAI.VehicleState.Patrol;
    public bool isStatic { get; init; }
    public bool isFighterVehicle { get; init; }
    public bool isParazit { get; init; }
    public required float health { get; init; }
    public float minSpeed { get; init; } = 2f;
    public float maxSpeed { get; init; } = 12f;
    public float handling { get; init; } = 5f;
    public float maxChaseDistance { get; init; } = 300f;
    public float maxRadarDistance { get; init; } = 2000f;
    public float max_Near { get; init; } = 50f;
    public float smoothRotate { get; init; } = 0.6f;
    public float ARRIVE_DISTANCE { get; init; } = 30f;
    public float wayPontStartTime { get; init; }
    /// <summary>The missions (from, to) in which the unit exists.</summary>
    public Vector2 MinMaxLevel { get; init; } = new(0f, 100f);
    public float AttackStateTime { get; init; } = 15f;
    /// <summary>A fixed target is gone from this mission on (0: present in every mission).</summary>
    public float destroyLevelNum { get; init; }

    /// <summary>Ground-to-air missiles carried; the first <see cref="MissileRails"/> are seen on their rails.</summary>
    public int Missiles { get; init; }
    public int MissileRails { get; init; }
    public IReadOnlyList<GunMount> Guns { get; init; } = [];
    /// <summary>Flak shells of a battery (0: no flak).</summary>
    public float FlakShells { get; init; }
    /// <summary>The vehicles a convoy's head brings along (unit names, in column order).</summary>
    public IReadOnlyList<string> Followers { get; init; } = [];

    public EffectSize Blast { get; init; } = EffectSize.Medium;
    public EffectSize Burning { get; init; } = EffectSize.Small;
}
