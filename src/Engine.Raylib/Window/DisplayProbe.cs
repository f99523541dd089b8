using System.Runtime.InteropServices;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>The machine has no screen to open a window on.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Checks for a display before the window is opened: on Linux, raylib crashes the whole process
/// inside window creation when there is no X display, or when the display cannot give it an OpenGL
/// context (no GLX on the server, no OpenGL library here), so the host asks first and reports plainly.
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
            if (!HasGlx(handle, display, out reason))
            {
                XCloseDisplay(handle);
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

    /// <summary>The window's OpenGL context comes through GLX, version 1.3 or later, from the system's OpenGL library.</summary>
    private static unsafe bool HasGlx(IntPtr display, string name, out string reason)
    {
        reason = "";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            reason = "No OpenGL: the OpenGL library (libGL.so.1) is missing. Install the system's OpenGL drivers (Mesa), or run with --headless.";
            return false;
        }
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query) || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var version))
        {
            reason = "No OpenGL: the OpenGL library (libGL.so.1) has no GLX entry points. Run with --headless.";
            return false;
        }
        int error, ev, major = 0, minor = 0;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &error, &ev) == 0)
        {
            reason = $"No OpenGL: the X display \"{name}\" has no GLX extension, so no OpenGL window can open on it (an Xvfb started with \"-extension GLX\"?). Use a display with OpenGL, or run with --headless.";
            return false;
        }
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)version)(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
        {
            reason = $"No OpenGL: the X display \"{name}\" offers GLX {major}.{minor}; the game needs GLX 1.3 and OpenGL 3.3. Run with --headless.";
            return false;
        }
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
