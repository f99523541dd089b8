using System.Text.Json;
using Airvantorix.Aircraft;
using Airvantorix.Contracts;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Progress;

namespace Airvantorix.Launch;

/// <summary>A run with no window and no sound, as fast as the machine allows, ending with one JSON line.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 60;

    public static int Run(LaunchOptions options)
    {
        using var session = GameSession.Open(options, HostBackends.Headless());
        var tally = new RunTally();
        session.Director.SceneBuilt += s => s.Events.Attach(tally);
        if (session.Replay?.Problem is { } problem) Console.Error.WriteLine("Replay: " + problem);
        session.Start();
        HeadlessResult result;
        if (session.Replay is { } replay) result = RunReplay(session, replay, options.Seconds);
        else
        {
            var host = new HeadlessHost(session.Frame) { Surface = new SurfaceSize(options.Width, options.Height) };
            result = host.Run(options.Seconds ?? DefaultSeconds);
        }
        Console.Out.WriteLine(Summary(result, session.Scene, tally, session.Replay));
        return 0;
    }

    /// <summary>A recording's frames as the recorded host ran them: each with its own clock, delta and surface.</summary>
    public static HeadlessResult RunReplay(GameSession session, Recording replay, double? seconds = null)
    {
        var loop = session.Frame.Loop;
        long steps0 = loop.TotalSteps, frames0 = loop.TotalFrames;
        double simulated = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var f in replay.Frames)
        {
            if (session.Frame.QuitRequested || (seconds is double limit && f.Time > limit)) break;
            session.Frame.Run(f.Time, f.Delta, f.Surface);
            simulated += f.Delta;
        }
        return new HeadlessResult(loop.TotalSteps - steps0, loop.TotalFrames - frames0, simulated, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The closing JSON line: counts, times, speed-up, the jet's state, the score, kills and deaths,
    /// the units alive on each side, and the outcome (running, won or lost).</summary>
    public static string Summary(HeadlessResult r, Scene? scene, RunTally? tally = null, Recording? replay = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("steps", r.Steps);
            json.WriteNumber("frames", r.Frames);
            json.WriteNumber("sim_seconds", Math.Round(r.SimSeconds, 6));
            json.WriteNumber("wall_seconds", Math.Round(r.WallSeconds, 4));
            json.WriteNumber("speedup", r.WallSeconds > 0 ? Math.Round(r.SimSeconds / r.WallSeconds, 1) : 0);
            json.WriteNumber("scene", scene?.Index ?? -1);
            var jet = scene?.FindBehaviour<MoveAirBase>();
            if (jet is not null)
            {
                var s = new JetState();
                jet.ReadState(ref s);
                json.WriteStartObject("jet");
                json.WriteString("name", jet.Object.Name);
                JetStateJson.Write(json, s);
                json.WriteEndObject();
            }
            var settings = scene?.FindBehaviour<GameSetting>();
            json.WriteNumber("score", settings?.ScoreCurrent ?? 0);
            json.WriteNumber("kills", tally?.Kills ?? 0);
            json.WriteNumber("deaths", tally?.Deaths ?? 0);
            json.WriteStartObject("alive");
            foreach (var side in Sides) json.WriteNumber(side, scene?.FindAllWithTag(side).Count ?? 0);
            json.WriteEndObject();
            json.WriteString("outcome", Outcome(jet, settings));
            if (replay is not null) json.WriteString("replay", replay.Problem ?? "whole");
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static readonly string[] Sides = [Tags.airenemy, Tags.groundenemy, Tags.friends, Tags.friendsGround];

    private static string Outcome(MoveAirBase? jet, GameSetting? settings) =>
        settings?.GameEnded == true ? "won"
        : jet is null ? "no-jet"
        : jet.airPlaneState == MoveAirBase.AirPlaneState.Dead || jet.IsDead ? "lost"
        : "running";
}

/// <summary>Counts, over a whole run (restarts included), what the player's jet shot down and how often it died.</summary>
public sealed class RunTally : IEventSink
{
    public int Kills { get; private set; }
    public int Deaths { get; private set; }

    public void Receive(in GameEvent e)
    {
        // A kill's points go to the player whoever fired; it is the player's kill unless another unit is named.
        if (e.Type == EventTypes.Score && (e.Other is null || IsPlayer(e.Other))) Kills++;
        else if (e.Type == EventTypes.Loss) Deaths++;
    }

    private static bool IsPlayer(string name) => Content.Jets.JetCatalogue.All.Any(j => j.Name == name);
}
