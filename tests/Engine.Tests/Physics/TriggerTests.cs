/*
 * Checks what the physics world reports when a collider marked as a trigger overlaps another
 * collider. The tests share one pattern: build a PhysicsWorld, attach the colliders, advance it
 * through an EventLog, then read back the phases recorded for one trigger and its partner. A pair
 * is expected to give one Enter, then a Stay per step, then one Exit, and no solid contact. Phases
 * are produced by stepping, so a change made between steps shows up in the log after the next
 * step.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_ball_through_a_volume_enters_stays_and_exits_without_being_pushed()
    {
        // With gravity off nothing else acts on the ball, so its velocity can be compared exactly
        // at the end; a push from the volume would show there.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var water = world.AddStaticBox(new Vector3(0, 0, 0), new Vector3(4, 4, 4), "Water", trigger: true).Colliders[0];
        var ball = world.CreateBody("Ball", new Vector3(-5, 0, 0), Quaternion.Identity);
        var ballCollider = ball.AddSphere(Vector3.Zero, 0.5f);
        ball.Velocity = new Vector3(10, 0, 0);
        var log = new EventLog();

        // At 0.2 m per step, 80 steps carry the ball 16 m, from x = -5 to x = 11, well past the
        // far face, so the Exit is certain to fall within the run.
        log.Step(world, 80);

        List<TriggerPhase> phases = log.PhasesOf(water, ballCollider);
        Assert.Equal(TriggerPhase.Enter, phases[0]);
        Assert.Equal(TriggerPhase.Exit, phases[^1]);
        // The range drops the first and last entries, so a second Enter or an early Exit in the
        // middle of the pass fails here.
        Assert.All(phases[1..^1], p => Assert.Equal(TriggerPhase.Stay, p));
        // Overlapping from x = -2.5 to 2.5 at 0.2 m per step: about 25 steps inside.
        Assert.InRange(phases.Count, 24, 28);
        Assert.Equal(new Vector3(10, 0, 0), ball.Velocity);
        Assert.Empty(log.Contacts);
        Assert.Equal("Water", log.Triggers[0].Trigger.Trigger.Owner);
    }

    /// <summary>
    /// The zone spans y = 0 to 2 and the crate starts at y = 1.5, so the two overlap from the first
    /// step on.
    /// </summary>
    [Fact]
    public void A_crate_asleep_in_a_volume_keeps_staying_instead_of_leaving()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var zone = world.AddStaticBox(new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Zone", trigger: true).Colliders[0];
        var crate = world.AddCrate(new Vector3(0, 1.5f, 0));
        var log = new EventLog();

        log.Step(world, 300);

        Assert.True(crate.IsSleeping);
        List<TriggerPhase> phases = log.PhasesOf(zone, crate.Colliders[0]);
        Assert.Equal(TriggerPhase.Enter, phases[0]);
        // One event per step for 300 steps: the pair must go on reporting after the crate falls
        // asleep, and the first step must already count as Enter.
        Assert.Equal(300, phases.Count);
        Assert.All(phases.Skip(1), p => Assert.Equal(TriggerPhase.Stay, p));
    }

    /// <summary>
    /// Each case ends the same overlap in a different way, and all must lead to the same single
    /// Exit.
    /// </summary>
    [Theory]
    [InlineData("switch off trigger")]
    [InlineData("switch off other")]
    [InlineData("make solid")]
    [InlineData("remove body")]
    [InlineData("remove collider")]
    public void Ending_a_collider_mid_overlap_reports_exit_after_the_next_step(string how)
    {
        // Without gravity the target rests 1 m from the centre of the 3 m sensor, so the change
        // made below is the sole reason for the overlap to end.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var sensor = world.CreateBody("Sensor", Vector3.Zero, Quaternion.Identity, BodyKind.Kinematic);
        var trigger = sensor.AddSphere(Vector3.Zero, 3f, trigger: true);
        var target = world.CreateBody("Target", new Vector3(1, 0, 0), Quaternion.Identity);
        var hull = target.AddBox(Vector3.Zero, Vector3.One);
        var log = new EventLog();
        log.Step(world, 3);
        Assert.Equal([TriggerPhase.Enter, TriggerPhase.Stay, TriggerPhase.Stay], log.PhasesOf(trigger, hull));

        switch (how)
        {
            case "switch off trigger": trigger.Enabled = false; break;
            case "switch off other": hull.Enabled = false; break;
            case "make solid": trigger.IsTrigger = false; break;
            case "remove body": world.Remove(target); break;
            case "remove collider": target.RemoveCollider(hull); break;
        }
        // The change itself logs nothing; the count stays at 3 until the world is stepped.
        Assert.Equal(3, log.Triggers.Count);
        // Five steps are run although one is enough, to show that Exit comes once and no Stay
        // follows it.
        log.Step(world, 5);

        Assert.Equal([TriggerPhase.Enter, TriggerPhase.Stay, TriggerPhase.Stay, TriggerPhase.Exit], log.PhasesOf(trigger, hull));
        Assert.Equal(TriggerPhase.Exit, log.Triggers[3].Trigger.Phase);
    }

    [Fact]
    public void Switching_a_trigger_back_on_enters_again()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var zone = world.AddStaticBox(new Vector3(0, 1, 0), new Vector3(6, 2, 6), "Zone", trigger: true).Colliders[0];
        var crate = world.AddCrate(new Vector3(0, 0.5f, 0));
        var log = new EventLog();
        log.Step(world, 200);
        Assert.True(crate.IsSleeping);

        // Five steps with the zone off must give one Exit, and switching it on again a second
        // Enter. The crate is already at rest inside, so no movement across the boundary is
        // involved.
        zone.Enabled = false;
        log.Step(world, 5);
        zone.Enabled = true;
        log.Step(world, 5);

        List<TriggerPhase> phases = log.PhasesOf(zone, crate.Colliders[0]);
        Assert.Equal(2, phases.Count(p => p == TriggerPhase.Enter));
        Assert.Equal(1, phases.Count(p => p == TriggerPhase.Exit));
        Assert.Equal(TriggerPhase.Stay, phases[^1]);
    }

    [Fact]
    public void Static_against_static_and_trigger_against_trigger_are_ignored()
    {
        // The three shapes all overlap around the origin. Zone against building is a static pair
        // and drone against zone a trigger pair, which leaves drone against building to report.
        using var world = new PhysicsWorld();
        world.AddStaticBox(Vector3.Zero, new Vector3(4), "StaticZone", trigger: true);
        world.AddStaticBox(new Vector3(1, 0, 0), new Vector3(2), "Building");
        var drone = world.CreateBody("Drone", Vector3.Zero, Quaternion.Identity, BodyKind.Kinematic);
        drone.AddSphere(Vector3.Zero, 1f, trigger: true);
        var log = new EventLog();

        log.Step(world, 60);

        // Only the kinematic drone's trigger against the building counts.
        Assert.NotEmpty(log.Triggers);
        Assert.All(log.Triggers, t =>
        {
            Assert.Equal("Drone", t.Trigger.Trigger.Owner);
            Assert.Equal("Building", t.Trigger.Other.Owner);
        });
    }

    [Fact]
    public void A_moving_trigger_reports_the_terrain_it_dips_into()
    {
        using var world = new PhysicsWorld();
        var terrain = world.AddTerrain("Terrain", PhysicsTestKit.RollingHills());
        // The start height is taken from the terrain itself, so the 3 m gap holds whatever the
        // hills look like at that spot.
        float ground = terrain.Field.SampleHeight(100, 100);
        var probe = world.CreateBody("Probe", new Vector3(100, ground + 3, 100), Quaternion.Identity, BodyKind.Kinematic);
        var sensor = probe.AddSphere(Vector3.Zero, 1f, trigger: true);
        var log = new EventLog();

        // The probe sinks 40 × 0.1 = 4 m, from 3 m above the ground to 1 m below it. Each move is
        // followed by one step, so the kinematic body covers one short stretch per step.
        for (int i = 0; i < 40; i++)
        {
            probe.MoveTo(probe.Position - new Vector3(0, 0.1f, 0), Quaternion.Identity);
            log.Step(world);
        }

        List<TriggerPhase> phases = log.PhasesOf(sensor, terrain);
        Assert.Equal(TriggerPhase.Enter, phases[0]);
        // The sphere's bottom meets the ground after about 2 m of descent, 20 of the 40 steps.
        Assert.InRange(phases.Count, 18, 23);
        Assert.Empty(log.Contacts);
    }
}
