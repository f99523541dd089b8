using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's world pose with a material. Several renderers may share one
/// <see cref="MeshData"/>; the backend uploads each mesh once per <see cref="MeshData.Version"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private MeshData? _boundsMesh;
    private int _boundsVersion = -1;
    private Vector3 _localCentre;
    private float _localRadius;

    public MeshData? Mesh { get; set; }

    /// <summary>The look: a plain white lit material of this renderer's own unless one is assigned (assign one material to several renderers to tint them together).</summary>
    public Material Material { get; set; } = new();

    /// <summary>Off hides the mesh without stopping the object's logic.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Beyond this distance from the eye the mesh is not drawn (small scenery that would only
    /// cost triangles as specks in the haze).</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Beyond this distance from the eye the mesh is drawn larger, in step with the distance, so it keeps the
    /// size on screen it has here (a far aircraft or vehicle stays a silhouette its kind can be told by, not a
    /// speck); only the drawing grows, never the object or its body. Up to <see cref="HoldSizeLimit"/> times.
    /// </summary>
    public float HoldSizeBeyond { get; set; } = float.PositiveInfinity;
    /// <summary>The most a far mesh is drawn enlarged by <see cref="HoldSizeBeyond"/>.</summary>
    public float HoldSizeLimit { get; set; } = 8f;
    /// <summary>The object whose origin a far mesh grows about (its parts grow together about the root); none: its own.</summary>
    public SceneObject? HoldSizeAbout { get; set; }

    /// <summary>How much larger the mesh is drawn at <paramref name="distance"/> from the eye (1 within <see cref="HoldSizeBeyond"/>).</summary>
    public float HoldSizeScale(float distance) =>
        distance > HoldSizeBeyond ? MathF.Min(distance / HoldSizeBeyond, MathF.Max(1f, HoldSizeLimit)) : 1f;

    /// <summary>Whether the renderer draws this frame: visible, enabled, on an active object, with a non-empty mesh.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled && Mesh is { TriangleCount: > 0 };


    /// <summary>A sphere in world space that holds the whole mesh (for culling and sorting).</summary>
    public bool TryGetWorldBounds(out Vector3 centre, out float radius)
    {
        var mesh = Mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            centre = Object.Position;
            radius = 0f;
            return false;
        }
        if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsVersion)
        {
            var (min, max) = mesh.Bounds();
            _localCentre = (min + max) * 0.5f;
            _localRadius = (max - min).Length() * 0.5f;
            _boundsMesh = mesh;
            _boundsVersion = mesh.Version;
        }
        var s = Object.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        centre = Object.TransformPoint(_localCentre);
        radius = _localRadius * scale;
        return true;
    }
}
