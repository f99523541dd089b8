using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>A square piece of the terrain: its first cell, its size in cells and its world bounds (skirts included).</summary>
public readonly record struct TerrainChunk(int CellX, int CellZ, int CellsX, int CellsZ, Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;
}

/// <summary>A chunk chosen for drawing this frame, at a level of detail, and its distance from the eye.</summary>
/// <remarks><see cref="Chunk"/> indexes <see cref="TerrainRenderer.Pieces"/>: a chunk, or a block standing in for several.</remarks>
public readonly record struct TerrainChunkDraw(int Chunk, int Lod, float Distance);

/// <summary>
/// Draws a height grid as a coloured, lit surface cut into square chunks. Each chunk has levels of
/// detail that keep every 1st, 2nd, 4th, 8th … sample, chosen by distance from the eye; chunks outside
/// the view or beyond the fog are skipped. A skirt hangs from every chunk edge so that neighbouring
/// chunks at different levels of detail show no cracks between them. Selection fills a list the caller
/// owns and allocates nothing. Vertex normals come from the full-resolution grid, so coarse levels
/// keep the light and shade of the fine one.
/// </summary>
public sealed class TerrainRenderer : Behaviour
{
    public const int DefaultChunkCells = 64;
    public const int DefaultLodCount = 5;
    /// <summary>One chunk at full detail must fit a 16-bit index buffer, skirts included.</summary>
    public const int MaxChunkCells = 128;

    private float[] _heights = [];
    private Vector3[] _normals = [];
    private Color32[] _colours = [];
    // Chunks first, then blocks: a block covers BlockChunks × BlockChunks chunks and stands in for
    // all of them, as one draw, once every one of them is far enough to be drawn coarsely.
    private TerrainChunk[] _chunks = [];
    private int _chunkCount;
    private int _blocksX, _blocksZ;
    private float[] _lodDistances = [];
    private int _chunkCells = DefaultChunkCells;
    private int _lodCount = DefaultLodCount;

    /// <summary>Cells along a chunk's side, taken into account by the next <see cref="Build"/> (8 to 128).</summary>
    public int ChunkCells
    {
        get => _chunkCells;
        set => _chunkCells = Math.Clamp(value, 8, MaxChunkCells);
    }

    /// <summary>Levels of detail (1 to 5); level k keeps every 2^k-th sample.</summary>
    public int LodCount
    {
        get => _lodCount;
        set
        {
            int n = Math.Clamp(value, 1, 5);
            if (n == _lodCount) return;
            _lodCount = n;
            if (!IsBuilt) return;
            _lodDistances = DefaultLodDistances();
            BuildBlocks();
            Version++;
        }
    }

