using System.Text.Json;

namespace Airvantorix.Launch;

/// <summary>
/// A file of JSON lines, one object a line. One writer and its buffer serve every line, so a line costs
/// the formatting of its values and nothing else. Opening creates (or empties) the file and its folder.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    private static readonly byte[] NewLine = "\n"u8.ToArray();
    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;

    public JsonLinesFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _json = new Utf8JsonWriter(_file, new JsonWriterOptions { SkipValidation = true });
    }

    public long Lines { get; private set; }

    /// <summary>Opens the next line's object; write its members, then <see cref="EndLine"/>.</summary>
    public Utf8JsonWriter BeginLine()
    {
        _json.Reset(_file);
        _json.WriteStartObject();
        return _json;
    }

    public void EndLine()
    {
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
