using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Ambient;

/// <summary>What a scene light drives in the renderer's light: the sun, or the light that reaches every surface.</summary>
public enum LightRole { Sun, Fill }

/// <summary>
/// A light of the scene with an intensity that game code ramps up or down. Our renderer lights a scene with one
/// sun and one fill, so a light drives one of them: the sun's brightness is <see cref="intensity"/> over
/// <see cref="FullIntensity"/>, the fill is <see cref="FillColour"/> scaled the same way.
/// </summary>
public sealed class SceneLight : Behaviour
{
    public float intensity = 1f;
    public LightRole Role { get; set; }
    /// <summary>The intensity at which the light shows as the scene's environment sets it.</summary>
    public float FullIntensity { get; set; } = 1f;
    public Color32 FillColour { get; set; } = new(112, 120, 136);

    protected override void OnFrame() => Apply();

    /// <summary>Writes the light into the scene's environment now.</summary>
    public void Apply()
    {
        var env = RenderEnvironment.Of(Scene);
        float k = FullIntensity > 0f ? MathF.Max(0f, intensity / FullIntensity) : 0f;
        if (Role == LightRole.Sun) env.SunIntensity = k;
        else
        {
            var c = FillColour;
            env.AmbientColor = new Color32(Scale(c.R, k), Scale(c.G, k), Scale(c.B, k), c.A);
        }
    }

    private static byte Scale(byte v, float k) => (byte)Math.Clamp((int)MathF.Round(v * k), 0, 255);
}
