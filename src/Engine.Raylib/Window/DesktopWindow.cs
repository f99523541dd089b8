using System.Runtime.InteropServices;
using Airvantorix.Engine.Device;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>
/// The game's one window: resizable, Esc does not close it (the game handles the back key), clip
/// planes fit a world tens of kilometres across, and fullscreen is a borderless window covering the
/// monitor (raylib's exclusive fullscreen leaves the reported screen size stale).
/// </summary>
public sealed class DesktopWindow : IGameWindow, IDisposable
{
    private int _targetFps;
    private bool _open;

    public DesktopWindow(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        if (!DisplayProbe.IsAvailable(out var reason)) throw new DisplayUnavailableException(reason);

        Raylib.SetTraceLogLevel(options.VerboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException("The window could not be opened (no usable OpenGL 3.3 driver?).");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        Rlgl.SetClipPlanes(options.NearClip, options.FarClip);
        TargetFps = options.TargetFps;
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>Size for layout, in screen pixels (what the 2D layer and the scene's screen use).</summary>
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>Size of the framebuffer in device pixels (differs from the screen size on scaled displays).</summary>
    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();
    public bool IsFullscreen { get; private set; }
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Frame-rate cap (0 = uncapped); takes effect from the next frame.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            Raylib.SetTargetFPS(_targetFps);
        }
    }

    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    public void Resize(int width, int height)
    {
        SetFullscreen(false);
        Raylib.SetWindowSize(Math.Clamp(width, 320, 16384), Math.Clamp(height, 240, 16384));
    }

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public string Renderer => _renderer ??= GlText(GlRenderer, "unknown graphics device");
    public string GraphicsInterface => _interface ??= "OpenGL " + GlText(GlVersion, "3.3");

    private string? _renderer, _interface;
    private const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;

    private static readonly string[] GlLibraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];

    /// <summary>A string of the window's OpenGL context (read on the thread that opened the window), from the
    /// system's OpenGL library, which raylib's context lives in.</summary>
    private static unsafe string GlText(uint name, string fallback)
    {
        foreach (var library in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var entry)) continue;
            var text = Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, nint>)entry)(name));
            return string.IsNullOrWhiteSpace(text) ? fallback : text;
        }
        return fallback;
    }

    /// <summary>
    /// Saves what has been drawn so far this frame to an exact path (call before the frame is
    /// presented). Returns false, with the reason, when the image could not be written.
    /// </summary>
    public bool SaveScreenshot(string path, out string error)
    {
        error = "";
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!ok) error = $"could not write the image to {full} (unsupported extension? use .png)";
            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
