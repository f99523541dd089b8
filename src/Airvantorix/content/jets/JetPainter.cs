using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>A marking placed on the hull: projected along its normal onto the faces that look its way,
/// within a slab of the given depth either side of its centre.</summary>
internal sealed record Decal(Vector3 Centre, Vector3 Normal, Vector3 Right, Vector3 Up, float HalfWidth, float HalfHeight, Mark Image, float Depth = 0.45f)
{
    /// <summary>Where a point falls in the marking's rectangle (u, v in [0, 1] inside), or null when it
    /// is outside the slab or on a face turned away.</summary>
    public Vector2? Locate(Vector3 p, Vector3 n)
    {
        if (Vector3.Dot(n, Normal) < 0.3f) return null;
        var d = p - Centre;
        if (MathF.Abs(Vector3.Dot(d, Normal)) > Depth) return null;
        return new Vector2(Vector3.Dot(d, Right) / (2f * HalfWidth) + 0.5f, Vector3.Dot(d, Up) / (2f * HalfHeight) + 0.5f);
    }
}

/// <summary>
/// The colour of every point of a hull's skin, from its scheme and the design's landmarks: camouflage
/// worked out in three dimensions (so patches run on across parts and seams), belly colour where the
/// skin faces down, fin tips and bands, markings, engraved panel lines, panel-to-panel tone changes,
/// light grime and exhaust soot; canopy glass with its frame and the pilot's helmet behind it; bare
/// nozzle metal with its petals; dark intake and nozzle ducts. The alpha of each colour is its gloss.
/// </summary>
internal sealed class JetPainter
{
    private static readonly Vector3 LineDark = new(0.16f, 0.17f, 0.18f);
    private const float LineWidth = 0.032f;
    /// <summary>Paint reflects about half as much as glass at the same gloss.</summary>
    private const float PaintGloss = 0.55f;

    private readonly JetScheme _scheme;
    private readonly JetDraft _draft;
    private readonly IReadOnlyList<Decal> _decals;
    private readonly float _texel;
    private readonly float[] _frames;
    private readonly int[] _decalTexels;

    public JetPainter(JetScheme scheme, JetDraft draft, IReadOnlyList<Decal> decals, float texelSize, float noseZ, float tailZ)
    {
        _scheme = scheme;
        _draft = draft;
        _decals = decals;
        _texel = texelSize;
        _decalTexels = new int[decals.Count];
        // Fuselage frames from the nose back, 1.1 to 1.9 m apart; every loft part shares them, so the
        // joints of nacelles and intakes line up with the fuselage's.
        var frames = new List<float>();
        uint h = Hash((uint)draft.Name.Length * 7919u + 17u);
        for (float z = noseZ - 1.2f; z > tailZ + 0.3f; )
        {
            frames.Add(z);
            h = Hash(h);
            z -= 1.1f + (h & 0xFFFF) / 65535f * 0.8f;
        }
        _frames = frames.ToArray();
    }

    /// <summary>Texels each marking landed on, counted while painting.</summary>
    public IReadOnlyList<int> DecalTexels => _decalTexels;

    public Color32 Paint(in HullFace face, PartRole role, Vector3 p, Vector3 n, Vector4 surf, Vector3 du, Vector3 dv)
    {
        return face.Finish switch
        {
            Finish.Paint => PaintedSkin(face, role, p, n, surf, du, dv),
            Finish.Colour => Pack(Weathered(ToVec(face.Colour), p, surf, role, face) * Lines(face, role, p, surf), _scheme.Gloss * PaintGloss * 0.9f),
            Finish.Metal => Metal(p, surf),
            Finish.Glass => Glass(face, p, n, du, dv),
            _ => Hollow(face, p, surf),
        };
    }

    // ----- painted skin -----

    private Color32 PaintedSkin(in HullFace face, PartRole role, Vector3 p, Vector3 n, Vector4 surf, Vector3 du, Vector3 dv)
    {
        var c = ToVec(Camouflage(_scheme, p, n, _texel));
        if (role == PartRole.Fin && !IsCap(face)) c = FinColours(c, surf.X);
        if (_scheme.AntiGlare is { } glare && role == PartRole.Fuselage && n.Y > 0.5f && MathF.Abs(p.X) < 0.9f)
        {
            var (front, _, _, _, _) = _draft.CanopyPlan;
            if (p.Z > front - 0.2f && p.Z < front + 1.6f) c = ToVec(glare);
        }
        c = Markings(c, p, n, du, dv);
        c = Weathered(c, p, surf, role, face) * Lines(face, role, p, surf);
        c *= Soot(p);
        return Pack(c, _scheme.Gloss * PaintGloss);
    }

