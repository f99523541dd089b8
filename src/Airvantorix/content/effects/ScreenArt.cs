using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;

namespace Airvantorix.Content.Effects;

/// <summary>
/// The pictures laid over the screen when the jet is hurt, painted once on first use: two blood overlays
/// (white, so the screen effect's red tint colours them; the heavy one splashes in from every edge, the
/// light one from the corners only), the star of a cracked windscreen, and the warning icon "UI\warningIcon1".
/// </summary>
public static class ScreenArt
{
    public const string WarningIconPath = "UI\\warningIcon1";

    private static readonly Lazy<Texture> Heavy = new(() => Blood("Blood_1", seed: 11, blobs: 34, corners: false));
    private static readonly Lazy<Texture> Light = new(() => Blood("Blood_2", seed: 23, blobs: 14, corners: true));
    private static readonly Lazy<Texture> Crack = new(CrackedGlass);
    private static readonly Lazy<Texture> Icon = new(WarningTriangle);

    public static Texture HeavyBlood => Heavy.Value;
    public static Texture LightBlood => Light.Value;
    public static Texture BrokenGlass => Crack.Value;
    public static Texture WarningIcon => Icon.Value;

    /// <summary>Registers the warning icon under its resource path.</summary>
    public static void Register(TextureLibrary library)
    {
        if (!library.Contains(WarningIconPath)) library.Register(WarningIconPath, WarningIcon);
    }

    private const int BloodWidth = 480, BloodHeight = 270;

