using System.Globalization;
using System.Text;
using Airvantorix.AI.Air;
using Airvantorix.Content.Scenes;
using Airvantorix.Content.Units.Air;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Bench;

/// <summary>
/// The dogfight on the battle map, headless: eight enemy fighters on the air route, four friendly ones
/// taking off from the main base, no player. It runs the simulated time on the fixed clock and prints one
/// JSON line counted from the event log: take-offs, targets picked, kills by how they ended, aircraft that
/// flew into the ground or the sea unhurt, and the score. With --status it prints every unit's state
/// every 10 s on the way.
/// With --alloc it keeps 30 units (20 enemies, 10 friends) fighting and healthy instead, warms up, and
/// prints what a steady frame allocates (physics steps, routines and drawing pass included); with --share
/// it times the same frames with no units and with 30, for the units' share of a frame.
/// Usage: dogfight [--seconds S] [--seed N] [--mission N] [--enemies N] [--friends N] [--status] [--alloc] [--share]
/// </summary>
public static class DogfightBench
{
    public static int Run(string[] args)
    {
        double seconds = 600;
        int seed = 1, mission = 5, enemies = 8, friends = 4;
        bool status = false, alloc = false, share = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--mission": mission = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--enemies": enemies = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--friends": friends = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--status": status = true; break;
                case "--alloc": alloc = true; break;
                case "--share": share = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        if (alloc) return Allocation(seed, mission, enemies == 8 ? SteadyEnemies : enemies, friends == 4 ? SteadyFriends : friends);
        if (share) return Share(seed, mission, seconds);
        var (loop, frame, recorder) = Stage(seed, mission, enemies, friends);
        var host = new HeadlessHost(frame);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double done = 0;
        while (done < seconds)
        {
            double chunk = Math.Min(10, seconds - done);
            host.Run(chunk);
            done += chunk;
            if (status) Console.WriteLine(Status(loop.Scene!, done));
        }
        watch.Stop();
        Console.WriteLine(Summary(recorder, loop.Scene!, done, watch.Elapsed.TotalSeconds));
        return 0;
    }

    private const int SteadyEnemies = 20, SteadyFriends = 10;

    /// <summary>Every unit stays whole (no hit can bring it down) and above the ground, so each frame does the same kind of work.</summary>
    internal static void KeepFighting(Scene scene)
    {
        var units = scene.All<MoveAirBaseAI>();
        for (int i = 0; i < units.Count; i++)
        {
            var ai = units[i];
            ai.health = 1e6f;
            var p = ai.Object.Position;
            float ground = BattleMapScene.Map.HeightAt(p.X, p.Z);
            if (ai.airPlaneState == MoveAirBaseAI.AirPlaneState.Landing || p.Y > ground + 150f) continue;
            // Put straight there: a body asked to move so far in one step would sweep the ground on its way.
            var lifted = p with { Y = ground + 400f };
            ai.Object.Position = lifted;
            ai.Body?.Teleport(lifted, ai.Object.Rotation);
        }
    }

