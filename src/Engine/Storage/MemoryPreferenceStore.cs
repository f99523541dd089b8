namespace Airvantorix.Engine.Storage;

/// <summary>
/// A preference store that lives in memory, with the same kind rules as the file store. It remembers
/// what the last flush made durable, so a test can check that a value was (or was not) flushed and
/// can "restart the game" with <see cref="Reopen"/>.
/// </summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    private List<KeyValuePair<string, PreferenceEntry>> _durable = [];

    /// <summary>Number of calls to <see cref="Flush"/>, whether or not anything had changed.</summary>
    public int FlushCount { get; private set; }

    /// <summary>True when some set or delete has not been flushed yet.</summary>
    public bool HasUnflushedChanges => Table.Changed;

    public override void Flush()
    {
        FlushCount++;
        if (!Table.Changed) return;
        _durable = [.. Table.Entries];
        Table.Changed = false;
    }

    /// <summary>A new store holding only what was flushed, as the next run of the game would find it.</summary>
    public MemoryPreferenceStore Reopen()
    {
        var next = new MemoryPreferenceStore();
        next.Table.Load(_durable);
        next._durable = [.. _durable];
        return next;
    }
}