    private Vector3 FinColours(Vector3 c, float span)
    {
        float from = _scheme.FinTipFrom;
        if (_scheme.FinTip is { } tip && span >= from) return ToVec(tip);
        if (_scheme.FinStripe is { } stripe)
        {
            float top = _scheme.FinTip is null ? from : from - 0.02f;
            if (span >= top - 0.08f && span < top) return ToVec(stripe);
        }
        return c;
    }

    private Vector3 Markings(Vector3 c, Vector3 p, Vector3 n, Vector3 du, Vector3 dv)
    {
        for (int i = 0; i < _decals.Count; i++)
        {
            var decal = _decals[i];
            if (decal.Locate(p, n) is not { } uv || uv.X < -0.05f || uv.X > 1.05f || uv.Y < -0.05f || uv.Y > 1.05f) continue;
            if (uv.X >= 0f && uv.X <= 1f && uv.Y >= 0f && uv.Y <= 1f) Interlocked.Increment(ref _decalTexels[i]);
            // Four sub-samples across the texel give the marking's edges a clean, smoothed line.
            var sum = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                var q = p + du * ((k & 1) * 0.5f - 0.25f) + dv * ((k >> 1) * 0.5f - 0.25f);
                var quv = decal.Locate(q, n);
                Color32? colour = quv is { } v ? decal.Image.Sample(v.X, v.Y) : null;
                sum += colour is { } m ? ToVec(m) : c;
            }
            c = sum * 0.25f;
        }
        return c;
    }

    /// <summary>Panel-to-panel tone, light grime and the odd darker streak: what makes paint look used.</summary>
    private Vector3 Weathered(Vector3 c, Vector3 p, Vector4 surf, PartRole role, in HullFace face)
    {
        int cell = PanelCell(role, p, surf, face);
        float tone = ((Hash((uint)cell * 2654435761u) & 0xFFFF) / 65535f - 0.5f) * 2f * _scheme.Patchiness;
        p.X = MathF.Abs(p.X);
        float grime = Noise(p * 1.4f) * 0.035f + Noise(p * 5.3f + new Vector3(7.1f)) * 0.015f;
        return c * (1f + tone + grime);
    }

    private int PanelCell(PartRole role, Vector3 p, Vector4 surf, in HullFace face)
    {
        int part = face.Part * 131;
        switch (role)
        {
            case PartRole.Fuselage or PartRole.Nacelle or PartRole.Intake:
                int bay = 0;
                while (bay < _frames.Length && _frames[bay] > p.Z) bay++;
                float t = surf.Y - MathF.Floor(surf.Y);
                int band = t < 0.07f || t > 0.93f ? 0 : t < 0.43f ? 1 : t < 0.57f ? 2 : 3;
                return part + bay * 7 + band;
            case PartRole.Wing or PartRole.Tail or PartRole.Fin:
                return part + (int)(surf.X * 3f) * 5 + (surf.Y < 0.1f ? 0 : surf.Y < 0.76f ? 1 : 2);
            default:
                return part;
        }
    }

    /// <summary>Darkening by engraved panel lines at this point (1 = none).</summary>
    private float Lines(in HullFace face, PartRole role, Vector3 p, Vector4 surf)
    {
        float dark = 0f;
        switch (role)
        {
            case PartRole.Fuselage or PartRole.Nacelle or PartRole.Intake:
            {
                float dz = float.MaxValue;
                foreach (float z in _frames) dz = MathF.Min(dz, MathF.Abs(p.Z - z));
                dark = MathF.Max(dark, Line(dz, 0.38f));
                if (role == PartRole.Fuselage && surf.W > 0f)
                {
                    float t = surf.Y - MathF.Floor(surf.Y);
                    foreach (float t0 in (ReadOnlySpan<float>)[0.07f, 0.43f, 0.57f, 0.93f])
                        dark = MathF.Max(dark, Line(MathF.Abs(t - t0) * surf.W, 0.3f));
                    dark = MathF.Max(dark, AccessPanel(p, t, surf.W));
                }
                break;
            }
            case PartRole.Wing when !IsCap(face):
            {
                float s = surf.X, t = surf.Y, span = surf.Z, chord = surf.W;
                if (s > 0.04f && s < 0.93f) dark = MathF.Max(dark, Line(MathF.Abs(t - 0.76f) * chord, 0.42f));
                if (t > 0.76f) dark = MathF.Max(dark, Line(MathF.Abs(s - 0.5f) * span, 0.42f));
                if (t > 0.76f) dark = MathF.Max(dark, Line(MathF.Abs(s - 0.93f) * span, 0.42f));
                if (s > 0.2f) dark = MathF.Max(dark, Line(MathF.Abs(t - 0.1f) * chord, 0.32f));
                if (t > 0.1f && t < 0.76f)
                    foreach (float s0 in (ReadOnlySpan<float>)[0.33f, 0.66f]) dark = MathF.Max(dark, Line(MathF.Abs(s - s0) * span, 0.18f));
                foreach (float t0 in (ReadOnlySpan<float>)[0.32f, 0.55f]) dark = MathF.Max(dark, Line(MathF.Abs(t - t0) * chord, 0.14f));
                break;
            }
            case PartRole.Tail when !IsCap(face):
                dark = MathF.Max(Line(MathF.Abs(surf.Y - 0.3f) * surf.W, 0.16f), Line(MathF.Abs(surf.X - 0.5f) * surf.Z, 0.16f));
                dark = MathF.Max(dark, Line(MathF.Abs(surf.Y - 0.08f) * surf.W, 0.3f));
                break;
            case PartRole.Fin when !IsCap(face):
            {
                float s = surf.X, t = surf.Y;
                if (s > 0.06f && s < 0.8f) dark = MathF.Max(dark, Line(MathF.Abs(t - 0.7f) * surf.W, 0.42f));
                if (t > 0.7f) dark = MathF.Max(dark, Line(MathF.Abs(s - 0.8f) * surf.Z, 0.42f));
                foreach (float s0 in (ReadOnlySpan<float>)[0.35f, 0.6f]) dark = MathF.Max(dark, Line(MathF.Abs(s - s0) * surf.Z, 0.16f));
                dark = MathF.Max(dark, Line(MathF.Abs(t - 0.08f) * surf.W, 0.25f));
                break;
            }
        }
        return 1f - dark;
    }

    /// <summary>A rectangular hatch in some frame bays on the sides (seeded by bay, so both sides match).</summary>
    private float AccessPanel(Vector3 p, float t, float perimeter)
    {
        for (int i = 0; i + 1 < _frames.Length; i++)
        {
            float z0 = _frames[i + 1], z1 = _frames[i];
            if (p.Z < z0 || p.Z > z1) continue;
            uint h = Hash((uint)i * 374761393u + 97u);
            if ((h & 3) == 0) return 0f;
            float inset = 0.18f + (h >> 8 & 0xFF) / 255f * 0.2f;
            float a = z0 + inset, b = z1 - inset;
            // Round the side: t near 0 (right) or 0.5 (left), a band ±0.06 of the way round.
            float side = MathF.Min(MathF.Abs(t), MathF.Min(MathF.Abs(t - 0.5f), MathF.Abs(t - 1f)));
            float half = 0.045f + (h >> 16 & 0xFF) / 255f * 0.03f;
            float dz = MathF.Min(MathF.Abs(p.Z - a), MathF.Abs(p.Z - b));
            float dt = MathF.Abs(side - half) * perimeter;
            bool inZ = p.Z > a - LineWidth && p.Z < b + LineWidth, inT = side < half + LineWidth / perimeter;
            float dark = 0f;
            if (inT) dark = MathF.Max(dark, Line(dz, 0.3f));
            if (inZ) dark = MathF.Max(dark, Line(dt, 0.3f));
            return dark;
        }
        return 0f;
    }

    /// <summary>How dark a line of the given strength is at distance d (metres) from it, smoothed over a texel.</summary>
    private float Line(float d, float strength)
    {
        float half = MathF.Max(LineWidth, _texel * 0.9f) * 0.5f;
        float k = 1f - SmoothStep(half - _texel * 0.5f, half + _texel * 0.5f, d);
        // A line narrower than a texel would shimmer; widen it and lighten it instead.
        return k * strength * MathF.Min(1f, LineWidth / (2f * half) + 0.35f);
    }

    private static bool IsCap(in HullFace f) => f.SurfA.X == f.SurfB.X && f.SurfB.X == f.SurfC.X;

    private float Soot(Vector3 p)
    {
        float k = 1f;
        foreach (var exit in _draft.Nozzles)
        {
            float ahead = p.Z - exit.Centre.Z;
            if (ahead < -0.2f || ahead > 2.2f) continue;
            float r = new Vector2(p.X - exit.Centre.X, p.Y - exit.Centre.Y).Length();
            float near = 1f - SmoothStep(exit.HalfWidth * 1.3f, exit.HalfWidth * 2.6f, r);
            k = MathF.Min(k, 1f - near * 0.3f * (1f - ahead / 2.2f));
        }
        return k;
    }

    // ----- glass, metal, ducts -----

    private Color32 Glass(in HullFace face, Vector3 p, Vector3 n, Vector3 du, Vector3 dv)
    {
        var (front, back, y, halfWidth, top) = _draft.CanopyPlan;
        float len = front - back;
        // The rear of the bubble fairs into the spine in the body's own paint.
        if (p.Z < back + len * 0.14f) return PaintedSkin(face, PartRole.Fuselage, p, n, Vector4.Zero, du, dv);
        var frame = new Vector3(0.2f, 0.21f, 0.22f);
        float bow = front - len * 0.3f;
        if (MathF.Abs(p.Z - bow) < 0.05f || p.Y < y + top * 0.14f || MathF.Abs(p.Z - (back + len * 0.14f)) < 0.06f)
            return Pack(frame, 0.15f);
        var glass = ToVec(_scheme.Glass);
        // The pilot's helmet seen through the glass: where the line of sight along the normal passes near it.
        var head = new Vector3(0f, y + top * 0.5f, front - len * 0.55f);
        var toHead = head - p;
        float behind = Vector3.Dot(toHead, n);
        float miss = (toHead - n * behind).Length();
        if (behind < 0f && miss < 0.17f) glass = Vector3.Lerp(glass, new Vector3(0.34f, 0.35f, 0.33f), 0.45f * (1f - miss / 0.17f * 0.5f));
        glass *= 0.9f + 0.2f * Math.Clamp((p.Y - y) / top, 0f, 1f);
        return Pack(glass, 1f);
    }

    private Color32 Metal(Vector3 p, Vector4 surf)
    {
        var metal = ToVec(JetShapes.Metal);
        float exitZ = float.MaxValue, best = float.MaxValue;
        foreach (var e in _draft.Nozzles)
        {
            float d = Vector2.Distance(new(p.X, p.Y), new(e.Centre.X, e.Centre.Y));
            if (d < best) { best = d; exitZ = e.Centre.Z; }
        }
        // Heat tints the metal from bronze ahead to a dark blue-grey at the exit.
        float k = Math.Clamp((p.Z - exitZ) / 0.9f, 0f, 1f);
        var tint = Vector3.Lerp(new Vector3(0.2f, 0.21f, 0.24f), new Vector3(0.36f, 0.33f, 0.3f), k);
        var c = Vector3.Lerp(metal, tint, 0.4f);
        float petal = surf.Y * 16f;
        float dPetal = MathF.Abs(petal - MathF.Round(petal)) / 16f * surf.W;
        if (surf.W > 0f) c *= 1f - Line(dPetal, 0.5f);
        c *= 1f + Noise(p * 9f) * 0.05f;
        return Pack(c, 0.3f);
    }

    private Color32 Hollow(in HullFace face, Vector3 p, Vector4 surf)
    {
        var c = ToVec(JetShapes.Hollow);
        if (face.SurfA.W == 0f && face.SurfB.W > 0f)
        {
            // A duct floor: the turbine face or flame holder, in rings.
            float r = Vector3.Distance(p, face.A) / MathF.Max(1e-3f, Vector3.Distance(face.B, face.A));
            float ring = MathF.Abs(MathF.Sin(r * MathF.PI * 3.5f));
            c *= 1f + 0.9f * (1f - SmoothStep(0.1f, 0.35f, ring));
        }
        return Pack(c, 0.04f);
    }

    // ----- camouflage -----

    /// <summary>The scheme's colour at a point whose surface faces <paramref name="n"/>: belly below,
    /// the pattern above; <paramref name="edge"/> is how far (metres) a colour edge is smoothed.</summary>
    public static Color32 Camouflage(JetScheme s, Vector3 p, Vector3 n, float edge)
    {
        // Symmetric about the centre line, like the texture the two halves of a mirrored part share.
        p.X = MathF.Abs(p.X);
        float belly = -0.38f + Noise(p * 0.9f + new Vector3(3.3f)) * 0.1f;
        float bellyMix = SmoothStep(belly + 0.04f, belly - 0.04f, n.Y);
        var top = ToVec(Pattern(s, p, edge));
        var c = Vector3.Lerp(top, ToVec(s.Belly), bellyMix);
        return FromVec(c, 1f);
    }

    private static Color32 Pattern(JetScheme s, Vector3 p, float edge)
    {
        switch (s.Pattern)
        {
            case CamoPattern.Blotch:
            {
                float k = 0.5f / s.PatchScale;
                var q = p * k;
                // A warped sum of noise gives patches with soft, irregular outlines.
                q += new Vector3(Noise(q * 1.7f + new Vector3(11f)), Noise(q * 1.7f + new Vector3(23f)), Noise(q * 1.7f + new Vector3(37f))) * 0.35f;
                float f = Noise(q) * 0.7f + Noise(q * 2.1f + new Vector3(5f)) * 0.3f;
                float w = edge * k * 1.5f;
                var c = ToVec(s.Base);
                c = Vector3.Lerp(c, ToVec(s.Camo1), SmoothStep(0.12f - w, 0.12f + w, f));
                if (s.Camo2 is { } c2) c = Vector3.Lerp(c, ToVec(c2), SmoothStep(-0.22f + w, -0.22f - w, f));
                return FromVec(c, 1f);
            }
            case CamoPattern.Splinter:
                return Splinter(s, p / (1.7f * s.PatchScale));
            default:
                return s.Base;
        }
    }

    /// <summary>Angular patches: the cell of the nearest of jittered points (their borders are planes).</summary>
    private static Color32 Splinter(JetScheme s, Vector3 q)
    {
        int bx = (int)MathF.Floor(q.X), by = (int)MathF.Floor(q.Y), bz = (int)MathF.Floor(q.Z);
        float best = float.MaxValue;
        uint bestHash = 0;
        for (int z = bz - 1; z <= bz + 1; z++)
        for (int y = by - 1; y <= by + 1; y++)
        for (int x = bx - 1; x <= bx + 1; x++)
        {
            uint h = Hash3(x, y, z);
            var site = new Vector3(x + (h & 0xFF) / 255f, y + (h >> 8 & 0xFF) / 255f, z + (h >> 16 & 0xFF) / 255f);
            // Stretched along the body, the cells read as long splinters.
            var d = (site - q) * new Vector3(1f, 1f, 0.55f);
            float dist = d.LengthSquared();
            if (dist < best) { best = dist; bestHash = h; }
        }
        int pick = (int)(bestHash >> 24) % (s.Camo2 is null ? 2 : 3);
        return pick == 0 ? s.Base : pick == 1 ? s.Camo1 : s.Camo2!.Value;
    }

    // ----- helpers -----

    internal static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Color32 FromVec(Vector3 c, float a) => Color32.FromFloats(c.X, c.Y, c.Z, a);

    private static Color32 Pack(Vector3 c, float gloss) => FromVec(c, gloss);

    private static uint Hash(uint h)
    {
        h ^= h >> 16; h *= 0x7feb352du;
        h ^= h >> 15; h *= 0x846ca68bu;
        return h ^ (h >> 16);
    }

    private static uint Hash3(int x, int y, int z) => Hash((uint)x * 73856093u ^ (uint)y * 19349663u ^ (uint)z * 83492791u);

    /// <summary>Smooth value noise in [−1, 1].</summary>
    internal static float Noise(Vector3 p)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy); fz = fz * fz * (3f - 2f * fz);
        float V(int dx, int dy, int dz) => (Hash3(x0 + dx, y0 + dy, z0 + dz) & 0xFFFF) / 32767.5f - 1f;
        float x00 = V(0, 0, 0) + (V(1, 0, 0) - V(0, 0, 0)) * fx;
        float x10 = V(0, 1, 0) + (V(1, 1, 0) - V(0, 1, 0)) * fx;
        float x01 = V(0, 0, 1) + (V(1, 0, 1) - V(0, 0, 1)) * fx;
        float x11 = V(0, 1, 1) + (V(1, 1, 1) - V(0, 1, 1)) * fx;
        float y0v = x00 + (x10 - x00) * fy, y1v = x01 + (x11 - x01) * fy;
        return y0v + (y1v - y0v) * fz;
    }
}
