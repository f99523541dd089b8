/*
 * Checks how messages sent by method name find their receivers, how delayed self-calls reach
 * private methods, and that both run without allocating. Each test builds a small scene, adds
 * nested behaviours that record what reached them, calls FinishLoading, and then sends messages.
 * No game time passes by itself: routines and delayed calls move on only when a test runs physics
 * steps and frames. The log sinks are static state, so the test that replaces them has to put them
 * back.
 */
using System.Collections;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Core;

/// <summary>
/// Shares the "log" collection, which is defined with parallel running disabled, because one test
/// here replaces the process-wide log sinks and counts the lines that arrive.
/// </summary>
[Collection("log")]
public class MessageTests
{
    private sealed class Target : Behaviour
    {
        public readonly List<string> Got = [];
        /// <summary>
        /// Two overloads share one name and record different prefixes, so the list shows which of
        /// them the argument type selected.
        /// </summary>
        public void Damage(float amount) => Got.Add($"float {amount}");
        public void Damage(SceneObject sensor) => Got.Add($"object {sensor.Name}");
        public void IsDead() => Got.Add("dead");
        public IEnumerator EnemyMissileAlert(SceneObject missile)
        {
            // Runs before the first yield, so it is recorded as soon as the routine is started;
            // the second entry needs a full second of game time.
            Got.Add("alert");
            yield return new WaitSeconds(1f);
            Got.Add("alert over");
        }
    }

    private sealed class Other : Behaviour
    {
        public int Dead;
        public void IsDead() => Dead++;
    }

    [Fact]
    public void Send_picks_the_overload_matching_the_argument_and_ignores_objects_without_a_receiver()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        var t = jet.AddBehaviour<Target>();
        var wheel = scene.CreateObject("wheel");
        scene.FinishLoading();

