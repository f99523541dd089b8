namespace Airvantorix.Engine.Physics;

/// <summary>
/// Turns the overlaps seen in each step into enter / stay / exit. The pair filter reports every trigger
/// overlap it finds during the step; afterwards the set is compared with the previous step's. The engine
/// skips pairs whose bodies both rest, so a pair that went unreported while both sides rest is carried over
/// as still overlapping instead of being taken for an exit.
/// </summary>
internal sealed class TriggerTracker
{
    private Dictionary<PairKey, Pair> _current = new(256);
    private Dictionary<PairKey, Pair> _live = new(256);
    private TriggerEvent[] _events = new TriggerEvent[64];
    private int _eventCount;
    private TriggerEvent[] _pendingExits = new TriggerEvent[16];
    private int _pendingCount;

    public ReadOnlySpan<TriggerEvent> Events => _events.AsSpan(0, _eventCount);

    /// <summary>Called by the pair filter during the step; repeated reports of one pair count once.</summary>
    public void Observe(Collider trigger, Collider other) =>
        _current.TryAdd(new PairKey(trigger.Sequence, other.Sequence), new Pair(trigger, other));

    /// <summary>After the step: builds this step's events and makes the current overlaps the live ones.</summary>
    public void Finish()
    {
        _eventCount = 0;
        // Exits caused between steps (a collider switched off or removed) come first: they happened first.
        for (int i = 0; i < _pendingCount; i++) Append(_pendingExits[i]);
        Array.Clear(_pendingExits, 0, _pendingCount);
        _pendingCount = 0;
        int sorted = _eventCount;

        foreach (KeyValuePair<PairKey, Pair> entry in _current)
            Append(new TriggerEvent(entry.Value.Trigger, entry.Value.Other, _live.ContainsKey(entry.Key) ? TriggerPhase.Stay : TriggerPhase.Enter));
        foreach (KeyValuePair<PairKey, Pair> entry in _live)
        {
            if (_current.ContainsKey(entry.Key)) continue;
            Pair pair = entry.Value;
            if (Resting(pair.Trigger) && Resting(pair.Other))
            {
                _current.Add(entry.Key, pair);
                Append(new TriggerEvent(pair.Trigger, pair.Other, TriggerPhase.Stay));
            }
            else
            {
                Append(new TriggerEvent(pair.Trigger, pair.Other, TriggerPhase.Exit));
            }
        }
        // The filter meets pairs in the engine's internal order; sort so every run reports the same order.
        _events.AsSpan(sorted, _eventCount - sorted).Sort(EventOrder);

        (_live, _current) = (_current, _live);
        _current.Clear();
    }

    /// <summary>Ends every live overlap of a collider now; the exits are reported after the next step.</summary>
    public void Drop(Collider collider)
    {
        foreach (KeyValuePair<PairKey, Pair> entry in _live)
        {
            Pair pair = entry.Value;
            if (pair.Trigger != collider && pair.Other != collider) continue;
            if (_pendingCount == _pendingExits.Length) Array.Resize(ref _pendingExits, _pendingCount * 2);
            _pendingExits[_pendingCount++] = new TriggerEvent(pair.Trigger, pair.Other, TriggerPhase.Exit);
            _live.Remove(entry.Key);
        }
    }

    /// <summary>Wakes the partners of a body that was placed by hand, so their overlap is looked at again.</summary>
    public void WakePartners(PhysicsBody body)
    {
        foreach (KeyValuePair<PairKey, Pair> entry in _live)
        {
            Pair pair = entry.Value;
            if (pair.Trigger.Body == body) Wake(pair.Other.Body);
            else if (pair.Other.Body == body) Wake(pair.Trigger.Body);
        }
    }

    /// <summary>Forgets everything (the world is going away).</summary>
    public void Clear()
    {
        _live.Clear();
        _current.Clear();
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
        _pendingCount = 0;
    }

    private static void Wake(PhysicsBody? body)
    {
        if (body is { IsRemoved: false, Kind: not BodyKind.Static }) body.WakeUp();
    }

    private static bool Resting(Collider collider) =>
        collider.Body is not { } body || body.Kind == BodyKind.Static || body.IsSleeping;

    private void Append(in TriggerEvent e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        _events[_eventCount++] = e;
    }

    private readonly record struct Pair(Collider Trigger, Collider Other);

    private readonly struct PairKey(long trigger, long other) : IEquatable<PairKey>
    {
        private readonly long _trigger = trigger;
        private readonly long _other = other;

        public bool Equals(PairKey other) => _trigger == other._trigger && _other == other._other;

        public override bool Equals(object? obj) => obj is PairKey key && Equals(key);

        public override int GetHashCode() => HashCode.Combine(_trigger, _other);
    }

    /// <summary>A cached delegate: sorting with a comparer struct would box it and allocate every step.</summary>
    private static readonly Comparison<TriggerEvent> EventOrder = static (x, y) =>
    {
        int c = x.Trigger.Sequence.CompareTo(y.Trigger.Sequence);
        return c != 0 ? c : x.Other.Sequence.CompareTo(y.Other.Sequence);
    };
}
