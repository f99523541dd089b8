using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// What one camera sees this frame, in pixels and in the world: its rectangle on the surface, its
/// view volume, and how far anything can be seen (the far clip or where the fog hides everything).
/// </summary>
public readonly struct CameraView
{
    public CameraView(Camera camera, RenderEnvironment env, int surfaceWidth, int surfaceHeight)
    {
        var vp = camera.Viewport;
        X = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * surfaceWidth);
        Y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * surfaceHeight);
        Width = Math.Min((int)MathF.Round(Math.Clamp(vp.Z, 0f, 1f) * surfaceWidth), surfaceWidth - X);
        Height = Math.Min((int)MathF.Round(Math.Clamp(vp.W, 0f, 1f) * surfaceHeight), surfaceHeight - Y);
        Near = MathF.Max(0.01f, camera.NearClip);
        Far = MathF.Max(Near + 1f, camera.FarClip);
        Aspect = Height > 0 ? Width / (float)Height : 1f;
        Eye = camera.Object.Position;
        Frustum = new ViewFrustum(Eye, camera.Object.Rotation, camera.FieldOfView, Aspect, Near, Far);
        Reach = MathF.Min(Far, env.OpaqueDistance);
    }

    /// <summary>The camera's rectangle in surface pixels, from the bottom-left corner.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public float Aspect { get; }
    public float Near { get; }
    public float Far { get; }
    public Vector3 Eye { get; }
    public ViewFrustum Frustum { get; }
    /// <summary>Nothing further than this shows: the far clip, or nearer where the fog is opaque.</summary>
    public float Reach { get; }
}

/// <summary>
/// Copies of one mesh with one material drawn together: <see cref="Count"/> world transforms from
/// <see cref="First"/> in <see cref="RenderQueue.Transforms"/>. <see cref="Distance"/> is the nearest
/// copy's distance from the eye; <see cref="Mirrored"/> copies turn their faces' winding round.
/// </summary>
public readonly record struct MeshBatch(MeshData Mesh, Material Material, bool Mirrored, int First, int Count, float Distance);

/// <summary>
/// The meshes one camera draws this frame. Copies in view are culled one by one (by their bounds,
/// their own draw distance and the view's reach), then solid ones are grouped by mesh and material,
/// so every copy of a bullet, a missile or a tree is one batch, drawn nearest batch first so the depth
/// test spares what lies behind; see-through ones come one per batch, furthest first. Building the
/// queue each frame allocates nothing once its buffers have grown.
/// </summary>
public sealed class RenderQueue
{
    private readonly Dictionary<(MeshData, Material, bool), int> _keys = [];
    private readonly List<(int Batch, Matrix4x4 World)> _entries = [];
    private readonly List<(float Distance, MeshData Mesh, Material Material, bool Mirrored, Matrix4x4 World)> _seeThrough = [];
    private MeshBatch[] _batches = new MeshBatch[64];
    private int _opaqueCount, _transparentCount;
    private Matrix4x4[] _transforms = new Matrix4x4[256];
    private int[] _fill = new int[64];

    public ReadOnlySpan<MeshBatch> Opaque => new(_batches, 0, _opaqueCount);
    public ReadOnlySpan<MeshBatch> Transparent => new(_batches, _opaqueCount, _transparentCount);
    public ReadOnlySpan<Matrix4x4> Transforms => _transforms;
    /// <summary>Copies drawn this frame (every instance counts).</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

