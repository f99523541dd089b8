/*
 * Records an eight-second game session to a file, then feeds that file back as the input script of
 * a headless run and compares the event logs and the printed summary. RecordSession makes the
 * recording and its log, ReplayOptions sets up a matching run, and Replay executes it and returns
 * the summary as JSON. The tests replay the recording whole, cut short, altered in one key, and
 * with an unreadable line. Replay redirects the process-wide console output, so these tests must
 * not run in parallel with others that print or capture; the shared collection keeps its members
 * sequential.
 */
using System.Text.Json;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;

namespace Airvantorix.Tests.Launch;

/// <summary>
/// Recording a run (its input and every frame's clock, as a window's uneven frames give them) and replaying
/// it headless: the same event log line for line; a file cut short replays what it holds and says so; a file
/// changed by hand replays as it stands and says so, or is refused with the line that cannot be read.
/// </summary>
[Collection("headless runs")]
public sealed class ReplayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("av-replay-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Dir(string name) => Path.Combine(_root, name, "share", "Airvantorix");

    /// <summary>A session of uneven frames, as a window runs them, flown by the bot with a pause in the middle, recorded.</summary>
    private (string Recording, string Events) RecordSession()
    {
        // Each line is a time in seconds, an action and a key. The two Escape taps, half a second
        // apart, give the pause in the middle of the session.
        var script = Path.Combine(_root, "keys.txt");
        File.WriteAllText(script, "2.0 tap Escape\n2.5 tap Escape\n3.0 down 2\n4.0 up 2\n");
        var recording = Path.Combine(_root, "run.rec");
        var events = Path.Combine(_root, "recorded.jsonl");
        var options = new LaunchOptions
        {
            Mission = 6, Seed = 9, DataDir = Dir("window"), InputScript = script, BotPilot = true, Record = recording, Events = events,
        };
        // The session is disposed at the end of this block, before a caller opens the recording or
        // the event log.
        using (var session = GameSession.Open(options, HostBackends.Headless()))
        {
            session.Start();
            // The six steps add up to about 0.106 s, so reaching 8 seconds takes roughly 450
            // frames of changing length. A replay that assumed a fixed step would drift from these
            // times.
            double[] deltas = [1 / 60.0, 1 / 47.0, 1 / 144.0, 1 / 75.0, 0.031, 1 / 60.0];
            double time = 0;
            for (int i = 0; time < 8; i++)
            {
                double d = deltas[i % deltas.Length];
                session.Frame.Run(time, d, new SurfaceSize(1600, 900));
                time += d;
            }
        }
        return (recording, events);
    }

    /// <summary>
    /// Runs the game in this process and parses the last non-empty line it printed, which is the
    /// JSON summary. The console writer is restored even when the run fails, and Clone yields an
    /// element that does not depend on the parsed document.
    /// </summary>
    private static JsonElement Replay(LaunchOptions options)
    {
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        try { Assert.Equal(0, HeadlessRun.Run(options)); }
        finally { Console.SetOut(stdout); }
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return JsonDocument.Parse(lines[^1]).RootElement.Clone();
    }

    /// <summary>
    /// Mission and seed must equal those in RecordSession or the logs would differ. The data folder
    /// and the event file are named after the replay, so nothing stored by the recorded session
    /// carries over.
    /// </summary>
    private LaunchOptions ReplayOptions(string name, string recording) => new()
    {
        Headless = true, Mission = 6, Seed = 9, DataDir = Dir(name), InputScript = recording, Events = Path.Combine(_root, name + ".jsonl"),
    };

    [Fact]
    public void A_recorded_session_replayed_headless_gives_the_same_event_log_line_for_line()
    {
        var (recording, recorded) = RecordSession();
        var options = ReplayOptions("replay", recording);
        var summary = Replay(options);

        var expected = File.ReadAllLines(recorded);
        // These two checks keep the comparison meaningful: two logs without a pause or any combat
        // event could match and prove little.
        Assert.Contains(expected, l => l.Contains("\"pause\"", StringComparison.Ordinal));
        Assert.Contains(expected, l => l.Contains("\"shot\"", StringComparison.Ordinal) || l.Contains("\"lock\"", StringComparison.Ordinal) || l.Contains("\"flare\"", StringComparison.Ordinal));
        Assert.Equal(expected, File.ReadAllLines(options.Events!));
        Assert.Equal("whole", summary.GetProperty("replay").GetString());
        Assert.Equal(1, summary.GetProperty("scene").GetInt32());
    }

    [Fact]
    public void A_truncated_recording_replays_the_frames_it_holds_and_says_so()
    {
        var (recording, recorded) = RecordSession();
        var lines = File.ReadAllLines(recording);
        // Finds the first frame whose time begins with 4. The session ends near 8 seconds, so this
        // can only be a time from 4 up to 5, and the lines kept stop just short of it.
        int cut = Array.FindIndex(lines, l => l.StartsWith(Recording.FramePrefix + "4", StringComparison.Ordinal));
        var truncated = Path.Combine(_root, "cut.rec");
        File.WriteAllText(truncated, string.Join('\n', lines.Take(cut)) + "\n");

        var options = ReplayOptions("cut", truncated);
        var summary = Replay(options);
        Assert.Contains("truncated", summary.GetProperty("replay").GetString());
        // No recorded step is longer than 0.031 s, so the last frame kept starts less than that
        // before the cut.
        Assert.InRange(summary.GetProperty("sim_seconds").GetDouble(), 3.9, 4.01);
        // Everything it replayed happened as recorded.
        var replayed = File.ReadAllLines(options.Events!);
        Assert.NotEmpty(replayed);
        // The replay ends early, so its log is compared with an equally long beginning of the
        // recorded one.
        Assert.Equal(File.ReadAllLines(recorded).Take(replayed.Length), replayed);
    }

    [Fact]
    public void A_recording_edited_by_hand_replays_as_it_stands_and_says_so_and_a_broken_line_is_refused_by_number()
    {
        var (recording, _) = RecordSession();
        var changed = File.ReadAllLines(recording);
        int keyLine = Array.FindIndex(changed, l => !l.StartsWith('#') && l.Contains(" down ", StringComparison.Ordinal));
        // The 6 is the length of " down ", so everything up to the key name is kept and only the
        // key changes: "3.0 down 2" would become "3.0 down Q".
        changed[keyLine] = changed[keyLine][..(changed[keyLine].IndexOf(" down ", StringComparison.Ordinal) + 6)] + "Q";
        var edited = Path.Combine(_root, "edited.rec");
        File.WriteAllLines(edited, changed);
        var summary = Replay(ReplayOptions("edited", edited));
        Assert.Contains("changed after it was recorded", summary.GetProperty("replay").GetString());

        var lines = File.ReadAllLines(recording);
        // Three lines past the first frame, so the bad line sits inside the recording's body. The
        // index counts from 0 and the message from 1, hence frame + 1 in the check.
        int frame = Array.FindIndex(lines, l => l.StartsWith(Recording.FramePrefix, StringComparison.Ordinal)) + 3;
        lines[frame] = Recording.FramePrefix + "soon 0.016 1280 720 1280 720";
        var broken = Path.Combine(_root, "broken.rec");
        File.WriteAllLines(broken, lines);
        // The refusal comes from Open, before the session is started.
        var e = Assert.Throws<LaunchException>(() => GameSession.Open(ReplayOptions("broken", broken), HostBackends.Headless()));
        Assert.Contains($"line {frame + 1}", e.Message);
        Assert.Contains("'soon'", e.Message);
    }
}
