using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// The terrain's shaders and their settings: one for the near ground, with the tiling grain and moving
/// water, a cheaper near one with the grain only (the water lies still), the same without roads for
/// pieces no road crosses, and one for the ground beyond the grain's reach, which reads one texture a
/// pixel instead of three. The near ones paint the terrain's roads (<see cref="TerrainRoads"/>); the
/// far one leaves them to the colour map.
/// </summary>
internal sealed unsafe class TerrainPass : IDisposable
{
    /// <summary>Beyond this the grain has faded out completely (the vertex shader's fade ends here).</summary>
    public const float DetailDistance = 3000f;

    private readonly Variant _waves, _near, _grain, _far;
    private readonly Variant[] _all;
    // What a terrain without roads reads: no road anywhere.
    private readonly Texture2D _noRoads;

    private sealed class Variant
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        public readonly int ViewPos, FogColor, FogParams, ViewProj, Origin, Grid, ColourScale, HeightRange, WaterSun, WaterEye, Glitter;

        public Variant(string fragment, Texture2D? detail)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.TerrainVertex, fragment);
            if (Shader.Id == 0) throw new InvalidOperationException("The graphics driver rejected the terrain shader.");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            ViewProj = Raylib.GetShaderLocation(Shader, "viewProj");
            Origin = Raylib.GetShaderLocation(Shader, "terrainOrigin");
            Grid = Raylib.GetShaderLocation(Shader, "terrainGrid");
            ColourScale = Raylib.GetShaderLocation(Shader, "colourScale");
            HeightRange = Raylib.GetShaderLocation(Shader, "heightRange");
            WaterSun = Raylib.GetShaderLocation(Shader, "waterSun");
            WaterEye = Raylib.GetShaderLocation(Shader, "waterEye");
            Glitter = Raylib.GetShaderLocation(Shader, "glitterColor");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            if (detail is { } d) Material.Maps[(int)MaterialMapIndex.Albedo].Texture = d;
            // The road map goes to the fourth texture unit, which raylib binds only when told its name.
            Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(Shader, "texture3");
            Raylib.SetShaderValue(Shader, ColourScale, 1f / TerrainCache.ColourScale, ShaderUniformDataType.Float);
        }
    }

    public TerrainPass(Texture2D detail)
    {
        byte* none = stackalloc byte[] { 255, 0 };
        _noRoads = Raylib.LoadTextureFromImage(new Image { Data = none, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        var made = new List<Variant>(4);
        try
        {
            made.Add(_waves = new Variant(Shaders.TerrainWaveFragment, detail));
            made.Add(_near = new Variant(Shaders.TerrainFragment, detail));
            made.Add(_grain = new Variant(Shaders.TerrainGrainFragment, detail));
            made.Add(_far = new Variant(Shaders.TerrainFarFragment, null));
            _all = [.. made];
        }
        catch
        {
            foreach (var v in made) Raylib.UnloadShader(v.Shader);
            Raylib.UnloadTexture(_noRoads);
            throw;
        }
    }

    /// <summary>The eye, fog and camera of the view about to be drawn.</summary>
    public void SetView(Vector3 eye, Vector3 fogColour, Vector4 fogParams, Matrix4x4 viewProjection)
    {
        foreach (var v in _all)
        {
            Raylib.SetShaderValue(v.Shader, v.ViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogColor, fogColour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogParams, fogParams, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(v.Shader, v.ViewProj, viewProjection);
        }
    }

    /// <summary>Points both shaders at one terrain's grid and textures, tinted by its material.</summary>
    public void SetTerrain(TerrainRenderer terrain, Texture2D heights, Texture2D colours, Texture2D roads, Color tint)
    {
        var origin = new Vector4(terrain.Origin, 1f / terrain.CellSize);
        var grid = new Vector4(terrain.SamplesX - 1, terrain.SamplesZ - 1, 1f / terrain.SamplesX, 1f / terrain.SamplesZ);
        var eye = _eye with { W = terrain.Origin.Y + terrain.WaterHeight };
        Raylib.SetShaderValue(_waves.Shader, _waves.WaterEye, eye, ShaderUniformDataType.Vec4);
        foreach (var v in _all)
        {
            Raylib.SetShaderValue(v.Shader, v.Origin, origin, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(v.Shader, v.Grid, grid, ShaderUniformDataType.Vec4);
            var (lo, hi) = terrain.DrawnHeightRange;
            Raylib.SetShaderValue(v.Shader, v.HeightRange, new Vector2(lo, hi - lo), ShaderUniformDataType.Vec2);
            v.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            v.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = heights;
            v.Material.Maps[(int)MaterialMapIndex.Normal].Texture = colours;
            if (v == _waves || v == _near) v.Material.Maps[(int)MaterialMapIndex.Roughness].Texture = roads.Id != 0 ? roads : _noRoads;
        }
    }

    private Vector4 _eye;

    /// <summary>The sun the waves glitter in and the time that moves them (seconds).</summary>
    public void SetWater(Vector3 eye, Vector3 toSun, Vector3 glitter, float seconds)
    {
        _eye = new Vector4(eye, 0f);
        Raylib.SetShaderValue(_waves.Shader, _waves.WaterSun, new Vector4(toSun, seconds), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_waves.Shader, _waves.Glitter, glitter, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// How much more height error on the screen the ground's levels of detail may show at a quality step:
    /// at step 1 eight pixels instead of six (a quarter fewer triangles, hard to tell apart on the ridges),
    /// at step 0 ten.
    /// </summary>
    public static float ErrorScale(int quality) => quality <= 0 ? 10f / 6f : quality == 1 ? 8f / 6f : 1f;

    /// <summary>At step 1 the water moves only this near; beyond, the ground keeps its grain and the water lies still.</summary>
    public const float CheapWaveDistance = 1200f;

    /// <summary>
    /// The material for a piece this far from the eye at a quality step: near ground has grain, roads
    /// where the piece has any and, where it holds water, moving water (from step 2 as far as the grain
    /// reaches, at step 1 within <see cref="CheapWaveDistance"/>); step 0 draws all ground the far way.
    /// </summary>
    public Raylib_cs.Material MaterialFor(float distance, int quality, bool water, bool roads) =>
        distance >= DetailDistance || quality <= 0 ? _far.Material
        : !water || (quality == 1 && distance >= CheapWaveDistance) ? (roads ? _near.Material : _grain.Material)
        : _waves.Material;

    public void Dispose()
    {
        foreach (var v in _all) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadTexture(_noRoads);
    }
}
