/*
 * Turns two colour functions into textures in code, with no image to load. The properties hand out
 * Lazy textures, so the first reader pays for the painting and later readers get the same object.
 * Paint calls Lock or Coin with fractions of the picture, so a shape does not depend on the
 * texture's size.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Menu;

/// <summary>The menu's pictures, painted once in code: the padlock of locked jets and missions, and the coin.</summary>
public static class MenuArt
{
    private static readonly Lazy<Texture> LockPicture = new(() => Paint("menu-lock", 128, Lock));
    private static readonly Lazy<Texture> CoinPicture = new(() => Paint("menu-coin", 64, Coin));

    public static Texture Padlock => LockPicture.Value;
    public static Texture GoldCoin => CoinPicture.Value;

    /// <summary>Paints a square picture from a coverage function over [0, 1]² (y down), four samples a pixel.</summary>
    public static Texture Paint(string name, int size, Func<float, float, Color32> shade)
    {
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int r = 0, g = 0, b = 0, a = 0;
            // The samples sit at 0.25 and 0.75 of the pixel each way: bit 0 of s picks the column,
            // bit 1 the row.
            for (int s = 0; s < 4; s++)
            {
                float u = (x + 0.25f + 0.5f * (s & 1)) / size, v = (y + 0.25f + 0.5f * (s >> 1)) / size;
                var c = shade(u, v);
                // Colour is weighted by alpha so that clear samples don't darken an edge: one
                // opaque sample in four keeps its full colour, at alpha 255 / 4 = 63.
                r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
            }
            // A fully clear pixel has no weight to divide by.
            pixels[y * size + x] = a == 0 ? new Color32(0, 0, 0, 0)
                : new Color32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / 4));
        }
        return Texture.FromPixels(name, size, size, pixels);
    }

    private static Color32 Lock(float u, float v)
    {
        var body = new Color32(236, 196, 92);
        var dark = new Color32(120, 86, 26);
        // Shackle: a ring's upper half above the body.
        float dx = u - 0.5f, dy = v - 0.42f, r = MathF.Sqrt(dx * dx + dy * dy);
        bool shackle = v < 0.46f && r > 0.17f && r < 0.25f || v >= 0.42f && v < 0.5f && MathF.Abs(MathF.Abs(dx) - 0.21f) < 0.04f;
        bool inBody = u > 0.2f && u < 0.8f && v > 0.46f && v < 0.9f;
        // The body is tested before the shackle, so it hides the legs where they run into it.
        if (inBody)
        {
            float kx = u - 0.5f, ky = v - 0.62f;
            bool hole = kx * kx + ky * ky < 0.0036f || MathF.Abs(kx) < 0.022f && v > 0.62f && v < 0.76f;
            return hole ? dark : body;
        }
        return shackle ? new Color32(210, 214, 222) : new Color32(0, 0, 0, 0);
    }

    private static Color32 Coin(float u, float v)
    {
        float dx = u - 0.5f, dy = v - 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        // Works from the outside in: clear, then rim, then face.
        if (r > 0.47f) return new Color32(0, 0, 0, 0);
        if (r > 0.40f) return new Color32(196, 140, 30);
        bool star = MathF.Abs(dx) < 0.06f && MathF.Abs(dy) < 0.2f || MathF.Abs(dy) < 0.06f && MathF.Abs(dx) < 0.2f;
        return star ? new Color32(255, 240, 170) : new Color32(246, 196, 60);
    }
}
