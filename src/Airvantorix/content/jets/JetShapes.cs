using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>One cross-section of a lofted body: a rounded rectangle (superellipse) centred at (X, Y) at
/// station Z, <see cref="Top"/> above and <see cref="Bottom"/> below the centre. Exponent 2 is an ellipse,
/// below 2 tends to a diamond (stealthy chines), above 2 to a box (intakes, flat nozzles).</summary>
public readonly record struct Section(float Z, float HalfWidth, float Top, float Bottom, float Y = 0f, float Exponent = 2f, float X = 0f);

/// <summary>A paint scheme: camouflage colours spread in broad patches over the upper surfaces, a belly
/// colour for faces that look down, and fixed colours for the canopy glass and engine metal.</summary>
public sealed record Livery(Color32 Base, Color32 Camo1, Color32? Camo2, Color32 Belly, Color32 Canopy, float PatchScale = 1f)
{
    public static readonly Color32 Metal = new(62, 60, 58);
    public static readonly Color32 Hollow = new(24, 24, 26);
    public static readonly Color32 Radome = new(96, 100, 104);

    public Color32 Paint(Vector3 c, Vector3 n)
    {
        if (n.Y < -0.45f) return Belly;
        float k = 0.55f / PatchScale;
        // Two crossing wavy bands give irregular, symmetric-free patches that stay stable per face.
        float f = MathF.Sin(c.X * 0.9f * k + c.Z * 0.55f * k + MathF.Sin(c.Z * 0.8f * k) * 1.6f)
                + MathF.Sin(c.Z * 0.7f * k - MathF.Abs(c.X) * 0.35f * k + c.Y * 1.1f * k + 1.3f);
        if (f > 0.55f) return Camo1;
        if (Camo2 is { } c2 && f < -0.75f) return c2;
        return Base;
    }
}

/// <summary>
/// Builds a low-poly aircraft hull from a small vocabulary: lofted bodies, thick plates for wings, fins and
/// strakes, and rods. Every face is added with an explicit outward direction, and parts built for the
/// right side can be mirrored to the left (x → −x) so both halves stay exactly symmetric.
/// </summary>
public sealed class JetShapes
{
    public const int RingSegments = 12;

    public MeshData Mesh { get; } = new();
    public Livery Livery { get; }

    public JetShapes(Livery livery) => Livery = livery;

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color32? colour, bool mirror)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        var col = colour ?? Livery.Paint((a + b + c) / 3f, Vector3.Dot(n, outward) < 0 ? -Vector3.Normalize(n) : Vector3.Normalize(n));
        Mesh.AddTriangle(a, b, c, col, outward);
        if (mirror)
        {
            var m = new Vector3(-1f, 1f, 1f);
            Mesh.AddTriangle(a * m, b * m, c * m, col, outward * m);
        }
    }

    private void QuadFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color32? colour, bool mirror)
    {
        Face(a, b, c, outward, colour, mirror);
        Face(a, c, d, outward, colour, mirror);
    }

    private static Vector3 RingPoint(in Section s, int k)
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

    /// <summary>A body lofted through the sections (ordered nose to tail or tail to nose). The end caps are
    /// closed with the given colours; a section of zero size makes a pointed tip.</summary>
    public void Loft(IReadOnlyList<Section> sections, Color32? colour = null, Color32? frontCap = null,
                     Color32? backCap = null, bool mirror = false)
    {
        for (int i = 0; i + 1 < sections.Count; i++)
        {
            var s0 = sections[i];
            var s1 = sections[i + 1];
            var axis = new Vector3((s0.X + s1.X) * 0.5f, (s0.Y + s1.Y) * 0.5f, (s0.Z + s1.Z) * 0.5f);
            for (int k = 0; k < RingSegments; k++)
            {
                var a = RingPoint(s0, k);
                var b = RingPoint(s0, k + 1);
                var c = RingPoint(s1, k + 1);
                var d = RingPoint(s1, k);
                var centre = (a + b + c + d) * 0.25f;
                var outward = centre - axis;
                outward.Z = 0f;
                QuadFace(a, b, c, d, outward, colour, mirror);
            }
        }
        var first = sections[0];
        var last = sections[^1];
        float dir = MathF.Sign(last.Z - first.Z);
        Cap(first, new Vector3(0f, 0f, -dir), frontCap ?? colour, mirror);
        Cap(last, new Vector3(0f, 0f, dir), backCap ?? colour, mirror);
    }

    private void Cap(in Section s, Vector3 outward, Color32? colour, bool mirror)
    {
        if (s.HalfWidth <= 0f && s.Top <= 0f && s.Bottom <= 0f) return;
        var centre = new Vector3(s.X, s.Y, s.Z);
        for (int k = 0; k < RingSegments; k++)
            Face(centre, RingPoint(s, k), RingPoint(s, k + 1), outward, colour, mirror);
    }

    /// <summary>A flat plate of the given thickness around a convex outline (points in order around its
    /// edge). The thickness may differ per point, so wings thin towards the tips.</summary>
    public void Plate(IReadOnlyList<Vector3> outline, IReadOnlyList<float> thickness, Vector3 upHint,
                      Color32? colour = null, bool mirror = false)
    {
        int n = outline.Count;
        var centroid = Vector3.Zero;
        foreach (var p in outline) centroid += p;
        centroid /= n;
        var normal = Vector3.Cross(outline[1] - outline[0], outline[2] - outline[0]);
        if (normal.LengthSquared() < 1e-12f) normal = upHint;
        normal = Vector3.Normalize(normal);
        if (Vector3.Dot(normal, upHint) < 0f) normal = -normal;

        Span<Vector3> top = stackalloc Vector3[n];
        Span<Vector3> bottom = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float h = thickness[Math.Min(i, thickness.Count - 1)] * 0.5f;
            top[i] = outline[i] + normal * h;
            bottom[i] = outline[i] - normal * h;
        }
        for (int i = 1; i + 1 < n; i++)
        {
            Face(top[0], top[i], top[i + 1], normal, colour, mirror);
            Face(bottom[0], bottom[i], bottom[i + 1], -normal, colour, mirror);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var edgeMid = (outline[i] + outline[j]) * 0.5f;
            var side = Vector3.Cross(outline[j] - outline[i], normal);
            if (Vector3.Dot(side, edgeMid - centroid) < 0f) side = -side;
            QuadFace(top[i], top[j], bottom[j], bottom[i], side, colour, mirror);
        }
    }

    /// <summary>A tapered panel (wing, tailplane, fin, canard) from its root leading edge and chord to its
    /// tip leading edge and chord; chords run backwards along −z.</summary>
    public void Panel(Vector3 rootLead, float rootChord, Vector3 tipLead, float tipChord,
                      float rootThickness, float tipThickness, Vector3 upHint, Color32? colour = null, bool mirror = true)
    {
        var back = new Vector3(0f, 0f, -1f);
        Plate([rootLead, tipLead, tipLead + back * tipChord, rootLead + back * rootChord],
              [rootThickness, tipThickness, tipThickness, rootThickness], upHint, colour, mirror);
    }

    /// <summary>A slim round rod between two stations along z (missile rails, pitot booms).</summary>
    public void Rod(Vector3 front, float length, float radius, Color32? colour = null, bool mirror = false) =>
        Loft([new Section(front.Z, 0f, 0f, 0f, front.Y, 2f, front.X),
              new Section(front.Z - length * 0.15f, radius, radius, radius, front.Y, 2f, front.X),
              new Section(front.Z - length, radius, radius, radius, front.Y, 2f, front.X)], colour, null, null, mirror);
}
