using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Units;

/// <summary>
/// Keeps a far unit readable: past the distance at which a unit shows as a small silhouette, its drawing
/// (hull and every part, together about the unit's origin) grows with the distance, so an aircraft or a
/// vehicle kilometres away is still a shape its kind can be told by rather than a speck. The same size on
/// screen for every kind: the distance is in step with the hull's size. Only the drawing grows; the unit,
/// its body and what hits it stay as they are.
/// </summary>
public static class FarSilhouette
{
    /// <summary>A unit keeps the size on screen it has at this many times its hull's radius away (a fighter: ~250 m).</summary>
    public const float HoldAtRadii = 30f;
    /// <summary>The most a far unit is drawn enlarged.</summary>
    public const float MostEnlarged = 8f;

    /// <summary>Sets every mesh of the unit under <paramref name="root"/> to grow together beyond its hold distance.</summary>
    public static void Hold(SceneObject root)
    {
        var hull = root.GetBehaviour<MeshRenderer>();
        if (hull?.Mesh is not { VertexCount: > 0 } mesh) return;
        var (min, max) = mesh.Bounds();
        float beyond = HoldAtRadii * (max - min).Length() * 0.5f;
        var parts = new List<MeshRenderer>();
        root.GetBehavioursInChildren(parts, includeInactive: true);
        foreach (var part in parts)
        {
            part.HoldSizeBeyond = beyond;
            part.HoldSizeLimit = MostEnlarged;
            part.HoldSizeAbout = root;
        }
    }
}
