using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Device copies of the scene's meshes, uploaded on first use and again when a mesh's version moves
/// on. Meshes nobody has drawn for a while (their objects were destroyed) are released, so spawning
/// effects with meshes of their own does not leak device memory.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version;
        public Mesh[] Pieces = [];
        public int Triangles;
        public long LastUsedFrame;
    }

    private const int EvictAfterFrames = 300;
    private readonly Dictionary<MeshData, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshData> _evict = [];
    private long _frame;

    public int UploadsThisFrame { get; private set; }
    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % EvictAfterFrames != 0) return;
        _evict.Clear();
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsedFrame > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    /// <summary>The device pieces of a mesh, uploading it if it is new or has changed.</summary>
    public ReadOnlySpan<Mesh> Get(MeshData mesh, out int triangles)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.Version - 1 };
            _entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            Release(e);
            e.Pieces = GpuMesh.Upload(mesh, out e.Triangles);
            e.Version = mesh.Version;
            UploadsThisFrame++;
        }
        e.LastUsedFrame = _frame;
        triangles = e.Triangles;
        return e.Pieces;
    }

    private static void Release(Entry e)
    {
        foreach (var m in e.Pieces) GpuMesh.Unload(m);
        e.Pieces = [];
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
