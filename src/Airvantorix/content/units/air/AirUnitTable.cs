using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;

namespace Airvantorix.Content.Units.Air;

/// <summary>
/// The air units of the game, as data. Every one of the twelve jets flies for both sides: an enemy
/// fighter takes the jet's speeds, health, stealth and handling from the jet catalogue, slightly slower at
/// the top so a pilot in the same jet can run it down, with a radar that reaches further the better the
/// jet's radar (and scores more when shot down); friendly fighters fly the same jets for the player. Beside
/// them a heavy bomber that hunts ground units, an attack helicopter and the friendly tanker.
/// </summary>
public static class AirUnitTable
{
    /// <summary>The folder of the air unit templates.</summary>
    public const string Folder = "Units_Air";

    public const string BomberName = "Bomber";
    public const string HelicopterName = "Helicopter";
    public const string TankerName = "Tanker";
    public const string EnemyPrefix = "Enemy ";
    public const string FriendPrefix = "Friend ";

    /// <summary>The jet that jams: its radar hides it in bursts.</summary>
    public const string JammerJet = "Sukhoi-35";

    private static readonly string[] HuntedByEnemies = [Tags.Player, Tags.friends];
    private static readonly string[] HuntedByFriends = [Tags.airenemy];

    public static IReadOnlyList<AirUnitType> EnemyFighters { get; } = [.. JetCatalogue.All.Select(j => Fighter(j, Tags.airenemy))];
    public static IReadOnlyList<AirUnitType> FriendFighters { get; } = [.. JetCatalogue.All.Select(j => Fighter(j, Tags.friends))];

    public static AirUnitType Bomber { get; } = new()
    {
        Name = BomberName, Kind = AirUnitKind.Bomber, Hull = BomberName, Side = Tags.airenemy,
        searchTags = [Tags.friendsGround], isBomber = true,
        health = 400f, minSpeed = 22f, maxSpeed = 38f, stealth = 300f, handling = 2f, maxRadarDistance = 3000f,
        attack_Distance = 1500f, max_Near = 250f, smoothRotate = 0.3f, rayCastDistance = 260f, rayCatRotValue = 1.6f,
        ARRIVE_DISTANCE = 250f, Mass = 90000f, ExhaustStartSize = 1.2f, Stores = new(0, 0, 24, 40, 300),
    };

    public static AirUnitType Helicopter { get; } = new()
    {
        Name = HelicopterName, Kind = AirUnitKind.Helicopter, Hull = HelicopterName, Side = Tags.airenemy,
        searchTags = [Tags.Player, Tags.friends, Tags.friendsGround],
        health = 150f, minSpeed = 12f, maxSpeed = 30f, stealth = 600f, handling = 4f, maxRadarDistance = 2000f,
        attack_Distance = 1400f, max_Near = 120f, smoothRotate = 0.8f, rayCastDistance = 160f, rayCatRotValue = 1.5f,
        maxHeight = 600f, Mass = 8000f, ExhaustStartSize = 0.4f, Stores = new(4, 0, 0, 20, 400),
    };

    public static AirUnitType Tanker { get; } = new()
    {
        Name = TankerName, Kind = AirUnitKind.Tanker, Hull = TankerName, Side = Tags.friends,
        searchTags = [], isFighterJet = false, reFuelTanker = true,
        health = 300f, minSpeed = 28f, maxSpeed = 38f, stealth = 0f, handling = 2f, maxRadarDistance = 3000f,
        smoothRotate = 0.3f, rayCastDistance = 260f, rayCatRotValue = 1.6f, ARRIVE_DISTANCE = 300f,
        Mass = 120000f, ExhaustStartSize = 1.1f, Stores = new(0, 0, 0, 0, 0),
    };

    /// <summary>Every air unit, fighters first.</summary>
    public static IReadOnlyList<AirUnitType> All { get; } = [.. EnemyFighters, .. FriendFighters, Bomber, Helicopter, Tanker];

    /// <summary>
    /// The enemy aircraft in the order the missions bring them in (later entries in later missions):
    /// the old jets first, the helicopter and the bomber among them, the stealth jets last.
    /// </summary>
    public static IReadOnlyList<AirUnitType> EnemyOrder { get; } =
    [
        Enemy("F5 Tiger"), Enemy("F4 Phantom"), Helicopter, Enemy("Mig 29"), Enemy("F-16"), Bomber, Enemy("Mirage-4000"),
        Enemy("F14 Tomcat"), Enemy("F-15"), Enemy("Eurofighter"), Enemy("Sukhoi-35"), Enemy("F-35"), Enemy("T-50"), Enemy("F-22 Raptor"),
    ];

    /// <summary>The friendly aircraft the hangar's helpers are drawn from.</summary>
    public static IReadOnlyList<AirUnitType> FriendOrder { get; } = [Friend("F-16"), Friend("F-15"), Friend("Eurofighter"), Friend("F-22 Raptor")];

    public static AirUnitType Enemy(string jetName) => Find(EnemyPrefix + jetName);
    public static AirUnitType Friend(string jetName) => Find(FriendPrefix + jetName);

    /// <summary>The unit of that name; an unknown name is an error.</summary>
    public static AirUnitType Find(string name)
    {
        foreach (var unit in All)
            if (unit.Name == name) return unit;
        throw new ArgumentException($"no air unit \"{name}\"", nameof(name));
    }

    /// <summary>The template path of a unit.</summary>
    public static string PathOf(AirUnitType unit) => Folder + "\\" + unit.Name;

    private static AirUnitType Fighter(JetTemplate jet, string side)
    {
        bool enemy = side == Tags.airenemy;
        float radar = 2000f + (jet.Radar - 50) * 40f;
        return new AirUnitType
        {
            Name = (enemy ? EnemyPrefix : FriendPrefix) + jet.Name, Kind = AirUnitKind.Fighter, Hull = jet.Name, Side = side,
            searchTags = enemy ? HuntedByEnemies : HuntedByFriends,
            isParazit = enemy && jet.Name == JammerJet,
            health = jet.health, minSpeed = jet.minSpeed, maxSpeed = jet.maxSpeed - 4f, stealth = jet.stealth, handling = jet.handling,
            maxRadarDistance = radar, attack_Distance = MathF.Min(2000f, radar - 200f),
            smoothRotate = 0.6f * jet.handling / 6.3f, rayCastDistance = 220f, rayCatRotValue = 2f,
            Mass = jet.Mass, ExhaustStartSize = jet.ExhaustStartSize,
            Stores = new(enemy ? 2 : 4, jet.Radar >= 80 ? 2 : 0, 0, 12, 600),
            MinMaxLevel = new Vector2(0f, 100f),
        };
    }
}
