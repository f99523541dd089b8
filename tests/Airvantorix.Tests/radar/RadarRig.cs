using System.Numerics;
using Airvantorix.Aircraft.Controls;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;
using Airvantorix.Radar;
using Airvantorix.Tests.Aircraft;

namespace Airvantorix.Tests.Radar;

/// <summary>
/// A scene built for the radar: a unit (tagged "Player" unless asked otherwise) flying north at the
/// origin with its radar on the child "Radar", and whatever targets the test places. Frames run through
/// the hosts' own frame at 60 per second, with the drawing pass on the backend the test chooses.
/// </summary>
internal sealed class RadarRig : IDisposable
{
    public const double FrameSeconds = HeadlessHost.FrameSeconds;
    private readonly GameFrame _frame;
    private long _frames;

    private RadarRig(Scene scene, Radar_X radar, CarrierUnit carrier, GameFrame frame, SilentAudioBackend audio, HeldKeys keys, EventRecorder events)
    {
        Scene = scene;
        Radar = radar;
        Carrier = carrier;
        _frame = frame;
        Audio = audio;
        Keys = keys;
        Events = events;
    }

    public Scene Scene { get; }
    public Radar_X Radar { get; }
    public CarrierUnit Carrier { get; }
    public SceneObject Owner => Carrier.Object;
    public SilentAudioBackend Audio { get; }
    public HeldKeys Keys { get; }
    public EventRecorder Events { get; }
    public DrawingLayer Drawing => _frame.Drawing;
    public SurfaceSize Surface { get; set; } = new(1280, 720);

    /// <param name="content">Adds targets and other objects before loading finishes.</param>
    /// <param name="radarPlus">The stored radar upgrade; none means no settings store.</param>
    public static RadarRig Create(Action<Scene>? content = null, Action<Radar_X>? configure = null, string ownerTag = Tags.Player,
        int? radarPlus = null, IDrawBackend? draw = null, bool withSounds = true, bool recordEvents = true)
    {
        var scene = new Scene(1, "radar-test", seed: 3);
        var keys = new HeldKeys();
        var input = new InputState(keys);
        var audio = new SilentAudioBackend();
        var audioSystem = new AudioSystem(audio);
        var drawing = new DrawingLayer(draw ?? new NullDrawBackend());
        scene.Services.Add(input);
        scene.Services.Add(audioSystem);
        scene.Services.Add(drawing);
        if (radarPlus is int plus)
        {
            var store = new MemoryPreferenceStore();
            store.SetInt("RadarPlus", plus);
            scene.Services.Add<IPreferenceStore>(store);
            scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        }
        var events = new EventRecorder();
        if (recordEvents) scene.Events.Attach(events);

        var owner = scene.CreateObject("Owner", new Vector3(0f, 500f, 0f), Quaternion.Identity);
        owner.Tag = ownerTag;
        var carrier = owner.AddBehaviour(new CarrierUnit());
        var radar = PlayerRadar.Equip(scene.CreateObject(SceneNames.Radar, owner));
        if (!withSounds) radar.changeTarget_fx = radar.LockToTarget_fx = null;
        configure?.Invoke(radar);
        content?.Invoke(scene);

        var director = new SceneDirector(_ => scene);
        director.Load(scene.Index);
        var frame = new GameFrame(new GameLoop(director), input, new WidgetSystem(), drawing, audioSystem);
        return new RadarRig(scene, radar, carrier, frame, audio, keys, events);
    }

    /// <summary>A target tagged <paramref name="tag"/> at (east, height above the owner, north) from the owner.</summary>
    public static SceneObject Place(Scene scene, string name, string tag, float east, float north, float stealth = 0f, float up = 0f, float yaw = 0f)
    {
        var o = scene.CreateObject(name, new Vector3(east, 500f + up, north), Rotations.FromEuler(0f, yaw, 0f));
        o.Tag = tag;
        o.AddBehaviour(new TestTarget { Stealth = stealth });
        return o;
    }

    public SceneObject Place(string name, string tag, float east, float north, float stealth = 0f) =>
        Place(Scene, name, tag, east, north, stealth);

