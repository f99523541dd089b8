using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// A terrain on the device: its heights as a 16-bit texture the vertex stage reads, its
/// colour map already lit by the sun (and worked with the broad ground pattern) as a mipmapped
/// texture, and one flat grid mesh per piece shape and level of detail, shared by every piece of that
/// shape. A 1025² terrain takes about 10 MB this way, whatever its levels of detail, and nothing of it
/// stays in main memory but the heights and colours the game already holds.
/// </summary>
internal sealed unsafe class TerrainCache : IDisposable
{
    /// <summary>The colour map holds half the lit colour, so sunlit ground brighter than its own colour survives 8 bits.</summary>
    public const float ColourScale = 0.5f;
    /// <summary>Frames between two re-shadings of a colour map while the light keeps changing.</summary>
    private const int RelightInterval = 30;

    private sealed class Entry
    {
        public int Version = -1;
        public Texture2D Heights;
        public Texture2D Colours;
        /// <summary>The road map (id 0 when the terrain has none).</summary>
        public Texture2D Roads;
        public TerrainLight Light;
        public long LitFrame = long.MinValue;
        public readonly Dictionary<(int, int, int), (Mesh Mesh, int Triangles)> Grids = [];
    }

    private readonly Dictionary<TerrainRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int UploadsThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
    }

    /// <summary>The terrain's textures, uploaded (or shaded again) first if needed; the road map's id is 0 when it has none.</summary>
    public (Texture2D Heights, Texture2D Colours, Texture2D Roads) Textures(TerrainRenderer terrain, in TerrainLight light)
    {
        if (!_entries.TryGetValue(terrain, out var e))
        {
            e = new Entry();
            _entries.Add(terrain, e);
        }
        if (e.Version != terrain.Version)
        {
            ReleaseTextures(e);
            e.Heights = UploadHeights(terrain);
            e.Colours = UploadColours(terrain, light);
            e.Roads = terrain.Roads is { } roads ? UploadRoads(roads) : default;
            e.Light = light;
            e.LitFrame = _frame;
            e.Version = terrain.Version;
            UploadsThisFrame += 2;
        }
        else if (e.Light != light && _frame - e.LitFrame >= RelightInterval)
        {
            // Shaded anew with all its levels: a new texture rather than an update of the old one's first level.
            Raylib.UnloadTexture(e.Colours);
            e.Colours = UploadColours(terrain, light);
            e.Light = light;
            e.LitFrame = _frame;
            UploadsThisFrame++;
        }
        return (e.Heights, e.Colours, e.Roads);
    }

    /// <summary>The grid a piece is drawn with at a level (call <see cref="Textures"/> for the terrain first).</summary>
    public Mesh Grid(TerrainRenderer terrain, int piece, int lod, out int triangles)
    {
        var e = _entries[terrain];
        var c = terrain.Pieces[piece];
        var key = (c.CellsX, c.CellsZ, terrain.Step(piece, lod));
        if (!e.Grids.TryGetValue(key, out var g))
        {
            int vc = TerrainGrid.VertexCount(key.CellsX, key.CellsZ, key.Item3), ic = TerrainGrid.IndexCount(key.CellsX, key.CellsZ, key.Item3);
            var pos = new Vector3[vc];
            var idx = new ushort[ic];
            TerrainGrid.Write(key.CellsX, key.CellsZ, key.Item3, pos, idx);
            g = (GpuMesh.Upload(pos, idx), ic / 3);
            e.Grids.Add(key, g);
            UploadsThisFrame++;
        }
        triangles = g.Triangles;
        return g.Mesh;
    }

    /// <summary>
    /// The drawn heights (water level where the ground lies below it) as 16 bits a sample over the
    /// terrain's range, high byte in red and low byte in alpha: 2 cm steps over a 1300 m range, half
    /// the memory of floats.
    /// </summary>
    private static Texture2D UploadHeights(TerrainRenderer terrain)
    {
        int w = terrain.SamplesX, h = terrain.SamplesZ;
        var (lo, hi) = terrain.DrawnHeightRange;
        float scale = hi > lo ? 65535f / (hi - lo) : 0f;
        var buffer = (byte*)Raylib.MemAlloc((uint)(w * h * 2));
        try
        {
            var data = (IntPtr)buffer;
            Parallel.For(0, h, iz =>
            {
                var row = (byte*)data + iz * w * 2;
                for (int ix = 0; ix < w; ix++)
                {
                    int v = Math.Clamp((int)MathF.Round((terrain.DrawnHeightAtSample(ix, iz) - lo) * scale), 0, 65535);
                    row[ix * 2] = (byte)(v >> 8);
                    row[ix * 2 + 1] = (byte)v;
                }
            });
            var img = new Image { Data = buffer, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
        finally { Raylib.MemFree(buffer); }
    }

    /// <summary>The road map as two bytes a sample (side in red, presence in alpha), read bilinearly and without mipmaps (the shader smooths the roads' edges over a pixel and fades them out with distance).</summary>
    private static Texture2D UploadRoads(TerrainRoads roads)
    {
        fixed (byte* data = roads.Data)
        {
            var img = new Image { Data = data, Width = roads.SamplesX, Height = roads.SamplesZ, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    private static Texture2D UploadColours(TerrainRenderer terrain, in TerrainLight light)
    {
        int w = terrain.SamplesX, h = terrain.SamplesZ;
        var img = Raylib.GenImageColor(w, h, Color.Black);
        Shade(terrain, light, new Span<Color32>(img.Data, w * h));
        return MipmappedTexture.LoadAndFree(img, TextureWrap.Clamp);
    }

    /// <summary>The terrain's colour map (<see cref="TerrainColourMap"/>), with the broad ground pattern worked in.</summary>
    private static void Shade(TerrainRenderer terrain, TerrainLight light, Span<Color32> target)
    {
        int w = terrain.SamplesX;
        var output = (IntPtr)System.Runtime.CompilerServices.Unsafe.AsPointer(ref target[0]);
        Parallel.For(0, terrain.SamplesZ, iz =>
            TerrainColourMap.WriteRow(terrain, light, ColourScale, iz, new Span<Color32>((Color32*)output + iz * w, w), BroadPattern));
    }

    private static readonly Func<float, float, float> BroadPattern = static (x, z) => 1f + 0.396f * (GroundDetailTexture.Broad(x, z) - 0.5f);


    private static void ReleaseTextures(Entry e)
    {
        if (e.Heights.Id != 0) Raylib.UnloadTexture(e.Heights);
        if (e.Colours.Id != 0) Raylib.UnloadTexture(e.Colours);
        if (e.Roads.Id != 0) Raylib.UnloadTexture(e.Roads);
        e.Heights = default;
        e.Colours = default;
        e.Roads = default;
    }

    private static void Release(Entry e)
    {
        ReleaseTextures(e);
        foreach (var g in e.Grids.Values) GpuMesh.Unload(g.Mesh);
        e.Grids.Clear();
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
