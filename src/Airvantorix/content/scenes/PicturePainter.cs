using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// Paints flat pictures for the on-screen controls from shapes with soft one-pixel edges, each laid over
/// what is below it. Coordinates are pixels from the top-left. The empty canvas carries the colour of the
/// first shape at zero alpha, so scaled-down pictures keep clean edges instead of a dark fringe.
/// </summary>
internal sealed class PicturePainter
{
    private readonly int _width, _height;
    private readonly Vector4[] _px;

    public PicturePainter(int width, int height, Color32 edgeColour)
    {
        _width = width;
        _height = height;
        _px = new Vector4[width * height];
        Array.Fill(_px, new Vector4(edgeColour.R / 255f, edgeColour.G / 255f, edgeColour.B / 255f, 0f));
    }

    public int Width => _width;
    public int Height => _height;
    public Vector2 Centre => new(_width * 0.5f, _height * 0.5f);

    /// <summary>Lays one shape over the picture: <paramref name="distance"/> is negative inside it (a signed
    /// distance in pixels); <paramref name="colour"/> may vary over the picture.</summary>
    public PicturePainter Shape(Func<Vector2, float> distance, Func<Vector2, Color32> colour)
    {
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (cover <= 0f) continue;
                var c = colour(p);
                Over(ref _px[y * _width + x], new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f * cover));
            }
        return this;
    }

    public PicturePainter Shape(Func<Vector2, float> distance, Color32 colour) => Shape(distance, _ => colour);

    public Texture ToTexture(string name)
    {
        var pixels = new Color32[_px.Length];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = Color32.FromFloats(_px[i].X, _px[i].Y, _px[i].Z, _px[i].W);
        return Texture.FromPixels(name, _width, _height, pixels);
    }

    private static void Over(ref Vector4 dst, Vector4 src)
    {
        float a = src.W + dst.W * (1f - src.W);
        if (a <= 0f) return;
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W)) / a;
        dst = new Vector4(rgb, a);
    }

    // ----- signed distances -----

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness) =>
        MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    /// <summary>A rectangle with rounded corners, given by its centre and half size.</summary>
    public static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float corner)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    /// <summary>The outline of a rounded rectangle.</summary>
    public static float RoundedFrame(Vector2 p, Vector2 centre, Vector2 half, float corner, float thickness) =>
        MathF.Abs(RoundedBox(p, centre, half, corner)) - thickness * 0.5f;

    /// <summary>A line with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
    }

    /// <summary>A filled triangle.</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b, 0f), MathF.Min(Segment(p, b, c, 0f), Segment(p, c, a, 0f)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
