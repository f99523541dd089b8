/*
 * Describes each flag as a function from a point (u, v) to a colour, then runs that function over
 * a pixel grid to get a texture. Horizontal, Vertical, Nordic and Disc build such functions for
 * the rows of Table, while Default is written out by hand. RegisterAll sends the default flag and
 * each row through Paint and registers the result under the folder and name, so a new flag needs
 * just a new row.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Flags;

/// <summary>
/// The national flags the player can fly under, painted by the game itself from their plain geometry (bands,
/// Nordic crosses, discs), and the game's own default flag. Registered under "flags\" and the country's name, in
/// alphabetical order, which is the order of the options screen's list.
/// </summary>
public static class FlagPictures
{
    public const string Folder = "flags";
    public const string DefaultFlag = "airVantorixFlag";
    /// <summary>
    /// The 3:2 shape is built into the factors 0.67 in Nordic and 1.5 in Disc, so a change of
    /// proportions must change those too.
    /// </summary>
    public const int Width = 96, Height = 64;

    private delegate Color32 Shade(float u, float v);

    /// <summary>
    /// The casts don't clamp, so each channel must already lie in 0 to 255.
    /// </summary>
    private static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b);

    /// <summary>
    /// Equal bands, first one at v = 0. With three bands v = 0.5 gives (int)1.5 = 1, the middle
    /// one; Math.Min keeps v = 1 in the last band. At least one band is needed.
    /// </summary>
    private static Shade Horizontal(params Color32[] bands) => (u, v) => bands[Math.Min(bands.Length - 1, (int)(v * bands.Length))];
    private static Shade Vertical(params Color32[] bands) => (u, v) => bands[Math.Min(bands.Length - 1, (int)(u * bands.Length))];

    /// <summary>A Nordic cross: the upright a little toward the hoist.</summary>
    private static Shade Nordic(Color32 field, Color32 cross, Color32? inner = null) => (u, v) =>
    {
        // The upright's half width is cut by 0.67 because u spans 96 pixels and v 64: 0.11 * 0.67
        // * 96 and 0.11 * 64 both come to about 7 pixels, so the bars look equally thick.
        float cx = 0.375f, cy = 0.5f, outer = 0.11f, core = 0.055f;
        bool onCross = MathF.Abs(u - cx) < outer * 0.67f || MathF.Abs(v - cy) < outer;
        if (!onCross) return field;
        bool onCore = inner is not null && (MathF.Abs(u - cx) < core * 0.67f || MathF.Abs(v - cy) < core);
        return onCore ? inner!.Value : cross;
    };

    private static Shade Disc(Color32 field, Color32 disc, float cx = 0.5f, float radius = 0.3f) => (u, v) =>
    {
        // Measures u in flag heights, so the disc is round: radius 0.3 reaches 0.2 of the width,
        // 19.2 pixels, and 0.3 of the height, also 19.2.
        float dx = (u - cx) * 1.5f, dy = v - 0.5f;
        return dx * dx + dy * dy < radius * radius ? disc : field;
    };

    /// <summary>
    /// Row order is registration order, and the name becomes part of the picture's key. Colombia
    /// has its own function because its bands are unequal (32, 16 and 16 rows).
    /// </summary>
    private static readonly (string Name, Shade Paint)[] Table =
    [
        ("Armenia", Horizontal(C(217, 0, 18), C(0, 51, 160), C(242, 168, 0))),
        ("Austria", Horizontal(C(200, 16, 46), C(255, 255, 255), C(200, 16, 46))),
        ("Bangladesh", Disc(C(0, 106, 78), C(244, 42, 65), 0.45f)),
        ("Belgium", Vertical(C(20, 20, 20), C(253, 218, 36), C(239, 51, 64))),
        ("Bulgaria", Horizontal(C(255, 255, 255), C(0, 150, 110), C(214, 38, 18))),
        ("Chad", Vertical(C(0, 38, 100), C(254, 203, 0), C(198, 12, 48))),
        ("Colombia", (u, v) => v < 0.5f ? C(252, 209, 22) : v < 0.75f ? C(0, 56, 147) : C(206, 17, 38)),
        ("Denmark", Nordic(C(200, 16, 46), C(255, 255, 255))),
        ("Estonia", Horizontal(C(0, 114, 206), C(20, 20, 20), C(255, 255, 255))),
        ("Finland", Nordic(C(255, 255, 255), C(0, 47, 108))),
        ("France", Vertical(C(0, 35, 149), C(255, 255, 255), C(237, 41, 57))),
        ("Germany", Horizontal(C(20, 20, 20), C(221, 0, 0), C(255, 206, 0))),
        ("Guinea", Vertical(C(206, 17, 38), C(252, 209, 22), C(0, 148, 96))),
        ("Hungary", Horizontal(C(205, 42, 62), C(255, 255, 255), C(67, 111, 77))),
        ("Iceland", Nordic(C(2, 82, 156), C(255, 255, 255), C(220, 30, 53))),
        ("Indonesia", Horizontal(C(206, 17, 38), C(255, 255, 255))),
        ("Ireland", Vertical(C(22, 155, 98), C(255, 255, 255), C(255, 136, 62))),
        ("Italy", Vertical(C(0, 146, 70), C(255, 255, 255), C(206, 43, 55))),
        ("Ivory Coast", Vertical(C(247, 127, 0), C(255, 255, 255), C(0, 158, 96))),
        ("Japan", Disc(C(255, 255, 255), C(188, 0, 45))),
        ("Lithuania", Horizontal(C(253, 185, 19), C(0, 106, 68), C(193, 39, 45))),
        ("Luxembourg", Horizontal(C(237, 41, 57), C(255, 255, 255), C(0, 161, 222))),
        ("Mali", Vertical(C(20, 181, 58), C(252, 209, 22), C(206, 17, 38))),
        ("Netherlands", Horizontal(C(174, 28, 40), C(255, 255, 255), C(33, 70, 139))),
        ("Nigeria", Vertical(C(0, 135, 81), C(255, 255, 255), C(0, 135, 81))),
        ("Norway", Nordic(C(186, 12, 47), C(255, 255, 255), C(0, 32, 91))),
        ("Peru", Vertical(C(217, 16, 35), C(255, 255, 255), C(217, 16, 35))),
        ("Poland", Horizontal(C(255, 255, 255), C(220, 20, 60))),
        ("Romania", Vertical(C(0, 43, 127), C(252, 209, 22), C(206, 17, 38))),
        ("Russia", Horizontal(C(255, 255, 255), C(0, 57, 166), C(213, 43, 30))),
        ("Sweden", Nordic(C(0, 106, 167), C(254, 204, 0))),
        ("Ukraine", Horizontal(C(0, 87, 183), C(255, 215, 0))),
        ("Yemen", Horizontal(C(206, 17, 38), C(255, 255, 255), C(20, 20, 20))),
    ];

    /// <summary>The countries, in the order they are registered.</summary>
    public static IEnumerable<string> Countries => Table.Select(t => t.Name);

    /// <summary>Registers every flag and the default one with the pictures every scene finds among its services.</summary>
    public static void RegisterAll(TextureLibrary pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        pictures.Register(Folder + "\\" + DefaultFlag, Paint(DefaultFlag, Default));
        foreach (var (name, paint) in Table) pictures.Register(Folder + "\\" + name, Paint(name, paint));
    }

    /// <summary>The game's own flag: night blue with an amber chevron and a thin white edge.</summary>
    private static Color32 Default(float u, float v)
    {
        // Lines of equal d slant towards the middle row, which makes the chevron. At v = 0.5 d is
        // 0.9 * u, so amber runs from u = 0.42 to the cut at 0.62.
        float d = MathF.Abs(v - 0.5f) * 1.4f + u * 0.9f;
        // Must be tested before white, whose wider range contains this one; white is left as the
        // edge.
        if (d > 0.38f && d < 0.56f && u < 0.62f) return C(255, 184, 64);
        if (d > 0.32f && d < 0.62f && u < 0.66f) return C(255, 255, 255);
        return C(16, 36, 74);
    }

    private static Texture Paint(string name, Shade shade)
    {
        var pixels = new Color32[Width * Height];
        // The half steps sample pixel centres, so u and v stay strictly between 0 and 1.
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            pixels[y * Width + x] = shade((x + 0.5f) / Width, (y + 0.5f) / Height);
        var t = Texture.FromPixels(name, Width, Height, pixels);
        return t;
    }
}
