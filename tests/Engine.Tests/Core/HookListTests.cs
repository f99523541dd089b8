/*
 * Checks how a scene decides which behaviours to call or list, and in what order. Small behaviours
 * override chosen hooks; the tests compare the flags found for their types, then run frames and
 * compare the order of calls. FrameOnly.Calls is one static list for all instances, so a test that
 * reads it clears it first. The last test checks that a hook failing in frame after frame is
 * logged once and that its repeats cost no memory.
 */
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Core;

/// <summary>
/// Tests in one collection don't run at the same time. That matters because the log's sinks are
/// shared by the whole process.
/// </summary>
[Collection("log")]
public class HookListTests
{
    private sealed class Inert : Behaviour;

    /// <summary>
    /// Writes its label to the shared list, which shows the order across objects. ActivateOnFrame
    /// works once: it is cleared after use.
    /// </summary>
    private class FrameOnly : Behaviour
    {
        public static readonly List<string> Calls = [];
        public string Label = "";
        public SceneObject? ActivateOnFrame;
        protected internal override void OnFrame()
        {
            Calls.Add(Label);
            ActivateOnFrame?.SetActive(true);
            ActivateOnFrame = null;
        }
    }

    /// <summary>
    /// Overrides nothing itself; the inherited OnFrame must still get it listed for frames.
    /// </summary>
    private sealed class DerivedFromFrameOnly : FrameOnly;

    /// <summary>
    /// One trigger hook out of the group is enough to set the Trigger flag.
    /// </summary>
    private sealed class StayOnly : Behaviour
    {
        protected internal override void OnTriggerStay(Collider other) { }
    }

    private sealed class ContactAndStep : Behaviour
    {
        protected internal override void OnContactEnter(in Contact contact) { }
        protected internal override void OnPhysicsStep() { }
    }

    private sealed class DrawOnly : Behaviour
    {
        protected internal override void OnDrawPass() { }
    }

    private interface ITarget;

