using System.Diagnostics;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.RaylibBackend.Drawing;
using Airvantorix.Engine.RaylibBackend.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>
/// Runs the game's frame in a desktop window. The host supplies what only a window has: the real
/// clock (frame times capped after a stall), the window's size, the 3D view through raylib, and the
/// presenting around the frame (begin, the 2D backend's frame, screenshot of the last frame, present).
/// F11 toggles borderless fullscreen.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    /// <summary>Longest frame time handed to the loop: after a stall the game slows down rather than leaping.</summary>
    public const double MaxFrameSeconds = 0.25;

    private readonly GameFrame _frame;
    private readonly DesktopOptions _options;
    private readonly DesktopWindow _window;
    private readonly IRenderBackend _renderer;
    private readonly RaylibDrawBackend? _draw2D;

    /// <summary>Opens the window and the renderer. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    /// <param name="draw2D">The raylib 2D backend the frame's drawing layer draws through, if it is one (its frame is opened and closed around each frame).</param>
    public DesktopHost(GameFrame frame, DesktopOptions options, RaylibDrawBackend? draw2D = null)
    {
        _frame = frame ?? throw new ArgumentNullException(nameof(frame));
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _draw2D = draw2D;
        _window = new DesktopWindow(options);
        try { _renderer = new RaylibRenderer(); }
        catch
        {
            _window.Dispose();
            throw;
        }
        frame.View = _renderer;
    }

    /// <summary>A window around a bare loop: no input, sound or 2D output (render demos).</summary>
    public DesktopHost(GameLoop loop, DesktopOptions options) : this(GameFrame.Bare(loop), options) { }

    public DesktopWindow Window => _window;
    public IRenderBackend Renderer => _renderer;
    public GameFrame Frame => _frame;

    /// <summary>A frame has just been put on the screen (what start-up timing counts to).</summary>
    public event Action? Presented;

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
            if (_frame.QuitRequested) { end = "stopped"; break; }
            double now = clock.Elapsed.TotalSeconds;
            double dt = Math.Min(now - last, MaxFrameSeconds);
            if (frames > 0 && frames > warmup) frameMs[recorded++ % frameMs.Length] = (now - last) * 1000.0;
            last = now;
            if (frames == warmup) warmStart = now;

            if (Raylib.IsKeyPressed(KeyboardKey.F11)) _window.ToggleFullscreen();
            int w = _window.Width, h = _window.Height;
            Raylib.BeginDrawing();
            if (_frame.Loop.Scene is null) Raylib.ClearBackground(Color.Black); // the 3D view clears its own
            _draw2D?.BeginFrame(w, h);
            _frame.Run(now, dt, new SurfaceSize(w, h, _window.RenderWidth, _window.RenderHeight));
            _draw2D?.EndFrame();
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
            Presented?.Invoke();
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

    public void Dispose()
    {
        if (ReferenceEquals(_frame.View, _renderer)) _frame.View = null;
        _renderer.Dispose();
        _window.Dispose();
    }
}
