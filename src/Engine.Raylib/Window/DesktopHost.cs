using System.Diagnostics;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.RaylibBackend.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>
/// Runs the game in a desktop window. Each frame: measure the real frame time, let the integrator
/// poll input (<see cref="BeforeTick"/>), tick the loop (physics steps and the frame phase), render the
/// 3D scene through its cameras, run the immediate-mode drawing pass, let the integrator draw the 2D
/// overlay (<see cref="DrawOverlay"/>), then present. F11 toggles borderless fullscreen. The scene's
/// screen size is kept up to date before the tick and again before drawing.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Longest frame time handed to the loop: after a stall the game slows down rather than leaping.</summary>
    public const double MaxFrameSeconds = 0.25;

    private readonly GameLoop _loop;
    private readonly DesktopOptions _options;
    private readonly DesktopWindow _window;
    private readonly IRenderBackend _renderer;

    /// <summary>Opens the window and the renderer. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public DesktopHost(GameLoop loop, DesktopOptions options)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _window = new DesktopWindow(options);
        try { _renderer = new RaylibRenderer(); }
        catch
        {
            _window.Dispose();
            throw;
        }
    }

    public DesktopWindow Window => _window;
    public IRenderBackend Renderer => _renderer;

    /// <summary>Called at the start of each frame, before the loop's tick (input polling and latching).</summary>
    public Action? BeforeTick { get; set; }
    /// <summary>Called after the 3D view and the drawing pass with the screen size in pixels (widgets, 2D overlays).</summary>
    public Action<int, int>? DrawOverlay { get; set; }
    /// <summary>On (the default), the host runs the loop's drawing pass between the 3D view and the overlay.</summary>
    public bool RunDrawPass { get; set; } = true;
    /// <summary>Set (for instance by the game's quit action) to end the run after the current frame.</summary>
    public bool StopRequested { get; set; }

    public DesktopRunResult Run()
    {
        int limit = _options.Frames;
        int warmup = limit > 0 ? Math.Min(_options.WarmupFrames, limit / 4) : _options.WarmupFrames;
        var frameMs = new double[limit > 0 ? Math.Max(1, limit) : 1 << 16];
        int recorded = 0;
        long frames = 0;
        string end = "closed";
        bool shotSaved = false;
        string? shotError = null;

        var clock = Stopwatch.StartNew();
        double last = 0, warmStart = 0;
        double? endTime = null;
        while (true)
        {
            if (_window.CloseRequested) { end = "closed"; break; }
            if (StopRequested) { end = "stopped"; break; }
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Min(now - last, MaxFrameSeconds);
            if (frames > 0 && frames > warmup) frameMs[recorded++ % frameMs.Length] = (now - last) * 1000.0;
            last = now;
            if (frames == warmup) warmStart = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) _window.ToggleFullscreen();
            UpdateScreen();
            BeforeTick?.Invoke();
            _loop.Tick(dt);
            UpdateScreen();

            Raylib.BeginDrawing();
            var scene = _loop.Scene;
            if (scene is not null)
            {
                _loop.BeginDrawing();
                try { RenderGuarded(scene); }
                finally { _loop.EndDrawing(); }
            }
            else Raylib.ClearBackground(Color.Black);
            if (RunDrawPass) _loop.Draw();
            DrawOverlay?.Invoke(_window.Width, _window.Height);
            frames++;
            bool lastFrame = limit > 0 && frames >= limit;
            if (lastFrame && _options.ScreenshotPath is { } path)
            {
                // Encoding the image takes a while; it is not part of the frame being measured.
                endTime = clock.Elapsed.TotalSeconds;
                shotSaved = _window.SaveScreenshot(path, out var err);
                shotError = shotSaved ? null : err;
            }
            Raylib.EndDrawing();
            if (lastFrame) { end = "frames"; break; }
        }
        double total = endTime ?? clock.Elapsed.TotalSeconds;
        if (frames > warmup) frameMs[recorded++ % frameMs.Length] = (total - last) * 1000.0;

        long measured = frames > warmup ? frames - warmup : 0;
        double measuredSeconds = total - warmStart;
        var times = frameMs.AsSpan(0, Math.Min(recorded, frameMs.Length)).ToArray();
        // (After a wrap-around the ring holds the latest frames, which is what a long run should report.)
        Array.Sort(times);
        return new DesktopRunResult
        {
            Frames = frames,
            WallSeconds = total,
            Fps = total > 0 ? frames / total : 0,
            MeasuredFps = measured > 0 && measuredSeconds > 0 ? measured / measuredSeconds : (total > 0 ? frames / total : 0),
            MeasuredFrames = measured,
            WarmupFrames = warmup,
            MedianFrameMs = Percentile(times, 0.5),
            P99FrameMs = Percentile(times, 0.99),
            WorstFrameMs = times.Length > 0 ? times[^1] : 0,
            Screenshot = _options.ScreenshotPath is null || limit == 0 ? null : Path.GetFullPath(_options.ScreenshotPath),
            ScreenshotSaved = shotSaved,
            ScreenshotError = shotError,
            EndReason = end,
        };
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private void UpdateScreen()
    {
        if (_loop.Scene is not { } scene) return;
        scene.Screen.Width = _window.Width;
        scene.Screen.Height = _window.Height;
    }

    private void RenderGuarded(Scene scene)
    {
        try { _renderer.Render(scene, _window.RenderWidth, _window.RenderHeight); }
        catch (Exception ex)
        {
            // A broken frame must not end the game; say so once per kind of failure.
            Log.WriteOnce("render|" + ex.GetType().FullName, $"Renderer failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _window.Dispose();
    }
}
