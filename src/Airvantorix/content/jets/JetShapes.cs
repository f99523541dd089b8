using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>One cross-section of a lofted body: a rounded rectangle (superellipse) centred at (X, Y) at
/// station Z, <see cref="Top"/> above and <see cref="Bottom"/> below the centre. Exponent 2 is an ellipse,
/// below 2 tends to a diamond (stealthy chines), above 2 to a box (intakes, flat nozzles).</summary>
public readonly record struct Section(float Z, float HalfWidth, float Top, float Bottom, float Y = 0f, float Exponent = 2f, float X = 0f);

/// <summary>How a face of the hull is finished.</summary>
public enum Finish : byte
{
    /// <summary>The jet's paint scheme: camouflage, belly colour, panel lines, markings.</summary>
    Paint,
    /// <summary>One fixed colour (radomes, rods), weathered but not camouflaged.</summary>
    Colour,
    /// <summary>Bare engine metal: nozzle petals, heat tint.</summary>
    Metal,
    /// <summary>Canopy glass: tinted and glossy, with its frame.</summary>
    Glass,
    /// <summary>The dark inside of intakes and nozzles.</summary>
    Hollow,
}

/// <summary>What a part of the hull is, so the painter knows which panel lines and marks it carries.</summary>
public enum PartRole : byte { Fuselage, Canopy, Intake, Nacelle, Nozzle, Wing, Tail, Fin, Strake, Rod }

/// <summary>How the open end of a lofted body is closed.</summary>
public enum EndKind : byte
{
    /// <summary>A flat cap.</summary>
    Flat,
    /// <summary>A lip and a cavity: the mouth of an intake or the exit of a nozzle.</summary>
    Recess,
}

/// <summary>One closed end of a loft: flat, or a recess whose lip leaves <see cref="Lip"/> of the
/// size open and whose cavity is <see cref="Depth"/> deep.</summary>
public readonly record struct LoftEnd(EndKind Kind, Finish Finish, Color32 Colour, float Lip = 0.84f, float Depth = 0.5f)
{
    public static LoftEnd Flat(Finish finish, Color32 colour) => new(EndKind.Flat, finish, colour);
    public static LoftEnd Recess(float lip, float depth) => new(EndKind.Recess, Finish.Hollow, JetShapes.Hollow, lip, depth);
}

/// <summary>A triangle of the hull with what the painter and the shading need to know about it. The
/// surface coordinates are (s, t, metres per unit of s, metres per unit of t): along and around a loft
/// (s in metres along z, t the fraction of the way round), or across and along a panel (span and
/// chord fractions).</summary>
internal readonly record struct HullFace(
    Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Finish Finish, Color32 Colour, int Part, int Group,
    Vector4 SurfA, Vector4 SurfB, Vector4 SurfC)
{
    public Vector3 Corner(int k) => k == 0 ? A : k == 1 ? B : C;
    public Vector4 Surf(int k) => k == 0 ? SurfA : k == 1 ? SurfB : SurfC;
    public float Area => Vector3.Cross(B - A, C - A).Length() * 0.5f;
}

/// <summary>
/// Builds an aircraft hull from a small vocabulary: lofted bodies, airfoil panels for wings, fins and
/// tails, thick plates and rods. Every face is added with an explicit outward direction, and parts built
/// for the right side can be mirrored to the left (x → −x) so both halves stay exactly symmetric. Each
/// call makes a part (its mirror image is the next part) and smoothing groups: faces of one group that
/// meet at less than the group's crease angle are shaded as one curved surface, the rest keep a hard edge.
/// </summary>
public sealed class JetShapes
{
    public static readonly Color32 Metal = new(84, 84, 86);
    public static readonly Color32 Hollow = new(22, 22, 24);
    public static readonly Color32 Radome = new(104, 108, 112);

    /// <summary>Crease angle of lofted skins: the 16-segment rings (22.5° apart) and gentle changes
    /// along the body weld; box corners and caps stay sharp.</summary>
    public const float LoftCrease = 42f;
    /// <summary>Airfoil skins weld round their leading edges; the trailing edge stays sharp.</summary>
    public const float AirfoilCrease = 118f;

