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
/// Usage: dogfight [--seconds S] [--seed N] [--mission N] [--enemies N] [--friends N] [--status]
/// </summary>
public static class DogfightBench
{
    public static int Run(string[] args)
    {
        double seconds = 600;
        int seed = 1, mission = 5, enemies = 8, friends = 4;
        bool status = false;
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
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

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

    /// <summary>The dogfight scene loaded behind a headless frame, its events recorded.</summary>
    internal static (GameLoop Loop, GameFrame Frame, EventRecorder Events) Stage(int seed, int mission, int enemies, int friends)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", mission);
        services.Add<IPreferenceStore>(store);
        var input = new InputState(new NullInputSource());
        services.Add(input);
        var audio = new AudioSystem(new SilentAudioBackend());
        services.Add(audio);
        var layer = new DrawingLayer(new NullDrawBackend());
        services.Add(layer);
        var widgets = new WidgetSystem();
        services.Add(widgets);
        var recorder = new EventRecorder();
        var director = new SceneDirector(_ => AirCombatStage.BuildDogfight(services, seed, enemies, friends));
        director.SceneBuilt += scene => scene.Events.Attach(recorder);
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
