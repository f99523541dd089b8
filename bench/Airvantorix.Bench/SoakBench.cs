using System.Diagnostics;
using System.Globalization;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Bench;

/// <summary>
/// The headless battle map on the fixed clock, measured: how much faster than real time the whole
/// loop runs (physics steps, frames and drawing passes), and what a steady physics step allocates.
/// Usage: soak [--seconds S] [--seed N]
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        double seconds = 120;
        int seed = 1;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(new MemoryPreferenceStore());
        var input = new InputState(new NullInputSource());
        services.Add(input);
        var audio = new AudioSystem(new SilentAudioBackend());
        services.Add(audio);
        var layer = new DrawingLayer(new NullDrawBackend());
        services.Add(layer);
        var widgets = new WidgetSystem();
        services.Add(widgets);

        var load = Stopwatch.StartNew();
        var director = new SceneDirector(new GameScenes(services, seed).Build);
        var loop = new GameLoop(director);
        director.Load(1);
        load.Stop();

        // Whole-loop speed: the frame a headless run runs.
        var host = new HeadlessHost(new GameFrame(loop, input, widgets, layer, audio));
        var run = host.Run(seconds);

        // Steady-state allocation of the physics step: a fresh scene, the jet kept flying level and
        // healthy so every step does the same work, warmed up until internal buffers stop growing.
        director.Load(1);
        var scene = loop.Scene!;
        var jet = scene.FindBehaviour<MoveAirBase>()!;
        void Keep()
        {
            jet.health = 100; jet.fuel = 100;
            var p = jet.Object.Position;
            if (p.Y < 400) jet.Object.Position = p with { Y = 600 };
        }
        for (int i = 0; i < 5000; i++) { Keep(); scene.RunPhysicsStep(); }
        const int Window = 10_000;
        int allocatingSteps = 0;
        long total = 0;
        var stepWatch = Stopwatch.StartNew();
        for (int i = 0; i < Window; i++)
        {
            Keep();
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.RunPhysicsStep();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > 0) { allocatingSteps++; total += used; }
        }
        stepWatch.Stop();

        Console.WriteLine(
            $"{{\"scene_load_ms\":{load.Elapsed.TotalMilliseconds:F0},\"sim_seconds\":{run.SimSeconds:F1},\"wall_seconds\":{run.WallSeconds:F3}," +
            $"\"speedup\":{run.SimSeconds / run.WallSeconds:F1},\"steps\":{run.Steps},\"frames\":{run.Frames}," +
            $"\"steady_steps\":{Window},\"steady_ms_per_step\":{stepWatch.Elapsed.TotalMilliseconds / Window:F4}," +
            $"\"steady_allocating_steps\":{allocatingSteps},\"steady_bytes\":{total}}}");
        return 0;
    }
}
