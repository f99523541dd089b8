using System.Numerics;
using Airvantorix.AI.Air;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Terrain;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;

namespace Airvantorix.Content.Units.Air;

/// <summary>
/// Puts the computer's aircraft into a scene: on the battle map's air route at cruising height, or lined up
/// on a runway to take off one behind the other; and the dogfight stage, the battle map with no player's
/// jet where enemy fighters arrive along the route while friendly fighters take off from the main base.
/// </summary>
public static class AirCombatStage
{
    /// <summary>The enemy fighters of the dogfight, in the order they are placed.</summary>
    public static readonly string[] DogfightEnemies =
        ["Mig 29", "F5 Tiger", "F4 Phantom", "Sukhoi-35", "F-15", "F14 Tomcat", "Mirage-4000", "T-50"];
    /// <summary>The friendly fighters, in take-off order.</summary>
    public static readonly string[] DogfightFriends = ["F-16", "F-15", "Eurofighter", "F-22 Raptor"];

    /// <summary>Spacing of aircraft lined up on a runway, in metres.</summary>
    public const float LineUpSpacing = 160f;

    /// <summary>
    /// The battle map with <paramref name="enemies"/> enemy fighters on the air route and
    /// <paramref name="friends"/> friendly fighters on the main runway, and no player's jet. The mission
    /// comes from the scene's store, as always.
    /// </summary>
    public static Scene BuildDogfight(ServiceRegistry services, int seed, int enemies = 8, int friends = 4)
    {
        var scene = BattleMapScene.Build(services, seed, withMission: false);
        var map = BattleMapScene.Map;
        foreach (var jet in scene.FindAllWithTag(Contracts.Tags.Player))
            if (jet.GetBehaviour<MoveAirBase>() is not null) scene.Destroy(jet);
        AirUnitTemplates.Register(scene.Templates);
        var route = AirRoutes.Add(scene, map);
        for (int i = 0; i < enemies; i++)
            OnRoute(scene, AirUnitTable.Enemy(DogfightEnemies[i % DogfightEnemies.Length]), route, i);
        for (int i = 0; i < friends; i++)
            OnRunway(scene, AirUnitTable.Friend(DogfightFriends[i % DogfightFriends.Length]), map.MainRunway, i);
        return scene;
    }

    /// <summary>A unit flying the route: at way-point <paramref name="index"/> (round the loop), heading for the next one.</summary>
    public static MoveAirBaseAI OnRoute(Scene scene, AirUnitType unit, IReadOnlyList<SceneObject> route, int index)
    {
        var at = route[index % route.Count].Position;
        var next = route[(index + 1) % route.Count].Position;
        var heading = Rotations.LookRotation(next with { Y = at.Y } - at);
        return Make(scene, unit, at, heading);
    }

    /// <summary>A unit on the runway's centreline, <paramref name="place"/> places behind the first from the
    /// take-off end, standing on its wheels and ready to roll.</summary>
    public static MoveAirBaseAI OnRunway(Scene scene, AirUnitType unit, Runway runway, int place)
    {
        float along = -runway.Length * 0.5f + 120f + LineUpSpacing * place;
        var at = runway.ToWorld(along, 0f, WheelDrop(AirUnitModels.For(unit)) + 0.3f);
        var ai = Make(scene, unit, at, Rotations.FromEuler(0f, runway.HeadingDegrees, 0f));
        ai.airPlaneState = MoveAirBaseAI.AirPlaneState.Landing;
        return ai;
    }

    private static MoveAirBaseAI Make(Scene scene, AirUnitType unit, Vector3 at, Quaternion heading)
    {
        var o = scene.Instantiate(AirUnitTable.PathOf(unit), at, heading)
                ?? throw new InvalidOperationException($"the scene has no template for {unit.Name}");
        return o.GetBehaviour<MoveAirBaseAI>()!;
    }

    /// <summary>How far below its pivot a hull's wheels touch the ground.</summary>
    public static float WheelDrop(JetModel model) =>
        MathF.Max(-(model.NoseWheel.Y - model.WheelRadius), -(model.RightWheel.Y - model.WheelRadius));
}
