/*
 * Checks what DrawingLayer sends to its backend for text and textures, along with the
 * TextureLibrary and Texture types that supply the pictures. The layer holds a global colour and a
 * matrix stack, both cleared by BeginPass, and applies them to each draw call. A
 * RecordingDrawBackend keeps the resulting commands, so the tests compare positions, colours and
 * texture windows as numbers without rendering anything.
 */
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Drawing;

public class DrawingLayerTests
{
    private readonly RecordingDrawBackend _rec = new();
    private readonly DrawingLayer _layer;

    /// <summary>
    /// The pass must begin before anything is drawn; at 1000 by 500 the screen centre is (500,
    /// 250), which the rotation tests use as pivot.
    /// </summary>
    public DrawingLayerTests()
    {
        _layer = new DrawingLayer(_rec);
        _layer.BeginPass(1000, 500);
    }

    private static Texture Tex(string name) => Texture.Solid(name, 4, 4, Color32.White);

    [Fact]
    public void Label_lands_in_its_rect_with_the_global_colour_and_the_rotation_about_the_pivot()
    {
        // The global colour multiplies the style's colour channel by channel over 255: red 200 ×
        // 255 / 255 = 200, green 200 × 128 / 255 ≈ 100, and opaque alpha becomes 128.
        _layer.Color = new Color32(255, 128, 255, 128);
        _layer.RotateAroundPivot(90, new Vector2(500, 250));
        var rect = new RectF(450, 200, 100, 100);
        _layer.Label(rect, "Warning", new TextStyle(20, new Color32(200, 200, 0), TextAlignment.MiddleCenter));

        var cmd = Assert.Single(_rec.Commands);
        Assert.Equal(DrawCommandKind.Text, cmd.Kind);
        // The rectangle is recorded unrotated; the rotation travels with the command and takes
        // effect in ToScreen.
        Assert.Equal(rect, cmd.Rect);
        Assert.Equal(20, cmd.FontSize);
        Assert.Equal(new Color32(200, 100, 0, 128), cmd.Color);
        // Centred with the fixed metrics: 7 glyphs × 0.55 × 20 px wide, one line of 1.2 × 20 px.
        Assert.Equal(500 - 7 * 0.55f * 20 / 2, cmd.Position.X, 3);
        Assert.Equal(250 - 1.2f * 20 / 2, cmd.Position.Y, 3);
        // A clockwise quarter turn on a y-down screen takes a point right of the pivot to below it.
        var p = cmd.ToScreen(new Vector2(600, 250));
        Assert.Equal(500, p.X, 3);
        Assert.Equal(350, p.Y, 3);
    }

    [Fact]
    public void Texture_coordinate_windows_pass_through_and_take_the_global_colour()
    {
        var ladder = Tex("ladder");
        _layer.Color = new Color32(0, 255, 0, 200);
        // The window starts at about 61.7 and is 3 high, far outside 0 to 1. It must arrive
        // unwrapped and unclamped, since a scrolling ladder relies on the texture repeating.
        _layer.DrawTextureWithTexCoords(new RectF(10, 20, 30, 300), ladder, new RectF(1, 0.05f * 1234, 1, 3));
        _layer.DrawTexture(new RectF(0, 0, 5, 5), Tex("frame"), new Color32(255, 0, 0));
        // A null texture is skipped without an error, which is why two commands are expected after
        // three calls.
        _layer.DrawTexture(new RectF(0, 0, 5, 5), null);

        Assert.Equal(2, _rec.Commands.Count);
        var window = _rec.FindTexture("ladder")!;
        Assert.Equal(new RectF(1, 0.05f * 1234, 1, 3), window.TexCoords);
        Assert.Equal(new RectF(10, 20, 30, 300), window.Rect);
        Assert.Equal(new Color32(0, 255, 0, 200), window.Color);
        var whole = _rec.FindTexture("frame")!;
        Assert.Equal(RectF.Unit, whole.TexCoords);
        // Tint and global colour are multiplied: red (255, 0, 0) times green (0, 255, 0) leaves
        // black, with the global alpha of 200.
        Assert.Equal(new Color32(0, 0, 0, 200), whole.Color);
    }