    private sealed class Target : Behaviour, ITarget;

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("every frame");
    }

    [Theory]
    [InlineData(typeof(Inert), Hooks.None)]
    [InlineData(typeof(FrameOnly), Hooks.Frame)]
    [InlineData(typeof(DerivedFromFrameOnly), Hooks.Frame)]
    [InlineData(typeof(StayOnly), Hooks.Trigger)]
    [InlineData(typeof(ContactAndStep), Hooks.Contact | Hooks.PhysicsStep)]
    [InlineData(typeof(DrawOnly), Hooks.DrawPass)]
    [InlineData(typeof(MeshRenderer), Hooks.None)]
    [InlineData(typeof(Trail), Hooks.Frame)]
    internal void A_type_is_listed_for_exactly_the_hooks_it_overrides(Type type, Hooks expected) =>
        Assert.Equal(expected, BehaviourType.Of(type).Hooks);

    [Fact]
    public void Hook_lists_keep_registration_order_when_an_earlier_object_is_activated_during_a_walk()
    {
        FrameOnly.Calls.Clear();
        var scene = new Scene(1, "t");
        var a = scene.CreateObject("a").AddBehaviour(new FrameOnly { Label = "a" });
        var panel = scene.CreateObject("panel");
        // Registered between a and c but switched off before loading, so it has not been started
        // when the first walk begins.
        panel.AddBehaviour(new DerivedFromFrameOnly { Label = "b" });
        panel.SetActive(false);
        // These have no frame hook and must not disturb the order of those that do.
        for (int i = 0; i < 100; i++) scene.CreateObject("inert").AddBehaviour<Inert>();
        scene.CreateObject("c").AddBehaviour(new FrameOnly { Label = "c" });
        scene.FinishLoading();
        a.ActivateOnFrame = panel;

        scene.RunFrame(0.02);
        scene.RunFrame(0.02);
        // Activated during the first walk: started before the next frame, and called in its registration place.
        Assert.Equal(["a", "c", "a", "b", "c"], FrameOnly.Calls);
    }

    /// <summary>
    /// Records its label before it runs the action, so the list shows the switcher ahead of
    /// whatever it switches on. The action runs for one frame and is then dropped.
    /// </summary>
    private sealed class Switcher : FrameOnly
    {
        public Action? OnNextFrame;
        protected internal override void OnFrame()
        {
            base.OnFrame();
            OnNextFrame?.Invoke();
            OnNextFrame = null;
        }
    }

    [Fact]
    public void What_is_switched_off_leaves_the_walk_and_rejoins_in_its_place_within_the_same_walk_when_still_ahead()
    {
        FrameOnly.Calls.Clear();
        var scene = new Scene(1, "t");
        var a = scene.CreateObject("a").AddBehaviour(new Switcher { Label = "a" });
        var holder = scene.CreateObject("holder");
        // A child of holder, so switching off the parent must take b out of the walk although b
        // itself is not touched.
        var b = scene.CreateObject("b", holder).AddBehaviour(new FrameOnly { Label = "b" });
        var c = scene.CreateObject("c").AddBehaviour(new FrameOnly { Label = "c" });
        var d = scene.CreateObject("d").AddBehaviour(new Switcher { Label = "d" });
        scene.FinishLoading();
        scene.RunFrame(0.02);

        // Off in three ways: the parent switched off, the behaviour disabled, the object switched off.
        holder.SetActive(false);
        c.Enabled = false;
        a.Object.SetActive(false);
        scene.RunFrame(0.02);
        // Back on during a walk: b and c are ahead of d (already passed) and a is behind it.
        d.OnNextFrame = () => { holder.SetActive(true); c.Enabled = true; a.Object.SetActive(true); };
        scene.RunFrame(0.02);
        // b and c come after a, which switches them off and then on again: the second time they run in the same walk.
        a.OnNextFrame = () => { holder.SetActive(false); c.Enabled = false; };
        scene.RunFrame(0.02);
        a.OnNextFrame = () => { holder.SetActive(true); c.Enabled = true; };
        scene.RunFrame(0.02);

        // By frame: a b c d, then d, then d, then a d, then a b c d. In the last frame b and c
        // rejoin at once because they were started long before; a behaviour not yet started would
        // wait for the next frame.
        Assert.Equal(
            ["a", "b", "c", "d", /* off */ "d", /* back behind the walk */ "d", /* off ahead */ "a", "d", /* back ahead */ "a", "b", "c", "d"],
            FrameOnly.Calls);
    }

    [Fact]
    public void The_per_type_index_holds_created_live_members_in_registration_order_for_classes_and_interfaces()
    {
        var scene = new Scene(1, "t");
        var first = scene.CreateObject("first").AddBehaviour<Target>();
        var hidden = scene.CreateObject("hidden");
        // Switched off before the behaviour is added, so late is not created by FinishLoading and
        // stays out of the index until hidden is activated.
        hidden.SetActive(false);
        var late = hidden.AddBehaviour<Target>();
        var second = scene.CreateObject("second").AddBehaviour<Target>();
        // Before loading is finished nothing has been created, so the index is empty although two
        // members sit on active objects.
        Assert.Empty(scene.All<Target>());
        scene.FinishLoading();

        Assert.Equal([first, second], scene.All<Target>());
        var asInterface = scene.All<ITarget>(); // made after the members exist
        Assert.Equal([first, second], asInterface);

        hidden.SetActive(true);
        // late takes the place of its registration, between first and second, and is not put at
        // the end.
        Assert.Equal([first, late, second], scene.All<Target>());
        scene.Destroy(first.Object);
        Assert.Equal([late, second], scene.All<Target>());
        // The list fetched earlier is live: it follows the destruction, and then the addition,
        // without being asked for again.
        Assert.Equal([late, second], asInterface);
        var third = scene.CreateObject("third").AddBehaviour<Target>();
        Assert.Equal([late, second, third], asInterface);
        // Asking again returns the same list object, so a caller must not treat it as a private
        // copy.
        Assert.Same(scene.All<Target>(), scene.All<Target>());
    }

    [Fact]
    public void A_failing_hook_repeated_every_frame_logs_once_and_its_repeats_allocate_nothing()
    {
        var lines = new List<string>();
        Log.SetSinks(lines.Add);
        // Forgets what has already been logged once, so that an earlier test can't swallow the
        // line expected here.
        Log.ResetOnce();
        try
        {
            var scene = new Scene(1, "t");
            var bad = scene.CreateObject("bad").AddBehaviour<Throwing>();
            scene.FinishLoading();
            for (int i = 0; i < 3; i++) scene.RunFrame(0.02);
            Assert.Single(lines, l => l.Contains("Throwing.OnFrame failed: InvalidOperationException: every frame"));

            // The report of a repeat, apart from the throw itself (which belongs to the failing hook).
            Exception thrown;
            try { throw new InvalidOperationException("again"); }
            catch (Exception ex) { thrown = ex; }
            // Reported once ahead of the measurement. Its text differs from the one thrown in the
            // frames, yet no new line may appear: the same behaviour and hook count as a repeat.
            Scene.Report(bad, HookNames.OnFrame, thrown);
            Assert.Equal(0, Allocations.Of(() =>
            {
                for (int i = 0; i < 1000; i++) Scene.Report(bad, HookNames.OnFrame, thrown);
            }));
            Assert.Single(lines);
        }
        finally
        {
            // The sink is shared by the process, so it is put back even when an assertion fails.
            Log.SetSinks(Console.Error.WriteLine);
        }
    }
}
