using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Physics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>The jet against real bodies: water volumes and the ground.</summary>
public sealed class ContactTests
{
    private static JetRig FlyTowards(string tag, bool trigger) =>
        JetRig.Create(settings: [("FreeFly", 1)], position: new Vector3(0f, 50f, 0f), content: s =>
        {
            s.Find("Mig 29")!.Body!.AddSphere(Vector3.Zero, 2f);
            var block = s.CreateObject("block");
            block.Tag = tag;
            block.Position = new Vector3(0f, 50f, 30f);
            s.AttachBody(block, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(40f, 40f, 4f), trigger);
        });

    [Fact]
    public void Entering_water_ends_the_jet()
    {
        using var rig = FlyTowards(Tags.water, trigger: true);
        rig.Step(100); // 27 m/s: the volume is about a second ahead
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.True(rig.Jet.Hull.isFallInWater);
        Assert.Equal(Tags.Dead, rig.JetObject.Tag);
        var death = Assert.Single(rig.Events.OfType(EventTypes.Death));
        Assert.Equal(EventTypes.InWater, death.Detail);
    }

    [Fact]
    public void Hitting_the_ground_stops_the_jet_and_a_fall_onto_it_ends_it()
    {
        using var rig = FlyTowards(Tags.Terrain, trigger: false);
        var floor = rig.Scene.CreateObject("floor");
        floor.Tag = Tags.Terrain;
        floor.Position = new Vector3(0f, 40f, 0f);
        rig.Scene.AttachBody(floor, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(200f, 2f, 200f));

        rig.Step(60); // into the wall about a second ahead
        Assert.Equal(0f, rig.Jet.speed);
        Assert.Equal(0f, rig.Jet.Throttle.Value);
        Assert.True(rig.Jet.Body!.UseGravity); // stalled
        Assert.Equal(AirPlaneState.Fly, rig.Jet.airPlaneState); // the kinematic flight itself costs nothing

        rig.Step(200); // falls onto the floor: the body's own velocity prices the hit
        Assert.True(rig.Jet.Flight.isCrash);
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.Equal(0f, rig.Jet.health);
        Assert.Null(Assert.Single(rig.Events.OfType(EventTypes.Death)).Detail);
    }

    [Theory]
    [InlineData(0f, AirPlaneState.Dead)]  // engine out: glides, stalls, falls and is lost on the ground
    [InlineData(50f, AirPlaneState.Fly)]  // the same jet with fuel flies on
    public void A_jet_whose_tank_runs_dry_comes_down_and_is_lost(float fuel, AirPlaneState after)
    {
        using var rig = JetRig.Create(t => t with { fuel = fuel }, settings: [("FreeFly", 1)], position: new Vector3(0f, 200f, 0f), content: s =>
        {
            s.Find("Mig 29")!.Body!.AddSphere(Vector3.Zero, 2f);
            var floor = s.CreateObject("floor");
            floor.Tag = Tags.Terrain;
            s.AttachBody(floor, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(20000f, 2f, 20000f));
        });
        for (int i = 0; i < 3000 && !rig.Jet.IsDead; i++)
        {
            rig.JetObject.Rotation = Quaternion.Identity; // held level: only the engine decides
            rig.Step();
        }
        Assert.Equal(after, rig.Jet.airPlaneState);
        if (after != AirPlaneState.Dead) return;
        Assert.True(rig.Jet.Flight.isCrash);
        Assert.Empty(rig.Events.OfType(EventTypes.Landing)); // it met the ground as a crash, never on its wheels
        Assert.Single(rig.Events.OfType(EventTypes.Death));
    }

    [Theory]
    [InlineData(AirPlaneState.Landing, 10f, -2f, 95f)] // on the runway: |v × speed × 0.25|
    [InlineData(AirPlaneState.Fly, 20f, -2f, 99f)]     // in the air: |v × 10 / speed|
    [InlineData(AirPlaneState.Fly, 0f, 0f, 100f)]      // no sink, no cost, even at rest
    public void A_hard_touch_down_of_one_of_the_jets_own_wheels_costs_health(AirPlaneState state, float speed, float sink, float after)
    {
        SceneObject? wheel = null, stranger = null;
        using var rig = JetRig.Create(configure: j =>
        {
            wheel = j.Scene.CreateObject("Wheel_L", j.Object);
            stranger = j.Scene.CreateObject("Wheel_L");
            j.Gear.wheelColliders[1] = wheel;
        });
        rig.Step();
        rig.Jet.airPlaneState = state;
        rig.Jet.speed = speed;
        rig.Jet.Body!.Velocity = new Vector3(0f, sink, 0f);
        Assert.True(Messages.Send(rig.JetObject, MessageNames.Damage, stranger));
        Assert.Equal(100f, rig.Jet.health); // another object's wheel is no touch-down of this jet
        Messages.Send(rig.JetObject, MessageNames.Damage, wheel);
        Assert.Equal(after, rig.Jet.health, 3);
    }
}
