/*
 * Flies complete headless games from short key scripts and checks how they end, both in the live
 * scene and in the JSON logs. Each test goes the same way: Options writes the script and names the
 * trace and event files, Fly starts the rig and runs its frames, and Lines parses a log. The scene
 * can be checked only while the rig is open, so those asserts sit inside the using block, and the
 * logs are read after it has closed.
 */
using System.Text.Json;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;
using Airvantorix.Tests.Launch;
using static Airvantorix.Aircraft.MoveAirBase;

namespace Airvantorix.Tests.Aircraft;

/// <summary>Whole battle-map runs flown from input scripts, as the command line runs them.</summary>
[Collection("headless runs")]
public sealed class JetRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so each run has its own folder and
    /// finds no logs of another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("av-jet-runs-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Full throttle; once the climb-out has levelled off, the stick pushed to aim the nose down into a steep dive.</summary>
    private const string DiveIntoTheGround = """
        0.5 down 2
        12.5 down S
        14.3 up S
        """;

    /// <summary>Full throttle out over the coast: the resting stick lets the nose sink until the jet dives into the sea.</summary>
    private const string OutToSea = """
        0.5 down 2
        """;

    private LaunchOptions Options(string name, string script, double seconds, string? jet = null)
    {
        // The script, trace and events share one folder, which must exist before the script is
        // written.
        var dir = Path.Combine(_root, name, "share", "Airvantorix");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "input.txt");
        File.WriteAllText(path, script);
        return new LaunchOptions
        {
            Headless = true, Seconds = seconds, Seed = 1, DataDir = dir, InputScript = path, Jet = jet,
            Trace = Path.Combine(dir, "trace.jsonl"), Events = Path.Combine(dir, "events.jsonl"),
        };
    }

    private static GameRig Fly(LaunchOptions options)
    {
        var rig = GameRig.Start(options);
        // The cast drops a fraction of a frame, and Seconds must be set or Value throws.
        rig.RunFrames((int)(options.Seconds!.Value / HeadlessHost.FrameSeconds));
        return rig;
    }

    /// <summary>
    /// Empty lines are left out because JsonDocument.Parse throws on them; Clone frees each element
    /// from the lifetime of its document.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    [Fact]
    public void A_dive_into_the_ground_ends_dead_with_a_burning_wreck_and_the_failure_panel()
    {
        var options = Options("ground", DiveIntoTheGround, 25);
        using (var rig = Fly(options))
        {
            var jet = rig.Scene.FindBehaviour<MoveAirBase>()!;
            Assert.Equal(AirPlaneState.Dead, jet.airPlaneState);
            Assert.False(jet.Hull.isFallInWater);
            Assert.True(jet.Wreck.FireEnd_fb!.ActiveInHierarchy);
            Assert.True(jet.Wreck.damageSmoke_fb!.ActiveInHierarchy);
            Assert.NotEmpty(jet.Wreck.Debris);
            Assert.True(rig.Scene.FindIncludingInactive(SceneNames.CanvasFailed)!.ActiveSelf);
            Assert.False(rig.Scene.FindIncludingInactive(SceneNames.CanvasMain)!.ActiveSelf);
        }
        // Sounds and camera events are dropped, then all that comes before the first damage. From
        // there the list must match exactly, so a second crash or a late extra event fails the
        // test.
        var events = Lines(options.Events!).Select(e => e.GetProperty("type").GetString())
            .Where(t => t is not (EventTypes.Sound or EventTypes.Camera)).ToList();
        Assert.Equal([EventTypes.Damage, EventTypes.Crash, EventTypes.Death, EventTypes.Loss], events.SkipWhile(t => t != EventTypes.Damage));
    }

    [Fact]
    public void A_jet_that_dives_into_the_sea_ends_dead_in_the_water_with_a_splash_and_no_fire_after_breaking_the_sound_barrier()
    {
        var options = Options("sea", OutToSea, 95);
        using (var rig = Fly(options))
        {
            var jet = rig.Scene.FindBehaviour<MoveAirBase>()!;
            Assert.Equal(AirPlaneState.Dead, jet.airPlaneState);
            Assert.True(jet.Hull.isFallInWater);
            Assert.False(jet.Wreck.FireEnd_fb!.ActiveSelf);
            Assert.False(jet.Wreck.damageSmoke_fb!.ActiveSelf);
            // One splash taken from the pool shows that the fall into the water was handled once,
            // not again on later steps.
            Assert.Equal(1, rig.Scene.Pool(jet.Wreck.waterFallEnd_fb!).Made);
            Assert.True(rig.Scene.FindIncludingInactive(SceneNames.CanvasFailed)!.ActiveSelf);
        }
        var events = Lines(options.Events!);
        // Assert.Single fails on none as well as on two, and returns the match for the checks
        // below.
        var barrier = Assert.Single(events, e => e.GetProperty("type").GetString() == EventTypes.SoundBarrier);
        Assert.True(barrier.GetProperty("value").GetDouble() >= 140);
        var death = Assert.Single(events, e => e.GetProperty("type").GetString() == EventTypes.Death);
        Assert.Equal(EventTypes.InWater, death.GetProperty("detail").GetString());
        // Step numbers give the order: the barrier must be broken before the jet dies.
        Assert.True(barrier.GetProperty("step").GetInt64() < death.GetProperty("step").GetInt64());
    }

    [Fact]
    public void The_first_manoeuvre_flown_from_its_key_shows_in_the_trace_as_a_pull_up_and_a_slow_recovery()
    {
        // The Eurofighter handles well enough for the first manoeuvre; key 3 presses its button.
        var options = Options("cobra", "14.0 tap 3\n", 27, jet: "Eurofighter");
        // The empty block flies the run and closes the rig; this test needs only the logs.
        using (Fly(options)) { }
        var trace = Lines(options.Trace!);
        // The clock runs from 1 to 10, and 9 s at 0.02 s a step makes 450 steps, give or take one.
        var flown = trace.Where(l => l.GetProperty("IsManeuver").GetBoolean()).ToList();
        // From the first step after the press until the manoeuvre's clock passes 10: nine seconds of steps.
        Assert.InRange(flown.Count, 449, 451);
        float Pitch(JsonElement l) => NoseUp(l.GetProperty("euler")[0].GetSingle());
        float start = Pitch(flown[0]);
        // The peak is sought in the first 130 steps, 2.6 s, where the pull-up lies.
        float top = flown.Take(130).Max(Pitch);
        Assert.True(top > start + 80f, $"the nose rises from {start}° to {top}° in the pull-up");
        Assert.True(Pitch(flown[^1]) < top - 10f, "and sinks back in the recovery");
        Assert.False(trace[^1].GetProperty("IsManeuver").GetBoolean());
        var manoeuvres = Lines(options.Events!).Where(e => e.GetProperty("type").GetString() == EventTypes.Manoeuvre)
            .Select(e => e.GetProperty("detail").GetString());
        Assert.Equal([EventTypes.Start, EventTypes.End], manoeuvres);
    }

    /// <summary>
    /// Euler x grows as the nose drops, so the sign is turned: 350° wraps to −10° and reads as 10°
    /// nose up.
    /// </summary>
    private static float NoseUp(float eulerX) => -Engine.Mathematics.Rotations.Wrap180(eulerX);
}
