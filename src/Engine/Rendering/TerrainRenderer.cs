using System.Numerics;
using Airvantorix.Engine.Physics;

namespace Airvantorix.Engine.Rendering;

/// <summary>A square piece of the terrain: its first cell, its size in cells and its world bounds (skirts included).</summary>
public readonly record struct TerrainChunk(int CellX, int CellZ, int CellsX, int CellsZ, Vector3 Min, Vector3 Max)
{
    public Vector3 Centre => (Min + Max) * 0.5f;
}

/// <summary>
/// A flat water surface over the terrain: ground below <see cref="Level"/> (a world height) is drawn
/// at it, in <see cref="Colour"/> laid over the ground's own colour by the colour's alpha, so the sea
/// costs no second layer and its shore is as fine as the sample grid whatever the level of detail.
/// </summary>
/// <param name="Level">World height of the surface.</param>
/// <param name="Colour">The water's colour; alpha is its opacity where it is deep.</param>
/// <param name="ClearDepth">Depth over which shallow water goes from clear (a third of its opacity) to its full opacity; 0: as deep everywhere.</param>
/// <param name="Surf">Foam laid over the shallowest water (alpha: how thick); none when transparent.</param>
/// <param name="SurfDepth">Depth down to which the foam reaches.</param>
public readonly record struct TerrainWater(float Level, Color32 Colour, float ClearDepth = 0f, Color32 Surf = default, float SurfDepth = 0f);

/// <summary>A chunk chosen for drawing this frame, at a level of detail, and its distance from the eye.</summary>
/// <remarks><see cref="Chunk"/> indexes <see cref="TerrainRenderer.Pieces"/>: a chunk, or a block standing in for several.</remarks>
public readonly record struct TerrainChunkDraw(int Chunk, int Lod, float Distance);

/// <summary>
/// Draws a height grid as a coloured, lit surface cut into square chunks. Each chunk has levels of
/// detail that keep every 1st, 2nd, 4th, 8th … sample; the level drawn is the coarsest whose largest
/// height error, seen from the eye, stays within <see cref="MaxScreenError"/> pixels, so flat ground
/// and sea take a handful of triangles while ridges keep their shape, and no finer than cells of
/// <see cref="MinScreenCell"/> pixels, so rough ground far away costs no more than it shows. Colours and shading come from
/// the full grid whatever the level (see <see cref="TerrainColourMap"/>), so coarse ground keeps the
/// look of the fine one. Chunks outside the view or beyond the fog are skipped; far away, one block
/// stands in for <see cref="BlockChunks"/>² chunks. A skirt hangs from every chunk edge, deep enough to
/// hide the cracks between neighbours drawn at different levels. The heights are those of a
/// <see cref="Heightfield"/> and the colours an array, both shared rather than copied, so the physics,
/// the content and the renderer hold one copy between them. Selection fills a list the caller owns
/// and allocates nothing.
/// </summary>
public sealed class TerrainRenderer : Behaviour
{
    public const int DefaultChunkCells = 64;
    public const int DefaultLodCount = 5;
    /// <summary>One chunk at full detail must fit a 16-bit index buffer, skirts included.</summary>
    public const int MaxChunkCells = 128;
    /// <summary>Chunks per block side: far away, one draw of a block replaces up to 16 draws of chunks.</summary>
    public const int BlockChunks = 4;

