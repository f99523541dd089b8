using System.Text.Json;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Menu;
using Airvantorix.Mission;

namespace Airvantorix.Launch;

/// <summary>What a host brings to a game: where input comes from and where sound, 2D drawing and the screen's wakefulness go.</summary>
public sealed record HostBackends(IInputSource Input, IAudioBackend Audio, IDrawBackend Draw2D)
{
    public IScreenSleepGuard ScreenSleep { get; init; } = new NoScreenSleepGuard();

    /// <summary>No window, no sound, no input but a script.</summary>
    public static HostBackends Headless() => new(new NullInputSource(), new SilentAudioBackend(), new NullDrawBackend());
}

/// <summary>
/// One game from start-up to an orderly end, the same under every host: the output files the command
/// line asked for (opened before the long load, so a bad path is refused at once), the store and the
/// services, the scene director, the loop and the frame, and what happens around scene changes. The host
/// runs <see cref="Frame"/>; disposing the session ends the game (the store flushed, files closed).
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly TraceWriter? _trace;
    private readonly EventWriter? _events;
    private readonly IScreenSleepGuard _screen;
    private readonly Action<Utf8JsonWriter> _traceFields;
    private JetState _state;
    private MoveAirBase? _jet;
    private bool _ended;

    private GameSession(LaunchOptions options, Bootstrap boot, TraceWriter? trace, EventWriter? events, IScreenSleepGuard screen)
    {
        Options = options;
        Boot = boot;
        _trace = trace;
        _events = events;
        _screen = screen;
        _traceFields = w => JetStateJson.Write(w, _state);

        Director = new SceneDirector(new GameScenes(boot.Services, options.Seed).Build);
        boot.Services.Add(new SceneLoader(Director.RequestLoad, () => Director.LoadProgress, i => Director.Prebuild(i, here: true)));
        Loop = new GameLoop(Director);
        // Escape opens a mission's pause screen; leaving is one of its buttons.
        Frame = new GameFrame(Loop, boot.Input, boot.Widgets, boot.Drawing, boot.Audio);
        Frame.Starting += (_, _, _) => Startup.FrameStarting();
        boot.Device.QuitRequested += () => Frame.QuitRequested = true;

        // Keys the game writes without a flush reach the disk at every scene change at the latest.
        Director.SceneEnding += _ => Boot.Preferences.Flush();
        Director.SceneBuilt += OnSceneBuilt;
        Director.SceneLoaded += OnSceneLoaded;
        if (_trace is not null) Loop.AfterPhysicsStep += WriteTrace;
    }

    public LaunchOptions Options { get; }
    public Bootstrap Boot { get; }
    public SceneDirector Director { get; }
    public GameLoop Loop { get; }
    public GameFrame Frame { get; }
    public Scene? Scene => Loop.Scene;
    /// <summary>Launch to first frame, and menu to mission; the host reports each frame it presents.</summary>
    public StartupTimes Startup { get; } = new();

    /// <summary>Everything but the first scene: nothing long has run yet when this throws a <see cref="LaunchException"/>.</summary>
    public static GameSession Open(LaunchOptions options, HostBackends backends)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backends);
        Recording? replay = null;
        IInputSource input;
        if (options.InputScript is { } script && Recording.IsRecording(script))
        {
            replay = OpenRecording(script);
            input = replay.Input;
        }
        else input = options.InputScript is { } plain ? OpenScript(plain) : backends.Input;
        BotPilot? bot = options.BotPilot ? new BotPilot(input) : null;
        if (bot is not null) input = bot;
        TraceWriter? trace = null;
        EventWriter? events = null;
        InputRecorder? recorder = null;
        Bootstrap? boot = null;
        try
        {
            if (options.Trace is { } tracePath) trace = OpenOutput(tracePath, "trace", p => new TraceWriter(p));
            if (options.Events is { } eventsPath) events = OpenOutput(eventsPath, "events", p => new EventWriter(p));
            if (options.Record is { } recordPath)
                input = recorder = OpenOutput(recordPath, "recording", p => new InputRecorder(input, p, options.RunDescription()));
            boot = Bootstrap.Create(options, input, backends.Audio, backends.Draw2D);
            return new GameSession(options, boot, trace, events, backends.ScreenSleep) { Replay = replay, _bot = bot, _recorder = recorder };
        }
        catch
        {
            trace?.Dispose();
            events?.Dispose();
            recorder?.Dispose();
            boot?.Dispose();
            throw;
        }
    }

    /// <summary>The recording this run replays, when its input script is one.</summary>
    public Recording? Replay { get; private init; }

    private BotPilot? _bot;
    private InputRecorder? _recorder;

    private static Recording OpenRecording(string path)
    {
        try { return Recording.Read(path); }
        catch (InputScriptException e) { throw new LaunchException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"The recording '{path}' cannot be read: {e.Message}");
        }
    }

    /// <summary>Loads the first scene (the long part of the start); one begun with <see cref="BeginStart"/> is finished here.</summary>
    public Scene Start()
    {
        Boot.PaintPictures();
        return Director.Load(Boot.StartScene);
    }

    /// <summary>
    /// Paints the pictures and builds the first scene on a worker thread, so that the host can open its window
    /// meanwhile; <see cref="WaitForFirstScene"/> and <see cref="Start"/> follow on this thread. The services must
    /// not change until the wait is over (the build reads them).
    /// </summary>
    public void BeginStart() => Director.Prebuild(Boot.StartScene, Boot.PaintPictures);

    /// <summary>Waits for the build <see cref="BeginStart"/> began (its failure is raised by <see cref="Start"/>).</summary>
    public void WaitForFirstScene() => Director.WaitForPrebuild();

    private void OnSceneBuilt(Scene scene)
    {
        if (_events is not null) scene.Events.Attach(_events);
        if (_recorder is not null && !_recorderHooked)
        {
            _recorderHooked = true;
            Frame.Starting += _recorder.FrameStarting;
        }
        if (_bot is not null) _bot.Scene = scene;
    }

    private bool _recorderHooked;

    private void OnSceneLoaded(Scene scene)
    {
        _jet = null;
        Boot.Preferences.Flush(); // what the new scene's creation wrote
        // The menu leaves the screen to its own timers; a mission keeps it awake.
        if (scene.Index == 0) _screen.Release();
        else _screen.Hold();
        // Building a scene leaves its scaffolding behind: hand it back before the first frame puts the
        // scene on the device, so the two do not add up to the run's peak (a pause here, at the load).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void WriteTrace(Scene scene)
    {
        _jet ??= scene.FindBehaviour<MoveAirBase>();
        if (_jet is null) return;
        _jet.ReadState(ref _state);
        _trace!.Write(scene.Clock.StepCount, scene.Clock.Time, _traceFields);
    }

    private static IInputSource OpenScript(string path)
    {
        try { return ScriptedInputSource.FromFile(path); }
        catch (InputScriptException e) { throw new LaunchException(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"The input script '{path}' cannot be read: {e.Message}");
        }
    }

    private static T OpenOutput<T>(string path, string what, Func<string, T> open)
    {
        try { return open(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LaunchException($"The {what} file '{path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>The orderly end of the game: the store reaches the disk, the screen may sleep again, files are closed.</summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        try
        {
            Director.Unload();
            Boot.Preferences.Flush();
        }
        finally
        {
            _screen.Release();
            _screen.Dispose();
            _trace?.Dispose();
            _events?.Dispose();
            _recorder?.Dispose();
            Boot.Dispose();
        }
    }
}
