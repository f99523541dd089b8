/*
 * Checks how the jet reacts to the ground and to the air base's trigger volumes, on a small scene
 * stepped by hand. The wheel tests skip the physics: they set state and speed, send the IsLanding
 * message a wheel would send, and read back the state, the events and the played clips. The
 * service tests share InVolume, which builds a trigger box with the wanted tag and moves the jet
 * into it, so that the following steps bring about the contact. Refuelling limits are checked on
 * bare objects, and the marker test flies the jet through a volume and follows the clock.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Base;
using Airvantorix.Content.Base;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Tests.Aircraft;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Base;

/// <summary>The jet's wheels meeting and leaving the ground, and the air base's volumes and markers, on a small scene.</summary>
public sealed class GroundTests
{
    /// <summary>
    /// The rows sit on both sides of two limits. Touch-down counts as a landing strictly below
    /// minSpeed + 3 = 28, so minSpeed is 25, and lift-off counts as flight from 25 upwards, that
    /// speed included.
    /// </summary>
    [Theory]
    [InlineData(AirPlaneState.Fly, 27.9f, true, AirPlaneState.Landing, EventTypes.Landing)]  // slow touch-down: on the runway
    [InlineData(AirPlaneState.Fly, 28f, true, AirPlaneState.Fly, null)]                      // at minSpeed + 3: a touch-and-go
    [InlineData(AirPlaneState.Landing, 24.9f, false, AirPlaneState.Landing, null)]           // a slow lift-off stays on the runway
    [InlineData(AirPlaneState.Landing, 25f, false, AirPlaneState.Fly, EventTypes.TakeOff)]   // at flying speed it flies
    [InlineData(AirPlaneState.Crash, 20f, true, AirPlaneState.Crash, null)]                  // a falling jet does not land
    public void A_wheel_meeting_or_leaving_the_ground_switches_between_the_runway_and_flight(
        AirPlaneState before, float speed, bool touching, AirPlaneState after, string? recorded)
    {
        using var rig = JetRig.Create();
        rig.Step();
        rig.Jet.airPlaneState = before;
        // A falling jet is marked in two places, its state and its flight's crash flag, and the
        // two are set together so that they agree when the message arrives.
        if (before == AirPlaneState.Crash) rig.Jet.Flight.isCrash = true;
        rig.Jet.speed = speed;
        // Emptied after the set-up, so that whatever is recorded below comes from the message
        // alone.
        rig.Events.Clear();
        Messages.Send(rig.JetObject, MessageNames.IsLanding, touching);
        Assert.Equal(after, rig.Jet.airPlaneState);
        // Compares the whole list: a row with null demands that nothing at all was recorded, and
        // the others exactly one event.
        Assert.Equal(recorded is null ? [] : [recorded], rig.Events.Events.Select(e => e.Type));
    }

    [Fact]
    public void The_tyres_squeal_once_per_landing_and_a_lift_off_at_flying_speed_re_arms_them()
    {
        // The audio source and the skid clip are put on in the configure step, before the first
        // step runs, so that the landing has something to play and a source to play it on.
        using var rig = JetRig.Create(configure: j =>
        {
            j.Object.AddBehaviour(new Engine.Audio.AudioSource());
            j.Gear.LandingSkid_fx = BaseSounds.LandingSkid;
        });
        rig.Step();
        int Squeals() => rig.Played.Count(c => c == BaseSounds.LandingSkid.Name);
        void Wheels(float speed, bool touching)
        {
            rig.Jet.speed = speed;
            Messages.Send(rig.JetObject, MessageNames.IsLanding, touching);
        }
        // 26 is below 28, so this lands and squeals. The contact at 20 finds the jet already
        // landed and stays silent. Leaving at 27 is above 25, so the jet flies again, and the next
        // contact at 26 makes the second squeal.
        Wheels(26f, true);
        Wheels(20f, true); // the other wheels follow
        Assert.Equal(1, Squeals());
        Wheels(27f, false); // a touch-and-go
        Wheels(26f, true);
        Assert.Equal(2, Squeals());
    }

    /// <summary>The player's jet standing on the runway inside a service volume (or coming into it while falling).</summary>
    private static JetRig InVolume(string tag, bool crashing, Action<MoveAirBase> set)
    {
        // The jet starts at 3 m while the box, 10 m high about 40 m, begins at 35 m, so the first
        // step passes outside it and the caller's values can be set before any service begins.
        var rig = JetRig.Create(player: "Mig 29", position: new Vector3(0f, 3f, 0f), template: t => t with { airPlaneState = AirPlaneState.Landing },
            content: s =>
            {
                var volume = s.CreateObject(tag);
                volume.Tag = tag;
                volume.Position = new Vector3(0f, 40f, 0f);
                s.AttachBody(volume, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(60f, 10f, 60f), trigger: true);
            });
        rig.Step();
        set(rig.Jet);
        // Without gravity the jet stays at the height it is moved to, inside the volume for as
        // many steps as the test takes.
        rig.Jet.Body!.UseGravity = false;
        if (crashing) { rig.Jet.airPlaneState = AirPlaneState.Crash; rig.Jet.Flight.isCrash = true; }
        rig.Events.Clear();
        rig.JetObject.Position = new Vector3(0f, 40f, 0f); // into the volume
        // The physics body is moved along with the object, otherwise the two would disagree about
        // where the jet is when the next step looks for contacts.
        rig.Jet.Body.Teleport(rig.JetObject.Position, rig.JetObject.Rotation);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_repair_volume_restores_the_starting_health_but_not_to_a_falling_jet(bool crashing)
    {
        using var rig = InVolume(Tags.healthR, crashing, j => j.health = 40f);
        rig.Step(3);
        // Three steps inside give one repair and not one a step, because the event belongs to the
        // repair itself and not to being in the volume.
        Assert.Equal(crashing ? 0 : 1, rig.Events.OfType(EventTypes.Repair).Count());
        if (!crashing) Assert.Equal(100f, rig.Jet.health);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_weapons_volume_fills_the_stores_again_but_not_for_a_falling_jet(bool crashing)
    {
        using var rig = InVolume(Tags.weaponR, crashing, _ => { });
        rig.Step(3);
        Assert.Equal(crashing ? 0 : 1, rig.Events.OfType(EventTypes.Rearm).Count());
    }

    [Fact]
    public void In_the_fuel_volume_fuel_flows_at_017_percent_a_step_however_many_of_the_jets_shapes_are_inside()
    {
        using var rig = InVolume(Tags.fuelR, crashing: false, j => { j.fuel = 50f; j.speed = 0f; });
        rig.Step(11); // the step that brings it in, then ten inside
        // Ten steps at 0.17 make 50 + 1.7 = 51.7. Counting each of the jet's shapes in the box
        // separately would fill the tank faster and miss this figure.
        Assert.Equal(50f + 10 * BaseServices.FuelPerStep, rig.Jet.fuel, 2);
        Assert.Single(rig.Events.OfType(EventTypes.Refuel), e => e.Detail == EventTypes.Start);
    }

    /// <summary>
    /// The level before the step decides whether fuel flows: 89.9 is under 90, so the done flag is
    /// cleared and 0.17 is added, though the result, 90.07, is over 90 again. From 99.9 the sum
    /// would be 100.07 and is held at 100.
    /// </summary>
    [Theory]
    [InlineData(99.9f, false, 100f, true, true)]   // tops up to exactly full and says so once
    [InlineData(50f, false, 50.17f, false, false)]
    [InlineData(95f, true, 95f, true, false)]      // full once: waits while above 90 %
    [InlineData(89.9f, true, 90.07f, false, false)] // below 90 % it flows again
    public void Refuelling_fills_to_full_and_resumes_only_below_90_percent(float fuel, bool done, float after, bool doneAfter, bool becameFull)
    {
        var services = new BaseServices { isRefuelingDone = done };
        var tank = new FuelTank(fuel);
        Assert.Equal(becameFull, services.Refuel(tank));
        Assert.Equal(after, tank.fuel, 3);
        Assert.Equal(doneAfter, services.isRefuelingDone);
    }

    [Fact]
    public void A_marker_turns_goes_out_7_s_after_the_jet_came_through_and_comes_back_60_s_later()
    {
        HFW_Base? marker = null;
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(0f, 300f, -200f), content: s =>
        {
            // The jet gets a sphere of 2 m and the box reaches 20 m from its middle, so the two
            // meet 22 m before the marker, which is the distance the approach loop waits for.
            s.Find("Mig 29")!.Body!.AddSphere(Vector3.Zero, 2f);
            var o = s.CreateObject("Marker", new Vector3(0f, 300f, 0f), Quaternion.Identity);
            s.AttachBody(o, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(40f, 40f, 40f), trigger: true);
            s.CreateObject("Sign", o).AddBehaviour(new MeshRenderer { Mesh = new MeshData() });
            marker = o.AddBehaviour<HFW_Base>();
        });
        var sign = marker!.Object.GetBehaviourInChildren<MeshRenderer>()!;
        rig.StepWithFrame(50);
        Assert.Equal(10f, sign.Object.EulerAngles.Y, 0);
        while (marker.Object.Position.Z - rig.JetObject.Position.Z > 22f) rig.StepWithFrame(); // its sphere reaches the volume
        // The time of entry is only known to about a step, so each change is bracketed with some
        // slack: still lit at 6.8 s and out by 7.4 s, then still out at 66.8 s and lit by 67.6 s,
        // which is 7 + 60.
        double entered = rig.Scene.Clock.Time;
        while (rig.Scene.Clock.Time < entered + 6.8) rig.StepWithFrame();
        Assert.True(sign.Enabled && marker.Showing);
        while (rig.Scene.Clock.Time < entered + 7.4) rig.StepWithFrame();
        Assert.False(sign.Enabled || marker.Showing);
        while (rig.Scene.Clock.Time < entered + 66.8) rig.StepWithFrame();
        Assert.False(sign.Enabled);
        while (rig.Scene.Clock.Time < entered + 67.6) rig.StepWithFrame();
        Assert.True(sign.Enabled && marker.Showing);
    }
}
