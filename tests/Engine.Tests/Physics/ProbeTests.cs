/*
 * Tests swept probes against walls, terrain, moving bodies and triggers, and the contacts reported
 * for their hits. A sweep finds the first hit along a step's travel but does not move the probe,
 * so the caller advances the position itself, as Fly does for the shooting tests. A hit becomes a
 * contact when it is passed to ReportContact and the world is stepped afterwards. The last test
 * repeats this cycle with many probes and checks that it allocates no memory.
 */
using System.Numerics;
using Airvantorix.Engine.Physics;
using Airvantorix.Testing;

namespace Airvantorix.Engine.Tests.Physics;

/// <summary>
/// Probes: hit volumes of projectiles that game code moves itself, swept along each step's path. As in the
/// game, a probe flies on until its first hit and stops there.
/// </summary>
public class ProbeTests
{
    private const float Dt = PhysicsTestKit.Dt;

    /// <summary>Flies a probe in a straight line, one sweep a step, until it hits or the steps run out.</summary>
    private static RayHit? Fly(PhysicsWorld world, ProbeCollider probe, Vector3 velocity, int steps, SweepFilter filter = default,
        Action? eachStep = null)
    {
        // The sweep comes before the world step, so it sees bodies where they stand at the start
        // of the step, along with any motion that eachStep has just requested. The world is not
        // stepped after a hit.
        for (int i = 0; i < steps; i++)
        {
            eachStep?.Invoke();
            if (world.Sweep(probe, velocity * Dt, Dt, out RayHit hit, filter))
            {
                // Scales the travel by the fraction covered before the hit. At 600 m/s the travel
                // is 12 m, so a hit at 3 m moves the probe a quarter of it.
                probe.Position += velocity * Dt * (hit.Distance / (velocity.Length() * Dt));
                return hit;
            }
            probe.Position += velocity * Dt;
            world.Step(Dt);
        }
        return null;
    }

    public static TheoryData<float, float, ProbeShape> WallShots() => new()
    {
        // speed (m/s), angle between the path and the wall's face (degrees), probe shape
        { 300f, 90f, ProbeShape.Sphere }, { 1000f, 90f, ProbeShape.Sphere }, { 1000f, 90f, ProbeShape.Box },
        { 600f, 10f, ProbeShape.Sphere }, { 1000f, 2f, ProbeShape.Box }, { 1000f, 0.5f, ProbeShape.Sphere },
    };

