using System.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;
using Airvantorix.Engine.RaylibBackend.Audio;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Input;
using Airvantorix.Engine.RaylibBackend.Window;
using Airvantorix.Engine.Widgets;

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
        var widgets = boot.Widgets;

        var scenes = new GameScenes(boot.Services, options.Seed);
        var director = new SceneDirector(scenes.Build);
        var loop = new GameLoop(director);
        using var host = new DesktopHost(loop, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Frames = options.Frames ?? 0,
            ScreenshotPath = options.Screenshot,
        })
        { RunDrawPass = false };
        director.Load(boot.StartScene);

        var clock = Stopwatch.StartNew();
        double last = 0;
        host.BeforeTick = () =>
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, DesktopHost.MaxFrameSeconds);
            last = now;
            var scene = loop.Scene;
            int w = host.Window.Width, h = host.Window.Height;
            boot.Input.Update(now, w, h);
            if (scene is not null) widgets.Update(scene, boot.Input, dt);
            // Until the mission flow brings its pause screen, Escape leaves the game.
            if (boot.Input.WasKeyPressed(Key.Escape)) host.StopRequested = true;
            boot.Audio.Update(dt, scene);
        };
        host.DrawOverlay = (w, h) =>
        {
            draw2D.BeginFrame(w, h);
            boot.Drawing.BeginPass(w, h);
            // Retained panels first, so the immediate-mode head-up display sits on top of them.
            if (loop.Scene is { } scene) widgets.Draw(scene, boot.Drawing);
            loop.Draw();
            boot.Drawing.EndPass();
            draw2D.EndFrame();
        };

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
