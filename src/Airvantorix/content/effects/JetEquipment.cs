using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Sounds;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Effects;

/// <summary>
/// Fits a player jet with what it shows and sounds like beyond its hull and flames: its own sound source and
/// clips, the smoke it trails when badly hurt, the fire and explosion of its end and the splash of a fall into
/// the sea, the sound barrier's vapour ring and cone, the blinking navigation lamps at the wing tips, swing
/// wings where the jet has them, and the burnt pieces its wreck breaks into.
/// </summary>
public static class JetEquipment
{
    public const string NightLampName = "NightLamp", SoundBreakName = "SoundBreakSmoke";
    public const string DamageSmokeName = "DamageSmoke", FireEndName = "FireEnd";

    private static readonly Dictionary<Material, Material[]> Burnt = new(ReferenceEqualityComparer.Instance);

    public static void Equip(SceneObject jet, MoveAirBase flight, JetModel model, MeshRenderer hull, Afterburner? burner)
    {
        var scene = jet.Scene;
        if (scene.Templates.Load(EffectTable.PathOf(EffectKind.Explosion, EffectSize.Large)) is null) EffectTemplates.RegisterAll(scene.Templates);
        var (min, max) = model.Mesh.Bounds();
        float length = max.Z - min.Z, span = max.X - min.X;

        jet.AddBehaviour(new AudioSource());
        flight.Effects.soundBreak = JetSounds.SoundBarrier;
        flight.Effects.afterburner = burner;
        flight.Wreck.burningEndFire_fx = JetSounds.BurningFire;
        flight.Wreck.waterFallEnd_fx = JetSounds.WaterSplash;
        flight.Wreck.crashAlarm_fx = WarningSounds.CrashAlarm;
        flight.Warnings.enemyMissileAlert_fx = WarningSounds.MissileAlert;
        flight.Warnings.enemyRadarLockedAlert_fx = WarningSounds.RadarLocked;
        flight.Overlays.BreathingSounds = PilotSounds.Breathing;

        // The engines burn first: the smoke trails from between the nozzles.
        var engines = Vector3.Zero;
        foreach (var p in model.ExhaustPoints) engines += p;
        engines = model.ExhaustPoints.Count > 0 ? engines / model.ExhaustPoints.Count : new Vector3(0f, 0f, min.Z);
        flight.Wreck.damageSmoke_fb = Lasting(jet, EffectKind.Smoke, EffectSize.Small, DamageSmokeName, engines);
        flight.Wreck.FireEnd_fb = Lasting(jet, EffectKind.Fire, EffectSize.Medium, FireEndName, Vector3.Zero);
        flight.Wreck.Explotion_fb = scene.Templates.Load(EffectTable.PathOf(EffectKind.Explosion, EffectSize.Large));
        flight.Wreck.waterFallEnd_fb = scene.Templates.Load(EffectTable.PathOf(EffectKind.Splash, EffectSize.Large));

        flight.Effects.soundBreakSmoke = SoundBarrierVapour(jet, max.Z - 0.3f * length, max.Z - 0.7f * length, 0.08f * span, 0.34f * span);
        flight.Effects.NightLamp = NightLamps(jet, model);

        if (SwingWingLayout.ByJet.TryGetValue(model.Name, out var layout)) FitSwingWings(jet, flight, model, hull, layout);

        flight.Wreck.material_burnedBody = BurntLooks(model.Material);
        flight.Wreck.meshRenderBodyMain.Add(new WreckPart(hull, HullBreakup.WreckPieces(hull.Mesh!)));
        foreach (var wing in flight.Wings.wingsRotation)
            if (wing?.GetBehaviourInChildren<MeshRenderer>(includeInactive: true) is { Mesh: { } mesh } r)
                flight.Wreck.meshRenderBodyMain.Add(new WreckPart(r, [HullBreakup.Whole(mesh, wing.Name)]));
    }

    /// <summary>
    /// The scene's vapour cone "ManuverEffect", which the jet takes under itself at start-up: a cloud of
    /// condensation clinging round the wings while a manoeuvre pulls hard (its particles live only as long as the
    /// jet says and stay with the jet).
    /// </summary>
    public static SceneObject AddManoeuvreCone(Scene scene)
    {
        var cone = scene.CreateObject(MoveAirBase.ManuverEffectName);
        cone.AddBehaviour(new ParticleEmitter
        {
            StartSize = 0.1f, EndSizeFactor = 2.2f, StartLifetime = 0f, Variation = 0.3f, EmissionRate = 500f,
            StartSpeed = 1.5f, SpreadAngle = 180f, ShapeRadius = 2.6f, WorldSpace = false,
            StartColor = new Color32(244, 248, 252, 190), EndColor = new Color32(255, 255, 255, 0), MaxParticles = 60,
        });
        return cone;
    }

