using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A picture (or, without one, a plain rectangle of <see cref="Color"/>). <see cref="FillAmount"/> below 1 shows
/// only the left part, for bars. Shown while its object is active and the behaviour enabled.
/// </summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Texture? Texture { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>The texture-coordinate window shown (v upwards from the picture's bottom edge).</summary>
    public RectF TexCoords { get; set; } = RectF.Unit;

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }

    /// <summary>Catches the pointer (off by default: pictures are usually decoration).</summary>
    public bool CatchesPointer { get; set; }

    public override bool BlocksPointer => CatchesPointer;

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (_fill <= 0) return;
        var shown = rect with { Width = rect.Width * _fill };
        if (Texture is null)
        {
            layer.FillRect(shown, Color);
            return;
        }
        var saved = layer.Color;
        layer.Color = DrawingLayer.Multiply(Color, saved);
        layer.DrawTextureWithTexCoords(shown, Texture, TexCoords with { Width = TexCoords.Width * _fill });
        layer.Color = saved;
    }
}
