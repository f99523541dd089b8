using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Radar;

/// <summary>
/// The unit icons of one size, painted white with a dark rim so a tint from <see cref="HudPalette"/>
/// colours them and the rim keeps them readable over sky and ground. At rest every icon points down the
/// screen (the scope turns it by the unit's heading). Enemies: a hollow arrowhead (air) or diamond
/// (ground), filled when selected; friends: a ring with a nose tick (air) or a base line (ground).
/// </summary>
public sealed class RadarIcons
{
    internal RadarIcons(string prefix, int width, int height)
    {
        EnemyAir = Unit(prefix + "-enemy-air", width, height, Arrowhead, filled: false);
        LockedAir = Unit(prefix + "-locked-air", width, height, Arrowhead, filled: true);
        EnemyGround = Unit(prefix + "-enemy-ground", width, height, Diamond, filled: false);
        LockedGround = Unit(prefix + "-locked-ground", width, height, Diamond, filled: true);
        FriendAir = Friend(prefix + "-friend-air", width, height, ground: false);
        FriendGround = Friend(prefix + "-friend-ground", width, height, ground: true);
    }

    public Texture EnemyAir { get; }
    public Texture LockedAir { get; }
    public Texture EnemyGround { get; }
    public Texture LockedGround { get; }
    public Texture FriendAir { get; }
    public Texture FriendGround { get; }

    private static float LineWidth(int width) => MathF.Max(1.2f, width / 8.5f);

    private static Vector2[] Arrowhead(Vector2 c, float u) =>
    [
        c + new Vector2(0f, 0.8f * u), c + new Vector2(-0.36f * u, -0.7f * u),
        c + new Vector2(0f, -0.36f * u), c + new Vector2(0.36f * u, -0.7f * u),
    ];

    private static Vector2[] Diamond(Vector2 c, float u) =>
    [
        c + new Vector2(0f, 0.66f * u), c + new Vector2(-0.36f * u, 0f),
        c + new Vector2(0f, -0.66f * u), c + new Vector2(0.36f * u, 0f),
    ];

    private static Texture Unit(string name, int width, int height, Func<Vector2, float, Vector2[]> outline, bool filled)
    {
        var canvas = new ArtCanvas(width, height);
        float u = MathF.Min(width, height / 1.9f);
        float lw = LineWidth(width);
        var shape = ArtCanvas.Polygon(outline(canvas.Centre, u));
        canvas.Stroke(shape, lw + 2f, HudPalette.Shadow);
        canvas.Fill(shape, Color32.White, filled ? 1f : 0.3f);
        canvas.Stroke(shape, lw, Color32.White);
        return canvas.ToTexture(name);
    }

    private static Texture Friend(string name, int width, int height, bool ground)
    {
        var canvas = new ArtCanvas(width, height);
        var c = canvas.Centre;
        float u = MathF.Min(width, height / 1.9f);
        float lw = LineWidth(width);
        var ring = ArtCanvas.Circle(c, 0.3f * u);
        var mark = ground
            ? ArtCanvas.Segment(c + new Vector2(-0.38f * u, 0.58f * u), c + new Vector2(0.38f * u, 0.58f * u))
            : ArtCanvas.Segment(c + new Vector2(0f, 0.3f * u), c + new Vector2(0f, 0.78f * u));
        canvas.Stroke(ring, lw + 2f, HudPalette.Shadow);
        canvas.Stroke(mark, lw + 2f, HudPalette.Shadow);
        canvas.Fill(ring, Color32.White, 0.25f);
        canvas.Stroke(ring, lw, Color32.White);
        canvas.Stroke(mark, lw, Color32.White);
        return canvas.ToTexture(name);
    }
}

/// <summary>
/// Every picture of the radar, painted for one scope size and screen height: the scope's face, the sweep
/// and its fading trail, the unit icons for the scope and for the enlarged overlay, the missile crosses
/// and the two mode badges. A new window height paints a new set (nothing is stretched).
/// </summary>
public sealed class RadarArt
{
    /// <summary>Pixel sizes that are fixed at a 720-pixel-high screen grow with the screen's height.</summary>
    public const float ReferenceHeight = 720f;

