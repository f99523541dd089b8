using Airvantorix.Content.Scenes;
using Airvantorix.Engine;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix;

/// <summary>
/// The game's scene builders by index: 0 the menu, 1 the battle map of missions 1-20, 2-5 the maps of
/// missions 21-24 and the dogfight rotation. Every scene gets the host's shared services.
/// </summary>
public sealed class GameScenes
{
    private readonly ServiceRegistry _services;
    private readonly int _seed;

    public GameScenes(ServiceRegistry services, int seed)
    {
        _services = services;
        _seed = seed;
    }

    private static readonly Dictionary<int, Task> Preparing = [];

    /// <summary>Scene indices that have content: the menu and the five mission maps.</summary>
    public static bool IsBuilt(int index) => index == Menu.MenuScene.Index || index is >= BattleMapScene.Index and <= 5;

    /// <summary>
    /// Starts making the content a map shares between its loads (its terrain and scenery), the
    /// mission's music and sounds and its screen's pictures on worker threads, so that loading it later takes only what must run
    /// on the game thread.
    /// </summary>
    public static void Prepare(int index)
    {
        int scene = Resolve(index);
        if (scene < BattleMapScene.Index) return;
        lock (Preparing)
        {
            if (!Preparing.TryGetValue(scene, out var running) || (scene != BattleMapScene.Index && running.IsCompleted))
                Preparing[scene] = Task.WhenAll(
                    scene == BattleMapScene.Index ? Task.Run(() => _ = BattleMapScene.Map) : Task.Run(() => _ = OtherMaps.Content(scene)),
                    Task.Run(Content.Sounds.SceneSounds.Prepare),
                    Task.Run(PaintMissionPictures));
        }
    }

    /// <summary>The pictures every mission's screen shows, painted once (the control pad's and the damage overlays).</summary>
    private static void PaintMissionPictures()
    {
        _ = Content.Scenes.ControlArt.Instance;
        _ = Content.Effects.ScreenArt.HeavyBlood;
        _ = Content.Effects.ScreenArt.LightBlood;
        _ = Content.Effects.ScreenArt.BrokenGlass;
        _ = Content.Effects.ScreenArt.WarningIcon;
    }

    /// <summary>Nothing asked of <see cref="Prepare"/> for this scene is still running.</summary>
    public static bool IsPrepared(int index)
    {
        lock (Preparing) return !Preparing.TryGetValue(Resolve(index), out var task) || task.IsCompleted;
    }

    /// <summary>The scene a request for <paramref name="index"/> starts: a scene without content yet falls back to the battle map.</summary>
    public static int Resolve(int index) => IsBuilt(index) ? index : BattleMapScene.Index;

    /// <summary>The scene a mission is flown on: missions 1-20 on the battle map, 21-24 on scenes 2-5.</summary>
    public static int SceneForMission(int mission) => mission <= 20 ? BattleMapScene.Index : Math.Clamp(mission - 19, 2, 5);

    public Scene Build(int index)
    {
        if (!IsBuilt(index))
        {
            Log.Write($"Scene {index} has no content yet; loading the battle map instead");
            index = BattleMapScene.Index;
        }
        return index == Menu.MenuScene.Index ? Menu.MenuScene.Build(_services, _seed)
            : index == BattleMapScene.Index ? BattleMapScene.Build(_services, _seed)
            : OtherMaps.Build(_services, _seed, index);
    }
}
