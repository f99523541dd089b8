using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;
using static Airvantorix.Radar.ArtCanvas;

namespace Airvantorix.View;

/// <summary>
/// The head-up display's pictures, painted in white at their size on the screen (so every edge is one smooth
/// pixel, at 720 lines as at 1080) and tinted when drawn: the centre circle, the aircraft symbol, the velocity
/// cue and the pitch ladder, whose tile repeats up the screen. Painted again only when the window's height changes.
/// </summary>
internal sealed class HudArt
{
    public const float ReferenceHeight = 720f;

    public HudArt(int screenHeight)
    {
        ScreenHeight = screenHeight;
        Scale = screenHeight / ReferenceHeight;
        int symbol = Math.Max(16, screenHeight / 8);
        Line = MathF.Max(1.5f, 2f * Scale);
        Circle = PaintCircle(2 * symbol);
        Aircraft = PaintAircraft(symbol);
        VelocityCue = PaintVelocityCue(symbol);
        Ladder = PaintLadder(LadderWidth, Math.Max(24, screenHeight / 6));
    }

    /// <summary>The ladder tile's width in pixels; it is drawn T × H / 650 wide, so it spans four symbol widths.</summary>
    public const int LadderWidth = 325;

    public int ScreenHeight { get; }
    public float Scale { get; }
    /// <summary>Width of the display's lines in pixels.</summary>
    public float Line { get; }
    public Texture Circle { get; }
    public Texture Aircraft { get; }
    public Texture VelocityCue { get; }
    public Texture Ladder { get; }

    public bool Fits(int screenHeight) => screenHeight == ScreenHeight;

    private Texture PaintCircle(int size)
    {
        var c = new ArtCanvas(size, size);
        var centre = c.Centre;
        c.Stroke(ArtCanvas.Circle(centre, size * 0.5f - Line * 1.5f), Line, Color32.White, 0.8f);
        // Ticks every 30 degrees outside the ring, longer at the cardinal points.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float inner = i % 3 == 0 ? 0.40f : 0.44f;
            c.Stroke(Segment(centre + dir * size * inner, centre + dir * size * 0.47f), Line, Color32.White, 0.8f);
        }
        return c.ToTexture("hud-circle");
    }

    /// <summary>The jet seen from behind: a centre ring, wings out to the sides with drooping tips, a fin on top.</summary>
    private Texture PaintAircraft(int size)
    {
        var c = new ArtCanvas(size, size);
        var m = c.Centre;
        float s = size;
        float w = Line * 1.3f;
        c.Stroke(ArtCanvas.Circle(m, s * 0.07f), w, Color32.White);
        foreach (int side in new[] { -1, 1 })
        {
            var root = m + new Vector2(side * s * 0.07f, 0f);
            var tip = m + new Vector2(side * s * 0.42f, 0f);
            c.Stroke(Segment(root, tip), w, Color32.White);
            c.Stroke(Segment(tip, tip + new Vector2(0f, s * 0.08f)), w, Color32.White);
        }
        c.Stroke(Segment(m - new Vector2(0f, s * 0.07f), m - new Vector2(0f, s * 0.2f)), w, Color32.White);
        return c.ToTexture("hud-aircraft");
    }

    /// <summary>Where the jet is heading: a small circle with stub wings and a fin, the usual flight-path marker.</summary>
    private Texture PaintVelocityCue(int size)
    {
        var c = new ArtCanvas(size, size);
        var m = c.Centre;
        float s = size;
        float r = s * 0.09f;
        c.Stroke(ArtCanvas.Circle(m, r), Line, Color32.White);
        c.Stroke(Segment(m + new Vector2(r, 0f), m + new Vector2(s * 0.28f, 0f)), Line, Color32.White);
        c.Stroke(Segment(m - new Vector2(r, 0f), m - new Vector2(s * 0.28f, 0f)), Line, Color32.White);
        c.Stroke(Segment(m - new Vector2(0f, r), m - new Vector2(0f, s * 0.2f)), Line, Color32.White);
        return c.ToTexture("hud-velocity");
    }

    /// <summary>One tile of the ladder: a long rung and a short one, each in two halves with the middle left open
    /// for the symbols, the long rung with end ticks.</summary>
    private Texture PaintLadder(int width, int height)
    {
        var c = new ArtCanvas(width, height);
        float gap = width * 0.2f;
        float mid = width * 0.5f;
        float y1 = height * 0.25f, y2 = height * 0.75f;
        float edge = width * 0.06f;
        c.Stroke(Segment(new Vector2(edge, y1), new Vector2(mid - gap, y1)), Line, Color32.White, 0.85f);
        c.Stroke(Segment(new Vector2(mid + gap, y1), new Vector2(width - edge, y1)), Line, Color32.White, 0.85f);
        c.Stroke(Segment(new Vector2(edge, y1), new Vector2(edge, y1 + height * 0.08f)), Line, Color32.White, 0.85f);
        c.Stroke(Segment(new Vector2(width - edge, y1), new Vector2(width - edge, y1 + height * 0.08f)), Line, Color32.White, 0.85f);
        float shortStart = width * 0.22f;
        c.Stroke(Segment(new Vector2(shortStart, y2), new Vector2(mid - gap, y2)), Line, Color32.White, 0.6f);
        c.Stroke(Segment(new Vector2(mid + gap, y2), new Vector2(width - shortStart, y2)), Line, Color32.White, 0.6f);
        var texture = c.ToTexture("hud-ladder");
        texture.Wrap = TextureWrap.Repeat;
        return texture;
    }
}
