using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Terrain;

/// <summary>One height band of clouds: how many clouds, how many puffs each, how big and how thick.</summary>
public readonly record struct CloudBand(float Height, int Clouds, int PuffsPerCloud, float PuffSize, float Spread, byte Alpha);

/// <summary>
/// Clouds over a map as puffs in clumps: each cloud a handful of overlapping puffs spread mostly
/// sideways, flatter underneath, at a few heights (low heaps the jet flies through, higher banks it
/// climbs past, and thin high sheets). Placed from the seed, so a map always has the same sky.
/// </summary>
public static class CloudBanks
{
    /// <summary>Fair-weather sky: low heaps round the flying height, a middle band and a few high sheets.</summary>
    public static readonly CloudBand[] FairWeather =
    [
        new(800f, 30, 12, 320f, 460f, 235),
        new(1700f, 18, 12, 480f, 720f, 215),
        new(3000f, 10, 8, 1100f, 1500f, 110),
    ];

    /// <summary>The puffs of every band over a square of <paramref name="halfSize"/> metres round <paramref name="centre"/>, in band order.</summary>
    public static CloudPuff[] Make(int seed, Vector2 centre, float halfSize, ReadOnlySpan<CloudBand> bands, Color32 tint)
    {
        var noise = new GradientNoise(seed * 57 + 3);
        var puffs = new List<CloudPuff>();
        int salt = 0;
        foreach (var band in bands)
        {
            for (int c = 0; c < band.Clouds; c++, salt++)
            {
                float cx = centre.X + (noise.Hash01(c, 1, salt) * 2f - 1f) * halfSize;
                float cz = centre.Y + (noise.Hash01(c, 2, salt) * 2f - 1f) * halfSize;
                float cy = band.Height + (noise.Hash01(c, 3, salt) - 0.5f) * band.PuffSize;
                for (int p = 0; p < band.PuffsPerCloud; p++)
                {
                    float a = noise.Hash01(c, 10 + p, salt) * MathF.Tau;
                    float r = MathF.Sqrt(noise.Hash01(c, 40 + p, salt)) * band.Spread;
                    float size = band.PuffSize * (0.7f + 0.6f * noise.Hash01(c, 70 + p, salt));
                    // Heaped on top, flat below: puffs nearer the middle sit higher.
                    float rise = (1f - r / MathF.Max(band.Spread, 1f)) * band.PuffSize * 0.45f;
                    var pos = new Vector3(cx + r * MathF.Cos(a), cy + rise, cz + r * MathF.Sin(a) * 0.7f);
                    float shade = 0.9f + 0.1f * noise.Hash01(c, 100 + p, salt);
                    puffs.Add(new CloudPuff(pos, size, new Color32((byte)(tint.R * shade), (byte)(tint.G * shade), (byte)(tint.B * shade), band.Alpha)));
                }
            }
        }
        return [.. puffs];
    }
}