    private static readonly float[] ChordStations = [0f, 0.015f, 0.06f, 0.16f, 0.32f, 0.52f, 0.74f, 1f];

    private readonly List<HullFace> _faces = [];
    private readonly List<PartRole> _parts = [];
    private readonly List<float> _groupCrease = [];

    public JetShapes(int ringSegments = 16, bool airfoils = true)
    {
        if (ringSegments < 6 || ringSegments % 2 != 0) throw new ArgumentOutOfRangeException(nameof(ringSegments), ringSegments, "rings need an even number of at least 6 segments");
        RingSegments = ringSegments;
        Airfoils = airfoils;
    }

    public int RingSegments { get; }
    /// <summary>Wings and fins as cambered airfoils (off: flat plates, the cheap form).</summary>
    public bool Airfoils { get; }

    internal IReadOnlyList<HullFace> Faces => _faces;
    internal IReadOnlyList<PartRole> Parts => _parts;
    /// <summary>Crease angle of each smoothing group in degrees.</summary>
    internal IReadOnlyList<float> GroupCrease => _groupCrease;

    /// <summary>Index of the next face to be added (a mark for recolouring what follows).</summary>
    internal int FaceCount => _faces.Count;

    /// <summary>Gives the faces from <paramref name="first"/> on whose centre lies between two stations a new finish.</summary>
    internal void Refinish(int first, float zFront, float zBack, Finish finish, Color32 colour)
    {
        for (int i = first; i < _faces.Count; i++)
        {
            var f = _faces[i];
            float z = (f.A.Z + f.B.Z + f.C.Z) / 3f;
            if (z < zBack || z > zFront || f.Finish != Finish.Paint) continue;
            _faces[i] = f with { Finish = finish, Colour = colour };
        }
    }

    /// <summary>A part and its mirror image (the next id).</summary>
    private int NewPart(PartRole role)
    {
        _parts.Add(role);
        _parts.Add(role);
        return _parts.Count - 2;
    }

    /// <summary>A smoothing group and its mirror image (the next id).</summary>
    private int NewGroup(float creaseDegrees)
    {
        _groupCrease.Add(creaseDegrees);
        _groupCrease.Add(creaseDegrees);
        return _groupCrease.Count - 2;
    }

