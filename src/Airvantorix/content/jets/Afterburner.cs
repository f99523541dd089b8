using System.Numerics;
using Airvantorix.Engine;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>
/// The engines' fire, on the jet's root: at every engine exit a glowing ring deep in the nozzle and a
/// flame cone that grows with <see cref="Throttle01"/> (one child object for the flames and one for the
/// glows of all exits at a station), from a short faint flame at idle to a long
/// bright plume with shock diamonds at full power. Whoever knows the engine power sets the throttle;
/// the flames read it each frame. Drawn additively and unlit, so they glow in haze and shadow.
/// </summary>
public sealed class Afterburner : Behaviour
{
    private const int Segments = 12;
    private readonly List<(SceneObject Flame, float Length)> _flames = [];
    private readonly List<SceneObject> _glows = [];
    private readonly Material _flame = new(Color32.White, BlendKind.Additive) { Emissive = true, DoubleSided = true };
    private readonly Material _glow = new(Color32.White, BlendKind.Additive) { Emissive = true, DoubleSided = true };
    private float _throttle = 0.6f;

    /// <summary>Engine power in [0, 1]: 0 idle, 1 full afterburner.</summary>
    public float Throttle01
    {
        get => _throttle;
        set => _throttle = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Off puts the fire out (a dead engine): neither flames nor glow are drawn.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Length of the flame at full throttle, per metre of nozzle width.</summary>
    public const float LengthPerWidth = 4.6f;

    /// <summary>Adds the fire at every exit of the model to the jet and returns its control. Exits that
    /// end at the same station share one flame object and one glow object (fewer draws).</summary>
    public static Afterburner Attach(Scene scene, SceneObject jet, JetModel model)
    {
        var burner = jet.AddBehaviour(new Afterburner());
        int index = 0;
        foreach (var group in model.Nozzles.GroupBy(n => n.Centre.Z))
        {
            var exits = group.ToArray();
            var at = new Vector3(0f, 0f, group.Key);
            var glow = scene.CreateObject($"EngineGlow{index}", jet);
            glow.LocalPosition = at;
            glow.AddBehaviour(new MeshRenderer { Mesh = MeshesFor(exits).Glow, Material = burner._glow });
            var flame = scene.CreateObject($"Afterburner{index++}", jet);
            flame.LocalPosition = at;
            flame.AddBehaviour(new MeshRenderer { Mesh = MeshesFor(exits).Flame, Material = burner._flame });
            burner._flames.Add((flame, exits.Max(e => e.HalfWidth) * 2f * LengthPerWidth));
            burner._glows.Add(glow);
        }
        burner.Apply();
        return burner;
    }

    /// <summary>A copy of a jet template drives its own flames, not the template's.</summary>
    protected override void OnCopied(TemplateCopy copy)
    {
        for (int i = 0; i < _flames.Count; i++) _flames[i] = (copy.CopyOf(_flames[i].Flame)!, _flames[i].Length);
        for (int i = 0; i < _glows.Count; i++) _glows[i] = copy.CopyOf(_glows[i])!;
    }

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        foreach (var (flame, _) in _flames)
            if (flame.ActiveSelf != Lit) flame.SetActive(Lit);
        foreach (var glow in _glows)
            if (glow.ActiveSelf != Lit) glow.SetActive(Lit);
        float t = _throttle;
        // A little unsteadiness, different per frame but the same in every run.
        long frame = Scene.Clock.FrameCount;
        float flicker = 1f + 0.05f * MathF.Sin(frame * 1.7f) + 0.03f * MathF.Sin(frame * 4.3f + 1f);
        float reach = (0.16f + 0.84f * MathF.Pow(t, 1.4f)) * flicker;
        foreach (var (flame, length) in _flames)
            flame.LocalScale = new Vector3(1f, 1f, MathF.Max(0.01f, length * reach));
        _flame.Color = new Color32(255, 255, 255, (byte)(255f * (0.22f + 0.78f * t)));
        _glow.Color = new Color32(255, 255, 255, (byte)(255f * (0.45f + 0.55f * t)));
    }

    private static readonly Dictionary<string, (MeshData Flame, MeshData Glow)> Meshes = [];

    /// <summary>The flames and glows of exits at one station, in a frame whose z = 0 is their exit plane
    /// (so scaling z lengthens the flames and leaves the glows in place).</summary>
    private static (MeshData Flame, MeshData Glow) MeshesFor(NozzleExit[] exits)
    {
        string key = string.Join(";", exits.Select(e => e.ToString()));
        lock (Meshes)
        {
            if (Meshes.TryGetValue(key, out var m)) return m;
            var flame = new MeshData();
            var glow = new MeshData();
            foreach (var exit in exits)
            {
                var c = new Vector2(exit.Centre.X, exit.Centre.Y);
                // A long orange sheath, a short white-hot core, and three shock diamonds in the core's
                // wake; lengths along −z are shares of the flame (the object's z scale sets the metres).
                Cone(flame, exit, c, [(0f, 0.95f, 80), (-0.08f, 1f, 70), (-0.3f, 0.82f, 44), (-0.6f, 0.52f, 18), (-1f, 0.14f, 0)], new Color32(255, 98, 36));
                Cone(flame, exit, c, [(0f, 0.66f, 104), (-0.1f, 0.68f, 88), (-0.3f, 0.42f, 36), (-0.5f, 0.05f, 0)], new Color32(255, 196, 120));
                foreach (float z in (ReadOnlySpan<float>)[-0.2f, -0.36f, -0.5f])
                    Cone(flame, exit, c, [(z + 0.045f, 0.02f, 0), (z, 0.4f, 90), (z - 0.045f, 0.02f, 0)], new Color32(255, 228, 180));
                // Deep in the nozzle, just in front of its floor: a hot ring round a dimmer centre.
                float depth = exit.HalfWidth * 0.95f;
                Cone(glow, exit, c, [(depth, 0.05f, 140), (depth, 0.38f, 170), (depth, 0.62f, 255), (depth, 0.98f, 120)], new Color32(255, 112, 40), flat: true);
            }
            m = (flame, glow);
            Meshes[key] = m;
            return m;
        }
    }

    /// <summary>A surface of revolution round −z through rings (z, share of the exit size, alpha).</summary>
    private static void Cone(MeshData mesh, NozzleExit exit, Vector2 centre, (float Z, float Scale, byte Alpha)[] rings, Color32 colour, bool flat = false)
    {
        int first = mesh.VertexCount;
        foreach (var (z, scale, alpha) in rings)
            for (int k = 0; k < Segments; k++)
            {
                float a = MathF.Tau * k / Segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                float p = 2f / exit.Exponent;
                var pos = new Vector3(centre.X + exit.HalfWidth * scale * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), p),
                                      centre.Y + exit.HalfHeight * scale * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), p), z);
                var normal = flat ? Vector3.UnitZ : Vector3.Normalize(new Vector3(c, s, 0f));
                mesh.AddVertex(pos, normal, colour with { A = alpha });
            }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int k = 0; k < Segments; k++)
            {
                int a = first + r * Segments + k, b = first + r * Segments + (k + 1) % Segments;
                int c = a + Segments, d = b + Segments;
                mesh.AddIndices(a, b, d);
                mesh.AddIndices(a, d, c);
            }
    }
}
