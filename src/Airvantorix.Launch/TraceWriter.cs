using System.Text.Json;

namespace Airvantorix.Launch;

/// <summary>Writes one JSON object per physics step to a file (JSON lines): the step, the game time, then the caller's fields.</summary>
public sealed class TraceWriter(string path) : IDisposable
{
    private readonly JsonLinesFile _file = new(path);

    public long Lines => _file.Lines;

    public void Write(long step, double time, Action<Utf8JsonWriter> fields)
    {
        var json = _file.BeginLine();
        json.WriteNumber("step", step);
        json.WriteNumber("t", Math.Round(time, 6));
        fields(json);
        _file.EndLine();
    }

    public void Dispose() => _file.Dispose();
}