    public RadarArt(float radarSize, int screenHeight)
    {
        RadarSize = radarSize;
        ScreenHeight = screenHeight;
        Scale = screenHeight / ReferenceHeight;
        int side = Math.Max(8, (int)MathF.Round(radarSize));
        Face = PaintFace(side);
        SweepTrail = PaintTrail(side);
        SweepWidth = MathF.Max(2f, MathF.Round(3f * Scale));
        SweepLine = PaintSweep((int)SweepWidth, Math.Max(2, (int)MathF.Round(radarSize * 0.5f - 3f)));
        Blips = new RadarIcons("radar", Px(radarSize / 14.4f), Px(radarSize / 7.68f));
        Overlay = new RadarIcons("radar-overlay", Px(32f * Scale), Px(60f * Scale));
        Missile = PaintMissile("radar-missile", Px(radarSize / 50f), Px(radarSize / 30f), blink: false);
        MissileBlink = PaintMissile("radar-missile-blink", Px(radarSize / 50f), Px(radarSize / 30f), blink: true);
        OverlayMissile = PaintMissile("radar-overlay-missile", Px(6f * Scale), Px(12f * Scale), blink: false);
        int badgeWidth = Px(0.14f * screenHeight), badgeHeight = Px(0.098f * screenHeight);
        AntiAir = PaintBadge("radar-mode-ata", badgeWidth, badgeHeight, ground: false);
        AntiGround = PaintBadge("radar-mode-atg", badgeWidth, badgeHeight, ground: true);
    }

    public float RadarSize { get; }
    public int ScreenHeight { get; }
    public float Scale { get; }
    public float SweepWidth { get; }

    public Texture Face { get; }
    public Texture SweepLine { get; }
    public Texture SweepTrail { get; }
    public RadarIcons Blips { get; }
    public RadarIcons Overlay { get; }
    public Texture Missile { get; }
    public Texture MissileBlink { get; }
    public Texture OverlayMissile { get; }
    public Texture AntiAir { get; }
    public Texture AntiGround { get; }

    /// <summary>Whether this set was painted for the scope size and height of this pass.</summary>
    public bool Fits(float radarSize, int screenHeight) => screenHeight == ScreenHeight && MathF.Abs(radarSize - RadarSize) < 0.5f;

    private static int Px(float size) => Math.Max(1, (int)MathF.Round(size));

    private static Texture PaintFace(int side)
    {
        var canvas = new ArtCanvas(side, side);
        var c = canvas.Centre;
        float r = side * 0.5f - 1.5f;
        canvas.Fill(ArtCanvas.Circle(c, r), HudPalette.ScopeFace);
        // The forward half, where a target counts as in view, is a shade lighter.
        canvas.Shade(p => p.Y < c.Y ? Math.Clamp(r + 0.5f - Vector2.Distance(p, c), 0f, 1f) * 0.07f : 0f, HudPalette.Sweep);
        canvas.Stroke(ArtCanvas.Circle(c, r / 3f), 1f, HudPalette.ScopeLines, 0.55f);
        canvas.Stroke(ArtCanvas.Circle(c, r * 2f / 3f), 1f, HudPalette.ScopeLines, 0.55f);
        canvas.Stroke(ArtCanvas.Segment(c - new Vector2(r, 0f), c + new Vector2(r, 0f)), 1f, HudPalette.ScopeLines, 0.35f);
        canvas.Stroke(ArtCanvas.Segment(c - new Vector2(0f, r), c + new Vector2(0f, r)), 1f, HudPalette.ScopeLines, 0.35f);
        float tick = MathF.Max(3f, side * 0.045f);
        for (int deg = 0; deg < 360; deg += 30)
        {
            var dir = new Vector2(MathF.Sin(deg * MathF.PI / 180f), -MathF.Cos(deg * MathF.PI / 180f));
            canvas.Stroke(ArtCanvas.Segment(c + dir * (r - tick), c + dir * r), 1.5f, HudPalette.ScopeLines);
        }
        canvas.Stroke(ArtCanvas.Circle(c, r - 0.5f), MathF.Max(1.5f, side / 160f), HudPalette.ScopeLines);
        // The forward mark at the top and the own aircraft at the centre, pointing ahead.
        float m = side * 0.035f;
        canvas.Fill(ArtCanvas.Polygon(c + new Vector2(0f, -r + 1f), c + new Vector2(-m, -r + 1.8f * m), c + new Vector2(m, -r + 1.8f * m)), HudPalette.ScopeLines);
        var own = ArtCanvas.Polygon(c + new Vector2(0f, -1.4f * m), c + new Vector2(-1.1f * m, 0.9f * m), c + new Vector2(0f, 0.35f * m), c + new Vector2(1.1f * m, 0.9f * m));
        canvas.Stroke(own, 2.5f, HudPalette.Shadow);
        canvas.Fill(own, HudPalette.Own);
        return canvas.ToTexture("radar-face");
    }

