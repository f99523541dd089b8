/*
 * Runs the game loop against a silent audio backend and a null drawing backend, then prints a JSON
 * summary to standard output. Run opens the input script and the trace file, boots the services,
 * loads the start scene and hands the frame to HeadlessHost. With a trace asked for, a hook after
 * each physics step writes the jet's state. Unusable input or trace files surface as
 * LaunchException, which Program turns into an exit code.
 */
using System.Text.Json;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Progress;

namespace Airvantorix.Desktop;

/// <summary>A run with no window and no sound, as fast as the machine allows, ending with one JSON line.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 60;

    public static int Run(LaunchOptions options)
    {
        var input = OpenInput(options.InputScript);
        using var trace = options.Trace is { } path ? OpenTrace(path) : null; // fail before the long load
        using var boot = Bootstrap.Create(options, input, new SilentAudioBackend(), new NullDrawBackend());
        var scenes = new GameScenes(boot.Services, options.Seed);
        var director = new SceneDirector(scenes.Build);
        var loop = new GameLoop(director);
        director.Load(boot.StartScene);

        var state = new JetState();
        MoveAirBase? jet = null;
        // The cached jet belongs to the scene it was found in; clearing it makes the next step
        // search the new scene.
        director.SceneLoaded += _ => jet = null;
        if (trace is not null)
        {
            // One delegate serves all steps: it captures the variable state, so it writes whatever
            // ReadState last put there.
            Action<Utf8JsonWriter> fields = w => JetStateJson.Write(w, state);
            loop.AfterPhysicsStep += scene =>
            {
                jet ??= scene.FindBehaviour<MoveAirBase>();
                // Steps without a jet leave no trace record, and the search is repeated at the
                // next step.
                if (jet is null) return;
                jet.ReadState(ref state);
                trace.Write(scene.Clock.StepCount, scene.Clock.Time, fields);
            };
        }

        var frame = new GameFrame(loop, boot.Input, boot.Widgets, boot.Drawing, boot.Audio) { QuitKey = Key.Escape };
        var host = new HeadlessHost(frame) { Surface = new SurfaceSize(options.Width, options.Height) };
        var result = host.Run(options.Seconds ?? DefaultSeconds);
        Console.Out.WriteLine(Summary(result, loop.Scene));
        // Zero even when the jet was lost; the result of the mission is only in the JSON.
        return 0;
    }

    private static IInputSource OpenInput(string? script)
    {
        // Without a script the run gets no input. A missing file arrives as an IOException and
        // becomes a LaunchException naming the script.
        if (script is null) return new NullInputSource();
        try { return ScriptedInputSource.FromFile(script); }
        catch (InputScriptException e) { throw new LaunchException(e.Message); }
        catch (IOException e) { throw new LaunchException($"The input script '{script}' cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new LaunchException($"The input script '{script}' cannot be read: {e.Message}"); }
    }

    private static TraceWriter OpenTrace(string path)
    {
        try { return new TraceWriter(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"The trace file '{path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>The closing JSON line: counts, times, speed-up, and the jet's state, score and outcome.</summary>
    public static string Summary(HeadlessResult r, Scene? scene)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because it must be disposed, and so flushed, before the
        // buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("steps", r.Steps);
            json.WriteNumber("frames", r.Frames);
            json.WriteNumber("sim_seconds", Math.Round(r.SimSeconds, 6));
            json.WriteNumber("wall_seconds", Math.Round(r.WallSeconds, 4));
            // 60 simulated seconds in 0.5 real ones give 120. Zero wall time gives 0, since the
            // JSON writer rejects infinity and NaN.
            json.WriteNumber("speedup", r.WallSeconds > 0 ? Math.Round(r.SimSeconds / r.WallSeconds, 1) : 0);
            json.WriteNumber("scene", scene?.Index ?? -1);
            var jet = scene?.FindBehaviour<MoveAirBase>();
            // Without a jet the "jet" object is left out altogether, while score falls back to 0
            // and scene to -1.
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

    /// <summary>
    /// The order decides: a game that has ended counts as "won" even if the jet is dead or gone,
    /// and a missing jet is settled before its state is read.
    /// </summary>
    private static string Outcome(MoveAirBase? jet, GameSetting? settings) =>
        settings?.GameEnded == true ? "won"
        : jet is null ? "no-jet"
        : jet.airPlaneState == MoveAirBase.AirPlaneState.Dead ? "lost"
        : "running";
}
