using System.Numerics;
using Airvantorix.Content.Jets;
using Airvantorix.Content.Terrain;
using Airvantorix.Contracts;
using Airvantorix.Engine.Mathematics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Units.Air;

/// <summary>
/// The hulls of the air units, built and painted the way the player's jets are. A fighter is one of the
/// twelve jet designs in its side's paint: an enemy wears red stars, red fin tops and red bands across the
/// wing tips, a friend its own nation's insignia with blue fin tops and blue bands. The bomber, the
/// helicopter and the tanker have designs of their own, each recognisable at a distance by its outline:
/// the bomber's dark shoulder wing with four podded engines, the helicopter's rotor over a slim boom, the
/// tanker's pale airliner body with its refuelling boom. Each model is built once per detail step.
/// </summary>
public static class AirUnitModels
{
    public static readonly Color32 EnemyRed = new(206, 28, 30);
    public static readonly Color32 FriendBlue = new(28, 104, 214);
    private static readonly Color32 White = new(236, 236, 232);

    private static readonly Dictionary<(string, string, JetDetail), JetModel> Built = [];

    /// <summary>The hull of a unit at the jets' current detail step.</summary>
    public static JetModel For(AirUnitType unit) => For(unit, JetModels.Detail);

    public static JetModel For(AirUnitType unit, JetDetail detail) => unit.Kind switch
    {
        AirUnitKind.Fighter => Fighter(unit.Hull, unit.Side, detail),
        AirUnitKind.Bomber => Build(AirUnitTable.BomberName, "", detail, BomberScheme, Bomber),
        AirUnitKind.Helicopter => Build(AirUnitTable.HelicopterName, "", detail, HelicopterScheme, Helicopter),
        _ => Build(AirUnitTable.TankerName, "", detail, TankerScheme, Tanker),
    };

    /// <summary>A jet design in the paint of a side ("airenemy" or "friends").</summary>
    public static JetModel Fighter(string jetName, string side, JetDetail detail) =>
        Build(jetName, side, detail, SidePaint(JetSchemes.For(jetName), side == Tags.airenemy), JetModels.DesignOf(jetName));

    private static JetModel Build(string name, string variant, JetDetail detail, JetScheme scheme, Action<JetDraft> design)
    {
        lock (Built)
        {
            if (Built.TryGetValue((name, variant, detail), out var done)) return done;
            var form = JetForm.Of(detail);
            var draft = new JetDraft(name, new JetShapes(form.RingSegments, form.Airfoils), scheme);
            design(draft);
            var model = JetAssembly.Build(draft, form, out _);
            Built[(name, variant, detail)] = model;
            return model;
        }
    }