        Assert.True(Messages.Send(jet, "Damage", 12.5f));
        Assert.True(Messages.Send(jet, "Damage", wheel));
        // The wheel carries no behaviour, so nothing can take the message and the result is false;
        // a null target on the next line also gives false instead of throwing.
        Assert.False(Messages.Send(wheel, "Damage", 3f));
        Assert.False(Messages.Send(null, "Damage", 3f));
        Assert.False(Messages.Send(jet, "NoSuchMessage"));
        // Comparing the whole list also proves that the three refused sends left no trace on the
        // jet.
        Assert.Equal(["float 12.5", "object wheel"], t.Got);
    }

    [Fact]
    public void Broadcast_reaches_descendants_and_send_only_the_object()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        var own = jet.AddBehaviour<Other>();
        var radar = scene.CreateObject("Radar", jet);
        var r = radar.AddBehaviour<Other>();
        scene.FinishLoading();

        Messages.Send(jet, "IsDead");
        // Send stays on the jet itself, so the child radar still counts 0.
        Assert.Equal((1, 0), (own.Dead, r.Dead));
        Messages.Broadcast(jet, "IsDead");
        // Broadcast includes the object it starts from as well as its child: the jet goes from 1
        // to 2 and the radar from 0 to 1.
        Assert.Equal((2, 1), (own.Dead, r.Dead));
    }

    [Fact]
    public void A_receiver_that_is_a_timed_routine_is_started()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        var t = jet.AddBehaviour<Target>();
        scene.FinishLoading();
        Messages.Send(jet, "EnemyMissileAlert", scene.CreateObject("missile"));
        // No frame has run since the send, so the routine must have been started within Send
        // itself.
        Assert.Equal(["alert"], t.Got);
        // 51 rounds of 0.02 s make 1.02 s, just past the one-second wait.
        for (int i = 0; i < 51; i++) { scene.RunPhysicsStep(); scene.RunFrame(0.02f); }
        Assert.Equal(["alert", "alert over"], t.Got);
    }

    public enum Gear { Up, Down }

    private class Airframe : Behaviour
    {
        public readonly List<string> Got = [];
        public void Inherited(int n) => Got.Add($"inherited {n}");
        public virtual void Turn(float rate) => Got.Add($"turn base {rate}");
    }

    /// <summary>Receivers of every shape: results of each kind, optional and reference parameters sent without an
    /// argument, parameters wider than the value sent, and methods inherited or overridden.</summary>
    private sealed class Shapes : Airframe
    {
        public bool Arm() { Got.Add("arm"); return true; }
        public string Describe() { Got.Add("describe"); return "jet"; }
        public IEnumerator<int> Sweep()
        {
            // The loop has no end, so a caller that drained the enumerator would hang. Starting it
            // as a routine advances it to the first yield only, which leaves "sweep 0".
            for (int i = 0; ; i++)
            {
                Got.Add($"sweep {i}");
                yield return i;
            }
        }
        /// <summary>
        /// A send without an argument has to fill in the declared default, giving "flare 2".
        /// </summary>
        public void Flare(int count = 2) => Got.Add($"flare {count}");
        /// <summary>
        /// The parameter is a reference without a default value; a send without an argument passes
        /// null here, recorded as "none".
        /// </summary>
        public void Hit(SceneObject? by) => Got.Add($"hit {by?.Name ?? "none"}");
        public void Note(object o) => Got.Add($"note {o}");
        /// <summary>
        /// The invariant culture keeps the text at "1.5" on machines that write decimals with a
        /// comma.
        /// </summary>
        public void Format(IFormattable value) => Got.Add($"format {value.ToString(null, System.Globalization.CultureInfo.InvariantCulture)}");
        public void Fuel(float? litres) => Got.Add($"fuel {litres}");
        /// <summary>
        /// The returned number is of no interest to the sender: Send reports true because a
        /// receiver was found, not because of this value.
        /// </summary>
        public int Lower(Gear gear) { Got.Add($"gear {gear}"); return 1; }
        /// <summary>
        /// A virtual method must be reached once, through its override. Had the base version run
        /// too, the list would hold a second entry and the comparison would fail.
        /// </summary>
        public override void Turn(float rate) => Got.Add($"turn derived {rate}");
    }

    [Theory]
    [InlineData("Arm", null, "arm")]
    [InlineData("Describe", null, "describe")]
    [InlineData("Sweep", null, "sweep 0")]
    [InlineData("Flare", null, "flare 2")]
    [InlineData("Hit", null, "hit none")]
    [InlineData("Note", 5, "note 5")]
    [InlineData("Format", 1.5f, "format 1.5")]
    [InlineData("Fuel", 3f, "fuel 3")]
    [InlineData("Lower", Gear.Down, "gear Down")]
    [InlineData("Inherited", 7, "inherited 7")]
    [InlineData("Turn", 2f, "turn derived 2")]
    public void Every_shape_of_receiver_gets_its_message(string name, object? argument, string expected)
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        var shapes = jet.AddBehaviour<Shapes>();
        scene.FinishLoading();
        // The test data arrives boxed as object. Each arm unboxes it so that Send is called with
        // the real static type, as game code would; null stands for the overload without an
        // argument.
        bool received = argument switch
        {
            null => Messages.Send(jet, name),
            int i => Messages.Send(jet, name, i),
            float f => Messages.Send(jet, name, f),
            Gear g => Messages.Send(jet, name, g),
            _ => throw new ArgumentException("no such argument kind", nameof(argument)),
        };
        Assert.True(received);
        Assert.Equal([expected], shapes.Got);
    }

    [Theory]
    [InlineData(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods)]
    [InlineData(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
    [InlineData(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields)]
    [InlineData(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields)]
    public void A_trimmed_build_keeps_what_messages_delayed_calls_and_pooled_copies_reach_by_name(
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes needed)
    {
        // Messages find public methods, delayed self-calls private ones too, pooled copies every field; the
        // trimmer keeps them on every behaviour type only through this attribute (tools/native_check.sh plays it).
        var kept = System.Reflection.CustomAttributeExtensions
            .GetCustomAttribute<System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembersAttribute>(typeof(Behaviour), inherit: false);
        Assert.NotNull(kept);
        Assert.True(kept.MemberTypes.HasFlag(needed), $"Behaviour does not keep {needed}");
    }

    [Fact]
    public void A_required_receiver_that_is_missing_is_reported()
    {
        var lines = new List<string>();
        // Sends log output into the list, so the report can be inspected instead of printed.
        Log.SetSinks(lines.Add);
        try
        {
            var scene = new Scene(1, "t");
            var o = scene.CreateObject("HighScore");
            scene.FinishLoading();
            // Receiver.Required does not change the result, which is still false; it adds the log
            // line checked next.
            Assert.False(Messages.Send(o, "OnHighscoreLoaded", new List<string>(), Receiver.Required));
            // Exactly one line may name the message; unrelated lines are allowed.
            Assert.Single(lines, l => l.Contains("OnHighscoreLoaded"));
        }
        finally
        {
            // Runs even when an assertion fails, since later tests would otherwise keep logging
            // into this test's list.
            Log.SetSinks(Console.Error.WriteLine);
        }
    }
}

public class MessageCostTests
{
    private sealed class Receiving : Behaviour
    {
        public float Total;
        /// <summary>
        /// Hidden rises by 1 through the private method and by 10 through Noted, and Ticks by 1 or
        /// by 100, so a total tells which method ran.
        /// </summary>
        public int Flags, Vectors, Ticks, Hidden;
        public void Damage(float amount) => Total += amount;
        public void IsLanding(bool down) => Flags += down ? 1 : 0;
        public void Push(System.Numerics.Vector3 v) => Vectors += (int)v.X;
        public void Tick() => Ticks++;
        private void Secret(float amount) => Hidden++;
        private void Later() => Ticks += 100;
        public void Noted(SceneObject sensor) => Hidden += 10;
    }

    [Fact]
    public void Only_public_methods_receive_messages_while_a_delayed_self_call_may_reach_a_private_one()
    {
        var scene = new Scene(1, "t");
        var o = scene.CreateObject("jet");
        var r = o.AddBehaviour<Receiving>();
        scene.FinishLoading();
        Assert.False(Messages.Send(o, "Secret", 1f));
        Assert.False(Messages.Send(o, "Later"));
        r.Invoke("Later", 0f);
        scene.RunFrame(0.02);
        // Hidden is still 0 because the private Secret was refused; the 100 in Ticks comes from
        // the delayed call, which did reach the private Later.
        Assert.Equal((0, 100), (r.Hidden, r.Ticks));
        // A reference is matched by what it is, whatever the static type of the argument.
        Assert.True(Messages.Send<object>(o, "Noted", scene.CreateObject("wheel")));
        Assert.Equal(10, r.Hidden);
    }

    [Fact]
    public void Value_messages_and_delayed_self_calls_allocate_nothing()
    {
        var scene = new Scene(1, "t");
        var jet = scene.CreateObject("jet");
        var r = jet.AddBehaviour<Receiving>();
        var radar = scene.CreateObject("Radar", jet);
        radar.AddBehaviour<Receiving>();
        scene.FinishLoading();
        // One burst makes 250 rounds of four messages plus one delayed call, which comes due in
        // the step and frame run at its end.
        void Burst()
        {
            for (int i = 0; i < 250; i++)
            {
                Messages.Send(jet, "Damage", 0.5f);
                // The radar's behaviour receives this as well, but the totals below are read from
                // the jet's alone, so each round adds one to them.
                Messages.Broadcast(jet, "IsLanding", true);
                Messages.Send(jet, "Push", System.Numerics.Vector3.UnitX);
                Messages.Broadcast(jet, "Tick");
            }
            r.Invoke("Tick", 0.02f);
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        // Unmeasured bursts come first, so that one-time work such as method lookups and list
        // growth is over before allocations are counted.
        for (int i = 0; i < 5; i++) Burst();
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 20; i++) Burst();
        }));
        // 5 warm-up and 20 measured bursts make 25, so the total is 25 * 250 * 0.5 = 3125, which a
        // float holds exactly.
        Assert.Equal(25 * 250 * 0.5f, r.Total);
        Assert.Equal((25 * 250, 25 * 250), (r.Flags, r.Vectors));
        // 6250 broadcast ticks plus one delayed tick per burst give 6275; a delayed call that was
        // lost or repeated would change the sum.
        Assert.Equal(25 * 250 + 25, r.Ticks);
    }
}

