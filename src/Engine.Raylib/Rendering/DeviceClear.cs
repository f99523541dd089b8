using System.Runtime.InteropServices;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Clears colour, depth and stencil together. raylib clears colour and depth only, which on Mesa's
/// software rasteriser leaves the stencil bits of the packed depth buffer to be kept: every depth value
/// of the frame is then read, masked and written back instead of filled, a tenth of the rasteriser's
/// time in a plain view. Clearing the stencil as well (nothing uses it) lets the driver fill.
/// </summary>
internal static partial class DeviceClear
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    private static bool _unavailable;

    /// <summary>Clears the whole target (or the scissor's rectangle, when set) to the colour, the far depth and no stencil.</summary>
    public static void All(Color colour)
    {
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        if (!_unavailable)
        {
            try
            {
                GlClear(ColourBit | DepthBit | StencilBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
        }
        Rlgl.ClearScreenBuffers();
    }
}
