/*
 * Attaches an EventWriter to a scene's events, records a few of them and checks the outcome. One
 * test reads the file back as one JSON object per line, the other checks that recording allocates
 * no memory after a warm-up. Each test writes below its own temporary folder.
 */
using System.Text.Json;
using Airvantorix.Engine;
using Airvantorix.Launch;
using Airvantorix.Testing;

namespace Airvantorix.Tests.Launch;

public sealed class EventWriterTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this folder is never shared and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("av-events-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_event_is_one_json_line_with_the_members_it_has()
    {
        // The nested folder does not exist yet, so the writer has to create it.
        var path = Path.Combine(_root, "nested", "events.jsonl");
        // The writer is disposed before the scene, and both before the file is read, so the lines
        // are complete on disk by then.
        using (var scene = new Scene(1, "events"))
        using (var writer = new EventWriter(path))
        {
            scene.Events.Attach(writer);
            var jet = scene.CreateObject("Mig 29");
            var enemy = scene.CreateObject("Enemy \"3\"");
            scene.FinishLoading();
            // One physics step makes the events carry step 1 and time 0.02.
            scene.RunPhysicsStep();
            scene.Events.Record("spawn", jet);
            scene.Events.Record("kill", enemy, jet, 150f);
            scene.Events.Record("gear", jet, detail: "up");
        }

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        // Order matters in these comparisons, and a member the event lacks must be left out rather
        // than written as null.
        Assert.Equal(["step", "t", "type", "subject"], lines[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["step", "t", "type", "subject", "other", "value"], lines[1].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["step", "t", "type", "subject", "detail"], lines[2].EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, lines[1].GetProperty("step").GetInt64());
        Assert.Equal(0.02, lines[1].GetProperty("t").GetDouble(), 9);
        Assert.Equal("Enemy \"3\"", lines[1].GetProperty("subject").GetString());
        Assert.Equal(150, lines[1].GetProperty("value").GetDouble());
        Assert.Equal("up", lines[2].GetProperty("detail").GetString());
    }

    [Fact]
    public void Writing_an_event_allocates_nothing_once_the_writer_is_warm()
    {
        using var scene = new Scene(1, "events");
        using var writer = new EventWriter(Path.Combine(_root, "events.jsonl"));
        scene.Events.Attach(writer);
        var jet = scene.CreateObject("Mig 29");
        var enemy = scene.CreateObject("Enemy 3");
        scene.FinishLoading();
        void Burst(int n)
        {
            for (int i = 0; i < n; i++)
            {
                scene.Events.Record("hit", enemy, jet, i * 0.5f);
                scene.Events.Record("gear", jet, detail: "down");
            }
        }
        // The warm-up lets buffers and caches fill before allocation is measured. Each round
        // records two events, so 200 and 2000 rounds make the 4400 lines expected below.
        Burst(200);
        Assert.Equal(0, Allocations.Of(() => Burst(2000)));
        Assert.Equal(4400, writer.Lines);
    }
}
