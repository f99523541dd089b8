using System.Runtime.InteropServices;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>The machine has no screen to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Checks for a display before the window is opened: on Linux, raylib crashes the whole process
/// inside window creation when there is no X display, so the host asks first and reports plainly.
/// The probe's connection stays open for the life of the process: closing it could leave the X server
/// with no client, and a server that resets then (Xvfb does by default) refuses the window's own
/// connection for a moment, which raylib does not survive.
/// </summary>
public static partial class DisplayProbe
{
    private static IntPtr _held;

    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (_held != IntPtr.Zero) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "No display: DISPLAY is not set. Start the game from a desktop session, under xvfb-run, or with --headless.";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"No display: cannot connect to the X display \"{display}\". Check DISPLAY, or run with --headless.";
                return false;
            }
            if (Interlocked.CompareExchange(ref _held, handle, IntPtr.Zero) != IntPtr.Zero) XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"No display: the X11 client library (libX11.so.6) is missing ({ex.Message}). Install it, or run with --headless.";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
