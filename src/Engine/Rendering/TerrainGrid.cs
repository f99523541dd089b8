using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// The flat mesh every terrain piece of one size and level of detail is drawn with: a grid of
/// sample offsets from the piece's first sample (x across, z along; every step-th sample, and always
/// the last), y 0 on the surface and −1 on the skirts that hang from its four edges. The height of
/// each vertex is looked up from the terrain's samples when it is drawn, so one grid serves every
/// piece of its shape and the device holds no per-piece geometry. Cells are split along the diagonal
/// from sample (x, z) to (x + 1, z + 1), as the physics heightfield is, so what is drawn at full
/// detail is what is collided with.
/// </summary>
public static class TerrainGrid
{
    private static int Columns(int cells, int step) => (cells + step - 1) / step + 1;

    /// <summary>Sample offset of grid column <paramref name="k"/>: every step-th sample, the last one kept.</summary>
    public static int Offset(int k, int cells, int step) => Math.Min(k * step, cells);

    public static int VertexCount(int cellsX, int cellsZ, int step)
    {
        int nx = Columns(cellsX, step), nz = Columns(cellsZ, step);
        return nx * nz + 2 * (nx + nz);
    }

    public static int IndexCount(int cellsX, int cellsZ, int step)
    {
        int nx = Columns(cellsX, step), nz = Columns(cellsZ, step);
        return (nx - 1) * (nz - 1) * 6 + 2 * ((nx - 1) + (nz - 1)) * 6;
    }

    /// <summary>
    /// Writes the grid: the surface vertices row by row, then the skirts of the south (−z), north (+z),
    /// west (−x) and east (+x) edges. Top faces wind to face up, skirts to face outwards, in the order
    /// <see cref="MeshData"/> expects.
    /// </summary>
    public static void Write(int cellsX, int cellsZ, int step, Span<Vector3> positions, Span<ushort> indices)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a grid needs at least one cell each way");
        if (step < 1) throw new ArgumentOutOfRangeException(nameof(step), "the step must be at least one sample");
        int nx = Columns(cellsX, step), nz = Columns(cellsZ, step);
        int vCount = nx * nz + 2 * (nx + nz);
        if (vCount > ushort.MaxValue + 1) throw new ArgumentException($"{vCount} vertices do not fit 16-bit indices");
        if (positions.Length < vCount) throw new ArgumentException($"the vertex buffer must hold {vCount} vertices", nameof(positions));
        if (indices.Length < IndexCount(cellsX, cellsZ, step)) throw new ArgumentException("the index buffer is too small", nameof(indices));

        int v = 0;
        for (int kz = 0; kz < nz; kz++)
            for (int kx = 0; kx < nx; kx++)
                positions[v++] = new Vector3(Offset(kx, cellsX, step), 0f, Offset(kz, cellsZ, step));

        int t = 0;
        for (int kz = 0; kz < nz - 1; kz++)
            for (int kx = 0; kx < nx - 1; kx++)
            {
                int p00 = kz * nx + kx, p10 = p00 + 1, p01 = p00 + nx, p11 = p01 + 1;
                indices[t++] = (ushort)p00; indices[t++] = (ushort)p01; indices[t++] = (ushort)p11;
                indices[t++] = (ushort)p00; indices[t++] = (ushort)p11; indices[t++] = (ushort)p10;
            }

        // Each skirt runs along its edge; 'flip' picks the winding that faces away from the grid.
        v = Skirt(nx, k => k, flip: false, v, ref t, positions, indices);
        v = Skirt(nx, k => (nz - 1) * nx + k, flip: true, v, ref t, positions, indices);
        v = Skirt(nz, k => k * nx, flip: true, v, ref t, positions, indices);
        Skirt(nz, k => k * nx + nx - 1, flip: false, v, ref t, positions, indices);
    }

    private static int Skirt(int count, Func<int, int> top, bool flip, int v, ref int t, Span<Vector3> positions, Span<ushort> indices)
    {
        int first = v;
        for (int k = 0; k < count; k++)
            positions[v++] = positions[top(k)] with { Y = -1f };
        for (int k = 0; k < count - 1; k++)
        {
            int a = top(k), b = top(k + 1), a2 = first + k, b2 = first + k + 1;
            if (!flip)
            {
                indices[t++] = (ushort)a; indices[t++] = (ushort)b; indices[t++] = (ushort)a2;
                indices[t++] = (ushort)b; indices[t++] = (ushort)b2; indices[t++] = (ushort)a2;
            }
            else
            {
                indices[t++] = (ushort)a; indices[t++] = (ushort)a2; indices[t++] = (ushort)b;
                indices[t++] = (ushort)b; indices[t++] = (ushort)a2; indices[t++] = (ushort)b2;
            }
        }
        return v;
    }
}