    [Fact]
    public void Pop_restores_the_matrix_pushed_and_a_new_pass_starts_clean()
    {
        _layer.RotateAroundPivot(30, new Vector2(10, 10));
        // The saved matrix is already rotated, so a pop that merely reset to identity would fail
        // the comparison below.
        var outer = _layer.Matrix;
        _layer.PushMatrix();
        _layer.RotateAroundPivot(45, new Vector2(500, 250));
        _layer.PushMatrix();
        _layer.RotateAroundPivot(10, Vector2.Zero);
        _layer.PopMatrix();
        _layer.PopMatrix();
        Assert.Equal(outer, _layer.Matrix);

        _layer.PopMatrix(); // one pop too many resets rather than failing the pass
        Assert.True(_layer.Matrix.IsIdentity);

        _layer.Color = Color32.Red;
        _layer.RotateAroundPivot(10, Vector2.Zero);
        // Colour and matrix are left dirty on purpose; BeginPass has to clear both and take the
        // new screen size.
        _layer.BeginPass(800, 600);
        Assert.Equal(Color32.White, _layer.Color);
        Assert.True(_layer.Matrix.IsIdentity);
        Assert.Equal(800, _layer.ScreenWidth);
    }

    /// <summary>
    /// hx and vy are the share of the spare room placed before the text: 0 is left or top, 0.5
    /// centred, 1 right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    [InlineData(TextAlignment.UpperCenter, 0.5f, 0f)]
    public void Alignment_places_the_line_inside_the_rect(TextAlignment alignment, float hx, float vy)
    {
        var rect = new RectF(100, 50, 200, 80);
        _layer.Label(rect, "abcd", new TextStyle(10, Color32.White, alignment));
        var cmd = Assert.Single(_rec.Commands);
        // "abcd" at 10 px is 4 × 5.5 = 22 px wide and 12 px high, leaving 178 by 68 px spare.
        // MiddleCenter thus lands at x = 100 + 89 = 189 and y = 50 + 34 = 84.
        Assert.Equal(100 + (200 - 4 * 5.5f) * hx, cmd.Position.X, 3);
        Assert.Equal(50 + (80 - 12f) * vy, cmd.Position.Y, 3);
    }

    [Fact]
    public void Lines_break_at_newlines_and_when_wrapping_at_spaces_that_keep_them_in_the_rect()
    {
        // 10 px text is 5.5 px per glyph: "aaa bbb" is 38.5 px, "aaa bbb ccc" 60.5 px.
        var style = new TextStyle(10, Color32.White) { WordWrap = true };
        _layer.Label(new RectF(0, 0, 45, 100), "aaa bbb ccc\nd", style);
        // At 45 px wide "aaa bbb" fits but adding "ccc" does not, so the line breaks there and the
        // space is dropped; the newline then forces a third line. Each line starts 1.2 × 10 = 12
        // px lower.
        Assert.Equal(["aaa bbb", "ccc", "d"], _rec.Texts.Select(t => t.Text));
        Assert.Equal([0f, 12f, 24f], _rec.Texts.Select(t => t.Position.Y));

        // Measuring does not wrap: the longest line has 11 glyphs, 60.5 px, and the one newline
        // makes two lines, 24 px.
        Assert.Equal(new Vector2(11 * 5.5f, 24), _layer.MeasureText("aaa bbb ccc\nd", 10));
    }

    [Fact]
    public void Texture_library_accepts_both_separators_and_lists_a_folder_in_path_order()
    {
        var lib = new TextureLibrary();
        var warn = lib.Register("UI\\warningIcon1", Tex("warn"));
        lib.Register("flags/us", Tex("us"));
        lib.Register("flags\\de", Tex("de"));
        lib.Register("flags\\old\\x", Tex("x"));

        Assert.Same(warn, lib.Load("UI/warningIcon1"));
        Assert.Same(warn, lib.Load("ui\\WARNINGICON1"));
        Assert.Null(lib.Load("UI\\missing"));
        // LoadAll returns direct children only, so "flags\old\x" is left out, and it sorts by
        // path: "de" precedes "us" although it was registered later.
        Assert.Equal(["de", "us"], lib.LoadAll("flags").Select(t => t.Name));
    }

    [Fact]
    public void Texture_from_bytes_keeps_rgba_order_and_rejects_a_wrong_length()
    {
        var t = Texture.FromPixels("t", 2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        // Four bytes make a pixel, so pixel 1 starts at the fifth byte and reads (5, 6, 7, 8).
        Assert.Equal(new Color32(5, 6, 7, 8), t.GetPixel(1, 0));
        // Writing a pixel must change Version, which lets a holder of the texture notice that its
        // contents differ.
        int v = t.Version;
        t.SetPixel(0, 0, Color32.Red);
        Assert.NotEqual(v, t.Version);
        // A 2 by 2 picture needs 16 bytes; the exception must also name the texture.
        var ex = Assert.Throws<ArgumentException>(() => Texture.FromPixels("bad", 2, 2, new byte[7]));
        Assert.Contains("bad", ex.Message);
    }
}
