using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Ground detail made at start-up from fractal value noise that wraps at its edges, both patterns
/// around a mean of one half: a fine grain, tiled as a texture with mipmaps (so distant ground
/// averages out instead of shimmering) and sampled per pixel, and broad patches, which vary slowly
/// enough to be worked into the terrain's colour map once, sample by sample.
/// </summary>
internal static unsafe class GroundDetailTexture
{
    public const int Size = 256;
    /// <summary>World metres one repeat of each pattern covers.</summary>
    public const float FinePeriod = 67f, BroadPeriod = 563f;

    private static float[]? _broad;

    public static Texture2D Create()
    {
        var img = Raylib.GenImageColor(Size, Size, Color.White);
        var px = (Color*)img.Data;
        var fine = Fractal(Size, seed: 17u, baseCells: 16, octaves: 4);
        for (int i = 0; i < Size * Size; i++)
        {
            byte v = ToByte(fine[i]);
            px[i] = new Color(v, v, v, (byte)255);
        }
        return MipmappedTexture.LoadAndFree(img, TextureWrap.Repeat);
    }

    /// <summary>The broad pattern at a world position, bilinear between its cells and repeating, as a texture lookup would be.</summary>
    public static float Broad(float worldX, float worldZ)
    {
        var p = _broad ??= Fractal(Size, seed: 91u, baseCells: 4, octaves: 3);
        float fx = worldX / BroadPeriod * Size - 0.5f, fz = worldZ / BroadPeriod * Size - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        int xa = ((x0 % Size) + Size) % Size, za = ((z0 % Size) + Size) % Size;
        int xb = (xa + 1) % Size, zb = (za + 1) % Size;
        float a = p[za * Size + xa], b = p[za * Size + xb], c = p[zb * Size + xa], d = p[zb * Size + xb];
        return a + (b - a) * tx + (c + (d - c) * tx - (a + (b - a) * tx)) * tz;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Octaves of smoothly interpolated lattice noise on a grid that wraps, stretched to [0, 1].</summary>
    private static float[] Fractal(int size, uint seed, int baseCells, int octaves)
    {
        var sum = new float[size * size];
        float amplitude = 1f;
        for (int o = 0, cells = baseCells; o < octaves; o++, cells *= 2, amplitude *= 0.5f)
        {
            var lattice = new float[cells * cells];
            for (int i = 0; i < lattice.Length; i++) lattice[i] = Hash(seed + (uint)o * 7919u, (uint)i);
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = x * cells / (float)size, fy = y * cells / (float)size;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                int x1 = (x0 + 1) % cells, y1 = (y0 + 1) % cells;
                float a = lattice[y0 * cells + x0], b = lattice[y0 * cells + x1];
                float c = lattice[y1 * cells + x0], d = lattice[y1 * cells + x1];
                sum[y * size + x] += amplitude * (a + (b - a) * tx + (c + (d - c) * tx - (a + (b - a) * tx)) * ty);
            }
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in sum) { min = MathF.Min(min, v); max = MathF.Max(max, v); }
        float span = max - min > 1e-6f ? max - min : 1f;
        for (int i = 0; i < sum.Length; i++) sum[i] = (sum[i] - min) / span;
        return sum;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Hash(uint seed, uint i)
    {
        uint h = i * 0x9E3779B1u ^ seed * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h / (float)uint.MaxValue;
    }
}
