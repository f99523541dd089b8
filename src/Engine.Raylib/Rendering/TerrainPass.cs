using System.Numerics;
using Airvantorix.Engine.Rendering;
using Raylib_cs;

namespace Airvantorix.Engine.RaylibBackend.Rendering;

/// <summary>
/// The terrain's shaders and their settings: one for the near ground, with the tiling grain, and one
/// for the ground beyond the grain's reach, which reads one texture a pixel instead of two.
/// </summary>
internal sealed unsafe class TerrainPass : IDisposable
{
    /// <summary>Beyond this the grain has faded out completely (the vertex shader's fade ends here).</summary>
    public const float DetailDistance = 3000f;

    private readonly Variant _near, _far;

    private sealed class Variant
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        public readonly int ViewPos, FogColor, FogParams, ViewProj, Origin, Grid, ColourScale, Water;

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
            Water = Raylib.GetShaderLocation(Shader, "waterHeight");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            if (detail is { } d) Material.Maps[(int)MaterialMapIndex.Albedo].Texture = d;
            Raylib.SetShaderValue(Shader, ColourScale, 1f / TerrainCache.ColourScale, ShaderUniformDataType.Float);
        }
    }

    public TerrainPass(Texture2D detail)
    {
        _near = new Variant(Shaders.TerrainFragment, detail);
        try { _far = new Variant(Shaders.TerrainFarFragment, null); }
        catch
        {
            Raylib.UnloadShader(_near.Shader);
            throw;
        }
    }

    /// <summary>The eye, fog and camera of the view about to be drawn.</summary>
    public void SetView(Vector3 eye, Vector3 fogColour, Vector4 fogParams, Matrix4x4 viewProjection)
    {
        foreach (var v in (ReadOnlySpan<Variant>)[_near, _far])
        {
            Raylib.SetShaderValue(v.Shader, v.ViewPos, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogColor, fogColour, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.Shader, v.FogParams, fogParams, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(v.Shader, v.ViewProj, viewProjection);
        }
    }

    /// <summary>Points both shaders at one terrain's grid and textures, tinted by its material.</summary>
    public void SetTerrain(TerrainRenderer terrain, Texture2D heights, Texture2D colours, Color tint)
    {
        var origin = new Vector4(terrain.Origin, 1f / terrain.CellSize);
        var grid = new Vector4(terrain.SamplesX - 1, terrain.SamplesZ - 1, 1f / terrain.SamplesX, 1f / terrain.SamplesZ);
        foreach (var v in (ReadOnlySpan<Variant>)[_near, _far])
        {
            Raylib.SetShaderValue(v.Shader, v.Origin, origin, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(v.Shader, v.Grid, grid, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(v.Shader, v.Water, MathF.Max(terrain.WaterHeight, -1e30f), ShaderUniformDataType.Float);
            v.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            v.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = heights;
            v.Material.Maps[(int)MaterialMapIndex.Normal].Texture = colours;
        }
    }

    /// <summary>The material for a piece this far from the eye.</summary>
    public Raylib_cs.Material MaterialFor(float distance) => distance < DetailDistance ? _near.Material : _far.Material;

    public void Dispose()
    {
        Raylib.UnloadShader(_near.Shader);
        Raylib.UnloadShader(_far.Shader);
    }
}
