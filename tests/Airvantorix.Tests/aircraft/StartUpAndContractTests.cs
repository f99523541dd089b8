/*
 * Checks how a jet is set up at its start and what other code sees of it through its contracts.
 * Start-up runs in groups, and a scene object that is missing ends only its own group; the tests
 * leave such objects out and look at which values were still set. The rest covers the random start
 * offset, the contract properties and a flight step that allocates no memory.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Aircraft;

public sealed class StartUpAndContractTests
{
    [Theory]
    [InlineData(1000f, 0, 1000f, 2000f)]
    [InlineData(1000f, 1, 1500f, 2000f)]
    [InlineData(3000f, 1, 4500f, 4500f)]
    [InlineData(5000f, 1, 7500f, 6000f)]
    public void The_stealth_upgrade_applies_before_the_jamming_bonus_is_clamped(float stealth, int plus, float upgraded, float bonus)
    {
        // The upgrade multiplies stealth by 1.5, and the bonus is that result kept within 2000 and
        // 6000. The order shows at 3000: upgraded first it gives 4500, while clamping first would
        // leave 3000.
        using var rig = JetRig.Create(t => t with { stealth = stealth }, settings: [("StealthPlus", plus)]);
        rig.Step();
        Assert.Equal(upgraded, rig.Jet.Stealth);
        Assert.Equal(bonus, rig.Jet.Jamming.tempStealth);
    }

    [Fact]
    public void A_missing_reference_point_skips_the_rest_of_its_group_only()
    {
        // Both upgrades are asked for, so the untouched values below prove that they were skipped.
        using var rig = JetRig.Create(settings: [("HelpFuel", 1), ("StealthPlus", 1)], withMiddle: false,
            content: s => s.CreateObject("ManuverEffect"));
        rig.Step();
        // The rest of that group (upgrades) did not run …
        Assert.Equal(0.003f, rig.Jet.Tank.fuelRedactionRate);
        Assert.Equal(1000f, rig.Jet.Stealth);
        Assert.Equal(0f, rig.Jet.Jamming.tempStealth);
        // … the group after it did, and the jet flies on without limits.
        var effect = rig.Jet.Effects.ManuverEffect;
        Assert.NotNull(effect);
        // The effect was created at the top of the scene; start-up hangs it under the jet and
        // hides it.
        Assert.Same(rig.JetObject, effect.Parent);
        Assert.False(effect.ActiveSelf);
        rig.Step(10);
        Assert.Equal("", rig.Jet.Limits.Warning);
    }

    [Fact]
    public void The_aim_point_is_placed_ahead_when_it_exists_and_the_next_groups_run_either_way()
    {
        // The arrow scheme leaves the aim point where the start-up put it.
        using var with = JetRig.Create(settings: [("HelpFuel", 1), ("JoyStickUse", 2)]);
        using var without = JetRig.Create(settings: [("HelpFuel", 1), ("JoyStickUse", 2)], withControls: false);
        with.Step();
        without.Step();
        // 20 ahead of the start at height 300; the point stays there while the jet flies on.
        Assert.Equal(new Vector3(0f, 300f, 20f), with.Scene.Find("SmoothLookAtPos")!.Position);
        Assert.Equal(0.0015f, with.Jet.Tank.fuelRedactionRate);
        // Half of the usual 0.003: the fuel upgrade was applied although the aim point is missing.
        Assert.Equal(0.0015f, without.Jet.Tank.fuelRedactionRate);
        Assert.Null(without.Jet.SmoothLookAtPos);
    }

    [Fact]
    public void A_random_start_offset_stays_inside_its_range()
    {
        using var rig = JetRig.Create(t => t with { useRandomPos = true, maxRandomPos = 500f });
        // Read before any step, so the offset must already be applied when the rig is created.
        var p = rig.JetObject.Position;
        Assert.InRange(p.X, -500f, 500f);
        Assert.InRange(p.Z, -500f, 500f);
        // Without this a start with no offset at all would pass the range checks.
        Assert.NotEqual(0f, p.X);
        Assert.Equal(300f, p.Y);
    }

    [Fact]
    public void The_contracts_answer_the_jets_fields()
    {
        var target = (SceneObject?)null;
        using var rig = JetRig.Create(t => t with { health = 300f, stealth = 1200f },
            content: s =>
            {
                target = s.CreateObject("enemy");
                // The radar sits on a child object, yet the jet itself answers for it below.
                var radarChild = s.CreateObject("Radar", s.Find("Mig 29"));
                radarChild.AddBehaviour<FixedRadar>().Target = target;
            });
        rig.Step();
        var plane = Contract.Get<IAirPlane>(rig.JetObject);
        Assert.NotNull(plane);
        Assert.Equal(rig.Jet.speed, plane.Speed);
        Assert.Equal(300f, plane.Health);
        Assert.Equal(1200f, plane.Stealth);
        Assert.Equal(rig.Jet.Flight.handling, plane.Handling);
        Assert.False(plane.IsTackOff);
        Assert.False(plane.IsManeuver);
        // Writing through the contract must reach the jet's own field, not a copy.
        plane.IsDogFight = true;
        Assert.True(rig.Jet.Flight.isDogFight);
        // One percent of the starting health: 300 / 100 = 3.
        Assert.Equal(3f, rig.Jet.Hull.baseHealth);
        Assert.Equal("health : 100%", rig.Jet.Texts.HealthText.ToString());
        Assert.Equal("speed : 216 Km/H", rig.Jet.Texts.SpeedText.ToString());

        var radar = Contract.Get<IRadar>(rig.JetObject);
        // The jet is its own IRadar and passes on the target and range of the radar below it.
        Assert.Same(rig.Jet, radar);
        Assert.Same(target, radar!.SelectedTarget);
        Assert.Equal(4000f, rig.Jet.Radar);
    }

    [Fact]
    public void A_steady_flight_step_allocates_nothing()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], withBody: false);
        // Warm-up, so that first-use allocations fall outside the measurement.
        rig.Step(50);
        // Made before the measurement and filled by reference, so reading the state can reuse it
        // on each step.
        var state = new JetState();
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                rig.Scene.RunPhysicsStep();
                rig.Jet.ReadState(ref state);
            }
        }));
        // The state was read after the last step, so it must equal the jet's present values.
        Assert.Equal(rig.Jet.speed, state.speed);
        Assert.Equal(rig.JetObject.Position, state.position);
    }

    /// <summary>
    /// A radar whose target is whatever the test assigns, with a fixed range of 4000.
    /// </summary>
    private sealed class FixedRadar : Behaviour, IRadar, IRadarRange
    {
        public SceneObject? Target;
        public SceneObject? SelectedTarget => Target;
        public float MaxRadarDistance => 4000f;
    }
}
