using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>How the upper colours of a scheme are laid out.</summary>
public enum CamoPattern
{
    /// <summary>One colour (with the panel-to-panel tone changes every paint shows).</summary>
    Plain,
    /// <summary>Broad soft-cornered patches, as sprayed freehand.</summary>
    Blotch,
    /// <summary>Angular splinters with straight edges.</summary>
    Splinter,
}

/// <summary>Where on the hull a marking sits.</summary>
public enum MarkPlace
{
    /// <summary>On the side of the hull: U is the share of the hull's length from the nose, V the height in metres above the centre line.</summary>
    FuselageSide,
    /// <summary>On top of the main wing: U the share of its span from the root, V the share of its chord from the leading edge.</summary>
    WingTop,
    /// <summary>Under the main wing, placed like <see cref="WingTop"/>.</summary>
    WingBottom,
    /// <summary>On the outer face of each fin (both faces of a single fin): U the share of the fin's height, V of its chord.</summary>
    Fin,
}

/// <summary>A marking: where, how tall in metres, and what (the scheme's national insignia when
/// <see cref="What"/> is null). Side, wing and single-fin markings are painted on both sides.</summary>
public sealed record Marking(MarkPlace Place, float U, float V, float Height, Mark? What = null);

/// <summary>
/// A paint scheme: the colours and their pattern, the belly colour for surfaces that face down, glass
/// and radome colours, how glossy the paint is, how much each panel's tone varies, the national
/// insignia, the fin top and its stripe, an anti-glare panel ahead of the canopy, and the markings.
/// </summary>
public sealed record JetScheme
{
    public required CamoPattern Pattern { get; init; }
    public required Color32 Base { get; init; }
    public required Color32 Camo1 { get; init; }
    public Color32? Camo2 { get; init; }
    public required Color32 Belly { get; init; }
    /// <summary>Size of the camouflage patches, 1 = about two metres.</summary>
    public float PatchScale { get; init; } = 1f;
    public Color32 Glass { get; init; } = new(28, 36, 46);
    public Color32 Radome { get; init; } = JetShapes.Radome;
    /// <summary>Gloss of the paint in [0, 1]: 0.2 is matt, 0.6 a fresh gloss coat.</summary>
    public float Gloss { get; init; } = 0.35f;
    /// <summary>Brightness spread between neighbouring panels (0.02 subtle, 0.06 patchy stealth coatings).</summary>
    public float Patchiness { get; init; } = 0.025f;
    public required Insignia Insignia { get; init; }
    public Color32? FinTip { get; init; }
    /// <summary>Share of the fin's height above which <see cref="FinTip"/> is painted.</summary>
    public float FinTipFrom { get; init; } = 0.86f;
    /// <summary>A band across the fins just below the tip.</summary>
    public Color32? FinStripe { get; init; }
    public Color32? AntiGlare { get; init; }
    public IReadOnlyList<Marking> Markings { get; init; } = [];

    /// <summary>The flat colour of a face in the untextured form: the same pattern, judged at the face's centre.</summary>
    internal Color32 FlatColour(in HullFace face) => face.Finish switch
    {
        Finish.Paint => JetPainter.Camouflage(this, (face.A + face.B + face.C) / 3f, face.Normal, 0.3f),
        Finish.Glass => Glass,
        Finish.Metal => JetShapes.Metal,
        _ => face.Colour,
    };
}

/// <summary>The paint scheme of each jet, after a service that flew the type.</summary>
public static class JetSchemes
{
    private static Color32 C(byte r, byte g, byte b) => new(r, g, b);

    private static readonly Color32 Black = C(26, 26, 28), White = C(236, 236, 232);
    private static readonly Color32 GoldGlass = C(62, 54, 38), DarkGrey = C(66, 70, 76);