    private static readonly Vector3 MirrorX = new(-1f, 1f, 1f);

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Finish finish, Color32 colour, int part, int group,
                      Vector4 sa, Vector4 sb, Vector4 sc, bool mirror)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            (sb, sc) = (sc, sb);
            n = -n;
        }
        _faces.Add(new HullFace(a, b, c, n, finish, colour, part, group, sa, sb, sc));
        if (!mirror) return;
        // Mirroring flips the winding; swap two corners to keep the face turned outwards.
        _faces.Add(new HullFace(a * MirrorX, c * MirrorX, b * MirrorX, n * MirrorX, finish, colour, part + 1, group + 1, sa, sc, sb));
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Finish finish, Color32 colour, int part, int group,
                      Vector4 sa, Vector4 sb, Vector4 sc, Vector4 sd, bool mirror)
    {
        Face(a, b, c, outward, finish, colour, part, group, sa, sb, sc, mirror);
        Face(a, c, d, outward, finish, colour, part, group, sa, sc, sd, mirror);
    }

    private Vector3 RingPoint(in Section s, int k)
    {
        float t = MathF.Tau * k / RingSegments;
        float c = MathF.Cos(t), sn = MathF.Sin(t);
        // The superellipse power magnifies rounding noise near the axes; snap it so halves mirror exactly.
        if (MathF.Abs(c) < 1e-5f) c = 0f;
        if (MathF.Abs(sn) < 1e-5f) sn = 0f;
        float p = 2f / s.Exponent;
        float x = s.X + s.HalfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), p);
        float y = s.Y + (sn >= 0f ? s.Top : s.Bottom) * MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), p);
        return new Vector3(x, y, s.Z);
    }

    private float Perimeter(in Section s)
    {
        float sum = 0f;
        for (int k = 0; k < RingSegments; k++) sum += Vector3.Distance(RingPoint(s, k), RingPoint(s, k + 1));
        return MathF.Max(sum, 1e-3f);
    }

    private static Section Scaled(in Section s, float k, float z) =>
        s with { Z = z, HalfWidth = s.HalfWidth * k, Top = s.Top * k, Bottom = s.Bottom * k };

    /// <summary>A body lofted through the sections (ordered nose to tail or tail to nose), closed at both
    /// ends; a section of zero size makes a pointed tip.</summary>
    public void Loft(IReadOnlyList<Section> sections, PartRole role, Finish finish, Color32 colour,
                     LoftEnd front, LoftEnd back, bool mirror = false)
    {
        int part = NewPart(role);
        int skin = NewGroup(LoftCrease);
        var perimeters = new float[sections.Count];
        for (int i = 0; i < sections.Count; i++) perimeters[i] = Perimeter(sections[i]);
        for (int i = 0; i + 1 < sections.Count; i++)
            Ring(sections[i], sections[i + 1], perimeters[i], perimeters[i + 1], false, finish, colour, part, skin, mirror);
        float dir = MathF.Sign(sections[^1].Z - sections[0].Z);
        End(sections[0], perimeters[0], -dir, front, finish, colour, part, mirror);
        End(sections[^1], perimeters[^1], dir, back, finish, colour, part, mirror);
    }

    private void Ring(in Section s0, in Section s1, float p0, float p1, bool inward, Finish finish, Color32 colour, int part, int group, bool mirror)
    {
        var axis = new Vector3((s0.X + s1.X) * 0.5f, (s0.Y + s1.Y) * 0.5f, (s0.Z + s1.Z) * 0.5f);
        float n = RingSegments;
        for (int k = 0; k < RingSegments; k++)
        {
            var a = RingPoint(s0, k);
            var b = RingPoint(s0, k + 1);
            var c = RingPoint(s1, k + 1);
            var d = RingPoint(s1, k);
            var outward = (a + b + c + d) * 0.25f - axis;
            outward.Z = 0f;
            if (inward) outward = -outward;
            Quad(a, b, c, d, outward, finish, colour, part, group,
                 new(s0.Z, k / n, 1f, p0), new(s0.Z, (k + 1) / n, 1f, p0), new(s1.Z, (k + 1) / n, 1f, p1), new(s1.Z, k / n, 1f, p1), mirror);
        }
    }

    private void End(in Section s, float perimeter, float dir, in LoftEnd end, Finish finish, Color32 colour, int part, bool mirror)
    {
        if (s.HalfWidth <= 0f && s.Top <= 0f && s.Bottom <= 0f) return;
        var outward = new Vector3(0f, 0f, dir);
        if (end.Kind == EndKind.Flat)
        {
            Disc(s, perimeter, outward, end.Finish, end.Colour, part, mirror);
            return;
        }
        // A lip of the body's own finish, then a cavity walled and floored in the end's finish.
        var inner = Scaled(s, end.Lip, s.Z);
        var floor = Scaled(s, end.Lip, s.Z - dir * end.Depth);
        float pInner = perimeter * end.Lip;
        int lip = NewGroup(0f);
        float n = RingSegments;
        for (int k = 0; k < RingSegments; k++)
        {
            Quad(RingPoint(s, k), RingPoint(s, k + 1), RingPoint(inner, k + 1), RingPoint(inner, k), outward, finish, colour, part, lip,
                 new(s.Z, k / n, 1f, perimeter), new(s.Z, (k + 1) / n, 1f, perimeter), new(s.Z, (k + 1) / n, 1f, pInner), new(s.Z, k / n, 1f, pInner), mirror);
        }
        Ring(inner, floor, pInner, pInner, true, end.Finish, end.Colour, part, NewGroup(LoftCrease), mirror);
        Disc(floor, pInner, outward, end.Finish, end.Colour, part, mirror);
    }

    private void Disc(in Section s, float perimeter, Vector3 outward, Finish finish, Color32 colour, int part, bool mirror)
    {
        int group = NewGroup(0f);
        var centre = new Vector3(s.X, s.Y, s.Z);
        float n = RingSegments;
        // The disc's t runs round it like the ring's; its s is the station, so radial position is
        // recovered from the distance to the centre.
        for (int k = 0; k < RingSegments; k++)
            Face(centre, RingPoint(s, k), RingPoint(s, k + 1), outward, finish, colour, part, group,
                 new(s.Z, (k + 0.5f) / n, 1f, 0f), new(s.Z, k / n, 1f, perimeter), new(s.Z, (k + 1) / n, 1f, perimeter), mirror);
    }

    /// <summary>A flat plate of the given thickness around a convex outline (points in order around its
    /// edge). The thickness may differ per point, so plates thin towards their tips.</summary>
    public void Plate(IReadOnlyList<Vector3> outline, IReadOnlyList<float> thickness, Vector3 upHint, PartRole role,
                      Finish finish, Color32 colour, bool mirror = false)
    {
        int part = NewPart(role);
        int n = outline.Count;
        var centroid = Vector3.Zero;
        foreach (var p in outline) centroid += p;
        centroid /= n;
        var normal = PlaneNormal(outline, upHint);
        Span<Vector3> top = stackalloc Vector3[n];
        Span<Vector3> bottom = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float h = thickness[Math.Min(i, thickness.Count - 1)] * 0.5f;
            top[i] = outline[i] + normal * h;
            bottom[i] = outline[i] - normal * h;
        }
        int topGroup = NewGroup(0f), bottomGroup = NewGroup(0f);
        var none = Vector4.Zero;
        for (int i = 1; i + 1 < n; i++)
        {
            Face(top[0], top[i], top[i + 1], normal, finish, colour, part, topGroup, none, none, none, mirror);
            Face(bottom[0], bottom[i], bottom[i + 1], -normal, finish, colour, part, bottomGroup, none, none, none, mirror);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edgeMid = (outline[i] + outline[j]) * 0.5f;
            var side = Vector3.Cross(outline[j] - outline[i], normal);
            if (Vector3.Dot(side, edgeMid - centroid) < 0f) side = -side;
            Quad(top[i], top[j], bottom[j], bottom[i], side, finish, colour, part, NewGroup(0f), none, none, none, none, mirror);
        }
    }

    private static Vector3 PlaneNormal(IReadOnlyList<Vector3> outline, Vector3 upHint)
    {
        var normal = Vector3.Cross(outline[1] - outline[0], outline[2] - outline[0]);
        if (normal.LengthSquared() < 1e-12f) normal = upHint;
        normal = Vector3.Normalize(normal);
        return Vector3.Dot(normal, upHint) < 0f ? -normal : normal;
    }

    /// <summary>
    /// A tapered panel (wing, tailplane, fin, canard) from its root leading edge and chord to its tip
    /// leading edge and chord; chords run backwards along −z. With airfoils on, its skin is a symmetric
    /// section (rounded nose, thickest near a third of the chord, sharp trailing edge).
    /// </summary>
    public void Panel(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord, float rootThickness, float tipThickness,
                      Vector3 upHint, PartRole role, Finish finish, Color32 colour, bool mirror = true)
    {
        var back = new Vector3(0f, 0f, -1f);
        if (!Airfoils)
        {
            Plate([rootLead, tipLead, tipLead + back * tipChord, rootLead + back * rootChord],
                  [rootThickness, tipThickness, tipThickness, rootThickness], upHint, role, finish, colour, mirror);
            return;
        }
        int part = NewPart(role);
        var normal = PlaneNormal([rootLead, tipLead, tipLead + back * tipChord], upHint);
        float span = MathF.Max(Vector3.Distance(rootLead, tipLead), 1e-3f);
        int m = ChordStations.Length;
        Span<Vector3> rootUp = stackalloc Vector3[m], rootLow = stackalloc Vector3[m], tipUp = stackalloc Vector3[m], tipLow = stackalloc Vector3[m];
        for (int i = 0; i < m; i++)
        {
            float c = ChordStations[i];
            float h = HalfThickness(c);
            rootUp[i] = rootLead + back * (c * rootChord) + normal * (h * rootThickness);
            rootLow[i] = rootLead + back * (c * rootChord) - normal * (h * rootThickness);
            tipUp[i] = tipLead + back * (c * tipChord) + normal * (h * tipThickness);
            tipLow[i] = tipLead + back * (c * tipChord) - normal * (h * tipThickness);
        }
        int skin = NewGroup(AirfoilCrease);
        Vector4 R(int i) => new(0f, ChordStations[i], span, rootChord);
        Vector4 T(int i) => new(1f, ChordStations[i], span, tipChord);
        for (int i = 0; i + 1 < m; i++)
        {
            Quad(rootUp[i], rootUp[i + 1], tipUp[i + 1], tipUp[i], normal, finish, colour, part, skin, R(i), R(i + 1), T(i + 1), T(i), mirror);
            Quad(rootLow[i], rootLow[i + 1], tipLow[i + 1], tipLow[i], -normal, finish, colour, part, skin, R(i), R(i + 1), T(i + 1), T(i), mirror);
        }
        // The thin strip of the trailing edge closes the skin.
        Quad(rootUp[m - 1], tipUp[m - 1], tipLow[m - 1], rootLow[m - 1], back, finish, colour, part, NewGroup(0f), R(m - 1), T(m - 1), T(m - 1), R(m - 1), mirror);
        var spanDir = Vector3.Normalize(tipLead - rootLead);
        Section(rootUp, rootLow, -spanDir, finish, colour, part, 0f, span, rootChord, mirror);
        Section(tipUp, tipLow, spanDir, finish, colour, part, 1f, span, tipChord, mirror);
    }

    /// <summary>Half the thickness at chord fraction c, as a share of the full thickness (a NACA
    /// four-digit symmetric section, scaled so its thickest point is one half).</summary>
    private static float HalfThickness(float c) =>
        5f * (0.2969f * MathF.Sqrt(c) - 0.126f * c - 0.3516f * c * c + 0.2843f * c * c * c - 0.1036f * c * c * c * c);

    private void Section(ReadOnlySpan<Vector3> up, ReadOnlySpan<Vector3> low, Vector3 outward, Finish finish, Color32 colour, int part,
                         float s, float span, float chord, bool mirror)
    {
        int group = NewGroup(0f);
        var centre = Vector3.Zero;
        for (int i = 0; i < up.Length; i++) centre += up[i] + low[i];
        centre /= 2 * up.Length;
        var sc = new Vector4(s, 0.35f, span, chord);
        for (int i = 0; i + 1 < up.Length; i++)
        {
            Face(centre, up[i], up[i + 1], outward, finish, colour, part, group, sc, new(s, ChordStations[i], span, chord), new(s, ChordStations[i + 1], span, chord), mirror);
            Face(centre, low[i], low[i + 1], outward, finish, colour, part, group, sc, new(s, ChordStations[i], span, chord), new(s, ChordStations[i + 1], span, chord), mirror);
        }
        var te = new Vector4(s, 1f, span, chord);
        Face(centre, up[^1], low[^1], outward, finish, colour, part, group, sc, te, te, mirror);
    }

    /// <summary>A slim round rod between two stations along z (missile rails, pitot booms).</summary>
    public void Rod(Vector3 front, float length, float radius, Color32 colour, bool mirror = false) =>
        Loft([new Section(front.Z, 0f, 0f, 0f, front.Y, 2f, front.X),
              new Section(front.Z - length * 0.15f, radius, radius, radius, front.Y, 2f, front.X),
              new Section(front.Z - length, radius, radius, radius, front.Y, 2f, front.X)],
             PartRole.Rod, Finish.Colour, colour, LoftEnd.Flat(Finish.Colour, colour), LoftEnd.Flat(Finish.Colour, colour), mirror);
}
