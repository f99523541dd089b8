using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>
/// The cone of condensed vapour a jet wears as it goes through the sound barrier: a white collar hugging the
/// fuselage behind the cockpit that flares backwards into a wide bell with a crisp rim over the wings' trailing edges. One
/// see-through mesh; its faint nose, dense rim and lengthwise streaks are in the vertex colours, so from behind
/// it reads as a white disc round the jet with the jet seen through its middle, and from the side as a cone.
/// </summary>
public sealed class VapourShell : Behaviour
{
    /// <summary>Seconds the cone takes to condense after the bang (it grows in rather than popping up).</summary>
    public const float CondenseTime = 0.12f;

    private MeshRenderer? _renderer;
    private float _opacity;

    /// <summary>How dense the vapour is in this frame, in [0, 1].</summary>
    public float Opacity => _opacity;

    /// <summary>A copy draws with its own material, so fading one jet's cone leaves the others alone.</summary>
    protected override void OnCopied(TemplateCopy copy)
    {
        _renderer = copy.CopyOf(_renderer);
        if (_renderer is { } r) r.Material = Own(r.Material);
    }

    protected override void OnCreate()
    {
        _renderer ??= GetBehaviour<MeshRenderer>();
        Apply(0f, 0f);
    }

    /// <summary>
    /// The cone <paramref name="age"/> seconds after the bang, for vapour that lasts <paramref name="life"/>
    /// seconds: it condenses within <see cref="CondenseTime"/>, then thins as the vapour ring's particle life
    /// does (as 1 / (age + 1)), reaching nothing as the vapour is put away, and swells a little as it goes.
    /// </summary>
    public void Show(float age, float life)
    {
        if (!float.IsFinite(age) || !float.IsFinite(life) || life <= 0f || age < 0f || age >= life)
        {
            Apply(0f, 1f);
            return;
        }
        float condense = SmoothStep(age / CondenseTime);
        float end = 1f / (life + 1f);
        float thin = (1f / (age + 1f) - end) / (1f - end);
        Apply(condense * thin, age / life);
    }

    private void Apply(float opacity, float spent)
    {
        _opacity = Math.Clamp(opacity, 0f, 1f);
        if (_renderer is null) return;
        _renderer.Visible = _opacity > 0.01f;
        _renderer.Material.Color = new Color32(255, 255, 255, (byte)(255f * _opacity));
        // The bell opens out as it thins; its length stays put, so the rim stays behind the wings.
        float widen = 1f + 0.18f * Math.Clamp(spent, 0f, 1f);
        Object.LocalScale = new Vector3(widen, widen, 1f);
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Material Own(Material m) => new(m.Color, m.Blend) { Unlit = m.Unlit, DoubleSided = m.DoubleSided, Fog = m.Fog };

    /// <summary>
    /// Adds the cone to an object: about the local z axis, from the collar at <paramref name="front"/> (as wide as
    /// <paramref name="collar"/>) back to the rim at <paramref name="back"/> (as wide as <paramref name="radius"/>).
    /// </summary>
    public static VapourShell Attach(SceneObject o, float front, float back, float collar, float radius)
    {
        var renderer = o.AddBehaviour(new MeshRenderer
        {
            Mesh = ConeMesh(front, back, collar, radius),
            Material = new Material(new Color32(255, 255, 255, 0), BlendKind.Alpha) { Unlit = true, DoubleSided = true },
        });
        var shell = o.AddBehaviour(new VapourShell());
        shell._renderer = renderer;
        shell.Apply(0f, 0f);
        return shell;
    }

    /// <summary>Rings of the bell, front to back: share of the length, share of the way from collar to rim
    /// (a cone that flares a little towards the rim), and opacity (faint at the collar, thickening aft, with a dense lip at the rim).</summary>
    private static readonly (float At, float Flare, float Alpha)[] Rings =
    [
        (0f, 0f, 0.04f), (0.2f, 0.16f, 0.32f), (0.4f, 0.34f, 0.48f), (0.6f, 0.53f, 0.6f), (0.8f, 0.74f, 0.7f), (0.93f, 0.9f, 0.78f), (0.97f, 0.96f, 1f), (1f, 1f, 1f),
    ];

    /// <summary>Round the bell; enough for a smooth rim at the size a jet is seen from the chase view.</summary>
    public const int Segments = 28;

    internal static MeshData ConeMesh(float front, float back, float collar, float radius)
    {
        var mesh = new MeshData();
        foreach (var (at, flare, alpha) in Rings)
        {
            float z = front + (back - front) * at;
            float r = collar + (radius - collar) * flare;
            for (int k = 0; k < Segments; k++)
            {
                float a = MathF.Tau * k / Segments;
                var n = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                // Lengthwise streaks of thicker and thinner vapour, the same along the whole bell, so they run
                // together towards the collar and show its shape; the top is lit, the underside a cool grey.
                float streak = 0.4f + 0.6f * Streak(k);
                byte shade = (byte)(222f + 33f * (0.5f + 0.5f * n.Y));
                var colour = new Color32(shade, shade, (byte)Math.Min(255, shade + 8), (byte)(255f * alpha * streak));
                mesh.AddVertex(new Vector3(n.X * r, n.Y * r, z), n, colour);
            }
        }
        for (int ring = 0; ring + 1 < Rings.Length; ring++)
            for (int k = 0; k < Segments; k++)
            {
                int a = ring * Segments + k, b = ring * Segments + (k + 1) % Segments;
                mesh.AddIndices(a, b, b + Segments);
                mesh.AddIndices(a, b + Segments, a + Segments);
            }
        return mesh;
    }

    /// <summary>A fixed uneven pattern in [0, 1] round the bell (no two neighbours alike, no visible period).</summary>
    private static float Streak(int k) => ((k * 7 + (k * k) % 5) % 9) / 8f;
}
