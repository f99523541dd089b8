/*
 * Lets DrawingLayer run its full layout without a screen or fonts, since drawing calls are
 * discarded and keep no state.
 */
using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

/// <summary>Draws nothing (headless runs); measures text with <see cref="FixedTextMetrics"/>.</summary>
public sealed class NullDrawBackend : IDrawBackend
{
    public void FillRect(RectF rect, in Matrix3x2 matrix, Color32 color) { }
    public void DrawTexture(RectF rect, Texture texture, RectF texCoords, in Matrix3x2 matrix, Color32 color) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, int fontSize, bool bold, RectF bounds, in Matrix3x2 matrix, Color32 color) { }
    /// <summary>
    /// DrawingLayer measures an empty span to get its line height, so empty text still needs one:
    /// size 10 gives (0, 12).
    /// </summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, int fontSize, bool bold) => FixedTextMetrics.Measure(text, fontSize, bold);
}
