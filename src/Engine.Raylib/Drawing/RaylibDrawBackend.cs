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
    private readonly List<CoveredPiece> _pieces = [];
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
        var up = Upload(texture);
        float w = texture.Width, h = texture.Height;
        // Texture coordinates have v upwards from the bottom edge; raylib's source rectangle counts texels from the top.
        var source = new RectF(texCoords.X * w, (1f - texCoords.Y - texCoords.Height) * h, texCoords.Width * w, texCoords.Height * h);
        bool pushed = Push(matrix);
        _pieces.Clear();
        if (up.Coverage.Split(source, rect, texture.Wrap == EngineTextureWrap.Repeat, _pieces))
            DrawPieces(up.Gpu, w, h, ToColor(color));
        else
            Raylib.DrawTexturePro(up.Gpu, new Rectangle(source.X, source.Y, source.Width, source.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, ToColor(color));
        if (pushed) Rlgl.PopMatrix();
    }

    /// <summary>Only the parts of a picture that show, as quads wound like raylib's own (top-left, bottom-left, bottom-right, top-right).</summary>
    private void DrawPieces(Texture2D gpu, float w, float h, Color tint)
    {
        if (_pieces.Count == 0) return;
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var p in _pieces)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.TexCoord2f(p.U0 / w, p.V0 / h); Rlgl.Vertex2f(p.X0, p.Y0);
            Rlgl.TexCoord2f(p.U0 / w, p.V1 / h); Rlgl.Vertex2f(p.X0, p.Y1);
            Rlgl.TexCoord2f(p.U1 / w, p.V1 / h); Rlgl.Vertex2f(p.X1, p.Y1);
            Rlgl.TexCoord2f(p.U1 / w, p.V0 / h); Rlgl.Vertex2f(p.X1, p.Y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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

    private Uploaded Upload(EngineTexture texture)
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
                up = up with { Version = texture.Version, Filter = texture.Filter, Wrap = texture.Wrap, Coverage = CoverageOf(texture) };
            }
            up = up with { LastUsed = _frame };
            _textures[texture] = up;
            return up;
        }
        Texture2D gpu;
        fixed (Color32* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Configure(gpu, texture);
        up = new Uploaded(gpu, texture.Version, texture.Filter, texture.Wrap, _frame, CoverageOf(texture));
        _textures[texture] = up;
        return up;
    }

    private static TextureCoverage CoverageOf(EngineTexture texture) =>
        TextureCoverage.Of(texture.Pixels, texture.Width, texture.Height, texture.Wrap == EngineTextureWrap.Repeat);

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

    private readonly record struct Uploaded(Texture2D Gpu, int Version, EngineTextureFilter Filter, EngineTextureWrap Wrap, long LastUsed, TextureCoverage Coverage);
}
