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
    private (int Index, Task<Scene> Build)? _prebuilt;

    public SceneDirector(Func<int, Scene> build) => _build = build;

    public Scene? Current { get; private set; }
    /// <summary>A scene change lands at the end of this tick (a scene still being built on a worker waits).</summary>
    public bool HasPendingLoad => _pending is int index && !(_prebuilt is { } p && p.Index == index && !p.Build.IsCompleted);
    /// <summary>Progress of a background load in [0, 1]: 0 while a scene is being built or waits to land, 1 otherwise.</summary>
    public float LoadProgress => _pending.HasValue || _prebuilt is { Build.IsCompleted: false } ? 0f : 1f;
    /// <summary>The current scene is about to be replaced (its last chance to save what it keeps).</summary>
    public event Action<Scene>? SceneEnding;
    /// <summary>A new scene's content is built and its creation hooks have not run: attach event sinks here.</summary>
    public event Action<Scene>? SceneBuilt;
    /// <summary>A new scene is loaded and current; its creation hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Starts building a scene on a worker thread while the current one runs on. A later load of that index
    /// takes the built scene: <see cref="Load"/> waits for it, a requested load lands at the end of the first
    /// tick after it is built. Only the building leaves the game thread; creation hooks run where they always do.
    /// <paramref name="before"/> runs on the worker first (content the build needs). With
    /// <paramref name="here"/> the scene is built at once on the calling thread instead, and held until its load.
    /// </summary>
    public void Prebuild(int index, Action? before = null, bool here = false)
    {
        if (_prebuilt is { } p)
        {
            if (p.Index == index && !p.Build.IsCompleted) return;
            // A scene built ahead and never loaded is out of date: build it again from what is stored now.
            if (p.Build.IsCompletedSuccessfully) p.Build.Result.Dispose();
        }
        if (here)
        {
            Task<Scene> done;
            try
            {
                before?.Invoke();
                done = Task.FromResult(_build(index));
            }
            catch (Exception e) { done = Task.FromException<Scene>(e); }
            _prebuilt = (index, done);
            return;
        }
        _prebuilt = (index, Task.Run(() =>
        {
            before?.Invoke();
            return _build(index);
        }));
    }

    /// <summary>Waits until a scene begun with <see cref="Prebuild"/> is built or has failed (the failure is raised by its load).</summary>
    public void WaitForPrebuild()
    {
        if (_prebuilt is not { } p) return;
        try { p.Build.Wait(); }
        catch (AggregateException) { /* raised again by the load */ }
    }

    /// <summary>Loads now (used at start-up, before the loop runs).</summary>
    public Scene Load(int index)
    {
        _pending = null;
        Scene? built = null;
        if (_prebuilt is { } p && p.Index == index)
        {
            _prebuilt = null;
            built = p.Build.GetAwaiter().GetResult();
        }
        var old = Current;
        if (old is not null) SceneEnding?.Invoke(old);
        var scene = built ?? _build(index);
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
        if (!HasPendingLoad) return false;
        Load(_pending!.Value);
        return true;
    }
}
