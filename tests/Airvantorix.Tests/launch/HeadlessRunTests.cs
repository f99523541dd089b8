/*
 * Runs whole games without a window and checks what they leave behind: the JSON summary on
 * standard output, the trace and event files, and the stored preferences. Options and DataDir lay
 * out a separate folder per run, RunHeadless runs the host and returns its summary, and Run adds
 * the trace text. Other tests start the game through GameRig instead, to look inside it while it
 * runs or to compare it with the host.
 */
using System.Text.Json;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;

namespace Airvantorix.Tests.Launch;

/// <summary>
/// RunHeadless redirects Console.Out, which belongs to the whole process, so a test running
/// alongside could write into the captured output.
/// </summary>
[CollectionDefinition("headless runs", DisableParallelization = true)]
public class HeadlessRunCollection;

/// <summary>Whole runs of the battle map without a window, as the command line starts them.</summary>
[Collection("headless runs")]
public class HeadlessRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-headless-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each line holds a time in seconds, an action and a key. A key stays held from its down line
    /// to its up line, so D is held for 1.2 s from 7.0 to 8.2. The last key is released at 11 s,
    /// within the default run of 12 s.
    /// </summary>
    private const string Manoeuvres = """
        # climb out, then roll right and pull, then speed up and use the rudder
        1.0 down 2
        3.0 up 2
        7.0 down D
        8.2 up D
        8.2 down S
        9.5 up S
        10.0 down E
        11.0 up E
        """;

    /// <summary>A run's own data folder, two levels below the run's folder, so the marker files (kept two
    /// levels above the data folder) stay inside this test's temporary tree.</summary>
    private string DataDir(string name) => Path.Combine(_root, name, "share", "Airvantorix");

    /// <summary>
    /// The script is the same for each run, but the trace goes into the run's own folder, so two
    /// runs in one test can be compared without overwriting each other.
    /// </summary>
    private LaunchOptions Options(string name, int seed, double seconds = 12)
    {
        var script = Path.Combine(_root, "input.txt");
        File.WriteAllText(script, Manoeuvres);
        var dir = DataDir(name);
        return new LaunchOptions
        {
            Headless = true, Seconds = seconds, Seed = seed, DataDir = dir, Trace = Path.Combine(dir, "trace.jsonl"), InputScript = script,
        };
    }

    /// <summary>
    /// Runs the host in this process, requires exit code 0 and returns the summary, which is the
    /// last non-empty line printed. Anything printed before it is ignored.
    /// </summary>
    private static JsonElement RunHeadless(LaunchOptions options)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, HeadlessRun.Run(options));
        }
        finally
        {
            // Restored even when the run fails, or later tests would print into this writer.
            Console.SetOut(stdout);
        }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Clone gives an element that does not depend on the JsonDocument it was parsed from.
        return JsonDocument.Parse(lines[^1]).RootElement.Clone();
    }

    private (string Trace, JsonElement Summary) Run(string name, int seed)
    {
        var options = Options(name, seed);
        var summary = RunHeadless(options);
        return (File.ReadAllText(options.Trace!), summary);
    }

    [Fact]
    public void Same_seed_and_input_give_the_same_trace_and_the_summary_reports_the_run()
    {
        var (a, summary) = Run("a", seed: 5);
        var (b, _) = Run("b", seed: 5);
        Assert.Equal(a, b);

        // Physics and frames advance at different rates: 12 s in steps of 0.02 s are 600 steps,
        // while 12 s at 60 frames a second are 720 frames.
        Assert.Equal(600, summary.GetProperty("steps").GetInt32());
        Assert.Equal(720, summary.GetProperty("frames").GetInt32());
        Assert.Equal(12.0, summary.GetProperty("sim_seconds").GetDouble());
        Assert.True(summary.GetProperty("wall_seconds").GetDouble() > 0);
        Assert.Equal("Mig 29", summary.GetProperty("jet").GetProperty("name").GetString());
        // The trace has one line per physics step, not one per frame.
        Assert.Equal(600, a.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Trace_lines_carry_every_field_of_the_jet_state()
    {
        var (trace, _) = Run("fields", seed: 1);
        var first = JsonDocument.Parse(trace.Split('\n')[0]).RootElement;
        foreach (var field in new[] { "step", "t", "airPlaneState", "speed", "minSpeed", "maxSpeed", "throttle", "fuel", "health",
                     "handling", "baseHandling", "gforce", "tacckOffTimer", "IsTackOff", "IsManeuver", "position", "euler" })
            Assert.True(first.TryGetProperty(field, out _), field);
        Assert.Equal(3, first.GetProperty("position").GetArrayLength());
        Assert.Equal(1, first.GetProperty("step").GetInt32());
    }

    [Fact]
    public void The_test_rig_and_the_headless_host_give_the_same_trace_for_the_same_input()
    {
        var (hosted, _) = Run("host", seed: 3);
        var options = Options("rig", seed: 3);
        // The rig is disposed before its trace is read, so that the file is complete and closed.
        using (var rig = GameRig.Start(options))
        {
            // 720 frames, as the host runs 12 s, in uneven batches with the test in between.
            foreach (int batch in new[] { 1, 59, 300, 360 }) rig.RunFrames(batch);
        }
        Assert.Equal(hosted, File.ReadAllText(options.Trace!));
    }

    [Theory]
    // Escape at 1 s opens the mission's pause; Down, Down and Enter pick Leave at 1.3 s, and half a second
    // later the menu takes over until the end of --seconds.
    [InlineData("1.0 tap Escape\n1.1 tap Down\n1.2 tap Down\n1.3 tap Enter", 0)]
    [InlineData("", 1)]              // the mission until the end of --seconds
    public void An_orderly_end_flushes_keys_written_without_a_flush_and_a_second_run_starts_from_them(string script, int endScene)
    {
        // Both runs of a case use this one folder, so the second starts from the preferences the
        // first one stored.
        var dir = DataDir("store");
        var input = Path.Combine(_root, "quit.txt");
        File.WriteAllText(input, script);
        var options = new LaunchOptions { Headless = true, Seconds = 2, DataDir = dir, InputScript = input, Mission = 2 };

        var first = RunHeadless(options);
        // Leaving the mission does not shorten the run: both cases last the full 2 s, which is 120
        // frames.
        Assert.Equal(120, first.GetProperty("frames").GetInt32());
        Assert.Equal(endScene, first.GetProperty("scene").GetInt32());
        // Reads the file again at each call, so the second check sees what the second run left
        // there. The key is spelt as it is stored.
        int Stored() => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement.GetProperty("PreviwSettings").GetInt32();
        Assert.Equal(1, Stored());

        RunHeadless(options);
        Assert.Equal(1, Stored());
    }

    [Fact]
    public void A_mission_keeps_the_screen_awake_until_the_game_ends()
    {
        // The test keeps hold of the guard it passes in, so it can still ask about it after the
        // game is gone.
        var screen = new NoScreenSleepGuard();
        var backends = HostBackends.Headless() with { ScreenSleep = screen };
        using (var rig = GameRig.Start(new LaunchOptions { Headless = true, DataDir = DataDir("awake") }, backends))
        {
            // With no scene or mission chosen, the game opens in scene 1, and the screen is held
            // before the first frame has run.
            Assert.Equal(1, rig.Scene.Index);
            Assert.True(screen.IsHeld);
            rig.RunFrames(10);
            Assert.True(screen.IsHeld);
        }
        Assert.False(screen.IsHeld);
    }

    [Theory]
    [InlineData("trace")]
    [InlineData("events")]
    public void An_output_file_that_cannot_be_written_is_refused_before_the_load(string which)
    {
        // A regular file stands where a folder is needed, so nothing can be created below it,
        // whatever rights the user has.
        var bad = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(bad, "");
        var path = Path.Combine(bad, "out.jsonl");
        var options = new LaunchOptions { Headless = true, DataDir = DataDir("refused") };
        options = which == "trace" ? options with { Trace = path } : options with { Events = path };

        var e = Assert.Throws<LaunchException>(() => HeadlessRun.Run(options));
        Assert.StartsWith($"The {which} file '{path}' cannot be written", e.Message);
        // No preferences file means that the refusal came before the game stored anything.
        Assert.False(File.Exists(Path.Combine(DataDir("refused"), "prefs.json")));
    }

    [Fact]
    public void The_events_of_a_plain_battle_map_start_hold_the_jets_spawn_and_its_gear_going_up()
    {
        var dir = DataDir("events");
        var path = Path.Combine(dir, "events.jsonl");
        RunHeadless(new LaunchOptions { Headless = true, Seconds = 8, DataDir = dir, Events = path });

        var events = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Events omit the members they lack, so a missing one is read as null and simply fails to
        // match.
        string? Text(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() : null;
        // Single fails on none and on more than one, so a second spawn of the jet or a repeated
        // gear event is caught as well.
        var spawn = Assert.Single(events, e => Text(e, "type") == "spawn" && Text(e, "subject") == "Mig 29");
        var gearUp = Assert.Single(events, e => Text(e, "type") == "gear" && Text(e, "detail") == "up");
        Assert.Equal("Mig 29", Text(gearUp, "subject"));
        // The gear waits 2.5 s after the climb-out begins before it folds away.
        Assert.InRange(gearUp.GetProperty("t").GetDouble(), 2.5, 8.0);
        // Steps are compared as whole numbers, which puts the two events in order without
        // rounding.
        Assert.True(spawn.GetProperty("step").GetInt64() < gearUp.GetProperty("step").GetInt64());
    }
}
