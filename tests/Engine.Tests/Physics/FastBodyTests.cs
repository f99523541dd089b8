using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Tests.Physics;

/// <summary>
/// Bullets and missiles at 300 to 1000 m/s (6 to 20 m per step) against a 0.5 m wall and against terrain,
/// moved by velocity or by MoveTo. As in the game, a bullet is taken out at its first contact.
/// </summary>
public class FastBodyTests
{
    public static TheoryData<float, bool> Shots() => new()
    {
        { 300f, false }, { 600f, false }, { 1000f, false },
        { 300f, true }, { 600f, true }, { 1000f, true },
    };

    /// <summary>
    /// The layer writes a fast body's velocities itself and refreshes its broad-phase bounds once at the end:
    /// whatever the step changed (force, drag, the MoveTo motion put in and taken out, the snap onto the
    /// target), the bounds must be the engine's own for the final pose and velocity, stretched by the
    /// engine's step (its starting value before the first step). Stale bounds let continuous collision
    /// miss what the body sweeps into.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    public void A_fast_bodys_bounds_follow_its_last_velocity(int stepsBefore, bool driven, bool pushed)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = world.CreateBody("shot", new Vector3(0, 10, 0), Quaternion.Identity);
        var box = body.AddBox(Vector3.Zero, new Vector3(0.4f, 0.4f, 2f));
        body.ContinuousCollision = true;
        body.Drag = 0.5f;
        body.AngularDrag = 1f;
        world.Steps(stepsBefore);
        // Set through the engine's own setters, which refresh the bounds with the engine's step.
        body.Velocity = new Vector3(0, 0, 300f);
        body.AngularVelocity = new Vector3(0.5f, 2f, 0);
        float stretch = stepsBefore == 0 ? PhysicsWorld.EngineStartBoundsStep : PhysicsTestKit.Dt;
        AssertBoundsCurrent(box, stretch);

