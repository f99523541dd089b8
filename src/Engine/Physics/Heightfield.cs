using System.Numerics;

namespace Airvantorix.Engine.Physics;

/// <summary>
/// A regular grid of terrain heights: plain data shared by the physics (collision, ray casts) and the
/// renderer (terrain chunks). Sample (x, z) lies at world position
/// <c>Origin + (x * CellSize, Heights[z * SamplesX + x], z * CellSize)</c>, so heights are relative to
/// <see cref="Origin"/>.Y. Each cell is split into two triangles along the diagonal from sample (x, z) to
/// sample (x + 1, z + 1); <see cref="SampleHeight"/> and <see cref="SampleNormal"/> follow those triangles
/// exactly, so what is drawn, what is sampled and what is collided with agree.
/// </summary>
public sealed class Heightfield
{
    public Heightfield(int samplesX, int samplesZ, float cellSize, Vector3 origin, float[]? heights = null)
    {
        if (samplesX < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesX), samplesX, "A heightfield needs at least 2 samples along x.");
        if (samplesZ < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesZ), samplesZ, "A heightfield needs at least 2 samples along z.");
        Require.Positive(cellSize, nameof(cellSize));
        Require.Finite(origin, nameof(origin));
        long count = (long)samplesX * samplesZ;
        if (count > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(samplesX), $"{samplesX} x {samplesZ} samples do not fit in one array.");
        heights ??= new float[count];
        if (heights.Length != count)
            throw new ArgumentException($"Expected {count} heights ({samplesX} x {samplesZ}), got {heights.Length}.", nameof(heights));

        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
        Heights = heights;
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    /// <summary>Distance between neighbouring samples, in metres.</summary>
    public float CellSize { get; }

    /// <summary>World position of sample (0, 0) at height zero.</summary>
    public Vector3 Origin { get; }

    /// <summary>Heights relative to <see cref="Origin"/>.Y, row-major: index = z * SamplesX + x.</summary>
    public float[] Heights { get; }

    /// <summary>Extent along world x, from the first to the last sample.</summary>
    public float SizeX => (SamplesX - 1) * CellSize;

    /// <summary>Extent along world z, from the first to the last sample.</summary>
    public float SizeZ => (SamplesZ - 1) * CellSize;

    /// <summary>Height of sample (x, z) relative to <see cref="Origin"/>.Y.</summary>
    public float this[int x, int z]
    {
        get => Heights[Index(x, z)];
        set => Heights[Index(x, z)] = value;
    }

    /// <summary>
    /// World height of the surface at a world position; positions outside the grid are clamped to its edge.
    /// </summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        Locate(worldX, worldZ, out int cx, out int cz, out float u, out float v);
        int i = cz * SamplesX + cx;
        float h00 = Heights[i], h10 = Heights[i + 1], h01 = Heights[i + SamplesX], h11 = Heights[i + SamplesX + 1];
        float h = u >= v
            ? h00 + u * (h10 - h00) + v * (h11 - h10)
            : h00 + v * (h01 - h00) + u * (h11 - h01);
        return Origin.Y + h;
    }

    /// <summary>Upward unit normal of the surface triangle under a world position (clamped to the grid).</summary>
    public Vector3 SampleNormal(float worldX, float worldZ)
    {
        Locate(worldX, worldZ, out int cx, out int cz, out float u, out float v);
        int i = cz * SamplesX + cx;
        float h00 = Heights[i], h10 = Heights[i + 1], h01 = Heights[i + SamplesX], h11 = Heights[i + SamplesX + 1];
        float slopeX, slopeZ;
        if (u >= v)
        {
            slopeX = h10 - h00;
            slopeZ = h11 - h10;
        }
        else
        {
            slopeX = h11 - h01;
            slopeZ = h01 - h00;
        }
        return Vector3.Normalize(new Vector3(-slopeX, CellSize, -slopeZ));
    }

    /// <summary>Lowest and highest sample, relative to <see cref="Origin"/>.Y.</summary>
    public (float Min, float Max) HeightRange()
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (float h in Heights)
        {
            if (h < min) min = h;
            if (h > max) max = h;
        }
        return (min, max);
    }

    /// <summary>True when the world position lies over the grid (edges included).</summary>
    public bool Covers(float worldX, float worldZ)
    {
        float gx = worldX - Origin.X, gz = worldZ - Origin.Z;
        return gx >= 0f && gz >= 0f && gx <= SizeX && gz <= SizeZ;
    }

    /// <summary>The cell under a world position (clamped) and the position inside it, each in [0, 1].</summary>
    internal void Locate(float worldX, float worldZ, out int cellX, out int cellZ, out float u, out float v)
    {
        if (float.IsNaN(worldX) || float.IsNaN(worldZ))
            throw new ArgumentException($"Cannot sample the terrain at ({worldX}, {worldZ}).");
        float gx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, SamplesX - 1);
        float gz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        cellX = Math.Min((int)gx, SamplesX - 2);
        cellZ = Math.Min((int)gz, SamplesZ - 2);
        u = gx - cellX;
        v = gz - cellZ;
    }

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)SamplesX) throw new ArgumentOutOfRangeException(nameof(x), x, $"x must be in [0, {SamplesX}).");
        if ((uint)z >= (uint)SamplesZ) throw new ArgumentOutOfRangeException(nameof(z), z, $"z must be in [0, {SamplesZ}).");
        return z * SamplesX + x;
    }
}
