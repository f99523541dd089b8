namespace Airvantorix.Engine.Physics;

/// <summary>
/// Collects contact beginnings during a step and turns them into one event per collider pair, in collider
/// creation order. The engine raises its begin event on each subscribed body of a pair, and the fast-body
/// check can find a contact the solver also found (or finds a step later, once the body rests on the
/// surface it was stopped at), so duplicates are dropped here. Contacts reported between steps (by probes,
/// see <see cref="ProbeCollider"/>) belong to the coming step.
/// </summary>
internal sealed class ContactLog
{
    /// <summary>Steps after a fast-body contact during which the solver's own begin for that pair is not reported again.</summary>
    private const long EchoSteps = 2;

    private Entry[] _raw = new Entry[64];
    private int _rawCount;
    private ContactEvent[] _events = new ContactEvent[64];
    private int _eventCount;
    private Recent[] _recent = new Recent[16];
    private int _recentCount;

    public ReadOnlySpan<ContactEvent> Events => _events.AsSpan(0, _eventCount);

    public void Add(in ContactEvent e, bool fromSweep)
    {
        if (_rawCount == _raw.Length) Array.Resize(ref _raw, _rawCount * 2);
        _raw[_rawCount] = new Entry(e, _rawCount, fromSweep);
        _rawCount++;
    }

    public void Finish(long step)
    {
        ExpireRecent(step);
        Span<Entry> raw = _raw.AsSpan(0, _rawCount);
        raw.Sort(EntryOrder);
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
        long lastSelf = -1, lastOther = -1;
        foreach (ref readonly Entry entry in raw)
        {
            long self = entry.Event.Self.Sequence, other = entry.Event.Other.Sequence;
            if (self == lastSelf && other == lastOther) continue;
            lastSelf = self;
            lastOther = other;
            if (entry.FromSweep) Remember(self, other, step);
            else if (IsEcho(self, other)) continue;
            if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
            _events[_eventCount++] = entry.Event;
        }
        raw.Clear();
        _rawCount = 0;
    }

    public void Clear()
    {
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
        _rawCount = 0;
        _recentCount = 0;
    }

    private void Remember(long self, long other, long step)
    {
        if (_recentCount == _recent.Length) Array.Resize(ref _recent, _recentCount * 2);
        _recent[_recentCount++] = new Recent(self, other, step);
    }

    private bool IsEcho(long self, long other)
    {
        for (int i = 0; i < _recentCount; i++)
            if (_recent[i].Self == self && _recent[i].Other == other) return true;
        return false;
    }

    private void ExpireRecent(long step)
    {
        int kept = 0;
        for (int i = 0; i < _recentCount; i++)
            if (step - _recent[i].Step <= EchoSteps) _recent[kept++] = _recent[i];
        _recentCount = kept;
    }

    private readonly record struct Entry(ContactEvent Event, int Order, bool FromSweep);

    private readonly record struct Recent(long Self, long Other, long Step);

    /// <summary>A cached delegate: sorting with a comparer struct would box it and allocate every step.</summary>
    private static readonly Comparison<Entry> EntryOrder = static (x, y) =>
    {
        int c = x.Event.Self.Sequence.CompareTo(y.Event.Self.Sequence);
        if (c != 0) return c;
        c = x.Event.Other.Sequence.CompareTo(y.Event.Other.Sequence);
        return c != 0 ? c : x.Order.CompareTo(y.Order);
    };
}
