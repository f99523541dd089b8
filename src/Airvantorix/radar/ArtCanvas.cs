using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Radar;

/// <summary>
/// Paints small pictures at their final pixel size from shapes given by signed distance (negative
/// inside, in pixels), so every edge is smoothed over exactly one pixel whatever the size: the radar's
/// artwork is painted again for each window height rather than scaled.
/// </summary>
internal sealed class ArtCanvas
{
    private readonly float[] _r, _g, _b, _a; // premultiplied

    public ArtCanvas(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        int n = Width * Height;
        _r = new float[n];
        _g = new float[n];
        _b = new float[n];
        _a = new float[n];
    }

    public int Width { get; }
    public int Height { get; }
    public Vector2 Centre => new(Width * 0.5f, Height * 0.5f);

    // Every paint call may name the pixel area the shape lies in (the whole picture by default):
    // pictures of many small shapes then cost their shapes' pixels, not the picture's per shape.

    /// <summary>Paints the inside of the shape.</summary>
    public void Fill(Func<Vector2, float> distance, Color32 colour, float opacity = 1f, RectF? area = null) =>
        Paint(d => Math.Clamp(0.5f - d, 0f, 1f), distance, colour, opacity, area);

    /// <summary>Paints a line of <paramref name="width"/> pixels along the shape's edge.</summary>
    public void Stroke(Func<Vector2, float> distance, float width, Color32 colour, float opacity = 1f, RectF? area = null) =>
        Paint(d => Math.Clamp(width * 0.5f + 0.5f - MathF.Abs(d), 0f, 1f), distance, colour, opacity, area);

    /// <summary>Paints with a coverage of the caller's own (gradients, wedges).</summary>
    public void Shade(Func<Vector2, float> coverage, Color32 colour, RectF? area = null) =>
        Paint(c => Math.Clamp(c, 0f, 1f), coverage, colour, 1f, area);

    private void Paint(Func<float, float> coverageOf, Func<Vector2, float> field, Color32 colour, float opacity, RectF? area)
    {
        float cr = colour.R / 255f, cg = colour.G / 255f, cb = colour.B / 255f, ca = colour.A / 255f * opacity;
        int x0 = 0, y0 = 0, x1 = Width, y1 = Height;
        if (area is { } a)
        {
            x0 = Math.Clamp((int)MathF.Floor(a.X), 0, Width);
            y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, Height);
            x1 = Math.Clamp((int)MathF.Ceiling(a.XMax), x0, Width);
            y1 = Math.Clamp((int)MathF.Ceiling(a.YMax), y0, Height);
        }
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float k = coverageOf(field(new Vector2(x + 0.5f, y + 0.5f))) * ca;
                if (k <= 0f) continue;
                int i = y * Width + x;
                float keep = 1f - k;
                _r[i] = cr * k + _r[i] * keep;
                _g[i] = cg * k + _g[i] * keep;
                _b[i] = cb * k + _b[i] * keep;
                _a[i] = k + _a[i] * keep;
            }
        }
    }

    public Texture ToTexture(string name)
    {
        var pixels = new Color32[Width * Height];
        for (int i = 0; i < pixels.Length; i++)
        {
            float a = _a[i];
            if (a <= 0f) continue;
            pixels[i] = new Color32(Byte(_r[i] / a), Byte(_g[i] / a), Byte(_b[i] / a), Byte(a));
        }
        var texture = Texture.FromPixels(name, Width, Height, pixels);
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ----- shapes by signed distance -----

    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>A line between two points; with a stroke its width is the line's.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b) => p => SegmentDistance(p, a, b);

    public static Func<Vector2, float> Rectangle(Vector2 min, Vector2 max) => p =>
    {
        var c = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    };

    /// <summary>A closed polygon (any winding).</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] points) => p =>
    {
        float best = float.PositiveInfinity;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            best = MathF.Min(best, SegmentDistance(p, a, b));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    };

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