    /// <summary>
    /// A jet's scheme repainted for a side: its national insignia where the jet carries one, the side's
    /// colour on the fin tops and in bands across the wing tips, a side-coloured number on the nose; the
    /// jet's own service lettering goes.
    /// </summary>
    internal static JetScheme SidePaint(JetScheme scheme, bool enemy)
    {
        var colour = enemy ? EnemyRed : FriendBlue;
        var markings = new List<Marking>();
        foreach (var m in scheme.Markings)
            if (m.What is null || m.What is Mark.Flash) markings.Add(m);
        markings.Add(new Marking(MarkPlace.FuselageSide, 0.16f, 0.05f, 0.62f, new Mark.Text(enemy ? "07" : "21", colour, White)));
        markings.Add(new Marking(MarkPlace.WingTop, 0.86f, 0.55f, 1.6f, new Mark.Flash([colour], 1.4f)));
        markings.Add(new Marking(MarkPlace.WingBottom, 0.86f, 0.55f, 1.6f, new Mark.Flash([colour], 1.4f)));
        return scheme with
        {
            Insignia = enemy ? Insignia.RedStar : scheme.Insignia is Insignia.RedStar ? Insignia.UsStar : scheme.Insignia,
            FinTip = colour,
            FinTipFrom = 0.7f,
            FinStripe = White,
            AntiGlare = scheme.AntiGlare,
            Markings = markings,
        };
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Section S(float z, float w, float top, float bottom, float y = 0f, float e = 2f) => new(z, w, top, bottom, y, e);

    // ----- bomber -----

    private static readonly JetScheme BomberScheme = new()
    {
        Pattern = CamoPattern.Splinter, Base = new(88, 94, 86), Camo1 = new(64, 70, 62), Camo2 = new(108, 104, 88), Belly = new(120, 126, 130),
        PatchScale = 3.2f, Gloss = 0.2f, Insignia = Insignia.RedStar, FinTip = EnemyRed, FinTipFrom = 0.8f, Radome = new(52, 56, 54),
        Markings = [new(MarkPlace.Fin, 0.45f, 0.45f, 2.6f), new(MarkPlace.WingTop, 0.72f, 0.4f, 3.4f), new(MarkPlace.WingBottom, 0.72f, 0.4f, 3.4f),
                    new(MarkPlace.FuselageSide, 0.18f, 0.4f, 1.2f, new Mark.Text("31", EnemyRed, White))],
    };

    /// <summary>A heavy bomber about 44 m long: a high swept wing with four engines in pods below it, a tall fin.</summary>
    private static void Bomber(JetDraft d)
    {
        d.Body(S(22f, 0, 0, 0, -0.3f), S(20.8f, 1.0f, 0.9f, 0.9f, -0.2f), S(18f, 1.9f, 1.9f, 1.6f), S(14f, 2.3f, 2.3f, 2.0f), S(0f, 2.4f, 2.4f, 2.1f),
               S(-12f, 2.2f, 2.2f, 1.8f), S(-18f, 1.5f, 1.9f, 1.0f, 0.4f), S(-22f, 0.5f, 0.8f, 0.3f, 0.9f));
        d.Radome(22f, 19.8f);
        d.Canopy(18.2f, 15.2f, 1.5f, 1.05f, 0.75f);
        d.Wing(V(1.5f, 1.7f, 6f), 9f, V(26f, 0.7f, -10f), 3f, 0.9f, 0.3f);
        d.Nacelle(8f, 0f, [S(4.6f, 0.85f, 0.85f, 0.85f, 0f, 3f), S(3.6f, 1f, 1f, 1f), S(-1.6f, 1f, 1f, 1f), S(-3f, 0.8f, 0.8f, 0.8f)]);
        d.Nozzle(8f, 0f, -3f, -3.8f, 0.68f);
        d.Nacelle(15f, -0.25f, [S(-0.2f, 0.8f, 0.8f, 0.8f, 0f, 3f), S(-1.2f, 0.95f, 0.95f, 0.95f), S(-6.2f, 0.95f, 0.95f, 0.95f), S(-7.4f, 0.75f, 0.75f, 0.75f)]);
        d.Nozzle(15f, -0.25f, -7.4f, -8.2f, 0.64f);
        d.Plate([V(8f, 0.8f, 2.8f), V(8f, 1.45f, 3.4f), V(8f, 1.45f, -1.2f), V(8f, 0.8f, -1.4f)], [0.3f], V(1f, 0f, 0f));
        d.Plate([V(15f, 0.55f, -1.6f), V(15f, 1.15f, -1f), V(15f, 1.15f, -5.6f), V(15f, 0.55f, -5.8f)], [0.3f], V(1f, 0f, 0f));
        d.Tail(V(1f, 1.3f, -14f), 5.5f, V(10f, 1.5f, -20f), 2.2f, 0.4f, 0.15f);
        d.Fin(V(0f, 2.2f, -11.5f), 7.5f, V(0f, 11f, -20.5f), 3.2f, twin: false);
        d.Wheels(V(0f, -3.4f, 15f), V(3f, -3.4f, -0.5f), 0.7f);
    }

    // ----- helicopter -----

    private static readonly JetScheme HelicopterScheme = new()
    {
        Pattern = CamoPattern.Blotch, Base = new(104, 104, 70), Camo1 = new(78, 72, 50), Camo2 = new(126, 118, 84), Belly = new(150, 156, 150),
        PatchScale = 0.9f, Gloss = 0.25f, Insignia = Insignia.RedStar, FinTip = EnemyRed, FinTipFrom = 0.6f, Radome = new(60, 62, 58),
        Markings = [new(MarkPlace.FuselageSide, 0.62f, 0.35f, 0.6f), new(MarkPlace.FuselageSide, 0.2f, -0.35f, 0.42f, new Mark.Text("44", EnemyRed, White)),
                    new(MarkPlace.Fin, 0.45f, 0.4f, 0.6f)],
    };

    /// <summary>An attack helicopter about 17 m long: a slim body with stepped tandem canopies, stub wings,
    /// engine pods on its back, a long boom with fin and tailplane, skids. The rotors are parts of their own.</summary>
    private static void Helicopter(JetDraft d)
    {
        d.Body(S(4.6f, 0, 0, 0, -0.3f), S(4.1f, 0.45f, 0.6f, 0.6f, -0.2f), S(2.6f, 0.75f, 1.05f, 0.85f), S(0.5f, 0.95f, 1.3f, 0.95f),
               S(-1.8f, 0.9f, 1.25f, 0.85f), S(-3.4f, 0.5f, 0.65f, 0.45f, 0.25f), S(-6f, 0.3f, 0.35f, 0.3f, 0.35f), S(-10.6f, 0.22f, 0.26f, 0.22f, 0.45f),
               S(-11.2f, 0.1f, 0.15f, 0.1f, 0.5f));
        d.Canopy(3.9f, 0.6f, 0.55f, 0.55f, 0.72f);
        d.Nacelle(0.75f, 1.05f, [S(0.8f, 0.3f, 0.3f, 0.3f, 0f, 3f), S(0.3f, 0.38f, 0.38f, 0.38f), S(-1.8f, 0.38f, 0.38f, 0.38f), S(-2.5f, 0.3f, 0.3f, 0.3f)]);
        d.Nozzle(0.75f, 1.05f, -2.5f, -2.9f, 0.24f);
        d.Wing(V(0.85f, -0.2f, 0.6f), 1.5f, V(2.9f, -0.45f, 0.2f), 1.1f, 0.16f, 0.1f);
        d.Rod(V(2.6f, -0.75f, 1.1f), 1.9f, 0.2f);
        d.Tail(V(0.2f, 0.45f, -9.2f), 1f, V(1.4f, 0.45f, -9.6f), 0.6f, 0.1f, 0.06f);
        d.Fin(V(0f, 0.5f, -9.9f), 1.2f, V(0f, 2.3f, -10.9f), 0.8f, twin: false);
        d.Rod(V(1.05f, -1.55f, 2.4f), 5f, 0.07f);
        d.Plate([V(0.6f, -0.8f, 1.5f), V(1.05f, -1.55f, 1.7f), V(1.05f, -1.55f, 1.45f), V(0.6f, -0.8f, 1.25f)], [0.08f], V(0f, 0f, 1f));
        d.Plate([V(0.6f, -0.8f, -1.2f), V(1.05f, -1.55f, -1.0f), V(1.05f, -1.55f, -1.25f), V(0.6f, -0.8f, -1.45f)], [0.08f], V(0f, 0f, 1f));
        d.Wheels(V(0f, -1.6f, 2f), V(1.05f, -1.6f, -1f), 0.1f);
    }

    /// <summary>The helicopter's main rotor hub: above the body, where its mast meets the rotor.</summary>
    public static readonly Vector3 MainRotorHub = new(0f, 2.05f, -0.2f);
    /// <summary>The tail rotor's hub, beside the fin.</summary>
    public static readonly Vector3 TailRotorHub = new(0.4f, 1.5f, -10.5f);

    /// <summary>
    /// A rotor in its part's own frame, spinning about the part's x axis: <paramref name="blades"/> blades of
    /// the given radius and chord in the part's y–z plane around a hub (a mast below it when
    /// <paramref name="mast"/> is longer than zero).
    /// </summary>
    public static MeshData Rotor(int blades, float radius, float chord, float mast)
    {
        var mesh = new MeshData();
        var blade = new Color32(40, 42, 44);
        var tip = new Color32(222, 196, 40);
        for (int b = 0; b < blades; b++)
        {
            float a = MathF.Tau * b / blades;
            var along = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
            var across = new Vector3(0f, -MathF.Sin(a), MathF.Cos(a)) * (chord * 0.5f);
            var up = new Vector3(0.04f, 0f, 0f);
            var root = along * 0.35f;
            var bend = along * (radius * 0.9f);
            var end = along * radius;
            Blade(mesh, root, bend, across, up, blade);
            Blade(mesh, bend, end, across, up, tip);
        }
        // Hub and mast: a short drum on the spin axis, the mast running down it (−x).
        var hub = new MeshData();
        SceneryShapes.Cone(hub, -0.18f, 0.12f, 0.32f, 0.28f, 10, new Color32(56, 58, 60));
        if (mast > 0f) SceneryShapes.Cone(hub, -mast, -0.15f, 0.12f, 0.12f, 8, new Color32(70, 72, 74));
        // The cones stand on y; the spin axis is x: turn y onto x.
        mesh.Append(hub, Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 0f, -90f)));
        return mesh;
    }

    private static void Blade(MeshData mesh, Vector3 from, Vector3 to, Vector3 across, Vector3 up, Color32 colour)
    {
        mesh.AddQuad(from - across + up, to - across + up, to + across + up, from + across + up, colour, Vector3.UnitX);
        mesh.AddQuad(from - across - up, to - across - up, to + across - up, from + across - up, colour, -Vector3.UnitX);
    }

    // ----- tanker -----

    private static readonly JetScheme TankerScheme = new()
    {
        Pattern = CamoPattern.Plain, Base = new(196, 200, 204), Camo1 = new(190, 194, 198), Belly = new(222, 224, 226),
        Gloss = 0.5f, Insignia = Insignia.UsStar, FinTip = FriendBlue, FinTipFrom = 0.78f, FinStripe = new(232, 190, 40), Radome = new(80, 84, 88),
        Markings = [new(MarkPlace.FuselageSide, 0.5f, 0.9f, 1.3f, new Mark.Text("TANKER", FriendBlue)),
                    new(MarkPlace.FuselageSide, 0.72f, -0.2f, 1.5f), new(MarkPlace.WingTop, 0.72f, 0.45f, 3.2f),
                    new(MarkPlace.WingBottom, 0.72f, 0.45f, 3.2f),
                    new(MarkPlace.WingTop, 0.93f, 0.5f, 2.6f, new Mark.Flash([FriendBlue], 1.2f))],
    };

    /// <summary>A tanker about 46 m long: a round airliner body, a low swept wing with four podded engines,
    /// and the flying boom under the tail.</summary>
    private static void Tanker(JetDraft d)
    {
        d.Body(S(23f, 0, 0, 0, -0.4f), S(22f, 1.2f, 1.0f, 1.1f, -0.3f), S(19.5f, 2.2f, 2.2f, 2.1f), S(16f, 2.6f, 2.6f, 2.5f), S(-10f, 2.6f, 2.6f, 2.5f),
               S(-17f, 1.9f, 2.4f, 1.2f, 0.6f), S(-23f, 0.45f, 0.6f, 0.25f, 1.8f));
        d.Radome(23f, 21.6f);
        d.Canopy(21f, 18.8f, 1.25f, 1.3f, 0.7f);
        d.Wing(V(2.2f, -1.4f, 5.5f), 8.5f, V(22f, -0.2f, -8f), 2.4f, 0.8f, 0.25f);
        d.Nacelle(7.5f, -2.5f, [S(5.6f, 1.05f, 1.05f, 1.05f, 0f, 3f), S(4.6f, 1.2f, 1.2f, 1.2f), S(0.6f, 1.15f, 1.15f, 1.15f), S(-1f, 0.85f, 0.85f, 0.85f)]);
        d.Nozzle(7.5f, -2.5f, -1f, -1.8f, 0.72f);
        d.Nacelle(14f, -1.8f, [S(-0.4f, 1f, 1f, 1f, 0f, 3f), S(-1.4f, 1.1f, 1.1f, 1.1f), S(-5.4f, 1.05f, 1.05f, 1.05f), S(-6.9f, 0.8f, 0.8f, 0.8f)]);
        d.Nozzle(14f, -1.8f, -6.9f, -7.7f, 0.68f);
        d.Plate([V(7.5f, -1.5f, 4.2f), V(7.5f, -0.95f, 4.8f), V(7.5f, -0.95f, 0.4f), V(7.5f, -1.5f, 0f)], [0.3f], V(1f, 0f, 0f));
        d.Plate([V(14f, -0.8f, -1.4f), V(14f, -0.4f, -0.8f), V(14f, -0.4f, -4.8f), V(14f, -0.8f, -5.2f)], [0.3f], V(1f, 0f, 0f));
        d.Tail(V(1f, 1.1f, -15.5f), 5f, V(9f, 1.7f, -21f), 2f, 0.35f, 0.12f);
        d.Fin(V(0f, 2.3f, -13.5f), 7f, V(0f, 10f, -21.5f), 3f, twin: false);
        d.Rod(V(0f, -1.3f, -18.5f), 10f, 0.28f);
        d.Plate([V(0.1f, -1.3f, -26.5f), V(1.6f, -1.1f, -27.4f), V(1.6f, -1.1f, -28f), V(0.1f, -1.3f, -27.6f)], [0.1f]);
        d.Wheels(V(0f, -3.6f, 17f), V(3.5f, -3.6f, -1f), 0.6f);
    }
}
