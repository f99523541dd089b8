using Airvantorix.Engine.Drawing;

namespace Airvantorix.Engine.Rendering;

/// <summary>One quad of a split picture: its corners on the target and the texel window it shows (y down from the picture's top row).</summary>
public readonly record struct CoveredPiece(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);

/// <summary>
/// Where a picture shows anything: rectangles of texels that hold every texel with some alpha, grown by
/// one texel so that a bilinear read just outside them still finds nothing. A software rasteriser blends
/// every pixel a quad covers, clear or not; a mostly clear picture (a ladder of thin lines, a sweep, an
/// icon in a wide frame) drawn as the quads of these rectangles leaves the same image for a fraction of
/// the blending.
/// </summary>
public sealed class TextureCoverage
{
    /// <summary>Side of the texel cells the picture is judged by.</summary>
    public const int Cell = 8;
    /// <summary>A picture that shows over more than this share of its area is drawn whole: more quads would gain little.</summary>
    public const float WholeShare = 0.8f;
    /// <summary>A draw reaching over more repeats of a picture than this is made whole.</summary>
    public const int MaxRepeats = 16;

    private readonly RectF[] _rects;

    private TextureCoverage(int width, int height, RectF[] rects, bool whole)
    {
        Width = width;
        Height = height;
        _rects = rects;
        IsWhole = whole;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>True when the picture is drawn whole, as one quad.</summary>
    public bool IsWhole { get; }
    /// <summary>The rectangles that show, in texels (y down); empty when the picture is clear everywhere.</summary>
    public ReadOnlySpan<RectF> Rects => _rects;

    /// <summary>The coverage of a picture of <paramref name="width"/> × <paramref name="height"/> pixels, row 0 at the top.</summary>
    /// <param name="repeats">Whether the picture repeats outside its edges: then a texel on one edge also reaches the cells on the opposite one.</param>
    public static TextureCoverage Of(ReadOnlySpan<Color32> pixels, int width, int height, bool repeats)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"A {width} × {height} picture needs {Math.Max(0, width) * Math.Max(0, height)} pixels, got {pixels.Length}.", nameof(pixels));
        int cw = (width + Cell - 1) / Cell, ch = (height + Cell - 1) / Cell;
        var shows = new bool[cw * ch];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (pixels[y * width + x].A == 0) continue;
                // The texel and its eight neighbours: a bilinear read anywhere within a texel of it may see it.
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (repeats)
                        {
                            nx = (nx + width) % width;
                            ny = (ny + height) % height;
                        }
                        else if ((uint)nx >= (uint)width || (uint)ny >= (uint)height) continue;
                        shows[ny / Cell * cw + nx / Cell] = true;
                    }
            }

        // Runs of showing cells along each row of cells; a run that repeats exactly on the next row grows down.
        var rects = new List<RectF>();
        var open = new List<(int X0, int X1, int Y0)>();
        var next = new List<(int X0, int X1, int Y0)>();
        long area = 0;
        for (int cy = 0; cy <= ch; cy++)
        {
            next.Clear();
            if (cy < ch)
                for (int cx = 0; cx < cw; cx++)
                {
                    if (!shows[cy * cw + cx]) continue;
                    int start = cx;
                    while (cx + 1 < cw && shows[cy * cw + cx + 1]) cx++;
                    int y0 = cy;
                    int k = open.FindIndex(r => r.X0 == start && r.X1 == cx);
                    if (k >= 0)
                    {
                        y0 = open[k].Y0;
                        open.RemoveAt(k);
                    }
                    next.Add((start, cx, y0));
                }
            foreach (var (x0, x1, y0) in open)
            {
                var r = RectF.FromMinMax(x0 * Cell, y0 * Cell, Math.Min(width, (x1 + 1) * Cell), Math.Min(height, cy * Cell));
                area += (long)r.Width * (long)r.Height;
                rects.Add(r);
            }
            (open, next) = (next, open);
        }
        bool whole = area > WholeShare * width * height;
        return new TextureCoverage(width, height, whole ? [new RectF(0, 0, width, height)] : [.. rects], whole);
    }

    /// <summary>
    /// The quads of a draw of the texel window <paramref name="source"/> (y down; it may reach past the picture's
    /// edges where the picture repeats) onto <paramref name="target"/> that show everything the whole draw would.
    /// Neighbouring quads meet at exactly the same coordinates, so no pixel is blended twice or left out.
    /// False (and nothing added) when the draw should be made whole: a whole picture, a mirrored or empty window,
    /// one past the edges of a picture that does not repeat, or one over too many repeats.
    /// </summary>
    public bool Split(RectF source, RectF target, bool repeats, List<CoveredPiece> pieces)
    {
        if (IsWhole || !(source.Width > 0f) || !(source.Height > 0f)) return false;
        float sx0 = source.X, sy0 = source.Y, sx1 = source.XMax, sy1 = source.YMax;
        int kx0 = (int)MathF.Floor(sx0 / Width), kx1 = (int)MathF.Ceiling(sx1 / Width);
        int ky0 = (int)MathF.Floor(sy0 / Height), ky1 = (int)MathF.Ceiling(sy1 / Height);
        if (!repeats && (kx0 != 0 || ky0 != 0 || kx1 != 1 || ky1 != 1)) return false;
        if ((long)(kx1 - kx0) * (ky1 - ky0) > MaxRepeats) return false;
        float sx = target.Width / source.Width, sy = target.Height / source.Height;
        float X(float u) => target.X + (u - sx0) * sx;
        float Y(float v) => target.Y + (v - sy0) * sy;
        for (int ky = ky0; ky < ky1; ky++)
            for (int kx = kx0; kx < kx1; kx++)
                foreach (var r in _rects)
                {
                    float u0 = MathF.Max(sx0, kx * Width + r.X), u1 = MathF.Min(sx1, kx * Width + r.XMax);
                    float v0 = MathF.Max(sy0, ky * Height + r.Y), v1 = MathF.Min(sy1, ky * Height + r.YMax);
                    if (u0 >= u1 || v0 >= v1) continue;
                    pieces.Add(new CoveredPiece(X(u0), Y(v0), X(u1), Y(v1), u0, v0, u1, v1));
                }
        return true;
    }
}
