using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Device;
using Airvantorix.Launch;
using Airvantorix.Progress;

namespace Airvantorix.Desktop;

/// <summary>The game in a desktop window: raylib drawing, sound when there is a device, keyboard, mouse and gamepad.</summary>
public static class WindowedRun
{
    public static int Run(LaunchOptions options)
    {
        if (!DisplayProbe.IsAvailable(out var why))
            throw new LaunchException(why);

        var draw2D = new RaylibDrawBackend();
        var backends = new HostBackends(new RaylibInputSource(), new RaylibAudioBackend(), draw2D)
        {
            ScreenSleep = new DesktopScreenSleepGuard(),
        };
        using var session = GameSession.Open(options, backends);
        // The menu is built on a worker while the window opens here.
        session.BeginStart();
        var prefs = session.Boot.Preferences;
        // The window the player chose in the options, unless the command line asks for another.
        bool chosen = options is { Width: DesktopOptions.DefaultWidth, Height: DesktopOptions.DefaultHeight }
            && prefs.GetInt(ProgressKeys.WindowWidth.Key, 0) >= 320 && prefs.GetInt(ProgressKeys.WindowHeight.Key, 0) >= 240;
        using var host = OpenWindow(session.Frame, new DesktopOptions
        {
            Width = chosen ? prefs.GetInt(ProgressKeys.WindowWidth.Key, 0) : options.Width,
            Height = chosen ? prefs.GetInt(ProgressKeys.WindowHeight.Key, 0) : options.Height,
            Fullscreen = options.Fullscreen || prefs.GetInt(ProgressKeys.Fullscreen.Key, 0) == 1,
            Frames = options.Frames ?? 0,
            ScreenshotPath = options.Screenshot,
            TargetFps = options.MaxFps ?? DesktopOptions.DefaultTargetFps,
            // Multisampling is chosen when the window opens; the options say it applies from the next start.
            Msaa = prefs.GetInt(ProgressKeys.AntiAliazing.Key, 0) > 0,
            VSync = prefs.GetInt(ProgressKeys.Vsync.Key, 0) == 1,
        }, draw2D, session);
        session.WaitForFirstScene();
        // The menu reaches the window through the engine's contract; the options show what really draws.
        session.Boot.Services.Add<IGameWindow>(host.Window);
        if (session.Boot.Services.Get<IDeviceInfo>() is DeviceInfo device)
        {
            device.GraphicsDeviceName = host.Window.Renderer;
            device.GraphicsInterface = host.Window.GraphicsInterface;
        }
        host.Presented += () => session.Startup.FramePresented(session.Scene);
        session.Start();

        var result = host.Run();
        draw2D.Dispose();
        if (options.Frames.HasValue) Console.Out.WriteLine(result.ToJson());
        return 0;
    }

    /// <summary>A window that cannot open is the player's problem to fix, said plainly (and the run fails).</summary>
    private static DesktopHost OpenWindow(Engine.Hosting.GameFrame frame, DesktopOptions window, RaylibDrawBackend draw2D, GameSession session)
    {
        try { return new DesktopHost(frame, window, draw2D); }
        catch (DisplayUnavailableException e)
        {
            // The first scene is being built on a worker: let it end before the session is taken down.
            session.WaitForFirstScene();
            throw new LaunchException(e.Message);
        }
    }
}
