using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;

namespace Airvantorix.Engine.Tests.Hosting;

public class SceneDirectorTests
{
    private sealed class Announcer : Behaviour
    {
        public List<string> Calls = null!;
        protected internal override void OnCreate()
        {
            Calls.Add("create " + Scene.Index);
            Scene.Events.Record("spawn", Object);
        }
    }

    [Fact]
    public void A_load_ends_the_old_scene_builds_the_new_one_lets_sinks_attach_then_runs_its_creation()
    {
        var calls = new List<string>();
        var director = new SceneDirector(i =>
        {
            calls.Add("build " + i);
            var scene = new Scene(i, "s" + i);
            scene.CreateObject("jet " + i).AddBehaviour(new Announcer { Calls = calls });
            return scene;
        });
        var recorder = new EventRecorder();
        director.SceneEnding += s => calls.Add("ending " + s.Index + (director.Current == s ? " (still current)" : ""));
        director.SceneBuilt += s => { calls.Add("built " + s.Index); s.Events.Attach(recorder); };
        director.SceneLoaded += s => calls.Add("loaded " + s.Index);

        director.Load(1);
        director.Load(2);
        director.Unload();

        Assert.Equal(["build 1", "built 1", "create 1", "loaded 1",
            "ending 1 (still current)", "build 2", "built 2", "create 2", "loaded 2", "ending 2 (still current)"], calls);
        Assert.Equal(["jet 1", "jet 2"], recorder.Events.Select(e => e.Subject));
        Assert.Null(director.Current);
    }
}
