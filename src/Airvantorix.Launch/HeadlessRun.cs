using System.Text.Json;
using Airvantorix.Aircraft;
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
        session.Start();
        var host = new HeadlessHost(session.Frame) { Surface = new SurfaceSize(options.Width, options.Height) };
        var result = host.Run(options.Seconds ?? DefaultSeconds);
        Console.Out.WriteLine(Summary(result, session.Scene));
        return 0;
    }

    /// <summary>The closing JSON line: counts, times, speed-up, and the jet's state, score and outcome.</summary>
    public static string Summary(HeadlessResult r, Scene? scene)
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
            json.WriteString("outcome", Outcome(jet, settings));
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Outcome(MoveAirBase? jet, GameSetting? settings) =>
        settings?.GameEnded == true ? "won"
        : jet is null ? "no-jet"
        : jet.airPlaneState == MoveAirBase.AirPlaneState.Dead ? "lost"
        : "running";
}
