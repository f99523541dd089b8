using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// Many copies of one mesh placed about an object (a forest, a village, a row of parked aircraft):
/// each copy has its own transform in the object's frame and is culled on its own, and the renderer
/// draws all copies in view with one call instead of one each. Beyond <see cref="FarDistance"/> a copy
/// takes the cheaper <see cref="FarMesh"/>, which must fit inside the main mesh's bounds.
/// </summary>
public sealed class MeshInstances : Behaviour
{
    private Matrix4x4[] _transforms = [];
    private Vector4[] _spheres = []; // per copy: centre and radius in the object's frame
    private int _count;
    private MeshData? _mesh;
    private MeshData? _boundsMesh;
    private int _boundsVersion = -1;
    private Vector3 _groupCentre;
    private float _groupRadius;

    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _boundsMesh = null;
        }
    }

    /// <summary>A simpler mesh for distant copies (none: the main mesh at every distance).</summary>
    public MeshData? FarMesh { get; set; }
    /// <summary>Copies further than this from the eye are drawn with <see cref="FarMesh"/>.</summary>
    public float FarDistance { get; set; } = float.PositiveInfinity;
    /// <summary>Copies further than this are not drawn at all.</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;
    public Material Material { get; set; } = new();
    public bool Visible { get; set; } = true;

    public int Count => _count;
    /// <summary>Each copy's transform in the object's frame.</summary>
    public ReadOnlySpan<Matrix4x4> Transforms => new(_transforms, 0, _count);

    public bool IsDrawn => Visible && IsActiveAndEnabled && _count > 0 && _mesh is { TriangleCount: > 0 };

    /// <summary>Places the copies (the transforms are copied).</summary>
    public void SetInstances(ReadOnlySpan<Matrix4x4> transforms)
    {
        if (_transforms.Length < transforms.Length) _transforms = new Matrix4x4[transforms.Length];
        transforms.CopyTo(_transforms);
        _count = transforms.Length;
        _boundsMesh = null;
    }

    /// <summary>A sphere in the object's frame holding every copy (false when there is nothing to draw).</summary>
    public bool TryGetLocalBounds(out Vector3 centre, out float radius)
    {
        Refresh();
        centre = _groupCentre;
        radius = _groupRadius;
        return _count > 0 && _mesh is not null;
    }

    /// <summary>The sphere holding copy <paramref name="index"/>, in the object's frame.</summary>
    public Vector4 LocalSphere(int index)
    {
        Refresh();
        return _spheres[index];
    }

    private void Refresh()
    {
        var mesh = _mesh;
        if (mesh is null || (ReferenceEquals(mesh, _boundsMesh) && mesh.Version == _boundsVersion)) return;
        var (min, max) = mesh.Bounds();
        var c = (min + max) * 0.5f;
        float r = (max - min).Length() * 0.5f;
        if (_spheres.Length < _count) _spheres = new Vector4[_transforms.Length];
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var t = ref _transforms[i];
            float scale = MathF.Sqrt(MathF.Max(t.M11 * t.M11 + t.M12 * t.M12 + t.M13 * t.M13,
                MathF.Max(t.M21 * t.M21 + t.M22 * t.M22 + t.M23 * t.M23, t.M31 * t.M31 + t.M32 * t.M32 + t.M33 * t.M33)));
            var centre = Vector3.Transform(c, t);
            _spheres[i] = new Vector4(centre, r * scale);
            lo = Vector3.Min(lo, centre - new Vector3(r * scale));
            hi = Vector3.Max(hi, centre + new Vector3(r * scale));
        }
        _groupCentre = _count > 0 ? (lo + hi) * 0.5f : Vector3.Zero;
        _groupRadius = _count > 0 ? (hi - lo).Length() * 0.5f : 0f;
        _boundsMesh = mesh;
        _boundsVersion = mesh.Version;
    }
}
