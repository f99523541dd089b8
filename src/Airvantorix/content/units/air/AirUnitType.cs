using System.Numerics;
using Airvantorix.AI.Air;

namespace Airvantorix.Content.Units.Air;

/// <summary>What an air unit is: a fighter on one of the jet hulls, a bomber, a helicopter or the tanker.</summary>
public enum AirUnitKind { Fighter, Bomber, Helicopter, Tanker }

/// <summary>What a unit carries into the fight: missiles, bombs and flares, and its gun's rounds.</summary>
public sealed record AirUnitStores(int Heat, int Bvr, int Bombs, int Flares, int Rounds);

/// <summary>
/// Everything one kind of computer-controlled aircraft takes from its template: the hull it flies, the side
/// it fights for and what it hunts, its speeds and distances, whether it fights, bombs, jams or refuels,
/// the missions it appears in, its body's mass and its stores. The names of the unit's own fields are kept
/// where a value goes straight into one.
/// </summary>
public sealed record AirUnitType
{
    /// <summary>The template's name, and the name its copies carry.</summary>
    public required string Name { get; init; }
    public required AirUnitKind Kind { get; init; }
    /// <summary>The hull: a jet's name for a fighter, the kind's own design otherwise.</summary>
    public required string Hull { get; init; }
    /// <summary>The unit's own tag: "airenemy" or "friends".</summary>
    public required string Side { get; init; }
    public required IReadOnlyList<string> searchTags { get; init; }

    public MoveAirBaseAI.AirPlaneState airPlaneState { get; init; } = MoveAirBaseAI.AirPlaneState.Patrol;
    public bool isFighterJet { get; init; } = true;
    public bool isBomber { get; init; }
    public bool isParazit { get; init; }
    public bool reFuelTanker { get; init; }

    public required float health { get; init; }
    public required float minSpeed { get; init; }
    public required float maxSpeed { get; init; }
    public required float stealth { get; init; }
    public required float handling { get; init; }
    public required float maxRadarDistance { get; init; }
    public float attack_Distance { get; init; } = 2000f;
    public float max_Near { get; init; } = 150f;
    public float smoothRotate { get; init; } = 0.6f;
    public float rayCastDistance { get; init; } = 150f;
    public float rayCatRotValue { get; init; } = 1f;
    public float maxHeight { get; init; } = 1000f;
    public float ARRIVE_DISTANCE { get; init; } = 120f;
    public float wayPontStartTime { get; init; }
    public bool useRandomPos { get; init; }
    public float maxRandomPos { get; init; } = 500f;
    /// <summary>The missions (from, to) in which the unit exists.</summary>
    public Vector2 MinMaxLevel { get; init; } = new(0f, 100f);

    /// <summary>Mass of the body in kilograms.</summary>
    public required float Mass { get; init; }
    /// <summary>Nominal start size of each exhaust flame.</summary>
    public float ExhaustStartSize { get; init; } = 0.7f;
    public required AirUnitStores Stores { get; init; }
}