    private Heightfield? _field;
    private Color32[] _colours = [];
    // Chunks first, then blocks: a block covers BlockChunks × BlockChunks chunks and stands in for
    // all of them, as one draw, once its coarse levels are fine enough for every one of them.
    private TerrainChunk[] _pieces = [];
    private int _chunkCount;
    private int _blocksX, _blocksZ;
    // Per piece and level: the largest height difference between the level's surface and the full
    // grid (never less than the finer level's), and how deep the skirts hang.
    private float[] _errors = [];
    private float[] _skirts = [];
    private int _chunkCells = DefaultChunkCells;
    private int _lodCount = DefaultLodCount;
    private float _maxScreenError = 6f;
    private float _minScreenCell = 24f;
    private TerrainWater? _water;
    private float _drawnMin, _drawnMax;
    private bool[] _wet = [];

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
            if (IsBuilt) Layout();
        }
    }

    /// <summary>
    /// How far, in pixels on the screen, a coarse level's surface may stray from the full grid (the
    /// lower, the more triangles). Only the outline of the ground moves: its colours and shading come
    /// from every sample at any level.
    /// </summary>
    public float MaxScreenError
    {
        get => _maxScreenError;
        set => _maxScreenError = float.IsFinite(value) && value > 0f ? value : _maxScreenError;
    }

    /// <summary>
    /// The smallest a cell of the drawn grid may look on the screen, in pixels: rough ground far away
    /// is drawn no finer than this, whatever its error, since finer triangles only cost time there.
    /// </summary>
    public float MinScreenCell
    {
        get => _minScreenCell;
        set => _minScreenCell = float.IsFinite(value) && value >= 0f ? value : _minScreenCell;
    }

    /// <summary>Chunks further than this are not drawn (the camera's far clip and the fog also limit it).</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;

    /// <summary>Water that covers the low ground (none by default).</summary>
    public TerrainWater? Water
    {
        get => _water;
        set
        {
            if (_water == value) return;
            _water = value;
            if (IsBuilt) Layout();
        }
    }

    /// <summary>Roads painted on the ground near the eye (none by default); must match the grid's samples.</summary>
    public TerrainRoads? Roads
    {
        get => _roads;
        set
        {
            if (ReferenceEquals(_roads, value)) return;
            if (value is not null && _field is not null && (value.SamplesX != _field.SamplesX || value.SamplesZ != _field.SamplesZ))
                throw new ArgumentException("the road map does not match the terrain's samples", nameof(value));
            _roads = value;
            if (IsBuilt) Version++;
        }
    }

    private TerrainRoads? _roads;

    /// <summary>Where the water surface lies relative to <see cref="Origin"/>.Y (−∞ without water).</summary>
    public float WaterHeight => _water is { } w && IsBuilt ? w.Level - Origin.Y : float.NegativeInfinity;

    /// <summary>Bumped by every <see cref="Build"/>, <see cref="Refresh"/> and change of water, so the backend uploads the new ground.</summary>
    public int Version { get; private set; }
    public bool IsBuilt => _field is not null;
    public bool IsDrawn => Visible && IsActiveAndEnabled && IsBuilt;

    /// <summary>The heights drawn (shared with whoever built the terrain from it).</summary>
    public Heightfield? Field => _field;
    /// <summary>Sample colours row-major (index iz·SamplesX + ix), shared with whoever built the terrain.</summary>
    public ReadOnlySpan<Color32> Colours => _colours;

    public int SamplesX => _field?.SamplesX ?? 0;
    public int SamplesZ => _field?.SamplesZ ?? 0;
    public float CellSize => _field?.CellSize ?? 0f;
    /// <summary>World position of sample (0, 0); sample (ix, iz) lies at Origin + (ix·CellSize, height, iz·CellSize).</summary>
    public Vector3 Origin => _field?.Origin ?? Vector3.Zero;
    public int ChunksX { get; private set; }
    public int ChunksZ { get; private set; }
    /// <summary>Chunks across x and z make up the terrain; <see cref="Pieces"/> adds the blocks after them.</summary>
    public int ChunkCount => _chunkCount;
    public ReadOnlySpan<TerrainChunk> Chunks => new(_pieces, 0, _chunkCount);

    public int BlockCount => _pieces.Length - _chunkCount;
    /// <summary>Every drawable piece: the chunks (indices below <see cref="ChunkCount"/>), then the blocks.</summary>
    public ReadOnlySpan<TerrainChunk> Pieces => _pieces;

    /// <summary>Whether some of piece <paramref name="piece"/> lies under the water (a renderer shades water only where there is some).</summary>
    public bool HasWater(int piece) => (uint)piece < (uint)_wet.Length && _wet[piece];

    /// <summary>
    /// Whether a road shows anywhere on a piece: some sample on it or next to it holds more than
    /// <see cref="TerrainRoads.ShownPresence"/> of a road. A renderer may leave the roads out of the
    /// shading of the other pieces; they would paint nothing there.
    /// </summary>
    public bool HasRoads(int piece)
    {
        if (_roads is null || (uint)piece >= (uint)_pieces.Length) return false;
        if (_roadedVersion != Version)
        {
            _roaded = RoadedPieces(_roads);
            _roadedVersion = Version;
        }
        return _roaded[piece];
    }

    private bool[] _roaded = [];
    private int _roadedVersion = -1;

    private bool[] RoadedPieces(TerrainRoads roads)
    {
        var data = roads.Data;
        int w = roads.SamplesX, h = roads.SamplesZ;
        var roaded = new bool[_pieces.Length];
        for (int p = 0; p < _pieces.Length; p++)
        {
            var c = _pieces[p];
            // A bilinear read between the piece's samples reaches one sample past its edges.
            int x0 = Math.Max(0, c.CellX - 1), x1 = Math.Min(w - 1, c.CellX + c.CellsX + 1);
            int z0 = Math.Max(0, c.CellZ - 1), z1 = Math.Min(h - 1, c.CellZ + c.CellsZ + 1);
            for (int iz = z0; iz <= z1 && !roaded[p]; iz++)
                for (int ix = x0; ix <= x1; ix++)
                    if (data[(iz * w + ix) * 2 + 1] > TerrainRoads.ShownPresenceCode)
                    {
                        roaded[p] = true;
                        break;
                    }
        }
        return roaded;
    }
    public int PieceCount => _pieces.Length;
    public bool IsBlock(int piece) => piece >= _chunkCount;
    /// <summary>Blocks are drawn only at their coarser levels (the finer ones would not fit one index buffer).</summary>
    public int BlockMinLod { get; private set; }
    /// <summary>The finest level a piece has.</summary>
    public int MinLod(int piece) => IsBlock(piece) ? BlockMinLod : 0;

    /// <summary>The largest height error of a piece drawn at a level, in metres.</summary>
    public float LodError(int piece, int lod) => _errors[piece * _lodCount + ClampLod(piece, lod)];

    /// <summary>How far the skirts of a piece hang below its edges at a level.</summary>
    public float SkirtDepth(int piece, int lod) => _skirts[piece * _lodCount + ClampLod(piece, lod)];

    private int ClampLod(int piece, int lod) => Math.Clamp(lod, MinLod(piece), _lodCount - 1);

    /// <summary>
    /// Draws the given heights with these colours (row-major, one per sample). Both are kept by
    /// reference: after changing them, call <see cref="Refresh"/>.
    /// </summary>
    public void Build(Heightfield field, Color32[] colours)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(colours);
        int n = field.SamplesX * field.SamplesZ;
        if (colours.Length != n) throw new ArgumentException($"expected {n} colours, got {colours.Length}", nameof(colours));
        if (n > 64 * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(field), "the terrain grid is too large");
        if (_roads is { } r && (r.SamplesX != field.SamplesX || r.SamplesZ != field.SamplesZ))
            throw new ArgumentException("the terrain's road map does not match these samples", nameof(field));
        _field = field;
        _colours = colours;
        Layout();
    }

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
        Build(new Heightfield(samplesX, samplesZ, cellSize, origin, h), c);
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
        Build(new Heightfield(samplesX, samplesZ, cellSize, origin, h), colours.ToArray());
    }

    private static void Validate(int samplesX, int samplesZ, float cellSize)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentOutOfRangeException(nameof(samplesX), "a terrain needs at least 2×2 samples");
        if ((long)samplesX * samplesZ > 64L * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(samplesX), "the terrain grid is too large");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be positive");
    }

    /// <summary>Re-reads the shared heights and colours after they were changed (a crater, scorched ground).</summary>
    public void Refresh()
    {
        if (!IsBuilt) throw new InvalidOperationException("the terrain has not been built");
        Layout();
    }

    /// <summary>The drawn height of a sample relative to <see cref="Origin"/>.Y: its own, or the water's where it lies below.</summary>
    private float Drawn(float h) => _water is { } w ? MathF.Max(h, w.Level - _field!.Origin.Y) : h;

    private void Layout()
    {
        var f = _field!;
        int cellsX = f.SamplesX - 1, cellsZ = f.SamplesZ - 1;
        ChunksX = (cellsX + _chunkCells - 1) / _chunkCells;
        ChunksZ = (cellsZ + _chunkCells - 1) / _chunkCells;
        _chunkCount = ChunksX * ChunksZ;
        BlockMinLod = Math.Max(1, _lodCount - 3);
        bool blocks = BlocksFit();
        _blocksX = blocks ? (ChunksX + BlockChunks - 1) / BlockChunks : 0;
        _blocksZ = blocks ? (ChunksZ + BlockChunks - 1) / BlockChunks : 0;
        var pieces = new TerrainChunk[_chunkCount + _blocksX * _blocksZ];
        for (int cz = 0; cz < ChunksZ; cz++)
            for (int cx = 0; cx < ChunksX; cx++)
            {
                int x0 = cx * _chunkCells, z0 = cz * _chunkCells;
                pieces[cz * ChunksX + cx] = new TerrainChunk(x0, z0, Math.Min(_chunkCells, cellsX - x0), Math.Min(_chunkCells, cellsZ - z0), default, default);
            }
        for (int bz = 0; bz < _blocksZ; bz++)
            for (int bx = 0; bx < _blocksX; bx++)
            {
                int x0 = bx * BlockChunks * _chunkCells, z0 = bz * BlockChunks * _chunkCells;
                int nx = Math.Min(BlockChunks * _chunkCells, cellsX - x0), nz = Math.Min(BlockChunks * _chunkCells, cellsZ - z0);
                pieces[_chunkCount + bz * _blocksX + bx] = new TerrainChunk(x0, z0, nx, nz, default, default);
            }

        var errors = new float[pieces.Length * _lodCount];
        var ranges = new (float Lo, float Hi)[pieces.Length];
        Parallel.For(0, pieces.Length, p =>
        {
            var c = pieces[p];
            ranges[p] = HeightRange(c);
            int first = p < _chunkCount ? 0 : BlockMinLod;
            float worst = 0f;
            for (int lod = first; lod < _lodCount; lod++)
            {
                if (lod > 0) worst = MathF.Max(worst, LevelError(c, 1 << lod));
                errors[p * _lodCount + lod] = worst;
            }
        });

        // A skirt must reach down to wherever a neighbour's edge may lie: its own error plus the worst
        // error around it (a block's error covers every chunk in it).
        var skirts = new float[errors.Length];
        for (int p = 0; p < pieces.Length; p++)
        {
            float around = NeighbourError(errors, p);
            float deepest = 0f;
            for (int lod = p < _chunkCount ? 0 : BlockMinLod; lod < _lodCount; lod++)
            {
                float d = errors[p * _lodCount + lod] + around + f.CellSize * 0.25f + 1f;
                skirts[p * _lodCount + lod] = d;
                deepest = MathF.Max(deepest, d);
            }
            var c = pieces[p];
            var o = f.Origin;
            pieces[p] = c with
            {
                Min = o + new Vector3(c.CellX * f.CellSize, ranges[p].Lo - deepest, c.CellZ * f.CellSize),
                Max = o + new Vector3((c.CellX + c.CellsX) * f.CellSize, ranges[p].Hi, (c.CellZ + c.CellsZ) * f.CellSize),
            };
        }
        _pieces = pieces;
        _errors = errors;
        _skirts = skirts;
        // Drawn heights stop at the water, so a piece with water in it reaches down to exactly its level.
        float waterLevel = WaterHeight;
        var wet = new bool[pieces.Length];
        for (int p = 0; p < pieces.Length; p++) wet[p] = ranges[p].Lo <= waterLevel;
        _wet = wet;
        _drawnMin = float.MaxValue;
        _drawnMax = float.MinValue;
        for (int p = 0; p < _chunkCount; p++)
        {
            _drawnMin = MathF.Min(_drawnMin, ranges[p].Lo);
            _drawnMax = MathF.Max(_drawnMax, ranges[p].Hi);
        }
        Version++;
    }

    private bool BlocksFit()
    {
        if (_lodCount < 3) return false;
        return TerrainGrid.VertexCount(BlockChunks * _chunkCells, BlockChunks * _chunkCells, 1 << BlockMinLod) <= ushort.MaxValue + 1;
    }

    private (float Lo, float Hi) HeightRange(in TerrainChunk c)
    {
        var h = _field!.Heights;
        int sx = _field.SamplesX;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int iz = c.CellZ; iz <= c.CellZ + c.CellsZ; iz++)
            for (int ix = c.CellX; ix <= c.CellX + c.CellsX; ix++)
            {
                float v = Drawn(h[iz * sx + ix]);
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
        return (lo, hi);
    }

    /// <summary>The largest height difference between the grid kept at this step and the full grid, over the piece.</summary>
    private float LevelError(in TerrainChunk c, int step)
    {
        var h = _field!.Heights;
        int sx = _field.SamplesX;
        float worst = 0f;
        for (int gz = 0; gz < c.CellsZ; gz += step)
        {
            int z0 = gz, z1 = Math.Min(gz + step, c.CellsZ);
            for (int gx = 0; gx < c.CellsX; gx += step)
            {
                int x0 = gx, x1 = Math.Min(gx + step, c.CellsX);
                int ax = c.CellX + x0, az = c.CellZ + z0, bx = c.CellX + x1, bz = c.CellZ + z1;
                float h00 = Drawn(h[az * sx + ax]), h10 = Drawn(h[az * sx + bx]), h01 = Drawn(h[bz * sx + ax]), h11 = Drawn(h[bz * sx + bx]);
                float w = x1 - x0, d = z1 - z0;
                for (int iz = az; iz <= bz; iz++)
                {
                    float v = (iz - az) / d;
                    int row = iz * sx;
                    for (int ix = ax; ix <= bx; ix++)
                    {
                        float u = (ix - ax) / w;
                        // The coarse cell is split along its (x0, z0)-(x1, z1) diagonal, as drawn.
                        float coarse = u >= v
                            ? h00 + u * (h10 - h00) + v * (h11 - h10)
                            : h00 + v * (h01 - h00) + u * (h11 - h01);
                        float e = MathF.Abs(Drawn(h[row + ix]) - coarse);
                        if (e > worst) worst = e;
                    }
                }
            }
        }
        return worst;
    }

    private float NeighbourError(float[] errors, int p)
    {
        int coarsest = _lodCount - 1;
        float worst = 0f;
        if (p >= _chunkCount || _blocksX > 0)
        {
            // Blocks around (and holding) the piece: each block's error covers every chunk in it.
            int bx, bz;
            if (p >= _chunkCount) { bx = (p - _chunkCount) % _blocksX; bz = (p - _chunkCount) / _blocksX; }
            else { bx = p % ChunksX / BlockChunks; bz = p / ChunksX / BlockChunks; }
            for (int z = Math.Max(0, bz - 1); z <= Math.Min(_blocksZ - 1, bz + 1); z++)
                for (int x = Math.Max(0, bx - 1); x <= Math.Min(_blocksX - 1, bx + 1); x++)
                    worst = MathF.Max(worst, errors[(_chunkCount + z * _blocksX + x) * _lodCount + coarsest]);
            return worst;
        }
        int cx = p % ChunksX, cz = p / ChunksX;
        for (int z = Math.Max(0, cz - 1); z <= Math.Min(ChunksZ - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(ChunksX - 1, cx + 1); x++)
                worst = MathF.Max(worst, errors[(z * ChunksX + x) * _lodCount + coarsest]);
        return worst;
    }

    /// <summary>The lowest and highest height drawn (water included), relative to <see cref="Origin"/>.Y.</summary>
    public (float Min, float Max) DrawnHeightRange => (_drawnMin, _drawnMax);

    /// <summary>The height a sample is drawn at, relative to <see cref="Origin"/>.Y: its own, or the water's where it lies below.</summary>
    public float DrawnHeightAtSample(int ix, int iz) => Drawn(HeightAtSample(ix, iz));

    public float HeightAtSample(int ix, int iz) =>
        _field!.Heights[Math.Clamp(iz, 0, SamplesZ - 1) * SamplesX + Math.Clamp(ix, 0, SamplesX - 1)];

    /// <summary>The shading normal of a sample, from central differences of the full grid.</summary>
    public Vector3 NormalAtSample(int ix, int iz)
    {
        float dx = HeightAtSample(ix + 1, iz) - HeightAtSample(ix - 1, iz);
        float dz = HeightAtSample(ix, iz + 1) - HeightAtSample(ix, iz - 1);
        return Vector3.Normalize(new Vector3(-dx, 2f * CellSize, -dz));
    }

    public Color32 ColourAtSample(int ix, int iz) =>
        _colours[Math.Clamp(iz, 0, SamplesZ - 1) * SamplesX + Math.Clamp(ix, 0, SamplesX - 1)];

    /// <summary>Ground height under a world point, on the triangles drawn at full detail (those the physics collides with).</summary>
    public float SampleHeight(float worldX, float worldZ) => _field?.SampleHeight(worldX, worldZ) ?? 0f;

    /// <summary>
    /// The level a piece is drawn at from this distance: the coarsest whose error covers at most
    /// <see cref="MaxScreenError"/> pixels, but never one whose cells look smaller than
    /// <see cref="MinScreenCell"/> pixels.
    /// </summary>
    /// <param name="pixelsPerTangent">Half the viewport height in pixels over the tangent of half the vertical field of view.</param>
    /// <param name="errorScale">Multiplies <see cref="MaxScreenError"/> (a cheaper view allows more).</param>
    public int LodFor(int piece, float distance, float pixelsPerTangent, float errorScale = 1f)
    {
        float allowed = ScreenError(errorScale) * MathF.Max(distance, 1e-3f) / MathF.Max(pixelsPerTangent, 1e-3f);
        int first = MinLod(piece);
        int lod = first;
        int row = piece * _lodCount;
        for (int k = first + 1; k < _lodCount; k++)
        {
            if (_errors[row + k] > allowed) break;
            lod = k;
        }
        return Math.Max(lod, SizeLod(distance, pixelsPerTangent));
    }

    /// <summary>The finest level whose cells look at least <see cref="MinScreenCell"/> pixels wide at this distance.</summary>
    public int SizeLod(float distance, float pixelsPerTangent)
    {
        float cellPixels = CellSize * pixelsPerTangent / MathF.Max(distance, 1e-3f);
        if (cellPixels <= 0f) return _lodCount - 1;
        int lod = 0;
        while (lod < _lodCount - 1 && cellPixels * (1 << lod) < _minScreenCell) lod++;
        return lod;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the pieces to draw for this view, nearest
    /// first, each at its level of detail. Pieces outside the frustum or further than
    /// <paramref name="maxDistance"/> (and <see cref="MaxDrawDistance"/>) are left out.
    /// </summary>
    /// <param name="viewportHeight">Height of the camera's view in pixels (errors are measured on it).</param>
    /// <param name="errorScale">Multiplies <see cref="MaxScreenError"/> for this view (a cheaper view allows more).</param>
    public int SelectChunks(in ViewFrustum frustum, float viewportHeight, float maxDistance, List<TerrainChunkDraw> results, float errorScale = 1f)
    {
        results.Clear();
        if (!IsBuilt) return 0;
        float limit = MathF.Min(maxDistance, MaxDrawDistance);
        float pixels = viewportHeight * 0.5f / MathF.Max(frustum.TanHalfVertical, 1e-4f);
        var eye = frustum.Eye;
        if (_blocksX == 0)
        {
            for (int i = 0; i < _chunkCount; i++) Consider(i, frustum, eye, limit, pixels, errorScale, results);
        }
        else
        {
            for (int bz = 0; bz < _blocksZ; bz++)
                for (int bx = 0; bx < _blocksX; bx++)
                {
                    int piece = _chunkCount + bz * _blocksX + bx;
                    ref readonly var b = ref _pieces[piece];
                    float d = Vector3.Distance(eye, Vector3.Clamp(eye, b.Min, b.Max));
                    // Every chunk of a block is at least as far as the block and inside its box.
                    if (d > limit || !frustum.IntersectsBox(b.Min, b.Max)) continue;
                    // The block's error is the worst of its chunks': where it is fine enough (or its cells small
                    // enough on the screen), it is fine for all of them.
                    if (_errors[piece * _lodCount + BlockMinLod] * pixels <= ScreenError(errorScale) * MathF.Max(d, 1e-3f) || SizeLod(d, pixels) >= BlockMinLod)
                    {
                        results.Add(new TerrainChunkDraw(piece, LodFor(piece, d, pixels, errorScale), d));
                        continue;
                    }
                    for (int cz = bz * BlockChunks; cz < Math.Min(ChunksZ, (bz + 1) * BlockChunks); cz++)
                        for (int cx = bx * BlockChunks; cx < Math.Min(ChunksX, (bx + 1) * BlockChunks); cx++)
                            Consider(cz * ChunksX + cx, frustum, eye, limit, pixels, errorScale, results);
                }
        }
        // Near to far, so the depth test rejects hidden far ground before it is shaded.
        results.Sort(NearFirst);
        return results.Count;
    }

    private void Consider(int i, in ViewFrustum frustum, Vector3 eye, float limit, float pixels, float errorScale, List<TerrainChunkDraw> results)
    {
        ref readonly var c = ref _pieces[i];
        float d = Vector3.Distance(eye, Vector3.Clamp(eye, c.Min, c.Max));
        if (d > limit || !frustum.IntersectsBox(c.Min, c.Max)) return;
        results.Add(new TerrainChunkDraw(i, LodFor(i, d, pixels, errorScale), d));
    }

    private float ScreenError(float scale) => _maxScreenError * (float.IsFinite(scale) && scale > 0f ? scale : 1f);

    private static readonly Comparison<TerrainChunkDraw> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Sample step of a piece at a level (the finest it has, if a finer one is asked for).</summary>
    public int Step(int piece, int lod) => 1 << ClampLod(piece, lod);

    public int ChunkVertexCount(int piece, int lod) => TerrainGrid.VertexCount(_pieces[piece].CellsX, _pieces[piece].CellsZ, Step(piece, lod));
    public int ChunkIndexCount(int piece, int lod) => TerrainGrid.IndexCount(_pieces[piece].CellsX, _pieces[piece].CellsZ, Step(piece, lod));

    /// <summary>
    /// Where the shared grid of a piece goes: x and z scaled by the cell size and moved to the piece's
    /// first sample, y scaled by the skirt depth (the backend reads each vertex's height from the grid).
    /// </summary>
    public Matrix4x4 PieceTransform(int piece, int lod)
    {
        var c = _pieces[piece];
        var first = Origin + new Vector3(c.CellX * CellSize, 0f, c.CellZ * CellSize);
        return Matrix4x4.CreateScale(CellSize, SkirtDepth(piece, lod), CellSize) * Matrix4x4.CreateTranslation(first);
    }

    /// <summary>One piece as a plain world-space mesh, exactly as the backend places it (for tests, tools and mesh-only backends).</summary>
    public MeshData BuildChunkMesh(int piece, int lod)
    {
        var c = _pieces[piece];
        int step = Step(piece, lod);
        int vc = TerrainGrid.VertexCount(c.CellsX, c.CellsZ, step), ic = TerrainGrid.IndexCount(c.CellsX, c.CellsZ, step);
        var grid = new Vector3[vc];
        var idx = new ushort[ic];
        TerrainGrid.Write(c.CellsX, c.CellsZ, step, grid, idx);
        float skirt = SkirtDepth(piece, lod);
        var mesh = new MeshData();
        foreach (var g in grid)
        {
            int ix = c.CellX + (int)g.X, iz = c.CellZ + (int)g.Z;
            var p = Origin + new Vector3(ix * CellSize, Drawn(HeightAtSample(ix, iz)) + g.Y * skirt, iz * CellSize);
            mesh.AddVertex(p, NormalAtSample(ix, iz), ColourAtSample(ix, iz));
        }
        for (int i = 0; i < ic; i += 3) mesh.AddIndices(idx[i], idx[i + 1], idx[i + 2]);
        return mesh;
    }
}
