/*
 * Draws meshes with textured or glossy materials through one of two shader programs, chosen for
 * each draw by whether the material asks for per-pixel lighting. SetFrame gives both programs the
 * frame's eye, fog, light and sky colours, and Draw then sends only the material values that
 * differ from the program's last ones. Both programs share one texture cache, whose upload count
 * and clearing are passed through to the caller. Construction compiles the shaders, so the
 * graphics context must already exist.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Airvantorix.Engine.Rendering.Material;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// The shaders and device textures of detailed materials (textured or glossy), in their per-vertex and
/// per-pixel forms. The renderer hands it the frame's light and every mesh whose material asks for more
/// than plain lighting.
/// </summary>
internal sealed unsafe class SurfaceShading : IDisposable
{
    private sealed class Variant
    {
        public readonly Shader Shader;
        public readonly RaylibRenderer.LitLocations Loc;
        public readonly int Gloss, SkyZenith, SkyHorizon;
        public Raylib_cs.Material Material;
        /// <summary>
        /// Holds the value last sent to this program's uniform. Draw builds surface from zeros and
        /// ones only, so -1 in every component can't match and forces the next draw to send it.
        /// </summary>
        public Vector4 LastSurface = new(-1);
        public Vector2 LastGloss = new(-1);

        public Variant(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (Shader.Id == 0) throw new InvalidOperationException("The graphics driver rejected the textured surface shader.");
            Loc = new RaylibRenderer.LitLocations(Shader);
            Gloss = Raylib.GetShaderLocation(Shader, "gloss");
            SkyZenith = Raylib.GetShaderLocation(Shader, "skyZenith");
            SkyHorizon = Raylib.GetShaderLocation(Shader, "skyHorizon");
            // The default material brings the allocated map array that Draw writes colour and
            // texture into; only its shader is replaced.
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    private readonly Variant _perVertex = new(Shaders.SurfaceVertex, Shaders.SurfaceFragment);
    private readonly Variant _perPixel = new(Shaders.SurfacePixelVertex, Shaders.SurfacePixelFragment);
    private readonly TextureCache _textures = new();
    private Texture2D _white;

    public SurfaceShading()
    {
        // Wraps the texture rlgl itself owns, which is why Dispose leaves it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public int UploadsThisFrame => _textures.UploadsThisFrame;

    public void BeginFrame() => _textures.BeginFrame();

    public void SetFrame(Vector3 eye, Vector3 fogColor, Vector4 fogParams, Vector3 sun, Vector3 sunColor, Vector3 ambient, Vector3 zenith, Vector3 horizon)
    {
        // Uniform values belong to one program, and a frame may mix both kinds of material, so
        // each program needs its own copy.
        foreach (var v in (ReadOnlySpan<Variant>)[_perVertex, _perPixel])
        {
            v.Loc.SetFrame(v.Shader, eye, fogColor, fogParams, sun, sunColor, ambient);
            Raylib.SetShaderValue(v.Shader, v.SkyZenith, zenith, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.SkyHorizon, horizon, ShaderUniformDataType.Vec3);
            v.LastSurface = new Vector4(-1);
            v.LastGloss = new Vector2(-1);
        }
    }

    /// <summary>Draws the device pieces of one mesh with a detailed material.</summary>
    public void Draw(ReadOnlySpan<Mesh> pieces, EngineMaterial m, Matrix4x4 transposedWorld)
    {
        var v = m.PixelLighting ? _perPixel : _perVertex;
        // Flags go in as 0 or 1: a lit, single-sided, fogged material that isn't emissive gives
        // (0, 0, 0, 1).
        var surface = new Vector4(m.Unlit ? 1f : 0f, m.DoubleSided ? 1f : 0f, m.Emissive ? 1f : 0f, m.Fog ? 1f : 0f);
        if (surface != v.LastSurface)
        {
            v.LastSurface = surface;
            Raylib.SetShaderValue(v.Shader, v.Loc.Surface, surface, ShaderUniformDataType.Vec4);
        }
        var gloss = new Vector2(m.Specular, m.Shininess);
        if (gloss != v.LastGloss)
        {
            v.LastGloss = gloss;
            Raylib.SetShaderValue(v.Shader, v.Gloss, gloss, ShaderUniformDataType.Vec2);
        }
        var c = m.Color;
        v.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
        // Without a texture the white texel is bound, so the texture of the previous draw doesn't
        // carry over to this mesh.
        v.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is { } t ? _textures.Get(t) : _white;
        // The matrix goes to raylib as it is, so the caller must have transposed it from the
        // System.Numerics row-vector layout.
        foreach (var piece in pieces) Raylib.DrawMesh(piece, v.Material, transposedWorld);
    }

    public void Clear() => _textures.Clear();

    public void Dispose()
    {
        _textures.Dispose();
        Raylib.UnloadShader(_perVertex.Shader);
        Raylib.UnloadShader(_perPixel.Shader);
    }
}
