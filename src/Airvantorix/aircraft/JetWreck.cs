using System.Numerics;
using Airvantorix.Content.Effects;
using Airvantorix.Engine;
using Airvantorix.Engine.Audio;
using Airvantorix.Engine.Physics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Aircraft;

/// <summary>A visible part of the jet and the pieces it breaks into when the jet is destroyed.</summary>
public sealed record WreckPart(MeshRenderer Renderer, IReadOnlyList<MeshPiece> Pieces);

/// <summary>
/// What is left of the jet: the smoke it trails once badly hurt, the explosion at its death, the fire on the
/// wreck on land or the splash in the sea, their sounds, the crash alarm, and the wreck itself: the visible
/// parts break into burnt pieces, each a body of its own thrown clear of the blast. Every effect is optional.
/// </summary>
public sealed class JetWreck
{
    /// <summary>Smoke shown below this much health.</summary>
    public const float SmokeBelow = 35f;

    /// <summary>Smoke shown once the jet is badly hurt (on the jet).</summary>
    public SceneObject? damageSmoke_fb;
    /// <summary>Fire on the wreck at a death on land (on the jet).</summary>
    public SceneObject? FireEnd_fb;
    /// <summary>The explosion made at death.</summary>
    public Template? Explotion_fb;
    /// <summary>The splash made at a death in the sea.</summary>
    public Template? waterFallEnd_fb;
    public AudioClip? burningEndFire_fx, waterFallEnd_fx, crashAlarm_fx;
    /// <summary>The two burnt looks the wreck's pieces get at random.</summary>
    public Material[] material_burnedBody = [];
    /// <summary>The visible parts that break up (the hull, swing-wing panels); empty: no wreck.</summary>
    public List<WreckPart> meshRenderBodyMain = [];
    /// <summary>The pieces made at the death, in the order made.</summary>
    public List<SceneObject> Debris { get; private set; } = [];

    public JetWreck CopyFor(TemplateCopy copy)
    {
        var own = (JetWreck)MemberwiseClone();
        own.damageSmoke_fb = copy.CopyOf(damageSmoke_fb);
        own.FireEnd_fb = copy.CopyOf(FireEnd_fb);
        own.meshRenderBodyMain = meshRenderBodyMain.ConvertAll(p => p with { Renderer = copy.CopyOf(p.Renderer)! });
        own.Debris = [];
        return own;
    }

    /// <summary>Below 35 the smoke shows, unless the jet ended in the water (then it goes).</summary>
    public void SmokeRule(float health, bool inWater)
    {
        if (health >= SmokeBelow || damageSmoke_fb is null) return;
        damageSmoke_fb.SetActive(!inWater);
    }

    /// <summary>At death the smoke rises from the wreck on land and goes in the water.</summary>
    public void SmokeAtDeath(bool inWater)
    {
        if (damageSmoke_fb is null) return;
        if (inWater)
        {
            damageSmoke_fb.SetActive(false);
            return;
        }
        damageSmoke_fb.LocalPosition = new Vector3(0f, 2f, 0f);
        damageSmoke_fb.SetActive(true);
    }

    /// <summary>
    /// Breaks the visible parts into burnt pieces: each part is hidden and its pieces become objects of their
    /// own in the scene, with a box the size of the piece and a body of random mass in [0.1, 50] that carries on
    /// with the jet's velocity plus a throw away from the centre. Landing-gear parts go the same way with masses
    /// in [0.1, 30]; the wheel contacts switch off.
    /// </summary>
    public void BreakUp(Scene scene, Vector3 velocity, Vector3 centre, LandingGear gear)
    {
        var random = scene.Random;
        foreach (var part in meshRenderBodyMain)
        {
            var renderer = part.Renderer;
            if (renderer.IsDestroyed || !renderer.Visible) continue;
            renderer.Visible = false;
            var source = renderer.Object;
            foreach (var piece in part.Pieces)
            {
                var o = scene.CreateObject("Wreck_" + piece.Name, source.TransformPoint(piece.Centre), source.Rotation);
                o.AddBehaviour(new MeshRenderer { Mesh = piece.Mesh, Material = Burnt(random) });
                Throw(scene, o, piece.Size, random.Range(0.1f, 50f), velocity, centre, random);
                Debris.Add(o);
            }
        }
        foreach (var part in gear.wheelsOpenClose)
        {
            if (part is null || part.IsDestroyed) continue;
            foreach (var r in part.Behaviours)
                if (r is MeshRenderer mesh) mesh.Material = Burnt(random);
            var position = part.Position;
            part.SetParent(null, keepWorldPose: true);
            Throw(scene, part, new Vector3(0.4f), random.Range(0.1f, 30f), velocity, position, random);
            Debris.Add(part);
        }
        gear.SetContacts(false);
        foreach (var wheel in gear.wheelColliders) wheel?.SetActive(false);
    }

    private Material Burnt(SceneRandom random) =>
        material_burnedBody.Length == 0 ? Material.Default : material_burnedBody[random.Range(0, material_burnedBody.Length)];

    private static void Throw(Scene scene, SceneObject o, Vector3 size, float mass, Vector3 velocity, Vector3 centre, SceneRandom random)
    {
        var body = o.Body ?? scene.AttachBody(o, BodyKind.Dynamic);
        body.AddBox(Vector3.Zero, size);
        body.Mass = mass;
        body.UseGravity = true;
        body.Drag = 0.05f;
        body.AngularDrag = 0.3f;
        var away = o.Position - centre;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitY;
        var kick = away * random.Range(4f, 11f) + new Vector3(0f, random.Range(2f, 7f), 0f);
        body.Velocity = velocity + kick;
        body.AngularVelocity = new Vector3(random.Range(-2f, 2f), random.Range(-2f, 2f), random.Range(-2f, 2f));
    }
}
