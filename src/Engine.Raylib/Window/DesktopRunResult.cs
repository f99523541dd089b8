using System.Text;
using System.Text.Json;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>What a windowed run did: frame counts, wall time and frame rates (overall and after the warm-up).</summary>
public sealed record DesktopRunResult
{
    public long Frames { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>Frames over wall seconds, warm-up included.</summary>
    public double Fps { get; init; }
    /// <summary>Frames after the warm-up over their wall time (the steady frame rate); equals <see cref="Fps"/> for runs too short to warm up.</summary>
    public double MeasuredFps { get; init; }
    public long MeasuredFrames { get; init; }
    public int WarmupFrames { get; init; }
    /// <summary>Median, 99th percentile and worst frame time after the warm-up, in milliseconds.</summary>
    public double MedianFrameMs { get; init; }
    public double P99FrameMs { get; init; }
    public double WorstFrameMs { get; init; }
    public string? Screenshot { get; init; }
    public bool ScreenshotSaved { get; init; }
    public string? ScreenshotError { get; init; }
    /// <summary>"frames" (the frame limit was reached), "closed" (the window was closed) or "stopped" (the game quit).</summary>
    public string EndReason { get; init; } = "closed";

    /// <summary>One JSON object with snake_case keys, for the one result line a run prints.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteFields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the fields into an object the caller has opened (to add its own beside them).</summary>
    public void WriteFields(Utf8JsonWriter w)
    {
        w.WriteNumber("frames", Frames);
        w.WriteNumber("wall_seconds", Math.Round(WallSeconds, 3));
        w.WriteNumber("fps", Math.Round(Fps, 1));
        w.WriteNumber("measured_fps", Math.Round(MeasuredFps, 1));
        w.WriteNumber("measured_frames", MeasuredFrames);
        w.WriteNumber("warmup_frames", WarmupFrames);
        w.WriteNumber("median_frame_ms", Math.Round(MedianFrameMs, 2));
        w.WriteNumber("p99_frame_ms", Math.Round(P99FrameMs, 2));
        w.WriteNumber("worst_frame_ms", Math.Round(WorstFrameMs, 2));
        if (Screenshot is not null)
        {
            w.WriteString("screenshot", Screenshot);
            w.WriteBoolean("screenshot_saved", ScreenshotSaved);
            if (!string.IsNullOrEmpty(ScreenshotError)) w.WriteString("screenshot_error", ScreenshotError);
        }
        w.WriteString("end", EndReason);
    }
}
