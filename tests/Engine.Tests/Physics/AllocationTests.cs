/*
 * Checks that a busy physics world stops allocating managed memory once warmed up. A local Step
 * function drives moving bodies, ray casts, an overlap query and event reads; it runs 2000 times
 * to let buffers grow, then 400 more times under Allocations.Of.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void Steady_stepping_with_events_and_queries_allocates_nothing()
    {
        using var world = new PhysicsWorld();
        world.AddTerrain("Terrain", PhysicsTestKit.RollingHills());
        world.AddStaticBox(new Vector3(128, 10, 200), new Vector3(60, 20, 0.5f), "Wall");
        world.AddStaticBox(new Vector3(100, 5, 100), new Vector3(10, 10, 10), "Zone", trigger: true);
        var crates = Enumerable.Range(0, 6).Select(i => world.AddCrate(new Vector3(96 + i * 1.5f, 8, 100))).ToList();
        var jet = world.CreateBody("Jet", new Vector3(128, 60, 128), Quaternion.Identity);
        jet.AddBox(Vector3.Zero, new Vector3(10, 2, 14));
        jet.UseGravity = false;
        var bullets = Enumerable.Range(0, 20).Select(i =>
        {
            var b = world.CreateBody($"Bullet{i}", Vector3.Zero, Quaternion.Identity);
            b.AddBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.5f));
            // The bullets are small and move at 500 towards a thin wall, which they could
            // otherwise jump across between two steps.
            b.ContinuousCollision = true;
            return b;
        }).ToList();
        // Created once and passed to each query, so the result list itself costs nothing per step.
        var overlap = new List<Collider>(64);
        int events = 0;

        void Step(int i)
        {
            // Each bullet is fired again every 40 steps, at the wall or into the ground.
            if (i % 40 == 0)
                for (int b = 0; b < bullets.Count; b++)
                {
                    bullets[b].Teleport(new Vector3(100 + b * 3, 30, 120), Quaternion.Identity);
                    // Even-numbered bullets also drop at 20, while odd ones fly level, so both
                    // targets are tried.
                    bullets[b].Velocity = new Vector3(0, b % 2 == 0 ? -20 : 0, 500);
                }
            float angle = i * 0.01f;
            // Moves the jet on a circle of radius 60 around (128, 128); at 0.01 radians a step,
            // one turn takes about 628 steps.
            jet.MoveTo(new Vector3(128 + 60 * MathF.Cos(angle), 60, 128 + 60 * MathF.Sin(angle)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            // Varies the rays: even ones reach 500, odd ones are unbounded, and every third passes
            // true as the last argument.
            for (int r = 0; r < 20; r++)
                world.RayCast(jet.Position, new Vector3(MathF.Sin(r), -1, MathF.Cos(r)), r % 2 == 0 ? 500 : float.PositiveInfinity, out _, jet, r % 3 == 0);
            world.OverlapSphere(new Vector3(100, 5, 100), 6, overlap, includeTriggers: true);
            crates[i % crates.Count].AddForce(new Vector3(0, 1, 0));
            world.Step(PhysicsTestKit.Dt);
            // Reads both event lists after the step, so that access is part of what is measured.
            events += world.Contacts.Length + world.Triggers.Length;
        }

        // The engine's pools and our buffers grow to their high-water mark first.
        for (int i = 0; i < 2000; i++) Step(i);
        int eventsBefore = events;
        // These 400 steps cover ten rounds of firing, at steps 2000, 2040 and so on to 2360.
        long allocated = Allocations.Of(() =>
        {
            for (int i = 2000; i < 2400; i++) Step(i);
        });

        // Without events a zero result would prove little, so the measured steps must have
        // produced some.
        Assert.True(events > eventsBefore, "the measured steps produced no events");
        Assert.Equal(0, allocated);
    }
}