    /// <summary>
    /// At 1000 m/s a probe covers 20 m a step, 400 times the wall's thickness. At 0.5 degrees the
    /// path to the wall is about 573 m long, or 29 steps, well within the 400 allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallShots))]
    public void A_probe_never_passes_a_five_centimetre_wall(float speed, float angle, ProbeShape shape)
    {
        using var world = new PhysicsWorld();
        var wall = world.AddStaticBox(new Vector3(0, 0, 100), new Vector3(2000, 400, 0.05f), "Wall").Colliders[0];
        var probe = world.CreateProbe("Bullet");
        probe.Shape = shape;
        probe.Radius = 0.05f;
        probe.HalfExtents = new Vector3(0.05f, 0.05f, 0.25f);
        float a = angle * MathF.PI / 180f;
        var direction = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        // CreateWorld points the local -Z axis along the direction, which lays the box probe's
        // long axis (half extent 0.25) on the flight path.
        probe.Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, direction, Vector3.UnitY));
        // 5 m in front of the wall, placed so that every path meets it near the middle.
        probe.Position = new Vector3(-5f / MathF.Tan(a), 0, 95);

        var hit = Fly(world, probe, direction * speed, steps: 400);

        Assert.True(hit.HasValue, $"the probe is at {probe.Position}, past the wall");
        Assert.Same(wall, hit.Value.Collider);
        // The wall's near face is at 100 - 0.025 = 99.975; the probe's centre may pass it by no
        // more than a millimetre of rounding.
        Assert.True(probe.Position.Z <= 99.975f + 1e-3f, $"stopped at {probe.Position}");
        // The normal must be that of the wall's face even on a grazing path, not the reverse of
        // the flight direction.
        Assert.Equal(-1f, hit.Value.Normal.Z, 2);
    }

    public static TheoryData<float, float> GroundShots() => new()
    {
        // speed (m/s), dive below the horizon (degrees)
        { 400f, 90f }, { 1000f, 45f }, { 1000f, 5f }, { 600f, 1f }, { 1000f, 0.3f },
    };

    /// <summary>
    /// Each dive angle is flown in eight compass directions, so the path crosses the terrain's
    /// cells and their diagonals at different angles.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroundShots))]
    public void A_probe_never_passes_under_the_terrain(float speed, float dive)
    {
        using var world = new PhysicsWorld();
        var field = PhysicsTestKit.RollingHills(129, 4f);
        var terrain = world.AddTerrain("Terrain", field);
        float d = dive * MathF.PI / 180f;
        for (int i = 0; i < 8; i++)
        {
            float azimuth = i * MathF.Tau / 8f;
            var direction = new Vector3(MathF.Cos(azimuth) * MathF.Cos(d), -MathF.Sin(d), MathF.Sin(azimuth) * MathF.Cos(d));
            var probe = world.CreateProbe($"Shot{i}");
            probe.Radius = 0.05f;
            // The map is 128 cells of 4 m, 512 m across, so (256, 256) is its middle. Starting 200
            // m back from there keeps the start on the map whichever way the shot heads.
            var start = new Vector3(256, 0, 256) - new Vector3(direction.X, 0, direction.Z) * 200f;
            // High enough to clear the hills for a while, low enough to come down on the map.
            probe.Position = start with { Y = field.SampleHeight(start.X, start.Z) + (dive >= 45f ? 12f : MathF.Min(12f, 150f * MathF.Tan(d))) + 0.5f };

            var hit = Fly(world, probe, direction * speed, steps: 200);

            Assert.True(hit.HasValue, $"shot {i} hit nothing and is at {probe.Position}");
            Assert.Same(terrain, hit.Value.Collider);
            Vector3 p = probe.Position;
            // The height is sampled below the stopping point itself, so the check holds on any
            // slope; 1 cm is left for rounding.
            Assert.True(p.Y >= field.SampleHeight(p.X, p.Z) - 0.01f, $"shot {i} stopped at {p}, under the ground");
            Assert.True(hit.Value.Normal.Y > 0.5f);
        }
    }

    /// <summary>
    /// Runs with a dynamic and a kinematic target, since the sweep has to take account of requested
    /// motion for both kinds.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_thin_target_flying_head_on_is_met_even_when_the_two_cross_further_than_the_probe_flies(bool targetDynamic)
    {
        using var world = new PhysicsWorld();
        // A 10 cm plate at 400 m/s towards a probe at 600 m/s: they close 20 m a step, the probe covers 12.
        // Started where a sweep that held the plate still would step over it.
        var target = world.CreateBody("Target", new Vector3(0, 0, 305), Quaternion.Identity, targetDynamic ? BodyKind.Dynamic : BodyKind.Kinematic);
        var plate = target.AddBox(Vector3.Zero, new Vector3(3, 3, 0.1f));
        target.UseGravity = false;
        world.Step(Dt);
        var probe = world.CreateProbe("Bullet");
        probe.Radius = 0.05f;
        probe.Position = new Vector3(0.5f, 0.2f, 0);
        // Requests the next 8 m towards the probe; the world step that follows carries it out.
        void FlyTarget() => target.MoveTo(target.Position - new Vector3(0, 0, 400f * Dt), Quaternion.Identity);
        // This first move brings the plate to z 297 before the probe starts. After 14 flown steps
        // the probe is at 168 and the plate at 185. In the next step they pass to 180 and 177, so
        // a sweep to 180 against a plate held at 185 would miss, and the plate would then be
        // behind the probe.
        FlyTarget();
        world.Step(Dt);

        var hit = Fly(world, probe, new Vector3(0, 0, 600), steps: 60, eachStep: FlyTarget);

        Assert.True(hit.HasValue, $"the probe at {probe.Position} crossed the plate at {target.Position}");
        Assert.Same(plate, hit.Value.Collider);
        // The requested speed, 8 m in 0.02 s, shows up in MotionVelocity.
        Assert.Equal(-400f, target.MotionVelocity.Z, 1);
    }

    [Fact]
    public void Sweeps_look_past_what_they_start_inside_and_keep_to_their_filter()
    {
        using var world = new PhysicsWorld();
        // The probe starts inside this 4 m box, so a sweep that counted what it starts in would
        // report the launcher in the checks below.
        var launcher = world.CreateBody("Launcher", Vector3.Zero, Quaternion.Identity, BodyKind.Kinematic);
        launcher.AddBox(Vector3.Zero, new Vector3(4, 4, 4));
        var water = world.AddStaticBox(new Vector3(0, 0, 10), new Vector3(10, 10, 2), "Water", trigger: true).Colliders[0];
        var crate = world.CreateBody("Crate", new Vector3(0, 0, 20), Quaternion.Identity, BodyKind.Kinematic);
        var crateBox = crate.AddBox(Vector3.Zero, new Vector3(2, 2, 2));
        var wall = world.AddStaticBox(new Vector3(0, 0, 30), new Vector3(10, 10, 2), "Wall").Colliders[0];
        world.Step(Dt);
        var probe = world.CreateProbe("Bullet");
        probe.Radius = 0.1f;
        var travel = new Vector3(0, 0, 50);

        // Returns the first collider met over 50 m of travel, or null for none. The near faces lie
        // at z 9 for the water, 19 for the crate and 29 for the wall.
        Collider? First(SweepFilter filter, params Collider[] skip) =>
            world.Sweep(probe, travel, Dt, out RayHit hit, filter, skip) ? hit.Collider : null;

        Assert.Same(crateBox, First(default));
        Assert.Same(water, First(new SweepFilter { HitTriggers = true }));
        Assert.Same(crateBox, First(new SweepFilter { HitTriggers = true }, water));
        // The launcher and the crate are kinematic, so StaticOnly passes over both and leaves the
        // wall.
        Assert.Same(wall, First(new SweepFilter { StaticOnly = true }));
        Assert.Same(wall, First(new SweepFilter { Ignore = crate }));
        world.Sweep(probe, travel, Dt, out RayHit crateHit);
        // Distance is how far the probe's centre travels: the face at 19 less the 0.1 radius. The
        // hit point lies on the face itself.
        Assert.Equal(18.9f, crateHit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 19), crateHit.Point) < 0.01f, $"met at {crateHit.Point}");

        // Switched off, or from inside the crate looking back, it meets nothing.
        probe.Enabled = false;
        Assert.Null(First(default));
        probe.Enabled = true;
        // The probe now sits at the crate's centre, so the crate is passed over and the wall ahead
        // is the first hit.
        probe.Position = new Vector3(0, 0, 20);
        Assert.Same(wall, First(default));
    }

    [Fact]
    public void A_reported_hit_is_a_contact_of_the_next_step_with_the_probe_as_self()
    {
        using var world = new PhysicsWorld();
        var wall = world.AddStaticBox(new Vector3(0, 0, 10), new Vector3(10, 10, 1), "Wall").Colliders[0];
        var probe = world.CreateProbe("Bullet");
        Assert.True(world.Sweep(probe, new Vector3(0, 0, 20), Dt, out RayHit hit));

        // The velocity is handed over by the caller, since game code moves the probe. Reporting
        // just queues the hit; the contact appears with the next step.
        world.ReportContact(probe, hit, new Vector3(0, 0, 1000));
        world.Step(Dt);

        var contact = Assert.Single(world.Contacts.ToArray());
        Assert.Same(probe, contact.Self);
        Assert.Same(wall, contact.Other);
        // The wall stands still, so Other minus Self is 0 - 1000 along z.
        Assert.Equal(new Vector3(0, 0, -1000), contact.RelativeVelocity);
        Assert.Equal(new Vector3(0, 0, -1), contact.Normal);
        world.Step(Dt);
        // A report lasts for one step, so a second step without a new report leaves the list
        // empty.
        Assert.Empty(world.Contacts.ToArray());

        var zone = world.AddStaticBox(new Vector3(50, 0, 0), new Vector3(10, 10, 10), "Zone", trigger: true).Colliders[0];
        // Triggers are refused as contacts, so a caller that sweeps with HitTriggers must check
        // the collider before it reports.
        Assert.Throws<ArgumentException>(() => world.ReportContact(probe, new RayHit(zone, Vector3.Zero, Vector3.UnitX, 1f), Vector3.Zero));
    }

    [Fact]
    public void A_reported_hit_reaches_both_sides_through_the_scene()
    {
        using var scene = new Scene(1, "probes");
        var wallObject = scene.CreateObject("Wall", new Vector3(0, 0, 10), Quaternion.Identity);
        scene.AttachBody(wallObject, BodyKind.Static).AddBox(Vector3.Zero, new Vector3(10, 10, 1));
        var wallSide = wallObject.AddBehaviour<ContactCounter>();
        var bullet = scene.CreateObject("Bullet");
        bullet.Tag = "Bullet";
        var bulletSide = bullet.AddBehaviour<ContactCounter>();
        scene.FinishLoading();
        scene.RunPhysicsStep();
        // The probe is created for the scene object, not for a plain name, and this is what leads
        // the contact back to the bullet's behaviours.
        var probe = scene.Physics.CreateProbe(bullet);

        Assert.True(scene.Physics.Sweep(probe, new Vector3(0, 0, 20), Dt, out RayHit hit));
        scene.Physics.ReportContact(probe, hit, new Vector3(0, 0, 1000));
        scene.RunPhysicsStep();

        Assert.Equal(["Bullet"], wallSide.Tags);
        Assert.Equal(["Wall"], bulletSide.Tags);
        Assert.Same(probe, wallSide.Colliders[0]);
    }

    /// <summary>
    /// Records who was met, for one side of a contact. Tags holds the other object's Name, so the
    /// expected "Wall" does not depend on a tag being set.
    /// </summary>
    private sealed class ContactCounter : Behaviour
    {
        public List<string> Tags { get; } = [];
        public List<Collider?> Colliders { get; } = [];

        protected internal override void OnContactEnter(in Contact contact)
        {
            Tags.Add(contact.Other.Name);
            Colliders.Add(contact.OtherCollider);
        }
    }

    /// <summary>
    /// Warms up for 2000 steps, so that buffers can reach their full size and code is compiled,
    /// then measures 300 more. The step number runs on from 2000, which places ten relaunches, from
    /// 2010 to 2280, inside the measured part.
    /// </summary>
    [Fact]
    public void Steady_sweeps_and_reports_allocate_nothing()
    {
        using var world = new PhysicsWorld();
        world.AddTerrain("Terrain", PhysicsTestKit.RollingHills());
        world.AddStaticBox(new Vector3(128, 10, 200), new Vector3(60, 20, 0.5f), "Wall");
        world.AddStaticBox(new Vector3(100, 5, 100), new Vector3(10, 10, 10), "Water", trigger: true);
        var jet = world.CreateBody("Jet", new Vector3(128, 30, 128), Quaternion.Identity);
        jet.AddBox(Vector3.Zero, new Vector3(10, 2, 14));
        jet.UseGravity = false;
        var probes = Enumerable.Range(0, 50).Select(i =>
        {
            var p = world.CreateProbe($"Bullet{i}");
            p.Shape = i % 2 == 0 ? ProbeShape.Sphere : ProbeShape.Box;
            return p;
        }).ToArray();
        var velocities = new Vector3[probes.Length];
        int hits = 0;

        void Step(int i)
        {
            if (i % 30 == 0)
                for (int b = 0; b < probes.Length; b++)
                {
                    probes[b].Position = new Vector3(100 + b, 30, 120);
                    // Probes fly at 500 m/s along z, or 10 m a step, and every third one also
                    // dives at 75 m/s.
                    velocities[b] = new Vector3(MathF.Sin(b), b % 3 == 0 ? -3 : 0, 20) * 25f;
                }
            float angle = i * 0.01f;
            jet.MoveTo(new Vector3(128 + 40 * MathF.Cos(angle), 30, 150 + 40 * MathF.Sin(angle)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            for (int b = 0; b < probes.Length; b++)
            {
                var travel = velocities[b] * Dt;
                if (world.Sweep(probes[b], travel, Dt, out RayHit hit, new SweepFilter { HitTriggers = b % 2 == 0 }))
                {
                    // Even-numbered probes also hit triggers, and ReportContact throws for those,
                    // so they are counted but not reported.
                    if (!hit.Collider.IsTrigger) world.ReportContact(probes[b], hit, velocities[b]);
                    // The probe still covers this step's travel below, then stays where it is
                    // until the next relaunch.
                    velocities[b] = Vector3.Zero;
                    hits++;
                }
                probes[b].Position += travel;
            }
            world.Step(Dt);
        }

        for (int i = 0; i < 2000; i++) Step(i);
        int hitsBefore = hits;
        long allocated = Allocations.Of(() =>
        {
            for (int i = 2000; i < 2300; i++) Step(i);
        });

        // Without hits, the zero below would say nothing about the cost of hits and reports.
        Assert.True(hits > hitsBefore, "the measured steps hit nothing");
        Assert.Equal(0, allocated);
    }
}
