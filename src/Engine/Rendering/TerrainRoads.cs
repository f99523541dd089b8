namespace Airvantorix.Engine.Rendering;

/// <summary>
/// Roads painted onto a terrain, two bytes a sample (row-major like its colours): how far the sample
/// lies to one side of the nearest road's centreline, in half-widths of its paved way, and how much a
/// road is there at all. A renderer reads both bilinearly between samples: a side distance that changes
/// sign across the road is rebuilt exactly between samples, so a road a few metres wide keeps sharp
/// edges on a grid of cells several times wider; the presence keeps the sign's flips away from the roads
/// (between two roads, past a road's end) from drawing roads of their own.
/// </summary>
public sealed class TerrainRoads
{
    /// <summary>Half-widths either side of a centreline the side distance reaches before it stops.</summary>
    public const float Reach = 8f;

    /// <summary>The presence a road must pass to show at all: a renderer fades roads in above it (the terrain shader's lower edge).</summary>
    public const float ShownPresence = 0.45f;
    /// <summary>The highest presence byte that shows no road.</summary>
    public const byte ShownPresenceCode = (byte)(ShownPresence * 255f);

    private readonly byte[] _data;

    public TerrainRoads(int samplesX, int samplesZ)
    {
        if (samplesX < 1 || samplesZ < 1) throw new ArgumentOutOfRangeException(nameof(samplesX), "a road map needs at least one sample");
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        _data = new byte[samplesX * samplesZ * 2];
        // No road anywhere yet: every sample as far to a side as the code reaches, with no presence.
        for (int i = 0; i < _data.Length; i += 2) _data[i] = 255;
    }

    private const byte Centre = 128;

    public int SamplesX { get; }
    public int SamplesZ { get; }

    /// <summary>Pairs (side code, presence) a sample: side code 128 on a centreline, 128 ± 127·side / <see cref="Reach"/> off it.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>Sets a sample: <paramref name="side"/> half-widths to the right (negative: left) of the road, <paramref name="presence"/> in [0, 1].</summary>
    public void Set(int ix, int iz, float side, float presence)
    {
        int i = Index(ix, iz);
        _data[i] = (byte)Math.Clamp(MathF.Round(Centre + 127f * side / Reach), 1f, 255f);
        _data[i + 1] = (byte)Math.Clamp(MathF.Round(presence * 255f), 0f, 255f);
    }

    /// <summary>Signed half-widths of a sample from the nearest centreline (±<see cref="Reach"/> at most).</summary>
    public float Side(int ix, int iz) => (_data[Index(ix, iz)] - Centre) * Reach / 127f;

    /// <summary>How much of a road a sample holds, 0 to 1.</summary>
    public float Presence(int ix, int iz) => _data[Index(ix, iz) + 1] / 255f;

    private int Index(int ix, int iz)
    {
        if ((uint)ix >= (uint)SamplesX || (uint)iz >= (uint)SamplesZ) throw new ArgumentOutOfRangeException(nameof(ix), "the sample lies outside the road map");
        return (iz * SamplesX + ix) * 2;
    }
}
