namespace Airvantorix.Engine;

/// <summary>The size of the drawing surface in pixels, updated by the host each frame.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}
