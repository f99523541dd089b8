using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

/// <summary>
/// The primitive commands of the immediate-mode layer, with everything already resolved: the drawing
/// matrix in force (screen pixels, y down; row vectors, so a point maps as p × matrix) and the colour
/// with the global colour multiplied in. Text arrives one line at a time, already placed.
/// </summary>
public interface IDrawBackend
{
    void FillRect(RectF rect, in Matrix3x2 matrix, Color32 color);

    /// <summary>Draws the texture-coordinate window <paramref name="texCoords"/> of the texture into the rectangle.
    /// Texture coordinates run u to the right and v upwards from the picture's bottom edge, in [0, 1];
    /// a window reaching past 1 repeats the picture (or stretches the edge for clamped textures).</summary>
    void DrawTexture(RectF rect, Texture texture, RectF texCoords, in Matrix3x2 matrix, Color32 color);

    /// <summary>One line of text with its top-left corner at <paramref name="position"/>; <paramref name="bounds"/>
    /// is the label rectangle it belongs to.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 position, int fontSize, bool bold, RectF bounds, in Matrix3x2 matrix, Color32 color);

    /// <summary>Width of one line of text and the height of a line, in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, int fontSize, bool bold);
}

/// <summary>
/// Text metrics for backends without fonts (tests, headless runs): a fixed advance per character, so
/// layouts are exact and repeatable. Bold text is a little wider, as real bold fonts are.
/// </summary>
public static class FixedTextMetrics
{
    public const float Advance = 0.55f;
    public const float BoldAdvance = 0.6f;
    public const float LineHeight = 1.2f;

    public static Vector2 Measure(ReadOnlySpan<char> text, int fontSize, bool bold) =>
        new(text.Length * fontSize * (bold ? BoldAdvance : Advance), fontSize * LineHeight);
}
