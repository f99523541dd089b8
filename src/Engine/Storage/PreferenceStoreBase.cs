namespace Airvantorix.Engine.Storage;

/// <summary>
/// The in-memory side every preference store shares: one table of typed entries with the kind rules
/// (a key holds one kind; reading it as another kind gives the default). Stores differ only in what a
/// flush makes durable.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private protected readonly PreferenceTable Table = new();

    public int GetInt(string key, int defaultValue) => Table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => Table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => Table.GetString(key, defaultValue);
    public bool HasKey(string key) => Table.HasKey(key);

    public void SetInt(string key, int value) => Table.Set(key, PreferenceEntry.OfInt(value));
    public void SetFloat(string key, float value) => PreferenceFloats.Set(Table, key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Table.Set(key, PreferenceEntry.OfText(value));
    }

    public void DeleteKey(string key) => Table.Delete(key);

    public abstract void Flush();
}
