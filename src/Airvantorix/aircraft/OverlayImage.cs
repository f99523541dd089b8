using System.Numerics;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft;

/// <summary>
/// A picture laid over the view (blood on the visor, a cracked windscreen): drawn into its anchor, tinted by
/// <see cref="Color"/> and turned by <see cref="Rotation"/> degrees about its centre. It never catches the pointer.
/// </summary>
public sealed class OverlayImage : Widget
{
    public Texture? Texture { get; set; }
    public Color32 Color { get; set; } = Color32.White;
    /// <summary>Clockwise turn on the screen, degrees.</summary>
    public float Rotation { get; set; }
    /// <summary>Drawn as the largest square inside the anchor, whatever the screen's shape.</summary>
    public bool Square { get; set; }

    public override bool BlocksPointer => false;

    /// <summary>Centres the picture on a screen point (fractions of the screen), keeping its size.</summary>
    public void CentreOn(float x, float y) => Anchor = Anchor with { X = x - Anchor.Width * 0.5f, Y = y - Anchor.Height * 0.5f };

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Texture is null || Color.A == 0) return;
        if (Square)
        {
            float side = MathF.Min(rect.Width, rect.Height);
            rect = new RectF(rect.Center.X - side * 0.5f, rect.Center.Y - side * 0.5f, side, side);
        }
        if (Rotation == 0f)
        {
            layer.DrawTexture(rect, Texture, Color);
            return;
        }
        layer.PushMatrix();
        layer.RotateAroundPivot(Rotation, rect.Center);
        layer.DrawTexture(rect, Texture, Color);
        layer.PopMatrix();
    }
}
