namespace Airvantorix.Progress;

/// <summary>How a key's value is kept in the preference store.</summary>
public enum StoredKind
{
    Int,
    Float,
    Text,
    /// <summary>A decimal integer kept as enciphered text (see <see cref="ValueCipher"/>).</summary>
    Enciphered,
}

/// <summary>
/// One persistent key of the settings store: its name in the store, how it is kept, what an absent
/// key reads as, whether a write is flushed at once, and the marker file that mirrors it (if any).
/// </summary>
public sealed record StoredKey(string Key, StoredKind Kind, int IntDefault = 0, float FloatDefault = 0f,
    string TextDefault = "", string? Marker = null, bool Flush = true)
{
    public static StoredKey Int(string key, int defaultValue = 0, string? marker = null, bool flush = true) =>
        new(key, StoredKind.Int, IntDefault: defaultValue, Marker: marker, Flush: flush);

    public static StoredKey Float(string key, float defaultValue) =>
        new(key, StoredKind.Float, FloatDefault: defaultValue);

    public static StoredKey Text(string key, string defaultValue = "", string? marker = null) =>
        new(key, StoredKind.Text, TextDefault: defaultValue, Marker: marker);

    public static StoredKey Enciphered(string key) =>
        new(key, StoredKind.Enciphered, TextDefault: ValueCipher.Zero);
}
