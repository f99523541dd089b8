using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>The light a terrain's colour map is shaded with: where sunlight travels, its colour and the ambient light (0 to 1 a channel, the sun's may be brighter).</summary>
public readonly record struct TerrainLight(Vector3 SunDirection, Vector3 SunColour, Vector3 Ambient)
{
    public static TerrainLight Of(RenderEnvironment env)
    {
        static Vector3 V(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
        return new(env.SunDirection, V(env.SunColor) * MathF.Max(0f, env.SunIntensity), V(env.AmbientColor));
    }
}

/// <summary>
/// The picture a terrain is painted with, one texel a sample: each sample's colour lit on the normal of
/// the full grid, so ground drawn at any level of detail keeps the shading of every sample. Under
/// water, the water's colour lit as a level surface is laid over the ground by the water's opacity
/// (less where it is shallow, so the sea floor shows near the shore, with foam over the shallowest),
/// and alpha keeps the share of the ground that shows (how much surface grain a renderer may add).
/// Colours are scaled by <c>scale</c> (below one, so sunlit ground brighter than its own colour
/// survives eight bits; the shader scales back).
/// </summary>
public static class TerrainColourMap
{
    /// <summary>Dry ground less than this high above the water shows a little less than all of itself (see <see cref="ShoreShare"/>).</summary>
    public const float ShoreRise = 1.5f;
    /// <summary>How much of its share dry ground at the water's edge gives up; a shader takes a share below 1 − this for water.</summary>
    public const float ShoreShare = 0.05f;

    /// <summary>Writes the map row-major (index iz·SamplesX + ix).</summary>
    /// <param name="brightness">An extra factor at a world position (x, z), such as broad patches of lighter and darker ground; none if null.</param>
    public static void Write(TerrainRenderer terrain, TerrainLight light, float scale, Span<Color32> target, Func<float, float, float>? brightness = null)
    {
        if (!terrain.IsBuilt) throw new InvalidOperationException("the terrain has not been built");
        int w = terrain.SamplesX, h = terrain.SamplesZ;
        if (target.Length < w * h) throw new ArgumentException($"the map needs {w * h} texels", nameof(target));
        var rows = new Color32[w];
        for (int iz = 0; iz < h; iz++)
        {
            WriteRow(terrain, light, scale, iz, rows, brightness);
            rows.CopyTo(target.Slice(iz * w, w));
        }
    }

    /// <summary>Writes one row of the map (rows are independent, so they may be written in parallel).</summary>
    public static void WriteRow(TerrainRenderer terrain, TerrainLight light, float scale, int iz, Span<Color32> row, Func<float, float, float>? brightness = null)
    {
        int w = terrain.SamplesX;
        var origin = terrain.Origin;
        float cell = terrain.CellSize;
        var toSun = -light.SunDirection;
        float waterHeight = terrain.WaterHeight;
        var waterLook = terrain.Water ?? default;
        var water = waterLook.Colour;
        float opacity = water.A / 255f;
        var levelLight = (light.Ambient + light.SunColour * MathF.Max(toSun.Y, 0f)) * scale;
        var waterLit = new Vector3(water.R, water.G, water.B) * levelLight;
        var surfLit = new Vector3(waterLook.Surf.R, waterLook.Surf.G, waterLook.Surf.B) * levelLight;
        float surfAmount = waterLook.Surf.A / 255f;
        var heights = terrain.Field!.Heights;
        var colours = terrain.Colours;
        float z = origin.Z + iz * cell;
        for (int ix = 0; ix < w; ix++)
        {
            var c = colours[iz * w + ix];
            float diffuse = MathF.Max(Vector3.Dot(terrain.NormalAtSample(ix, iz), toSun), 0f);
            float k = scale * (brightness?.Invoke(origin.X + ix * cell, z) ?? 1f);
            var rgb = new Vector3(c.R, c.G, c.B) * ((light.Ambient + light.SunColour * diffuse) * k);
            byte ground = 255;
            float depth = waterHeight - heights[iz * w + ix];
            if (depth > 0f)
            {
                float o = waterLook.ClearDepth > 0f ? opacity * Math.Clamp(0.33f + 0.67f * depth / waterLook.ClearDepth, 0f, 1f) : opacity;
                rgb = Vector3.Lerp(rgb, waterLit, o);
                if (surfAmount > 0f && depth < waterLook.SurfDepth)
                    rgb = Vector3.Lerp(rgb, surfLit, surfAmount * (1f - depth / waterLook.SurfDepth));
                ground = Byte((1f - o) * 255f);
            }
            else if (depth > -ShoreRise)
            {
                // Dry ground just above the water gives up a little of its share, so a renderer that
                // tells land from water by the share fades its grain out across the wet beach instead
                // of stopping it on the sample grid's outline.
                ground = Byte(255f - ShoreShare * 255f * (1f + depth / ShoreRise));
            }
            row[ix] = new Color32(Byte(rgb.X), Byte(rgb.Y), Byte(rgb.Z), ground);
        }
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
