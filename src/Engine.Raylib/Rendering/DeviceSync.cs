using System.Runtime.InteropServices;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Waits until the graphics device has finished every command issued so far. A software rasteriser
/// works behind the calls that feed it, so timing a pass means waiting for it; only profiling does.
/// </summary>
public static partial class DeviceSync
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    private static bool _unavailable;

    public static void Finish()
    {
        if (_unavailable) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Timings then show only the time taken to issue the calls.
            _unavailable = true;
        }
    }
}
