namespace Airvantorix.Engine.Rendering;

/// <summary>How a surface blends with what is behind it.</summary>
public enum BlendKind
{
    /// <summary>Solid: writes depth, drawn before everything see-through.</summary>
    Opaque,
    /// <summary>Mixed by the colour's alpha, drawn back to front after the solid surfaces.</summary>
    Alpha,
    /// <summary>Added onto what is behind (glows, flames), drawn with the see-through surfaces.</summary>
    Additive,
}

/// <summary>
/// The look of a mesh: a tint multiplied into its vertex colours, whether the sun lights it, whether
/// both sides show and how it blends. Several renderers may share one material; changing a property
/// bumps <see cref="Version"/> so a backend that caches derived state knows to refresh it.
/// </summary>
public sealed class Material
{
    private Color32 _color = Color32.White;
    private bool _unlit;
    private bool _doubleSided;
    private bool _emissive;
    private BlendKind _blend = BlendKind.Opaque;
    private bool _fog = true;

    public Material() { }

    public Material(Color32 color, BlendKind blend = BlendKind.Opaque)
    {
        _color = color;
        _blend = blend;
    }

    /// <summary>Tint multiplied into every vertex colour; its alpha is the surface's opacity when blended.</summary>
    public Color32 Color { get => _color; set => Set(ref _color, value); }

    /// <summary>Ignores the sun and the ambient light: the colour shows as it is (sky props, markers).</summary>
    public bool Unlit { get => _unlit; set => Set(ref _unlit, value); }

    /// <summary>Draws both faces of every triangle (thin plates, canopies seen from inside).</summary>
    public bool DoubleSided { get => _doubleSided; set => Set(ref _doubleSided, value); }

    /// <summary>Glows by itself (lamps, flames, exhausts): unlit and only lightly fogged, so it carries at night and in haze.</summary>
    public bool Emissive { get => _emissive; set => Set(ref _emissive, value); }

    public BlendKind Blend { get => _blend; set => Set(ref _blend, value); }

    /// <summary>Whether distance fog applies (on by default).</summary>
    public bool Fog { get => _fog; set => Set(ref _fog, value); }

    /// <summary>Blended (alpha or additive) surfaces are drawn after the solid ones, without writing depth.</summary>
    public bool IsTransparent => _blend != BlendKind.Opaque;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>A shared plain white lit material for meshes that carry their colours per vertex.</summary>
    public static Material Default { get; } = new();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
