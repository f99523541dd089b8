using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Draws what follows a little nearer than it is (OpenGL's polygon offset, which raylib does not wrap):
/// by the depth buffer's own steps, so the lift is a few micrometres up close and enough to win against
/// the ground under a runway kilometres away.
/// </summary>
internal static partial class DepthOffset
{
    private const uint PolygonOffsetFill = 0x8037;
    // One slope's worth for the depth change across a pixel, and a few of the buffer's smallest steps.
    private const float Slope = -1f, Steps = -4f;

    [LibraryImport("libGL.so.1", EntryPoint = "glPolygonOffset")]
    private static partial void GlPolygonOffset(float factor, float units);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint cap);

    private static bool _unavailable;

    /// <summary>Starts drawing nearer (the batch so far is drawn first, as it was).</summary>
    public static void Begin()
    {
        if (_unavailable) return;
        Rlgl.DrawRenderBatchActive();
        try
        {
            GlPolygonOffset(Slope, Steps);
            GlEnable(PolygonOffsetFill);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    public static void End()
    {
        if (_unavailable) return;
        Rlgl.DrawRenderBatchActive();
        GlDisable(PolygonOffsetFill);
    }
}
