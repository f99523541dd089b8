/*
 * Takes the jet through take-off, stall and crash and checks which entries reach the event log.
 * The rig attaches its recorder before the scene loads, so the list starts with the spawn. Each
 * test then writes speed, throttle or damage and steps on, using whole frames where the gear has
 * to travel.
 */
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Testing;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>What the jet writes into the game's event log, and when.</summary>
public sealed class JetEventsTests
{
    /// <summary>
    /// Joins type and detail, so a raised gear reads "gear up" while an event without detail stays
    /// a bare "spawn".
    /// </summary>
    private static string Describe(GameEvent e) => e.Detail is null ? e.Type : $"{e.Type} {e.Detail}";

    [Fact]
    public void A_life_from_the_runway_to_the_wreck_is_recorded_once_each_in_order()
    {
        using var rig = JetRig.Create(t => t with { airPlaneState = AirPlaneState.Landing });
        rig.Step();
        Assert.Equal([EventTypes.Spawn], rig.Events.Events.Select(Describe));
        Assert.Equal(0, rig.Events.Events[0].Step);
        Assert.Equal("Mig 29", rig.Events.Events[0].Subject);

        rig.Jet.speed = 27f;
        rig.Jet.Throttle.Value = 40f;
        rig.StepWithFrame(250); // take-off, then 2.5 s and the gear's travel
        rig.Jet.Damage(500f);
        rig.Step();
        // The wreck dies only once it has stopped, so zero speed brings the death within these
        // three steps.
        rig.Jet.speed = 0f;
        rig.Step(3);

        Assert.Equal(["spawn", "takeoff", "gear up", "damage hit", "crash", "death"], rig.Events.Events.Select(Describe));
        Assert.All(rig.Events.Events, e => Assert.Equal("Mig 29", e.Subject));
        var times = rig.Events.Events.Select(e => e.Step).ToList();
        // Equal steps pass too: sorting leaves a non-decreasing list unchanged.
        Assert.Equal(times.Order(), times);
    }

    [Fact]
    public void A_stall_lowers_the_gear_and_says_so()
    {
        using var rig = JetRig.Create();
        rig.StepWithFrame(250);
        Assert.True(rig.Jet.IsTackOff);
        rig.Jet.speed = 20f;
        rig.Jet.Throttle.Value = 20f;
        rig.Step();
        Assert.Equal(["spawn", "gear up", "gear down"], rig.Events.Events.Select(Describe));
        Assert.False(rig.Jet.IsTackOff);
    }

    [Fact]
    public void Recording_the_gear_going_up_allocates_nothing()
    {
        using var rig = JetRig.Create(settings: [("FreeFly", 1)], withBody: false);
        var counter = new CountingSink();
        rig.Scene.Events.Attach(counter);
        rig.StepWithFrame(150); // the gear waits 2.5 s, then travels about 92 frames
        rig.Scene.Events.Detach(rig.Events); // the test's own list grows; only the jet's side is measured
        // 150 + 80 = 230 frames pass the roughly 217 the gear needs, so its event falls inside the
        // measured stretch.
        Assert.Equal(0, Allocations.Of(() => rig.StepWithFrame(80)));
        Assert.True(rig.Jet.IsTackOff);
        Assert.Equal(2, counter.Count); // spawn, gear up
    }

    private sealed class CountingSink : IEventSink
    {
        public int Count { get; private set; }
        public void Receive(in GameEvent e) => Count++;
    }
}
