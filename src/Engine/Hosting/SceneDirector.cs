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
    public event Action<Scene>? SceneLoaded;

    /// <summary>Loads now (used at start-up, before the loop runs).</summary>
    public Scene Load(int index)
    {
        _pending = null;
        var old = Current;
        var scene = _build(index);
        Current = scene;
        old?.Dispose();
        scene.FinishLoading();
        Log.Write($"Scene {index} '{scene.Name}' loaded ({scene.Objects.Count} objects)");
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Asks for a scene change at the end of the current tick.</summary>
    public void RequestLoad(int index) => _pending = index;

    internal bool ApplyPendingLoad()
    {
        if (_pending is not int index) return false;
        Load(index);
        return true;
    }
}
