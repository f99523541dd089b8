/*
 * Stops the screen from blanking between Hold and Release by asking the operating system for it
 * through native calls. Hold picks by platform: Windows gets one power request, while Linux and
 * FreeBSD try both the session bus and the X server, because either may be absent. What each way
 * returns (a bus object, a display handle, a flag) is kept in fields, and Release undoes just what
 * those fields show as obtained. Failures, missing native libraries included, come back as short
 * problem texts instead of exceptions, and they are logged only when no way worked.
 */
using System.Runtime.InteropServices;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Hosting;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>
/// Keeps a desktop awake the ways the desktop itself offers, each tried and used when it answers:
/// <list type="bullet">
/// <item>the freedesktop screen-saver service on the session bus (GNOME, KDE, Xfce and others, X11 or
/// Wayland): an <c>Inhibit</c> held on a connection of our own, since the service drops an inhibit
/// when the connection that asked for it closes;</item>
/// <item>the X server's own screen saver and display power saving, suspended through the X screen-saver
/// extension on a display connection of our own;</item>
/// <item>on Windows, the thread's execution state asking for the display.</item>
/// </list>
/// Where none answers, one log line says so and the game carries on.
/// </summary>
public sealed partial class DesktopScreenSleepGuard : IScreenSleepGuard
{
    private const string Reason = "a mission is running";
    private readonly string _application;
    /// <summary>
    /// These three fields record which ways succeeded: null, a zero handle and false mean there is
    /// nothing to undo. The two native connections belong to this object until Release gives them
    /// up.
    /// </summary>
    private SessionBusInhibit? _bus;
    private IntPtr _display;
    private bool _windows;

    public DesktopScreenSleepGuard(string application = "Airvantorix") => _application = application;

    /// <summary>
    /// True from Hold until Release even if no way worked, so it says that a hold was asked for,
    /// not that the screen is certain to stay on.
    /// </summary>
    public bool IsHeld { get; private set; }

