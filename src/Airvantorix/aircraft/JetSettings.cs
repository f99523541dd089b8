using Airvantorix.Engine;
using Airvantorix.Progress;

namespace Airvantorix.Aircraft;

/// <summary>The stored options and upgrades the jet reads once at start-up.</summary>
public readonly record struct JetSettings(
    int JoyStickUse, int HelpFuel, int StealthPlus, int FreeFly, float GraphicQuality, string YourName, int ParazitPlus, int LevelNum)
{
    /// <summary>What a scene without a settings store flies with.</summary>
    public static JetSettings Defaults => new(0, 0, 0, 0, 0f, "", 0, 1);

    /// <summary>Reads the settings store of <paramref name="scene"/>. The class-wide instance is used only when it
    /// belongs to this scene: an instance left over from another scene must not decide this jet's upgrades.</summary>
    public static JetSettings Read(Scene scene)
    {
        GameSetting? store = GameSetting.Instance;
        if (store is null || store.IsDestroyed || store.Object.Scene != scene) store = scene.FindBehaviour<GameSetting>();
        if (store is null) return Defaults;
        return new JetSettings(store.JoyStickUse, store.HelpFuel, store.StealthPlus, store.FreeFly, store.GraphicQuality,
            store.YourName ?? "", store.ParazitPlus, store.LevelNum);
    }
}
