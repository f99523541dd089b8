using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter { Bilinear, Point }

/// <summary>What a texture shows outside [0, 1]: repeats (tiling) or the edge texel.</summary>
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture held in memory as RGBA pixels, row 0 at the top. Backends upload it when they first draw it
/// and again whenever <see cref="Version"/> changes, so code that edits <see cref="Pixels"/> calls
/// <see cref="MarkChanged"/> afterwards.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, Color32[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × height pixels, row by row from the top.</summary>
    public Color32[] Pixels { get; }
    /// <summary>Rises by one with every change of the pixels.</summary>
    public int Version { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    public static Texture FromPixels(string name, int width, int height, Color32[] pixels)
    {
        Check(width, height);
        if (pixels is null || pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}' needs {width * height} pixels, got {pixels?.Length ?? 0}.", nameof(pixels));
        return new Texture(name, width, height, (Color32[])pixels.Clone());
    }

    /// <summary>From tightly packed 8-bit RGBA bytes, four per pixel.</summary>
    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        Check(width, height);
        if (rgba is null || rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} RGBA bytes, got {rgba?.Length ?? 0}.", nameof(rgba));
        var px = new Color32[width * height];
        for (int i = 0; i < px.Length; i++)
            px[i] = new Color32(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]);
        return new Texture(name, width, height, px);
    }

    /// <summary>A texture of one colour (also the plain white used to fill rectangles).</summary>
    public static Texture Solid(string name, int width, int height, Color32 color)
    {
        Check(width, height);
        var px = new Color32[width * height];
        Array.Fill(px, color);
        return new Texture(name, width, height, px);
    }

    /// <summary>Builds a texture pixel by pixel from a function of (x, y), y from the top.</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color32> pixel)
    {
        Check(width, height);
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = pixel(x, y);
        return new Texture(name, width, height, px);
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c)
    {
        Pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>Tells the backends that <see cref="Pixels"/> were edited in place.</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Width}×{Height})";

    private static void Check(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}×{height} is not usable.");
    }
}
