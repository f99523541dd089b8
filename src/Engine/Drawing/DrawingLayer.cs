using System.Numerics;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

/// <summary>
/// The immediate-mode drawing layer game code uses in its drawing-pass hooks. Geometry is in screen
/// pixels from the top-left corner, y down. A global <see cref="Color"/> is multiplied into every draw,
/// and a 2D matrix (saved and restored with <see cref="PushMatrix"/>/<see cref="PopMatrix"/>) transforms
/// it; both start afresh with every pass (<see cref="BeginPass"/>), so one behaviour's leftovers last
/// only until the pass ends. Nothing here allocates, except what callers build their texts from.
/// </summary>
public sealed class DrawingLayer
{
    private const int MaxStackDepth = 32;
    private readonly Matrix3x2[] _stack = new Matrix3x2[MaxStackDepth];
    private int _depth;
    private IDrawBackend _backend;

    public DrawingLayer(IDrawBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IDrawBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Multiplied into the colour of everything drawn (white leaves colours as they are).</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The current drawing matrix (row vectors: a point maps as p × Matrix).</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Starts a drawing pass on a surface of the given size: white colour, identity matrix, empty stack.</summary>
    public void BeginPass(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Reset();
    }

    /// <summary>Ends the pass; a matrix pushed and never popped is dropped here.</summary>
    public void EndPass() => Reset();

    private void Reset()
    {
        Color = Color32.White;
        Matrix = Matrix3x2.Identity;
        _depth = 0;
    }

    // ----- matrix -----

    public void PushMatrix()
    {
        if (_depth == MaxStackDepth)
        {
            Log.WriteOnce("DrawingLayer.PushMatrix", $"Drawing matrix stack is full ({MaxStackDepth}); push ignored.");
            return;
        }
        _stack[_depth++] = Matrix;
    }

    public void PopMatrix()
    {
        if (_depth == 0)
        {
            Log.WriteOnce("DrawingLayer.PopMatrix", "Drawing matrix popped with nothing pushed; matrix reset.");
            Matrix = Matrix3x2.Identity;
            return;
        }
        Matrix = _stack[--_depth];
    }

    /// <summary>Everything drawn afterwards turns clockwise on the screen by <paramref name="degrees"/> about
    /// the screen point <paramref name="pivot"/> (applied after the matrix already in force).</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        if (!float.IsFinite(degrees)) return;
        Matrix *= Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), pivot);
    }

    /// <summary>Scales everything drawn afterwards about the screen point <paramref name="pivot"/>.</summary>
    public void ScaleAroundPivot(Vector2 scale, Vector2 pivot) => Matrix *= Matrix3x2.CreateScale(scale, pivot);

    // ----- drawing -----

    public void FillRect(RectF rect, Color32 color) => _backend.FillRect(rect, Matrix, Multiply(color, Color));

    /// <summary>A rectangle outline drawn inside the rectangle.</summary>
    public void DrawFrame(RectF rect, float thickness, Color32 color)
    {
        float t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (t <= 0) return;
        var c = Multiply(color, Color);
        _backend.FillRect(new RectF(rect.X, rect.Y, rect.Width, t), Matrix, c);
        _backend.FillRect(new RectF(rect.X, rect.YMax - t, rect.Width, t), Matrix, c);
        _backend.FillRect(new RectF(rect.X, rect.Y + t, t, rect.Height - 2 * t), Matrix, c);
        _backend.FillRect(new RectF(rect.XMax - t, rect.Y + t, t, rect.Height - 2 * t), Matrix, c);
    }

    /// <summary>Stretches the whole texture over the rectangle; a missing texture draws nothing.</summary>
    public void DrawTexture(RectF rect, Texture? texture) => DrawTexture(rect, texture, Color32.White);

    public void DrawTexture(RectF rect, Texture? texture, Color32 tint)
    {
        if (texture is null) return;
        _backend.DrawTexture(rect, texture, RectF.Unit, Matrix, Multiply(tint, Color));
    }

    /// <summary>Draws a window of the texture: (u, v, width, height) with v upwards from the bottom edge;
    /// values beyond [0, 1] tile the picture.</summary>
    public void DrawTextureWithTexCoords(RectF rect, Texture? texture, RectF texCoords)
    {
        if (texture is null) return;
        _backend.DrawTexture(rect, texture, texCoords, Matrix, Color);
    }

    public void Label(RectF rect, string? text) => Label(rect, text, TextStyle.Default);

    /// <summary>Draws text inside the rectangle as the style says: lines split at '\n' (and at spaces when
    /// the style wraps), each line placed by the alignment. Text may overflow the rectangle.</summary>
    public void Label(RectF rect, string? text, TextStyle style)
    {
        if (string.IsNullOrEmpty(text) || style.FontSize <= 0) return;
        int size = style.FontSize;
        bool bold = style.Bold;
        float maxWidth = style.WordWrap ? rect.Width : float.PositiveInfinity;
        float lineHeight = _backend.MeasureText(ReadOnlySpan<char>.Empty, size, bold).Y;

        int lines = 0;
        for (int pos = 0; NextLine(text, ref pos, maxWidth, size, bold, out _, out _);) lines++;

        float hf = TextStyle.HorizontalFactor(style.Alignment);
        float vf = TextStyle.VerticalFactor(style.Alignment);
        float y = rect.Y + (rect.Height - lines * lineHeight) * vf;
        var color = Multiply(style.Color, Color);
        for (int pos = 0; NextLine(text, ref pos, maxWidth, size, bold, out int start, out int length);)
        {
            var line = text.AsSpan(start, length);
            float w = _backend.MeasureText(line, size, bold).X;
            float x = rect.X + (rect.Width - w) * hf;
            if (length > 0) _backend.DrawText(line, new Vector2(x, y), size, bold, rect, Matrix, color);
            y += lineHeight;
        }
    }

    /// <summary>Width of the longest line and the height of all lines of the text, in pixels.</summary>
    public Vector2 MeasureText(string? text, int fontSize) => MeasureText(text, new TextStyle(fontSize, Color32.White));

    public Vector2 MeasureText(string? text, TextStyle style)
    {
        int size = Math.Max(1, style.FontSize);
        float lineHeight = _backend.MeasureText(ReadOnlySpan<char>.Empty, size, style.Bold).Y;
        if (string.IsNullOrEmpty(text)) return new Vector2(0, lineHeight);
        float width = 0;
        int lines = 0;
        for (int pos = 0; NextLine(text, ref pos, float.PositiveInfinity, size, style.Bold, out int start, out int length);)
        {
            width = MathF.Max(width, _backend.MeasureText(text.AsSpan(start, length), size, style.Bold).X);
            lines++;
        }
        return new Vector2(width, lines * lineHeight);
    }

    /// <summary>Finds the next line from <paramref name="pos"/>: up to a '\n', or, when wrapping, up to the last
    /// space that keeps it within <paramref name="maxWidth"/> (a single over-long word stays whole).</summary>
    private bool NextLine(string text, ref int pos, float maxWidth, int size, bool bold, out int start, out int length)
    {
        start = pos;
        length = 0;
        // pos runs past the end by one once the last line has been handed out.
        if (pos > text.Length) return false;
        int end = text.IndexOf('\n', pos);
        if (end < 0) end = text.Length;
        if (float.IsFinite(maxWidth) && _backend.MeasureText(text.AsSpan(pos, end - pos), size, bold).X > maxWidth)
        {
            int cut = -1;
            for (int i = pos + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (cut >= 0 && _backend.MeasureText(text.AsSpan(pos, i - pos), size, bold).X > maxWidth) break;
                cut = i;
            }
            if (cut > pos)
            {
                length = cut - pos;
                pos = cut + 1;
                return true;
            }
        }
        length = end - pos;
        pos = end + 1;
        return true;
    }

    /// <summary>Channel-wise product of two colours, as a tint works.</summary>
    public static Color32 Multiply(Color32 a, Color32 b)
    {
        if (b == Color32.White) return a;
        return new Color32(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));
    }

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
}
