/*
 * Pins the order in which SceneDirector ends, builds and starts scenes, for direct loads and for
 * builds prepared on a worker thread. The director gets a build delegate from scene index to
 * Scene, and the tests log from that delegate, from its events and from the OnCreate of small
 * behaviours. A prepared scene goes through Prebuild, RequestLoad and ApplyPendingLoad; the last
 * returns false until the build has finished.
 */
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
            // Recorded during creation, so it reaches a recorder only if one was attached earlier,
            // which the SceneBuilt handler does.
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
        // One recorder serves both scenes, because each new scene has its own Events and must be
        // attached again.
        var recorder = new EventRecorder();
        // Checks Current inside the handler, since the old scene must still be current while it
        // ends.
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

    private sealed class ThreadNoter : Behaviour
    {
        public int? CreatedOn;
        protected internal override void OnCreate() => CreatedOn = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void A_scene_built_ahead_on_a_worker_lands_only_once_built_and_runs_its_creation_on_the_game_thread()
    {
        using var gate = new ManualResetEventSlim();
        int gameThread = Environment.CurrentManagedThreadId;
        int? builtOn = null;
        var director = new SceneDirector(i =>
        {
            // Only scene 2 waits at the gate, so Load(1) can build on the calling thread without
            // blocking.
            if (i == 2)
            {
                gate.Wait();
                builtOn = Environment.CurrentManagedThreadId;
            }
            var scene = new Scene(i, "s" + i);
            scene.CreateObject("jet").AddBehaviour(new ThreadNoter());
            return scene;
        });
        director.Load(1);
        director.Prebuild(2);
        director.RequestLoad(2);
        // The gate is still closed, so the build cannot have finished: the request is not yet
        // pending and scene 1 stays current.
        Assert.False(director.HasPendingLoad);
        Assert.False(director.ApplyPendingLoad());
        Assert.Equal(1, director.Current!.Index);
        Assert.Equal(0f, director.LoadProgress);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => director.HasPendingLoad, TimeSpan.FromSeconds(30)));
        Assert.True(director.ApplyPendingLoad());
        Assert.Equal(2, director.Current!.Index);
        Assert.Equal(1f, director.LoadProgress);
        Assert.NotEqual(gameThread, builtOn);
        Assert.Equal(gameThread, director.Current.FindBehaviour<ThreadNoter>()!.CreatedOn);
    }

    [Fact]
    public void A_build_ahead_that_fails_fails_its_load_and_leaves_the_current_scene_running()
    {
        var director = new SceneDirector(i => i == 2 ? throw new InvalidOperationException("no map") : new Scene(i, "s" + i));
        director.Load(1);
        director.Prebuild(2);
        // Lets the build fail first; the exception must stay stored and surface from Load, not
        // from this wait.
        director.WaitForPrebuild();
        var e = Assert.Throws<InvalidOperationException>(() => director.Load(2));
        Assert.Equal("no map", e.Message);
        Assert.Equal(1, director.Current!.Index);
    }
}
