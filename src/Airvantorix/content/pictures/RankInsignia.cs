using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Progress;
using Airvantorix.Radar;

namespace Airvantorix.Content.Pictures;

/// <summary>
/// The thirteen rank insignia, painted at the size they are shown so every edge stays sharp. Each
/// group has a shape of its own and each rank within it a count, so they tell apart at a glance and
/// without colour:
/// 1, a sleeve patch of three chevrons over two rockers round a star;
/// 2 to 5, navy shoulder boards with one gold stripe and one to four small stars;
/// 6 to 8, boards with two stripes and one to three larger stars;
/// 9 to 12, braided gold boards with one to four silver stars;
/// 13, a round emblem: a large star inside a laurel wreath.
/// Shapes are laid out on a 128-unit square and scaled to the picture's size.
/// </summary>
public static class RankInsignia
{
    public const int DefaultSize = 128;

    /// <summary>Registers "DegreeArms\1" to "DegreeArms\13".</summary>
    public static void RegisterAll(TextureLibrary library, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(library);
        for (int n = 1; n <= Ranks.InsigniaCount; n++)
            library.Register(Ranks.PictureFolder + "\\" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), Paint(n, size));
    }

    public static Texture Paint(int number, int size = DefaultSize)
    {
        if (number is < 1 or > Ranks.InsigniaCount)
            throw new ArgumentOutOfRangeException(nameof(number), number, $"The insignia are numbered 1 to {Ranks.InsigniaCount}.");
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "An insignia needs at least 16 pixels.");
        var painter = new InsigniaPainter(size);
        switch (number)
        {
            case 1: painter.SleevePatch(); break;
            case <= 5: painter.JuniorBoard(number - 1); break;
            case <= 8: painter.SeniorBoard(number - 5); break;
            case <= 12: painter.GeneralBoard(number - 8); break;
            default: painter.Emblem(); break;
        }
        return painter.ToTexture("DegreeArms " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The three tones of a metal or cloth: its edge, its face and its highlight.</summary>
internal readonly record struct Finish(Color32 Dark, Color32 Face, Color32 Light)
{
    public static readonly Finish Gold = new(new Color32(116, 80, 18), new Color32(210, 164, 56), new Color32(255, 234, 156));
    public static readonly Finish Silver = new(new Color32(84, 90, 102), new Color32(188, 194, 204), new Color32(252, 253, 255));
    public static readonly Finish Navy = new(new Color32(6, 11, 24), new Color32(24, 38, 68), new Color32(64, 88, 132));
    public static readonly Finish Olive = new(new Color32(26, 32, 16), new Color32(70, 80, 44), new Color32(120, 132, 84));
    public static readonly Finish Braid = new(new Color32(120, 84, 22), new Color32(196, 150, 48), new Color32(250, 224, 140));
}

/// <summary>A shape by signed distance in pixels, with the pixel area it (and its shadow) lies in.</summary>
internal readonly record struct Shape(Func<Vector2, float> Distance, RectF Area);

internal sealed class InsigniaPainter
{
    private static readonly Color32 Shadow = new(0, 0, 0, 150);
    private static readonly Color32 Piping = new(196, 32, 40);
    private readonly ArtCanvas _canvas;
    private readonly float _s;

    public InsigniaPainter(int size)
    {
        _canvas = new ArtCanvas(size, size);
        _s = size / 128f;
    }

    public Texture ToTexture(string name) => _canvas.ToTexture(name);

    // ----- the groups -----

    public void SleevePatch()
    {
        var patch = Polygon((20, 8), (108, 8), (108, 90), (64, 124), (20, 90));
        Metal(patch, Finish.Olive, sheen: 0.3f);
        Stroke(Inset(patch, 4f), 2.5f, Finish.Gold.Face);
        for (int k = 0; k < 3; k++)
            Metal(Thick(Polyline((30, 44 + 12 * k), (64, 20 + 12 * k), (98, 44 + 12 * k)), 4.6f), Finish.Gold);
        for (int k = 0; k < 2; k++)
        {
            var arc = new (float, float)[9];
            for (int i = 0; i < arc.Length; i++)
            {
                float x = 32 + 8 * i, t = (x - 64) / 32f;
                arc[i] = (x, 80 + 12 * k + 9 * (1 - t * t));
            }
            Metal(Thick(Polyline(arc), 4.6f), Finish.Gold);
        }
        Star(64, 67, 12f, Finish.Gold);
    }

    /// <summary>One stripe; the stars climb it the way junior officers' do: one, a pair beside it, then up the stripe.</summary>
    public void JuniorBoard(int stars)
    {
        Board(Finish.Navy, Finish.Gold.Face);
        Metal(Box(59.5f, 38, 68.5f, 121.5f), Finish.Gold, sheen: 0.35f);
        (float X, float Y)[] places = stars switch
        {
            1 => [(64, 92)],
            2 => [(42, 92), (86, 92)],
            3 => [(42, 92), (86, 92), (64, 66)],
            _ => [(42, 92), (86, 92), (64, 66), (64, 42)],
        };
        foreach (var (x, y) in places) Star(x, y, 12.5f, Finish.Silver);
        Button();
    }

    public void SeniorBoard(int stars)
    {
        Board(Finish.Navy, Finish.Gold.Face);
        Metal(Box(42, 38, 50, 121.5f), Finish.Gold, sheen: 0.35f);
        Metal(Box(78, 38, 86, 121.5f), Finish.Gold, sheen: 0.35f);
        (float X, float Y)[] places = stars switch
        {
            1 => [(64, 84)],
            2 => [(46, 88), (82, 88)],
            _ => [(46, 96), (82, 96), (64, 62)],
        };
        foreach (var (x, y) in places) Star(x, y, 15f, Finish.Silver);
        Button();
    }

    public void GeneralBoard(int stars)
    {
        var board = Board(Finish.Braid, Piping);
        Braid(board);
        float radius = stars switch { 4 => 10.5f, 3 => 13f, 2 => 14f, _ => 15f };
        float top = stars switch { 1 => 80, 2 => 62, 3 => 48, _ => 40 };
        float gap = stars switch { 4 => 22.5f, 3 => 28, _ => 32 };
        for (int i = 0; i < stars; i++) Star(64, top + gap * i, radius, Finish.Silver);
        Button();
    }

    public void Emblem()
    {
        Metal(Circle(64, 64, 58), Finish.Navy, sheen: 0.45f);
        Metal(Ring(64, 64, 54, 3f), Finish.Gold);
        Wreath(64, 67, 40);
        Star(64, 60, 27, Finish.Silver);
    }

    // ----- parts -----

    /// <summary>A shoulder board, pointed at the collar end, with its piping.</summary>
    private Shape Board(Finish cloth, Color32 piping)
    {
        var board = Polygon((24, 30), (64, 6), (104, 30), (104, 122), (24, 122));
        Metal(board, cloth, sheen: 0.4f);
        Stroke(Inset(board, 3.2f), 3.2f, piping);
        return board;
    }

    private void Button() =>
        Metal(Circle(64, 21, 5.5f), Finish.Gold, sheen: 0.8f);

    /// <summary>The generals' woven galloon: rows of zigzag braid inside the piping.</summary>
    private void Braid(Shape board)
    {
        const float period = 9f, amplitude = 5f, half = 7.5f;
        float s = _s;
        float slope = amplitude / half;
        float norm = MathF.Sqrt(1 + slope * slope);
        var inside = board.Distance;
        float inset = 6.5f * s;
        Func<Vector2, float> zigzag = p =>
        {
            float u = p.X / s - 24f, v = p.Y / s;
            float phase = u / half % 2f;
            float wave = amplitude * MathF.Abs(phase - 1f);
            float dy = ((v - wave) % period + period) % period;
            float across = MathF.Min(dy, period - dy) / norm * s - 0.9f * s;
            return MathF.Max(across, inside(p) + inset);
        };
        _canvas.Fill(zigzag, Finish.Braid.Dark, 0.85f, board.Area);
    }

    private void Wreath(float cx, float cy, float radius)
    {
        var centre = new Vector2(cx, cy);
        for (int side = -1; side <= 1; side += 2)
        {
            var stem = new (float, float)[12];
            for (int i = 0; i < stem.Length; i++)
            {
                float a = (12 + 12.5f * i) * MathF.PI / 180f;
                stem[i] = (cx + side * radius * MathF.Sin(a), cy + radius * MathF.Cos(a));
            }
            Metal(Thick(Polyline(stem), 1.2f), Finish.Gold, shadow: false);
            for (int i = 0; i < 9; i++)
            {
                float a = (22 + 15f * i) * MathF.PI / 180f;
                var along = new Vector2(side * MathF.Cos(a), -MathF.Sin(a));   // up the branch
                var outward = new Vector2(side * MathF.Sin(a), MathF.Cos(a));
                var at = centre + radius * outward;
                float size = 1f - i * 0.035f;
                Leaf(at + outward * 4.2f, Vector2.Normalize(along + outward * 0.55f), 7.5f * size, 3.1f * size);
                Leaf(at - outward * 4.2f, Vector2.Normalize(along - outward * 0.55f), 7.5f * size, 3.1f * size);
            }
        }
        Metal(Circle(cx, cy + radius + 2, 4.2f), Finish.Gold);
    }

    private void Leaf(Vector2 centre, Vector2 axis, float length, float width)
    {
        float s = _s;
        var c = centre * s;
        float a = length * s, b = width * s;
        var normal = new Vector2(-axis.Y, axis.X);
        Func<Vector2, float> leaf = p =>
        {
            var d = p - c;
            var q = new Vector2(Vector2.Dot(d, axis) / a, Vector2.Dot(d, normal) / b);
            return (q.Length() - 1f) * b;
        };
        Metal(new Shape(leaf, Around(c, a + 3 * s)), Finish.Gold, sheen: 0.6f);
    }

    /// <summary>A five-pointed star with raised facets: each arm lit on one side and shaded on the other.</summary>
    private void Star(float cx, float cy, float radius, Finish finish)
    {
        float s = _s;
        var c = new Vector2(cx, cy) * s;
        float r = radius * s, inner = r * 0.42f;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (-90f + 36f * i) * MathF.PI / 180f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? r : inner);
        }
        var area = Around(c, r + 3 * s);
        var star = new Shape(ArtCanvas.Polygon(points), area);
        Metal(star, finish, sheen: 0f);

        // Each arm is lit on the side before its tip (clockwise) and shaded on the other; the ridges run
        // from the centre to the tips and to the inner corners. Coverage is taken across the nearest
        // ridge, so the ridges are smoothed like every other edge.
        var field = Sample(star);
        float rim = MathF.Max(0.9f, 1.1f * s);
        Func<Vector2, float> lit = p =>
        {
            var v = p - c;
            float t = (MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) + 90f) % 72f;
            if (t < 0f) t += 72f;
            float across = t < 36f ? MathF.Min(t, 36f - t) : -MathF.Min(t - 36f, 72f - t);
            return Math.Clamp(0.5f + v.Length() * MathF.Sin(across * (MathF.PI / 180f)), 0f, 1f);
        };
        _canvas.Shade(p => Math.Clamp(0.5f - (field.At(p.X, p.Y) + rim), 0f, 1f) * 0.55f * lit(p), finish.Light, field.Area);
        _canvas.Shade(p => Math.Clamp(0.5f - (field.At(p.X, p.Y) + rim), 0f, 1f) * 0.3f * (1f - lit(p)), finish.Dark, field.Area);
    }

    /// <summary>
    /// A raised piece: a soft shadow below and right, the dark edge, the face inset from it, and a
    /// highlight fading down from the top. The shape's distance is worked out once per pixel of its
    /// area and read back by the four layers.
    /// </summary>
    private void Metal(Shape shape, Finish finish, float sheen = 0.55f, bool shadow = true)
    {
        float s = _s;
        var field = Sample(shape);
        if (shadow)
        {
            int dx = (int)MathF.Round(1.3f * s), dy = (int)MathF.Round(1.8f * s);
            float grow = 0.6f * s + 0.5f * (1.3f * s - dx + 1.8f * s - dy);
            _canvas.Fill(p => field.At(p.X - dx, p.Y - dy) - grow, Shadow, 0.55f, field.Area);
        }
        _canvas.Fill(p => field.At(p.X, p.Y), finish.Dark, 1f, field.Area);
        float rim = MathF.Max(0.9f, 1.1f * s);
        _canvas.Fill(p => field.At(p.X, p.Y) + rim, finish.Face, 1f, field.Area);
        if (sheen <= 0f) return;
        float top = field.Area.Y, fall = MathF.Max(1f, field.Area.Height * 0.6f);
        _canvas.Shade(p =>
        {
            float inside = Math.Clamp(0.5f - (field.At(p.X, p.Y) + rim), 0f, 1f);
            return inside * sheen * Math.Clamp(1f - (p.Y - top) / fall, 0f, 1f);
        }, finish.Light, field.Area);
    }

    /// <summary>The shape's distance at the centre of every pixel of its area (whole pixels, inside the picture).</summary>
    private Field Sample(Shape shape)
    {
        var a = shape.Area;
        int x0 = Math.Clamp((int)MathF.Floor(a.X), 0, _canvas.Width), y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, _canvas.Height);
        int x1 = Math.Clamp((int)MathF.Ceiling(a.XMax), x0, _canvas.Width), y1 = Math.Clamp((int)MathF.Ceiling(a.YMax), y0, _canvas.Height);
        var values = new float[Math.Max(1, (x1 - x0) * (y1 - y0))];
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                values[(y - y0) * (x1 - x0) + x - x0] = shape.Distance(new Vector2(x + 0.5f, y + 0.5f));
        return new Field(values, x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Distances by pixel; outside its area a field reads as far outside the shape.</summary>
    private sealed class Field(float[] values, int x0, int y0, int width, int height)
    {
        public RectF Area { get; } = new(x0, y0, width, height);

        public float At(float px, float py)
        {
            int x = (int)MathF.Floor(px) - x0, y = (int)MathF.Floor(py) - y0;
            return (uint)x < (uint)width && (uint)y < (uint)height ? values[y * width + x] : 1e6f;
        }
    }

    private void Stroke(Shape shape, float width, Color32 colour) => _canvas.Stroke(shape.Distance, width * _s, colour, 1f, shape.Area);

    // ----- shapes in design units -----

    private Shape Polygon(params (float X, float Y)[] points)
    {
        var scaled = points.Select(p => new Vector2(p.X, p.Y) * _s).ToArray();
        return new Shape(ArtCanvas.Polygon(scaled), Bounds(scaled, 4f));
    }

    /// <summary>The centre line of a bent bar; <see cref="Thick"/> gives it its width.</summary>
    private Shape Polyline(params (float X, float Y)[] points)
    {
        var scaled = points.Select(p => new Vector2(p.X, p.Y) * _s).ToArray();
        var segments = new Func<Vector2, float>[scaled.Length - 1];
        for (int i = 0; i < segments.Length; i++) segments[i] = ArtCanvas.Segment(scaled[i], scaled[i + 1]);
        return new Shape(p =>
        {
            float best = float.PositiveInfinity;
            foreach (var segment in segments) best = MathF.Min(best, segment(p));
            return best;
        }, Bounds(scaled, 4f));
    }

    private Shape Thick(Shape line, float halfWidth)
    {
        float w = halfWidth * _s;
        var a = line.Area;
        return new Shape(p => line.Distance(p) - w, new RectF(a.X - w, a.Y - w, a.Width + 2 * w, a.Height + 2 * w));
    }

    private Shape Inset(Shape shape, float by)
    {
        float d = by * _s;
        return shape with { Distance = p => shape.Distance(p) + d };
    }

    private Shape Box(float x0, float y0, float x1, float y1)
    {
        Vector2 min = new Vector2(x0, y0) * _s, max = new Vector2(x1, y1) * _s;
        return new Shape(ArtCanvas.Rectangle(min, max), Bounds([min, max], 4f));
    }

    private Shape Circle(float cx, float cy, float radius)
    {
        var c = new Vector2(cx, cy) * _s;
        return new Shape(ArtCanvas.Circle(c, radius * _s), Around(c, (radius + 4) * _s));
    }

    private Shape Ring(float cx, float cy, float radius, float halfWidth)
    {
        var c = new Vector2(cx, cy) * _s;
        float r = radius * _s, w = halfWidth * _s;
        return new Shape(p => MathF.Abs(Vector2.Distance(p, c) - r) - w, Around(c, r + w + 4 * _s));
    }

    private RectF Bounds(Vector2[] points, float pad)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        float m = pad * _s + 1f;
        return new RectF(min.X - m, min.Y - m, max.X - min.X + 2 * m, max.Y - min.Y + 2 * m);
    }

    private static RectF Around(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);
}
