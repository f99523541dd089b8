using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>
/// The shell of condensed vapour a jet wears as it breaks the sound barrier: a white cone round the fuselage
/// opening backwards from the cockpit, drawn with its own see-through material whose opacity follows
/// <see cref="Strength"/> (1 at the bang, fading to nothing).
/// </summary>
public sealed class VapourShell : Behaviour
{
    private MeshRenderer? _renderer;
    private float _strength;

    /// <summary>How thick the vapour is, in [0, 1].</summary>
    public float Strength
    {
        get => _strength;
        set
        {
            _strength = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Apply();
        }
    }

    /// <summary>A copy draws with its own material, so fading one jet's shell leaves the others alone.</summary>
    protected override void OnCopied(TemplateCopy copy)
    {
        _renderer = copy.CopyOf(_renderer);
        if (_renderer is { } r) r.Material = Own(r.Material);
    }

    protected override void OnCreate()
    {
        _renderer ??= GetBehaviour<MeshRenderer>();
        Apply();
    }

    private void Apply()
    {
        if (_renderer is null) return;
        // Thinning fast: the shell reads as a flash of vapour, not a solid cone.
        float a = _strength * _strength;
        _renderer.Visible = a > 0.01f;
        _renderer.Material.Color = new Color32(244, 248, 252, (byte)(200f * a));
        Object.LocalScale = new Vector3(1f + 0.25f * (1f - _strength));
    }

    private static Material Own(Material m) => new(m.Color, m.Blend) { Unlit = m.Unlit, DoubleSided = m.DoubleSided, Fog = m.Fog };

    /// <summary>Adds the shell to an object: a cone about the local z axis from <paramref name="front"/> back to <paramref name="back"/>.</summary>
    public static VapourShell Attach(SceneObject o, float front, float back, float radius)
    {
        var mesh = ConeMesh(front, back, radius);
        var renderer = o.AddBehaviour(new MeshRenderer
        {
            Mesh = mesh,
            Material = new Material(new Color32(244, 248, 252, 0), BlendKind.Alpha) { Unlit = true, DoubleSided = true },
        });
        var shell = o.AddBehaviour(new VapourShell());
        shell._renderer = renderer;
        return shell;
    }

    /// <summary>A bell of rings (distance back, share of the radius, opacity): a thin nose, the thick collar, a frayed open end.</summary>
    private static MeshData ConeMesh(float front, float back, float radius)
    {
        const int Segments = 20;
        (float At, float Scale, byte Alpha)[] rings = [(0f, 0.12f, 0), (0.18f, 0.55f, 170), (0.45f, 0.82f, 235), (0.75f, 0.96f, 120), (1f, 1f, 0)];
        var mesh = new MeshData();
        foreach (var (at, scale, alpha) in rings)
        {
            float z = front + (back - front) * at;
            for (int k = 0; k < Segments; k++)
            {
                float a = MathF.Tau * k / Segments;
                var n = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                mesh.AddVertex(new Vector3(n.X * radius * scale, n.Y * radius * scale, z), n, new Color32(255, 255, 255, alpha));
            }
        }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int k = 0; k < Segments; k++)
            {
                int a = r * Segments + k, b = r * Segments + (k + 1) % Segments;
                mesh.AddIndices(a, b, b + Segments);
                mesh.AddIndices(a, b + Segments, a + Segments);
            }
        return mesh;
    }
}
