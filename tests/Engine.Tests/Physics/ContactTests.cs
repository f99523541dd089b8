/*
 * Checks when a world reports contacts between colliders, what each event holds, and how enabling,
 * resizing or removing colliders changes contacts, ray casts and bounds. EventLog steps the world
 * and gathers the contact events of many steps, so a test can count how often a touch began and
 * not just whether it happened. The tests rely on one event per touch, with the normal pointing
 * from Other towards Self.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_falling_crate_reports_one_contact_with_its_partner_speed_point_and_normal()
    {
        using var world = new PhysicsWorld();
        var ground = world.AddGround();
        var crate = world.AddCrate(new Vector3(2, 5, -1));
        var log = new EventLog();

        // The fall takes about 48 steps; the crate then lies on the ground for the rest, which
        // must not add a second event.
        log.Step(world, 200);

        var (_, e) = Assert.Single(log.Contacts);
        Assert.Same(crate.Colliders[0], e.Self);
        Assert.Same(ground, e.Other);
        Assert.Equal("Crate", e.Self.Owner);
        Assert.Equal("Ground", e.Other.Owner);
        // Other's velocity minus Self's: the ground sees the crate come down at about sqrt(2 g 4.5).
        Assert.InRange(e.RelativeVelocity.Y, 8.5f, 10f);
        Assert.True(e.Normal.Y > 0.99f, $"normal {e.Normal}");
        Assert.Equal(0f, e.Point.Y, 1);
        Assert.Equal(2f, e.Point.X, 0);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);

        // Reversing swaps the two sides, so the normal must flip to keep pointing from Other to
        // Self.
        ContactEvent reversed = e.Reversed();
        Assert.Same(ground, reversed.Self);
        Assert.Equal(-e.Normal, reversed.Normal);
    }

    [Fact]
    public void A_crate_sliding_along_the_ground_stays_in_one_contact()
    {
        using var world = new PhysicsWorld();
        world.AddGround(size: 400f);
        var crate = world.AddCrate(new Vector3(0, 0.5f, 0));
        var log = new EventLog();
        // Lets the first contact begin before the push, so the slide itself must add none.
        log.Step(world, 10);
        crate.Velocity = new Vector3(25, 0, 3);

        log.Step(world, 150);

        Assert.Single(log.Contacts);
        // Shows that the crate really slid, since a stuck one would also give a single contact.
        Assert.True(crate.Position.X > 10f, $"crate at {crate.Position}");
    }

    [Fact]
    public void Two_moving_bodies_meeting_give_one_event_with_the_first_created_as_self()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var a = world.CreateBody("A", new Vector3(-5, 0, 0), Quaternion.Identity);
        a.AddSphere(Vector3.Zero, 0.5f);
        var b = world.CreateBody("B", new Vector3(5, 0, 0), Quaternion.Identity);
        // An owner given to a collider takes the place of the body's own in events, while Body
        // still leads back to b.
        b.AddSphere(Vector3.Zero, 0.5f, owner: "B's nose");
        a.Velocity = new Vector3(10, 0, 0);
        b.Velocity = new Vector3(-20, 0, 0);
        var log = new EventLog();

        // The surfaces start 9 m apart and close at 30 m/s, so they meet after about 15 steps.
        log.Step(world, 40);

        var (_, e) = Assert.Single(log.Contacts);
        Assert.Same(a.Colliders[0], e.Self);
        Assert.Equal("B's nose", e.Other.Owner);
        Assert.Same(b, e.Other.Body);
        // Other minus Self: -20 - 10 = -30 m/s.
        Assert.Equal(-30f, e.RelativeVelocity.X, 1);
        Assert.True(e.Normal.X < -0.99f, $"normal {e.Normal}");
    }

    [Fact]
    public void Kinematic_bodies_meeting_static_ones_report_nothing()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var lift = world.CreateBody("Lift", new Vector3(0, 2, 0), Quaternion.Identity, BodyKind.Kinematic);
        lift.AddBox(Vector3.Zero, Vector3.One);
        var log = new EventLog();

        for (int i = 0; i < 50; i++)
        {
            // Fifty moves of 0.05 m take the lift from 2 to -0.5, right into the ground, which
            // neither stops it nor reports it.
            lift.MoveTo(lift.Position - new Vector3(0, 0.05f, 0), Quaternion.Identity);
            log.Step(world);
        }

        Assert.Empty(log.Contacts);
        Assert.Equal(-0.5f, lift.Position.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_the_floor_ends_the_contact_and_the_crate_falls(bool terrainFloor)
    {
        using var world = new PhysicsWorld();
        Collider floor = terrainFloor
            ? world.AddTerrain("Terrain", new Heightfield(9, 9, 10f, new Vector3(-40, 0, -40)))
            : world.AddGround();
        var crate = world.AddCrate(new Vector3(0, 0.6f, 0));
        var log = new EventLog();
        log.Step(world, 300);
        // The crate must be asleep here, because the next part checks that losing its floor wakes
        // it.
        Assert.True(crate.IsSleeping);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);

        floor.Enabled = false;
        log.Step(world, 40);
        // Free fall over 40 steps covers about 3 m, so -1 leaves a wide margin.
        Assert.True(crate.Position.Y < -1f, $"crate still at {crate.Position}");
        Assert.False(world.RayCast(new Vector3(5, 10, 5), -Vector3.UnitY, 100, out _));

        floor.Enabled = true;
        crate.Teleport(new Vector3(0, 2, 0), Quaternion.Identity);
        log.Step(world, 100);
        // One contact from the first landing and one from the landing after the floor came back.
        Assert.Equal(2, log.Contacts.Count(c => c.Contact.Other == floor));
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Resized_colliders_change_their_bounds_at_once()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody("Target", new Vector3(0, 0, 20), Quaternion.Identity, BodyKind.Static);
        var box = body.AddBox(Vector3.Zero, new Vector3(0.05f));
        var capsuleBody = world.CreateBody("Rod", new Vector3(50, 0, 0), Quaternion.Identity);
        var capsule = capsuleBody.AddCapsule(Vector3.Zero, 0.5f, 3f, CapsuleAxis.Z);
        var sphere = capsuleBody.AddSphere(new Vector3(0, 4, 0), 0.25f);

        // The ray runs 1 m beside the tiny box and misses. No step follows, so the later hit
        // depends on the setters alone.
        Assert.False(world.RayCast(new Vector3(1, 0, 0), Vector3.UnitZ, 100, out _));
        box.Size = new Vector3(3, 3, 0.5f);
        capsule.Height = 6f;
        sphere.Radius = 1f;
        box.Centre = new Vector3(0, 0, -1);

        Assert.True(world.RayCast(new Vector3(1, 0, 0), Vector3.UnitZ, 100, out RayHit hit));
        // The centre moves to z = 19 and the box is 0.5 thick, so its near face is at 18.75.
        Assert.Equal(18.75f, hit.Distance, 3);
        Assert.Equal(new Vector3(1.5f, 1.5f, 19.25f), box.WorldBounds.Max);
        // Height counts the round ends too: the bounds are 6 long, not 6 plus twice the radius.
        Assert.Equal(6f, capsule.WorldBounds.Size.Z, 3);
        Assert.Equal(1f, capsule.WorldBounds.Size.X, 3);
        Assert.Equal(2f, sphere.WorldBounds.Size.Y, 3);

        capsule.Axis = CapsuleAxis.X;
        Assert.Equal(6f, capsule.WorldBounds.Size.X, 3);
    }

    [Fact]
    public void Removed_bodies_and_colliders_take_part_in_nothing()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var crate = world.AddCrate(new Vector3(0, 5, 0));
        var prop = world.AddCrate(new Vector3(10, 0.5f, 0));
        var shield = prop.AddSphere(new Vector3(0, 4, 0), 1f);
        world.Steps(10);
        Vector3 last = crate.Position;

        world.Remove(crate);
        // Removing a body twice is allowed and does nothing more.
        world.Remove(crate);
        prop.RemoveCollider(shield);

        Assert.True(crate.IsRemoved);
        Assert.True(crate.Colliders[0].IsRemoved);
        Assert.Equal(last, crate.Position);
        Assert.Throws<InvalidOperationException>(() => crate.AddImpulse(Vector3.One));
        Assert.Throws<InvalidOperationException>(() => shield.Enabled = false);
        // The ray stops at y = 0.5, short of the ground, so only the removed crate could be hit.
        Assert.False(world.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 9.5f, out _));
        Assert.True(world.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, 100, out RayHit hit));
        // The prop's top is at y = 1, 9 m below the start; a shield still present would be hit at
        // about 4.5 m.
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(1, world.BodyCount - 1);
    }
}
