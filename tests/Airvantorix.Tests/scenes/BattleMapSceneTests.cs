using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Mission;
using Airvantorix.View;

namespace Airvantorix.Tests.Scenes;

/// <summary>The battle map as the game loads it: what other subsystems look up in it, and the jet that stays.</summary>
[Collection("headless runs")]
public class BattleMapSceneTests
{
    private static Scene Load(string? storedJet, EventRecorder? events = null, bool step = true)
    {
        var services = new ServiceRegistry();
        var prefs = new MemoryPreferenceStore();
        if (storedJet is not null) prefs.SetString("GetSelectedJetName", storedJet);
        services.Add<IPreferenceStore>(prefs);
        services.Add(new InputState(new NullInputSource()));
        var scene = BattleMapScene.Build(services, seed: 1);
        if (events is not null) scene.Events.Attach(events);
        scene.FinishLoading();
        if (step) scene.RunPhysicsStep();
        return scene;
    }

    [Theory]
    [InlineData(null, "Mig 29")]
    [InlineData("F-22 Raptor", "F-22 Raptor")]
    [InlineData("Sopwith Camel", "Mig 29")] // a damaged store never leaves the player without a jet
    public void Only_the_chosen_jet_is_made(string? stored, string flown)
    {
        using var scene = Load(stored, step: false);
        var jet = Assert.Single(scene.FindAllWithTag(Tags.Player));
        Assert.Equal(flown, jet.Name);
        // The jet holds its template whole, the very row of the catalogue.
        Assert.Same(JetCatalogue.Get(flown), jet.GetBehaviour<MoveAirBase>()!.Template);
        // The other eleven stay templates: nothing of them was built, not even to be thrown away.
        Assert.All(scene.Objects, o => Assert.False(o.IsDestroyed, o.Name));
        Assert.All(JetCatalogue.All.Where(j => j.Name != flown), j => Assert.Null(scene.FindIncludingInactive(j.Name)));
        Assert.Equal(JetCatalogue.All.Select(j => j.Name).Order(StringComparer.Ordinal),
            scene.Templates.LoadAll(PlayerJetChooser.Folder).Select(t => t.Name));
        Assert.NotNull(scene.Templates.Load(@"Jets\F-16"));
    }

    [Fact]
    public void A_plain_start_records_the_spawn_of_the_jet_and_its_gear_going_up()
    {
        var events = new EventRecorder();
        using var scene = Load(null, events);
        for (int i = 0; i < 250; i++) { scene.RunPhysicsStep(); scene.RunFrame(0.02); }
        var jet = events.Events.Where(e => e.Subject == "Mig 29").ToList();
        Assert.Equal([(EventTypes.Spawn, (string?)null), (EventTypes.Gear, EventTypes.Up)], jet.Select(e => (e.Type, e.Detail)));
        Assert.Equal(0, jet[0].Step);
        // Besides the jet only the sound manager (music and calls) and the map's fixed ground sites (they come up
        // and pick their targets) have anything to say.
        Assert.All(events.Events.Except(jet), e => Assert.Contains(e.Type, new[] { EventTypes.Sound, EventTypes.Spawn, EventTypes.Target }));
    }

    [Fact]
    public void The_scene_holds_what_the_subsystems_look_up_by_name_and_tag()
    {
        using var scene = Load(null);
        var jet = scene.FindWithTag(Tags.Player)!;
        Assert.NotNull(jet.FindChild(SceneNames.Radar));
        Assert.Equal(Tags.PlayerFrontPos, jet.FindChild("Front_Pos")!.Tag);
        Assert.Same(jet, scene.FindWithTag(Tags.CameraPosition)!.Parent);
        Assert.NotNull(scene.Find(SceneNames.MiddleOfTerrain));
        Assert.NotNull(scene.Find(SceneNames.CanvasMain));
        Assert.NotNull(scene.FindIncludingInactive(SceneNames.CanvasWin));
        Assert.Null(scene.Find(SceneNames.CanvasWin)); // hidden until the mission is won
        Assert.NotNull(scene.FindWithTag(Tags.Terrain)!.GetBehaviour<TerrainRenderer>());
        Assert.Equal(Camera.MainCameraTag, scene.MainCamera!.Object.Tag);
        Assert.Equal(SceneNames.MainCameraObject, scene.MainCamera.Object.Name);
        Assert.NotNull(scene.MainCamera.Object.GetBehaviour<ChaseCamera>());
    }

    [Fact]
    public void The_sea_is_sensed_by_water_volumes_and_the_ground_stops_a_falling_body()
    {
        using var scene = Load(null);
        var map = BattleMapScene.Map;

        // A probe dropped into the sea enters a "water" trigger.
        var probe = scene.CreateObject("probe", new Vector3(-11000f, 20f, -11000f), Quaternion.Identity);
        Assert.True(map.HeightAt(-11000f, -11000f) < map.WaterLevel - 5f);
        var body = scene.AttachBody(probe);
        body.AddSphere(Vector3.Zero, 1f);
        var sensed = probe.AddBehaviour<WaterProbe>();
        for (int i = 0; i < 150 && !sensed.InWater; i++) scene.RunPhysicsStep();
        Assert.True(sensed.InWater);

        // A ray straight down over land meets the terrain at the map's height.
        Assert.True(scene.Physics.RayCast(new Vector3(0f, 2000f, 0f), -Vector3.UnitY, float.PositiveInfinity, out var hit));
        Assert.Equal(map.HeightAt(0f, 0f), hit.Point.Y, 1);
    }

    private sealed class WaterProbe : Behaviour
    {
        public bool InWater;
        protected override void OnTriggerEnter(Collider other)
        {
            if ((other.Owner as SceneObject)?.CompareTag(Tags.water) == true) InWater = true;
        }
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_the_jet_and_looks_along_its_nose()
    {
        using var scene = Load(null);
        for (int i = 0; i < 100; i++) { scene.RunPhysicsStep(); scene.RunFrame(0.02); }
        var jet = scene.FindWithTag(Tags.Player)!;
        var cam = scene.MainCamera!.Object;
        var offset = jet.InverseTransformPoint(cam.Position);
        Assert.True(offset.Z < -5f, $"camera at {offset} in the jet's frame");
        Assert.True(offset.Y > 0f);
        Assert.True(Vector3.Dot(cam.Forward, jet.Forward) > 0.95f);
    }
}
