using Airvantorix.Engine.Rendering;

namespace Airvantorix.Radar;

/// <summary>
/// The head-up display's colours, in one place for the radar and the rest of the display. They come from
/// the Okabe–Ito set, which stays apart for the common colour-vision deficiencies, and every colour comes
/// with a shape of its own, so nothing is told by colour alone: friends are circles (sky blue), enemies
/// triangles in the air and diamonds on the ground (yellow, in corner brackets on the view), the selected
/// target filled and boxed with ticks (vermilion), missiles crosses (white, a bold diamond while they blink).
/// </summary>
public static class HudPalette
{
    public static readonly Color32 Friend = new(86, 180, 233);
    public static readonly Color32 Enemy = new(240, 228, 66);
    public static readonly Color32 Locked = new(230, 97, 0);
    public static readonly Color32 Missile = new(255, 255, 255);
    public static readonly Color32 MissileWarning = new(204, 121, 167);

    /// <summary>The scope's face, its range rings and the sweep.</summary>
    public static readonly Color32 ScopeFace = new(4, 20, 18, 190);
    public static readonly Color32 ScopeLines = new(0, 158, 115, 170);
    public static readonly Color32 Sweep = new(90, 230, 170);
    /// <summary>The attack circle: how far the jet's weapons reach at its speed.</summary>
    public static readonly Color32 AttackCircle = new(0, 158, 115, 210);

    public static readonly Color32 Text = new(245, 245, 240);
    /// <summary>Drawn under lines and texts so they read over a bright sky as well as over the ground.</summary>
    public static readonly Color32 Shadow = new(0, 0, 0, 160);
    /// <summary>The flight symbols and read-outs of the head-up display: a light bluish green that reads over sky and ground.</summary>
    public static readonly Color32 Symbol = new(110, 235, 180);
    /// <summary>What asks for care: the commanded pitch, the aim cursor, a speed below the jet's minimum (Okabe–Ito yellow).</summary>
    public static readonly Color32 Caution = new(240, 228, 66);
    /// <summary>What is wrong: warnings, a height over the ceiling, health and fuel running out (vermilion).</summary>
    public static readonly Color32 Danger = new(230, 97, 0);
    /// <summary>The glass behind the flight texts.</summary>
    public static readonly Color32 Plate = new(4, 14, 20, 150);

    /// <summary>The own aircraft at the scope's centre.</summary>
    public static readonly Color32 Own = new(255, 255, 255);
}
