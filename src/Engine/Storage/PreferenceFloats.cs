using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Storage;

/// <summary>
/// The one rule every store applies to floats: NaN and the infinities have no JSON number form, so
/// they are refused rather than written in a form that would come back as another kind. Both stores
/// share it so tests on the memory store see what the game sees on disk.
/// </summary>
internal static class PreferenceFloats
{
    public static void Set(PreferenceTable table, string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            Log.WriteOnce($"prefs-nonfinite:{key}",
                $"Preferences: refused to store {value} under \"{key}\"; the key keeps its earlier value.");
            return;
        }
        table.Set(key, PreferenceEntry.OfFloat(value));
    }
}
