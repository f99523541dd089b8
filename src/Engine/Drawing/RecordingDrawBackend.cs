using System.Numerics;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Drawing;

public enum DrawCommandKind { FillRect, Texture, Text }

/// <summary>One recorded drawing command. For text, <see cref="Rect"/> is the label rectangle and
/// <see cref="Position"/> the top-left corner of the line.</summary>
public sealed record DrawCommand(
    DrawCommandKind Kind,
    RectF Rect,
    RectF TexCoords,
    string? TextureName,
    string? Text,
    int FontSize,
    bool Bold,
    Vector2 Position,
    Color32 Color,
    Matrix3x2 Matrix)
{
    /// <summary>Where a point of the command's geometry lands on the screen.</summary>
    public Vector2 ToScreen(Vector2 p) => Vector2.Transform(p, Matrix);
}

/// <summary>
/// Keeps every command it is given, so tests can assert what was drawn, where and in what colour.
/// Text is measured with <see cref="FixedTextMetrics"/>. <see cref="Clear"/> between passes.
/// </summary>
public sealed class RecordingDrawBackend : IDrawBackend
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public IEnumerable<DrawCommand> Texts => _commands.Where(c => c.Kind == DrawCommandKind.Text);

    /// <summary>The first text command with exactly this text, or none.</summary>
    public DrawCommand? FindText(string text) => _commands.FirstOrDefault(c => c.Kind == DrawCommandKind.Text && c.Text == text);

    /// <summary>The first texture command drawing the named texture, or none.</summary>
    public DrawCommand? FindTexture(string name) => _commands.FirstOrDefault(c => c.Kind == DrawCommandKind.Texture && c.TextureName == name);

    public void FillRect(RectF rect, in Matrix3x2 matrix, Color32 color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, RectF.Zero, null, null, 0, false, rect.Position, color, matrix));

    public void DrawTexture(RectF rect, Texture texture, RectF texCoords, in Matrix3x2 matrix, Color32 color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Texture, rect, texCoords, texture.Name, null, 0, false, rect.Position, color, matrix));

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, int fontSize, bool bold, RectF bounds, in Matrix3x2 matrix, Color32 color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Text, bounds, RectF.Zero, null, text.ToString(), fontSize, bold, position, color, matrix));

    public Vector2 MeasureText(ReadOnlySpan<char> text, int fontSize, bool bold) => FixedTextMetrics.Measure(text, fontSize, bold);
}