    /// <summary>A copy of a lasting effect under the jet at a local position, switched off.</summary>
    private static SceneObject? Lasting(SceneObject jet, EffectKind kind, EffectSize size, string name, Vector3 local)
    {
        if (jet.Scene.Templates.Load(EffectTable.PathOf(kind, size)) is not { } template) return null;
        var o = jet.Scene.Instantiate(template, jet.TransformPoint(local), jet.Rotation, jet);
        o.Name = name;
        o.LocalPosition = local;
        o.SetActive(false);
        return o;
    }

    /// <summary>The cone of condensed air the jet wears as it goes through the barrier, from a collar behind the
    /// cockpit to a wide rim over the wings' trailing edges, and the ring of vapour its rim sheds behind the jet.</summary>
    private static SceneObject SoundBarrierVapour(SceneObject jet, float front, float back, float collar, float radius)
    {
        var scene = jet.Scene;
        var vapour = scene.CreateObject(SoundBreakName, jet);
        var ring = scene.CreateObject("Ring", vapour);
        ring.LocalPosition = new Vector3(0f, 0f, back);
        // Small faint puffs thrown out sideways from the rim and left behind: a mist trailing the cone, not a glow over it.
        ring.AddBehaviour(new ParticleEmitter
        {
            StartSize = 0.3f * radius, EndSizeFactor = 2.4f, StartLifetime = 0.4f, Variation = 0.3f, EmissionRate = 90f,
            StartSpeed = 2.2f * radius, SpreadAngle = 80f, Drag = 3f, ShapeRadius = 0.8f * radius, LocalDirection = -Vector3.UnitZ,
            StartColor = new Color32(246, 249, 252, 110), EndColor = new Color32(255, 255, 255, 0), MaxParticles = 60,
        });
        var cone = scene.CreateObject("Cone", vapour);
        VapourShell.Attach(cone, front, back, collar, radius);
        vapour.SetActive(false);
        return vapour;
    }

    /// <summary>Red on the left wing tip, green on the right: small glowing beads with a soft halo.</summary>
    private static SceneObject NightLamps(SceneObject jet, JetModel model)
    {
        var scene = jet.Scene;
        var lamps = scene.CreateObject(NightLampName, jet);
        Lamp(scene, lamps, "Lamp_L", model.LeftWingTip, new Color32(255, 60, 50));
        Lamp(scene, lamps, "Lamp_R", model.RightWingTip, new Color32(60, 255, 110));
        return lamps;
    }

    private static void Lamp(Scene scene, SceneObject parent, string name, Vector3 at, Color32 colour)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = at;
        o.AddBehaviour(new MeshRenderer { Mesh = Bead(0.14f, colour), Material = new Material(Color32.White) { Emissive = true } });
        var halo = scene.CreateObject(name + "_Halo", o);
        halo.AddBehaviour(new MeshRenderer { Mesh = Bead(0.5f, colour with { A = 70 }), Material = new Material(Color32.White, BlendKind.Additive) { Emissive = true, DoubleSided = true } });
    }

    /// <summary>An octahedron of the given radius: enough of a point of light at any distance a lamp is seen from.</summary>
    private static MeshData Bead(float r, Color32 colour)
    {
        var m = new MeshData();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (int sx in (ReadOnlySpan<int>)[0, 1])
            foreach (int sy in (ReadOnlySpan<int>)[2, 3])
                foreach (int sz in (ReadOnlySpan<int>)[4, 5])
                    m.AddTriangle(axes[sx] * r, axes[sy] * r, axes[sz] * r, colour, (axes[sx] + axes[sy] + axes[sz]) * r);
        return m;
    }

    /// <summary>The outer wing panels leave the hull and hang from pivots at their roots; the jet turns the pivots.</summary>
    private static void FitSwingWings(SceneObject jet, MoveAirBase flight, JetModel model, MeshRenderer hull, SwingWingLayout layout)
    {
        var (rest, right, left) = HullBreakup.SwingWings(model.Mesh, layout);
        hull.Mesh = rest;
        int i = 0;
        foreach (var piece in (ReadOnlySpan<MeshPiece>)[right, left])
        {
            var pivot = jet.Scene.CreateObject(piece.Name, jet);
            pivot.LocalPosition = piece.Centre;
            var panel = jet.Scene.CreateObject(piece.Name + "_Panel", pivot);
            panel.AddBehaviour(new MeshRenderer { Mesh = piece.Mesh, Material = model.Material });
            flight.Wings.wingsRotation[i++] = pivot;
        }
    }

    /// <summary>The hull's paint darkened by soot and scorched: a sooty grey and a charred near-black, without gloss.</summary>
    private static Material[] BurntLooks(Material paint)
    {
        lock (Burnt)
        {
            if (Burnt.TryGetValue(paint, out var done)) return done;
            done =
            [
                new Material(new Color32(86, 76, 68)) { Texture = paint.Texture, Specular = 0.08f },
                new Material(new Color32(44, 40, 37)) { Texture = paint.Texture },
            ];
            Burnt[paint] = done;
            return done;
        }
    }
}
