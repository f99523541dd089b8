using System.Globalization;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Progress;

public sealed partial class GameSetting
{
    /// <summary>Index of the active scene: 0 the menu, 1 to 5 the mission maps.</summary>
    public int buildIndex;

    /// <summary>Score that wins the running mission: 45 × mission number + 100.</summary>
    public float maxScoreCurrent;

    /// <summary>Score of the running mission; not stored.</summary>
    public float scoreCurrent;

    /// <summary>The running mission has been won.</summary>
    public bool gameEnded;

    /// <summary>The running mission's score. Writing adds the whole part of the value.</summary>
    public float ScoreCurrent
    {
        get => scoreCurrent;
        set => scoreCurrent += (int)value;
    }

    public bool GameEnded { get => gameEnded; set => gameEnded = value; }

    protected override void OnCreate()
    {
        Instance = this;
        try { BuildMarkerFolder(); }
        catch (Exception e) { Log.WriteOnce("gamesetting-markerfolder", $"GameSetting: no marker folder ({e.Message})."); }

        try
        {
            buildIndex = Scene.Index;
            maxScoreCurrent = 45 * ReadInt(ProgressKeys.LevelNum) + 100;
            if (LastUnLockLevel > 19) LastUnLockLevel = 40;
        }
        catch (Exception e)
        {
            Log.WriteOnce($"gamesetting-create:{e.Message}", $"GameSetting: creation stopped early ({e.Message}).");
        }

        LoadPreviwSettings();
    }

    protected override void OnStart()
    {
        LoadPreviwSettings();
        writeStringToFile(BestScore.ToString(CultureInfo.InvariantCulture), ProgressKeys.BestScoreMarker);
    }
}
