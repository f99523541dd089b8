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
    public void EnteringWaterEndsTheJet()
    {
        using var rig = FlyTowards(Tags.water, trigger: true);
        rig.Step(100); // 27 m/s: the volume is about a second ahead
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.True(rig.Jet.isFallInWater);
        Assert.Equal(Tags.Dead, rig.JetObject.Tag);
    }

    [Fact]
    public void HittingTheGroundStopsTheJetAndAFallOntoItEndsIt()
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
        Assert.True(rig.Jet.isCrash);
        Assert.Equal(AirPlaneState.Dead, rig.Jet.airPlaneState);
        Assert.Equal(0f, rig.Jet.health);
    }
}
