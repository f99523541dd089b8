using Airvantorix.Aircraft;
using Airvantorix.Content.Units;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;

namespace Airvantorix.Mission;

/// <summary>
/// What a map offers a mission: the templates of each group by resource path (enemy aircraft in the order
/// the missions bring them in), where each group appears, the friendly ground defences waiting to be
/// bought, mission 2's special group, and the background sounds. Each map's builder fills one.
/// </summary>
public sealed record MissionPlaces
{
    public IReadOnlyList<string> AirTemplates { get; init; } = [];
    public IReadOnlyList<SpawnPoint> AirPoints { get; init; } = [];
    public IReadOnlyList<string> GroundTemplates { get; init; } = [];
    public IReadOnlyList<SpawnPoint> GroundPoints { get; init; } = [];
    public IReadOnlyList<string> FriendTemplates { get; init; } = [];
    public IReadOnlyList<SpawnPoint> FriendPoints { get; init; } = [];
    public IReadOnlyList<SceneObject> FriendGroundUnits { get; init; } = [];
    public string? SpecialTemplate { get; init; }
    public IReadOnlyList<SpawnPoint> SpecialPoints { get; init; } = [];
    public AudioClip? BattleBackground { get; init; }
    public AudioClip? FreeFlightBackground { get; init; }
    /// <summary>The scene-wide ceiling the manager answers.</summary>
    public float GlobalMaxHeight { get; init; } = 3000f;
}

/// <summary>
/// Puts a mission's flow into a map scene: the mission manager with its pause, win, failed and help screens,
/// and the spawner with the map's places; the player's jet is told who hears its death.
/// </summary>
public static class MissionSetUp
{
    public const string ManagerName = "GameManager_AM";
    public const string SpawnerName = "GameInstantiator";

    public static (GameManager_AM Manager, GameInstantiator Spawner) Add(Scene scene, MissionPlaces places, SceneObject? playerJet)
    {
        var managerObject = scene.CreateObject(ManagerName);
        managerObject.AddBehaviour(new AudioSource { Volume = 0.8f });
        var manager = managerObject.AddBehaviour(new GameManager_AM { globalMaxHeight = places.GlobalMaxHeight });
        MissionFlowScreens.Build(scene, manager);

        var spawnerObject = scene.CreateObject(SpawnerName);
        spawnerObject.AddBehaviour(new AudioSource { Volume = 0.9f });
        var spawner = spawnerObject.AddBehaviour(new GameInstantiator
        {
            Air_Templates = [.. places.AirTemplates], Air_Positions = [.. places.AirPoints],
            Ground_Templates = [.. places.GroundTemplates], Ground_Positions = [.. places.GroundPoints],
            AirFriend_Templates = [.. places.FriendTemplates], AirFriend_Positions = [.. places.FriendPoints],
            GroundFriend_Units = [.. places.FriendGroundUnits],
            H3_Template = places.SpecialTemplate, H3_Positions = [.. places.SpecialPoints],
            battleBg_fx = places.BattleBackground, freeFlyBg_fx = places.FreeFlightBackground,
        });

        // The hulls of every unit the spawner may bring in are made now, on a worker, not at each kind's first spawn.
        _ = UnitHulls.PrebuildAsync([.. places.AirTemplates, .. places.GroundTemplates, .. places.FriendTemplates, .. OptionalPath(places.SpecialTemplate)]);

        if (playerJet?.GetBehaviour<MoveAirBase>() is { } jet)
        {
            jet.GameManager = managerObject;
            jet.Spawner = spawnerObject;
        }
        return (manager, spawner);
    }

    private static string[] OptionalPath(string? path) => path is null ? [] : [path];
}
