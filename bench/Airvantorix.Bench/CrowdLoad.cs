/*
 * Fills a scene with objects placed by index arithmetic around the player's jet, with no random
 * numbers, so the same starting pose gives the same layout. Add needs a MoveAirBase already in the
 * scene; it reads that jet's pose and mesh parts once and hangs four groups under one root object.
 * Jets get a DemoOrbit, missiles and tracers a CrowdMover, and vehicles stay where they are put.
 * Block supplies the box meshes and Smoke sets up the emitters. Orbit centres and vehicle places
 * are fixed at the call, while CrowdMover reads the player's position again on every frame.
 */
using System.Numerics;
using Airvantorix.Aircraft;
using Airvantorix.Engine;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.RaylibBackend.Rendering;

namespace Airvantorix.Bench;

/// <summary>
/// What a full mission adds to the player's view, for measuring the renderer against it before the
/// weapons, the AI and the missions exist: twenty more jets (copies of the player's, each with its
/// exhaust smoke) circling ahead, forty ground vehicles on the coast, thirty missiles trailing smoke,
/// and three hundred tracer rounds, all moving about the player so they stay in and around the view.
/// </summary>
public static class CrowdLoad
{
    /// <summary>
    /// The formulas in Add do not scale with these counts: 40 jets would add rows i / 4 - 2 = 3 to
    /// 7, all on one side.
    /// </summary>
    public const int Jets = 20, Vehicles = 40, Missiles = 30, Tracers = 300;