    /// <summary>
    /// Steady fighting, measured apart: the physics steps (every unit's step, weapons, physics) and the rest of
    /// each frame (routines, delayed calls, frame hooks and the drawing pass), each step and frame on its own.
    /// </summary>
    private static int Allocation(int seed, int mission, int enemies = SteadyEnemies, int friends = SteadyFriends)
    {
        var (loop, frame, _) = Stage(seed, mission, enemies, friends, record: false, sound: false);
        var scene = loop.Scene!;
        AirUnitTemplates.PrewarmFight(scene, enemies + friends);
        long frames = 0;
        void Run(int count)
        {
            for (int i = 0; i < count; i++)
            {
                KeepFighting(scene);
                frame.Run(frames * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, new SurfaceSize(1280, 720));
                frames++;
            }
        }
        // Warm up: the pools of rounds, missiles and blasts fill, every routine and list reaches its size.
        Run(60 * 300);
        const int Window = 60 * 120;
        int allocatingSteps = 0, allocatingFrames = 0, steps = 0;
        long stepBytes = 0, frameBytes = 0;
        double due = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < Window; i++)
        {
            KeepFighting(scene);
            due += HeadlessHost.FrameSeconds;
            while (due >= scene.Clock.PhysicsStep - 1e-9)
            {
                due -= scene.Clock.PhysicsStep;
                long before = GC.GetAllocatedBytesForCurrentThread();
                scene.RunPhysicsStep();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                steps++;
                if (used > 0) { allocatingSteps++; stepBytes += used; }
            }
            long start = GC.GetAllocatedBytesForCurrentThread();
            scene.RunFrame(HeadlessHost.FrameSeconds);
            frame.Drawing.BeginPass(1280, 720);
            scene.RunDrawPass();
            frame.Drawing.EndPass();
            long spent = GC.GetAllocatedBytesForCurrentThread() - start;
            if (spent > 0) { allocatingFrames++; frameBytes += spent; }
        }
        watch.Stop();
        Console.WriteLine(
            $"{{\"units\":{scene.All<MoveAirBaseAI>().Count},\"steady_seconds\":{Window / 60},\"steps\":{steps},\"ms_per_sim_second\":{watch.Elapsed.TotalMilliseconds / (Window / 60.0):F2}," +
            $"\"allocating_steps\":{allocatingSteps},\"step_bytes\":{stepBytes},\"allocating_frames\":{allocatingFrames},\"frame_bytes\":{frameBytes}}}");
        return 0;
    }

    /// <summary>The same frames with no computer aircraft and with 30 of them: the units' share of the frame time.</summary>
    private static int Share(int seed, int mission, double seconds)
    {
        double Time(int enemies, int friends)
        {
            var (loop, frame, _) = Stage(seed, mission, enemies, friends, record: false);
            var scene = loop.Scene!;
            long frames = 0, count = (long)(seconds * 60);
            for (int i = 0; i < 60 * 20; i++) { KeepFighting(scene); frame.Run(frames++ * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, new SurfaceSize(1280, 720)); }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (long i = 0; i < count; i++) { KeepFighting(scene); frame.Run(frames++ * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, new SurfaceSize(1280, 720)); }
            return watch.Elapsed.TotalMilliseconds / seconds;
        }
        // Alternate the two so a busy machine slows both alike; keep the best of three of each.
        double none = double.MaxValue, thirty = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            none = Math.Min(none, Time(0, 0));
            thirty = Math.Min(thirty, Time(SteadyEnemies, SteadyFriends));
        }
        Console.WriteLine(
            $"{{\"ms_per_sim_second_without\":{none:F2},\"ms_per_sim_second_with_30\":{thirty:F2},\"units_share\":{(thirty - none) / thirty:F3}," +
            $"\"ms_per_unit_per_sim_second\":{(thirty - none) / 30:F3},\"speedup_with_30\":{1000 / thirty:F1}}}");
        return 0;
    }

    /// <summary>The dogfight scene loaded behind a headless frame, its events recorded.</summary>
    /// <param name="sound">Whether the scene gets a sound service (the silent one keeps a note of every voice it plays;
    /// without a service every source stays quiet).</param>
    internal static (GameLoop Loop, GameFrame Frame, EventRecorder Events) Stage(int seed, int mission, int enemies, int friends, bool record = true, bool sound = true)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", mission);
        services.Add<IPreferenceStore>(store);
        var input = new InputState(new NullInputSource());
        services.Add(input);
        var audio = new AudioSystem(new SilentAudioBackend());
        if (sound) services.Add(audio);
        var layer = new DrawingLayer(new NullDrawBackend());
        services.Add(layer);
        var widgets = new WidgetSystem();
        services.Add(widgets);
        var recorder = new EventRecorder();
        var director = new SceneDirector(_ => AirCombatStage.BuildDogfight(services, seed, enemies, friends));
        if (record) director.SceneBuilt += scene => scene.Events.Attach(recorder);
        var loop = new GameLoop(director);
        director.Load(BattleMapScene.Index);
        return (loop, new GameFrame(loop, input, widgets, layer, audio), recorder);
    }

    private static string Status(Scene scene, double time)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"t={time:F0}");
        foreach (var ai in scene.All<MoveAirBaseAI>())
        {
            var p = ai.Object.Position;
            float ground = BattleMapScene.Map.HeightAt(p.X, p.Z);
            sb.Append(CultureInfo.InvariantCulture,
                $" | {ai.Object.Name[(ai.Object.Name.IndexOf(' ') + 1)..]} {ai.airPlaneState} agl={p.Y - ground:F0} v={ai.speed:F1} hp={ai.health:F0} d={(ai.target is null ? -1 : ai.tempDistance):F0}");
        }
        return sb.ToString();
    }

    internal static string Summary(EventRecorder events, Scene scene, double simSeconds, double wallSeconds)
    {
        int Count(string type) => events.Events.Count(e => e.Type == type);
        int Kills(string how) => events.Events.Count(e => e.Type == EventTypes.Kill && e.Detail == how);
        var json = new StringBuilder("{");
        json.Append(CultureInfo.InvariantCulture, $"\"sim_seconds\":{simSeconds:F0},\"wall_seconds\":{wallSeconds:F1},\"speedup\":{simSeconds / wallSeconds:F1},");
        json.Append(CultureInfo.InvariantCulture, $"\"spawn\":{Count(EventTypes.Spawn)},\"takeoff\":{Count(EventTypes.TakeOff)},\"gear\":{Count(EventTypes.Gear)},");
        json.Append(CultureInfo.InvariantCulture, $"\"state\":{Count(EventTypes.State)},\"target\":{Count(EventTypes.Target)},\"shot\":{Count(EventTypes.Shot)},");
        json.Append(CultureInfo.InvariantCulture, $"\"missile\":{Count(EventTypes.Missile)},\"hit\":{Count(EventTypes.Hit)},\"kill\":{Count(EventTypes.Kill)},");
        json.Append(CultureInfo.InvariantCulture, $"\"kill_hit\":{Kills(EventTypes.ByHit)},\"kill_collision\":{Kills(EventTypes.ByCollision)},");
        json.Append(CultureInfo.InvariantCulture, $"\"unhit_ground_impacts\":{Kills(EventTypes.ByTerrain) + Kills(EventTypes.InWater)},");
        json.Append(CultureInfo.InvariantCulture, $"\"killers_named\":{events.Events.Count(e => e.Type == EventTypes.Kill && e.Other is not null)},");
        json.Append(CultureInfo.InvariantCulture, $"\"score\":{events.Events.Where(e => e.Type == EventTypes.Score).Sum(e => e.Value):F0},");
        json.Append(CultureInfo.InvariantCulture, $"\"alive\":{scene.All<MoveAirBaseAI>().Count}}}");
        return json.ToString();
    }
}
