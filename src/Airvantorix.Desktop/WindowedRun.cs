using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Launch;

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
        using var host = new DesktopHost(session.Frame, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Frames = options.Frames ?? 0,
            ScreenshotPath = options.Screenshot,
            TargetFps = options.MaxFps ?? DesktopOptions.DefaultTargetFps,
        }, draw2D);
        session.Start();

        var result = host.Run();
        draw2D.Dispose();
        if (options.Frames.HasValue) Console.Out.WriteLine(result.ToJson());
        return 0;
    }
}
