using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Jets;

/// <summary>National insignia a scheme can carry.</summary>
public enum Insignia
{
    /// <summary>White star in a blue disc with bars, a red stripe and a blue border.</summary>
    UsStar,
    /// <summary>The same star and bars in one dark grey (low visibility).</summary>
    UsStarLowVisibility,
    /// <summary>Red star with a white border and a thin red rim.</summary>
    RedStar,
    /// <summary>Blue, white and red rings, red in the middle.</summary>
    FrenchRoundel,
    /// <summary>Pale blue ring round a pale red disc (low visibility).</summary>
    RafRoundelLowVisibility,
}

/// <summary>
/// The pictures painted onto a hull, each a function over its own rectangle: u across from left to
/// right and v up from bottom to top, both in [0, 1]. A picture returns its colour and how much of the
/// point it covers (0 outside it); the edges are sharp, smoothed by the painter's sub-samples.
/// </summary>
public abstract record Mark
{
    /// <summary>Width over height of the picture's rectangle.</summary>
    public abstract float Aspect { get; }

    /// <summary>Colour at (u, v), or null where the picture leaves the paint underneath.</summary>
    public abstract Color32? Sample(float u, float v);

    /// <summary>The scheme's national insignia.</summary>
    public sealed record National(Insignia Kind) : Mark
    {
        public override float Aspect => Kind is Insignia.UsStar or Insignia.UsStarLowVisibility ? 4.25f / 2.25f : 1f;
        public override Color32? Sample(float u, float v) => Kind switch
        {
            Insignia.UsStar => UsStar(u, v, lowVisibility: false),
            Insignia.UsStarLowVisibility => UsStar(u, v, lowVisibility: true),
            Insignia.RedStar => RedStar(u, v),
            Insignia.FrenchRoundel => Roundel(u, v, [(1f, FrenchBlue), (0.66f, White), (0.33f, FrenchRed)]),
            _ => Roundel(u, v, [(1f, PaleBlue), (0.5f, PaleRed)]),
        };
    }

    /// <summary>Letters and digits in a stencil face, with an optional outline round each stroke.</summary>
    public sealed record Text(string Value, Color32 Fill, Color32? Outline = null) : Mark
    {
        public override float Aspect => StrokeFont.Aspect(Value);
        public override Color32? Sample(float u, float v)
        {
            float d = StrokeFont.Distance(Value, u, v);
            if (d <= StrokeFont.HalfStroke) return Fill;
            if (Outline is { } o && d <= StrokeFont.HalfStroke + 0.55f) return o;
            return null;
        }
    }

    /// <summary>Vertical bands from front to back, filling the rectangle (fin flashes).</summary>
    public sealed record Flash(Color32[] Bands, float Width = 1f) : Mark
    {
        public override float Aspect => Width;
        public override Color32? Sample(float u, float v)
        {
            if (u < 0f || u > 1f || v < 0f || v > 1f) return null;
            return Bands[Math.Min(Bands.Length - 1, (int)(u * Bands.Length))];
        }
    }

    private static readonly Color32 White = new(236, 236, 232);
    private static readonly Color32 UsBlue = new(22, 38, 92);
    private static readonly Color32 UsRed = new(178, 30, 40);
    private static readonly Color32 LowVisibilityGrey = new(74, 78, 84);
    private static readonly Color32 SovietRed = new(196, 28, 30);
    private static readonly Color32 FrenchBlue = new(20, 52, 140);
    private static readonly Color32 FrenchRed = new(214, 36, 42);
    private static readonly Color32 PaleBlue = new(112, 140, 170);
    private static readonly Color32 PaleRed = new(190, 110, 110);

    private static Color32? UsStar(float u, float v, bool lowVisibility)
    {
        // Proportions of the insignia: disc radius R, bars R beyond it on each side and R high (half
        // above, half below the centre line), a red stripe R/3 high, a blue border R/8 round it all.
        const float R = 1f, Border = R / 8f;
        float x = (u - 0.5f) * 4.25f, y = (v - 0.5f) * 2.25f;
        float r = MathF.Sqrt(x * x + y * y);
        bool inStar = InStar(x, y, R * 0.98f);
        bool inBar = MathF.Abs(x) <= 2f * R && MathF.Abs(y) <= R * 0.5f && r > R;
        if (lowVisibility)
            return inStar || inBar ? LowVisibilityGrey : null;
        if (inStar) return White;
        if (inBar) return MathF.Abs(y) <= R / 6f ? UsRed : White;
        bool inBorder = r <= R + Border || (MathF.Abs(x) <= 2f * R + Border && MathF.Abs(y) <= R * 0.5f + Border);
        return inBorder ? UsBlue : null;
    }

    private static Color32? RedStar(float u, float v)
    {
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        if (InStar(x, y, 0.74f)) return SovietRed;
        if (InStar(x, y, 0.9f)) return White;
        if (InStar(x, y, 1f)) return SovietRed;
        return null;
    }

    private static Color32? Roundel(float u, float v, (float Radius, Color32 Colour)[] rings)
    {
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        float r = MathF.Sqrt(x * x + y * y);
        Color32? colour = null;
        foreach (var (radius, c) in rings)
            if (r <= radius) colour = c;
        return colour;
    }

