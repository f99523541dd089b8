/*
 * Checks how a PhysicsWorld turns gravity, drag, impulses, forces, torques and explosions into
 * velocity and pose, and which calls on a body are ignored or refused. Each test builds its own
 * world, sets up a body, steps by the fixed PhysicsTestKit.Dt and compares the result with a value
 * worked out by hand. Gravity is zeroed wherever it would blur the push under test. Impulses show
 * in the velocity at once, while forces, drag and gravity need a step, so the place of each Steps
 * call matters.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void Gravity_acts_only_while_switched_on()
    {
        using var world = new PhysicsWorld();
        var falling = world.AddCrate(new Vector3(0, 100, 0));
        var floating = world.AddCrate(new Vector3(10, 100, 0));
        floating.UseGravity = false;

        world.Steps(50);

        // The engine prepares gravity at the end of a step, so a new body gains it from its second step on.
        Assert.InRange(falling.Velocity.Y, -9.81f * 50 * PhysicsTestKit.Dt - 1e-3f, -9.81f * 49 * PhysicsTestKit.Dt + 1e-3f);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.Equal(new Vector3(10, 100, 0), floating.Position);

        falling.UseGravity = false;
        // Gravity prepared at the end of the previous step may still act in this one, so the
        // coasting speed is read only after it.
        world.Steps(1);
        Vector3 coasting = falling.Velocity;
        world.Steps(20);
        Assert.Equal(coasting.Y, falling.Velocity.Y, 4);

        world.Gravity = new Vector3(0, 0, 5);
        floating.UseGravity = true;
        // The body gains gravity from the second of these steps on, so 21 steps give 20 gains: 5 *
        // 20 * 0.02 = 2 m/s.
        world.Steps(21);
        Assert.Equal(5f * 20 * PhysicsTestKit.Dt, floating.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, 50)]
    [InlineData(3f, 25)]
    public void Drag_divides_velocity_by_one_plus_drag_times_dt_each_step(float drag, int steps)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(Vector3.Zero);
        body.Drag = drag;
        // Angular drag differs from linear drag, so using one in place of the other would fail the
        // test.
        body.AngularDrag = drag * 2;
        body.Velocity = new Vector3(10, 0, -4);
        body.AngularVelocity = new Vector3(0, 3, 0);

        world.Steps(steps);

        // With drag 0.5 and a step of 0.02 s each step divides by 1.01; after 50 steps the factor
        // is about 0.608, so 10 m/s becomes 6.08. Dividing keeps the factor positive, so drag
        // cannot turn the motion round.
        float factor = MathF.Pow(1f / (1f + drag * PhysicsTestKit.Dt), steps);
        float angularFactor = MathF.Pow(1f / (1f + drag * 2 * PhysicsTestKit.Dt), steps);
        Assert.Equal(10f * factor, body.Velocity.X, 3);
        Assert.Equal(-4f * factor, body.Velocity.Z, 3);
        Assert.Equal(3f * angularFactor, body.AngularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(250f)]
    public void Impulses_and_forces_scale_with_mass(float mass)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(Vector3.Zero);
        body.Mass = mass;

        // An impulse acts without a step: 8 N s on 4 kg gives 2 m/s straight away.
        body.AddImpulse(new Vector3(8, 0, 0));
        Assert.Equal(8f / mass, body.Velocity.X, 5);

        // A velocity change skips the mass, so the expected value is the same for all three cases.
        body.AddVelocityChange(new Vector3(0, 0, 1));
        Assert.Equal(1f, body.Velocity.Z, 5);

        // A force acts over the one step that follows and is then used up.
        body.AddForce(new Vector3(0, 40, 0));
        // Forces add up until the next step: 40 + 10 = 50 N, which on 4 kg over 0.02 s gives 0.25
        // m/s.
        body.AddForce(new Vector3(0, 10, 0));
        Assert.Equal(0f, body.Velocity.Y);
        world.Steps(1);
        Assert.Equal(50f / mass * PhysicsTestKit.Dt, body.Velocity.Y, 5);
        // A force that was not cleared after its step would go on speeding the body up here.
        world.Steps(3);
        Assert.Equal(50f / mass * PhysicsTestKit.Dt, body.Velocity.Y, 5);
    }

    [Fact]
    public void Kinematic_and_static_bodies_ignore_pushes()
    {
        // Gravity stays on, so the unchanged kinematic position also shows that it does not fall.
        using var world = new PhysicsWorld();
        var kinematic = world.CreateBody(null, Vector3.Zero, Quaternion.Identity, BodyKind.Kinematic);
        kinematic.AddBox(Vector3.Zero, Vector3.One);
        var wall = world.AddStaticBox(new Vector3(5, 0, 0), Vector3.One, "Wall");

        kinematic.AddImpulse(Vector3.UnitX);
        kinematic.AddForce(Vector3.UnitX);
        // The blast is 1 m from the wall's centre and well inside the radius of 10, so only the
        // static kind can explain the lack of movement.
        wall.AddExplosionImpulse(100, new Vector3(4, 0, 0), 10);
        world.Steps(5);

        Assert.Equal(Vector3.Zero, kinematic.Position);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        Assert.Equal(new Vector3(5, 0, 0), wall.Position);
        // Pushes on a static body are dropped silently, but setting its velocity throws.
        Assert.Throws<InvalidOperationException>(() => wall.Velocity = Vector3.One);
    }

    [Fact]
    public void Switching_kind_hands_a_driven_body_to_physics_and_back()
    {
        using var world = new PhysicsWorld();
        world.AddGround();
        var jet = world.CreateBody("Jet", new Vector3(0, 20, 0), Quaternion.Identity, BodyKind.Kinematic);
        jet.AddBox(Vector3.Zero, new Vector3(4, 1, 6));
        // In these 0.4 s a dynamic body would have dropped nearly 0.8 m.
        world.Steps(20);
        Assert.Equal(new Vector3(0, 20, 0), jet.Position);

        // Shot down: it falls and lands.
        jet.Kind = BodyKind.Dynamic;
        // Falling 19.5 m takes about 2 s, or 100 steps; the other 50 let it settle. The box is 1 m
        // high, so it rests with its pivot near 0.5.
        world.Steps(150);
        Assert.InRange(jet.Position.Y, 0.4f, 0.6f);

        // Wreck left in place: it no longer moves, even when pushed.
        jet.Kind = BodyKind.Static;
        jet.AddImpulse(new Vector3(0, 1000, 0));
        world.Steps(20);
        Assert.InRange(jet.Position.Y, 0.4f, 0.6f);
        // Reading the velocity of a static body is allowed and gives zero; only writing it throws.
        Assert.Equal(Vector3.Zero, jet.Velocity);
    }

    [Fact]
    public void Torque_impulse_and_off_centre_impulse_spin_about_the_centre_of_mass()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(Vector3.Zero);
        body.Mass = 6; // a unit cube of 6 kg has I = 1 about each axis through its centre

        body.AddTorqueImpulse(new Vector3(0, 2, 0));
        Assert.Equal(2f, body.AngularVelocity.Y, 4);

        // Cleared so that the spin from the torque impulse is not added to the next result.
        body.AngularVelocity = Vector3.Zero;
        // The point is 1 m along X from the centre, so the angular part is (1, 0, 0) x (0, 0, 3) =
        // (0, -3, 0), divided by I = 1. The linear part is 3 / 6 = 0.5 m/s, as for a central
        // impulse.
        body.AddImpulseAtPoint(new Vector3(0, 0, 3), new Vector3(1, 0, 0));
        Assert.Equal(0.5f, body.Velocity.Z, 4);
        Assert.Equal(-3f, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void A_given_inertia_replaces_the_shapes_own_and_goes_back_to_it_when_cleared()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(Vector3.Zero);
        body.Mass = 6;
        body.Inertia = new Vector3(4, 1, 1);
        body.Mass = 12; // a later mass keeps the given moments

        body.AddTorqueImpulse(new Vector3(2, 0, 0));
        body.AddTorqueImpulse(new Vector3(0, 0, 3));
        // The given moments divide the impulses axis by axis: 2 / 4 = 0.5 about X and 3 / 1 = 3
        // about Z.
        Assert.Equal(new Vector3(0.5f, 0, 3), body.AngularVelocity);

        body.AngularVelocity = Vector3.Zero;
        body.Inertia = null; // the cube's own again: 12 kg, I = 2
        body.AddTorqueImpulse(new Vector3(2, 0, 0));
        Assert.Equal(1f, body.AngularVelocity.X, 4);
        // Each moment must be above zero; one zero component is enough for a refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Inertia = new Vector3(1, 0, 1));
    }

    [Fact]
    public void Moving_the_centre_of_mass_keeps_the_pivot_and_turns_the_body_about_the_new_centre()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(new Vector3(2, 3, 4));
        body.Mass = 6;
        body.CenterOfMass = new Vector3(0, 0, 1);

        // Position is the pivot, not the centre of mass, so moving the centre leaves both it and
        // the collider in place.
        Assert.Equal(new Vector3(2, 3, 4), body.Position);
        Assert.Equal(new BoundingBox(new Vector3(1.5f, 2.5f, 3.5f), new Vector3(2.5f, 3.5f, 4.5f)), Round(body.Colliders[0].WorldBounds));

        // Parallel axes: I_yy = 1 + 6 * 1^2 = 7 about the shifted centre.
        body.AddTorqueImpulse(new Vector3(0, 7 * MathF.PI / 2, 0)); // a quarter turn per second
        world.Steps(50);

        Assert.Equal(MathF.PI / 2, body.AngularVelocity.Y, 4);
        // The centre of mass stays at (2, 3, 5); the pivot swings a quarter circle around it.
        Vector3 expected = new Vector3(2, 3, 5) - Vector3.Transform(new Vector3(0, 0, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // Turning (0, 0, 1) a quarter circle about Y gives (1, 0, 0), so the pivot ends near (1,
        // 3, 5).
        Assert.True(Vector3.Distance(expected, body.Position) < 1e-3f, $"pivot at {body.Position}, expected {expected}");
    }

    [Theory]
    [InlineData(3f, 7.5f)]
    [InlineData(9.4f, 2.1667f)]
    [InlineData(11f, 0.8333f)]
    [InlineData(12f, 0f)]
    [InlineData(30f, 0f)]
    public void Explosion_impulse_falls_off_linearly_to_zero_at_the_radius(float distance, float expectedSpeed)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(new Vector3(distance, 0, 0));

        // The strength is 10 * (1 - distance / 12), so 7.5 at 3 m. The distance runs to the body's
        // centre, not its surface: at 12 m the crate's near face is inside the radius, yet it gets
        // nothing.
        body.AddExplosionImpulse(10, Vector3.Zero, 12);

        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 5);
    }

    [Fact]
    public void Explosion_upwards_modifier_lifts_the_direction_but_not_the_falloff()
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.AddCrate(new Vector3(6, 0, 0));
        body.Mass = 2;

        // The falloff uses the true distance of 6 m; only the direction is taken from a point 6 m
        // lower, giving about 1.77 m/s along both X and Y.
        body.AddExplosionImpulse(10, Vector3.Zero, 12, upwards: 6);

        // Strength 10 * (1 - 6/12) = 5 N s on 2 kg, directed from (0, -6, 0) towards the body.
        Vector3 expected = Vector3.Normalize(new Vector3(6, 6, 0)) * 2.5f;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void Bad_numbers_are_refused_with_the_argument_name()
    {
        using var world = new PhysicsWorld();
        var body = world.AddCrate(Vector3.Zero);

        Assert.Equal("impulse", Assert.Throws<ArgumentException>(() => body.AddImpulse(new Vector3(float.NaN, 0, 0))).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddBox(Vector3.Zero, new Vector3(1, 0, 1)));
        // A default quaternion has zero length and describes no rotation, so it is refused.
        Assert.Throws<ArgumentException>(() => body.MoveTo(Vector3.Zero, default));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0));
        Assert.Equal(Vector3.Zero, body.Position);
    }

    /// <summary>
    /// Box equality compares floats exactly, so the corners are rounded to thousandths before the
    /// comparison.
    /// </summary>
    private static BoundingBox Round(BoundingBox b) =>
        new(new Vector3(MathF.Round(b.Min.X, 3), MathF.Round(b.Min.Y, 3), MathF.Round(b.Min.Z, 3)),
            new Vector3(MathF.Round(b.Max.X, 3), MathF.Round(b.Max.Y, 3), MathF.Round(b.Max.Z, 3)));
}
