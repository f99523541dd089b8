/*
 * Runs a busy radar scene through RadarRig until everything has been used once, then requires ten
 * more seconds of steps, frames and target changes to allocate nothing. The warm-up and the
 * measured part make the same calls, so first-time work falls outside the measurement.
 */
using System.Numerics;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Radar;

public sealed class AllocationTests
{
    [Fact]
    public void A_steady_fight_on_the_radar_allocates_nothing_per_step_and_frame()
    {
        using var rig = RadarRig.Create(s =>
        {
            RadarRig.AddCamera(s);
            for (int i = 0; i < 6; i++)
            {
                // The six bandits circle one centre at radii from 400 to 1900, in alternating
                // directions and at different rates, so their positions keep changing during the
                // measurement.
                var circler = RadarRig.Place(s, $"bandit {i}", Tags.airenemy, 0f, 1500f + 600f * i, stealth: 800f).GetBehaviour<TestTarget>()!;
                circler.CircleCentre = new Vector3(0f, 500f, 3000f);
                circler.CircleRadius = 400f + 300f * i;
                circler.CircleRate = i % 2 == 0 ? 20f : -15f;
            }
            RadarRig.Place(s, "tank", Tags.groundenemy, 500f, 2500f);
            RadarRig.Place(s, "missile", Tags.missile, -200f, 1200f).GetBehaviour<TestTarget>()!.Velocity = new Vector3(0f, 0f, -50f);
            RadarRig.Place(s, "wingman", Tags.friends, 60f, -40f);
            RadarRig.Place(s, "convoy", Tags.friendsGround, -800f, -300f);
        }, recordEvents: false, withSounds: false);
        rig.Carrier.Speed = 120f;
        // Warm up: the artwork, the tables and the lists reach their sizes, every path has run once.
        for (int i = 0; i < 5; i++)
        {
            rig.RunSeconds(1.0);
            rig.Radar.TargetChange();
        }
        // Makes sure the radar is really tracking several targets; an empty one could pass without
        // testing much.
        Assert.True(rig.Radar.Targets.Count >= 4);

        // Ten seconds: five searches, the pilot stepping through the targets once a second.
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                rig.RunSeconds(1.0);
                rig.Radar.TargetChange();
            }
        });
        Assert.Equal(0, allocated);
    }
}
