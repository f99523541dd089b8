namespace Airvantorix.Engine.Storage;

/// <summary>
/// A preference store that lives in memory, with the same kind rules as the file store. It remembers
/// what the last flush made durable, so a test can check that a value was (or was not) flushed and
/// can "restart the game" with <see cref="Reopen"/>.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceTable _table = new();
    private List<KeyValuePair<string, PreferenceEntry>> _durable = [];

    /// <summary>Number of calls to <see cref="Flush"/>, whether or not anything had changed.</summary>
    public int FlushCount { get; private set; }

    /// <summary>True when some set or delete has not been flushed yet.</summary>
    public bool HasUnflushedChanges => _table.Changed;

    public int GetInt(string key, int defaultValue) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => _table.Set(key, PreferenceEntry.OfInt(value));
    public void SetFloat(string key, float value) => PreferenceFloats.Set(_table, key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _table.Set(key, PreferenceEntry.OfText(value));
    }

    public void DeleteKey(string key) => _table.Delete(key);

    public void Flush()
    {
        FlushCount++;
        if (!_table.Changed) return;
        _durable = [.. _table.Entries];
        _table.Changed = false;
    }

    /// <summary>A new store holding only what was flushed, as the next run of the game would find it.</summary>
    public MemoryPreferenceStore Reopen()
    {
        var next = new MemoryPreferenceStore();
        next._table.Load(_durable);
        next._durable = [.. _durable];
        return next;
    }
}
