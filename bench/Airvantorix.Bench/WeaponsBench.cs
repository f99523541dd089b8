using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.Weapons;

namespace Airvantorix.Bench;

/// <summary>
/// A fire fight over the battle map: 300 rounds and 30 missiles kept in flight around the player's jet,
/// fired at eight drones that circle ahead of it, with every strike, explosion, smoke trail and tracer.
/// Usage: weapons [--bullets N] [--missiles N] [--warmup S] [--steps N] [--sound]
///        weapons --window [--frames N] [--screenshot PATH] [--width W --height H] [--close]
/// Headless: the physics step and the frame (frame hooks and the drawing pass) measured after the pools
/// have filled (the warm-up, a top-up of every pool the fight draws on and a settling run), and the bytes a
/// steady step and frame allocate. Without --sound no audio service runs: the
/// audio backends make a voice object for every sound they start, which is the backends' own cost.
/// --window: the game in a window, uncapped, with the same load; prints the host's frame-rate line and the
/// processor time per frame. --close brings the drones to 250 m, for pictures of the strikes and blasts.
/// </summary>
public static class WeaponsBench
{
    public static int Run(string[] args)
    {
        int bullets = 300, missiles = 30, steps = 2000, frames = 900, width = 1280, height = 720;
        float warmup = 90f;
        bool window = false, sound = false, close = false;
        string? screenshot = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--bullets": bullets = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--missiles": missiles = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": warmup = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--steps": steps = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--width": width = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--height": height = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--window": window = true; break;
                    case "--sound": sound = true; break;
                    case "--close": close = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            return window
                ? Windowed(bullets, missiles, frames, width, height, screenshot, close)
                : Headless(bullets, missiles, warmup, steps, sound);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException or DisplayUnavailableException or LaunchException)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }

    private const int SettleSteps = 1500;

    private static int Headless(int bullets, int missiles, float warmup, int steps, bool sound)
    {
        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(new MemoryPreferenceStore());
        var input = new InputState(new NullInputSource());
        services.Add(input);
        if (sound) services.Add(new AudioSystem(new SilentAudioBackend()));
        var layer = new DrawingLayer(new NullDrawBackend());
        services.Add(layer);
        services.Add(new WidgetSystem());
        var director = new SceneDirector(new GameScenes(services, seed: 1).Build);
        var scene = director.Load(1);
        var load = FireFight.Add(scene, bullets, missiles);

        const double FrameSeconds = 1.0 / 60.0;
        double clock = 0, frameDue = 0;
        long drawBytes = 0;
        bool measuring = false;
        void Frame()
        {
            scene.RunFrame(FrameSeconds);
            long before = GC.GetAllocatedBytesForCurrentThread();
            layer.BeginPass(1280, 720);
            scene.RunDrawPass();
            layer.EndPass();
            if (measuring) drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Physics at its step and frames at 60 a second, interleaved as a host would run them.
        void Advance(Action<bool> measure)
        {
            measure(true);
            clock += scene.Clock.PhysicsStep;
            while (frameDue <= clock)
            {
                measure(false);
                frameDue += FrameSeconds;
            }
        }
        int warmSteps = (int)(warmup / scene.Clock.PhysicsStep);
        for (int i = 0; i < warmSteps; i++) Advance(step => { if (step) scene.RunPhysicsStep(); else Frame(); });

        // Which pool peaks when depends on the order contacts come in; each pool the fight draws on is topped up
        // by half again of what the warm-up needed, so a later peak is met from the pool rather than by copying,
        // and the fight runs on for a while before it is measured, so the new copies' first calls are behind it.
        load.TopUpPools();
        for (int i = 0; i < SettleSteps; i++) Advance(step => { if (step) scene.RunPhysicsStep(); else Frame(); });
        int madeBefore = load.CopiesMade;
        measuring = true;
        var stepTimes = new List<double>(steps);
        var frameTimes = new List<double>(steps * 2);
        long stepBytes = 0, frameBytes = 0;
        int allocatingSteps = 0, allocatingFrames = 0;
        long inFlightBullets = 0, inFlightMissiles = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            Advance(step =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                if (step) scene.RunPhysicsStep();
                else Frame();
                watch.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (step)
                {
                    stepTimes.Add(watch.Elapsed.TotalMilliseconds);
                    stepBytes += used;
                    if (used > 0) allocatingSteps++;
                }
                else
                {
                    frameTimes.Add(watch.Elapsed.TotalMilliseconds);
                    frameBytes += used;
                    if (used > 0) allocatingFrames++;
                }
            });
            inFlightBullets += load.BulletsInFlight;
            inFlightMissiles += load.MissilesInFlight;
        }

        static double Percentile(List<double> values, double p)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"{{\"mode\":\"headless\",\"sound\":{(sound ? "true" : "false")},\"warmup_s\":{warmup},\"steps\":{steps},\"frames\":{frameTimes.Count}," +
            $"\"bullets_in_flight\":{inFlightBullets / (double)steps:F1},\"missiles_in_flight\":{inFlightMissiles / (double)steps:F1}," +
            $"\"hits\":{load.Hits},\"explosions\":{load.Explosions}," +
            $"\"step_ms_mean\":{stepTimes.Average():F3},\"step_ms_p99\":{Percentile(stepTimes, 0.99):F3}," +
            $"\"frame_ms_mean\":{frameTimes.Average():F3},\"frame_ms_p99\":{Percentile(frameTimes, 0.99):F3}," +
            $"\"step_bytes\":{stepBytes},\"allocating_steps\":{allocatingSteps},\"frame_bytes\":{frameBytes},\"allocating_frames\":{allocatingFrames}," +
            $"\"of_which_draw_pass_bytes\":{drawBytes},\"copies_made_while_measured\":{load.CopiesMade - madeBefore}," +
            $"\"bullets_made\":{load.BulletsMade},\"missiles_made\":{load.MissilesMade}}}"));
        scene.Dispose();
        return 0;
    }

    private static int Windowed(int bullets, int missiles, int frames, int width, int height, string? screenshot, bool close)
    {
        string data = Path.Combine(Path.GetTempPath(), $"airvantorix-weapons-bench-{Environment.ProcessId}");
        var options = new LaunchOptions { DataDir = data, Scene = 1, Width = width, Height = height, MaxFps = 0 };
        var draw2D = new RaylibDrawBackend();
        using var session = GameSession.Open(options, new HostBackends(new RaylibInputSource(), new RaylibAudioBackend(), draw2D));
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Title = "Airvantorix weapons bench", Width = width, Height = height, Frames = frames, TargetFps = 0, ScreenshotPath = screenshot,
        }, draw2D);
        var scene = session.Start();
        var load = FireFight.Add(scene, bullets, missiles, close);
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var result = host.Run();
        process.Refresh();
        // Processor time per frame (all threads, the software rasteriser's too): steadier than the frame rate on a shared machine.
        double cpuPerFrame = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, result.Frames);
        draw2D.Dispose();
        var c = CultureInfo.InvariantCulture;
        var json = result.ToJson();
        Console.WriteLine(string.Create(c, $"{{\"mode\":\"window\",\"bullets_in_flight\":{load.BulletsInFlight},\"missiles_in_flight\":{load.MissilesInFlight},\"cpu_ms_per_frame\":{cpuPerFrame:F1},\"host\":{json}}}"));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Keeps a fight going around the player's jet: eight drones circle ahead of it, and every physics step
    /// rounds and missiles are fired at them from beside the jet until the wanted numbers are in flight.
    /// </summary>
    private sealed class FireFight : Behaviour
    {
        private static readonly string[] MissileKinds =
        [
            WeaponPaths.Player + WeaponPaths.HeatMissile, WeaponPaths.Player + WeaponPaths.BVRmissile, WeaponPaths.Enemy + WeaponPaths.GTAmissile,
        ];

        public int Bullets, Missiles;
        public SceneObject Leader = null!;
        private readonly List<SceneObject> _drones = [];
        private readonly List<Bullet> _rounds = new(1024);
        private readonly List<MissileBase> _missiles = new(64);
        private ObjectPool _bulletPool = null!;
        private int _shots, _kind;
        private uint _rng = 0x2545F491u;

        public int BulletsInFlight { get; private set; }
        public int MissilesInFlight { get; private set; }
        public long Hits => MadeInFight(Content.Weapons.WeaponEffects.ImpactSparks);
        public long Explosions => MadeInFight(Content.Weapons.WeaponEffects.ExplosionMedium) + MadeInFight(Content.Weapons.WeaponEffects.ExplosionLarge);
        public int BulletsMade => MadeInFight(WeaponPaths.Player + "\\" + WeaponPaths.Bullet);
        public int MissilesMade => MissileKinds.Sum(MadeInFight);
        private readonly Dictionary<string, int> _toppedUp = [];

        /// <summary>Copies a pool had to make for the fight (not those made ahead by the top-up).</summary>
        private int MadeInFight(string path) => (Scene.Pool(path)?.Made ?? 0) - _toppedUp.GetValueOrDefault(path);
        /// <summary>Copies made by every pool the fight draws on: its rounds and missiles and what they leave behind.</summary>
        public int CopiesMade => PoolsDrawnOn.Sum(MadeInFight);

        private static readonly string[] PoolsDrawnOn =
        [
            .. MissileKinds, WeaponPaths.Player + "\\" + WeaponPaths.Bullet,
            Content.Weapons.WeaponEffects.ExplosionSmall, Content.Weapons.WeaponEffects.ExplosionMedium, Content.Weapons.WeaponEffects.ExplosionLarge,
            Content.Weapons.WeaponEffects.ImpactSparks, Content.Weapons.WeaponEffects.ImpactGround, Content.Weapons.WeaponEffects.ImpactWater,
        ];

        public void TopUpPools()
        {
            foreach (var path in PoolsDrawnOn)
                if (Scene.Pool(path) is { } pool)
                {
                    int made = pool.Made;
                    pool.Prewarm(made + Math.Max(8, made / 2));
                    _toppedUp[path] = pool.Made - made;
                }
        }

        public static FireFight Add(Scene scene, int bullets, int missiles, bool close = false)
        {
            var leader = scene.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("the battle map has no player's jet");
            var fight = scene.CreateObject("FireFight").AddBehaviour(new FireFight { Bullets = bullets, Missiles = missiles, Leader = leader });
            var mesh = JetModels.Create("Mig 29");
            for (int i = 0; i < 8; i++)
            {
                var drone = scene.CreateObject("Drone" + i);
                drone.Tag = Tags.airenemy;
                drone.AddBehaviour(new MeshRenderer { Mesh = mesh.Mesh, Material = mesh.Material });
                var body = scene.AttachBody(drone, BodyKind.Dynamic);
                body.UseGravity = false;
                body.Mass = 9000f;
                body.AddBox(Vector3.Zero, new Vector3(11f, 3f, 16f));
                drone.AddBehaviour(new Drone { Leader = leader, Slot = i, Close = close });
                fight._drones.Add(drone);
            }
            return fight;
        }

        protected override void OnStart() => _bulletPool = Scene.Pool(WeaponPaths.Player + "\\" + WeaponPaths.Bullet)!;

        private float Next01()
        {
            _rng ^= _rng << 13;
            _rng ^= _rng >> 17;
            _rng ^= _rng << 5;
            return (_rng >> 8) * (1f / 16777216f);
        }

        protected override void OnPhysicsStep()
        {
            var heading = Rotations.FromEuler(0f, Leader.EulerAngles.Y, 0f);
            Count();
            // A few rounds a step at most, so the stream stays a stream.
            for (int fired = 0; BulletsInFlight < Bullets && fired < 12; fired++, BulletsInFlight++)
            {
                var drone = _drones[_shots++ % _drones.Count];
                // Guns on a ring around the fight, from 150 m beside the jet to 300 m ahead of it: in view, not at the lens.
                float around = Next01() * MathF.PI;
                var muzzle = Leader.Position + Vector3.Transform(new Vector3(MathF.Cos(around) * 260f, -30f + Next01() * 60f, 150f + MathF.Sin(around) * 200f), heading);
                var aim = drone.Position + new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f) * 30f;
                var direction = Vector3.Normalize(aim - muzzle);
                var round = _bulletPool.Take(muzzle, Rotations.LookRotation(direction));
                var bullet = round.GetBehaviour<Bullet>()!;
                bullet.Launch(direction * 360f, Leader.Body);
                _rounds.Add(bullet);
            }
            if (MissilesInFlight < Missiles)
            {
                var drone = _drones[_kind % _drones.Count];
                var from = Leader.Position + Vector3.Transform(new Vector3((_kind % 2 == 0 ? -1f : 1f) * (120f + 20f * (_kind % 5)), -20f, 60f), heading);
                var path = MissileKinds[_kind++ % MissileKinds.Length];
                var copy = Scene.Pool(path)!.Take(from, Rotations.LookRotation(Vector3.Normalize(drone.Position - from)));
                var missile = copy.GetBehaviour<MissileBase>()!;
                missile.TargetInfo(drone, Tags.airenemy, 50f);
                _missiles.Add(missile);
            }
        }

        /// <summary>What is still flying; spent rounds and missiles leave the lists.</summary>
        private void Count()
        {
            int kept = 0;
            for (int i = 0; i < _rounds.Count; i++)
            {
                var b = _rounds[i];
                if (b.IsActiveAndEnabled && !b.isHit) _rounds[kept++] = b;
            }
            _rounds.RemoveRange(kept, _rounds.Count - kept);
            BulletsInFlight = kept;
            kept = 0;
            for (int i = 0; i < _missiles.Count; i++)
            {
                var m = _missiles[i];
                if (m.IsActiveAndEnabled && !m.isDead) _missiles[kept++] = m;
            }
            _missiles.RemoveRange(kept, _missiles.Count - kept);
            MissilesInFlight = kept;
        }
    }

    /// <summary>A target that circles a point ahead of the player's jet and shrugs off what hits it.</summary>
    private sealed class Drone : Behaviour, IAirPlane
    {
        public SceneObject Leader = null!;
        public int Slot;
        /// <summary>Circles 250 m ahead instead of 700 m (for pictures of the strikes and blasts).</summary>
        public bool Close;
        private float _angle;

        public bool IsTackOff => true;
        public float Speed => 55f;
        public float Health => 100f;
        public float Stealth => 0f;
        public float Handling => 1f;
        public bool IsDogFight { get; set; }
        public float Gforce => 1f;
        public bool IsManeuver => false;

        public void Damage(float damage) { }

        protected override void OnStart()
        {
            _angle = Slot * MathF.Tau / 8f;
            Place();
        }

        protected override void OnPhysicsStep()
        {
            _angle += Clock.DeltaTime * 0.35f;
            Place();
        }

        private void Place()
        {
            var heading = Rotations.FromEuler(0f, Leader.EulerAngles.Y, 0f);
            float radius = (Close ? 40f : 140f) + 25f * (Slot % 3);
            var centre = Leader.Position + Vector3.Transform(new Vector3(0f, 20f + 12f * (Slot % 4), (Close ? 250f : 700f) + 90f * (Slot % 2)), heading);
            var offset = new Vector3(MathF.Cos(_angle) * radius, MathF.Sin(_angle * 1.7f) * 25f, MathF.Sin(_angle) * radius * 0.5f);
            var along = new Vector3(-MathF.Sin(_angle) * radius, 0f, MathF.Cos(_angle) * radius * 0.5f);
            Object.SetPose(centre + Vector3.Transform(offset, heading), heading * Rotations.LookRotation(along));
        }
    }
}
