using System.Runtime.CompilerServices;

namespace Airvantorix.Engine.Rendering;

/// <summary>The stages of a camera's drawing, in the order they run.</summary>
public enum RenderPass
{
    Sky,
    Terrain,
    /// <summary>Solid meshes (scenery, buildings, jets).</summary>
    Opaque,
    /// <summary>See-through meshes (sea, canopies), back to front.</summary>
    Transparent,
    /// <summary>Particles and trails.</summary>
    Effects,
    /// <summary>Cloud billboards, back to front.</summary>
    Clouds,
}

/// <summary>One value per <see cref="RenderPass"/>, indexed by the pass.</summary>
[InlineArray(Count)]
public struct PerPass<T>
{
    public const int Count = 6;
    private T _first;
}

/// <summary>What the renderer did in its last frame (for overlays, benchmarks and tests).</summary>
public struct RenderStats
{
    public int Cameras;
    public int TerrainChunks;
    public int Meshes;
    public int MeshesCulled;
    public int Particles;
    public int TrailSegments;
    public int CloudPuffs;
    public long Triangles;
    /// <summary>Meshes (or terrain chunks) sent to the graphics device this frame.</summary>
    public int Uploads;
    /// <summary>Draw calls issued to the graphics device, in all and per pass.</summary>
    public int DrawCalls;
    public PerPass<int> PassDrawCalls;
    public PerPass<int> PassTriangles;
    /// <summary>Milliseconds each pass took to finish on the device; measured only while the backend profiles (0 otherwise).</summary>
    public PerPass<double> PassMilliseconds;
    /// <summary>Processor milliseconds of every thread (the rasteriser's included) each pass took while profiling: steadier than wall time on a busy machine.</summary>
    public PerPass<double> PassCpuMilliseconds;
    /// <summary>Processor milliseconds the calling thread spent issuing each pass (a software device shades vertices and sorts triangles into tiles there); always measured.</summary>
    public PerPass<double> PassSubmitMilliseconds;
    /// <summary>Wall time of the whole render call, in milliseconds.</summary>
    public double Milliseconds;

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
