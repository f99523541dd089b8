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
/// both sides show and how it blends; optionally a texture and a glossy (specular) finish. Several renderers may share one material; changing a property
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
    private TextureData? _texture;
    private float _specular;
    private float _shininess = 32f;
    private bool _pixelLighting;
    private bool _groundCoat;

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

    /// <summary>A picture multiplied into the vertex colours through the mesh's texture coordinates; its
    /// alpha is the gloss mask of a specular material (glass glossy, matt paint dull).</summary>
    public TextureData? Texture { get => _texture; set => Set(ref _texture, value); }

    /// <summary>Strength of the sun's highlight and of the sky's reflection at grazing angles, in [0, 1]
    /// (0, the default: a matt surface).</summary>
    public float Specular { get => _specular; set => Set(ref _specular, Math.Clamp(value, 0f, 1f)); }

    /// <summary>Sharpness of the highlight (a Phong exponent; higher is a smaller, brighter spot).</summary>
    public float Shininess { get => _shininess; set => Set(ref _shininess, Math.Clamp(value, 1f, 512f)); }

    /// <summary>Lights the surface per pixel instead of per vertex: crisp highlights on a coarse mesh, at
    /// a cost per covered pixel (worth it for the few objects seen up close).</summary>
    public bool PixelLighting { get => _pixelLighting; set => Set(ref _pixelLighting, value); }

    /// <summary>
    /// A flat coat laid on the ground a few centimetres up (paving, markings): drawn as if a little nearer
    /// than it is, so the ground under it never shows through where the depth buffer can no longer tell
    /// the two apart (from a kilometre up, centimetres are below its resolution). Within one mesh, later
    /// triangles win over earlier ones at the same depth, so markings go after the paving they lie on.
    /// </summary>
    public bool GroundCoat { get => _groundCoat; set => Set(ref _groundCoat, value); }

    /// <summary>Whether the surface needs more than the plain per-vertex lighting (a texture or a highlight).</summary>
    public bool IsDetailed => _texture is not null || _specular > 0f;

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