    /// <summary>Splashes made of clustered blots, with flung drops and runs, thickest at the screen's edges.</summary>
    private static Texture Blood(string name, int seed, int blobs, bool corners)
    {
        var alpha = new float[BloodWidth * BloodHeight];
        var shade = new float[BloodWidth * BloodHeight];
        var rng = new Random(seed);
        float R() => (float)rng.NextDouble();
        for (int i = 0; i < blobs; i++)
        {
            var c = EdgePoint(rng, corners);
            float r = 7f + R() * (corners ? 16f : 22f);
            // A splash is a cluster of overlapping blots, so its rim is ragged without any regular lobes.
            int blots = 5 + rng.Next(7);
            for (int k = 0; k < blots; k++)
            {
                float a = R() * MathF.Tau, d = r * 0.65f * MathF.Sqrt(R());
                Blot(alpha, shade, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, r * (0.3f + 0.45f * R()), 0.95f);
            }
            // Drops flung outwards, smaller the further they flew.
            int drops = 4 + rng.Next(8);
            for (int k = 0; k < drops; k++)
            {
                float a = R() * MathF.Tau, d = r * (1.2f + 2.2f * R());
                Blot(alpha, shade, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, MathF.Max(0.8f, r * 0.18f * (1.6f - d / (3.4f * r))), 0.9f);
            }
            // Runs down the glass from splashes in the upper half.
            if (c.Y < BloodHeight * 0.5f && R() < 0.55f)
            {
                float x = c.X + (R() - 0.5f) * r, len = 18f + R() * 60f, w = 1.2f + R() * 1.8f;
                for (float y = c.Y; y < c.Y + len; y += 1f)
                    Blot(alpha, shade, new Vector2(x + MathF.Sin(y * 0.07f) * 1.2f, y), w * (1f - 0.6f * (y - c.Y) / len), 0.85f);
                Blot(alpha, shade, new Vector2(x, c.Y + len), w * 1.3f, 0.9f);
            }
        }
        var px = new Color32[alpha.Length];
        for (int i = 0; i < px.Length; i++)
        {
            if (alpha[i] <= 0f) continue;
            // Grey, so the red tint reads as blood rather than pink: darkest where it lies thickest.
            byte g = (byte)(185f - 95f * Math.Clamp(shade[i], 0f, 1f));
            px[i] = new Color32(g, g, g, (byte)(255f * Math.Clamp(alpha[i], 0f, 1f)));
        }
        var texture = Texture.FromPixels(name, BloodWidth, BloodHeight, px);
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    private static Vector2 EdgePoint(Random rng, bool corners)
    {
        float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
        if (corners)
        {
            // Within a corner's quarter ellipse.
            float x = u * u * BloodWidth * 0.24f, y = v * v * BloodHeight * 0.3f;
            return new Vector2(rng.Next(2) == 0 ? x : BloodWidth - x, rng.Next(2) == 0 ? y : BloodHeight - y);
        }
        // Along a random edge, falling off inwards.
        float depth = u * u * 0.22f;
        return rng.Next(4) switch
        {
            0 => new Vector2(v * BloodWidth, depth * BloodHeight),
            1 => new Vector2(v * BloodWidth, (1f - depth) * BloodHeight),
            2 => new Vector2(depth * BloodWidth, v * BloodHeight),
            _ => new Vector2((1f - depth) * BloodWidth, v * BloodHeight),
        };
    }

    /// <summary>One round blot, soft over a pixel and a half; where blots overlap the blood lies thicker.</summary>
    private static void Blot(float[] alpha, float[] shade, Vector2 c, float r, float opacity)
    {
        float reach = r + 2f;
        int x0 = Math.Max(0, (int)(c.X - reach)), x1 = Math.Min(BloodWidth - 1, (int)(c.X + reach));
        int y0 = Math.Max(0, (int)(c.Y - reach)), y1 = Math.Min(BloodHeight - 1, (int)(c.Y + reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dist = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                float k = Math.Clamp((r - dist) / 1.5f + 0.5f, 0f, 1f);
                if (k <= 0f) continue;
                int i = y * BloodWidth + x;
                alpha[i] = MathF.Max(alpha[i], k * opacity);
                shade[i] = MathF.Min(1f, shade[i] + 0.35f * k * Math.Clamp(1f - dist / MathF.Max(1f, r), 0f, 1f));
            }
    }

    /// <summary>An impact hole with a crazed ring round it, cracks running out from it and rings of cracks between them.</summary>
    private static Texture CrackedGlass()
    {
        const int Size = 256;
        var canvas = new ArtCanvas(Size, Size);
        var c = canvas.Centre;
        var rng = new Random(5);
        canvas.Fill(ArtCanvas.Circle(c, 30f), new Color32(255, 255, 255, 36));
        int rays = 11;
        var ends = new List<Vector2>[rays];
        for (int i = 0; i < rays; i++)
        {
            float a = MathF.Tau * (i + 0.3f * (float)rng.NextDouble()) / rays;
            float len = 70f + (float)rng.NextDouble() * 52f;
            var points = new List<Vector2> { c };
            var at = c;
            for (float s = 0f; s < len;)
            {
                float step = 9f + (float)rng.NextDouble() * 14f;
                s += step;
                a += ((float)rng.NextDouble() - 0.5f) * 0.35f;
                var next = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * step;
                canvas.Stroke(ArtCanvas.Segment(at, next), 1.6f - 1f * s / len, new Color32(255, 255, 255, 235));
                points.Add(next);
                at = next;
            }
            ends[i] = points;
        }
        // Rings of short cracks between neighbouring rays.
        foreach (int ring in (ReadOnlySpan<int>)[2, 4])
            for (int i = 0; i < rays; i++)
            {
                var a = ends[i];
                var b = ends[(i + 1) % rays];
                if (a.Count <= ring || b.Count <= ring) continue;
                var mid = (a[ring] + b[ring]) * 0.5f + (c - (a[ring] + b[ring]) * 0.5f) * 0.15f;
                canvas.Stroke(ArtCanvas.Segment(a[ring], mid), 1.1f, new Color32(255, 255, 255, 200));
                canvas.Stroke(ArtCanvas.Segment(mid, b[ring]), 1.1f, new Color32(255, 255, 255, 200));
            }
        canvas.Fill(ArtCanvas.Circle(c, 7f), new Color32(255, 255, 255, 210));
        canvas.Stroke(ArtCanvas.Circle(c, 11f), 1.2f, new Color32(255, 255, 255, 180));
        return canvas.ToTexture("BrokenGlass_1");
    }

    /// <summary>An amber warning triangle with a dark rim and exclamation mark.</summary>
    private static Texture WarningTriangle()
    {
        const int Size = 64;
        var canvas = new ArtCanvas(Size, Size);
        var top = new Vector2(32f, 5f);
        var left = new Vector2(4f, 58f);
        var right = new Vector2(60f, 58f);
        canvas.Fill(ArtCanvas.Polygon(top, right, left), new Color32(32, 20, 10, 255));
        canvas.Fill(ArtCanvas.Polygon(top + new Vector2(0f, 7f), right + new Vector2(-6f, -3.5f), left + new Vector2(6f, -3.5f)), new Color32(255, 186, 40));
        var bar = ArtCanvas.Segment(new Vector2(32f, 22f), new Vector2(32f, 40f));
        canvas.Fill(p => bar(p) - 3.2f, new Color32(32, 20, 10));
        canvas.Fill(ArtCanvas.Circle(new Vector2(32f, 48f), 3.4f), new Color32(32, 20, 10));
        return canvas.ToTexture("warningIcon1");
    }
}
