using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Content.Scenes;

/// <summary>
/// A short line naming the keys of a control ("STICK · W A S D"), on a strip of dark glass just wider than the
/// text, so it stays legible over a bright sky or sunlit cloud as well as over the ground.
/// </summary>
public sealed class KeyHint : Widget
{
    public static readonly Color32 Backing = new(8, 16, 28, 150);

    public string Text { get; set; } = "";
    /// <summary>Font size in pixels at a 720-pixel-high screen.</summary>
    public int FontSize { get; set; } = 13;
    public Color32 Color { get; set; } = ControlArt.Hint;
    /// <summary>Centred in its rectangle, or from its left edge.</summary>
    public bool Centred { get; set; } = true;

    public override bool BlocksPointer => false;

    /// <summary>The glass strip behind the text in <paramref name="rect"/>, in screen pixels.</summary>
    public RectF BackingRect(RectF rect, float textWidth, float textHeight)
    {
        float padX = 0.45f * textHeight, padY = 0.12f * textHeight;
        // As wide as the text, even where the text runs past its rectangle.
        float width = textWidth + 2f * padX, height = textHeight + 2f * padY;
        float x = Centred ? rect.X + (rect.Width - width) / 2f : rect.X - padX;
        return new RectF(x, rect.Y + (rect.Height - height) / 2f, width, height);
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Text.Length == 0) return;
        var style = new TextStyle(WidgetTheme.Scale(FontSize, layer.ScreenHeight), Color, Centred ? TextAlignment.MiddleCenter : TextAlignment.MiddleLeft)
        {
            WordWrap = false,
        };
        var size = layer.MeasureText(Text, style);
        layer.FillRect(BackingRect(rect, size.X, size.Y), Backing);
        layer.Label(rect, Text, style);
    }
}
