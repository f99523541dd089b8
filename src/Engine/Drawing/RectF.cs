using System.Numerics;

namespace Airvantorix.Engine.Drawing;

/// <summary>An axis-aligned rectangle: the top-left corner (x, y) and a size, in whatever unit the caller
/// works in (screen pixels for drawing, screen fractions for widget anchors, texture units for windows).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public static readonly RectF Zero = new(0, 0, 0, 0);
    /// <summary>The whole of a texture, or the whole screen in fractions.</summary>
    public static readonly RectF Unit = new(0, 0, 1, 1);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside; the left and top edges are inside, the right and bottom edges are not.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>This rectangle, read as fractions of a surface, in that surface's units.</summary>
    public RectF Scaled(float width, float height) => new(X * width, Y * height, Width * width, Height * height);

    public RectF Inset(float by) => new(X + by, Y + by, MathF.Max(0, Width - 2 * by), MathF.Max(0, Height - 2 * by));

    public static RectF FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