    public void RunFrames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            _frame.Run(_frames * FrameSeconds, FrameSeconds, Surface);
            _frames++;
        }
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Presses the first default key of a pilot action for one frame.</summary>
    public void Press(PlayerAction action) => Press(ActionCatalogue.Of(action).Defaults.Keys[0]);

    /// <summary>Presses a key for one frame.</summary>
    public void Press(Key key)
    {
        Keys.Hold(key);
        RunFrames();
        Keys.Release(key);
        RunFrames();
    }

    public IEnumerable<GameEvent> EventsOf(string type) => Events.OfType(type);

    /// <summary>Names of the clips started since the last call.</summary>
    public List<(string Clip, float Volume)> TakeSounds()
    {
        var played = Audio.Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => (e.Clip, e.Volume)).ToList();
        Audio.ClearEvents();
        return played;
    }

    /// <summary>A main camera at the owner, looking the way it flies (north), named as the scene names its cameras.</summary>
    public static Camera AddCamera(Scene scene, string name = SceneNames.MainCameraObject)
    {
        var o = scene.CreateObject(name, new Vector3(0f, 500f, 0f), Quaternion.Identity);
        o.Tag = Camera.MainCameraTag;
        return o.AddBehaviour(new Camera { FieldOfView = 60f });
    }

    public void Dispose() => Scene.Dispose();

    /// <summary>The radar's unit: answers the flight contract with a speed the test sets.</summary>
    public sealed class CarrierUnit : Behaviour, IAirPlane
    {
        public bool IsTackOff => true;
        public float Speed { get; set; }
        public float Health => 100f;
        public float Stealth => 0f;
        public float Handling => 1f;
        public bool IsDogFight { get; set; }
        public float Gforce => 0f;
        public bool IsManeuver => false;
        /// <summary>What the lock warning received, if anything.</summary>
        public string? LockedBy { get; private set; }

#pragma warning disable IDE1006 // the message's own name
        public void isLockedToTarget(string tag) => LockedBy = tag;
#pragma warning restore IDE1006
    }
}

/// <summary>
/// A stand-in for the AI units to come: flies straight along its heading at <see cref="Velocity"/>, or
/// circles <see cref="CircleCentre"/> at <see cref="CircleRadius"/>, and answers the flight contract
/// with its stealth. It records the lock warnings it receives.
/// </summary>
internal sealed class TestTarget : Behaviour, IAirPlane
{
    public float Stealth { get; set; }
    /// <summary>Metres per second along the world axes (straight flight).</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Circle flight when the radius is above zero: degrees per second, positive turning right.</summary>
    public Vector3 CircleCentre { get; set; }
    public float CircleRadius { get; set; }
    public float CircleRate { get; set; }
    public string? LockedBy { get; private set; }

    public bool IsTackOff => true;
    public float Speed => CircleRadius > 0f ? MathF.Abs(CircleRate) * Rotations.Deg2Rad * CircleRadius : Velocity.Length();
    public float Health => 100f;
    public float Handling => 1f;
    public bool IsDogFight { get; set; }
    public float Gforce => 0f;
    public bool IsManeuver => false;

#pragma warning disable IDE1006 // the message's own name
    public void isLockedToTarget(string tag) => LockedBy = tag;
#pragma warning restore IDE1006

    protected override void OnPhysicsStep()
    {
        float dt = Clock.DeltaTime;
        if (CircleRadius > 0f)
        {
            var p = Object.Position - CircleCentre;
            float angle = MathF.Atan2(p.X, p.Z) + CircleRate * Rotations.Deg2Rad * dt;
            Object.Position = CircleCentre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * CircleRadius + new Vector3(0f, p.Y, 0f);
            // Heading along the circle: a right turn flies 90° to the right of the radius.
            Object.Rotation = Rotations.FromEuler(0f, angle * Rotations.Rad2Deg + MathF.CopySign(90f, CircleRate), 0f);
        }
        else if (Velocity != Vector3.Zero)
        {
            Object.Position += Velocity * dt;
            Object.Rotation = Rotations.LookRotation(Velocity);
        }
    }
}
