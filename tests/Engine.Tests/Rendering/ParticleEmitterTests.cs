/*
 * Checks the particle emitter's simulation: how many particles live, how they age and move, and in
 * which space they are stored. Most tests build an emitter with the Emitter helper and advance it
 * by hand with Run, which calls Simulate in fixed steps; the last one lets the scene's frame loop
 * drive it. Variation is zero unless a test sets it, so sizes, speeds and lifetimes can be worked
 * out on paper.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// Variation is cleared before the setup runs, so a setup can still turn it on. Loading
    /// finishes last, once the emitter has its settings.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null)
    {
        var scene = new Scene(0, "p");
        var e = scene.CreateObject("Smoke").AddBehaviour<ParticleEmitter>();
        e.Variation = 0f;
        setup?.Invoke(e);
        scene.FinishLoading();
        return e;
    }

    private static void Run(ParticleEmitter e, float seconds, float dt = 0.02f)
    {
        // Rounding matters because a float quotient such as 0.1 / 0.02 may land just under 5, and
        // a plain cast would then lose a step.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) e.Simulate(dt);
    }

    [Theory]
    [InlineData(10f, 5f, 1f, 10)]   // a second at 10/s, nothing has died yet
    [InlineData(20f, 1f, 3f, 20)]   // steady state: rate × lifetime
    [InlineData(50f, 5f, 2f, 30)]   // capped by the pool
    public void Live_count_follows_rate_lifetime_and_pool(float rate, float lifetime, float seconds, int expected)
    {
        var e = Emitter(x => { x.EmissionRate = rate; x.StartLifetime = lifetime; x.MaxParticles = 30; });
        Run(e, seconds);
        // The last case would reach 50 × 2 = 100 particles without the pool of 30. One particle
        // less is accepted, as a birth or death can fall on either side of a step.
        Assert.InRange(e.AliveCount, expected - 1, expected);
    }

    [Fact]
    public void Stopping_emission_lets_every_particle_die_after_its_lifetime()
    {
        var e = Emitter(x => { x.EmissionRate = 30f; x.StartLifetime = 0.5f; });
        // About 30 × 0.5 = 15 particles are alive by now. After 0.4 s without emission the
        // youngest still have about 0.1 s left; after 0.6 s even they are past their lifetime.
        Run(e, 1f);
        Assert.True(e.AliveCount > 10);
        e.Emitting = false;
        Run(e, 0.4f);
        Assert.True(e.AliveCount > 0);
        Run(e, 0.2f);
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void Bursts_fade_out_grow_and_fall_with_gravity()
    {
        var e = Emitter(x =>
        {
            x.Emitting = false; x.StartLifetime = 2f; x.StartSize = 1f; x.EndSizeFactor = 3f; x.StartSpeed = 0f;
            x.GravityModifier = 1f; x.StartColor = new Color32(200, 100, 50, 200); x.MaxParticles = 8;
        });
        // Emit works although Emitting is false, and the 20 requested particles are cut to the
        // pool of 8.
        e.Emit(20);
        Assert.Equal(8, e.AliveCount);
        Run(e, 1f);
        // After 1 s of a 2 s life, progress is 0.5: size is halfway from 1 to 3, and alpha has
        // dropped from 200 to 100 while red stays as it was.
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.Progress, 2);
        Assert.Equal(2f, p.Size, 2);
        Assert.Equal(100, p.Color.A);
        Assert.Equal(200, p.Color.R);
        Assert.InRange(p.Position.Y, -5.2f, -4.6f); // ½·g·t² ≈ 4.9 m
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_travel_with_it()
    {
        foreach (bool world in new[] { true, false })
        {
            var e = Emitter(x => { x.Emitting = false; x.StartSpeed = 0f; x.WorldSpace = world; x.StartLifetime = 10f; });
            e.Emit(1);
            // The object moves after the birth, so the two spaces give different drawn positions
            // from the same stored zero.
            e.Object.Position = new Vector3(100, 0, 0);
            Run(e, 0.1f);
            var p = e.Particles[0].Position;
            // World space: stays where it was born. Local: stored relative to the object, so also zero.
            Assert.Equal(Vector3.Zero, p);
            var drawnAt = world ? p : e.Object.TransformPoint(p);
            Assert.Equal(world ? 0f : 100f, drawnAt.X, 3);
        }
    }

    [Fact]
    public void Particles_leave_along_the_emission_cone()
    {
        var e = Emitter(x => { x.Emitting = false; x.StartSpeed = 10f; x.SpreadAngle = 20f; x.LocalDirection = -Vector3.UnitZ; x.MaxParticles = 200; });
        e.Object.Rotation = Airvantorix.Engine.Mathematics.Rotations.FromEuler(0, 90, 0); // nose along +x, so emission along −x
        e.Emit(200);
        // The cosine falls as the angle grows, so a dot product of at least cos 20° ≈ 0.94 means
        // within the cone. The small allowance covers float rounding.
        float cosMax = MathF.Cos(20f * MathF.PI / 180f) - 1e-4f;
        foreach (var p in e.Particles)
        {
            Assert.Equal(10f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), -Vector3.UnitX) >= cosMax);
        }
    }

    [Fact]
    public void Same_seed_same_particles_and_steady_running_allocates_nothing()
    {
        // Builds a fresh emitter per call, with variation, spread and radius switched on so that
        // the seed has something to influence.
        Vector3[] Positions(int seed)
        {
            var e = Emitter(x => { x.Seed = seed; x.EmissionRate = 40f; x.SpreadAngle = 30f; x.ShapeRadius = 2f; x.Variation = 0.3f; });
            Run(e, 1f);
            return e.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Positions(7), Positions(7));
        Assert.NotEqual(Positions(7), Positions(8));

        // The pool levels out at 100 × 1 = 100 particles, below its limit of 150. The first 2 s
        // reach that state, so the measured run covers births and deaths together.
        var steady = Emitter(x => { x.EmissionRate = 100f; x.StartLifetime = 1f; x.MaxParticles = 150; });
        Run(steady, 2f);
        Assert.Equal(0, Allocations.Of(() => Run(steady, 2f)));
    }

    [Fact]
    public void The_frame_loop_drives_particles_in_scaled_time()
    {
        var scene = new Scene(0, "p");
        var e = scene.CreateObject("Smoke").AddBehaviour<ParticleEmitter>();
        e.EmissionRate = 10f;
        // A lifetime of 100 s rules out deaths, so the live count equals the number emitted: 10 ×
        // 0.5 = 5, or 4 if the last is still due.
        e.StartLifetime = 100f;
        scene.FinishLoading();
        scene.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 60; i++) scene.RunFrame(1.0 / 60);
        // One real second at half speed: half a second of emission.
        Assert.InRange(e.AliveCount, 4, 5);
        Assert.Contains(e, RenderWorld.Of(scene).Emitters);
    }
}