    /// <summary>The glow the sweep leaves behind it, for the sweep at rest (pointing down) turning clockwise.</summary>
    private static Texture PaintTrail(int side)
    {
        var canvas = new ArtCanvas(side, side);
        var c = canvas.Centre;
        float r = side * 0.5f - 2f;
        const float TrailDegrees = 70f;
        canvas.Shade(p =>
        {
            var v = p - c;
            float rim = Math.Clamp(r + 0.5f - v.Length(), 0f, 1f);
            if (rim <= 0f) return 0f;
            // Clockwise angle from straight down; the trail lies on the side the sweep has just passed.
            float behind = MathF.Atan2(-v.X, v.Y) * 180f / MathF.PI;
            if (behind > 0f || behind < -TrailDegrees) return 0f;
            float k = 1f + behind / TrailDegrees;
            return rim * 0.34f * k * k;
        }, HudPalette.Sweep);
        return canvas.ToTexture("radar-sweep-trail");
    }

    private static Texture PaintSweep(int width, int length)
    {
        var canvas = new ArtCanvas(width, length);
        canvas.Shade(p => 0.4f + 0.6f * p.Y / length, Color32.White);
        return canvas.ToTexture("radar-sweep");
    }

    private static Texture PaintMissile(string name, int width, int height, bool blink)
    {
        var canvas = new ArtCanvas(width, height);
        var c = canvas.Centre;
        float lw = MathF.Max(1.2f, width / 3.2f);
        float across = width * 0.5f - lw * 0.25f, along = height * 0.5f - lw * 0.25f;
        if (blink)
        {
            // The warning phase: a solid diamond, bolder than the cross, so it reads without its colour.
            canvas.Fill(ArtCanvas.Polygon(c + new Vector2(0f, -along), c + new Vector2(across, 0f), c + new Vector2(0f, along), c + new Vector2(-across, 0f)), Color32.White);
        }
        else
        {
            canvas.Stroke(ArtCanvas.Segment(c - new Vector2(across - lw * 0.5f, 0f), c + new Vector2(across - lw * 0.5f, 0f)), lw, Color32.White);
            canvas.Stroke(ArtCanvas.Segment(c - new Vector2(0f, along - lw * 0.5f), c + new Vector2(0f, along - lw * 0.5f)), lw, Color32.White);
        }
        return canvas.ToTexture(name);
    }

    private static Texture PaintBadge(string name, int width, int height, bool ground)
    {
        var canvas = new ArtCanvas(width, height);
        float inset = 2f, round = height * 0.14f;
        var box = ArtCanvas.Rectangle(new Vector2(inset + round, inset + round), new Vector2(width - inset - round, height - inset - round));
        Func<Vector2, float> badge = p => box(p) - round;
        canvas.Fill(badge, HudPalette.ScopeFace);
        canvas.Stroke(badge, MathF.Max(1.5f, height / 45f), HudPalette.ScopeLines);

        // The pictogram fills the upper two thirds; the scope writes the mode's name below it.
        var c = new Vector2(width * 0.5f, height * 0.38f);
        float s = height * 0.24f;
        Vector2 P(float x, float y) => c + new Vector2(x * s, y * s);
        if (!ground)
        {
            var jet = ArtCanvas.Polygon(P(0f, -1f), P(0.13f, -0.55f), P(0.13f, -0.12f), P(0.95f, 0.3f), P(0.95f, 0.46f), P(0.13f, 0.3f),
                P(0.1f, 0.68f), P(0.42f, 0.86f), P(0.42f, 0.98f), P(0f, 0.9f), P(-0.42f, 0.98f), P(-0.42f, 0.86f), P(-0.1f, 0.68f),
                P(-0.13f, 0.3f), P(-0.95f, 0.46f), P(-0.95f, 0.3f), P(-0.13f, -0.12f), P(-0.13f, -0.55f));
            canvas.Fill(jet, HudPalette.Text);
        }
        else
        {
            var hull = ArtCanvas.Rectangle(P(-1f, 0.05f), P(1f, 0.5f));
            var tracks = ArtCanvas.Rectangle(P(-0.9f, 0.5f), P(0.9f, 0.85f));
            var turret = ArtCanvas.Circle(P(-0.1f, -0.12f), 0.38f * s);
            var barrel = ArtCanvas.Segment(P(0.15f, -0.22f), P(1.15f, -0.55f));
            canvas.Fill(hull, HudPalette.Text);
            canvas.Fill(p => tracks(p) - 0.12f * s, HudPalette.Text, 0.8f);
            canvas.Fill(turret, HudPalette.Text);
            canvas.Stroke(barrel, 0.2f * s, HudPalette.Text);
        }
        return canvas.ToTexture(name);
    }
}
