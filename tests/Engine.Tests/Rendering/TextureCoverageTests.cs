/*
 * Checks how a picture is reduced to the rectangles that hold visible texels, and how those are
 * cut into pieces for drawing. TextureCoverage.Of scans the pixels and yields Rects, or marks the
 * picture as whole when little would be saved. Split then maps the rectangles inside a texture
 * window onto a target rectangle and fills a list of pieces; when it returns false, the caller has
 * to draw the window as a single piece.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Rendering;

public class TextureCoverageTests
{
    private static Color32[] Clear(int w, int h) => new Color32[w * h];

    private static Color32[] With(int w, int h, params (int X, int Y)[] shown)
    {
        var px = Clear(w, h);
        // The alpha is 1, the faintest visible value, so the tests fail if a texel needs more than
        // that to count as shown.
        foreach (var (x, y) in shown) px[y * w + x] = new Color32(200, 100, 50, 1);
        return px;
    }

    private static bool Inside(TextureCoverage c, float x, float y)
    {
        // The far edges are excluded, so a point on the border of two touching rectangles belongs
        // to one of them.
        foreach (var r in c.Rects)
            if (x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) return true;
        return false;
    }

    [Theory]
    // A lone texel: its cell and, one texel round it, the neighbouring cells it reaches.
    [InlineData(12, 12, false, 8, 8, 8, 8)]
    [InlineData(8, 8, false, 0, 0, 16, 16)]
    [InlineData(0, 0, false, 0, 0, 8, 8)]      // without repeats nothing wraps round the corner
    [InlineData(31, 4, false, 24, 0, 8, 8)]
    public void A_lone_texel_shows_in_the_cells_a_bilinear_read_of_it_can_reach(int x, int y, bool repeats, float rx, float ry, float rw, float rh)
    {
        // The expected rectangles are built from cells of 8 texels. Texel 12 reaches 11 to 13 and
        // stays in cell 8 to 15, while texel 8 reaches back to 7 and so brings in the cell before
        // it.
        var c = TextureCoverage.Of(With(32, 32, (x, y)), 32, 32, repeats);
        Assert.False(c.IsWhole);
        Assert.Equal(new[] { new RectF(rx, ry, rw, rh) }, c.Rects.ToArray());
    }

    [Fact]
    public void A_repeating_picture_shows_an_edge_texel_on_the_opposite_edge_too()
    {
        // A blended read at x = 0 also touches x = -1, which wraps to 31, so the last column of
        // cells must show too. The cells between the two edges stay out.
        var c = TextureCoverage.Of(With(32, 32, (0, 12)), 32, 32, repeats: true);
        Assert.True(Inside(c, 31.5f, 12.5f));
        Assert.True(Inside(c, 0.5f, 12.5f));
        Assert.False(Inside(c, 16.5f, 12.5f));
    }

    [Fact]
    public void A_clear_picture_shows_nothing_and_a_nearly_full_one_is_drawn_whole()
    {
        var clear = TextureCoverage.Of(Clear(40, 24), 40, 24, repeats: false);
        Assert.False(clear.IsWhole);
        // No rectangles and not whole means there is nothing to draw, which differs from the whole
        // case below, where one rectangle spans the picture.
        Assert.Equal(0, clear.Rects.Length);

        var px = Clear(40, 24);
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(1, 2, 3, 255);
        // One clear texel cannot empty its cell, since the texels around it still show.
        px[5] = default;
        var full = TextureCoverage.Of(px, 40, 24, repeats: false);
        Assert.True(full.IsWhole);
        Assert.Equal(new[] { new RectF(0, 0, 40, 24) }, full.Rects.ToArray());
        Assert.False(full.Split(new RectF(0, 0, 40, 24), new RectF(0, 0, 80, 48), false, []));
    }

    [Theory]
    [InlineData(64, 64, 0.003, 1, false)]
    [InlineData(61, 37, 0.004, 2, true)]     // sizes off the cell grid, and wrapping reads
    [InlineData(100, 20, 0.002, 3, true)]
    public void Every_texel_a_read_can_see_lies_in_exactly_one_rectangle(int w, int h, double share, int seed, bool repeats)
    {
        var rng = new Random(seed);
        var px = Clear(w, h);
        for (int i = 0; i < px.Length; i++)
            if (rng.NextDouble() < share) px[i] = new Color32(9, 9, 9, (byte)rng.Next(1, 256));
        var c = TextureCoverage.Of(px, w, h, repeats);
        Assert.False(c.IsWhole);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int holders = 0;
                foreach (var r in c.Rects)
                    if (x >= r.X && x < r.XMax && y >= r.Y && y < r.YMax) holders++;
                // Overlapping rectangles would blend the same texel twice, which is visible with
                // partly transparent pictures.
                Assert.True(holders <= 1, $"texel ({x}, {y}) lies in {holders} rectangles");
                if (px[y * w + x].A == 0) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        // Adding the size before the remainder keeps it from going negative: -1 in
                        // a width of 61 becomes 60.
                        if (repeats) { nx = (nx + w) % w; ny = (ny + h) % h; }
                        else if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        Assert.True(Inside(c, nx + 0.5f, ny + 0.5f), $"texel ({nx}, {ny}) next to a shown one is left out");
                    }
            }
    }

    [Fact]
    public void Pieces_map_the_window_onto_the_target_and_neighbours_meet_exactly()
    {
        // Two rows of cells showing in the left half, a third row showing all across: two rectangles sharing the edge y = 16.
        var shown = new List<(int, int)>();
        // Texels 1 to 14 with their neighbours stay within 0 to 15, so they fill two cells each
        // way. Row 20 reaches 19 to 21 and fills the cells from y = 16 to 24 across the full
        // width.
        for (int x = 1; x < 15; x++) { shown.Add((x, 1)); shown.Add((x, 14)); }
        for (int x = 1; x < 31; x++) shown.Add((x, 20));
        var c = TextureCoverage.Of(With(32, 32, [.. shown]), 32, 32, repeats: false);
        var pieces = new List<CoveredPiece>();
        Assert.True(c.Split(new RectF(0, 0, 32, 32), new RectF(100, 50, 64, 96), false, pieces));
        foreach (var p in pieces)
        {
            // The linear map from the window's texels to the target: x × 2 + 100, y × 3 + 50.
            Assert.Equal(100 + p.U0 * 2, p.X0, 3);
            Assert.Equal(100 + p.U1 * 2, p.X1, 3);
            Assert.Equal(50 + p.V0 * 3, p.Y0, 3);
            Assert.Equal(50 + p.V1 * 3, p.Y1, 3);
        }
        var top = Assert.Single(pieces, p => p.V0 == 0);
        var below = Assert.Single(pieces, p => p.V0 == top.V1);
        // Both edges come from v = 16, which maps to 16 × 3 + 50 = 98. No tolerance is given,
        // because even a tiny difference could open a seam.
        Assert.Equal(top.Y1, below.Y0);   // the very same number: no pixel row blended twice or skipped
        Assert.Equal(top.X0, below.X0);
    }

    [Fact]
    public void A_window_over_repeats_gets_the_pieces_of_every_repeat_it_reaches()
    {
        var c = TextureCoverage.Of(With(16, 16, (4, 4)), 16, 16, repeats: true);
        var pieces = new List<CoveredPiece>();
        // One and a half pictures down, starting half way into the first: the shown corner of the second and third repeats.
        Assert.True(c.Split(new RectF(0, 8, 16, 40), new RectF(0, 0, 16, 40), true, pieces));
        Assert.Equal(new[] { 16f, 32f }, pieces.Select(p => p.V0).Order().ToArray());
        Assert.All(pieces, p => Assert.Equal(p.V0 - 8, p.Y0));
    }

    [Theory]
    [InlineData(-4, 0, 16, 16)]  // past the left edge of a picture that does not repeat
    [InlineData(0, 0, 20, 16)]
    [InlineData(16, 0, -16, 16)] // mirrored
    [InlineData(0, 0, 16, 0)]
    public void A_window_that_cannot_be_split_is_drawn_whole(float x, float y, float w, float h)
    {
        var c = TextureCoverage.Of(With(16, 16, (4, 4)), 16, 16, repeats: false);
        var pieces = new List<CoveredPiece>();
        // A window that leaves a non-repeating picture, runs backwards or has no height is
        // refused, and the list must stay empty so that no half-finished pieces get drawn.
        Assert.False(c.Split(new RectF(x, y, w, h), new RectF(0, 0, 32, 32), false, pieces));
        Assert.Empty(pieces);
    }

    [Fact]
    public void A_window_over_too_many_repeats_is_drawn_whole()
    {
        var c = TextureCoverage.Of(With(16, 16, (4, 4)), 16, 16, repeats: true);
        // Five by four repeats would need twenty copies of the rectangles. Beyond some number of
        // repeats Split gives up, which bounds how many pieces one window can produce.
        Assert.False(c.Split(new RectF(0, 0, 16 * 5, 16 * 4), new RectF(0, 0, 32, 32), true, []));
    }

    [Fact]
    public void A_picture_with_the_wrong_number_of_pixels_is_refused()
    {
        // A 4 × 5 picture needs 20 pixels and gets 16.
        Assert.Throws<ArgumentException>(() => TextureCoverage.Of(Clear(4, 4), 4, 5, repeats: false));
    }
}
