/*
 * Builds a player's jet through JetRig, brings it to a crash, a death on land or a fall into the
 * sea, and checks the messages, sounds, effects and debris that follow. Player sets up the scene
 * and puts a MessageProbe on the camera, the gun and the named managers, with one list shared
 * between them, so the order of messages across objects can be compared. Steps alone drive the
 * jet's state, while StepWithFrame also runs frames, so a test that lets frames run does so before
 * it reads the results. Damage has to come before the step that acts on it.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Effects;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Sounds;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The crash and the death of a jet built as the game builds it: what it tells, shows and leaves behind.</summary>
public sealed class CrashAndDeathTests
{
    /// <summary>
    /// Log is the one list that the probes write to as "object: message", which keeps the order
    /// between objects. The probes are also held singly, because Heard and LastShake belong to one
    /// probe.
    /// </summary>
    private sealed record Witnesses(List<string> Log, MessageProbe Camera, MessageProbe Inside, DesktopDeviceActions Device);

    /// <summary>
    /// The probes are created inside the content callback, which runs during Create, so they can be
    /// read only once Create has returned. The test's own content runs last and can build on the
    /// objects already added here.
    /// </summary>
    private static JetRig Player(out Witnesses witnesses, Action<Scene>? content = null)
    {
        var log = new List<string>();
        MessageProbe? camera = null, inside = null;
        var device = new DesktopDeviceActions(new NoLinks());
        var rig = JetRig.Create(settings: [("FreeFly", 1)], player: "Mig 29", position: new Vector3(0f, 400f, 0f), content: s =>
        {
            // The test keeps this same instance through Witnesses, which is how the vibrations
            // counted in VibrateCount can be read after the death.
            s.Services.Add<IDeviceActions>(device);
            var cam = s.CreateObject(SceneNames.MainCameraObject, new Vector3(0f, 405f, -30f), Quaternion.Identity);
            cam.Tag = Camera.MainCameraTag;
            cam.AddBehaviour<Camera>();
            camera = cam.AddBehaviour(new MessageProbe { Shared = log });
            inside = s.CreateObject("Gun", s.Find("Mig 29")).AddBehaviour(new MessageProbe { Shared = log });
            // These objects only carry probes. They are looked up again by name below and handed
            // to the jet, so the names here and there must match, as must the log entries the
            // tests expect.
            foreach (var name in (string[])["CameraManager", "GameManager", "Spawner"])
                s.CreateObject(name).AddBehaviour(new MessageProbe { Shared = log });
            content?.Invoke(s);
        });
        rig.Jet.CameraManager = rig.Scene.Find("CameraManager");
        rig.Jet.GameManager = rig.Scene.Find("GameManager");
        rig.Jet.Spawner = rig.Scene.Find("Spawner");
        witnesses = new Witnesses(log, camera!, inside!, device);
        return rig;
    }

    private sealed class NoLinks : ILinkOpener
    {
        public bool Open(string url) => false;
    }

    [Fact]
    public void The_crash_goes_to_the_cockpit_view_sounds_the_alarm_tells_the_jets_systems_and_spins_it()
    {
        using var rig = Player(out var w);
        rig.StepWithFrame(5);
        // The default jet starts with 100 health, so 500 empties it in one hit. In the air that
        // leads to Crash and not straight to Dead.
        rig.Jet.Damage(500f);
        rig.Step();

        Assert.Equal(AirPlaneState.Crash, rig.Jet.airPlaneState);
        Assert.Equal(Tags.crash, rig.JetObject.Tag);
        // The whole log is compared, so a message sent during the five quiet steps, or a second
        // copy of either one, fails the test.
        Assert.Equal(["CameraManager: FrontCamera", "Gun: IsCrash"], w.Log);
        Assert.Equal(WarningSounds.CrashAlarm.Name, rig.Jet.Sound!.Clip!.Name);
        Assert.Contains(WarningSounds.CrashAlarm.Name, rig.Played);
        Assert.Equal(0.01f, rig.Jet.Effects.ConeSize);
        Assert.False(rig.Jet.Effects.NightLamp!.ActiveSelf);
        Assert.InRange(rig.Jet.Flight.crashRotate, -2, 1);
        // Rounding leaves only a whole number unchanged, so together with the range above the spin
        // must be -2, -1, 0 or 1.
        Assert.Equal(MathF.Round(rig.Jet.Flight.crashRotate), rig.Jet.Flight.crashRotate);
    }

    [Fact]
    public void A_death_on_land_fails_the_mission_breaks_the_jet_into_burnt_pieces_and_sets_the_wreck_on_fire()
    {
        using var rig = Player(out var w);
        rig.StepWithFrame(5);
        // Taken before the crash, because the death hides this renderer and the expected pieces
        // are counted from its mesh afterwards.
        var hull = rig.JetObject.GetBehaviour<MeshRenderer>()!;
        rig.Jet.Damage(500f);
        rig.Step();
        // The jet is already crashing here; taking away its speed lets the next step end it
        // without any ground in the scene.
        rig.Jet.speed = 0f;
        rig.Step();
        rig.StepWithFrame(2);

        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.Equal(Tags.Dead, rig.JetObject.Tag);
        Assert.Equal(Tags.Dead, rig.Jet.Front_Pos!.Tag);
        Assert.True(rig.Jet.Canvas_failed!.ActiveSelf);
        Assert.False(rig.Jet.Canvas_Main!.ActiveSelf);
        Assert.False(rig.Jet.Canvas_win!.ActiveSelf);

        // The others are told in their order: the camera rig, the jet's own systems, the mission's managers.
        Assert.Equal(["CameraManager: MainCamera", "Main-Camera: IsDead", "Gun: IsDead", "CameraManager: IsDead", "GameManager: IsDead", "Spawner: IsDead"],
            w.Log.SkipWhile(l => !l.EndsWith(MessageNames.MainCamera)).Where(l => !l.EndsWith(MessageNames.DoShake)));
        // The shake is filtered out of the ordered list above, so it is checked here without tying
        // it to a place in that order.
        Assert.Contains(MessageNames.DoShake, w.Camera.Heard);
        // The shake weakens with distance as 1.3 / d. At the camera's starting distance of about
        // 30.4 that would be 0.043; the real distance is used because the jet has flown on since.
        Assert.Equal(1.3f / Vector3.Distance(rig.JetObject.Position, w.Camera.Object.Position), w.Camera.LastShake, 2);

        var smoke = rig.Jet.Wreck.damageSmoke_fb!;
        Assert.True(smoke.ActiveSelf);
        Assert.Equal(new Vector3(0f, 2f, 0f), smoke.LocalPosition);
        Assert.True(rig.Jet.Wreck.FireEnd_fb!.ActiveSelf);
        Assert.Contains(rig.Audio.Events, e => e.Clip == JetSounds.BurningFire.Name && e.Loop);
        Assert.Equal(1, rig.Scene.Pool(rig.Jet.Wreck.Explotion_fb!).Made);
        Assert.Equal(1, w.Device.VibrateCount);

        Assert.False(hull.Visible);
        var debris = rig.Jet.Wreck.Debris;
        // The hull's pieces, then the three gear legs.
        Assert.Equal(HullBreakup.WreckPieces(hull.Mesh!).Count + 3, debris.Count);
        // This relies on the order of Debris: the legs are added after the hull's pieces, in the
        // same order as in wheelsOpenClose.
        Assert.Equal(rig.Jet.Gear.wheelsOpenClose, debris.TakeLast(3));
        Assert.All(debris.TakeLast(3), leg => Assert.InRange(leg.Body!.Mass, 0.1f, 30f));
        var burnt = rig.Jet.Wreck.material_burnedBody;
        Assert.All(debris, d =>
        {
            // A piece without a parent no longer moves with the wreck, and its own body with
            // gravity makes it fall by itself.
            Assert.Null(d.Parent);
            Assert.Contains(d.GetBehaviour<MeshRenderer>()!.Material, burnt);
            Assert.InRange(d.Body!.Mass, 0.1f, 50f);
            Assert.True(d.Body.UseGravity);
        });
        Assert.All(rig.Jet.Gear.wheelColliders, wheel => Assert.False(wheel!.ActiveSelf));
        Assert.False(rig.JetObject.GetBehaviour<Afterburner>()!.Lit);
        Assert.Equal((0f, 0f), (rig.Jet.health, rig.Jet.fuel));
        Assert.Null(Assert.Single(rig.Events.OfType(EventTypes.Death)).Detail);
    }

    [Fact]
    public void A_jet_that_falls_into_the_sea_splashes_with_no_smoke_or_fire_and_the_camera_lets_it_go()
    {
        using var rig = Player(out var w, s =>
        {
            var water = s.CreateObject("Water");
            water.Tag = Tags.water;
            s.AttachBody(water, BodyKind.Static).AddBox(new Vector3(0f, 400f, 40f), new Vector3(200f, 40f, 10f), trigger: true);
        });
        rig.StepWithFrame(5);
        // 100 - 80 leaves 20 health, under the 35 at which smoke starts but above zero, so the jet
        // flies on into the water already smoking.
        rig.Jet.Damage(80f); // hurt badly enough to smoke
        Assert.True(rig.Jet.Wreck.damageSmoke_fb!.ActiveSelf);
        // The volume is centred 40 ahead, about a second and a half away at 27 m/s, and 150 steps
        // give three seconds.
        rig.StepWithFrame(150);

        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.True(rig.Jet.Hull.isFallInWater);
        Assert.False(rig.Jet.Wreck.damageSmoke_fb.ActiveSelf);
        Assert.False(rig.Jet.Wreck.FireEnd_fb!.ActiveSelf);
        // A death in the sea sends the camera IsDeadNull, where a death on land sends it IsDead.
        Assert.Contains("Main-Camera: IsDeadNull", w.Log);
        Assert.Equal(1, rig.Scene.Pool(rig.Jet.Wreck.waterFallEnd_fb!).Made);
        Assert.Contains(rig.Audio.Events, e => e.Clip == JetSounds.WaterSplash.Name && !e.Loop);
        Assert.DoesNotContain(rig.Audio.Events, e => e.Clip == JetSounds.BurningFire.Name);
        Assert.True(rig.Jet.Canvas_failed!.ActiveSelf);
        Assert.Equal(EventTypes.InWater, Assert.Single(rig.Events.OfType(EventTypes.Death)).Detail);
    }
}
