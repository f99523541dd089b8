using Airvantorix.Engine;
using Airvantorix.Progress;

namespace Airvantorix.Weapons;

/// <summary>The settings store of a weapon's own scene (found in the scene's index, so another scene's store is never read).</summary>
internal static class SceneSettings
{
    public static GameSetting? Of(Scene scene)
    {
        var all = scene.All<GameSetting>();
        for (int i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed) return all[i];
        return null;
    }
}
