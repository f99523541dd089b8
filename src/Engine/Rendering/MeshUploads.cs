namespace Airvantorix.Engine.Rendering;

/// <summary>
/// A backend's device copies of meshes: uploaded on first use and again when a mesh's version moves
/// on. A mesh handed over with <see cref="MeshData.ReleaseAfterUpload"/> drops its CPU copy once
/// uploaded, so its device copy is kept for as long as the mesh itself lives, whatever scene draws
/// it; any other mesh nobody has drawn for <see cref="EvictAfterFrames"/> frames is let go (and
/// uploaded again if it comes back), so spawning effects with meshes of their own does not leak
/// device memory. The cache refers to meshes weakly: it never keeps one alive.
/// </summary>
public sealed class MeshUploads<T> : IDisposable
{
    public const int EvictAfterFrames = 300;

    private sealed class Entry
    {
        public required WeakReference<MeshData> Mesh;
        public int Version;
        public bool Released;
        public bool HasDevice;
        public T Device = default!;
        public long LastUsedFrame;
    }

    private readonly Func<MeshData, T> _upload;
    private readonly Action<T> _release;
    private readonly Dictionary<long, Entry> _entries = [];
    private readonly List<long> _evict = [];
    private long _frame;

    /// <param name="upload">Puts a mesh on the device (reading its CPU copy).</param>
    /// <param name="release">Frees a device copy.</param>
    public MeshUploads(Func<MeshData, T> upload, Action<T> release)
    {
        _upload = upload ?? throw new ArgumentNullException(nameof(upload));
        _release = release ?? throw new ArgumentNullException(nameof(release));
    }

    public int UploadsThisFrame { get; private set; }
    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % EvictAfterFrames == 0) Sweep();
    }

    /// <summary>Lets go of the device copies of meshes that are gone, or (unless released) not drawn lately.</summary>
    public void Sweep()
    {
        _evict.Clear();
        foreach (var (id, e) in _entries)
        {
            bool alive = e.Mesh.TryGetTarget(out _);
            if (!alive || (!e.Released && _frame - e.LastUsedFrame > EvictAfterFrames)) _evict.Add(id);
        }
        foreach (long id in _evict)
        {
            var e = _entries[id];
            if (e.HasDevice) _release(e.Device);
            _entries.Remove(id);
        }
        _evict.Clear();
    }

    /// <summary>The device copy of a mesh, uploading it if it is new or has changed.</summary>
    public T Get(MeshData mesh)
    {
        if (!_entries.TryGetValue(mesh.Id, out var e))
        {
            if (mesh.IsReleased)
                throw new InvalidOperationException("the mesh dropped its CPU copy on another device and cannot be uploaded here");
            e = new Entry { Mesh = new WeakReference<MeshData>(mesh), Version = mesh.Version - 1 };
            _entries.Add(mesh.Id, e);
        }
        if (!e.Released && e.Version != mesh.Version)
        {
            if (e.HasDevice) _release(e.Device);
            e.HasDevice = false;
            e.Device = _upload(mesh);
            e.HasDevice = true;
            e.Version = mesh.Version;
            UploadsThisFrame++;
            if (mesh.ReleasesAfterUpload)
            {
                mesh.ReleaseGeometry();
                e.Released = true;
            }
        }
        e.LastUsedFrame = _frame;
        return e.Device;
    }

    /// <summary>Frees every device copy.</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values)
            if (e.HasDevice) _release(e.Device);
        _entries.Clear();
    }

    public void Dispose() => Clear();
}