    /// <summary>
    /// A second call while held does nothing, so holds are not counted: two Holds are ended by one
    /// Release. On Linux the bus call can block the caller for up to its timeout.
    /// </summary>
    public void Hold()
    {
        if (IsHeld) return;
        // Set before the attempts, so a failed hold is not tried again on each call; a new attempt
        // needs a Release first.
        IsHeld = true;
        var problems = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            _windows = WindowsPower.KeepDisplayOn(true);
            if (!_windows) problems.Add("Windows refused the display request");
        }
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            _bus = SessionBusInhibit.TryStart(_application, Reason, out var busProblem);
            if (_bus is null) problems.Add(busProblem);
            // Tried even when the bus has answered; the two are independent, and Release ends each
            // on its own.
            _display = XScreenSaver.TrySuspend(out var xProblem);
            if (_display == IntPtr.Zero) problems.Add(xProblem);
        }
        else problems.Add("no way is known on this system");

        // One success is enough to stay quiet. With no session bus but a working X display, the
        // "no session bus" text is collected and then dropped.
        if (_bus is null && _display == IntPtr.Zero && !_windows)
            Log.WriteOnce("screen-sleep-none", $"Screen: the desktop offers no way to keep the screen awake ({string.Join("; ", problems)}); it may dim during a mission.");
    }

    /// <summary>
    /// Does nothing unless held, and resets each field after undoing it, so a repeated Release or a
    /// Dispose after it cannot close a native handle twice.
    /// </summary>
    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        _bus?.Stop();
        _bus = null;
        if (_display != IntPtr.Zero) XScreenSaver.Resume(_display);
        _display = IntPtr.Zero;
        if (_windows) WindowsPower.KeepDisplayOn(false);
        _windows = false;
    }

    public void Dispose() => Release();

    /// <summary>org.freedesktop.ScreenSaver.Inhibit through libdbus, on a private connection held until <see cref="Stop"/>.</summary>
    private sealed unsafe partial class SessionBusInhibit
    {
        private const string Lib = "libdbus-1.so.3";
        private const int SessionBus = 0;
        /// <summary>
        /// D-Bus names argument types by their ASCII letter, which is why a char constant serves as
        /// the int the library expects.
        /// </summary>
        private const int TypeString = 's';
        private const int TypeUInt32 = 'u';
        /// <summary>
        /// Longest wait for one reply. The calls block, so an unresponsive service can hold up Hold
        /// or Release by about a second.
        /// </summary>
        private const int TimeoutMs = 1000;
        private const string Service = "org.freedesktop.ScreenSaver";
        private const string ObjectPath = "/org/freedesktop/ScreenSaver";

        private IntPtr _connection;
        /// <summary>
        /// The number the service returned for this inhibit; UnInhibit has to hand the same one
        /// back.
        /// </summary>
        private readonly uint _cookie;

        private SessionBusInhibit(IntPtr connection, uint cookie)
        {
            _connection = connection;
            _cookie = cookie;
        }

        /// <summary>
        /// Returns an object that owns an open connection, or null with the reason in problem. Each
        /// failing path after the connection is opened closes it before returning.
        /// </summary>
        public static SessionBusInhibit? TryStart(string application, string reason, out string problem)
        {
            problem = "";
            // Without a running session bus libdbus would try to launch one: not ours to start.
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            // Either sign is enough: the address variable is set, or the runtime directory holds
            // an entry named "bus". The second covers sessions that leave the variable unset.
            bool haveBus = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
                || (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")));
            if (!haveBus)
            {
                problem = "no session bus";
                return null;
            }
            IntPtr connection = IntPtr.Zero;
            try
            {
                var error = new DBusError();
                dbus_error_init(ref error);
                // Private rather than shared: a shared connection may not be closed by one user of
                // it, and closing is what ends the inhibit for certain.
                connection = dbus_bus_get_private(SessionBus, ref error);
                if (connection == IntPtr.Zero)
                {
                    problem = "session bus: " + TakeError(ref error);
                    return null;
                }
                // libdbus ends the whole process when a connection it made drops, unless told otherwise.
                dbus_connection_set_exit_on_disconnect(connection, 0);
                var reply = Call(connection, "Inhibit", application, reason, null, ref error);
                if (reply == IntPtr.Zero)
                {
                    problem = "screen-saver service: " + TakeError(ref error);
                    Close(connection);
                    return null;
                }
                uint cookie = 0;
                bool ok = ReadUInt32(reply, ref cookie);
                // Released before the result is checked, so both outcomes free the reply; the
                // cookie has already been copied out.
                dbus_message_unref(reply);
                if (!ok)
                {
                    problem = "screen-saver service: an Inhibit reply without a cookie";
                    Close(connection);
                    return null;
                }
                return new SessionBusInhibit(connection, cookie);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Still zero when the library itself was missing. It is set when the library
                // loaded but a later function could not be found.
                if (connection != IntPtr.Zero) Close(connection);
                problem = $"no D-Bus library ({e.Message})";
                return null;
            }
        }

        /// <summary>
        /// Asks the service to drop the inhibit, then closes the connection whatever the answer.
        /// The zeroed handle makes a second call harmless.
        /// </summary>
        public void Stop()
        {
            if (_connection == IntPtr.Zero) return;
            var error = new DBusError();
            dbus_error_init(ref error);
            var reply = Call(_connection, "UnInhibit", null, null, _cookie, ref error);
            if (reply != IntPtr.Zero) dbus_message_unref(reply);
            else TakeError(ref error); // closing the connection releases the inhibit all the same
            Close(_connection);
            _connection = IntPtr.Zero;
        }

        /// <summary>
        /// Sends one method call and waits for its reply, which the caller must unref. Null
        /// arguments are skipped, so Inhibit sends two strings and UnInhibit only the number. Zero
        /// means failure; if building the message failed, error stays unset and TakeError then
        /// reports "no answer".
        /// </summary>
        private static IntPtr Call(IntPtr connection, string method, string? first, string? second, uint? number, ref DBusError error)
        {
            var message = dbus_message_new_method_call(Service, ObjectPath, Service, method);
            if (message == IntPtr.Zero) return IntPtr.Zero;
            try
            {
                var iter = stackalloc byte[IterBytes];
                dbus_message_iter_init_append(message, iter);
                if (first is not null && !AppendString(iter, first)) return IntPtr.Zero;
                if (second is not null && !AppendString(iter, second)) return IntPtr.Zero;
                if (number is uint n && dbus_message_iter_append_basic(iter, TypeUInt32, &n) == 0) return IntPtr.Zero;
                return dbus_connection_send_with_reply_and_block(connection, message, TimeoutMs, ref error);
            }
            finally
            {
                // Drops our reference on each path, including after sending, since the send does
                // not take it over.
                dbus_message_unref(message);
            }
        }

        private static bool AppendString(byte* iter, string text)
        {
            var utf8 = Marshal.StringToCoTaskMemUTF8(text);
            // The library wants the address of the value, and for a string the value is itself a
            // pointer, hence &utf8. It copies the text into the message, so the buffer can be
            // freed at once.
            try { return dbus_message_iter_append_basic(iter, TypeString, &utf8) != 0; }
            finally { Marshal.FreeCoTaskMem(utf8); }
        }

        private static bool ReadUInt32(IntPtr message, ref uint value)
        {
            var iter = stackalloc byte[IterBytes];
            // The type is checked first because get_basic writes as many bytes as the actual
            // argument needs: a string would put an 8-byte pointer into the 4-byte v.
            if (dbus_message_iter_init(message, iter) == 0 || dbus_message_iter_get_arg_type(iter) != TypeUInt32) return false;
            uint v = 0;
            dbus_message_iter_get_basic(iter, &v);
            value = v;
            return true;
        }

        private static string TakeError(ref DBusError error)
        {
            if (dbus_error_is_set(ref error) == 0) return "no answer";
            // Prefers the readable message, then the error's name. The text is copied to a managed
            // string before dbus_error_free releases the native one.
            string text = Marshal.PtrToStringUTF8(error.Message) ?? Marshal.PtrToStringUTF8(error.Name) ?? "failed";
            dbus_error_free(ref error);
            return text;
        }

        private static void Close(IntPtr connection)
        {
            // A private connection must be closed before its last reference is dropped; unref
            // alone is not allowed on an open one.
            dbus_connection_close(connection);
            dbus_connection_unref(connection);
        }

        /// <summary>libdbus's error record: two texts, a word of flags, a spare pointer.</summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct DBusError
        {
            public IntPtr Name;
            public IntPtr Message;
            public uint Flags;
            public IntPtr Padding;
        }

        /// <summary>libdbus's argument iterator is 72 bytes on 64-bit systems; room to spare.</summary>
        private const int IterBytes = 128;

        /// <summary>
        /// The library's booleans are 32-bit integers, so they are declared as uint and compared
        /// with 0.
        /// </summary>
        [LibraryImport(Lib)] private static partial void dbus_error_init(ref DBusError error);
        [LibraryImport(Lib)] private static partial uint dbus_error_is_set(ref DBusError error);
        [LibraryImport(Lib)] private static partial void dbus_error_free(ref DBusError error);
        [LibraryImport(Lib)] private static partial IntPtr dbus_bus_get_private(int type, ref DBusError error);
        [LibraryImport(Lib)] private static partial void dbus_connection_set_exit_on_disconnect(IntPtr connection, uint exit);
        [LibraryImport(Lib)] private static partial void dbus_connection_close(IntPtr connection);
        [LibraryImport(Lib)] private static partial void dbus_connection_unref(IntPtr connection);
        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr dbus_message_new_method_call(string destination, string path, string iface, string method);
        [LibraryImport(Lib)] private static partial void dbus_message_unref(IntPtr message);
        [LibraryImport(Lib)] private static partial void dbus_message_iter_init_append(IntPtr message, byte* iter);
        [LibraryImport(Lib)] private static partial uint dbus_message_iter_append_basic(byte* iter, int type, void* value);
        [LibraryImport(Lib)] private static partial uint dbus_message_iter_init(IntPtr message, byte* iter);
        [LibraryImport(Lib)] private static partial int dbus_message_iter_get_arg_type(byte* iter);
        [LibraryImport(Lib)] private static partial void dbus_message_iter_get_basic(byte* iter, void* value);
        [LibraryImport(Lib)] private static partial IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, ref DBusError error);
    }

    /// <summary>The X screen-saver extension: the server's saver and power saving suspended while our display connection asks.</summary>
    private static partial class XScreenSaver
    {
        /// <summary>
        /// Returns the open display connection, which the caller must keep and later pass to
        /// Resume: the server lifts the suspension when the connection closes. Zero means failure,
        /// with the reason in problem.
        /// </summary>
        public static IntPtr TrySuspend(out string problem)
        {
            problem = "";
            if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                problem = "no X display";
                return IntPtr.Zero;
            }
            IntPtr display = IntPtr.Zero;
            try
            {
                display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero)
                {
                    problem = "the X display cannot be opened";
                    return IntPtr.Zero;
                }
                if (XScreenSaverQueryExtension(display, out _, out _) == 0)
                {
                    problem = "the X server has no screen-saver extension";
                    XCloseDisplay(display);
                    return IntPtr.Zero;
                }
                XScreenSaverSuspend(display, 1);
                // Suspending stops the saver from starting; the reset also restarts the idle count
                // and wakes a saver that is already showing.
                XResetScreenSaver(display);
                // Xlib buffers requests, and nothing else is sent on this connection, so without
                // the flush they could stay unsent.
                XFlush(display);
                return display;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                // Reached with an open display when libX11 loads but libXss does not, as the two
                // are separate libraries loaded at first use.
                if (display != IntPtr.Zero) XCloseDisplay(display);
                problem = $"no X screen-saver library ({e.Message})";
                return IntPtr.Zero;
            }
        }

        public static void Resume(IntPtr display)
        {
            XScreenSaverSuspend(display, 0);
            XFlush(display);
            XCloseDisplay(display);
        }

        [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
        [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
        [LibraryImport("libX11.so.6")] private static partial int XResetScreenSaver(IntPtr display);
        [LibraryImport("libXss.so.1")] private static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);
        [LibraryImport("libXss.so.1")] private static partial void XScreenSaverSuspend(IntPtr display, int suspend);
    }

    private static partial class WindowsPower
    {
        private const uint Continuous = 0x80000000, SystemRequired = 0x00000001, DisplayRequired = 0x00000002;

        /// <summary>
        /// The call returns the thread's previous state, or 0 on failure. With Continuous the
        /// request lasts until the same thread changes it, and Continuous alone clears it, so Hold
        /// and Release belong on one thread that stays alive in between.
        /// </summary>
        public static bool KeepDisplayOn(bool on)
        {
            try { return SetThreadExecutionState(on ? Continuous | SystemRequired | DisplayRequired : Continuous) != 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        [LibraryImport("kernel32.dll")] private static partial uint SetThreadExecutionState(uint flags);
    }
}