    /// <summary>Inside a five-pointed star of outer radius <paramref name="outer"/>, one point straight up.</summary>
    internal static bool InStar(float x, float y, float outer)
    {
        const float InnerRatio = 0.382f;
        const float Sector = MathF.PI * 2f / 5f;
        float r = MathF.Sqrt(x * x + y * y);
        if (r > outer) return false;
        if (r < outer * InnerRatio * 0.8f) return true;
        // Fold the angle into one half point: 0 at the tip, half a sector at the notch between points.
        float a = MathF.Atan2(x, y);
        float m = a - Sector * MathF.Floor(a / Sector);
        float phi = MathF.Abs(m - Sector * 0.5f);
        phi = Sector * 0.5f - phi;
        var p = new Vector2(r * MathF.Sin(phi), r * MathF.Cos(phi));
        var tip = new Vector2(0f, outer);
        var notch = new Vector2(outer * InnerRatio * MathF.Sin(Sector * 0.5f), outer * InnerRatio * MathF.Cos(Sector * 0.5f));
        var edge = notch - tip;
        float side = edge.X * (p.Y - tip.Y) - edge.Y * (p.X - tip.X);
        float origin = edge.X * -tip.Y - edge.Y * -tip.X;
        return MathF.Sign(side) == MathF.Sign(origin) || side == 0f;
    }
}

/// <summary>
/// A stencil face of straight strokes on a grid four units wide and six high, one unit apart: crisp at
/// any size because the painter measures the distance to the strokes instead of reading a bitmap.
/// </summary>
internal static class StrokeFont
{
    public const float HalfStroke = 0.5f;
    private const float Advance = 5.4f, Height = 6f, Margin = 1.1f;

    private static readonly Dictionary<char, Vector2[][]> Glyphs = Parse(new Dictionary<char, string>
    {
        ['0'] = "0,0 4,0 4,6 0,6 0,0",
        ['1'] = "1,5 2,6 2,0; 1,0 3,0",
        ['2'] = "0,6 4,6 4,3 0,3 0,0 4,0",
        ['3'] = "0,6 4,6 4,0 0,0; 1,3 4,3",
        ['4'] = "0,6 0,3 4,3; 3,6 3,0",
        ['5'] = "4,6 0,6 0,3 4,3 4,0 0,0",
        ['6'] = "4,6 0,6 0,0 4,0 4,3 0,3",
        ['7'] = "0,6 4,6 1.5,0",
        ['8'] = "0,0 4,0 4,6 0,6 0,0; 0,3 4,3",
        ['9'] = "4,3 0,3 0,6 4,6 4,0 0,0",
        ['A'] = "0,0 0,4.5 1.5,6 2.5,6 4,4.5 4,0; 0,3 4,3",
        ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3; 3,3 4,2 4,1 3,0 0,0",
        ['C'] = "4,6 0,6 0,0 4,0",
        ['D'] = "0,0 0,6 3,6 4,5 4,1 3,0 0,0",
        ['E'] = "4,6 0,6 0,0 4,0; 0,3 3,3",
        ['F'] = "4,6 0,6 0,0; 0,3 3,3",
        ['G'] = "4,6 0,6 0,0 4,0 4,3 2,3",
        ['H'] = "0,0 0,6; 4,0 4,6; 0,3 4,3",
        ['I'] = "2,0 2,6; 1,0 3,0; 1,6 3,6",
        ['J'] = "4,6 4,0 0,0 0,2",
        ['K'] = "0,0 0,6; 4,6 0,3 4,0",
        ['L'] = "0,6 0,0 4,0",
        ['M'] = "0,0 0,6 2,3 4,6 4,0",
        ['N'] = "0,0 0,6 4,0 4,6",
        ['O'] = "0,0 4,0 4,6 0,6 0,0",
        ['P'] = "0,0 0,6 4,6 4,3 0,3",
        ['Q'] = "0,0 4,0 4,6 0,6 0,0; 2.5,1.5 4,0",
        ['R'] = "0,0 0,6 4,6 4,3 0,3 4,0",
        ['S'] = "4,6 0,6 0,3 4,3 4,0 0,0",
        ['T'] = "0,6 4,6; 2,6 2,0",
        ['U'] = "0,6 0,0 4,0 4,6",
        ['V'] = "0,6 2,0 4,6",
        ['W'] = "0,6 1,0 2,3 3,0 4,6",
        ['X'] = "0,0 4,6; 0,6 4,0",
        ['Y'] = "0,6 2,3 4,6; 2,3 2,0",
        ['Z'] = "0,6 4,6 0,0 4,0",
        ['-'] = "1,3 3,3",
    });

    private static Dictionary<char, Vector2[][]> Parse(Dictionary<char, string> source)
    {
        var glyphs = new Dictionary<char, Vector2[][]>();
        foreach (var (c, text) in source)
            glyphs[c] = text.Split(';', StringSplitOptions.TrimEntries)
                .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    .Select(pt => pt.Split(','))
                    .Select(xy => new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
                                              float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)))
                    .ToArray())
                .ToArray();
        return glyphs;
    }

    public static bool Knows(char c) => c == ' ' || Glyphs.ContainsKey(c);

    private static float Width(string s) => s.Length * Advance - (Advance - 4f) + 2f * Margin;

    public static float Aspect(string s) => Width(s) / (Height + 2f * Margin);

    /// <summary>Distance in grid units from (u, v) of the text's rectangle to the nearest stroke.</summary>
    public static float Distance(string s, float u, float v)
    {
        float x = u * Width(s) - Margin, y = v * (Height + 2f * Margin) - Margin;
        int i = (int)MathF.Floor((x + 0.7f) / Advance);
        float best = float.MaxValue;
        for (int g = Math.Max(0, i - 1); g <= Math.Min(s.Length - 1, i + 1); g++)
        {
            if (!Glyphs.TryGetValue(s[g], out var strokes)) continue;
            var p = new Vector2(x - g * Advance, y);
            foreach (var line in strokes)
                for (int k = 0; k + 1 < line.Length; k++)
                    best = MathF.Min(best, SegmentDistance(p, line[k], line[k + 1]));
        }
        return best;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
