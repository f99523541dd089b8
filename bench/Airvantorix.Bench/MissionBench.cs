/*
 * Plays one game session on the headless host, first as a warm-up and then as a measured window,
 * and prints the result as one JSON object on standard output while diagnostics go to standard
 * error. Both phases go through the same local functions: Keep tops up the jet, One runs a frame,
 * and Count samples the scene every 30 frames. They share one frame counter, so simulated time
 * runs on unbroken from the warm-up into the window. With --what, an event listener also tallies
 * allocated types from the end of the warm-up, and Run prints that tally under the lock the
 * listener takes.
 */
using System.Diagnostics;
using System.Globalization;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Launch;

namespace Airvantorix.Bench;

/// <summary>
/// A whole mission headless, as the command line runs it, with the bot flying the player's jet: how much
/// faster than real time the whole frame runs (steps, frame, drawing pass), the busiest moment (units,
/// rounds and missiles in flight), and what a steady frame allocates once the fight's pools are warm. The
/// player's jet is kept alive and fuelled so the fight goes on for the whole window.
/// Usage: mission [--mission N] [--seconds S] [--warmup S] [--seed N]
/// </summary>
public static class MissionBench
{
    public static int Run(string[] args)
    {
        int mission = 15, seed = 3;
        double seconds = 300, warmup = 120;
        // Each neighbouring pair is tried as option and value, moving on by one, so a flag without
        // a value such as --no-bot can stand anywhere. Unknown names are skipped silently, as is
        // an option left last with no value. A value that does not parse throws here, before the
        // temporary folder exists.
        for (int i = 0; i < args.Length - 1; i++)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--mission": mission = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
            }
        }
        var data = Directory.CreateTempSubdirectory("av-mission-bench-").FullName;
        try
        {
            // Declared inside the try, so the session is disposed before the finally block deletes
            // the data folder it was given.
            using var session = GameSession.Open(new LaunchOptions
            {
                Headless = true, Mission = mission, Seed = seed, BotPilot = !args.Contains("--no-bot"), DataDir = Path.Combine(data, "share", "Airvantorix"),
            }, HostBackends.Headless());
            session.Start();
            var frame = session.Frame;
            var surface = new SurfaceSize(1280, 720);
            long frames = 0;
            void Keep()
            {
                // Called before each frame so that damage and burnt fuel cannot build up from one
                // frame to the next. Only a jet in the Fly state is topped up; with no scene or no
                // jet the call does nothing.
                if (session.Scene?.FindBehaviour<MoveAirBase>() is { } jet && jet.airPlaneState == MoveAirBase.AirPlaneState.Fly)
                {
                    jet.health = 100f;
                    jet.fuel = 100f;
                }
            }
            void One()
            {
                // Time comes from the frame count, not from a clock, so the simulation advances
                // equally per frame however fast the machine is.
                frame.Run(frames * HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds, surface);
                frames++;
            }

            int busiestUnits = 0, busiestRounds = 0, busiestMissiles = 0;
            var found = new List<SceneObject>();
            void Count()
            {
                var s = session.Scene!;
                // One is added to the sum of the four tags. The three maxima are kept apart, so
                // the busiest units, rounds and missiles may come from different moments.
                int units = s.FindAllWithTag(Tags.airenemy, found) + s.FindAllWithTag(Tags.groundenemy, found)
                    + s.FindAllWithTag(Tags.friends, found) + s.FindAllWithTag(Tags.friendsGround, found) + 1;
                busiestUnits = Math.Max(busiestUnits, units);
                busiestRounds = Math.Max(busiestRounds, s.FindAllWithTag(Tags.Bullet, found));
                busiestMissiles = Math.Max(busiestMissiles, s.FindAllWithTag(Tags.missile, found));
            }

            var watch = Stopwatch.StartNew();
            long warmFrames = (long)(warmup * HeadlessHost.FramesPerSecond);
            for (long i = 0; i < warmFrames; i++) { Keep(); One(); if (i % 30 == 0) Count(); }
            double warmWall = watch.Elapsed.TotalSeconds;

            // Created only now, so that the tally leaves out what the warm-up allocated.
            using var sampler = args.Contains("--what") ? new AllocationSampler() : null;
            long window = (long)(seconds * HeadlessHost.FramesPerSecond);
            long allocated = 0, allocatingFrames = 0, steps0 = frame.Loop.TotalSteps;
            watch.Restart();
            for (long i = 0; i < window; i++)
            {
                Keep();
                // The two readings enclose One alone: whatever Keep, Count and the message below
                // allocate is left out. The counter covers this thread only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                One();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used > 0)
                {
                    allocated += used;
                    if (allocatingFrames++ < 10) Console.Error.WriteLine($"frame at {session.Scene?.Clock.Time:F2} s allocated {used} B");
                }
                if (i % 30 == 0) Count();
            }
            double wall = watch.Elapsed.TotalSeconds;
            // The bot's own share: a second bot reading the same scene, its output thrown away.
            var probe = new Airvantorix.Mission.BotPilot(new Engine.Input.NullInputSource()) { Scene = session.Scene };
            var probeFrame = new Engine.Input.InputFrame();
            // A hundred unmeasured calls come first, then 1000 measured ones whose times carry on
            // from 100/60 s. The wall time has already been read, so the probe does not affect the
            // speedup.
            for (int i = 0; i < 100; i++) probe.Fill(probeFrame, i / 60.0);
            long botBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) probe.Fill(probeFrame, (100 + i) / 60.0);
            long botBytes = GC.GetAllocatedBytesForCurrentThread() - botBefore;
            Console.Error.WriteLine($"bot: {botBytes / 1000.0:F1} bytes per frame");
            if (sampler is not null)
                lock (sampler.ByType)
                    foreach (var (type, n) in sampler.ByType.OrderByDescending(p => p.Value).Take(12)) Console.Error.WriteLine($"  {n,5} samples  {type}");
            long steps = frame.Loop.TotalSteps - steps0;
            // Speedup is simulated seconds over wall seconds: 300 s played in 20 s gives 15.0.
            // Math.Max avoids a division by zero when the window ran no steps.
            Console.WriteLine(
                $"{{\"mission\":{mission},\"warmup_sim_seconds\":{warmup.ToString(CultureInfo.InvariantCulture)},\"warmup_speedup\":{(warmup / warmWall).ToString("F1", CultureInfo.InvariantCulture)}," +
                $"\"sim_seconds\":{seconds.ToString(CultureInfo.InvariantCulture)},\"wall_seconds\":{wall.ToString("F3", CultureInfo.InvariantCulture)}," +
                $"\"speedup\":{(seconds / wall).ToString("F1", CultureInfo.InvariantCulture)},\"steps\":{steps},\"frames\":{window}," +
                $"\"bytes_per_step\":{((double)allocated / Math.Max(1, steps)).ToString("F1", CultureInfo.InvariantCulture)},\"allocating_frames\":{allocatingFrames}," +
                $"\"busiest_units\":{busiestUnits},\"busiest_rounds\":{busiestRounds},\"busiest_missiles\":{busiestMissiles}}}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }
}

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type, to say what a frame allocates.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Field initialisers run before the base constructor, which may already call
    /// OnEventSourceCreated, so the dictionary exists by then. Lock it for every use, because
    /// events can arrive on other threads.
    /// </summary>
    public readonly Dictionary<string, int> ByType = [];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The name must match exactly, version suffix included; other events are dropped. The type
        // is then looked up by payload name, with "?" standing in when it is absent.
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
