using System.Text.Json;

namespace Airvantorix.Engine.Storage;

/// <summary>What kind of value a preference key holds.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    Text,

    /// <summary>A value the store does not understand (array, object, boolean, null), kept as it was read.</summary>
    Foreign,
}

/// <summary>One stored value; only the field of its kind is meaningful.</summary>
internal readonly record struct PreferenceEntry(PreferenceKind Kind, int Int, float Float, string? Text, JsonElement Foreign)
{
    public static PreferenceEntry OfInt(int value) => new(PreferenceKind.Int, value, 0f, null, default);
    public static PreferenceEntry OfFloat(float value) => new(PreferenceKind.Float, 0, value, null, default);
    public static PreferenceEntry OfText(string value) => new(PreferenceKind.Text, 0, 0f, value, default);
    public static PreferenceEntry OfForeign(JsonElement value) => new(PreferenceKind.Foreign, 0, 0f, null, value);

    /// <summary>Same kind and same value; floats compare by bits so 0 and -0 differ and NaN equals itself.</summary>
    public bool SameAs(PreferenceEntry other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        PreferenceKind.Text => string.Equals(Text, other.Text, StringComparison.Ordinal),
        _ => false,
    };
}

/// <summary>
/// The in-memory half of every preference store: typed reads with kind checks, writes that note
/// whether anything really changed, so a flush of an unchanged store can be skipped.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, PreferenceEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>True when the table differs from what was last made durable.</summary>
    public bool Changed { get; set; }

    public int Count => _entries.Count;

    public IEnumerable<KeyValuePair<string, PreferenceEntry>> Entries => _entries;

    public int GetInt(string key, int defaultValue) =>
        Find(key, PreferenceKind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Find(key, PreferenceKind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Find(key, PreferenceKind.Text, out var e) ? e.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void Set(string key, PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _entries[key] = entry;
        Changed = true;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key)) Changed = true;
    }

    /// <summary>Fills the table from a freshly read source; the result counts as unchanged.</summary>
    public void Load(IEnumerable<KeyValuePair<string, PreferenceEntry>> entries)
    {
        _entries.Clear();
        foreach (var (key, entry) in entries) _entries[key] = entry;
        Changed = false;
    }

    private bool Find(string key, PreferenceKind kind, out PreferenceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }
}
