/*
 * Checks how PhysicsBody.MoveTo carries a body to a requested pose, for dynamic and kinematic
 * bodies, in free flight and in contact. Each test builds its own world, then repeats the same
 * cycle: request a pose, advance one step of 0.02 s, and look at the pose, velocity or contacts
 * that result. The order matters, because a request is carried out by the step that follows it.
 * Requested motion is expected to stay out of Velocity, which should hold just what gravity and
 * contacts cause.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class MoveToTests
{
    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    public void Free_flight_lands_exactly_on_every_requested_pose(BodyKind kind)
    {
        using var world = new PhysicsWorld();
        var jet = world.CreateBody("Jet", new Vector3(100, 500, -20), Quaternion.Identity, kind);
        jet.AddBox(Vector3.Zero, new Vector3(10, 2, 15));
        jet.UseGravity = false;
        // With the centre of mass off the origin, a turning body swings its origin around that
        // point, so the test fails if the requested pose is applied to the mass centre instead of
        // the origin.
        jet.CenterOfMass = new Vector3(0.3f, -0.2f, 1.5f);

        Vector3 position = jet.Position;
        Quaternion rotation = jet.Rotation;
        for (int i = 0; i < 300; i++)
        {
            // Fly forward at 250 m/s while yawing and rolling, as the flight model does each step.
            rotation = Quaternion.Normalize(rotation * Quaternion.CreateFromYawPitchRoll(0.004f, 0.001f, 0.01f));
            position += Vector3.Transform(Vector3.UnitZ, rotation) * (250f * PhysicsTestKit.Dt);
            jet.MoveTo(position, rotation);
            world.Step(PhysicsTestKit.Dt);

            // No tolerance is given: after each 5 m step the pose must equal the requested floats,
            // so even a small solver correction or rounding on the way would fail here.
            Assert.Equal(position, jet.Position);
            Assert.Equal(rotation, jet.Rotation);
        }
        Assert.Equal(Vector3.Zero, jet.Velocity);
        Assert.Equal(Vector3.Zero, jet.AngularVelocity);
    }

    [Fact]
    public void Requested_motion_adds_to_gravity_and_leaves_only_physical_velocity()
    {
        using var world = new PhysicsWorld();
        var body = world.AddCrate(new Vector3(0, 1000, 0));
        Vector3 target = body.Position;

        for (int i = 0; i < 50; i++)
        {
            target += new Vector3(200f * PhysicsTestKit.Dt, 0, 0);
            // Y is read back from the body, so the request holds no vertical motion and gravity
            // alone changes the height.
            body.MoveTo(target with { Y = body.Position.Y }, Quaternion.Identity);
            world.Step(PhysicsTestKit.Dt);
        }

        Assert.Equal(target.X, body.Position.X, 2);
        Assert.Equal(0f, body.Velocity.X, 3);
        // Fifty steps of 0.02 s make 1 s of fall, so the limits are -9.81 and, for 48 steps, about
        // -9.42 m/s.
        Assert.InRange(body.Velocity.Y, -9.81f * 50 * PhysicsTestKit.Dt, -9.81f * 48 * PhysicsTestKit.Dt);
    }

    [Fact]
    public void Asking_for_the_current_pose_does_not_wake_a_resting_body()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var crate = world.AddCrate(new Vector3(0, 0.5f, 0));
        crate.CenterOfMass = new Vector3(0.1f, 0.2f, 0.3f);
        // Waits at most 300 steps (6 s) and stops as soon as the crate sleeps; the assert below
        // catches a crate that never settles.
        for (int i = 0; i < 300 && !crate.IsSleeping; i++) world.Steps(1);
        Assert.True(crate.IsSleeping);

        for (int i = 0; i < 20; i++)
        {
            crate.MoveTo(crate.Position, crate.Rotation);
            world.Steps(1);
        }

        Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void Taxiing_along_the_ground_keeps_pace_without_building_up_backward_velocity()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var jet = world.AddCrate(new Vector3(0, 0.5f, 0), size: 1f, name: "Jet");
        world.Steps(50);

        Vector3 target = jet.Position;
        for (int i = 0; i < 100; i++)
        {
            target.X += 10f * PhysicsTestKit.Dt;
            jet.MoveTo(target with { Y = jet.Position.Y }, Quaternion.Identity);
            world.Step(PhysicsTestKit.Dt);
        }

        Assert.InRange(jet.Position.X, target.X - 0.05f, target.X + 0.05f);
        // Friction works against the 10 m/s of requested motion; if the solver stored that
        // resistance as velocity, X would turn more negative with each step.
        Assert.InRange(jet.Velocity.X, -0.2f, 0.2f);
        Assert.InRange(jet.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Landing_into_the_ground_does_not_bounce_the_body_back_up()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var jet = world.AddCrate(new Vector3(0, 3, 0), name: "Jet");
        jet.UseGravity = false;

        for (int i = 0; i < 60; i++)
        {
            // Like the scene layer: each step's request starts from where the body really is. Descend at
            // 5 m/s while moving forward at 50 m/s, on into the runway.
            jet.MoveTo(jet.Position + new Vector3(0, -5f, 50f) * PhysicsTestKit.Dt, Quaternion.Identity);
            world.Step(PhysicsTestKit.Dt);
        }

        // The crate's underside starts 2.5 m up and sinks 0.1 m a step, so about 25 steps reach
        // the ground and the rest push into it. A centre near 0.5 means it neither sank in nor was
        // thrown out.
        Assert.InRange(jet.Position.Y, 0.4f, 0.6f);
        Assert.InRange(jet.Velocity.Y, -0.5f, 0.5f);
        Assert.InRange(jet.Position.Z, 55f, 60f);
    }

    [Fact]
    public void A_kinematic_pusher_moves_crates_and_reports_the_contact()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var crate = world.AddCrate(new Vector3(3, 0.5f, 0));
        var pusher = world.CreateBody("Pusher", new Vector3(0, 0.5f, 0), Quaternion.Identity, BodyKind.Kinematic);
        pusher.AddBox(Vector3.Zero, Vector3.One);
        var log = new EventLog();

        Vector3 target = pusher.Position;
        for (int i = 0; i < 100; i++)
        {
            target.X += 4f * PhysicsTestKit.Dt;
            pusher.MoveTo(target, Quaternion.Identity);
            log.Step(world);
            // A kinematic body gets its exact pose even while it pushes the crate.
            Assert.Equal(target, pusher.Position);
        }

        Assert.True(crate.Position.X > 8f, $"crate at {crate.Position}");
        // The predicate leaves out the crate's contact with the ground. Single also demands that
        // 100 steps of pushing give one event for the pair, not one a step.
        var contact = Assert.Single(log.Contacts, c => c.Contact.Other.Owner as string == "Pusher").Contact;
        Assert.Equal("Crate", contact.Self.Owner);
    }

    [Fact]
    public void A_contact_reports_the_requested_flight_speed_as_relative_velocity()
    {
        using var world = new PhysicsWorld();
        var wall = world.AddStaticBox(new Vector3(0, 0, 60), new Vector3(20, 20, 0.5f), "Wall");
        var jet = world.CreateBody("Jet", Vector3.Zero, Quaternion.Identity);
        jet.AddBox(Vector3.Zero, new Vector3(2, 1, 4));
        jet.UseGravity = false;
        jet.ContinuousCollision = true;
        var log = new EventLog();

        for (int i = 0; i < 30; i++)
        {
            // Each request covers 4 m, eight times the wall's 0.5 m thickness, so a check of end
            // poses alone could miss the wall.
            jet.MoveTo(jet.Position + new Vector3(0, 0, 200f * PhysicsTestKit.Dt), Quaternion.Identity);
            log.Step(world);
        }

        var (_, contact) = Assert.Single(log.Contacts);
        Assert.Same(wall.Colliders[0], contact.Other);
        // The relative velocity is that of Other seen from Self: a still wall minus a jet at +200
        // m/s gives -200.
        Assert.Equal(-200f, contact.RelativeVelocity.Z, 0);
        Assert.True(contact.Normal.Z < -0.99f, $"normal {contact.Normal}");
        Assert.True(jet.Position.Z < 60f, $"jet passed the wall: {jet.Position}");
    }
}
