namespace Airvantorix.Engine.Diagnostics;

/// <summary>
/// The engine's debug log: plain lines, one per event. Sinks are swapped by the host (console and a
/// file on the desktop, a memory list in tests). Writing never throws: a broken sink must not take
/// the game loop down with it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string>[] _sinks = [Console.Error.WriteLine];
    private static readonly HashSet<string> OnceKeys = [];
    private static readonly HashSet<(Type Owner, string Place, Type Failure)> OnceFailures = [];

    /// <summary>Replaces every sink; pass none to silence the log.</summary>
    public static void SetSinks(params Action<string>[] sinks)
    {
        lock (Gate) _sinks = sinks;
    }

    public static void AddSink(Action<string> sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void Write(string line)
    {
        Action<string>[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var sink in sinks)
        {
            try { sink(line); }
            catch { /* a failing sink is dropped silently for this line */ }
        }
    }

    /// <summary>Writes the line only the first time <paramref name="key"/> is seen in this process.</summary>
    public static bool WriteOnce(string key, string line)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return false;
        }
        Write(line);
        return true;
    }

    /// <summary>
    /// True only the first time this kind of failure is seen at this place (an owner type and a place
    /// name such as a hook or a message) in this process. The check allocates nothing, so a failure
    /// repeated every step costs no garbage; callers build their line only when this says so.
    /// </summary>
    public static bool FirstFailure(Type owner, string place, Type failure)
    {
        lock (Gate) return OnceFailures.Add((owner, place, failure));
    }

    /// <summary>Forgets the once-keys (tests that count log lines start from a clean slate).</summary>
    public static void ResetOnce()
    {
        lock (Gate)
        {
            OnceKeys.Clear();
            OnceFailures.Clear();
        }
    }
}
