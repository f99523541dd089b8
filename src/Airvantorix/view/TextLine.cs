using System.Globalization;
using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.View;

/// <summary>
/// One line of a read-out, put together in a buffer of its own from fixed pieces and whole numbers and drawn
/// straight through the drawing backend: a read-out whose numbers change every frame makes no new text.
/// Placed in its rectangle as a one-line label with the style's alignment would be.
/// </summary>
public sealed class TextLine(int capacity = 64)
{
    private readonly char[] _chars = new char[capacity];
    private int _length;

    public ReadOnlySpan<char> Chars => new(_chars, 0, _length);

    /// <summary>The line as a text (for tests and tools; it makes a new one each time).</summary>
    public override string ToString() => new(Chars);

    public TextLine Clear()
    {
        _length = 0;
        return this;
    }

    /// <summary>Adds a piece; what does not fit is left off.</summary>
    public TextLine Append(string? text)
    {
        if (string.IsNullOrEmpty(text)) return this;
        int n = Math.Min(text.Length, _chars.Length - _length);
        text.AsSpan(0, n).CopyTo(_chars.AsSpan(_length));
        _length += n;
        return this;
    }

    /// <summary>Adds a whole number in digits ("-12"); left off when it does not fit.</summary>
    public TextLine Append(int value)
    {
        if (value.TryFormat(_chars.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture)) _length += n;
        return this;
    }

    /// <summary>The line, as wide as the backend measures it, at the style's size.</summary>
    public float Width(DrawingLayer layer, TextStyle style) => layer.Backend.MeasureText(Chars, Math.Max(1, style.FontSize), style.Bold).X;

    /// <summary>Draws the line in the rectangle, aligned as the style says, in the style's colour under the layer's.</summary>
    public void Draw(DrawingLayer layer, RectF rect, TextStyle style)
    {
        if (_length == 0 || style.FontSize <= 0) return;
        var backend = layer.Backend;
        var size = backend.MeasureText(Chars, style.FontSize, style.Bold);
        float lineHeight = backend.MeasureText(ReadOnlySpan<char>.Empty, style.FontSize, style.Bold).Y;
        var at = new Vector2(
            rect.X + (rect.Width - size.X) * TextStyle.HorizontalFactor(style.Alignment),
            rect.Y + (rect.Height - lineHeight) * TextStyle.VerticalFactor(style.Alignment));
        backend.DrawText(Chars, at, style.FontSize, style.Bold, rect, layer.Matrix, DrawingLayer.Multiply(style.Color, layer.Color));
    }

    /// <summary>Draws the line with a dark copy one pixel down and right under it, so it reads over sky and ground alike.</summary>
    public void DrawShadowed(DrawingLayer layer, RectF rect, TextStyle style, Color32 shadow)
    {
        Draw(layer, new RectF(rect.X + 1f, rect.Y + 1f, rect.Width, rect.Height), style with { Color = shadow });
        Draw(layer, rect, style);
    }
}
