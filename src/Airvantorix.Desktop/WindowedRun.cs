using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Window;

namespace Airvantorix.Desktop;

/// <summary>The game in a desktop window: raylib drawing, sound when there is a device, keyboard, mouse and gamepad.</summary>
public static class WindowedRun
{
    public static int Run(LaunchOptions options)
    {
        if (!DisplayProbe.IsAvailable(out var why))
            throw new LaunchException(why);

        IInputSource source = options.InputScript is null ? new RaylibInputSource() : OpenScript(options.InputScript);
        var draw2D = new RaylibDrawBackend();
        using var boot = Bootstrap.Create(options, source, new RaylibAudioBackend(), draw2D);

        var scenes = new GameScenes(boot.Services, options.Seed);
        var director = new SceneDirector(scenes.Build);
        var loop = new GameLoop(director);
        // Until the mission flow brings its pause screen, Escape leaves the game.
        var frame = new GameFrame(loop, boot.Input, boot.Widgets, boot.Drawing, boot.Audio) { QuitKey = Key.Escape };
        using var host = new DesktopHost(frame, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Frames = options.Frames ?? 0,
            ScreenshotPath = options.Screenshot,
        }, draw2D);
        director.Load(boot.StartScene);

        var result = host.Run();
        draw2D.Dispose();
        if (options.Frames.HasValue) Console.Out.WriteLine(result.ToJson());
        return 0;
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
}
