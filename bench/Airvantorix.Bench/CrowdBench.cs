using System.Diagnostics;
using System.Globalization;
using Airvantorix.AI.Air;
using Airvantorix.AI.Ground;
using Airvantorix.Content.Units.Air;
using Airvantorix.Content.Weapons;
using Airvantorix.Content.Units.Ground;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Weapons;

namespace Airvantorix.Bench;

/// <summary>
/// The whole crowd at once, headless, on the battle map: 30 computer aircraft (20 enemies on the air route,
/// 10 friends taking off from the main base), 40 moving ground units on the roads and sea lanes beside the
/// map's fixed sites, and every round and missile they fire at each other. Nothing can die and no aircraft
/// stays low, so each frame does the same kind of work. After a warm-up that fills the pools it runs the
/// game's whole frame (input, physics steps, routines, drawing pass on the recording backend, sound) on the
/// fixed clock and prints the simulated speed and what a steady frame allocates (the pools topped up and the
/// fight settled for 30 s after the warm-up).
/// Usage: crowd [--aircraft N] [--ground N] [--warmup S] [--seconds S] [--seed N]
/// </summary>
public static class CrowdBench
{
    public static int Run(string[] args)
    {
        int aircraft = 30, ground = 40, seed = 1;
        double warmup = 180, seconds = 120;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--aircraft": aircraft = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--ground": ground = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        int friends = aircraft / 3, enemies = aircraft - friends;
        var (loop, frame, _) = DogfightBench.Stage(seed, mission: 5, enemies, friends, record: false);
        var scene = loop.Scene!;
        GroundBench.AddMovers(scene, ground);
        AirUnitTemplates.PrewarmFight(scene, aircraft);
        GroundUnitTemplates.PrewarmFight(scene, ground);

        var surface = new SurfaceSize(1280, 720);
        long frames = 0;
        void One()
        {
            DogfightBench.KeepFighting(scene);
            GroundBench.KeepAlive(scene);
            frame.Run(frames * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, surface);
            frames++;
        }
        for (long i = 0, n = (long)(warmup * HeadlessHost.FramesPerSecond); i < n; i++) One();
        // Which pool peaks when depends on the fight; each pool the crowd draws on is topped up by half again
        // of what the warm-up needed, and the fight settles before measuring, so a later peak is met from the
        // pool rather than by copying.
        foreach (var path in PoolsDrawnOn)
            if (scene.Pool(path) is { } pool) pool.Prewarm(pool.Made + Math.Max(8, pool.Made / 2));
        for (long i = 0, n = 30 * HeadlessHost.FramesPerSecond; i < n; i++) One();

        long window = (long)(seconds * HeadlessHost.FramesPerSecond);
        long bytes = 0, allocatingFrames = 0, steps0 = loop.TotalSteps, rounds = 0, missiles = 0, samples = 0;
        var watch = Stopwatch.StartNew();
        for (long i = 0; i < window; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            One();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0)
            {
                bytes += used;
                if (allocatingFrames++ < 10) Console.Error.WriteLine($"frame at {scene.Clock.Time:F2} s allocated {used} B");
            }
            if (i % 60 == 0)
            {
                watch.Stop();
                rounds += InFlight<Bullet>(scene, b => !b.isHit);
                missiles += InFlight<MissileBase>(scene, m => !m.isDead);
                samples++;
                watch.Start();
            }
        }
        watch.Stop();
        long steps = loop.TotalSteps - steps0;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"{{\"aircraft\":{scene.All<MoveAirBaseAI>().Count},\"ground_units\":{scene.All<MoveVehicleBaseAI>().Count},\"fixed_sites\":{scene.All<StaticAI>().Count}," +
            $"\"guns\":{scene.All<GunAI>().Count},\"rounds_in_flight\":{rounds / Math.Max(1, samples)},\"missiles_in_flight\":{missiles / Math.Max(1, samples)}," +
            $"\"steady_seconds\":{seconds},\"steps\":{steps},\"frames\":{window},\"wall_seconds\":{watch.Elapsed.TotalSeconds:F2}," +
            $"\"speedup\":{seconds / watch.Elapsed.TotalSeconds:F1},\"us_per_step\":{watch.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, steps):F0}," +
            $"\"allocating_frames\":{allocatingFrames},\"bytes\":{bytes},\"bytes_per_step\":{(double)bytes / Math.Max(1, steps):F2}}}"));
        return 0;
    }

    private static readonly string[] PoolsDrawnOn =
    [
        WeaponPaths.Enemy + "\\" + WeaponPaths.Bullet, WeaponPaths.Enemy + WeaponPaths.HeatMissile, WeaponPaths.Enemy + WeaponPaths.BVRmissile,
        WeaponPaths.Enemy + WeaponPaths.GTAmissile, WeaponPaths.Enemy + WeaponPaths.Flare,
        WeaponEffects.ExplosionSmall, WeaponEffects.ExplosionMedium, WeaponEffects.ExplosionLarge,
        WeaponEffects.ImpactSparks, WeaponEffects.ImpactGround, WeaponEffects.ImpactWater,
        AirUnitTemplates.BrokenParts, GroundUnitTemplates.BrokenParts, GroundUnitTemplates.ShellPath, GroundUnitTemplates.FlakBurst,
    ];

    private static int InFlight<T>(Scene scene, Func<T, bool> live) where T : Behaviour
    {
        int n = 0;
        foreach (var b in scene.All<T>()) if (b.IsActiveAndEnabled && live(b)) n++;
        return n;
    }
}
