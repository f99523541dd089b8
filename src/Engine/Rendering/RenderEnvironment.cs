using System.Numerics;

namespace Airvantorix.Engine.Rendering;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>Clear up to <see cref="RenderEnvironment.FogStart"/>, fully fogged at <see cref="RenderEnvironment.FogEnd"/>.</summary>
    Linear,
    /// <summary>Visibility exp(−density·d).</summary>
    Exponential,
    /// <summary>Visibility exp(−(density·d)²): clear nearby, closing in quickly further out.</summary>
    ExponentialSquared,
}

/// <summary>
/// The light and air of one scene: the sky gradient, distance fog, the sun and the ambient light.
/// Every property may change at run time (fog colour at dusk, a darker sky in a storm); the renderer
/// reads them every frame. Reach it through <see cref="RenderWorld.Of(Scene)"/>.Environment or
/// <see cref="Of(Scene)"/>.
/// </summary>
public sealed class RenderEnvironment
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));

    public static RenderEnvironment Of(Scene scene) => RenderWorld.Of(scene).Environment;

    /// <summary>Colour straight overhead.</summary>
    public Color32 SkyZenith { get; set; } = new(70, 120, 190);

    /// <summary>Colour at the horizon when <see cref="HorizonFollowsFog"/> is off.</summary>
    public Color32 SkyHorizon { get; set; } = new(185, 200, 215);

    /// <summary>
    /// On (the default), the horizon takes the fog colour, so distant ground fades seamlessly into the
    /// sky whatever the fog colour is changed to.
    /// </summary>
    public bool HorizonFollowsFog { get; set; } = true;

    /// <summary>The colour the sky shows at the horizon this frame.</summary>
    public Color32 EffectiveHorizon => HorizonFollowsFog && FogEnabled ? FogColor : SkyHorizon;

    public bool FogEnabled { get; set; } = true;
    public Color32 FogColor { get; set; } = new(185, 200, 215);
    public FogMode FogMode { get; set; } = FogMode.Exponential;
    /// <summary>Used by the exponential modes, per metre.</summary>
    public float FogDensity { get; set; } = 0.00012f;
    /// <summary>Used by <see cref="FogMode.Linear"/>, metres from the eye.</summary>
    public float FogStart { get; set; } = 500f;
    public float FogEnd { get; set; } = 12000f;

    /// <summary>The direction sunlight travels (from the sun towards the ground), normalised on set.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set
        {
            float len = value.Length();
            if (len > 1e-6f && float.IsFinite(len)) _sunDirection = value / len;
        }
    }

    public Color32 SunColor { get; set; } = new(255, 246, 228);

    /// <summary>The light the air scatters round the sun: its halo in the sky and the warmer horizon under it (black: none).</summary>
    public Color32 SunGlow { get; set; } = new(120, 96, 60);

    /// <summary>Whether the sun's disc and glow are drawn in the sky.</summary>
    public bool SunVisible { get; set; } = true;
    /// <summary>Multiplies the sun colour (values above 1 brighten).</summary>
    public float SunIntensity { get; set; } = 1f;
    /// <summary>Light that reaches every surface whatever way it faces.</summary>
    public Color32 AmbientColor { get; set; } = new(112, 120, 136);

    /// <summary>
    /// How much of a surface's own colour survives the fog at a distance, in [0, 1] (1 = no fog).
    /// The shaders compute the same function; culling uses it to skip what the fog hides completely.
    /// </summary>
    public float Visibility(float distance)
    {
        if (!FogEnabled) return 1f;
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEnd - FogStart;
                if (span <= 1e-3f) return distance < FogStart ? 1f : 0f;
                return Math.Clamp((FogEnd - distance) / span, 0f, 1f);
            case FogMode.ExponentialSquared:
                float k = FogDensity * distance;
                return MathF.Exp(-k * k);
            default:
                return MathF.Exp(-FogDensity * distance);
        }
    }

    /// <summary>The distance beyond which fog hides everything (visibility below one colour step), or +∞.</summary>
    public float OpaqueDistance
    {
        get
        {
            if (!FogEnabled) return float.PositiveInfinity;
            const float Threshold = 1f / 255f;
            switch (FogMode)
            {
                case FogMode.Linear:
                    return FogEnd;
                case FogMode.ExponentialSquared:
                    return FogDensity > 0f ? MathF.Sqrt(-MathF.Log(Threshold)) / FogDensity : float.PositiveInfinity;
                default:
                    return FogDensity > 0f ? -MathF.Log(Threshold) / FogDensity : float.PositiveInfinity;
            }
        }
    }
}