    public void Build(RenderWorld world, in CameraView view)
    {
        _keys.Clear();
        _entries.Clear();
        _seeThrough.Clear();
        _opaqueCount = _transparentCount = 0;
        Drawn = Culled = 0;
        var frustum = view.Frustum;
        var eye = view.Eye;

        var renderers = world.Meshes;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawn) continue;
            r.TryGetWorldBounds(out var centre, out float radius);
            float distance = Vector3.Distance(centre, eye);
            var drawn = r.Object.WorldMatrix;
            // One factor for every part of a unit: the distance of the object they grow about.
            var about = r.HoldSizeBeyond < float.PositiveInfinity ? (r.HoldSizeAbout ?? r.Object).Position : default;
            float grow = r.HoldSizeBeyond < float.PositiveInfinity ? r.HoldSizeScale(Vector3.Distance(about, eye)) : 1f;
            if (grow > 1f)
            {
                drawn *= Matrix4x4.CreateScale(grow, about);
                centre = about + (centre - about) * grow;
                radius *= grow;
            }
            if (distance - radius > MathF.Min(view.Reach, r.MaxDrawDistance) || !frustum.IntersectsSphere(centre, radius))
            {
                Culled++;
                continue;
            }
            Add(r.Mesh!, r.Material, drawn, distance);
        }

        var groups = world.Instances;
        for (int g = 0; g < groups.Count; g++)
        {
            var m = groups[g];
            if (!m.IsDrawn || !m.TryGetLocalBounds(out var localCentre, out float localRadius)) continue;
            var toWorld = m.Object.WorldMatrix;
            float scale = MaxScale(toWorld);
            float limit = MathF.Min(view.Reach, m.MaxDrawDistance);
            var groupCentre = Vector3.Transform(localCentre, toWorld);
            float groupRadius = localRadius * scale;
            if (Vector3.Distance(groupCentre, eye) - groupRadius > limit || !frustum.IntersectsSphere(groupCentre, groupRadius))
            {
                Culled += m.Count;
                continue;
            }
            var transforms = m.Transforms;
            for (int i = 0; i < transforms.Length; i++)
            {
                var s = m.LocalSphere(i);
                var centre = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), toWorld);
                float radius = s.W * scale;
                float distance = Vector3.Distance(centre, eye);
                if (distance - radius > limit || !frustum.IntersectsSphere(centre, radius))
                {
                    Culled++;
                    continue;
                }
                var mesh = distance > m.FarDistance && m.FarMesh is { TriangleCount: > 0 } far ? far : m.Mesh!;
                Add(mesh, m.Material, transforms[i] * toWorld, distance);
            }
        }
        Finish();
    }

    private void Add(MeshData mesh, Material material, in Matrix4x4 world, float distance)
    {
        Drawn++;
        bool mirrored = world.GetDeterminant() < 0f;
        if (material.IsTransparent)
        {
            _seeThrough.Add((distance, mesh, material, mirrored, world));
            return;
        }
        if (!_keys.TryGetValue((mesh, material, mirrored), out int b))
        {
            b = _opaqueCount++;
            _keys.Add((mesh, material, mirrored), b);
            Grow(ref _batches, b + 1);
            _batches[b] = new MeshBatch(mesh, material, mirrored, 0, 0, float.MaxValue);
        }
        ref var batch = ref _batches[b];
        batch = batch with { Count = batch.Count + 1, Distance = MathF.Min(batch.Distance, distance) };
        _entries.Add((b, world));
    }

    private void Finish()
    {
        Grow(ref _transforms, _entries.Count + _seeThrough.Count);
        Grow(ref _fill, _opaqueCount);
        int first = 0;
        for (int b = 0; b < _opaqueCount; b++)
        {
            _batches[b] = _batches[b] with { First = first };
            _fill[b] = first;
            first += _batches[b].Count;
        }
        foreach (var (b, world) in _entries) _transforms[_fill[b]++] = world;
        _batches.AsSpan(0, _opaqueCount).Sort(NearFirst);

        _seeThrough.Sort(FarFirst);
        Grow(ref _batches, _opaqueCount + _seeThrough.Count);
        foreach (var (distance, mesh, material, mirrored, world) in _seeThrough)
        {
            _transforms[first] = world;
            _batches[_opaqueCount + _transparentCount++] = new MeshBatch(mesh, material, mirrored, first, 1, distance);
            first++;
        }
    }

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length >= size) return;
        Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    private static readonly Comparison<MeshBatch> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<(float Distance, MeshData Mesh, Material Material, bool Mirrored, Matrix4x4 World)> FarFirst =
        static (a, b) => b.Distance.CompareTo(a.Distance);
}