    public static void Add(Scene scene)
    {
        var player = scene.FindBehaviour<MoveAirBase>()?.Object ?? throw new InvalidOperationException("the scene has no player jet to copy");
        var parts = new List<MeshRenderer>();
        player.GetBehavioursInChildren(parts);
        Matrix4x4.Invert(player.WorldMatrix, out var toJet);
        var start = player.Position;
        // Flattened to the horizontal, so distances along it never change height, even when the
        // jet is pitched.
        var ahead = Vector3.Normalize(player.Forward with { Y = 0 });

        var root = scene.CreateObject("Crowd");
        for (int i = 0; i < Jets; i++)
        {
            var jet = scene.CreateObject($"CrowdJet{i}", root);
            var orbit = jet.AddBehaviour<DemoOrbit>();
            // The -start.Y cancels the player's height, leaving the centre at Y 0; height goes
            // through Altitude instead. Sideways offsets follow the world axes, not the heading.
            // Jet 7 gets 1500 ahead, +1050 in X and -500 in Z.
            orbit.Centre = start + ahead * (1200f + 150f * (i % 5)) + new Vector3((i % 4 - 1.5f) * 700f, -start.Y, (i / 4 - 2f) * 500f);
            orbit.Radius = 500f + 60f * i;
            orbit.Altitude = start.Y + (i % 3 - 1) * 120f;
            orbit.Speed = 160f;
            orbit.Phase = i * 0.9f;
            foreach (var part in parts)
            {
                if (!part.Visible || part.Mesh is null) continue;
                // World pose times the player's inverse gives the part's pose relative to the jet,
                // so nested parts can all hang directly under the copy.
                Matrix4x4.Decompose(part.Object.WorldMatrix * toJet, out var scale, out var rotation, out var position);
                var copy = scene.CreateObject(part.Object.Name, jet);
                copy.LocalPosition = position;
                copy.LocalRotation = rotation;
                copy.LocalScale = scale;
                copy.AddBehaviour(new MeshRenderer { Mesh = part.Mesh, Material = part.Material });
            }
            var smoke = scene.CreateObject("Smoke", jet);
            smoke.LocalPosition = new Vector3(0, 0, -8f);
            Smoke(smoke.AddBehaviour<ParticleEmitter>(), 40, 2.5f);
        }

        var hull = Block(new Vector3(3f, 1.4f, 5f), new Color32(96, 104, 78));
        var turret = Block(new Vector3(1.4f, 0.8f, 1.8f), new Color32(80, 88, 64));
        var drab = new Material();
        var map = Content.Scenes.BattleMapScene.Map;
        for (int i = 0; i < Vehicles; i++)
        {
            var at = start + ahead * (900f + 40f * (i % 10)) + new Vector3((i / 10 - 2f) * 60f, 0f, 0f);
            // Heights come from the battle map, not from the scene argument, so the vehicles only
            // meet the ground in a scene that shows that map.
            at.Y = map.HeightAt(at.X, at.Z) + 0.7f;
            var v = scene.CreateObject($"Vehicle{i}", at, Rotations.FromEuler(0, i * 37f, 0), root);
            v.AddBehaviour(new MeshRenderer { Mesh = hull, Material = drab });
            var top = scene.CreateObject("Turret", v);
            top.LocalPosition = new Vector3(0, 1.1f, 0.4f);
            top.AddBehaviour(new MeshRenderer { Mesh = turret, Material = drab });
        }

        var body = Block(new Vector3(0.18f, 0.18f, 1.9f), new Color32(220, 220, 214));
        var white = new Material();
        for (int i = 0; i < Missiles; i++)
        {
            var m = scene.CreateObject($"Missile{i}", root);
            var fly = m.AddBehaviour<CrowdMover>();
            fly.Around = player;
            // An offset from the player, not a world position; CrowdMover adds the player's
            // position itself.
            fly.Start = ahead * (300f + 35f * i) + new Vector3((i % 6 - 2.5f) * 90f, (i % 3 - 1) * 40f, 0f);
            fly.Velocity = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 7 - 3) * 0.4f)) * 380f;
            fly.Period = 3f + i % 4;
            m.AddBehaviour(new MeshRenderer { Mesh = body, Material = white });
            var trail = scene.CreateObject("Smoke", m);
            trail.LocalPosition = new Vector3(0, 0, -1f);
            Smoke(trail.AddBehaviour<ParticleEmitter>(), 60, 1.2f);
        }

        var round = Block(new Vector3(0.06f, 0.06f, 1.6f), new Color32(255, 214, 120));
        var glow = new Material { Emissive = true };
        for (int i = 0; i < Tracers; i++)
        {
            var t = scene.CreateObject($"Tracer{i}", root);
            var fly = t.AddBehaviour<CrowdMover>();
            fly.Around = player;
            float spread = (i % 20 - 10) * 6f;
            // The three remainders repeat together only after 300, so no two tracers share a
            // start. Tracer 47 begins 84 ahead, -18 in X, at the player's height.
            fly.Start = ahead * (60f + i % 15 * 12f) + new Vector3(spread, (i / 20 % 5 - 2) * 8f, 0f);
            fly.Velocity = ahead * 900f + new Vector3(spread * 0.5f, 0f, 0f);
            fly.Period = 0.6f + (i % 5) * 0.1f;
            t.AddBehaviour(new MeshRenderer { Mesh = round, Material = glow });
        }
    }

    private static void Smoke(ParticleEmitter e, int max, float size)
    {
        e.MaxParticles = max;
        // Tied to the two-second lifetime below: a max of 40 emits 20 a second, which levels off
        // at 40 live particles. Change one and the other must follow.
        e.EmissionRate = max / 2f;
        e.StartLifetime = 2f;
        e.StartSize = size;
        e.EndSizeFactor = 3f;
        e.StartSpeed = 2f;
        e.LocalDirection = -Vector3.UnitZ;
        e.SpreadAngle = 20f;
        e.StartColor = new Color32(220, 220, 220, 140);
    }

    /// <summary>
    /// Takes half extents, so the hull's (3, 1.4, 5) becomes a box 6 by 2.8 by 10 centred on its
    /// origin. Top and bottom list their corners in the same order; only the normal passed in tells
    /// them apart.
    /// </summary>
    private static MeshData Block(Vector3 half, Color32 colour)
    {
        var m = new MeshData();
        Vector3 P(float x, float y, float z) => new(x * half.X, y * half.Y, z * half.Z);
        m.AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), colour, Vector3.UnitY);
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour, -Vector3.UnitY);
        m.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour, Vector3.UnitZ);
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), colour, -Vector3.UnitZ);
        m.AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), colour, Vector3.UnitX);
        m.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), colour, -Vector3.UnitX);
        return m;
    }
}

/// <summary>Flies straight from a start point near an object, over and over: a round or a missile that keeps crossing the view.</summary>
public sealed class CrowdMover : Behaviour
{
    public SceneObject? Around { get; set; }
    public Vector3 Start { get; set; }
    public Vector3 Velocity { get; set; }
    /// <summary>
    /// Seconds per pass at 60 frames a second. It must not be zero, since a float remainder by zero
    /// is NaN and would spoil the position.
    /// </summary>
    public float Period { get; set; } = 2f;
    private float _t;

    protected override void OnFrame()
    {
        // Advances by a fixed step per frame, not by elapsed time, so a slow renderer still sees
        // the same sequence of positions. A period of 3 wraps after about 180 frames.
        _t = (_t + 1f / 60f) % Period;
        // Rebuilt from the start each frame, so no error piles up; without an Around object the
        // path is relative to the world origin.
        Object.Position = (Around?.Position ?? Vector3.Zero) + Start + Velocity * _t;
        // A near-zero velocity has no direction to face, so the rotation is left as it was.
        if (Velocity.LengthSquared() > 1e-6f) Object.Rotation = Rotations.LookRotation(Velocity);
    }
}
