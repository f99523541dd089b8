using Airvantorix.Aircraft;
using Airvantorix.Base;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Tests.Base;

/// <summary>The battle map of a mission, run headless on the fixed clock with nobody at the controls, its events recorded.</summary>
internal sealed class BaseRig : IDisposable
{
    private readonly SceneDirector _director;
    private readonly HeadlessHost _host;

    private BaseRig(SceneDirector director, HeadlessHost host, EventRecorder events, Tests.Aircraft.HeldKeys keys)
    {
        Keys = keys;
        _director = director;
        _host = host;
        Events = events;
    }

    public EventRecorder Events { get; }
    /// <summary>The keys held on the scene's input (the pilot's refuel key …).</summary>
    public Tests.Aircraft.HeldKeys Keys { get; }
    public Scene Scene => _director.Current!;
    public MoveAirBase Jet => Scene.FindWithTag(Tags.Player)!.GetBehaviour<MoveAirBase>()!;

    /// <param name="prepare">Changes the built scene before it loads (the jet is its player's jet).</param>
    public static BaseRig Create(int mission, Action<Scene, MoveAirBase>? prepare = null, bool freeFlight = false)
    {
        var services = new ServiceRegistry();
        var store = new MemoryPreferenceStore();
        store.SetInt("LevelNum", mission);
        store.SetInt("FreeFly", freeFlight ? 1 : 0);
        services.Add<IPreferenceStore>(store);
        var events = new EventRecorder();
        var keys = new Tests.Aircraft.HeldKeys();
        var input = new InputState(keys);
        services.Add(input);
        var director = new SceneDirector(_ =>
        {
            var scene = BattleMapScene.Build(services, seed: 3);
            prepare?.Invoke(scene, scene.FindWithTag(Tags.Player)!.GetBehaviour<MoveAirBase>()!);
            return scene;
        });
        director.SceneBuilt += s => s.Events.Attach(events);
        director.Load(BattleMapScene.Index);
        var frame = new GameFrame(new GameLoop(director), input, new WidgetSystem(), new DrawingLayer(new NullDrawBackend()), new AudioSystem(new SilentAudioBackend()));
        return new BaseRig(director, new HeadlessHost(frame), events, keys);
    }

    public void Run(double seconds) => _host.Run(seconds);

    /// <summary>Runs until <paramref name="done"/> holds (checked each simulated second) or the time is up.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        for (double t = 0; t < seconds; t += 1)
        {
            if (done()) return true;
            _host.Run(1);
        }
        return done();
    }

    public IEnumerable<GameEvent> Of(string type, string? detail = null) =>
        Events.Events.Where(e => e.Type == type && (detail is null || e.Detail == detail));

    public void Dispose() => _director.Unload();
}
