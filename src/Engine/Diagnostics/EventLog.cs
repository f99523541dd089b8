namespace Airvantorix.Engine.Diagnostics;

/// <summary>
/// One thing that happened in the game: a spawn, a take-off, a shot, a kill. <see cref="Type"/> is a
/// short lower-case word from the game's own catalogue; <see cref="Subject"/> is the object the event is
/// about, <see cref="Other"/> the second one involved (the target, the killer), <see cref="Value"/> a
/// number where the event has one (damage, score), <see cref="Detail"/> a word or two more (a state, a clip).
/// </summary>
public readonly record struct GameEvent(long Step, double Time, string Type, string? Subject, string? Other, float Value, string? Detail)
{
    public bool HasValue => !float.IsNaN(Value);
}

/// <summary>Receives every event a log records (a JSON-lines file, a test's list, the head-up messages).</summary>
public interface IEventSink
{
    void Receive(in GameEvent e);
}

/// <summary>
/// The game's record of what happens, one per scene and shared by the run's sinks. Recording with no
/// sink attached costs a field test; with sinks it builds one value on the stack and hands it on, so a
/// step that records events allocates nothing. The step and time come from the scene's clock.
/// </summary>
public sealed class EventLog
{
    private IEventSink[] _sinks = [];
    private readonly GameClock _clock;

    public EventLog(GameClock clock) => _clock = clock;

    /// <summary>Whether anything listens: callers may skip building a detail text when it is off.</summary>
    public bool Enabled => _sinks.Length > 0;

    public long Count { get; private set; }

    public void Attach(IEventSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (Array.IndexOf(_sinks, sink) < 0) _sinks = [.. _sinks, sink];
    }

    public void Detach(IEventSink sink)
    {
        int i = Array.IndexOf(_sinks, sink);
        if (i < 0) return;
        var list = new List<IEventSink>(_sinks);
        list.RemoveAt(i);
        _sinks = [.. list];
    }

    public void Record(string type, SceneObject? subject = null, SceneObject? other = null, float value = float.NaN, string? detail = null) =>
        Record(type, subject?.Name, other?.Name, value, detail);

    public void Record(string type, string? subject, string? other = null, float value = float.NaN, string? detail = null)
    {
        var sinks = _sinks;
        if (sinks.Length == 0) return;
        var e = new GameEvent(_clock.StepCount, _clock.Time, type, subject, other, value, detail);
        Count++;
        for (int i = 0; i < sinks.Length; i++)
        {
            // A broken sink must not end the step that recorded the event.
            try { sinks[i].Receive(e); }
            catch (Exception ex) { Log.WriteOnce("eventsink|" + sinks[i].GetType().FullName, $"Event sink {sinks[i].GetType().Name} failed: {ex.Message}"); }
        }
    }
}

/// <summary>Keeps every event in memory (tests, and tools that read a run's events after it ends).</summary>
public sealed class EventRecorder : IEventSink
{
    private readonly List<GameEvent> _events = [];

    public IReadOnlyList<GameEvent> Events => _events;

    public void Receive(in GameEvent e) => _events.Add(e);

    public IEnumerable<GameEvent> OfType(string type) => _events.Where(e => e.Type == type);

    public void Clear() => _events.Clear();
}
