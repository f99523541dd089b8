using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Hosting;

/// <summary>
/// Loads scenes by index through the game's builder. Only one scene lives at a time: a load replaces
/// the current scene at the end of the tick, so nothing survives in memory across scenes.
/// </summary>
public sealed class SceneDirector
{
    private readonly Func<int, Scene> _build;
    private int? _pending;

    public SceneDirector(Func<int, Scene> build) => _build = build;

    public Scene? Current { get; private set; }
    public bool HasPendingLoad => _pending.HasValue;
    /// <summary>Progress of a background load in [0, 1]; 1 when nothing is loading.</summary>
    public float LoadProgress => _pending.HasValue ? 0f : 1f;
    /// <summary>The current scene is about to be replaced (its last chance to save what it keeps).</summary>
    public event Action<Scene>? SceneEnding;
    /// <summary>A new scene's content is built and its creation hooks have not run: attach event sinks here.</summary>
    public event Action<Scene>? SceneBuilt;
    /// <summary>A new scene is loaded and current; its creation hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Loads now (used at start-up, before the loop runs).</summary>
    public Scene Load(int index)
    {
        _pending = null;
        var old = Current;
        if (old is not null) SceneEnding?.Invoke(old);
        var scene = _build(index);
        SceneBuilt?.Invoke(scene);
        Current = scene;
        old?.Dispose();
        scene.FinishLoading();
        Log.Write($"Scene {index} '{scene.Name}' loaded ({scene.Objects.Count} objects)");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Asks for a scene change at the end of the current tick.</summary>
    public void RequestLoad(int index) => _pending = index;

    /// <summary>Ends the current scene without loading another (the end of the game).</summary>
    public void Unload()
    {
        _pending = null;
        if (Current is not { } old) return;
        SceneEnding?.Invoke(old);
        Current = null;
        old.Dispose();
    }

    internal bool ApplyPendingLoad()
    {
        if (_pending is not int index) return false;
        Load(index);
        return true;
    }
}
