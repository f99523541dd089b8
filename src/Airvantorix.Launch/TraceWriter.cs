using System.Text.Json;

namespace Airvantorix.Launch;

/// <summary>
/// Writes one JSON object per physics step to a file (JSON lines). The writer and its buffer are
/// reused, so a step costs the formatting of its numbers and nothing else.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private static readonly byte[] NewLine = "\n"u8.ToArray();

    public TraceWriter(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file, new JsonWriterOptions { SkipValidation = true });
    }

    public long Lines { get; private set; }

    /// <summary>Writes one line: the step number, the game time, then whatever <paramref name="fields"/> adds.</summary>
    public void Write(long step, double time, Action<Utf8JsonWriter> fields)
    {
        _json.Reset(_file);
        _json.WriteStartObject();
        _json.WriteNumber("step", step);
        _json.WriteNumber("t", Math.Round(time, 6));
        fields(_json);
        _json.WriteEndObject();
        _json.Flush();
        _file.Write(NewLine);
        Lines++;
    }

    public void Dispose()
    {
        _json.Dispose();
        _file.Flush(flushToDisk: true);
        _file.Dispose();
    }
}
