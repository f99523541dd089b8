using Airvantorix.Engine;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>
/// A temporary machine for the store: a data folder three levels deep (so the marker folder two
/// levels above it stays inside the temporary root) and a memory preference store.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    public StoreFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "airvantorix-progress-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "home", "share", "Airvantorix");
        Directory.CreateDirectory(DataPath);
        MarkerPath = Path.Combine(Root, "home", "SDandroidNDKfiles");
    }

    public string Root { get; }
    public string DataPath { get; }
    public string MarkerPath { get; }
    public MemoryPreferenceStore Prefs { get; set; } = new();

    public string MarkerFile(string marker) => Path.Combine(MarkerPath, marker + ".drt");

    public void WriteMarker(string marker, string content)
    {
        Directory.CreateDirectory(MarkerPath);
        File.WriteAllText(MarkerFile(marker), content);
    }

    public string? ReadMarker(string marker) => File.Exists(MarkerFile(marker)) ? File.ReadAllText(MarkerFile(marker)) : null;

    /// <summary>A scene holding one store, created (and started when asked) as a loaded scene would be.</summary>
    public GameSetting Create(int sceneIndex = 1, bool start = true, IPreferenceStore? prefs = null,
        Action<Scene>? content = null)
    {
        var scene = new Scene(sceneIndex, "progress-test");
        scene.Services.Add<IPreferenceStore>(prefs ?? Prefs);
        scene.Services.Add(new GameDataFolder(DataPath));
        content?.Invoke(scene);
        var setting = scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
        scene.FinishLoading();
        if (start) scene.RunFrame(1.0 / 60);
        return setting;
    }

    /// <summary>Stores a player's progress as earlier runs would have left it, and flushes it.</summary>
    public void SeedProgress(int level, int unlocked, int freeFly = 0, float banked = 0f, int gold = 1, int best = 0)
    {
        Prefs.SetInt("LevelNum", level);
        Prefs.SetInt("LastUnLockLevel", unlocked);
        Prefs.SetInt("FreeFly", freeFly);
        Prefs.SetFloat("LastScoreCurrent", banked);
        Prefs.SetInt("sc", gold);
        Prefs.SetString("hss", GameSetting.Encrypt(best.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Prefs.Flush();
    }

    public static SceneObject Add<T>(Scene scene, string name, bool active = true) where T : Behaviour, new()
    {
        var o = scene.CreateObject(name);
        o.AddBehaviour<T>();
        o.SetActive(active);
        return o;
    }

    /// <summary>The mission scene's score widgets, two arrow buttons and the joystick.</summary>
    public static void MissionWidgets(Scene scene)
    {
        scene.CreateObject("Canvas_win").SetActive(false);
        scene.CreateObject("Canvas_failed").SetActive(false);
        Add<TextLabel>(scene, "Text_ScoreCurrent");
        Add<Slider>(scene, "Slider_ScoreCurrent");
        Add<AnimationController>(scene, "Score_Anim");
        Add<TextLabel>(scene, "Score_Anim_Text", active: false);
        scene.CreateObject("ArrowLeft").Tag = "arrowTurn";
        scene.CreateObject("ArrowRight").Tag = "arrowTurn";
        Add<Joystick>(scene, "Variable Joystick");
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch { /* a leftover temporary folder is harmless */ }
    }
}
