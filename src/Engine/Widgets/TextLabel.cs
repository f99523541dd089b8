using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>A retained text: the game writes <see cref="Text"/> and <see cref="Color"/>, the widget system draws it.</summary>
public sealed class TextLabel : Widget
{
    public string Text { get; set; } = "";
    /// <summary>Font size in pixels at a 720-pixel-high screen.</summary>
    public int FontSize { get; set; } = 18;
    public Color32 Color { get; set; } = Color32.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleLeft;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;

    public override bool BlocksPointer => false;

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (Text.Length == 0) return;
        layer.Label(rect, Text, new TextStyle(WidgetTheme.Scale(FontSize, layer.ScreenHeight), Color, Alignment, Bold) { WordWrap = WordWrap });
    }
}
