using System.Text.Json;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Launch;

/// <summary>
/// Writes the game's event log to a file, one JSON object per line:
/// <c>{"step":125,"t":2.5,"type":"gear","subject":"Mig 29","detail":"up"}</c>, with <c>other</c>,
/// <c>value</c> and <c>detail</c> only where the event has them. The member names are encoded once,
/// so an event costs the formatting of its values and allocates nothing.
/// </summary>
public sealed class EventWriter(string path) : IEventSink, IDisposable
{
    private static readonly JsonEncodedText Step = JsonEncodedText.Encode("step");
    private static readonly JsonEncodedText Time = JsonEncodedText.Encode("t");
    private static readonly JsonEncodedText Type = JsonEncodedText.Encode("type");
    private static readonly JsonEncodedText Subject = JsonEncodedText.Encode("subject");
    private static readonly JsonEncodedText Other = JsonEncodedText.Encode("other");
    private static readonly JsonEncodedText Value = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText Detail = JsonEncodedText.Encode("detail");

    private readonly JsonLinesFile _file = new(path);

    public long Lines => _file.Lines;

    public void Receive(in GameEvent e)
    {
        var json = _file.BeginLine();
        json.WriteNumber(Step, e.Step);
        json.WriteNumber(Time, Math.Round(e.Time, 6));
        json.WriteString(Type, e.Type);
        if (e.Subject is not null) json.WriteString(Subject, e.Subject);
        if (e.Other is not null) json.WriteString(Other, e.Other);
        if (e.HasValue && float.IsFinite(e.Value)) json.WriteNumber(Value, Math.Round(e.Value, 6));
        if (e.Detail is not null) json.WriteString(Detail, e.Detail);
        _file.EndLine();
    }

    public void Dispose() => _file.Dispose();
}
