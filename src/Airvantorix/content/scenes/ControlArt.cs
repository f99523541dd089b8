/*
 * Draws the on-screen controls in code and keeps the finished textures in one shared object. The
 * first read of Instance constructs that object, and its property initialisers call the static
 * Paint methods one after another, so that single read bears the cost of all the pictures. Each
 * Paint method creates a PicturePainter, lays shapes on it from back to front and ends in Finish,
 * which makes the named texture. A shape is a function of a pixel position q, with x growing to
 * the right and y growing downwards.
 */
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using static Airvantorix.Content.Scenes.PicturePainter;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// The pictures of the pilot's on-screen controls, painted once per run: a cockpit look of dark smoked glass
/// with cyan edge lights and amber for what is engaged. Sizes are about twice what a 720-line screen shows,
/// so they stay sharp up to full HD.
/// </summary>
public sealed class ControlArt
{
    public static readonly Color32 Line = new(124, 222, 255);
    public static readonly Color32 Glass = new(10, 18, 30, 150);
    /// <summary>
    /// Colours the edge of a held key, the frame of a switch that is on and the accents of the
    /// icons. It is baked into the textures when they are painted.
    /// </summary>
    public static readonly Color32 Amber = new(255, 184, 64);
    /// <summary>
    /// Also the stroke colour of the icons, so a change here alters the reticle, manoeuvre and
    /// rudder pictures as well as the captions written on buttons.
    /// </summary>
    public static readonly Color32 Caption = new(210, 240, 255);
    /// <summary>The key hints under the controls: quieter than a caption, still readable over sky and sea.</summary>
    public static readonly Color32 Hint = new(188, 226, 246, 240);

    /// <summary>
    /// Lazy runs the constructor once even if several threads ask together. It also remembers an
    /// exception from it, so a failed first painting fails again on later reads instead of being
    /// retried.
    /// </summary>
    private static readonly Lazy<ControlArt> Shared = new(() => new ControlArt());

    /// <summary>
    /// Callers all receive the same textures, so changing a setting on one of them changes it for
    /// every control that shows it.
    /// </summary>
    public static ControlArt Instance => Shared.Value;

    public Texture StickBase { get; } = PaintStickBase(320);
    public Texture StickKnob { get; } = PaintKnob(144);
    /// <summary>The arrow keys, each at rest and lit while held.</summary>
    public (Texture Body, Texture Lit) ArrowUp { get; } = (PaintArrowKey(128, 0f, false), PaintArrowKey(128, 0f, true));
    public (Texture Body, Texture Lit) ArrowRight { get; } = (PaintArrowKey(128, 90f, false), PaintArrowKey(128, 90f, true));
    public (Texture Body, Texture Lit) ArrowDown { get; } = (PaintArrowKey(128, 180f, false), PaintArrowKey(128, 180f, true));
    public (Texture Body, Texture Lit) ArrowLeft { get; } = (PaintArrowKey(128, 270f, false), PaintArrowKey(128, 270f, true));
    /// <summary>
    /// Track and fill are painted at the same size so that the fill's ends line up with the track's
    /// scale; change both sizes together.
    /// </summary>
    public Texture ThrottleTrack { get; } = PaintThrottleTrack(72, 520);
    public Texture ThrottleFill { get; } = PaintThrottleFill(72, 520);
    public Texture ThrottleHandle { get; } = PaintThrottleHandle(176, 64);
    public Texture SwitchOn { get; } = PaintSwitch(128, 64, on: true);
    public Texture SwitchOff { get; } = PaintSwitch(128, 64, on: false);
    /// <summary>A wide key with room for a caption under an icon (assist, manoeuvres).</summary>
    public Texture WideKey { get; } = PaintKey(240, 156, false);
    public Texture WideKeyLit { get; } = PaintKey(240, 156, true);
    /// <summary>A small square key (rudder).</summary>
    public Texture SmallKey { get; } = PaintKey(120, 120, false);
    public Texture SmallKeyLit { get; } = PaintKey(120, 120, true);
    public Texture Reticle { get; } = PaintReticle(120);
    public Texture PullUp { get; } = PaintPullUp(120);
    public Texture Spiral { get; } = PaintSpiral(120);
    public Texture RudderLeft { get; } = PaintRudder(120, left: true);
    public Texture RudderRight { get; } = PaintRudder(120, left: false);
    public Texture HelpPanel { get; } = PaintPanel(580, 236);

