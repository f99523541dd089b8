using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// The upper half of a unit sphere with its rings packed near the horizon, where the sky's colour
/// changes fastest; the sky shader colours each vertex by its height, so the gradient costs nothing
/// per pixel. Below the horizon the sky is the horizon colour the frame is cleared to, so no dome is
/// drawn there.
/// </summary>
internal static class SkyDome
{
    // Elevation of each ring in degrees, from the horizon to straight up.
    private static readonly float[] Rings = [0f, 2f, 5f, 9f, 15f, 21f, 28f, 36f, 44f, 52f, 61f, 70f, 80f, 90f];
    // Fine enough round the horizon for the sun's halo, worked out per vertex, to read as round.
    private const int Segments = 48;

    public static Mesh Build()
    {
        int cols = Segments + 1;
        var pos = new Vector3[Rings.Length * cols];
        var nrm = new Vector3[pos.Length];
        var col = new Color32[pos.Length];
        for (int r = 0; r < Rings.Length; r++)
        {
            float el = Rings[r] * MathF.PI / 180f;
            for (int s = 0; s < cols; s++)
            {
                float az = s * MathF.Tau / Segments;
                var p = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
                pos[r * cols + s] = p;
                nrm[r * cols + s] = -p;
                col[r * cols + s] = Color32.White;
            }
        }
        var idx = new ushort[(Rings.Length - 1) * Segments * 6];
        int t = 0;
        for (int r = 0; r < Rings.Length - 1; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                idx[t++] = (ushort)a; idx[t++] = (ushort)b; idx[t++] = (ushort)c;
                idx[t++] = (ushort)b; idx[t++] = (ushort)d; idx[t++] = (ushort)c;
            }
        return GpuMesh.Upload(pos, nrm, col, idx);
    }
}

/// <summary>A soft round white spot with a smooth alpha fall-off: the sprite of every particle and the cross-section of trails.</summary>
internal static unsafe class PuffTexture
{
    public static Texture2D Create(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - half) / half, dy = (y - half) / half;
                float r2 = MathF.Min(1f, dx * dx + dy * dy);
                float a = (1f - r2) * (1f - r2);
                px[y * size + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}

/// <summary>The sun's sprite: a white disc in the middle fifteenth of the square and a glow that falls off round it.</summary>
internal static unsafe class SunTexture
{
    public static Texture2D Create(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 255));
        var px = (Color*)img.Data;
        float half = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - half) / half, dy = (y - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Disc of radius 0.07 with a soft rim; glow brightest near the rim, gone at the edge.
                float disc = Math.Clamp((0.07f - r) / 0.015f, 0f, 1f);
                float glow = MathF.Max(0f, 1f - r) * MathF.Max(0f, 1f - r);
                glow = 0.22f * glow * glow + 0.45f * MathF.Exp(-r * 16f);
                float v = MathF.Min(1f, disc + glow);
                byte b = (byte)(v * 255f);
                px[y * size + x] = new Color(b, b, b, (byte)255);
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
