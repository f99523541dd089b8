using Airvantorix.Aircraft;

namespace Airvantorix.Content.Jets;

/// <summary>
/// Everything that differs from one player jet to another: what the flight model starts from, the
/// limits of the mission region, the body's mass, the exhaust size, what the menu shows on its four bars
/// (0–100), the radar range and the hangar price. A jet holds its template whole; only values that change
/// in flight (speed, health, fuel, handling, stealth) are copied into its parts at creation.
/// </summary>
public sealed record JetTemplate
{
    public required string Name { get; init; }

    // Menu characteristics on a 0–100 scale.
    public required int Radar { get; init; }
    public required int Stealth { get; init; }
    public required int Manouver { get; init; }
    public required int Speed { get; init; }

    /// <summary>Gold price in the hangar; null for the jets that are never sold.</summary>
    public int? Price { get; init; }

    /// <summary>Initial state: <c>Landing</c> for a jet that starts on a runway, <c>Fly</c> for one that starts airborne.</summary>
    public MoveAirBase.AirPlaneState airPlaneState { get; init; } = MoveAirBase.AirPlaneState.Fly;
    /// <summary>Speed at creation; start-up replaces it (stall speed + 2 airborne, 0 on the runway).</summary>
    public required float speed { get; init; }
    /// <summary>Stall speed and take-off speed.</summary>
    public required float minSpeed { get; init; }
    /// <summary>Top of the throttle range.</summary>
    public required float maxSpeed { get; init; }
    public required float health { get; init; }
    /// <summary>Manoeuvrability as configured; the jet starts at a third of it and recovers it in flight.</summary>
    public required float handling { get; init; }
    public required float stealth { get; init; }
    /// <summary>Fuel in percent.</summary>
    public float fuel { get; init; } = 100f;
    /// <summary>Ceiling above the height of "MiddleOfTerrain".</summary>
    public float maxHeight { get; init; } = 1300f;
    /// <summary>Radius of the mission region around "MiddleOfTerrain".</summary>
    public float maxMapSidesDis { get; init; } = 10500f;
    /// <summary>Full size of the manoeuvre vapour cone.</summary>
    public required float ManuverEffectStartSize { get; init; }
    /// <summary>Nose-wheel steering limit in degrees.</summary>
    public float maxSteeringAngle { get; init; } = 75f;
    /// <summary>Whether the start position gets a random horizontal offset of up to <see cref="maxRandomPos"/>.</summary>
    public bool useRandomPos { get; init; }
    public float maxRandomPos { get; init; } = 1000f;

    /// <summary>Search range of the jet's radar in metres.</summary>
    public required float RadarDistance { get; init; }
    /// <summary>Mass of the physics body in kilograms.</summary>
    public float Mass { get; init; } = 12000f;
    /// <summary>
    /// Moments of inertia of the body about its pitch, yaw and roll axes (kg·m²). The second evasive
    /// manoeuvre turns the jet by angular impulses on its body, so the pitch moment sets how far it goes: at
    /// 14 000 the impulses lift the nose from level flight to just past the vertical within two seconds, hold it
    /// there hanging at walking pace, and let it fall back through the horizon to a shallow dive.
    /// </summary>
    public System.Numerics.Vector3 Inertia { get; init; } = new(14000f, 17000f, 6000f);
    /// <summary>Nominal start size of each exhaust flame.</summary>
    public float ExhaustStartSize { get; init; } = 0.7f;

    /// <summary>The handling at which the first evasive manoeuvre ("cobra") becomes available.</summary>
    public const float FirstManoeuvreHandling = 7.2f;

    /// <summary>The handling at which the second evasive manoeuvre becomes available.</summary>
    public const float SecondManoeuvreHandling = 7.5f;

    public bool HasFirstManoeuvre => handling >= FirstManoeuvreHandling;
    public bool HasSecondManoeuvre => handling >= SecondManoeuvreHandling;

    /// <summary>What a jet flies with when no template was given: the flight model's construction defaults.</summary>
    public static JetTemplate Default { get; } = new()
    {
        Name = "", Radar = 0, Stealth = 0, Manouver = 0, Speed = 0,
        speed = 10f, minSpeed = 25f, maxSpeed = 50f, health = 100f, handling = 6.3f, stealth = 1000f,
        ManuverEffectStartSize = 1.5f, RadarDistance = 0f,
    };
}
