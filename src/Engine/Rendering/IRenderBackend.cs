namespace Airvantorix.Engine.Rendering;

/// <summary>What the renderer did in its last frame (for overlays, benchmarks and tests).</summary>
public struct RenderStats
{
    public int Cameras;
    public int TerrainChunks;
    public int Meshes;
    public int MeshesCulled;
    public int Particles;
    public int TrailSegments;
    public long Triangles;
    /// <summary>Meshes (or terrain chunks) sent to the graphics device this frame.</summary>
    public int Uploads;

    public void Reset() => this = default;
}

/// <summary>
/// Draws a scene's 3D content — sky, terrain, meshes, particles and trails — through every active
/// camera into the current frame. The desktop host calls it between the loop's tick and the 2D
/// overlay; a backend keeps its device resources across frames and drops those of a scene it no
/// longer sees.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Renders every active camera of <paramref name="scene"/> into a surface of the given pixel size.</summary>
    void Render(Scene scene, int width, int height);

    RenderStats LastFrame { get; }
}
