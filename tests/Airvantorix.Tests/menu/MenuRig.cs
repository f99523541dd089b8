using Airvantorix.Engine;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Widgets;
using Airvantorix.Launch;
using Airvantorix.Menu;
using Airvantorix.Progress;
using Airvantorix.Tests.Launch;

namespace Airvantorix.Tests.Menu;

/// <summary>Input a test works by hand: keys and gamepad buttons tapped for one frame, the pointer moved and clicked, text typed.</summary>
internal sealed class HandInput : IInputSource
{
    private readonly List<Key> _taps = [];
    private readonly List<GamepadButton> _pad = [];
    private System.Numerics.Vector2 _pointer;
    private bool _click, _pressed;
    private float _wheel;
    private string _typed = "";
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private bool _padOn;

    public void Tap(Key key) => _taps.Add(key);
    public void Tap(GamepadButton button) { _padOn = true; _pad.Add(button); }
    public void Stick(GamepadAxis axis, float value) { _padOn = true; _axes[(int)axis] = value; }
    public void Click(float x, float y) { _pointer = new(x, y); _click = true; }
    public void Move(float x, float y) => _pointer = new(x, y);
    public void Hold(bool down) => _pressed = down;
    public void Wheel(float notches) => _wheel = notches;
    public void Type(string text) => _typed += text;

    public void Fill(InputFrame frame, double time)
    {
        foreach (var k in _taps) frame.KeysTapped[(int)k] = true;
        _taps.Clear();
        frame.GamepadConnected = _padOn;
        _axes.CopyTo(frame.GamepadAxes, 0);
        foreach (var b in _pad) frame.GamepadTapped[(int)b] = true;
        _pad.Clear();
        frame.PointerPosition = _pointer;
        frame.PointerDown[(int)PointerButton.Left] = _pressed;
        if (_click) frame.PointerTapped[(int)PointerButton.Left] = true;
        _click = false;
        frame.Wheel = _wheel;
        _wheel = 0;
        foreach (var c in _typed) frame.AddTyped(c);
        _typed = "";
    }
}

/// <summary>
/// The game started in the menu, headless, as the command line starts it, with hand-worked input: the menu as a
/// player meets it, frame by frame on the fixed clock.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    /// <summary>An address nothing listens on: requests to it are refused at once.</summary>
    public const string ClosedPort = "http://127.0.0.1:9/";

    public HandInput Hand { get; } = new();
    /// <summary>What the game played, as the silent backend records it.</summary>
    public Engine.Audio.SilentAudioBackend Audio { get; } = new();
    public GameRig Game { get; }
    public string DataDir { get; }

    /// <summary>With <paramref name="loadScenes"/> off, a scene the menu asks for is only recorded, not loaded.</summary>
    /// <summary>Each rig is the run's first visit of the menu (no advert) unless <paramref name="keepAdvertCount"/>.</summary>
    public MenuRig(string dataDir, Action<IPreferenceStoreSeed>? seed = null, bool loadScenes = false, bool keepAdvertCount = false, bool buildAhead = false)
    {
        DataDir = dataDir;
        if (!keepAdvertCount) Airvantorix.Ads.BannerAdScript.addVideoCounter = 0;
        // A leaderboard this machine may run must not answer the menu's own start-up requests in a test.
        if (BuildSettings.Current.LeaderboardBaseAddress != ClosedPort)
            BuildSettings.Current = BuildSettings.Current with { LeaderboardBaseAddress = ClosedPort };
        if (seed is not null)
        {
            var prefs = new Engine.Storage.JsonPreferenceStore(dataDir);
            seed(new IPreferenceStoreSeed(prefs));
            prefs.Flush();
        }
        Game = GameRig.Start(new LaunchOptions { Headless = true, Scene = 0, DataDir = dataDir },
            HostBackends.Headless() with { Input = Hand, Audio = Audio }, buildAhead);
        if (!loadScenes) Game.Scene.Services.Add(new SceneLoader(_ => { }));
        RunFrames(2);
    }

    public Scene Scene => Game.Scene;
    public Airvantorix.Menu.Menu Menu => Scene.FindBehaviour<Airvantorix.Menu.Menu>()!;
    public GameSetting Setting => GameSetting.Instance;
    public WidgetSystem Widgets => Scene.Services.Get<WidgetSystem>()!;
    public SceneLoader Loader => Scene.Services.Get<SceneLoader>()!;

    public void RunFrames(int n) => Game.RunFrames(n);
    public void RunSeconds(double seconds) => Game.RunFrames((int)Math.Ceiling(seconds / HeadlessHost.FrameSeconds));

    public T Widget<T>(string name) where T : class => Scene.FindIncludingInactive(name)!.GetBehaviour<T>()!;
    public bool Shown(string name) => Scene.FindIncludingInactive(name)?.ActiveInHierarchy == true;

    /// <summary>Clicks a widget at its centre and lets the menu's click delay pass.</summary>
    public void Click(string name, double settle = 0.4)
    {
        var w = Widget<Widget>(name);
        var r = w.PixelRect(Game.Surface.Width, Game.Surface.Height);
        Hand.Click(r.Center.X, r.Center.Y);
        RunFrames(1);
        RunSeconds(settle);
    }

    public void Tap(Key key, double settle = 0.4)
    {
        Hand.Tap(key);
        RunFrames(1);
        RunSeconds(settle);
    }

    public void Tap(GamepadButton button, double settle = 0.4)
    {
        Hand.Tap(button);
        RunFrames(1);
        RunSeconds(settle);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Writes a store as earlier runs left it, before the game starts.</summary>
internal sealed class IPreferenceStoreSeed(Engine.Storage.IPreferenceStore prefs)
{
    public IPreferenceStoreSeed Int(string key, int value) { prefs.SetInt(key, value); return this; }
    public IPreferenceStoreSeed Text(string key, string value) { prefs.SetString(key, value); return this; }
    public IPreferenceStoreSeed Best(int value) { prefs.SetString("hss", GameSetting.Encrypt(value.ToString(System.Globalization.CultureInfo.InvariantCulture))); return this; }
}

/// <summary>A temporary tree for one test's data folder, two levels deep so the marker folder stays inside it.</summary>
internal sealed class TempData : IDisposable
{
    public TempData()
    {
        Root = Path.Combine(Path.GetTempPath(), "airvantorix-menu-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Root, "home", "share", "Airvantorix");
        Directory.CreateDirectory(Folder);
    }

    public string Root { get; }
    public string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch { /* a leftover temporary folder is harmless */ }
    }
}
