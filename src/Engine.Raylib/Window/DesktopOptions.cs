namespace Airvantorix.Engine.RaylibBackend.Window;

/// <summary>How the desktop window opens and how the run ends.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string Title { get; set; } = "Airvantorix";
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>Start in borderless fullscreen (F11 toggles it at any time).</summary>
    public bool Fullscreen { get; set; }
    /// <summary>Frame-rate cap; 0 runs uncapped. 120 by default: well above the 60 the game needs, without spinning a fast machine at thousands of frames. The game may change it while running.</summary>
    public int TargetFps { get; set; } = DefaultTargetFps;
    public const int DefaultTargetFps = 120;
    /// <summary>Ask the driver to wait for the display's refresh (ignored by virtual displays).</summary>
    public bool VSync { get; set; }
    /// <summary>4× multisampling: smoother edges, but a software rasteriser loses a fifth of its frame rate.</summary>
    public bool Msaa { get; set; }
    /// <summary>Open the window hidden (tests that render off screen).</summary>
    public bool Hidden { get; set; }
    /// <summary>Quit after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; set; }
    /// <summary>With <see cref="Frames"/>: where to save the last frame as an image (its folder is created).</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Frames left out of the measured frame rate while caches and the rasteriser warm up.</summary>
    public int WarmupFrames { get; set; } = 120;
    /// <summary>Near and far clip of raylib's own 3D mode (the renderer uses each camera's planes).</summary>
    public double NearClip { get; set; } = 0.5;
    public double FarClip { get; set; } = 30000.0;
    /// <summary>Let raylib print its informational lines (off: warnings and errors only).</summary>
    public bool VerboseLog { get; set; }

    public void Validate()
    {
        if (Width < 64 || Width > 16384) throw new ArgumentOutOfRangeException(nameof(Width), Width, "the window width must be between 64 and 16384 pixels");
        if (Height < 64 || Height > 16384) throw new ArgumentOutOfRangeException(nameof(Height), Height, "the window height must be between 64 and 16384 pixels");
        if (TargetFps < 0) throw new ArgumentOutOfRangeException(nameof(TargetFps), TargetFps, "the frame-rate cap cannot be negative");
        if (Frames < 0) throw new ArgumentOutOfRangeException(nameof(Frames), Frames, "the frame count cannot be negative");
        if (WarmupFrames < 0) throw new ArgumentOutOfRangeException(nameof(WarmupFrames), WarmupFrames, "the warm-up cannot be negative");
    }
}
