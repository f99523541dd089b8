/*
 * Times a physics world under a repeatable synthetic load and prints the figures as text lines.
 * Run builds a BattleLoad, steps it through the warm-up unmeasured, then times each further step
 * and compares counters read before and after. One BattleLoad.Step steers the Flyers, makes the
 * queries, refires bullets that are too old, advances the world, and only then reads its contacts
 * to refire bullets that hit. One seeded Random serves both building and firing, so changing the
 * order or number of draws changes everything that follows for the same seed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Bench;

/// <summary>
/// Cost of one physics step under a battle-like load: the player's jet and 20 AI aircraft driven by MoveTo
/// over a 1024 x 1024 heightfield (20 m cells), 100 bullets with continuous collision fired at 300 to
/// 1000 m/s and recycled on impact, 40 static buildings, an airfield trigger volume, 20 ray casts of 5 km
/// and one sphere overlap per step. Reports setup time, milliseconds per step and the bytes allocated per
/// step on the stepping thread once the engine's pools have reached their high-water mark.
/// Options: --warmup N (default 3000 steps), --steps N (default 3000), --seed N (default 1).
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const int Samples = 1024;
    private const float CellSize = 20f;
    private const int Aircraft = 20;
    private const int Bullets = 100;
    private const int RaysPerStep = 20;

    public static void Run(string[] args)
    {
        int warmup = Option(args, "--warmup", 3000);
        int steps = Option(args, "--steps", 3000);
        int seed = Option(args, "--seed", 1);

        var setup = Stopwatch.StartNew();
        // Forcing a full collection on both sides leaves mainly live objects in the difference:
        // what the built scene keeps, without the garbage made while building it.
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        using var load = new BattleLoad(seed);
        setup.Stop();
        long memoryAfter = GC.GetTotalMemory(forceFullCollection: true);

        for (int i = 0; i < warmup; i++) load.Step();

        // Allocated before the byte counter is read, so the array is not charged to the steps.
        var times = new double[steps];
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        // These counters have been running since the first warm-up step, so their starting values
        // are kept and subtracted in the report.
        long eventsBefore = load.Events, hitsBefore = load.BulletHits, queryTicksBefore = load.QueryTicks;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            load.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // Once sorted, percentiles are plain indexes: with 3000 steps the median is times[1500]
        // and p99 is times[2970]. Option allows no step count below 1, which keeps the indexes and
        // the divisions by steps valid.
        Array.Sort(times);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"physics: {Samples}x{Samples} terrain ({CellSize} m cells), 1 jet + {Aircraft} AI, {Bullets} CCD bullets, {RaysPerStep} rays + 1 overlap per step, dt {Dt} s, {PhysicsWorld.SubstepCount} substeps"));
        Console.WriteLine(string.Create(c, $"setup: {setup.Elapsed.TotalMilliseconds:F0} ms, managed memory +{(memoryAfter - memoryBefore) / 1048576.0:F1} MiB"));
        Console.WriteLine(string.Create(c, $"steps: {warmup} warm-up, {steps} measured in {total.Elapsed.TotalSeconds:F2} s"));
        double queryMs = (load.QueryTicks - queryTicksBefore) * 1000.0 / Stopwatch.Frequency / steps;
        Console.WriteLine(string.Create(c, $"ms/step: mean {total.Elapsed.TotalMilliseconds / steps:F3}, median {times[steps / 2]:F3}, p99 {times[(int)(steps * 0.99)]:F3}, max {times[^1]:F3}; of the mean, queries {queryMs:F3}"));
        Console.WriteLine(string.Create(c, $"bytes/step: {(double)bytes / steps:F2} ({bytes} bytes in {steps} steps); GCs gen0/1/2: {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}"));
        Console.WriteLine(string.Create(c, $"events in measured steps: {load.Events - eventsBefore}, bullet impacts: {load.BulletHits - hitsBefore}"));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return fallback;
        // A missing value, text that is not a whole number, one too large for an int, and anything
        // below 1 all end in the same exception. Only an absent option gives the fallback.
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < 1)
            throw new ArgumentException($"{name} needs a positive whole number.");
        return value;
    }

    /// <summary>The scene and what game code would do to it each step.</summary>
    private sealed class BattleLoad : IDisposable
    {
        private readonly PhysicsWorld _world = new();
        private readonly Heightfield _field;
        private readonly Flyer[] _flyers = new Flyer[Aircraft + 1];
        private readonly PhysicsBody[] _bullets = new PhysicsBody[Bullets];
        private readonly int[] _bulletAge = new int[Bullets];
        private readonly List<Collider> _overlap = new(64);
        private readonly Random _random;
        private int _step;

        public BattleLoad(int seed)
        {
            _random = new Random(seed);
            _field = Terrain();
            _world.AddTerrain("Terrain", _field);

            Vector3 airfield = new(0, _field.SampleHeight(0, 0), 0);
            // The box is 1 m thick and centred 0.5 m below the ground height at the origin, so its
            // top lies level with the flat airfield.
            _world.CreateBody("Runway", airfield + new Vector3(0, -0.5f, 0), Quaternion.Identity, BodyKind.Static)
                .AddBox(Vector3.Zero, new Vector3(60, 1, 2400));
            // Centred 50 m up and 100 m high, the trigger reaches from the ground to 100 m above
            // it.
            _world.CreateBody("Airbase", airfield + new Vector3(0, 50, 0), Quaternion.Identity, BodyKind.Static)
                .AddBox(Vector3.Zero, new Vector3(800, 100, 3000), trigger: true);
            for (int i = 0; i < 40; i++)
            {
                float x = -3000 + _random.NextSingle() * 6000, z = -3000 + _random.NextSingle() * 6000;
                var size = new Vector3(10 + _random.NextSingle() * 30, 8 + _random.NextSingle() * 40, 10 + _random.NextSingle() * 30);
                // The centre is raised by half the height, so the building stands on the terrain
                // height sampled at its middle.
                _world.CreateBody($"Building{i}", new Vector3(x, _field.SampleHeight(x, z) + size.Y / 2, z), Quaternion.Identity, BodyKind.Static)
                    .AddBox(Vector3.Zero, size);
            }

            for (int i = 0; i < _flyers.Length; i++)
            {
                var body = _world.CreateBody(i == 0 ? "Jet" : $"AI{i}", Vector3.Zero, Quaternion.Identity);
                body.AddBox(new Vector3(0, 0, -1), new Vector3(3, 2, 14));
                body.AddBox(Vector3.Zero, new Vector3(11, 0.4f, 4));
                body.Mass = 12000;
                body.UseGravity = false;
                body.ContinuousCollision = true;
                // Half fly low over the hills, where the terrain tiles pair with them.
                _flyers[i] = new Flyer(body, radius: 1500 + _random.NextSingle() * 4000, speed: 150 + _random.NextSingle() * 100,
                    phase: _random.NextSingle() * MathF.Tau, altitude: i % 2 == 0 ? 25 + _random.NextSingle() * 40 : 300 + _random.NextSingle() * 600);
                // Puts the body on its circuit at time 0. This has to happen before the bullets
                // are made, because Fire starts each one from the position and rotation of a
                // flyer.
                _flyers[i].Place(_field, 0);
            }

            for (int i = 0; i < Bullets; i++)
            {
                var bullet = _world.CreateBody($"Bullet{i}", Vector3.Zero, Quaternion.Identity);
                bullet.AddBox(Vector3.Zero, new Vector3(0.05f, 0.05f, 0.5f));
                bullet.Mass = 0.05f;
                bullet.Drag = 0.05f;
                bullet.ContinuousCollision = true;
                _bullets[i] = bullet;
                Fire(i);
                // Has to come after Fire, which sets the age to 0. Bullet 74 starts at age 74 and
                // is refired on the second step, while bullet 0 waits until the 76th, so without
                // impacts at most two of the 100 expire in the same step.
                _bulletAge[i] = i % 75; // stagger the salvoes
            }
        }

        public long Events { get; private set; }

        /// <summary>Time spent in ray casts and the overlap, in stopwatch ticks.</summary>
        public long QueryTicks { get; private set; }

        public long BulletHits { get; private set; }

        public void Step()
        {
            // Worked out from the step count and not summed up, so rounding errors do not pile up
            // over a long run.
            float time = _step * Dt;
            foreach (Flyer flyer in _flyers) flyer.Steer(_field, time);

            // Ground avoidance and targeting: 5 km rays ahead and down from the aircraft, skipping the caster.
            long queryStart = Stopwatch.GetTimestamp();
            for (int r = 0; r < RaysPerStep; r++)
            {
                PhysicsBody caster = _flyers[r % _flyers.Length].Body;
                Vector3 forward = Vector3.Transform(Vector3.UnitZ, caster.Rotation);
                // The slope cycles through -0.15, -0.20, -0.25 and -0.30, about 9 to 17 degrees
                // below the level heading. The hit is discarded, as only the cost of the cast
                // matters.
                Vector3 direction = Vector3.Normalize(forward + new Vector3(0, -0.15f - 0.05f * (r % 4), 0));
                _world.RayCast(caster.Position, direction, 5000f, out _, caster);
            }
            // The list is reused from step to step, so its storage is not allocated again for each
            // query.
            _world.OverlapSphere(_flyers[0].Body.Position, 400f, _overlap);
            QueryTicks += Stopwatch.GetTimestamp() - queryStart;

            for (int i = 0; i < Bullets; i++)
                if (++_bulletAge[i] > 75) Fire(i);

            _world.Step(Dt);
            _step++;

            ReadOnlySpan<ContactEvent> contacts = _world.Contacts;
            Events += contacts.Length + _world.Triggers.Length;
            // Contacts are read after the world has stepped. Each event whose Self is a bullet
            // counts as an impact and refires it, so a bullet with two such events in one step
            // counts twice.
            foreach (ref readonly ContactEvent contact in contacts)
            {
                // As the gun does: a bullet that hit something goes back to the pool and is fired again.
                if (contact.Self.Body is { } body && body.Owner is string name && name.StartsWith("Bullet", StringComparison.Ordinal))
                {
                    BulletHits++;
                    // IndexOf gives -1 for a body outside the pool, and Fire would then index out
                    // of range, so only pooled bullets may have an owner name starting with
                    // "Bullet".
                    Fire(IndexOf(body));
                }
            }
        }

        public void Dispose() => _world.Dispose();

        private int IndexOf(PhysicsBody bullet) => Array.IndexOf(_bullets, bullet);

        private void Fire(int i)
        {
            PhysicsBody gun = _flyers[i % _flyers.Length].Body;
            // The extra pitch applies in the gun's own axes and tips the aim 0.05 to 0.35 rad,
            // about 3 to 20 degrees, below the nose.
            Quaternion aim = gun.Rotation * Quaternion.CreateFromYawPitchRoll(0, 0.05f + 0.3f * _random.NextSingle(), 0);
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, aim);
            // The flyer's front box ends 6 m ahead of its origin (-1 plus half of 14), so starting
            // 12 m out keeps the bullet clear of the aircraft that fires it.
            _bullets[i].Teleport(gun.Position + forward * 12f, aim);
            _bullets[i].Velocity = forward * (300f + 700f * _random.NextSingle());
            _bulletAge[i] = 0;
        }

        private Heightfield Terrain()
        {
            // 1024 samples span 1023 cells, so the field runs from -10230 to 10230 m on both axes
            // with the world origin at its centre. The widest circuit, just under 5500 m, stays
            // well inside.
            var origin = new Vector3(-(Samples - 1) * CellSize / 2, 0, -(Samples - 1) * CellSize / 2);
            var field = new Heightfield(Samples, Samples, CellSize, origin);
            for (int z = 0; z < Samples; z++)
            {
                for (int x = 0; x < Samples; x++)
                {
                    float fx = x / (float)Samples, fz = z / (float)Samples;
                    float hills = 120f * MathF.Sin(fx * 19f) * MathF.Cos(fz * 15f) + 60f * MathF.Sin((fx + fz) * 41f);
                    float range = 900f * MathF.Max(0f, MathF.Sin(fx * 5f + 1f)) * MathF.Max(0f, MathF.Cos(fz * 3f));
                    // A flat airfield in the middle of the map.
                    float d = MathF.Sqrt((fx - 0.5f) * (fx - 0.5f) + (fz - 0.5f) * (fz - 0.5f));
                    // Distance is a fraction of the map: up to 0.06 (about 1230 m) the blend is 0
                    // and the ground is flat at 20 m, at 0.11 it is 0.5, and from 0.16 (about 3280
                    // m) the hills have their full height.
                    float blend = Math.Clamp((d - 0.06f) / 0.1f, 0f, 1f);
                    field[x, z] = 20f + blend * (hills + range + 150f);
                }
            }
            return field;
        }
    }

    /// <summary>An aircraft flying a circuit, moved each step by MoveTo the way the flight models do.</summary>
    private sealed class Flyer(PhysicsBody body, float radius, float speed, float phase, float altitude)
    {
        public PhysicsBody Body { get; } = body;

        public void Place(Heightfield field, float time)
        {
            Pose(field, time, out Vector3 position, out Quaternion rotation);
            Body.Teleport(position, rotation);
        }

        public void Steer(Heightfield field, float time)
        {
            // Aims for the pose at the end of the coming step, so that the step covers exactly the
            // stretch from time to time + Dt.
            Pose(field, time + Dt, out Vector3 position, out Quaternion rotation);
            Body.MoveTo(position, rotation);
        }

        /// <summary>
        /// Gives the pose on the circle at a given time. The angle grows by speed / radius per
        /// second, so 200 m/s on a 2000 m circle makes 0.1 rad/s, a lap in about 63 s. A yaw of
        /// -angle turns +Z to (-sin, 0, cos), the direction of travel. Height follows the terrain
        /// below, but pitch stays 0 even when climbing. The radius must not be zero.
        /// </summary>
        private void Pose(Heightfield field, float time, out Vector3 position, out Quaternion rotation)
        {
            float angle = phase + time * speed / radius;
            position = new Vector3(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle));
            position.Y = field.SampleHeight(position.X, position.Z) + altitude;
            // Heading along the circle (tangent), banked into the turn.
            rotation = Quaternion.CreateFromYawPitchRoll(-angle, 0, 0.4f);
        }
    }
}
