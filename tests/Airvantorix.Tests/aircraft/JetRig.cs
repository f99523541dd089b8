using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Scenes;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Aircraft;

/// <summary>A tiny mission scene: one jet with a body, the map reference point at the origin, and (unless asked not to)
/// the mission's pilot controls, which the keys work through the widgets as in a real frame.</summary>
internal sealed class JetRig : IDisposable
{
    public Scene Scene { get; }
    public MoveAirBase Jet { get; private set; } = null!;
    public SceneObject JetObject => Jet.Object;
    public HeldKeys Keys { get; } = new();
    /// <summary>Every event the scene recorded since it was made.</summary>
    public EventRecorder Events { get; } = new();
    public InputState Input { get; }
    public WidgetSystem Widgets { get; } = new();
    /// <summary>What the scene's sound sources played (clip names, volumes, loops).</summary>
    public SilentAudioBackend Audio { get; } = new();
    private GameFrame? _frame;

    private JetRig(Scene scene, InputState input)
    {
        Scene = scene;
        Input = input;
    }

    /// <param name="template">Changes the jet's template values (the construction defaults) before creation.</param>
    /// <param name="configure">Sets up the jet's parts before creation (effect objects …).</param>
    /// <param name="settings">Stored preference values ("HelpFuel" = 1 …); none means no settings store.</param>
    /// <param name="content">Adds further scene objects before loading finishes.</param>
    /// <param name="player">Builds the named jet of the catalogue as the game does (model, body, effects) instead of a bare one.</param>
    public static JetRig Create(Func<JetTemplate, JetTemplate>? template = null, Action<MoveAirBase>? configure = null, (string Key, int Value)[]? settings = null,
        bool withMiddle = true, Vector3? position = null, Action<Scene>? content = null, int sceneIndex = 1, bool withBody = true,
        bool withControls = true, string? player = null)
    {
        var scene = new Scene(sceneIndex, "test", seed: 7);
        var input = new InputState(new NullInputSource());
        var rig = new JetRig(scene, input);
        scene.Events.Attach(rig.Events);
        input.Source = rig.Keys;
        scene.Services.Add(input);
        scene.Services.Add(new AudioSystem(rig.Audio));
        if (settings is not null)
        {
            var store = new MemoryPreferenceStore();
            foreach (var (key, value) in settings) store.SetInt(key, value);
            scene.Services.Add<IPreferenceStore>(store);
            scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        }
        if (withMiddle) scene.CreateObject(SceneNames.MiddleOfTerrain);
        // As on the battle map, the controls come before the jet (a held button posts before the jet's step).
        if (withControls) MissionHudBuilder.Build(scene);

        var jetObject = scene.CreateObject(player ?? "Mig 29");
        jetObject.Tag = Tags.Player;
        jetObject.Position = position ?? new Vector3(0f, 300f, 0f);
        if (player is not null)
        {
            var model = JetCatalogue.Get(player);
            PlayerJetBuilder.Build(jetObject, template?.Invoke(model) ?? model);
            rig.Jet = jetObject.GetBehaviour<MoveAirBase>()!;
        }
        else
        {
            if (withBody) scene.AttachBody(jetObject);
            rig.Jet = jetObject.AddBehaviour(new MoveAirBase { Template = template?.Invoke(JetTemplate.Default) ?? JetTemplate.Default });
        }
        configure?.Invoke(rig.Jet);
        content?.Invoke(scene);
        scene.FinishLoading();
        return rig;
    }

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Input.Update(Scene.Clock.Time, 1280, 720);
            Widgets.Update(Scene, Input, Scene.Clock.PhysicsStep);
            Scene.RunPhysicsStep();
        }
    }

    /// <summary>Whole frames of the hosts' own frame at 50 frames per second: one physics step per frame at the normal step.</summary>
    public void StepWithFrame(int count = 1)
    {
        if (_frame is null)
        {
            var director = new SceneDirector(_ => Scene);
            director.Load(Scene.Index);
            _frame = new GameFrame(new GameLoop(director), Input, Widgets, new DrawingLayer(new NullDrawBackend()), new AudioSystem(new SilentAudioBackend()));
        }
        const double FrameSeconds = 0.02;
        for (int i = 0; i < count; i++)
            _frame.Run(_frame.Count * FrameSeconds, FrameSeconds, new SurfaceSize(1280, 720));
    }

    /// <summary>The clips played so far, in order.</summary>
    public IEnumerable<string> Played => Audio.Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip);

    public void Dispose() => Scene.Dispose();
}

