using System.Diagnostics;

namespace Airvantorix.Engine.Hosting;

/// <summary>What a headless run did.</summary>
public readonly record struct HeadlessResult(long Steps, long Frames, double SimSeconds, double WallSeconds);

/// <summary>
/// Runs the game's frame with no window, on a fixed clock: 60 frames per simulated second, physics
/// steps at the physics step interleaved by the loop's accumulator. It runs as fast as the machine
/// allows, and the same inputs give the same run, step for step.
/// </summary>
public sealed class HeadlessHost
{
    public const int FramesPerSecond = 60;
    public const double FrameSeconds = 1.0 / FramesPerSecond;
    private readonly GameFrame _frame;
    private long _frames;

    public HeadlessHost(GameFrame frame) => _frame = frame ?? throw new ArgumentNullException(nameof(frame));

    /// <summary>The size of the imagined screen (layout of widgets and the head-up display).</summary>
    public SurfaceSize Surface { get; set; } = new(1280, 720);

    /// <summary>Simulated seconds since the host's first frame: the clock an input script is read on.</summary>
    public double Time => _frames * FrameSeconds;

    /// <summary>Runs frames for <paramref name="simulatedSeconds"/>, or until the game asks to quit.</summary>
    public HeadlessResult Run(double simulatedSeconds)
    {
        long frames = (long)Math.Round(simulatedSeconds * FramesPerSecond);
        var loop = _frame.Loop;
        long steps0 = loop.TotalSteps, frames0 = loop.TotalFrames, start = _frames;
        var watch = Stopwatch.StartNew();
        while (_frames - start < frames && !_frame.QuitRequested)
        {
            _frame.Run(Time, FrameSeconds, Surface);
            _frames++;
        }
        watch.Stop();
        return new HeadlessResult(loop.TotalSteps - steps0, loop.TotalFrames - frames0, (_frames - start) * FrameSeconds, watch.Elapsed.TotalSeconds);
    }
}