    private static readonly Dictionary<string, JetScheme> Schemes = new()
    {
        // Adversary desert scheme: sand, brown and olive, a red adversary number on the nose.
        ["F5 Tiger"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(206, 180, 134), Camo1 = C(146, 102, 66), Camo2 = C(118, 120, 80), Belly = C(196, 200, 200),
            PatchScale = 0.8f, Insignia = Insignia.UsStar, AntiGlare = C(44, 44, 42), Radome = C(44, 44, 42),
            Markings = [new(MarkPlace.FuselageSide, 0.2f, 0.1f, 0.62f, new Mark.Text("12", C(178, 30, 34), White)),
                        new(MarkPlace.FuselageSide, 0.62f, 0.05f, 0.62f),
                        new(MarkPlace.Fin, 0.4f, 0.45f, 0.34f, new Mark.Text("01531", Black))],
        },
        // South-east Asia scheme: tan and two greens over light grey, a two-letter wing code on the fin.
        ["F4 Phantom"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(178, 152, 110), Camo1 = C(68, 82, 52), Camo2 = C(104, 116, 70), Belly = C(204, 204, 196),
            PatchScale = 1.2f, Insignia = Insignia.UsStar, Radome = C(48, 50, 46), AntiGlare = C(48, 50, 46),
            Markings = [new(MarkPlace.FuselageSide, 0.36f, 0.1f, 0.8f),
                        new(MarkPlace.FuselageSide, 0.3f, -0.3f, 0.26f, new Mark.Text("USAF", Black)),
                        new(MarkPlace.Fin, 0.5f, 0.48f, 0.86f, new Mark.Text("MY", White)),
                        new(MarkPlace.Fin, 0.26f, 0.48f, 0.3f, new Mark.Text("0650", Black)),
                        new(MarkPlace.WingTop, 0.72f, 0.45f, 1.1f)],
        },
        // Two-tone grey-green over a pale blue belly, red stars on the fins, a red number on the nose.
        ["Mig 29"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(170, 180, 178), Camo1 = C(116, 134, 120), Belly = C(170, 198, 214),
            PatchScale = 1.3f, Insignia = Insignia.RedStar, Radome = C(214, 218, 212), FinTip = C(214, 218, 212), FinTipFrom = 0.9f,
            Markings = [new(MarkPlace.Fin, 0.48f, 0.5f, 1.0f),
                        new(MarkPlace.FuselageSide, 0.17f, 0.05f, 0.6f, new Mark.Text("09", C(190, 30, 34), White)),
                        new(MarkPlace.WingBottom, 0.7f, 0.45f, 1.2f)],
        },
        // Two greys, darker on top; low-visibility star, wing code and serial on the fin; gold-tinted canopy.
        ["F-16"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(138, 146, 156), Camo1 = C(114, 120, 130), Belly = C(170, 176, 182),
            PatchScale = 2.2f, Insignia = Insignia.UsStarLowVisibility, Glass = GoldGlass, Radome = C(116, 122, 130),
            Markings = [new(MarkPlace.FuselageSide, 0.52f, -0.3f, 0.62f),
                        new(MarkPlace.Fin, 0.52f, 0.45f, 0.8f, new Mark.Text("HL", DarkGrey)),
                        new(MarkPlace.Fin, 0.3f, 0.45f, 0.28f, new Mark.Text("AF 412", DarkGrey))],
        },
        // Two blue-greys, a coloured band across the fins under the wing code.
        ["F-15"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(128, 138, 152), Camo1 = C(102, 112, 126), Belly = C(150, 158, 168),
            PatchScale = 1.9f, Insignia = Insignia.UsStarLowVisibility, FinStripe = C(40, 66, 150), FinTipFrom = 0.84f,
            Markings = [new(MarkPlace.FuselageSide, 0.45f, 0.3f, 0.72f),
                        new(MarkPlace.Fin, 0.52f, 0.45f, 0.8f, new Mark.Text("LN", DarkGrey)),
                        new(MarkPlace.Fin, 0.3f, 0.45f, 0.28f, new Mark.Text("AF 159", DarkGrey)),
                        new(MarkPlace.WingTop, 0.7f, 0.45f, 1.2f)],
        },
        // Grey and blue-grey, tricolour roundels on the sides and wings and a fin flash.
        ["Mirage-4000"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(152, 162, 172), Camo1 = C(102, 116, 134), Belly = C(186, 190, 194),
            PatchScale = 1.5f, Insignia = Insignia.FrenchRoundel, Radome = C(72, 76, 82),
            Markings = [new(MarkPlace.FuselageSide, 0.5f, 0.05f, 0.8f),
                        new(MarkPlace.WingTop, 0.62f, 0.55f, 1.3f),
                        new(MarkPlace.Fin, 0.62f, 0.4f, 0.9f, new Mark.Flash([C(20, 52, 140), White, C(214, 36, 42)], 1.2f)),
                        new(MarkPlace.Fin, 0.28f, 0.45f, 0.5f, new Mark.Text("4000", DarkGrey))],
        },
        // Navy gull grey over white, glossy; black fin tops with a yellow band, modex, squadron code and service name.
        ["F14 Tomcat"] = new()
        {
            Pattern = CamoPattern.Plain, Base = C(166, 168, 170), Camo1 = C(160, 162, 164), Belly = C(230, 230, 226),
            Gloss = 0.55f, Insignia = Insignia.UsStar, Radome = C(120, 124, 128), FinTip = Black, FinTipFrom = 0.66f, FinStripe = C(222, 186, 40),
            Markings = [new(MarkPlace.FuselageSide, 0.44f, 0.15f, 0.72f),
                        new(MarkPlace.FuselageSide, 0.14f, -0.05f, 0.36f, new Mark.Text("201", Black)),
                        new(MarkPlace.FuselageSide, 0.7f, 0.05f, 0.34f, new Mark.Text("NAVY", Black)),
                        new(MarkPlace.Fin, 0.4f, 0.42f, 0.75f, new Mark.Text("AJ", Black)),
                        new(MarkPlace.WingTop, 0.6f, 0.45f, 1.0f)],
        },
        // Three-blue splinters, the maritime scheme; red stars, a red number on the nose.
        ["Sukhoi-35"] = new()
        {
            Pattern = CamoPattern.Splinter, Base = C(170, 188, 202), Camo1 = C(114, 140, 168), Camo2 = C(76, 98, 128), Belly = C(202, 212, 222),
            PatchScale = 1.2f, Insignia = Insignia.RedStar, Radome = C(206, 212, 212), FinTip = C(206, 212, 212), FinTipFrom = 0.9f,
            Markings = [new(MarkPlace.Fin, 0.5f, 0.5f, 1.05f),
                        new(MarkPlace.FuselageSide, 0.16f, 0.05f, 0.62f, new Mark.Text("01", C(190, 30, 34), White)),
                        new(MarkPlace.WingBottom, 0.7f, 0.45f, 1.3f)],
        },
        // Light grey all over, pale roundels and fin flash, a squadron code on the fin, gold-tinted canopy.
        ["Eurofighter"] = new()
        {
            Pattern = CamoPattern.Plain, Base = C(156, 161, 167), Camo1 = C(150, 155, 161), Belly = C(166, 170, 176),
            Insignia = Insignia.RafRoundelLowVisibility, Glass = GoldGlass, Radome = C(150, 154, 160),
            Markings = [new(MarkPlace.FuselageSide, 0.34f, 0.12f, 0.62f),
                        new(MarkPlace.WingTop, 0.62f, 0.5f, 1.2f),
                        new(MarkPlace.Fin, 0.7f, 0.35f, 0.6f, new Mark.Flash([C(190, 110, 110), C(112, 140, 170)], 1.1f)),
                        new(MarkPlace.Fin, 0.4f, 0.45f, 0.55f, new Mark.Text("QO-A", DarkGrey))],
        },
        // Dark radar-absorbent grey with patchy panels, markings a shade darker.
        ["F-35"] = new()
        {
            Pattern = CamoPattern.Plain, Base = C(92, 98, 106), Camo1 = C(84, 89, 96), Belly = C(96, 101, 108),
            Gloss = 0.22f, Patchiness = 0.06f, Insignia = Insignia.UsStarLowVisibility, Glass = GoldGlass, Radome = C(92, 98, 106),
            Markings = [new(MarkPlace.FuselageSide, 0.3f, 0.2f, 0.55f),
                        new(MarkPlace.Fin, 0.5f, 0.45f, 0.7f, new Mark.Text("OT", C(62, 66, 72))),
                        new(MarkPlace.WingTop, 0.62f, 0.5f, 1.0f)],
        },
        // Blue, grey and white splinters of the trials aircraft; red stars, a blue number on the nose.
        ["T-50"] = new()
        {
            Pattern = CamoPattern.Splinter, Base = C(150, 164, 182), Camo1 = C(96, 116, 146), Camo2 = C(184, 194, 206), Belly = C(176, 186, 196),
            PatchScale = 0.9f, Gloss = 0.3f, Insignia = Insignia.RedStar, Glass = GoldGlass, Radome = C(150, 164, 182),
            Markings = [new(MarkPlace.Fin, 0.5f, 0.5f, 0.9f),
                        new(MarkPlace.FuselageSide, 0.2f, 0.1f, 0.55f, new Mark.Text("051", C(30, 48, 110), White)),
                        new(MarkPlace.WingBottom, 0.66f, 0.45f, 1.2f)],
        },
        // Two close greys in broad patches, dark markings, a band across the fins.
        ["F-22 Raptor"] = new()
        {
            Pattern = CamoPattern.Blotch, Base = C(114, 120, 128), Camo1 = C(134, 140, 148), Belly = C(118, 124, 132),
            PatchScale = 2.2f, Gloss = 0.25f, Patchiness = 0.045f, Insignia = Insignia.UsStarLowVisibility, Glass = GoldGlass,
            Radome = C(114, 120, 128), FinStripe = C(70, 74, 82), FinTipFrom = 0.8f,
            Markings = [new(MarkPlace.FuselageSide, 0.4f, 0.35f, 0.6f),
                        new(MarkPlace.Fin, 0.52f, 0.45f, 0.7f, new Mark.Text("AK", C(80, 84, 92))),
                        new(MarkPlace.WingTop, 0.55f, 0.45f, 1.1f)],
        },
    };

    /// <summary>The scheme of the named jet; an unknown name is an error.</summary>
    public static JetScheme For(string jetName) =>
        Schemes.TryGetValue(jetName, out var s) ? s : throw new ArgumentException($"no paint scheme for jet \"{jetName}\"", nameof(jetName));
}
