using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// How a label is drawn: font size in pixels, colour, alignment and weight. A value type, so a copy
/// with one field changed (<c>style with { FontSize = 14 }</c>) leaves the original untouched.
/// </summary>
public record struct TextStyle(int FontSize, Color32 Color, TextAlignment Alignment = TextAlignment.UpperLeft, bool Bold = false)
{
    /// <summary>The plain label style: 14 px white text in the upper-left corner.</summary>
    public static TextStyle Default => new(14, Color32.White);

    /// <summary>Breaks lines at spaces so the text fits the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    public static float HorizontalFactor(TextAlignment a) => (int)a % 3 * 0.5f;
    public static float VerticalFactor(TextAlignment a) => (int)a / 3 * 0.5f;
}
