using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>One soft puff of a cloud: a round billboard in world space.</summary>
public readonly record struct CloudPuff(Vector3 Position, float Size, Color32 Colour);

/// <summary>
/// Clouds as soft billboards that stay where they were put (the air moves them too slowly to matter in
/// a mission): the renderer draws them after the ground, back to front, shrinks those right at the lens
/// and fades them out as the eye flies into them, so a jet can pass through a cloud bank. Puffs beyond
/// the fog's reach are skipped. From <see cref="MinimumQuality"/> on only; below
/// <see cref="FullQuality"/> every other puff is left out.
/// </summary>
public sealed class CloudLayer : Behaviour
{
    private CloudPuff[] _puffs = [];

    public ReadOnlySpan<CloudPuff> Puffs => _puffs;

    /// <summary>The lowest quality step that shows the clouds at all.</summary>
    public int MinimumQuality { get; set; } = 1;

    /// <summary>The quality step from which every puff is drawn.</summary>
    public int FullQuality { get; set; } = 2;

    /// <summary>Within this distance of a puff's centre (as a share of its size) the eye is inside it and it fades away.</summary>
    public float InsideFraction { get; set; } = 0.6f;

    public bool IsDrawn => IsActiveAndEnabled && _puffs.Length > 0;

    /// <summary>Replaces the puffs (copied).</summary>
    public void SetPuffs(ReadOnlySpan<CloudPuff> puffs) => _puffs = puffs.ToArray();

    /// <summary>How many puffs a quality step draws: every one, every other one, or none.</summary>
    public int StrideFor(int quality) => quality < MinimumQuality ? 0 : quality < FullQuality ? 2 : 1;
}
