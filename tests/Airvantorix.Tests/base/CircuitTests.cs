using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Base;
using Airvantorix.Contracts;
using Airvantorix.Content.Base;
using Airvantorix.Content.Scenes;
using Airvantorix.Engine.Diagnostics;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Base;

/// <summary>The player's jet at the air base of the battle map, flown by the circuit pilot and judged from the event log.</summary>
public sealed class CircuitTests
{
    [Fact]
    public void From_the_runway_it_rolls_takes_off_flies_the_circuit_lands_stops_and_is_repaired_refuelled_and_rearmed()
    {
        var runway = BattleMapScene.Map.MainRunway;
        // The first mission has no enemies to interrupt the circuit; its jet is put on the runway as a scramble's is.
        using var rig = BaseRig.Create(mission: 1, (_, jet) =>
        {
            RunwayStart.PlaceOnRunway(jet, runway);
            jet.Object.AddBehaviour(new CircuitPilot { runway = runway });
        });
        var jet = rig.Jet;
        var pilot = jet.GetBehaviour<CircuitPilot>()!;
        rig.Run(0.02);
        // It stands on the runway's centreline, on all three wheels, from rest.
        Assert.Equal(AirPlaneState.Landing, jet.airPlaneState);
        Assert.InRange(jet.speed, 0f, 0.1f);
        Assert.InRange(Vector3.Distance(jet.Object.Position with { Y = 0f }, RunwayStart.Pose(runway).Position with { Y = 0f }), 0f, 1f);
        rig.Run(0.1);
        Assert.All(jet.Gear.Sensors.ToArray(), w => Assert.True(w!.OnGround));

        Assert.True(rig.RunUntil(() => pilot.phase == CircuitPilot.Phase.Circuit, 120));
        Assert.True(jet.IsTackOff);
        Assert.All(jet.Gear.Sensors.ToArray(), w => Assert.False(w!.ContactEnabled)); // folded away with the gear
        Assert.True(rig.RunUntil(() => pilot.phase == CircuitPilot.Phase.Parked, 900), $"{pilot.phase} {jet.airPlaneState}");

        var log = rig.Events.Events.Where(e => e.Subject == jet.Object.Name && e.Type is EventTypes.TakeOff or EventTypes.Gear or EventTypes.Landing
            or EventTypes.Repair or EventTypes.Refuel or EventTypes.Rearm or EventTypes.Crash or EventTypes.Death).ToList();
        Assert.Equal(
            [EventTypes.TakeOff, "gear up", "gear down", "landing touchdown", "landing stop", EventTypes.Repair, "refuel start", "refuel full", EventTypes.Rearm],
            log.Select(e => e.Detail is null ? e.Type : $"{e.Type} {e.Detail}"));
        GameEvent At(string type, string? detail = null) => log.First(e => e.Type == type && (detail is null || e.Detail == detail));

        // The gear comes up once the jet has flown 2.5 s and the legs have folded, one degree a frame.
        double gearUp = At(EventTypes.Gear, EventTypes.Up).Time - At(EventTypes.TakeOff).Time;
        Assert.InRange(gearUp, 2.5 + 90 / 60.0, 2.5 + 95 / 60.0 + 1.0);
        Assert.InRange(At(EventTypes.Landing, EventTypes.ByTouchDown).Value, 0f, jet.minSpeed + 3f);
        // The circuit took it well away from the base before it came back.
        Assert.InRange(At(EventTypes.Landing, EventTypes.ByTouchDown).Time - At(EventTypes.TakeOff).Time, 200, 700);

        Assert.Equal(100f, At(EventTypes.Repair).Value);
        Assert.Equal(100f, At(EventTypes.Refuel, EventTypes.Full).Value);
        Assert.Equal(100f, jet.health);
        Assert.InRange(jet.fuel, 99f, 100f);
        Assert.All(jet.Gear.Sensors.ToArray(), w => Assert.True(w!.ContactEnabled && w.OnGround));
        Assert.Equal(AirPlaneState.Landing, jet.airPlaneState);
        Assert.Equal(0f, jet.speed);
    }

    [Theory]
    [InlineData(4, false, AirPlaneState.Landing)]
    [InlineData(16, false, AirPlaneState.Landing)]
    [InlineData(1, false, AirPlaneState.Fly)]
    [InlineData(5, false, AirPlaneState.Fly)]
    [InlineData(4, true, AirPlaneState.Fly)] // free flight starts in the air
    public void Only_the_missions_that_start_on_the_runway_start_there(int mission, bool freeFlight, AirPlaneState expected)
    {
        using var rig = BaseRig.Create(mission, freeFlight: freeFlight);
        rig.Run(1);
        Assert.Equal(expected, rig.Jet.airPlaneState);
        float aboveRunway = rig.Jet.Object.Position.Y - BattleMapScene.Map.MainRunway.Centre.Y;
        if (expected == AirPlaneState.Landing) Assert.InRange(aboveRunway, 0f, 4f);
        else Assert.True(aboveRunway > 100f);
        Assert.Empty(rig.Of(EventTypes.Damage));
    }
}
