using System.Diagnostics;
using System.Globalization;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Launch;

/// <summary>
/// How long the player waits: from the launch of the process to the first frame of each scene on the
/// screen, and from the menu's start of a mission to that mission's first frame. Each figure goes to the
/// log as one "startup:" line (the start-up benchmark reads them) with the wall-clock time beside it.
/// </summary>
public sealed class StartupTimes
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _launchToNow;
    private Scene? _shown;
    private Menu.Menu? _menu;
    private bool _menuWasLoading;
    private double _frameStart;
    private double? _missionStart;

    public StartupTimes()
    {
        // The kernel keeps the process's start; the runtime's own start-up before Main counts too.
        try { _launchToNow = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { _launchToNow = 0; }
    }

    /// <summary>Seconds since the process was launched.</summary>
    public double SinceLaunch => _launchToNow + _clock.Elapsed.TotalSeconds;

    /// <summary>Seconds from launch to the first frame of the first scene, once it has been shown.</summary>
    public double? FirstFrame { get; private set; }

    /// <summary>Seconds from the menu's start of a mission to the mission's first frame, once it has been shown.</summary>
    public double? MissionStartToFirstFrame { get; private set; }

    /// <summary>A frame begins (its input is read in it).</summary>
    public void FrameStarting() => _frameStart = SinceLaunch;

    /// <summary>A frame has been put on the screen showing <paramref name="scene"/>.</summary>
    public void FramePresented(Scene? scene)
    {
        if (scene is null) return;
        double now = SinceLaunch;
        if (!ReferenceEquals(scene, _shown))
        {
            _shown = scene;
            _menu = scene.Index == Menu.MenuScene.Index ? scene.FindBehaviour<Menu.Menu>() : null;
            _menuWasLoading = false;
            FirstFrame ??= now;
            string line = $"startup: scene {scene.Index} first frame {Seconds(now)} s after launch (unix {Unix()})";
            if (_missionStart is double start && scene.Index != Menu.MenuScene.Index)
            {
                MissionStartToFirstFrame = now - start;
                line += $", {Seconds(now - start)} s after the menu's start";
                _missionStart = null;
            }
            Log.Write(line);
            return;
        }
        if (_menu is null) return;
        bool loading = _menu.Loading;
        if (loading && !_menuWasLoading)
        {
            _missionStart = _frameStart;
            Log.Write($"startup: mission started from the menu {Seconds(_frameStart)} s after launch");
        }
        _menuWasLoading = loading;
    }

    private static string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
    private static string Unix() => (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0).ToString("0.000", CultureInfo.InvariantCulture);
}
