using System.Runtime.CompilerServices;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// What one scene shows: its environment (sky, fog, sun) and the drawable behaviours that are alive in
/// it. The drawables come from the scene's per-type indexes, so a renderer walks short lists instead of
/// every behaviour of the scene, and never allocates to do so. There is exactly one per scene, created
/// on first use; it is kept beside the scene rather than in its service registry, so a host that shares
/// one registry between scenes cannot mix two scenes' fog or meshes.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Scene, RenderWorld> Worlds = new();

    private RenderWorld(Scene scene) => Scene = scene;

    public static RenderWorld Of(Scene scene) => Worlds.GetValue(scene, static s => new RenderWorld(s));

    public Scene Scene { get; }
    public RenderEnvironment Environment { get; } = new();

    /// <summary>
    /// The graphics quality step, 0 (cheapest) to 3: a renderer leaves out or simplifies its costlier
    /// effects below step 2 (moving water, ground grain, clouds, the sun's glow). Values outside 0..3 are clamped.
    /// </summary>
    public int Quality
    {
        get => _quality;
        set => _quality = Math.Clamp(value, 0, 3);
    }

    private int _quality = 2;

    /// <summary>Live mesh renderers (active or not; check <see cref="MeshRenderer.IsDrawn"/>).</summary>
    public IReadOnlyList<MeshRenderer> Meshes => Scene.All<MeshRenderer>();
    public IReadOnlyList<MeshInstances> Instances => Scene.All<MeshInstances>();
    public IReadOnlyList<ParticleEmitter> Emitters => Scene.All<ParticleEmitter>();
    public IReadOnlyList<Trail> Trails => Scene.All<Trail>();
    public IReadOnlyList<TerrainRenderer> Terrains => Scene.All<TerrainRenderer>();
    public IReadOnlyList<CloudLayer> Clouds => Scene.All<CloudLayer>();
}
