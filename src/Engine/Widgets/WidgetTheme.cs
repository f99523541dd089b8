using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// The look of the widgets: dark translucent panels, light text, a blue accent for values and presses,
/// an amber ring around the focused widget. Font sizes are given for a 720-pixel-high screen and scale
/// with the screen's height.
/// </summary>
public sealed class WidgetTheme
{
    public const float ReferenceHeight = 720f;

    public Color32 Panel { get; set; } = new(16, 20, 28, 190);
    public Color32 Border { get; set; } = new(120, 140, 170, 160);
    public Color32 Normal { get; set; } = new(34, 42, 56, 220);
    public Color32 Hover { get; set; } = new(52, 66, 88, 235);
    public Color32 Pressed { get; set; } = new(30, 104, 168, 245);
    public Color32 Disabled { get; set; } = new(34, 36, 40, 150);
    public Color32 Text { get; set; } = new(236, 240, 246);
    public Color32 TextDisabled { get; set; } = new(130, 134, 140);
    public Color32 Placeholder { get; set; } = new(150, 156, 168);
    public Color32 Accent { get; set; } = new(72, 164, 236);
    public Color32 Track { get; set; } = new(10, 12, 18, 200);
    public Color32 Focus { get; set; } = new(255, 196, 64, 230);
    public int BaseFontSize { get; set; } = 18;

    /// <summary>A font size given for a 720-pixel-high screen, at the real screen height.</summary>
    public static int Scale(int referencePixels, int screenHeight) =>
        Math.Max(1, (int)MathF.Round(referencePixels * screenHeight / ReferenceHeight));

    /// <summary>The caption size that fits a control of this height, unless the widget sets its own.</summary>
    public int CaptionSize(RectF rect, int explicitSize, int screenHeight) =>
        explicitSize > 0 ? Scale(explicitSize, screenHeight) : Math.Clamp((int)(rect.Height * 0.45f), 8, Scale(BaseFontSize * 2, screenHeight));

    public Color32 Fill(Widget w, bool pressed) =>
        !w.Interactable ? Disabled : pressed ? Pressed : w.IsHovered ? Hover : Normal;

    public Color32 TextFor(Widget w) => w.Interactable ? Text : TextDisabled;

    /// <summary>The plain control body: fill, thin border and the focus ring when focused.</summary>
    public void DrawBody(DrawingLayer layer, RectF rect, Widget w, bool pressed)
    {
        layer.FillRect(rect, Fill(w, pressed));
        layer.DrawFrame(rect, 1, Border);
        if (w.IsFocused) layer.DrawFrame(rect.Inset(-2), 2, Focus);
    }
}
