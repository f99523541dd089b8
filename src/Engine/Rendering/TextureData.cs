namespace Airvantorix.Engine.Rendering;

/// <summary>
/// An RGBA picture made in code for a material. The pixels are produced on first use by the given
/// painter, so a texture built for an object that is destroyed before it is ever drawn costs nothing;
/// rows run from the top (v = 0) down. The alpha channel is the material's gloss mask where the
/// material has a specular term, and the opacity otherwise.
/// </summary>
public sealed class TextureData
{
    private readonly Func<Color32[]> _paint;
    private Color32[]? _pixels;

    public TextureData(int width, int height, Func<Color32[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} × {height}");
        Width = width;
        Height = height;
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the backend builds smaller copies for distant or slanted surfaces (less shimmer).</summary>
    public bool Mipmaps { get; init; } = true;

    /// <summary>Whether the pixels have been painted yet.</summary>
    public bool IsPainted => _pixels is not null;

    /// <summary>The pixels, painted on first call; a painter that returns the wrong number of pixels is an error.</summary>
    public Color32[] Pixels
    {
        get
        {
            if (_pixels is not null) return _pixels;
            var p = _paint();
            if (p is null || p.Length != Width * Height)
                throw new InvalidOperationException($"the texture painter returned {p?.Length ?? 0} pixels for a {Width} × {Height} texture");
            return _pixels = p;
        }
    }
}
