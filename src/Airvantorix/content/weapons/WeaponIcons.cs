using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Content.Weapons;

/// <summary>
/// The weapon buttons' pictures, drawn in code as white shapes with soft edges on a clear ground (the
/// button tints them): each weapon has its own outline, so they tell apart by shape as well as colour.
/// Made at 128 pixels, they stay sharp on a button of up to twice the 720-line size.
/// </summary>
public static class WeaponIcons
{
    public const int Size = 128;

    private static readonly Lazy<Texture> HeatIcon = new(() => Draw("icon_heat", HeatShape));
    private static readonly Lazy<Texture> RadarIcon = new(() => Draw("icon_radar", RadarShape));
    private static readonly Lazy<Texture> GroundIcon = new(() => Draw("icon_ground", GroundShape));
    private static readonly Lazy<Texture> BombIcon = new(() => Draw("icon_bomb", BombShape));
    private static readonly Lazy<Texture> FlareIcon = new(() => Draw("icon_flare", FlareShape));
    private static readonly Lazy<Texture> GunIcon = new(() => Draw("icon_gun", GunShape));

    public static Texture Heat => HeatIcon.Value;
    public static Texture Radar => RadarIcon.Value;
    public static Texture Ground => GroundIcon.Value;
    public static Texture Bomb => BombIcon.Value;
    public static Texture Flare => FlareIcon.Value;
    public static Texture Gun => GunIcon.Value;

    /// <summary>Distance in pixels from a point to the shape's edge (negative inside); coverage follows.</summary>
    private delegate float Shape(Vector2 p);

    private static Texture Draw(string name, Shape shape) =>
        Texture.Generate(name, Size, Size, (x, y) =>
        {
            float d = shape(new Vector2(x + 0.5f, y + 0.5f));
            float a = Math.Clamp(0.5f - d, 0f, 1f);
            return new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
        });

    // ----- primitives (pixel units, y down) -----

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float Circle(Vector2 p, Vector2 c, float radius) => Vector2.Distance(p, c) - radius;

    private static float Ring(Vector2 p, Vector2 c, float radius, float half) => MathF.Abs(Vector2.Distance(p, c) - radius) - half;

    /// <summary>An arc of a ring between two angles (radians, 0 along +x, growing downwards).</summary>
    private static float Arc(Vector2 p, Vector2 c, float radius, float half, float from, float to)
    {
        var v = p - c;
        float a = MathF.Atan2(v.Y, v.X);
        if (a >= from && a <= to) return Ring(p, c, radius, half);
        var e0 = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        var e1 = c + new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - half;
    }

    private static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>A missile from tail <paramref name="a"/> to nose <paramref name="b"/> with a pointed nose and four fins.</summary>
    private static float Missile(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var axis = Vector2.Normalize(b - a);
        var side = new Vector2(-axis.Y, axis.X);
        float length = Vector2.Distance(a, b);
        var noseStart = b - axis * (r * 2.6f);
        float body = Segment(p, a, noseStart, r);
        float nose = Segment(p, noseStart, b, r * 0.25f) - r * 0.45f * Math.Clamp(Vector2.Dot(b - p, axis) / (r * 2.6f), 0f, 1f);
        var finRoot = a + axis * (r * 1.2f);
        float fins = Union(Segment(p, finRoot, finRoot - axis * r * 1.4f + side * r * 2.6f, r * 0.45f),
            Segment(p, finRoot, finRoot - axis * r * 1.4f - side * r * 2.6f, r * 0.45f));
        var canard = a + axis * (length * 0.72f);
        float canards = Union(Segment(p, canard, canard - axis * r * 0.8f + side * r * 1.7f, r * 0.35f),
            Segment(p, canard, canard - axis * r * 0.8f - side * r * 1.7f, r * 0.35f));
        return Union(Union(body, nose), Union(fins, canards));
    }

    // ----- the pictures -----

    private static float HeatShape(Vector2 p)
    {
        float m = Missile(p, new Vector2(30, 98), new Vector2(92, 36), 6f);
        // Heat rising from the target ahead of the nose.
        float w = Union(Arc(p, new Vector2(104, 24), 10f, 2.2f, 0.4f, 2.4f), Arc(p, new Vector2(104, 24), 18f, 2.2f, 0.5f, 2.3f));
        return Union(m, w);
    }

    private static float RadarShape(Vector2 p)
    {
        float m = Missile(p, new Vector2(22, 106), new Vector2(96, 32), 7f);
        // The radar's beams fanning out ahead.
        float beams = Union(Arc(p, new Vector2(98, 30), 12f, 2.2f, -2.4f, -0.2f), Arc(p, new Vector2(98, 30), 22f, 2.2f, -2.3f, -0.3f));
        return Union(m, beams);
    }

    private static float GroundShape(Vector2 p)
    {
        float m = Missile(p, new Vector2(28, 24), new Vector2(86, 86), 7f);
        // A target on the ground: a box on a ground line.
        float ground = Segment(p, new Vector2(14, 112), new Vector2(114, 112), 2.5f);
        float box = MathF.Max(MathF.Abs(p.X - 100f) - 10f, MathF.Abs(p.Y - 101f) - 7f);
        return Union(m, Union(ground, box));
    }

    private static float BombShape(Vector2 p)
    {
        // A fat body falling nose down, with a boxed tail.
        float body = Segment(p, new Vector2(64, 44), new Vector2(64, 88), 15f);
        float nose = Circle(p, new Vector2(64, 90), 14f);
        float tail = Union(Segment(p, new Vector2(64, 40), new Vector2(48, 18), 3f), Segment(p, new Vector2(64, 40), new Vector2(80, 18), 3f));
        float ring = Segment(p, new Vector2(46, 18), new Vector2(82, 18), 3f);
        float stem = Segment(p, new Vector2(64, 44), new Vector2(64, 18), 3.5f);
        return Union(Union(body, nose), Union(Union(tail, ring), stem));
    }

    private static float FlareShape(Vector2 p)
    {
        var c = new Vector2(64, 58);
        float core = Circle(p, c, 11f);
        float rays = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            rays = Union(rays, Segment(p, c + dir * 17f, c + dir * (i % 2 == 0 ? 34f : 26f), 3f));
        }
        // Two falling sparks below.
        float sparks = Union(Circle(p, new Vector2(44, 104), 5f), Circle(p, new Vector2(84, 108), 5f));
        return Union(Union(core, rays), sparks);
    }

    private static float GunShape(Vector2 p)
    {
        var c = new Vector2(64, 64);
        float ring = Ring(p, c, 34f, 3.5f);
        float ticks = Union(Union(Segment(p, new Vector2(64, 14), new Vector2(64, 40), 3.5f), Segment(p, new Vector2(64, 88), new Vector2(64, 114), 3.5f)),
            Union(Segment(p, new Vector2(14, 64), new Vector2(40, 64), 3.5f), Segment(p, new Vector2(88, 64), new Vector2(114, 64), 3.5f)));
        return Union(Union(ring, ticks), Circle(p, c, 5f));
    }
}
