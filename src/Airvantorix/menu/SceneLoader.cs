using Airvantorix.Engine;

namespace Airvantorix.Menu;

/// <summary>
/// Changes scene: the host hands the game one of these among the scene services, and any part of the game
/// asks it for the next scene (the menu for a mission, a mission's "leave" for the menu with
/// <see cref="LoadMenu"/>). The change lands at the end of the current tick; nothing of the old scene
/// survives it but the preference store.
/// </summary>
public sealed class SceneLoader
{
    public const int MenuScene = 0;

    private readonly Action<int> _load;
    private readonly Func<float> _progress;
    private readonly Action<int>? _prebuild;

    /// <param name="prebuild">Starts building a scene in the background, for a load of it that follows (none: loads build when they land).</param>
    public SceneLoader(Action<int> load, Func<float>? progress = null, Action<int>? prebuild = null)
    {
        _load = load ?? throw new ArgumentNullException(nameof(load));
        _progress = progress ?? (() => 1f);
        _prebuild = prebuild;
    }

    /// <summary>The scene asked for last, or none.</summary>
    public int? Requested { get; private set; }

    /// <summary>How far the asked-for scene has loaded, 0 to 1.</summary>
    public float Progress => _progress();

    /// <summary>Starts building the scene now, while the current one runs on (behind a loading screen); the
    /// <see cref="Load"/> of it that follows lands once it is built.</summary>
    public void Prepare(int index)
    {
        Prepared = index;
        _prebuild?.Invoke(index);
    }

    /// <summary>The scene asked to be built ahead last, or none.</summary>
    public int? Prepared { get; private set; }

    public void Load(int index)
    {
        Requested = index;
        _load(index);
    }

    /// <summary>Back to the main menu from any scene; false when the host brought no loader (a bare test scene).</summary>
    public static bool LoadMenu(Scene scene)
    {
        if (scene.Services.Get<SceneLoader>() is not { } loader) return false;
        loader.Load(MenuScene);
        return true;
    }
}
