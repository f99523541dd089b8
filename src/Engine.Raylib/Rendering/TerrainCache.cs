using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Every chunk of a terrain at every level of detail on the device, uploaded together when the
/// terrain is first drawn or rebuilt, so that flying around never stalls on an upload.
/// </summary>
internal sealed class TerrainCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public Mesh[] Meshes = [];   // piece × lodCount + lod (blocks leave their fine levels empty)
        public int[] Triangles = [];
        public int LodCount;
    }

    private readonly Dictionary<TerrainRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int UploadsThisFrame { get; private set; }

    public void BeginFrame() => UploadsThisFrame = 0;

    public Mesh Get(TerrainRenderer terrain, int chunk, int lod, out int triangles)
    {
        var e = Ensure(terrain);
        int i = chunk * e.LodCount + Math.Clamp(lod, terrain.MinLod(chunk), e.LodCount - 1);
        triangles = e.Triangles[i];
        return e.Meshes[i];
    }

    private Entry Ensure(TerrainRenderer terrain)
    {
        if (_entries.TryGetValue(terrain, out var e) && e.Version == terrain.Version && e.LodCount == terrain.LodCount) return e;
        if (e is not null) Release(e);
        e ??= new Entry();
        _entries[terrain] = e;
        e.Version = terrain.Version;
        e.LodCount = terrain.LodCount;
        int n = terrain.PieceCount * e.LodCount;
        e.Meshes = new Mesh[n];
        e.Triangles = new int[n];
        int maxV = 0, maxI = 0;
        for (int c = 0; c < terrain.PieceCount; c++)
        {
            int finest = terrain.MinLod(c);
            maxV = Math.Max(maxV, terrain.ChunkVertexCount(c, finest));
            maxI = Math.Max(maxI, terrain.ChunkIndexCount(c, finest));
        }
        var pos = new Vector3[maxV];
        var nrm = new Vector3[maxV];
        var col = new Color32[maxV];
        var idx = new ushort[maxI];
        for (int c = 0; c < terrain.PieceCount; c++)
            for (int lod = terrain.MinLod(c); lod < e.LodCount; lod++)
            {
                int vc = terrain.ChunkVertexCount(c, lod), ic = terrain.ChunkIndexCount(c, lod);
                terrain.WriteChunkMesh(c, lod, pos, nrm, col, idx);
                e.Meshes[c * e.LodCount + lod] = GpuMesh.Upload(pos.AsSpan(0, vc), nrm.AsSpan(0, vc), col.AsSpan(0, vc), idx.AsSpan(0, ic));
                e.Triangles[c * e.LodCount + lod] = ic / 3;
                UploadsThisFrame++;
            }
        return e;
    }

    private static void Release(Entry e)
    {
        foreach (var m in e.Meshes) GpuMesh.Unload(m);
        e.Meshes = [];
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
