using Airvantorix.Aircraft.Controls;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Pictures;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Launch;

/// <summary>A start-up problem the player must fix (bad option value, unusable data folder).</summary>
public sealed class LaunchException(string message) : Exception(message);

/// <summary>
/// Everything a run needs before its first scene: the data folder, the preference store with the
/// launch options applied as the menu would have stored them, the log and the shared services.
/// </summary>
public sealed class Bootstrap : IDisposable
{
    private StreamWriter? _logFile;
    private TextureLibrary? _pictures;

    public required string DataFolder { get; init; }
    public required JsonPreferenceStore Preferences { get; init; }
    public required ServiceRegistry Services { get; init; }
    public required int StartScene { get; init; }
    public required InputState Input { get; init; }
    public required AudioSystem Audio { get; init; }
    public required DrawingLayer Drawing { get; init; }
    public required WidgetSystem Widgets { get; init; }
    public required IDeviceActions Device { get; init; }

    public static Bootstrap Create(LaunchOptions options, IInputSource input, IAudioBackend audio, IDrawBackend drawing)
    {
        string folder = Engine.Storage.DataFolder.Resolve(options.DataDir);
        try { Engine.Storage.DataFolder.Ensure(folder); }
        catch (Exception e) { throw new LaunchException($"The data folder '{folder}' cannot be used: {e.Message}"); }

        var logFile = OpenLog(folder);
        var prefs = new JsonPreferenceStore(folder);
        int scene = ApplyLaunchOptions(options, prefs);

        var services = new ServiceRegistry();
        services.Add<IPreferenceStore>(prefs);
        services.Add(new GameDataFolder(folder));
        var device = new DeviceInfo(folder);
        services.Add<IDeviceInfo>(device);
        var actions = new DesktopDeviceActions(new DesktopLinkOpener());
        services.Add<IDeviceActions>(actions);
        var inputState = new InputState(input);
        services.Add(inputState);
        services.Add(new PlayerActions(inputState, ControlBindings.Load(folder)));
        var audioSystem = new AudioSystem(audio);
        services.Add(audioSystem);
        var layer = new DrawingLayer(drawing);
        services.Add(layer);
        var widgets = new WidgetSystem();
        services.Add(widgets);
        var pictures = new TextureLibrary();
        services.Add(pictures);

        return new Bootstrap
        {
            DataFolder = folder,
            Preferences = prefs,
            Services = services,
            StartScene = scene,
            Input = inputState,
            Audio = audioSystem,
            Drawing = layer,
            Widgets = widgets,
            Device = actions,
            _logFile = logFile,
            _pictures = pictures,
        };
    }

    /// <summary>
    /// Stores what the menu would have stored before a mission starts, and picks the start scene.
    /// Returns the scene index to load.
    /// </summary>
    public static int ApplyLaunchOptions(LaunchOptions options, IPreferenceStore prefs)
    {
        if (options.Jet is { } jetName)
        {
            var jet = JetCatalogue.All.FirstOrDefault(j => string.Equals(j.Name, jetName.Trim(), StringComparison.OrdinalIgnoreCase))
                ?? throw new LaunchException($"There is no jet named '{jetName}'. The jets are: {string.Join(", ", JetCatalogue.All.Select(j => $"\"{j.Name}\""))}");
            prefs.SetString(ProgressKeys.GetSelectedJetName.Key, jet.Name);
        }
        if (options.Mission is int mission)
            prefs.SetInt(ProgressKeys.LevelNum.Key, Math.Clamp(mission, 1, 20)); // the menu stores missions above 20 as 20
        // Starting past the menu: the menu clears the free-flight flag when it opens and sets it only
        // for a dogfight sortie, so a stale flag from an earlier run must not carry over.
        prefs.SetInt(ProgressKeys.FreeFly.Key, options.FreeFlight ? 1 : 0);
        prefs.Flush();

        int wanted = options.Scene
            ?? (options.FreeFlight ? prefs.GetInt(ProgressKeys.LastDogFightMision.Key, 4)
            : options.Mission is int m ? GameScenes.SceneForMission(m)
            // A player starts in the menu; a headless run (tests, soaks) has no one to click and flies the battle map.
            : options.Headless ? 1 : Menu.MenuScene.Index);
        int scene = GameScenes.Resolve(wanted);
        if (scene != wanted) Log.Write($"Scene {wanted} has no content yet; starting scene {scene}");
        return scene;
    }

    /// <summary>
    /// Paints the rank insignia and the flags into the shared picture library, once (a few hundred milliseconds:
    /// the windowed host has it done on a worker while its window opens). Nothing may read the library meanwhile.
    /// </summary>
    public void PaintPictures()
    {
        if (Interlocked.Exchange(ref _pictures, null) is not { } pictures) return;
        RankInsignia.RegisterAll(pictures);
        Content.Flags.FlagPictures.RegisterAll(pictures);
    }

    private static StreamWriter? OpenLog(string folder)
    {
        try
        {
            var w = new StreamWriter(Path.Combine(folder, "airvantorix.log"), append: false) { AutoFlush = true };
            Log.SetSinks(Console.Error.WriteLine, w.WriteLine);
            return w;
        }
        catch
        {
            Log.SetSinks(Console.Error.WriteLine);
            return null;
        }
    }

    public void Dispose()
    {
        Audio.Dispose();
        Log.SetSinks(Console.Error.WriteLine);
        _logFile?.Dispose();
    }
}