/// <summary>The object "Radar" with a radar whose selected target the test sets.</summary>
internal sealed class TestRadar : Behaviour, IRadar
{
    public SceneObject? Target;
    public SceneObject? SelectedTarget => Target;

    public static TestRadar AddTo(Scene scene) => scene.CreateObject(SceneNames.Radar).AddBehaviour(new TestRadar());
}

/// <summary>Counts the messages an object receives, in order (a camera manager, a main camera, a spawner …).</summary>
internal sealed class MessageProbe : Behaviour
{
    public List<string> Heard { get; } = [];
    /// <summary>A log several probes share, as "object: message", to see the order across objects.</summary>
    public List<string>? Shared;
    public float LastShake;

    public void FrontCamera() => Hear(MessageNames.FrontCamera);
    public void MainCamera() => Hear(MessageNames.MainCamera);
    public void IsDead() => Hear(MessageNames.IsDead);
    public void IsDeadNull() => Hear(MessageNames.IsDeadNull);
    public void IsCrash() => Hear(MessageNames.IsCrash);

    public void DoShake(float intensity)
    {
        Hear(MessageNames.DoShake);
        LastShake = intensity;
    }

    private void Hear(string message)
    {
        Heard.Add(message);
        Shared?.Add($"{Object.Name}: {message}");
    }
}

/// <summary>An input source whose held keys the test sets.</summary>
internal sealed class HeldKeys : IInputSource
{
    private readonly HashSet<Key> _held = [];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private bool _pad;
    private System.Numerics.Vector3? _tilt;
    private System.Numerics.Vector2? _pointer;
    private float _wheel;

    public void Hold(Key key) => _held.Add(key);

    /// <summary>An accelerometer reading (none hands the tilt back to the mouse and sticks).</summary>
    public void Tilt(System.Numerics.Vector3? reading) => _tilt = reading;

    public void PointAt(float x, float y) => _pointer = new(x, y);

    private bool _rightClick, _leftDown, _leftClick;

    /// <summary>The left button held down (or let go) from the next frame on.</summary>
    public void HoldLeft(bool down) => _leftDown = down;

    /// <summary>A left click inside the next frame.</summary>
    public void ClickLeft() => _leftClick = true;

    /// <summary>A right click inside the next frame.</summary>
    public void ClickRight() => _rightClick = true;

    /// <summary>Wheel notches for the next frame only.</summary>
    public void Wheel(float notches) => _wheel = notches;
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Plugs in a gamepad whose axis reads <paramref name="value"/> (triggers rest at −1).</summary>
    public void Stick(GamepadAxis axis, float value)
    {
        if (!_pad)
        {
            _pad = true;
            _axes[(int)GamepadAxis.LeftTrigger] = _axes[(int)GamepadAxis.RightTrigger] = -1f;
        }
        _axes[(int)axis] = value;
    }

    public void Fill(InputFrame frame, double time)
    {
        frame.GamepadConnected = _pad;
        _axes.CopyTo(frame.GamepadAxes, 0);
        frame.HasTilt = _tilt.HasValue;
        frame.Tilt = _tilt ?? default;
        if (_pointer is { } p) frame.PointerPosition = p;
        frame.Wheel = _wheel;
        _wheel = 0f;
        if (_rightClick) frame.PointerTapped[(int)PointerButton.Right] = true;
        _rightClick = false;
        frame.PointerDown[(int)PointerButton.Left] = _leftDown;
        if (_leftClick) frame.PointerTapped[(int)PointerButton.Left] = true;
        _leftClick = false;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (_held.Contains(k)) frame.PressKey(k);
            else frame.ReleaseKey(k);
        }
    }
}
