using System.Runtime.CompilerServices;

namespace Airvantorix.Content.Terrain;

/// <summary>
/// Seedable 2D gradient noise (Perlin-style, quintic fade) with fractal sums. Everything derives from the
/// seed through an integer hash, so the same seed gives the same landscape on every machine and run;
/// nothing reads the clock.
/// </summary>
public sealed class GradientNoise
{
    private readonly uint _seed;

    public GradientNoise(int seed) => _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>Noise in roughly [−1, 1] with features about one unit apart.</summary>
    public float Sample(float x, float y)
    {
        int x0 = FastFloor(x), y0 = FastFloor(y);
        float fx = x - x0, fy = y - y0;
        float u = Fade(fx), v = Fade(fy);
        float n00 = Gradient(x0, y0, fx, fy);
        float n10 = Gradient(x0 + 1, y0, fx - 1f, fy);
        float n01 = Gradient(x0, y0 + 1, fx, fy - 1f);
        float n11 = Gradient(x0 + 1, y0 + 1, fx - 1f, fy - 1f);
        float a = n00 + (n10 - n00) * u;
        float b = n01 + (n11 - n01) * u;
        // Perlin 2D peaks near ±0.7; scale so octaves sum to a usable [−1, 1] range.
        return (a + (b - a) * v) * 1.42f;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice as fine and
    /// <paramref name="gain"/> times as strong, normalised to about [−1, 1].</summary>
    public float Fbm(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            // Offsetting each octave hides the lattice alignment at the origin.
            sum += amp * Sample(x + i * 17.31f, y - i * 11.77f);
            norm += amp;
            amp *= gain;
            x *= lacunarity;
            y *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal in [0, 1]: sharp crests where the noise crosses zero, each octave
    /// weighted by the one before so ridges get detail while valleys stay smooth.</summary>
    public float Ridged(float x, float y, int octaves, float lacunarity = 2f, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f, weight = 1f;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1f - MathF.Abs(Sample(x + i * 13.7f, y + i * 7.3f));
            n = Math.Clamp(n, 0f, 1f);
            n *= n;
            n *= weight;
            weight = Math.Clamp(n * 2f, 0f, 1f);
            sum += n * amp;
            norm += amp;
            amp *= gain;
            x *= lacunarity;
            y *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>A deterministic value in [0, 1) for an integer cell; used for scattering objects.</summary>
    public float Hash01(int x, int y, int salt = 0) => (Hash(x, y + salt * 7919) & 0xFFFFFF) / 16777216f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Gradient(int ix, int iy, float dx, float dy)
    {
        // Eight evenly spread unit-ish gradient directions.
        switch (Hash(ix, iy) & 7)
        {
            case 0: return dx + dy;
            case 1: return dx - dy;
            case 2: return -dx + dy;
            case 3: return -dx - dy;
            case 4: return dx * 1.41421356f;
            case 5: return -dx * 1.41421356f;
            case 6: return dy * 1.41421356f;
            default: return -dy * 1.41421356f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Hash(int x, int y)
    {
        uint h = _seed ^ ((uint)x * 0x27D4EB2Du) ^ ((uint)y * 0x165667B1u);
        h ^= h >> 15;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FastFloor(float v) => v >= 0f ? (int)v : (int)v - 1;
}