        if (pushed) body.AddForce(new Vector3(40f, 0, 0));
        if (driven) body.MoveTo(body.Position + new Vector3(0, 0, 6f), Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0));
        body.BeforeStep(PhysicsTestKit.Dt, PhysicsWorld.SubstepCount);
        AssertBoundsCurrent(box, stretch);

        using var moved = new PhysicsWorld { Gravity = Vector3.Zero };
        var still = moved.CreateBody("still", new Vector3(0, 10, 0), Quaternion.Identity);
        var stillBox = still.AddBox(Vector3.Zero, new Vector3(0.4f, 0.4f, 2f));
        still.ContinuousCollision = true;
        moved.Steps(stepsBefore + 1);
        // Driven with nothing else acting, the body lands exactly on its target and at rest.
        still.MoveTo(still.Position + new Vector3(0, 0, 6f), Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0));
        moved.Step(PhysicsTestKit.Dt);
        Assert.Equal(Vector3.Zero, still.Velocity);
        AssertBoundsCurrent(stillBox, PhysicsTestKit.Dt);
    }

    private static void AssertBoundsCurrent(ShapeCollider collider, float stretch)
    {
        var shape = collider.Shape;
        var held = shape.WorldBoundingBox;
        shape.UpdateWorldBoundingBox(stretch);
        Assert.Equal(shape.WorldBoundingBox.Min, held.Min);
        Assert.Equal(shape.WorldBoundingBox.Max, held.Max);
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Bullets_never_pass_a_thin_wall(float speed, bool drivenByMoveTo)
    {
        using var world = new PhysicsWorld();
        var wall = world.AddStaticBox(new Vector3(0, 0, 100), new Vector3(60, 60, 0.5f), "Wall").Colliders[0];
        var shots = new List<Shot>();
        for (int i = 0; i < 10; i++)
        {
            var bullet = world.CreateBody($"Bullet{i}", new Vector3(3f * i - 14, 0.5f * i - 2, 0.7f * i), Quaternion.Identity);
            if (i % 2 == 0) bullet.AddSphere(Vector3.Zero, 0.05f);
            else bullet.AddBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.5f));
            shots.Add(new Shot(bullet, Vector3.UnitZ));
        }

        Fire(world, shots, speed, drivenByMoveTo, steps: 40);

        foreach (var shot in shots)
        {
            Assert.True(shot.Hit.HasValue, $"{shot.Body.Owner} hit nothing and is at {shot.Body.Position}");
            ContactEvent hit = shot.Hit.Value;
            Assert.Same(wall, hit.Other);
            Assert.Equal(1, shot.ContactsInHitStep);
            Assert.Equal(-speed, hit.RelativeVelocity.Z, 0);
            Assert.Equal(99.75f, hit.Point.Z, 1);
            Assert.True(shot.Body.Position.Z < 99.75f, $"{shot.Body.Owner} ended at {shot.Body.Position}, past the wall");
        }
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Bullets_never_pass_through_the_terrain(float speed, bool drivenByMoveTo)
    {
        using var world = new PhysicsWorld();
        var field = PhysicsTestKit.RollingHills(129, 4f);
        var terrain = world.AddTerrain("Terrain", field);
        var shots = new List<Shot>();
        for (int i = 0; i < 16; i++)
        {
            // From 40 m up, 10 to 40 degrees below the horizon, each at its own spot around the map's centre.
            float azimuth = i * MathF.Tau / 16f, dive = (10f + 2f * i) * MathF.PI / 180f;
            Vector3 direction = Vector3.Normalize(new Vector3(MathF.Cos(azimuth) * MathF.Cos(dive), -MathF.Sin(dive), MathF.Sin(azimuth) * MathF.Cos(dive)));
            Vector3 aim = new Vector3(256, 0, 256) + new Vector3(MathF.Sin(azimuth), 0, -MathF.Cos(azimuth)) * 60f;
            Vector3 start = aim - new Vector3(direction.X, 0, direction.Z) * 120f;
            start.Y = field.SampleHeight(start.X, start.Z) + 40f;
            var bullet = world.CreateBody($"Bullet{i}", start, Quaternion.Identity);
            bullet.AddSphere(Vector3.Zero, 0.05f);
            shots.Add(new Shot(bullet, direction));
        }

        Fire(world, shots, speed, drivenByMoveTo, steps: 60);

        foreach (var shot in shots)
        {
            Assert.True(shot.Hit.HasValue, $"{shot.Body.Owner} hit nothing and is at {shot.Body.Position}");
            ContactEvent hit = shot.Hit.Value;
            Assert.Same(terrain, hit.Other);
            Assert.Null(hit.Other.Body);
            Assert.Equal(1, shot.ContactsInHitStep);
            Assert.True(hit.Normal.Y > 0.5f, $"normal {hit.Normal}");
            Assert.InRange(hit.RelativeVelocity.Length(), speed * 0.99f, speed * 1.02f); // gravity adds a little
            Vector3 p = shot.Body.Position;
            Assert.True(p.Y > field.SampleHeight(p.X, p.Z) - 0.05f, $"{shot.Body.Owner} ended at {p}, under the ground");
        }
    }

    private sealed class Shot(PhysicsBody body, Vector3 direction)
    {
        public PhysicsBody Body { get; } = body;
        public Vector3 Direction { get; } = direction;
        public ContactEvent? Hit { get; set; }
        public int ContactsInHitStep { get; set; }
    }

    private static void Fire(PhysicsWorld world, List<Shot> shots, float speed, bool drivenByMoveTo, int steps)
    {
        foreach (var shot in shots)
        {
            shot.Body.ContinuousCollision = true;
            shot.Body.Mass = 0.02f;
            if (!drivenByMoveTo) shot.Body.Velocity = shot.Direction * speed;
        }
        for (int step = 0; step < steps; step++)
        {
            foreach (var shot in shots)
                if (drivenByMoveTo && shot.Hit is null)
                    shot.Body.MoveTo(shot.Body.Position + shot.Direction * (speed * PhysicsTestKit.Dt), Quaternion.Identity);
            world.Step(PhysicsTestKit.Dt);
            foreach (var shot in shots)
            {
                if (shot.Hit is not null) continue;
                int count = 0;
                foreach (var e in world.Contacts)
                {
                    if (e.Self.Body != shot.Body) continue;
                    count++;
                    shot.Hit ??= e;
                }
                shot.ContactsInHitStep = count;
            }
            foreach (var shot in shots)
                if (shot.Hit is not null) world.Remove(shot.Body);
        }
    }
}
