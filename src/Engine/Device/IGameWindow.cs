namespace Airvantorix.Engine.Device;

/// <summary>
/// The window the game runs in, as game code may change it while it runs: its size, fullscreen and waiting for
/// the display's refresh, and what draws into it. A windowed host registers one; a headless run has none.
/// </summary>
public interface IGameWindow
{
    /// <summary>The window's size in screen pixels (the monitor's while fullscreen).</summary>
    int Width { get; }
    int Height { get; }
    bool IsFullscreen { get; }
    void SetFullscreen(bool on);
    /// <summary>Gives the window this size, leaving fullscreen first.</summary>
    void Resize(int width, int height);
    /// <summary>Presenting waits for the display's refresh from the next frame on.</summary>
    void SetVSync(bool on);
    /// <summary>The graphics device as its driver names it.</summary>
    string Renderer { get; }
    /// <summary>The graphics interface and its version as the driver reports it.</summary>
    string GraphicsInterface { get; }
}