    /// <summary>
    /// Ascending distances (metres from the eye to the chunk's box): level k is used while the distance
    /// is below entry k; beyond the last entry the coarsest level is used. One entry fewer than levels.
    /// </summary>
    public float[] LodDistances
    {
        get => _lodDistances;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != _lodCount - 1) throw new ArgumentException($"expected {_lodCount - 1} distances, one fewer than the levels of detail");
            for (int i = 1; i < value.Length; i++)
                if (!(value[i] >= value[i - 1])) throw new ArgumentException("level-of-detail distances must ascend");
            _lodDistances = (float[])value.Clone();
        }
    }

    /// <summary>Chunks further than this are not drawn (the camera's far clip and the fog also limit it).</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;

    /// <summary>Bumped by every <see cref="Build"/>, so the backend uploads the new chunks.</summary>
    public int Version { get; private set; }
    public bool IsBuilt => _chunks.Length > 0;
    public bool IsDrawn => Visible && IsActiveAndEnabled && IsBuilt;

    public int SamplesX { get; private set; }
    public int SamplesZ { get; private set; }
    public float CellSize { get; private set; }
    /// <summary>World position of sample (0, 0); sample (ix, iz) lies at Origin + (ix·CellSize, height, iz·CellSize).</summary>
    public Vector3 Origin { get; private set; }
    public int ChunksX { get; private set; }
    public int ChunksZ { get; private set; }
    /// <summary>Chunks across x and z make up the terrain; <see cref="Pieces"/> adds the blocks after them.</summary>
    public int ChunkCount => _chunkCount;
    public ReadOnlySpan<TerrainChunk> Chunks => new(_chunks, 0, _chunkCount);

    /// <summary>Chunks per block side: far away, one draw of a block replaces up to 16 draws of chunks.</summary>
    public const int BlockChunks = 4;
    public int BlockCount => _chunks.Length - _chunkCount;
    /// <summary>Every drawable piece: the chunks (indices below <see cref="ChunkCount"/>), then the blocks.</summary>
    public ReadOnlySpan<TerrainChunk> Pieces => _chunks;
    public int PieceCount => _chunks.Length;
    public bool IsBlock(int piece) => piece >= _chunkCount;
    /// <summary>Blocks are drawn only at the coarsest two levels (finer ones would not fit one index buffer).</summary>
    public int BlockMinLod => Math.Max(1, _lodCount - 2);
    /// <summary>The finest level a piece has.</summary>
    public int MinLod(int piece) => IsBlock(piece) ? BlockMinLod : 0;
    /// <summary>How far skirts hang below a chunk's edge at each level (coarser levels need deeper ones).</summary>
    public float SkirtDepth(int lod) => CellSize * (1 << lod) * 1.5f + 2f;


    /// <summary>Builds the terrain from functions of the sample indices (ix across x, iz across z).</summary>
    public void Build(int samplesX, int samplesZ, float cellSize, Vector3 origin, Func<int, int, float> height, Func<int, int, Color32> colour)
    {
        ArgumentNullException.ThrowIfNull(height);
        ArgumentNullException.ThrowIfNull(colour);
        Validate(samplesX, samplesZ, cellSize);
        var h = new float[samplesX * samplesZ];
        var c = new Color32[h.Length];
        for (int iz = 0; iz < samplesZ; iz++)
            for (int ix = 0; ix < samplesX; ix++)
            {
                float v = height(ix, iz);
                h[iz * samplesX + ix] = float.IsFinite(v) ? v : 0f;
                c[iz * samplesX + ix] = colour(ix, iz);
            }
        Adopt(samplesX, samplesZ, cellSize, origin, h, c);
    }

    /// <summary>Builds the terrain from row-major arrays (index iz·samplesX + ix); both are copied.</summary>
    public void Build(int samplesX, int samplesZ, float cellSize, Vector3 origin, ReadOnlySpan<float> heights, ReadOnlySpan<Color32> colours)
    {
        Validate(samplesX, samplesZ, cellSize);
        int n = samplesX * samplesZ;
        if (heights.Length != n) throw new ArgumentException($"expected {n} heights, got {heights.Length}", nameof(heights));
        if (colours.Length != n) throw new ArgumentException($"expected {n} colours, got {colours.Length}", nameof(colours));
        var h = heights.ToArray();
        for (int i = 0; i < h.Length; i++) if (!float.IsFinite(h[i])) h[i] = 0f;
        Adopt(samplesX, samplesZ, cellSize, origin, h, colours.ToArray());
    }

    private static void Validate(int samplesX, int samplesZ, float cellSize)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), "a terrain needs at least 2×2 samples");
        if ((long)samplesX * samplesZ > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(samplesX), "the terrain grid is too large");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be positive");
    }

    private void Adopt(int samplesX, int samplesZ, float cellSize, Vector3 origin, float[] heights, Color32[] colours)
    {
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        Origin = origin;
        _heights = heights;
        _colours = colours;
        _normals = new Vector3[heights.Length];
        for (int iz = 0; iz < samplesZ; iz++)
            for (int ix = 0; ix < samplesX; ix++)
            {
                float dx = H(ix + 1, iz) - H(ix - 1, iz);
                float dz = H(ix, iz + 1) - H(ix, iz - 1);
                _normals[iz * samplesX + ix] = Vector3.Normalize(new Vector3(-dx, 2f * cellSize, -dz));
            }

        int cellsX = samplesX - 1, cellsZ = samplesZ - 1;
        ChunksX = (cellsX + _chunkCells - 1) / _chunkCells;
        ChunksZ = (cellsZ + _chunkCells - 1) / _chunkCells;
        var chunks = new TerrainChunk[ChunksX * ChunksZ];
        float deepestSkirt = SkirtDepth(_lodCount - 1);
        for (int cz = 0; cz < ChunksZ; cz++)
            for (int cx = 0; cx < ChunksX; cx++)
            {
                int x0 = cx * _chunkCells, z0 = cz * _chunkCells;
                int nx = Math.Min(_chunkCells, cellsX - x0), nz = Math.Min(_chunkCells, cellsZ - z0);
                float lo = float.MaxValue, hi = float.MinValue;
                for (int iz = z0; iz <= z0 + nz; iz++)
                    for (int ix = x0; ix <= x0 + nx; ix++)
                    {
                        float v = _heights[iz * samplesX + ix];
                        if (v < lo) lo = v;
                        if (v > hi) hi = v;
                    }
                var min = origin + new Vector3(x0 * cellSize, lo - deepestSkirt, z0 * cellSize);
                var max = origin + new Vector3((x0 + nx) * cellSize, hi, (z0 + nz) * cellSize);
                chunks[cz * ChunksX + cx] = new TerrainChunk(x0, z0, nx, nz, min, max);
            }
        _chunkCount = chunks.Length;
        _chunks = chunks;
        BuildBlocks();
        _lodDistances = DefaultLodDistances();
        Version++;
    }

    private void BuildBlocks()
    {
        if (BlocksFit())
        {
            _blocksX = (ChunksX + BlockChunks - 1) / BlockChunks;
            _blocksZ = (ChunksZ + BlockChunks - 1) / BlockChunks;
            var all = new TerrainChunk[_chunkCount + _blocksX * _blocksZ];
            Array.Copy(_chunks, all, _chunkCount);
            for (int bz = 0; bz < _blocksZ; bz++)
                for (int bx = 0; bx < _blocksX; bx++)
                {
                    var first = _chunks[bz * BlockChunks * ChunksX + bx * BlockChunks];
                    Vector3 min = first.Min, max = first.Max;
                    int cells = 0, cellsZ = 0;
                    for (int cz = bz * BlockChunks; cz < Math.Min(ChunksZ, (bz + 1) * BlockChunks); cz++)
                        for (int cx = bx * BlockChunks; cx < Math.Min(ChunksX, (bx + 1) * BlockChunks); cx++)
                        {
                            var c = _chunks[cz * ChunksX + cx];
                            min = Vector3.Min(min, c.Min);
                            max = Vector3.Max(max, c.Max);
                            if (cz == bz * BlockChunks) cells += c.CellsX;
                            if (cx == bx * BlockChunks) cellsZ += c.CellsZ;
                        }
                    all[_chunkCount + bz * _blocksX + bx] = new TerrainChunk(first.CellX, first.CellZ, cells, cellsZ, min, max);
                }
            _chunks = all;
        }
        else
        {
            _blocksX = _blocksZ = 0;
            if (_chunks.Length != _chunkCount) Array.Resize(ref _chunks, _chunkCount);
        }
    }

    private bool BlocksFit()
    {
        if (_lodCount < 3) return false;
        int step = 1 << BlockMinLod;
        int n = (BlockChunks * _chunkCells + step - 1) / step + 1;
        return n * n + 4 * n <= 65535;
    }

    private float[] DefaultLodDistances()
    {
        // Each level holds roughly the same size on screen as the one before: double the distance, half the detail.
        float chunkWorld = _chunkCells * CellSize;
        var d = new float[_lodCount - 1];
        for (int i = 0; i < d.Length; i++) d[i] = chunkWorld * 0.375f * (1 << i);
        return d;
    }

    private float H(int ix, int iz)
    {
        ix = Math.Clamp(ix, 0, SamplesX - 1);
        iz = Math.Clamp(iz, 0, SamplesZ - 1);
        return _heights[iz * SamplesX + ix];
    }

    public float HeightAtSample(int ix, int iz) => H(ix, iz);
    public Vector3 NormalAtSample(int ix, int iz) =>
        _normals[Math.Clamp(iz, 0, SamplesZ - 1) * SamplesX + Math.Clamp(ix, 0, SamplesX - 1)];
    public Color32 ColourAtSample(int ix, int iz) =>
        _colours[Math.Clamp(iz, 0, SamplesZ - 1) * SamplesX + Math.Clamp(ix, 0, SamplesX - 1)];

    /// <summary>Ground height under a world point, interpolated across the cell's two triangles as drawn at full detail.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        if (!IsBuilt) return 0f;
        float fx = Math.Clamp((worldX - Origin.X) / CellSize, 0f, SamplesX - 1);
        float fz = Math.Clamp((worldZ - Origin.Z) / CellSize, 0f, SamplesZ - 1);
        int ix = Math.Min((int)fx, SamplesX - 2), iz = Math.Min((int)fz, SamplesZ - 2);
        float u = fx - ix, v = fz - iz;
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        // The cell is split along its (1,0)-(0,1) diagonal.
        return u + v <= 1f
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1f - u) + (h10 - h11) * (1f - v);
    }

    /// <summary>The level of detail for a chunk at this distance.</summary>
    public int LodFor(float distance)
    {
        for (int i = 0; i < _lodDistances.Length; i++)
            if (distance < _lodDistances[i]) return i;
        return _lodCount - 1;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the chunks to draw for this view, nearest first,
    /// each at its level of detail. Chunks outside the frustum or further than <paramref name="maxDistance"/>
    /// (and <see cref="MaxDrawDistance"/>) are left out.
    /// </summary>
    public int SelectChunks(in ViewFrustum frustum, float maxDistance, List<TerrainChunkDraw> results)
    {
        results.Clear();
        float limit = MathF.Min(maxDistance, MaxDrawDistance);
        var eye = frustum.Eye;
        if (_blocksX == 0)
        {
            for (int i = 0; i < _chunkCount; i++) Consider(i, frustum, eye, limit, results);
        }
        else
        {
            int blockLod = BlockMinLod;
            for (int bz = 0; bz < _blocksZ; bz++)
                for (int bx = 0; bx < _blocksX; bx++)
                {
                    int piece = _chunkCount + bz * _blocksX + bx;
                    ref readonly var b = ref _chunks[piece];
                    float d = Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
                    // Every chunk of a block is at least as far as the block and inside its box.
                    if (d > limit || !frustum.IntersectsBox(b.Min, b.Max)) continue;
                    int lod = LodFor(d);
                    if (lod >= blockLod)
                    {
                        results.Add(new TerrainChunkDraw(piece, lod, d));
                        continue;
                    }
                    for (int cz = bz * BlockChunks; cz < Math.Min(ChunksZ, (bz + 1) * BlockChunks); cz++)
                        for (int cx = bx * BlockChunks; cx < Math.Min(ChunksX, (bx + 1) * BlockChunks); cx++)
                            Consider(cz * ChunksX + cx, frustum, eye, limit, results);
                }
        }
        // Near to far, so the depth test rejects hidden far ground before it is shaded.
        results.Sort(NearFirst);
        return results.Count;
    }

    private void Consider(int i, in ViewFrustum frustum, Vector3 eye, float limit, List<TerrainChunkDraw> results)
    {
        ref readonly var c = ref _chunks[i];
        float d = Vector3.Distance(eye, Vector3.Clamp(eye, c.Min, c.Max));
        if (d > limit || !frustum.IntersectsBox(c.Min, c.Max)) return;
        results.Add(new TerrainChunkDraw(i, LodFor(d), d));
    }

    private static readonly Comparison<TerrainChunkDraw> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    private static int Columns(int cells, int step) => (cells + step - 1) / step + 1;
    private static int Column(int k, int cells, int step) => Math.Min(k * step, cells);

    public int ChunkVertexCount(int chunk, int lod)
    {
        var c = _chunks[chunk];
        int step = 1 << Math.Clamp(lod, MinLod(chunk), _lodCount - 1);
        int nx = Columns(c.CellsX, step), nz = Columns(c.CellsZ, step);
        return nx * nz + 2 * (nx + nz);
    }

    public int ChunkIndexCount(int chunk, int lod)
    {
        var c = _chunks[chunk];
        int step = 1 << Math.Clamp(lod, MinLod(chunk), _lodCount - 1);
        int nx = Columns(c.CellsX, step), nz = Columns(c.CellsZ, step);
        return (nx - 1) * (nz - 1) * 6 + 2 * ((nx - 1) + (nz - 1)) * 6;
    }

    /// <summary>
    /// Writes one chunk's mesh at a level of detail into the given buffers (sized by
    /// <see cref="ChunkVertexCount"/> and <see cref="ChunkIndexCount"/>): the grid, then the four skirts.
    /// Faces wind as <see cref="MeshData"/> expects (the top faces up, the skirts outwards).
    /// </summary>
    public void WriteChunkMesh(int chunk, int lod, Span<Vector3> positions, Span<Vector3> normals, Span<Color32> colours, Span<ushort> indices)
    {
        var c = _chunks[chunk];
        lod = Math.Clamp(lod, MinLod(chunk), _lodCount - 1);
        int step = 1 << lod;
        int nx = Columns(c.CellsX, step), nz = Columns(c.CellsZ, step);
        int vCount = nx * nz + 2 * (nx + nz);
        if (positions.Length < vCount || normals.Length < vCount || colours.Length < vCount)
            throw new ArgumentException($"the vertex buffers must hold {vCount} vertices");
        if (indices.Length < ChunkIndexCount(chunk, lod)) throw new ArgumentException("the index buffer is too small");

        int v = 0;
        for (int kz = 0; kz < nz; kz++)
        {
            int iz = c.CellZ + Column(kz, c.CellsZ, step);
            for (int kx = 0; kx < nx; kx++)
            {
                int ix = c.CellX + Column(kx, c.CellsX, step);
                WriteSample(ix, iz, v++, positions, normals, colours);
            }
        }

        int t = 0;
        for (int kz = 0; kz < nz - 1; kz++)
            for (int kx = 0; kx < nx - 1; kx++)
            {
                int p00 = kz * nx + kx, p10 = p00 + 1, p01 = p00 + nx, p11 = p01 + 1;
                // Both triangles face up: (p00, p01, p10) and (p10, p01, p11).
                indices[t++] = (ushort)p00; indices[t++] = (ushort)p01; indices[t++] = (ushort)p10;
                indices[t++] = (ushort)p10; indices[t++] = (ushort)p01; indices[t++] = (ushort)p11;
            }

        float depth = SkirtDepth(lod);
        // South (−z), north (+z), west (−x) and east (+x) edges.
        v = Skirt(nx, k => k, depth, new Vector3(0, 0, -1), v, ref t, positions, normals, colours, indices);
        v = Skirt(nx, k => (nz - 1) * nx + k, depth, new Vector3(0, 0, 1), v, ref t, positions, normals, colours, indices);
        v = Skirt(nz, k => k * nx, depth, new Vector3(-1, 0, 0), v, ref t, positions, normals, colours, indices);
        Skirt(nz, k => k * nx + nx - 1, depth, new Vector3(1, 0, 0), v, ref t, positions, normals, colours, indices);
    }

    private static int Skirt(int count, Func<int, int> top, float depth, Vector3 outward, int v, ref int t,
        Span<Vector3> positions, Span<Vector3> normals, Span<Color32> colours, Span<ushort> indices)
    {
        int first = v;
        for (int k = 0; k < count; k++)
        {
            int src = top(k);
            positions[v] = positions[src] - new Vector3(0, depth, 0);
            normals[v] = normals[src];
            colours[v] = colours[src];
            v++;
        }
        for (int k = 0; k < count - 1; k++)
        {
            int a = top(k), b = top(k + 1), a2 = first + k, b2 = first + k + 1;
            // Wind each triangle so its face looks outwards.
            var n = Vector3.Cross(positions[b] - positions[a], positions[a2] - positions[a]);
            if (Vector3.Dot(n, outward) >= 0f)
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

    private void WriteSample(int ix, int iz, int v, Span<Vector3> positions, Span<Vector3> normals, Span<Color32> colours)
    {
        int i = iz * SamplesX + ix;
        positions[v] = Origin + new Vector3(ix * CellSize, _heights[i], iz * CellSize);
        normals[v] = _normals[i];
        colours[v] = _colours[i];
    }

    /// <summary>One chunk as a plain mesh (for tests, tools and backends that draw meshes only).</summary>
    public MeshData BuildChunkMesh(int chunk, int lod)
    {
        int vc = ChunkVertexCount(chunk, lod), ic = ChunkIndexCount(chunk, lod);
        var pos = new Vector3[vc];
        var nrm = new Vector3[vc];
        var col = new Color32[vc];
        var idx = new ushort[ic];
        WriteChunkMesh(chunk, lod, pos, nrm, col, idx);
        var mesh = new MeshData();
        for (int i = 0; i < vc; i++) mesh.AddVertex(pos[i], nrm[i], col[i]);
        for (int i = 0; i < ic; i += 3) mesh.AddIndices(idx[i], idx[i + 1], idx[i + 2]);
        return mesh;
    }
}
