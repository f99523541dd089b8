using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Progress;

public sealed partial class GameSetting
{
    /// <summary>Marker folder, ending in "/"; empty until built at creation.</summary>
    public string path = "";

    /// <summary>False when the host gave no data folder: then no marker file is touched.</summary>
    private bool _markersEnabled;

    public const string MarkerExtension = ".drt";

    /// <summary>Derives <see cref="path"/> from the data folder of the scene's services.</summary>
    private void BuildMarkerFolder()
    {
        var dataFolder = Scene.Services.Get<GameDataFolder>();
        if (dataFolder is null)
        {
            Log.WriteOnce("gamesetting-nodatafolder",
                "GameSetting: the host registered no data folder; marker files are neither read nor written.");
            return;
        }
        path = MarkerFolder.FromDataPath(dataFolder.Path);
        _markersEnabled = true;
    }

    /// <summary>Writes <paramref name="str"/> as the whole marker file; a failure is ignored (the key is stored anyway).</summary>
    public void writeStringToFile(string str, string filename)
    {
        if (!_markersEnabled) return;
        TextFiles.WriteAll(path + filename + MarkerExtension, str ?? "", createFolder: true);
    }

    /// <summary>The whole marker file, or empty text when it cannot be read.</summary>
    public string readStringFromFile(string filename)
    {
        if (!_markersEnabled) return "";
        return TextFiles.ReadAll(path + filename + MarkerExtension) ?? "";
    }

    /// <summary>
    /// The restore step: on the first run of an empty store, takes back every flag whose marker holds
    /// exactly "1". Anything else in a marker (a line break, "true") restores nothing. Runs once;
    /// a failure leaves <see cref="PreviwSettings"/> unset so the next run tries again.
    /// </summary>
    public void LoadPreviwSettings()
    {
        try
        {
            if (PreviwSettings != 0) return;
            foreach (var key in ProgressKeys.RestoredFromMarkers)
                if (readStringFromFile(key.Marker!) == "1") WriteInt(key, 1);
            PreviwSettings = 1;
        }
        catch (Exception e)
        {
            Log.WriteOnce("gamesetting-restore", $"GameSetting: the restore step failed ({e.Message}).");
        }
    }
}
