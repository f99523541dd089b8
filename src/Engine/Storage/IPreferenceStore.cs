namespace Airvantorix.Engine.Storage;

/// <summary>
/// The game's persistent key-value store of integers, floats and texts.
/// Each key holds one kind at a time: reading it as another kind answers the default, exactly as
/// if the key were absent, and writing it as another kind replaces the old value.
/// Sets change memory only; <see cref="Flush"/> makes them durable. Used from the game thread only.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes the values to durable storage. Never throws; a failure keeps the values in memory.</summary>
    void Flush();
}