[CollectionDefinition("log", DisableParallelization = true)]
public class FirstDelayedCallTests
{
    /// <summary>
    /// Kept apart from Spark so that Burn stays uncalled until the measured stretch; using it for
    /// warming up would hide the cost of a first call.
    /// </summary>
    private sealed class Fuse : Behaviour
    {
        public int Burnt;
        private void Burn() => Burnt++;
    }

    private sealed class Spark : Behaviour
    {
        private void Go() { }
    }

    [Fact]
    public void A_delayed_self_call_due_for_the_first_time_allocates_nothing_when_it_comes_due()
    {
        var scene = new Scene(1, "t");
        var spark = scene.CreateObject("spark").AddBehaviour<Spark>();
        var fuse = scene.CreateObject("fuse").AddBehaviour<Fuse>();
        scene.FinishLoading();
        // The scene has run and other calls have come due, so its lists have room, as in a running scene.
        for (int i = 0; i < 10; i++)
        {
            // Each call is due within its own round, so the scheduling and running of delayed
            // calls is exercised ten times before the measurement.
            spark.Invoke("Go", 0.02f);
            scene.RunPhysicsStep();
            scene.RunFrame(0.02);
        }
        // Burn has never been called: its method is looked up now, while scheduling, not when it is due.
        fuse.Invoke("Burn", 0.5f);
        // 40 rounds cover 0.8 s, so the call due after 0.5 s falls inside the measured stretch.
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 40; i++)
            {
                scene.RunPhysicsStep();
                scene.RunFrame(0.02);
            }
        }));
        // Proves that the call really came due while measured, and that it ran once only.
        Assert.Equal(1, fuse.Burnt);
    }
}

public class LogCollection;
