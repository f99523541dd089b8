using Airvantorix.Engine.Rendering;

namespace Airvantorix.Progress;

/// <summary>
/// The colours of the score widgets: the cockpit's smoked glass with a cyan edge light, as on the pilot's
/// controls, and amber for what was won. Shape and place tell every element apart as well, never colour alone.
/// </summary>
public static class ScorePalette
{
    public static readonly Color32 Glass = new(10, 18, 30, 150);
    /// <summary>The win card: the same glass, nearly opaque, so its rows read over any view.</summary>
    public static readonly Color32 Card = new(10, 18, 30, 236);
    public static readonly Color32 Header = new(24, 40, 62, 200);
    public static readonly Color32 Edge = new(124, 222, 255);
    public static readonly Color32 Track = new(2, 6, 12, 210);
    public static readonly Color32 Fill = new(72, 190, 236);
    public static readonly Color32 Amber = new(255, 184, 64);
    public static readonly Color32 Caption = new(210, 240, 255);
    public static readonly Color32 Quiet = new(150, 186, 206);
    public static readonly Color32 PopUp = new(255, 200, 80);
}
