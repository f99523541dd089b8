/*
 * Checks how a scene's event log stamps events and delivers them to the attached sinks. Tests
 * attach a recorder, a counter or a sink that throws, call Record, then look at what arrived. The
 * log is expected to do nothing without sinks, to isolate a failing sink, and to allocate nothing
 * while recording.
 */
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Diagnostics;

public sealed class EventLogTests
{
    private sealed class ThrowingSink : IEventSink
    {
        public void Receive(in GameEvent e) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Events_carry_the_scene_step_time_and_the_names_involved()
    {
        using var scene = new Scene(1, "events");
        var recorder = new EventRecorder();
        scene.Events.Attach(recorder);
        var jet = scene.CreateObject("Mig 29");
        var enemy = scene.CreateObject("Enemy 3");
        scene.FinishLoading();
        scene.RunPhysicsStep();
        scene.RunPhysicsStep();

        scene.Events.Record("kill", enemy, jet, 150f);
        scene.Events.Record("gear", jet, detail: "up");

        Assert.Collection(recorder.Events,
            e =>
            {
                // Two physics steps of 0.02 s ran before the call, hence step 2 and a time of 0.04
                // s; objects are recorded by name.
                Assert.Equal(("kill", "Enemy 3", "Mig 29", 150f, 2L), (e.Type, e.Subject, e.Other, e.Value, e.Step));
                Assert.Equal(0.04, e.Time, 9);
            },
            e =>
            {
                Assert.Equal(("gear", "Mig 29", null, "up"), (e.Type, e.Subject, e.Other, e.Detail));
                // No value was passed, and HasValue keeps that distinct from a recorded 0.
                Assert.False(e.HasValue);
            });
    }

    [Fact]
    public void A_log_without_sinks_records_nothing_and_a_broken_sink_does_not_stop_the_others()
    {
        using var scene = new Scene(1, "events");
        // With no sink attached the event is dropped, not queued: Count stays 0 and a sink
        // attached later does not receive it.
        scene.Events.Record("spawn", "nobody");
        Assert.False(scene.Events.Enabled);
        Assert.Equal(0, scene.Events.Count);

        var recorder = new EventRecorder();
        // The throwing sink is attached first, so the recorder gets the event only if the log
        // catches the exception and carries on.
        scene.Events.Attach(new ThrowingSink());
        scene.Events.Attach(recorder);
        scene.Events.Record("spawn", "Mig 29");
        Assert.Single(recorder.Events);

        scene.Events.Detach(recorder);
        scene.Events.Record("spawn", "Mig 29");
        Assert.Single(recorder.Events);
    }

    [Fact]
    public void Recording_with_a_sink_attached_allocates_nothing()
    {
        using var scene = new Scene(1, "events");
        var sink = new CountingSink();
        scene.Events.Attach(sink);
        var jet = scene.CreateObject("Mig 29");
        // The first call may pay for JIT compilation and one-time set-up, which would otherwise be
        // charged to the measured loop.
        scene.Events.Record("shot", jet); // warm-up
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 1000; i++) scene.Events.Record("shot", jet, null, i, "gun");
        }));
        // One warm-up event plus 1000 measured ones; the total also shows that the measured action
        // ran exactly once.
        Assert.Equal(1001, sink.Count);
    }

    /// <summary>
    /// Receiving only increments a field, so any allocation measured comes from the log and not
    /// from the sink.
    /// </summary>
    private sealed class CountingSink : IEventSink
    {
        public int Count;
        public void Receive(in GameEvent e) => Count++;
    }
}
