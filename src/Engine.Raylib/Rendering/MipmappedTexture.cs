using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// Textures with their smaller copies made on the CPU and uploaded level by level. Mesa's software
/// driver keeps a texture whose levels the device made itself (glGenerateMipmap) in a form it works over
/// again at every draw that binds it: a 512² jet atlas cost 3–10 ms of the drawing thread a frame, where
/// the same texture with uploaded levels costs nothing to bind.
/// </summary>
internal static unsafe class MipmappedTexture
{
    /// <summary>Uploads <paramref name="image"/> (raylib's own memory, RGBA 8-bit) with every level down to one texel, and frees the image.</summary>
    public static Texture2D LoadAndFree(Image image, TextureWrap wrap)
    {
        try
        {
            Raylib.ImageMipmaps(ref image);
            var texture = Raylib.LoadTextureFromImage(image);
            // Bilinear within the nearest level: half the texel reads of trilinear, on every pixel it covers.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, wrap);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
