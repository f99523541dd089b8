/*
 * Checks the game loop's timing and call order, and the routines and delayed calls that run on
 * scene time. The loop tests build a scene, finish its loading and either hand it to a GameLoop,
 * which turns frame time into physics steps, or step the scene directly. The routine tests move on
 * in rounds of 0.02 s, one physics step and one frame each, and compare the times noted by the
 * routine. Behaviours keep their own call lists or counters, so no test has to clear shared
 * records.
 */
using System.Collections;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Core;

/// <summary>
/// In the same collection as the other tests that replace the log's sinks, so they can't run side
/// by side.
/// </summary>
[Collection("log")]
public class LoopTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = [];
        public string Label = "";
        protected internal override void OnCreate() => Calls.Add(Label + "create");
        protected internal override void OnStart() => Calls.Add(Label + "start");
        protected internal override void OnPhysicsStep() => Calls.Add(Label + "step");
        protected internal override void OnFrame() => Calls.Add(Label + "frame");
        protected internal override void OnDrawPass() => Calls.Add(Label + "draw");
    }

    /// <summary>
    /// Counts before it throws, which shows that the hook is called again after a failure.
    /// </summary>
    private sealed class Failing : Behaviour
    {
        public int Steps;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Hooks_run_in_loop_order_and_start_up_runs_once_after_every_creation()
    {
        var scene = new Scene(1, "t");
        var log = new List<string>();
        var a = scene.CreateObject("a").AddBehaviour(new Recorder { Label = "a." });
        var b = scene.CreateObject("b").AddBehaviour(new Recorder { Label = "b." });
        scene.FinishLoading();
        // The director gets its scene from this function, which ignores the number passed to Load
        // and returns the scene built above.
        var loop = new GameLoop(new SceneDirector(_ => scene));
        loop.Director.Load(0);
        // 0.02 s is one physics step, so a tick gives a step and then a frame. Drawing is a
        // separate call, which is why the second tick adds no draw.
        loop.Tick(0.02f);
        loop.Draw();
        loop.Tick(0.02f);

        Assert.Equal(["a.create", "a.start", "a.step", "a.frame", "a.draw", "a.step", "a.frame"], a.Calls);
        // b was created before a started: every creation precedes every start-up.
        Assert.Equal("b.create", b.Calls[0]);
    }

    [Fact]
    public void Sixty_frames_per_second_make_fifty_physics_steps_and_time_scale_slows_them()
    {
        var scene = new Scene(1, "t");
        scene.FinishLoading();
        var loop = new GameLoop(new SceneDirector(_ => scene));
        loop.Director.Load(0);
        for (int i = 0; i < 60; i++) loop.Tick(1f / 60f);
        // 60 frames of 1/60 s make 1 s, and 1 / 0.02 = 50 steps. Some frames therefore run no
        // step, and the remainder carries over.
        Assert.Equal(50, scene.Clock.StepCount);
        Assert.Equal(1.0, scene.Clock.Time, 6);

        scene.Clock.TimeScale = 0.3f;
        scene.Clock.PhysicsStep = 0.006f;
        for (int i = 0; i < 60; i++) loop.Tick(1f / 60f);
        // At scale 0.3 one real second is 0.3 s of game time, and 0.3 / 0.006 is again 50 steps.
        // One step either way is allowed for rounding.
        Assert.InRange(scene.Clock.StepCount - 50, 49, 51);
    }

    [Fact]
    public void Catch_up_after_a_stall_is_capped()
    {
        var scene = new Scene(1, "t");
        scene.FinishLoading();
        var loop = new GameLoop(new SceneDirector(_ => scene)) { MaxCatchUpSteps = 5 };
        loop.Director.Load(0);
        // 3 s would be 150 steps; just 5 are run.
        loop.Tick(3f);
        Assert.Equal(5, scene.Clock.StepCount);
        loop.Tick(0.02f);
        // The rest of the stall is dropped: a normal tick adds one or two steps and not another
        // five.
        Assert.InRange(scene.Clock.StepCount, 6, 7);
    }

    [Fact]
    public void A_failing_hook_ends_only_its_own_call_and_is_logged_once()
    {
        var lines = new List<string>();
        Log.SetSinks(lines.Add);
        Log.ResetOnce();
        try
        {
            var scene = new Scene(1, "t");
            // Registered before the good one, so its exception comes first in each step and must
            // not keep the other from running.
            var bad = scene.CreateObject("bad").AddBehaviour<Failing>();
            var good = scene.CreateObject("good").AddBehaviour(new Recorder());
            scene.FinishLoading();
            for (int i = 0; i < 10; i++) scene.RunPhysicsStep();
            Assert.Equal(10, bad.Steps);
            Assert.Equal(10, good.Calls.Count(c => c == "step"));
            Assert.Single(lines, l => l.Contains("Failing.OnPhysicsStep"));
        }
        finally
        {
            Log.SetSinks(Console.Error.WriteLine);
        }
    }

    [Fact]
    public void An_inactive_object_is_created_and_started_when_first_activated()
    {
        var scene = new Scene(1, "t");
        var panel = scene.CreateObject("Canvas_win");
        var r = panel.AddBehaviour(new Recorder());
        panel.SetActive(false);
        scene.FinishLoading();
        scene.RunPhysicsStep();
        // An object inactive at loading gets neither create nor start, and the step passes it by.
        Assert.Empty(r.Calls);
        panel.SetActive(true);
        // Activation brings create, and the next run of hooks brings start just before frame. No
        // step is recorded because none was run while the panel was active.
        scene.RunFrame(0.02f);
        Assert.Equal(["create", "start", "frame"], r.Calls);
    }

    /// <summary>A behaviour created while it could not start waits for as long as it takes, however it becomes able to.</summary>
    [Theory]
    [InlineData("deactivated")]
    [InlineData("disabled")]
    [InlineData("moved under an active object")]
    public void A_behaviour_kept_from_its_start_up_starts_once_it_can(string how)
    {
        var scene = new Scene(1, "t");
        var hidden = scene.CreateObject("hidden");
        var shown = scene.CreateObject("shown");
        var o = scene.CreateObject("o");
        var r = o.AddBehaviour(new Recorder());
        scene.FinishLoading(); // created, not yet started
        switch (how)
        {
            case "deactivated": o.SetActive(false); break;
            case "disabled": r.Enabled = false; break;
            // Here o itself stays switched on and is kept back by its new parent alone. It becomes
            // able to start by moving away, with no activation of its own.
            default: o.SetParent(hidden); hidden.SetActive(false); break;
        }
        for (int i = 0; i < 3; i++) scene.RunPhysicsStep();
        Assert.Equal(["create"], r.Calls);
        switch (how)
        {
            case "deactivated": o.SetActive(true); break;
            case "disabled": r.Enabled = true; break;
            default: o.SetParent(shown); break;
        }
        scene.RunPhysicsStep();
        // The pending start comes right before the first step, and create is not repeated.
        Assert.Equal(["create", "start", "step"], r.Calls);
    }
}

