using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// A backend that draws nothing but records what a device backend would draw in its last frame, camera
/// by camera: the terrain pieces at their levels of detail and the mesh batches with every copy's world
/// transform, chosen exactly as the window's renderer chooses them. Meshes go through the same upload
/// cache, so handing a mesh over (<see cref="MeshData.ReleaseAfterUpload"/>) drops its CPU copy here
/// too. For tests and tools.
/// </summary>
public sealed class RecordingRenderer : IRenderBackend
{
    /// <summary>One batch as drawn: its mesh, material, winding and the world transform of every copy.</summary>
    public sealed record Batch(MeshData Mesh, Material Material, bool Mirrored, Matrix4x4[] Transforms, float Distance);

    /// <summary>What one camera drew, in drawing order within each list.</summary>
    public sealed record View(Camera Camera, CameraView Area, IReadOnlyList<(TerrainRenderer Terrain, TerrainChunkDraw Piece)> Terrain,
        IReadOnlyList<Batch> Opaque, IReadOnlyList<Batch> Transparent);

    private readonly RenderQueue _queue = new();
    private readonly List<TerrainChunkDraw> _pieces = [];
    private readonly MeshUploads<int> _uploads;
    private readonly List<View> _views = [];
    private RenderStats _stats;
    private int _uploadedVertices;

    public RecordingRenderer() => _uploads = new MeshUploads<int>(m => _uploadedVertices += m.VertexCount, _ => { });

    public IReadOnlyList<View> Views => _views;
    public RenderStats LastFrame => _stats;
    /// <summary>Vertices put on the "device" so far.</summary>
    public int UploadedVertices => _uploadedVertices;

    public void Render(Scene scene, int width, int height)
    {
        _stats.Reset();
        _views.Clear();
        _uploads.BeginFrame();
        var world = RenderWorld.Of(scene);
        if (width <= 0 || height <= 0) return;
        var cameras = scene.ActiveCameras();
        for (int c = 0; c < cameras.Count; c++)
        {
            var view = new CameraView(cameras[c], world.Environment, width, height);
            if (view.IsEmpty) continue;
            _stats.Cameras++;
            var terrain = new List<(TerrainRenderer, TerrainChunkDraw)>();
            foreach (var t in world.Terrains)
            {
                if (!t.IsDrawn) continue;
                t.SelectChunks(view.Frustum, view.Height, view.Reach, _pieces);
                foreach (var p in _pieces) terrain.Add((t, p));
                _stats.TerrainChunks += _pieces.Count;
            }
            _queue.Build(world, view);
            _views.Add(new View(cameras[c], view, terrain, Record(_queue.Opaque), Record(_queue.Transparent)));
            _stats.Meshes += _queue.Drawn;
            _stats.MeshesCulled += _queue.Culled;
        }
        _stats.Uploads = _uploads.UploadsThisFrame;
    }

    private List<Batch> Record(ReadOnlySpan<MeshBatch> batches)
    {
        var list = new List<Batch>(batches.Length);
        foreach (var b in batches)
        {
            _uploads.Get(b.Mesh);
            _stats.DrawCalls++;
            _stats.Triangles += (long)b.Mesh.TriangleCount * b.Count;
            list.Add(new Batch(b.Mesh, b.Material, b.Mirrored, _queue.Transforms.Slice(b.First, b.Count).ToArray(), b.Distance));
        }
        return list;
    }

    public void Dispose() => _uploads.Dispose();
}
