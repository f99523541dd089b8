using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Airvantorix.Engine.Drawing.Texture;
using EngineTextureFilter = Airvantorix.Engine.Drawing.TextureFilter;
using EngineTextureWrap = Airvantorix.Engine.Drawing.TextureWrap;

namespace Airvantorix.Engine.RaylibBackend.Drawing;

/// <summary>
/// Draws the immediate-mode layer with raylib in screen pixels. The desktop host calls, each frame after the
/// 3D pass and before EndDrawing: <see cref="BeginFrame"/>, then the drawing layer's pass (widgets and the
/// scene's drawing hooks), then <see cref="EndFrame"/>. Textures are uploaded when first drawn and again when
/// their version changes; ones not drawn for <see cref="EvictAfterFrames"/> frames are released. The layer's
/// matrix reaches raylib through rlgl's matrix stack (vertices are transformed as they are batched, so no
/// flush is needed); colours arrive with the global colour already multiplied in and become the tint.
/// Needs an open window: raylib crashes drawing or uploading without one.
/// </summary>
public sealed unsafe class RaylibDrawBackend : IDrawBackend, IDisposable
{
    public const string DefaultFontFolder = "/usr/share/fonts/truetype/dejavu";
    public const int EvictAfterFrames = 600;
    private readonly FontSet _fonts;
    private readonly Dictionary<EngineTexture, Uploaded> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _evict = [];
    private long _frame;

    public RaylibDrawBackend(string fontFolder = DefaultFontFolder) => _fonts = new FontSet(fontFolder);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int UploadedTextureCount => _textures.Count;

    /// <summary>Starts the 2D part of a frame on a surface of the given size (call after EndMode3D).</summary>
    public void BeginFrame(int width, int height)
    {
        Width = width;
        Height = height;
        _frame++;
    }

    /// <summary>Ends the 2D part of the frame (before EndDrawing): releases textures no longer drawn.</summary>
    public void EndFrame()
    {
        if (_frame % 60 != 0) return;
        foreach (var (tex, up) in _textures)
            if (_frame - up.LastUsed > EvictAfterFrames) _evict.Add(tex);
        if (_evict.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var tex in _evict)
        {
            Raylib.UnloadTexture(_textures[tex].Gpu);
            _textures.Remove(tex);
        }
        _evict.Clear();
    }

    public void FillRect(RectF rect, in Matrix3x2 matrix, Color32 color)
    {
        if (color.A == 0) return;
        bool pushed = Push(matrix);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(color));
        if (pushed) Rlgl.PopMatrix();
    }

    public void DrawTexture(RectF rect, EngineTexture texture, RectF texCoords, in Matrix3x2 matrix, Color32 color)
    {
        if (color.A == 0) return;
        var gpu = Upload(texture);
        float w = texture.Width, h = texture.Height;
        // Texture coordinates have v upwards from the bottom edge; raylib's source rectangle counts texels from the top.
        var source = new Rectangle(texCoords.X * w, (1f - texCoords.Y - texCoords.Height) * h, texCoords.Width * w, texCoords.Height * h);
        bool pushed = Push(matrix);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ToColor(color));
        if (pushed) Rlgl.PopMatrix();
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, int fontSize, bool bold, RectF bounds, in Matrix3x2 matrix, Color32 color)
    {
        if (color.A == 0 || text.IsEmpty) return;
        bool pushed = Push(matrix);
        // Whole pixels keep unrotated text crisp.
        var at = pushed ? position : new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        _fonts.Draw(text, at, fontSize, bold, ToColor(color));
        if (pushed) Rlgl.PopMatrix();
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, int fontSize, bool bold) => _fonts.Measure(text, Math.Max(1, fontSize), bold);

    public void Dispose()
    {
        foreach (var up in _textures.Values) Raylib.UnloadTexture(up.Gpu);
        _textures.Clear();
        _fonts.Dispose();
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var up))
        {
            if (up.Version != texture.Version || up.Filter != texture.Filter || up.Wrap != texture.Wrap)
            {
                // Quads already batched with this texture must be drawn with its old pixels and settings.
                Rlgl.DrawRenderBatchActive();
                if (up.Version != texture.Version)
                    fixed (Color32* p = texture.Pixels) Raylib.UpdateTexture(up.Gpu, p);
                Configure(up.Gpu, texture);
                up = up with { Version = texture.Version, Filter = texture.Filter, Wrap = texture.Wrap };
            }
            _textures[texture] = up with { LastUsed = _frame };
            return up.Gpu;
        }
        Texture2D gpu;
        fixed (Color32* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Configure(gpu, texture);
        _textures[texture] = new Uploaded(gpu, texture.Version, texture.Filter, texture.Wrap, _frame);
        return gpu;
    }

    private static void Configure(Texture2D gpu, EngineTexture texture)
    {
        Raylib.SetTextureFilter(gpu, texture.Filter == EngineTextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == EngineTextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
    }

    /// <summary>Multiplies the layer's matrix onto rlgl's stack; identity needs nothing.</summary>
    private static bool Push(in Matrix3x2 m)
    {
        if (m.IsIdentity) return false;
        Rlgl.PushMatrix();
        // Row-vector 2D affine matrix as an OpenGL column-major 4x4.
        float* f = stackalloc float[16]
        {
            m.M11, m.M12, 0, 0,
            m.M21, m.M22, 0, 0,
            0, 0, 1, 0,
            m.M31, m.M32, 0, 1,
        };
        Rlgl.MultMatrixf(f);
        return true;
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private readonly record struct Uploaded(Texture2D Gpu, int Version, EngineTextureFilter Filter, EngineTextureWrap Wrap, long LastUsed);
}
