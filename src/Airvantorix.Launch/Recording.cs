using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Airvantorix.Engine.Hosting;
using Airvantorix.Engine.Input;

namespace Airvantorix.Launch;

/// <summary>One frame of a recorded run: the host's clock at its start, its delta and its surface.</summary>
public readonly record struct RecordedFrame(double Time, double Delta, SurfaceSize Surface);

/// <summary>
/// A run written by <see cref="InputRecorder"/>, read back for a replay: its frames, its input (as a
/// script) and whether the file is whole. A file cut short (no end line, or fewer frames than its end line
/// says) replays the frames it holds; a file whose checksum no longer matches was edited and replays as it
/// stands. <see cref="Problem"/> says which, for the replay to report; a line that cannot be read at all is a
/// clear error naming the line.
/// </summary>
public sealed class Recording
{
    public const string Header = "# airvantorix recording 1";
    public const string OptionsPrefix = "# options ";
    public const string FramePrefix = "# frame ";
    public const string EndPrefix = "# end ";

    private Recording(IReadOnlyList<RecordedFrame> frames, ScriptedInputSource input, string options, string? problem)
    {
        Frames = frames;
        Input = input;
        Options = options;
        Problem = problem;
    }

    public IReadOnlyList<RecordedFrame> Frames { get; }
    public ScriptedInputSource Input { get; }
    /// <summary>The recorded run's options, as the header gives them.</summary>
    public string Options { get; }
    /// <summary>What is wrong with the file (truncated, edited), or none for a whole file.</summary>
    public string? Problem { get; }

    /// <summary>Whether a file starts like a recording (an ordinary input script does not).</summary>
    public static bool IsRecording(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.TrimEnd() == Header;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public static Recording Read(string path) => Parse(File.ReadAllText(path), path);

    public static Recording Parse(string text, string source)
    {
        var rows = text.Replace("\r\n", "\n").Split('\n');
        var frames = new List<RecordedFrame>();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        string options = "";
        long? promised = null;
        string? sum = null;
        int endLine = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.StartsWith(EndPrefix, StringComparison.Ordinal))
            {
                var parts = row[EndPrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long count))
                    throw new InputScriptException(source, i + 1, "the end line must give the frame count and the checksum");
                promised = count;
                sum = parts[1];
                endLine = i + 1;
                break;
            }
            if (i < rows.Length - 1 || row.Length > 0)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(row));
                hash.AppendData("\n"u8);
            }
            if (i == 0 && row.TrimEnd() != Header) throw new InputScriptException(source, 1, $"a recording starts with \"{Header}\"");
            if (row.StartsWith(OptionsPrefix, StringComparison.Ordinal)) options = row[OptionsPrefix.Length..].Trim();
            else if (row.StartsWith(FramePrefix, StringComparison.Ordinal)) frames.Add(ParseFrame(row, i + 1, source, frames));
        }
        // The input lines, as an input script: the frame lines are comments to it, and whatever follows the end line is not read.
        string script = endLine > 0 ? string.Join('\n', rows, 0, endLine - 1) : text;
        var input = ScriptedInputSource.Parse(script, source);

        string? problem = null;
        if (promised is null)
            problem = $"{source} is truncated: it has no end line; replaying the {frames.Count} frames it holds";
        else if (promised != frames.Count)
            problem = $"{source} has {frames.Count} frames where its end line promises {promised}; replaying the {frames.Count} it holds";
        else if (!string.Equals(sum, Convert.ToHexStringLower(hash.GetHashAndReset()), StringComparison.Ordinal))
            problem = $"{source} was changed after it was recorded (its checksum does not match); replaying it as it stands, which may not be the recorded run";
        if (frames.Count > 0 && input.Duration > frames[^1].Time + 1e-9)
            problem = (problem is null ? "" : problem + "; ") + $"its input runs past its last frame ({frames[^1].Time.ToString("0.###", CultureInfo.InvariantCulture)} s): the rest is not replayed";
        return new Recording(frames, input, options, problem);
    }

    private static RecordedFrame ParseFrame(string row, int line, string source, List<RecordedFrame> before)
    {
        var p = row[FramePrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        InputScriptException Error(string problem) => new(source, line, problem);
        if (p.Length != 6) throw Error("a frame line gives the time, the delta, and the width and height of the layout and of the framebuffer");
        double Number(int i) => double.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v >= 0
            ? v : throw Error($"'{p[i]}' is not a time in seconds");
        int Size(int i) => int.TryParse(p[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= 16384
            ? v : throw Error($"'{p[i]}' is not a size in pixels");
        var frame = new RecordedFrame(Number(0), Number(1), new SurfaceSize(Size(2), Size(3), Size(4), Size(5)));
        if (before.Count > 0 && frame.Time < before[^1].Time) throw Error("a frame's time is earlier than the frame before");
        return frame;
    }
}