    /// <summary>
    /// Back to front: glass disc, three rings, 24 tick marks, four direction arrows and a small
    /// centre cross. Radii are fractions of r, half the picture's size, so the design scales with
    /// it.
    /// </summary>
    private static Texture PaintStickBase(int size)
    {
        var p = new PicturePainter(size, size, Line);
        var c = p.Centre;
        float r = size * 0.5f;
        p.Shape(q => Circle(q, c, r * 0.96f), q =>
        {
            // Smoked glass, a little lighter towards the rim.
            float t = Vector2.Distance(q, c) / r;
            // Squaring t keeps the middle dark for longer: halfway out t * t is 0.25, so only a
            // quarter of the change to the lighter tone has happened.
            return Color32.Lerp(new Color32(8, 14, 24, 120), new Color32(20, 34, 52, 170), t * t);
        });
        p.Shape(q => Ring(q, c, r * 0.93f, size * 0.018f), new Color32(Line.R, Line.G, Line.B, 230));
        p.Shape(q => Ring(q, c, r * 0.62f, size * 0.006f), new Color32(Line.R, Line.G, Line.B, 90));
        p.Shape(q => Ring(q, c, r * 0.30f, size * 0.006f), new Color32(Line.R, Line.G, Line.B, 70));
        // Ticks stand 15 degrees apart, clockwise from the top, and end at 0.9 r. Every sixth one,
        // at the four main directions, starts furthest in; the other even ones are medium and the
        // odd ones short. At size 320 a main tick runs from 121.6 to 144 pixels out.
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI / 12f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float inner = i % 6 == 0 ? 0.76f : i % 2 == 0 ? 0.82f : 0.86f;
            // The lambda captures the loop variable i itself, not a copy, so its width is right
            // only while this turn of the loop is running. Run after the loop, with i at 24, it
            // would give each tick the thick width.
            p.Shape(q => Segment(q, c + dir * r * inner, c + dir * r * 0.9f, size * (i % 6 == 0 ? 0.012f : 0.007f)),
                new Color32(Line.R, Line.G, Line.B, (byte)(i % 6 == 0 ? 210 : 120)));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // The direction turned by a right angle; it spreads the base of the arrow evenly to
            // both sides of its axis.
            var side = new Vector2(-dir.Y, dir.X);
            var tip = c + dir * r * 0.70f;
            p.Shape(q => Triangle(q, tip, tip - dir * r * 0.09f + side * r * 0.07f, tip - dir * r * 0.09f - side * r * 0.07f),
                new Color32(Line.R, Line.G, Line.B, 200));
        }
        // Taking the smaller of two distances joins both bars into one shape, so the see-through
        // colour is not laid twice where they cross.
        p.Shape(q => MathF.Min(Segment(q, c - new Vector2(r * 0.12f, 0), c + new Vector2(r * 0.12f, 0), size * 0.006f),
            Segment(q, c - new Vector2(0, r * 0.12f), c + new Vector2(0, r * 0.12f), size * 0.006f)), new Color32(Line.R, Line.G, Line.B, 110));
        return Finish(p, "Controls/StickBase");
    }

    private static Texture PaintKnob(int size)
    {
        var p = new PicturePainter(size, size, Line);
        var c = p.Centre;
        float r = size * 0.5f;
        // Moved down by 0.05 r with a radius of 0.95 r, the shadow just touches the picture's
        // bottom edge; a larger value for either would cut it off.
        p.Shape(q => Circle(q, c + new Vector2(0, r * 0.05f), r * 0.95f), new Color32(0, 0, 0, 90)); // shadow
        p.Shape(q => Circle(q, c, r * 0.9f), q =>
        {
            // Lit from the top-left, like a rubber cap under cockpit lights.
            float t = Math.Clamp(Vector2.Distance(q, c - new Vector2(r * 0.3f, r * 0.35f)) / (r * 1.5f), 0f, 1f);
            return Color32.Lerp(new Color32(96, 118, 140, 245), new Color32(22, 30, 42, 245), t);
        });
        p.Shape(q => Ring(q, c, r * 0.86f, size * 0.05f), new Color32(Line.R, Line.G, Line.B, 235));
        p.Shape(q => Ring(q, c, r * 0.52f, size * 0.025f), new Color32(Line.R, Line.G, Line.B, 120));
        p.Shape(q => Circle(q, c, r * 0.14f), new Color32(Amber.R, Amber.G, Amber.B, 230));
        return Finish(p, "Controls/StickKnob");
    }

    /// <summary>A key body: smoked glass with a lit edge; held, it glows amber.</summary>
    private static void KeyBody(PicturePainter p, int width, int height, float corner, bool lit)
    {
        var c = p.Centre;
        // The body stays 3 pixels inside the picture on each side, which leaves room for its edge.
        var half = new Vector2(width * 0.5f - 3f, height * 0.5f - 3f);
        var (top, bottom, edge) = lit
            ? (new Color32(150, 96, 24, 225), new Color32(70, 40, 8, 215), Amber)
            : (new Color32(26, 42, 62, 190), new Color32(8, 14, 24, 170), Line);
        p.Shape(q => RoundedBox(q, c, half, corner), q => Color32.Lerp(top, bottom, q.Y / height));
        // The half size and the corner radius both shrink by 1.5, which keeps the frame's curve
        // parallel to the body's.
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(1.5f), corner - 1.5f, 3f), new Color32(edge.R, edge.G, edge.B, 230));
        // The corner must be larger than 6 pixels or this inner line gets a negative radius; the
        // callers pass between 24 and 31.2.
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(7f), corner - 6f, 1.5f), new Color32(edge.R, edge.G, edge.B, 60));
    }

    /// <summary>
    /// The name carries size and state, for example Controls/Key240x156Lit, so the wide and small
    /// keys stay distinct. The corner follows the shorter side, which keeps it below half of either
    /// one.
    /// </summary>
    private static Texture PaintKey(int width, int height, bool lit)
    {
        var p = new PicturePainter(width, height, Line);
        KeyBody(p, width, height, MathF.Min(width, height) * 0.2f, lit);
        return Finish(p, $"Controls/Key{width}x{height}{(lit ? "Lit" : "")}");
    }

    /// <summary>
    /// Degrees count clockwise from up: 90 gives the direction (1, 0), to the right. Only the
    /// chevrons turn; the key body is the same for all four.
    /// </summary>
    private static Texture PaintArrowKey(int size, float degrees, bool lit)
    {
        var p = new PicturePainter(size, size, Line);
        var c = p.Centre;
        KeyBody(p, size, size, size * 0.22f, lit);
        var ink = lit ? new Color32(255, 236, 200) : Line;
        float a = degrees * MathF.PI / 180f;
        var up = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-up.Y, up.X);
        float s = size * 0.5f;
        // Two stacked chevrons pointing the way the button steers.
        for (int i = 0; i < 2; i++)
        {
            // The front chevron's tip lies 0.34 s from the centre and the second's 0.04 s. At size
            // 128 that is about 21.8 and 2.6 pixels; the second is also fainter.
            var tip = c + up * s * (0.34f - i * 0.3f);
            var left = tip - up * s * 0.3f - side * s * 0.36f;
            var right = tip - up * s * 0.3f + side * s * 0.36f;
            byte alpha = (byte)(i == 0 ? 240 : 150);
            p.Shape(q => MathF.Min(Segment(q, left, tip, size * 0.085f), Segment(q, tip, right, size * 0.085f)), new Color32(ink.R, ink.G, ink.B, alpha));
        }
        return Finish(p, $"Controls/Arrow{degrees:0}{(lit ? "Lit" : "")}");
    }

    private static Texture PaintThrottleTrack(int width, int height)
    {
        var p = new PicturePainter(width, height, Line);
        var c = p.Centre;
        var half = new Vector2(width * 0.5f - 3f, height * 0.5f - 3f);
        p.Shape(q => RoundedBox(q, c, half, width * 0.3f), new Color32(8, 14, 24, 160));
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(1.5f), width * 0.3f - 1.5f, 3f), new Color32(Line.R, Line.G, Line.B, 200));
        for (int i = 1; i < 10; i++)
        {
            // Marks the tenths from the bottom up between margins of 8 pixels, the same margins
            // the fill uses. At height 520 the first mark is at 461.6 and the longer middle one at
            // 260.
            float y = height - 8f - (height - 16f) * i / 10f;
            float len = i == 5 ? 0.34f : 0.2f;
            p.Shape(q => MathF.Min(Segment(q, new Vector2(8f, y), new Vector2(8f + width * len, y), 2.5f),
                Segment(q, new Vector2(width - 8f - width * len, y), new Vector2(width - 8f, y), 2.5f)), new Color32(Line.R, Line.G, Line.B, 130));
        }
        return Finish(p, "Controls/ThrottleTrack");
    }

    private static Texture PaintThrottleFill(int width, int height)
    {
        var p = new PicturePainter(width, height, Line);
        var c = p.Centre;
        // The 8 pixels left free at top and bottom must match the margins in PaintThrottleTrack,
        // or the fill would no longer agree with the marks.
        var half = new Vector2(width * 0.22f, height * 0.5f - 8f);
        // Cool at idle, amber towards full power.
        p.Shape(q => RoundedBox(q, c, half, width * 0.18f), q =>
            Color32.Lerp(new Color32(70, 200, 255, 200), new Color32(255, 170, 50, 230), 1f - q.Y / height));
        return Finish(p, "Controls/ThrottleFill");
    }

    private static Texture PaintThrottleHandle(int width, int height)
    {
        var p = new PicturePainter(width, height, Line);
        var c = p.Centre;
        // The height gives up 5 pixels rather than 3 because the shadow sits 3 lower: at height 64
        // it ends at 62, still inside the picture.
        var half = new Vector2(width * 0.5f - 3f, height * 0.5f - 5f);
        p.Shape(q => RoundedBox(q, c + new Vector2(0, 3f), half, height * 0.3f), new Color32(0, 0, 0, 90));
        p.Shape(q => RoundedBox(q, c, half, height * 0.3f), q =>
            Color32.Lerp(new Color32(96, 116, 136, 250), new Color32(28, 38, 52, 250), q.Y / height));
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(1.5f), height * 0.3f - 1.5f, 3f), new Color32(Line.R, Line.G, Line.B, 235));
        // Five grip lines around the middle, 12.3 pixels apart at width 176; they stay clear of
        // the amber marks at both ends.
        for (int i = -2; i <= 2; i++)
        {
            float x = c.X + i * width * 0.07f;
            p.Shape(q => Segment(q, new Vector2(x, height * 0.3f), new Vector2(x, height * 0.7f), 3f), new Color32(190, 215, 235, 150));
        }
        p.Shape(q => Segment(q, new Vector2(10f, c.Y), new Vector2(width * 0.2f, c.Y), 4f), new Color32(Amber.R, Amber.G, Amber.B, 240));
        p.Shape(q => Segment(q, new Vector2(width * 0.8f, c.Y), new Vector2(width - 10f, c.Y), 4f), new Color32(Amber.R, Amber.G, Amber.B, 240));
        return Finish(p, "Controls/ThrottleHandle");
    }

    private static Texture PaintSwitch(int width, int height, bool on)
    {
        var p = new PicturePainter(width, height, Line);
        var c = p.Centre;
        var half = new Vector2(width * 0.5f - 3f, height * 0.5f - 3f);
        // A corner radius equal to half the body's height makes the ends full half circles.
        float corner = half.Y;
        p.Shape(q => RoundedBox(q, c, half, corner), on ? new Color32(120, 76, 10, 200) : new Color32(8, 14, 24, 170));
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(1.5f), corner - 1.5f, 3f), on ? new Color32(Amber.R, Amber.G, Amber.B, 240) : new Color32(Line.R, Line.G, Line.B, 200));
        // On puts the knob at the right, off at the left. At 128 by 64 its centre is x = 96 or 32,
        // which is also the centre of the rounded end, so the gap around it is even.
        var knob = new Vector2(on ? width - height * 0.5f : height * 0.5f, c.Y);
        p.Shape(q => Circle(q, knob, height * 0.34f), on ? new Color32(255, 214, 130, 250) : new Color32(120, 140, 160, 240));
        return Finish(p, on ? "Controls/SwitchOn" : "Controls/SwitchOff");
    }

    private static Texture PaintReticle(int size)
    {
        var p = new PicturePainter(size, size, Line);
        var c = p.Centre;
        float r = size * 0.5f;
        p.Shape(q => Ring(q, c, r * 0.55f, size * 0.05f), Caption);
        // Four strokes cross the ring from 0.35 r to 0.85 r, leaving the middle open for the amber
        // dot.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            p.Shape(q => Segment(q, c + dir * r * 0.35f, c + dir * r * 0.85f, size * 0.05f), Caption);
        }
        p.Shape(q => Circle(q, c, r * 0.1f), Amber);
        return Finish(p, "Controls/Reticle");
    }

    private static Texture PaintPullUp(int size)
    {
        // Level flight that pulls up past the vertical and rears back: the first manoeuvre.
        var p = new PicturePainter(size, size, Line);
        float s = size;
        // The height 0.76 is the circle's centre plus its radius, 0.5 + 0.26, so the level stretch
        // runs into the curve without a kink. Change the three together.
        var pts = new List<Vector2> { new(s * 0.1f, s * 0.76f) };
        var c = new Vector2(s * 0.44f, s * 0.5f);
        float r = s * 0.26f;
        for (int i = 0; i <= 16; i++)
        {
            float a = (90f - 215f * i / 16f) * MathF.PI / 180f; // from straight down round to up and back
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        var line = pts.ToArray();
        p.Shape(q => Polyline(q, line, size * 0.07f), Caption);
        var end = line[^1];
        // The last two points give the heading at the end of the line, so the arrowhead follows
        // the curve if its angles change. The points must differ, as a zero vector cannot be
        // normalised.
        var dir = Vector2.Normalize(line[^1] - line[^2]);
        var side = new Vector2(-dir.Y, dir.X);
        p.Shape(q => Triangle(q, end + dir * s * 0.15f, end + side * s * 0.11f, end - side * s * 0.11f), Amber);
        return Finish(p, "Controls/PullUp");
    }

    private static Texture PaintSpiral(int size)
    {
        // A slow tumble: the second manoeuvre.
        var p = new PicturePainter(size, size, Line);
        var c = p.Centre;
        var pts = new Vector2[28];
        for (int i = 0; i < pts.Length; i++)
        {
            // The float in the divisor avoids whole-number division, and t reaches exactly 1 at
            // the last of the 28 points.
            float t = i / (pts.Length - 1f);
            // Covers 0.85 of a turn, starting straight above the centre. The minus on the sine
            // below makes it run anticlockwise on the screen while the radius grows from 0.12 to
            // 0.38 of the size.
            float a = t * MathF.PI * 1.7f + MathF.PI * 0.5f;
            float rr = size * (0.12f + 0.26f * t);
            pts[i] = c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * rr;
        }
        p.Shape(q => Polyline(q, pts, size * 0.06f), Caption);
        var end = pts[^1];
        var dir = Vector2.Normalize(pts[^1] - pts[^2]);
        var side = new Vector2(-dir.Y, dir.X);
        p.Shape(q => Triangle(q, end + dir * size * 0.14f, end + side * size * 0.1f, end - side * size * 0.1f), Amber);
        return Finish(p, "Controls/Spiral");
    }

    private static Texture PaintRudder(int size, bool left)
    {
        // The fin seen from above with the rudder swung to one side.
        var p = new PicturePainter(size, size, Line);
        // The sign mirrors the blade and the arrow about the centre line x = 0.5 s. For left at
        // size 120 the blade ends at x = 40.8 and the arrow's tip is at 16.8.
        float s = size, sign = left ? -1f : 1f;
        var hinge = new Vector2(s * 0.5f, s * 0.52f);
        p.Shape(q => Segment(q, new Vector2(s * 0.5f, s * 0.2f), hinge, size * 0.08f), Caption);
        p.Shape(q => Segment(q, hinge, hinge + new Vector2(sign * s * 0.16f, s * 0.24f), size * 0.08f), Amber);
        var tip = new Vector2(s * 0.5f + sign * s * 0.36f, s * 0.5f);
        p.Shape(q => Triangle(q, tip, tip - new Vector2(sign * s * 0.14f, s * 0.11f), tip - new Vector2(sign * s * 0.14f, -s * 0.11f)), Caption);
        return Finish(p, left ? "Controls/RudderLeft" : "Controls/RudderRight");
    }

    private static Texture PaintPanel(int width, int height)
    {
        var p = new PicturePainter(width, height, Line);
        var c = p.Centre;
        var half = new Vector2(width * 0.5f - 4f, height * 0.5f - 4f);
        p.Shape(q => RoundedBox(q, c, half, 22f), new Color32(6, 12, 22, 215));
        p.Shape(q => RoundedFrame(q, c, half - new Vector2(2f), 20f, 3f), new Color32(Line.R, Line.G, Line.B, 220));
        // The dividing line is placed in fixed pixels, so the band above it stays 50 high whatever
        // the panel's height; the width must exceed 60 for the line to run left to right.
        p.Shape(q => Segment(q, new Vector2(30f, 50f), new Vector2(width - 30f, 50f), 2f), new Color32(Line.R, Line.G, Line.B, 110));
        return Finish(p, "Controls/HelpPanel");
    }

    /// <summary>
    /// The distance to the nearest segment, which makes the whole line one shape without darker
    /// joints. It visits every segment for each position asked, and with fewer than two points
    /// returns float.MaxValue, so nothing is near it.
    /// </summary>
    private static float Polyline(Vector2 q, Vector2[] pts, float thickness)
    {
        float d = float.MaxValue;
        for (int i = 1; i < pts.Length; i++) d = MathF.Min(d, Segment(q, pts[i - 1], pts[i], thickness));
        return d;
    }

    /// <summary>
    /// Clamping stops filtering at the picture's border from mixing in pixels of the opposite edge.
    /// </summary>
    private static Texture Finish(PicturePainter p, string name)
    {
        var t = p.ToTexture(name);
        t.Wrap = TextureWrap.Clamp;
        return t;
    }
}