/// <summary>
/// Setup gives a loaded scene with one Owner. Run moves both physics and frames, so waits in
/// seconds and waits for a frame can be followed on one clock.
/// </summary>
public class RoutineTests
{
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Events = [];
        public int Fired;

        /// <summary>
        /// Passes through each kind of wait in turn: scaled seconds, one frame (null) and another
        /// routine, which has to end before this one goes on.
        /// </summary>
        public IEnumerator Sequence()
        {
            Events.Add("begin@" + Clock.Time.ToString("0.00"));
            yield return new WaitSeconds(0.5f);
            Events.Add("half@" + Clock.Time.ToString("0.00"));
            yield return null;
            Events.Add("frame@" + Clock.Time.ToString("0.00"));
            yield return Nested();
            Events.Add("end");
        }

        private IEnumerator Nested()
        {
            yield return new WaitSeconds(0.1f);
            Events.Add("nested@" + Clock.Time.ToString("0.00"));
        }

        /// <summary>
        /// Scheduled and cancelled by its name as text, so a rename has to be made in the tests'
        /// strings too.
        /// </summary>
        public void Fire() => Fired++;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Fired++;
                // Uses the shared Wait.Frame instead of a new object, so the routine itself
                // allocates nothing when it is resumed.
                yield return Wait.Frame;
            }
        }
    }

    private static (Scene, Owner) Setup()
    {
        var scene = new Scene(1, "t");
        var o = scene.CreateObject("o").AddBehaviour<Owner>();
        scene.FinishLoading();
        return (scene, o);
    }

    /// <summary>
    /// Each round moves the clock by 0.02 s, so 25 rounds make 0.5 s.
    /// </summary>
    private static void Run(Scene s, int steps)
    {
        for (int i = 0; i < steps; i++) { s.RunPhysicsStep(); s.RunFrame(0.02f); }
    }

    [Fact]
    public void Routine_runs_to_its_first_wait_at_once_then_waits_scaled_seconds_frames_and_nested_routines()
    {
        var (scene, o) = Setup();
        o.StartRoutine(o.Sequence());
        Assert.Equal(["begin@0.00"], o.Events);
        // 24 rounds reach 0.48 s, short of the 0.5 s wait. Round 25 ends it, and round 26 ends the
        // one frame wait at 0.52.
        Run(scene, 24);
        Assert.Single(o.Events);
        Run(scene, 1);
        Assert.Equal("half@0.50", o.Events[1]);
        Run(scene, 1);
        Assert.Equal("frame@0.52", o.Events[2]);
        // The nested routine began at 0.52 and waits 0.1 s, so it ends at 0.62, five rounds on.
        // The sixth leaves room for the outer routine to finish.
        Run(scene, 6);
        Assert.Equal(["begin@0.00", "half@0.50", "frame@0.52", "nested@0.62", "end"], o.Events);
    }

    [Fact]
    public void Delayed_self_calls_run_once_per_scheduling_and_independently()
    {
        var (scene, o) = Setup();
        o.Invoke("Fire", 0.1f);
        o.Invoke("Fire", 0.1f);
        o.Invoke("Fire", 0.3f);
        // 0.08 s is too early. The fifth round reaches 0.1 s and both equal calls fire, since the
        // second doesn't replace the first; the one set for 0.3 s follows later.
        Run(scene, 4);
        Assert.Equal(0, o.Fired);
        Run(scene, 1);
        Assert.Equal(2, o.Fired);
        Run(scene, 20);
        Assert.Equal(3, o.Fired);
        o.Invoke("Fire", 0.1f);
        // Cancelled before it is due. 0.2 s then pass, and the count stays at 3.
        o.CancelInvoke("Fire");
        Run(scene, 10);
        Assert.Equal(3, o.Fired);
    }

    [Fact]
    public void A_routine_resumed_frame_after_frame_allocates_nothing()
    {
        var (scene, o) = Setup();
        o.StartRoutine(o.EveryFrame());
        // Five frames ahead of the measurement, so that one-time costs of the first runs are not
        // counted.
        for (int i = 0; i < 5; i++) scene.RunFrame(0.02f);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 100; i++) scene.RunFrame(0.02f);
        }));
        // 1 from the start of the routine, 5 before the measurement and 100 within it.
        Assert.Equal(106, o.Fired);
    }

    [Fact]
    public void Routines_of_a_destroyed_object_stop()
    {
        var (scene, o) = Setup();
        o.StartRoutine(o.Sequence());
        scene.Destroy(o.Object);
        // 1.2 s, well past the 0.5 s wait. Just the entry written before that first wait remains.
        Run(scene, 60);
        Assert.Single(o.Events);
    }
}
