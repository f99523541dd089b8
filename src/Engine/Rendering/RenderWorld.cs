using System.Runtime.CompilerServices;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// What one scene shows: its environment (sky, fog, sun) and the drawable behaviours that are alive in
/// it. Drawable behaviours enter at creation and leave when destroyed, so a renderer walks short lists
/// instead of every behaviour of the scene, and never allocates to do so. There is exactly one per
/// scene, created on first use; it is kept beside the scene rather than in its service registry, so a
/// host that shares one registry between scenes cannot mix two scenes' fog or meshes.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Scene, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<Trail> _trails = [];
    private readonly List<TerrainRenderer> _terrains = [];

    private RenderWorld(Scene scene) => Scene = scene;

    public static RenderWorld Of(Scene scene) => Worlds.GetValue(scene, static s => new RenderWorld(s));

    public Scene Scene { get; }
    public RenderEnvironment Environment { get; } = new();

    /// <summary>Live mesh renderers (active or not; check <see cref="MeshRenderer.IsDrawn"/>).</summary>
    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<Trail> Trails => _trails;
    public IReadOnlyList<TerrainRenderer> Terrains => _terrains;

    internal void Add(MeshRenderer r) => AddOnce(_meshes, r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(Trail t) => AddOnce(_trails, t);
    internal void Remove(Trail t) => _trails.Remove(t);
    internal void Add(TerrainRenderer t) => AddOnce(_terrains, t);
    internal void Remove(TerrainRenderer t) => _terrains.Remove(t);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
