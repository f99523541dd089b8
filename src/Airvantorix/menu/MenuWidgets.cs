/*
 * Builds the menu's widgets in one shared look. Each factory method creates a scene object,
 * attaches a widget to it, sets its properties and returns the widget, so a caller can go on
 * adjusting it. A screen comes first, since panels, labels and buttons need a parent object. The
 * Panel class draws itself from the same palette, so a colour changed here reaches both the
 * factories' defaults and the panels' frames and brackets.
 */
using Airvantorix.Engine;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Menu;

/// <summary>Small helpers the menu's scene builders share: screens, panels, labels and buttons in the menu's look.</summary>
public static class MenuWidgets
{
    /// <summary>
    /// The fourth number is alpha out of 255: Glass at 200 covers about 78 percent of what lies
    /// behind it, DeepGlass at 232 about 91.
    /// </summary>
    public static readonly Color32 Glass = new(10, 18, 30, 200);
    public static readonly Color32 DeepGlass = new(6, 10, 18, 232);
    public static readonly Color32 Edge = new(124, 222, 255, 150);
    public static readonly Color32 Amber = new(255, 190, 72);
    public static readonly Color32 Text = new(232, 240, 248);
    public static readonly Color32 Quiet = new(156, 184, 204);
    public static readonly Color32 Primary = new(24, 96, 152, 235);

    /// <summary>
    /// With canvas false the object goes untagged, so a search by the canvas tag passes over it.
    /// </summary>
    public static WidgetScreen Screen(Scene scene, string name, int sortOrder, bool canvas = true, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        if (canvas) o.Tag = MenuNames.CanvasTag;
        return o.AddBehaviour(new WidgetScreen { SortOrder = sortOrder });
    }

    /// <summary>A plain panel: a coloured rectangle with a thin edge, drawn under what is created after it.</summary>
    public static Panel Panel(Scene scene, SceneObject parent, string name, RectF anchor, Color32? colour = null) =>
        scene.CreateObject(name, parent).AddBehaviour(new Panel { Anchor = anchor, Color = colour ?? Glass });

    /// <summary>
    /// Without a colour the label takes the palette's Text; inside the initializer, the Text being
    /// assigned is the label's own string.
    /// </summary>
    public static TextLabel Label(Scene scene, SceneObject parent, string name, RectF anchor, string text, int size = 18,
        TextAlignment align = TextAlignment.MiddleLeft, Color32? colour = null, bool bold = false) =>
        scene.CreateObject(name, parent).AddBehaviour(new TextLabel
        {
            Anchor = anchor, Text = text, FontSize = size, Alignment = align, Color = colour ?? Text, Bold = bold,
        });

    /// <summary>
    /// The primary flag changes the caption's colour only, not the button's fill.
    /// </summary>
    public static Button Button(Scene scene, SceneObject parent, string name, RectF anchor, string caption, int size = 20,
        bool primary = false) =>
        scene.CreateObject(name, parent).AddBehaviour(new Button
        {
            Anchor = anchor, Caption = caption, FontSize = size, CaptionBold = true,
            CaptionColor = primary ? Amber : Color32.Clear,
        });

    /// <summary>
    /// Takes a corner and a size, not two corners.
    /// </summary>
    public static RectF R(float x, float y, float w, float h) => new(x, y, w, h);
}

/// <summary>A flat panel with an edge line: the glass the menu's screens are laid on.</summary>
public sealed class Panel : Widget
{
    public Color32 Color { get; set; } = MenuWidgets.Glass;
    public Color32 EdgeColour { get; set; } = MenuWidgets.Edge;
    /// <summary>Amber corner brackets, for the panel that matters most on a screen.</summary>
    public bool Brackets { get; set; }

    public override bool BlocksPointer => false;

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        layer.FillRect(rect, Color);
        // Zero alpha leaves out the frame but not the brackets. The line grows with the screen, 2
        // pixels at 1440 high, and stays at 1 below 720.
        if (EdgeColour.A > 0) layer.DrawFrame(rect, MathF.Max(1f, layer.ScreenHeight / 720f), EdgeColour);
        if (!Brackets) return;
        // At 720 high the bars are 18 long and 2.5 thick; at 360 the length halves to 9 but the
        // thickness stops at 2.
        float u = layer.ScreenHeight / 720f, len = 18f * u, t = MathF.Max(2f, 2.5f * u);
        var c = MenuWidgets.Amber;
        // Two bars make each corner, lying just outside the rectangle. Both cover the corner
        // square, so a translucent colour would show double there.
        layer.FillRect(new RectF(rect.X - t, rect.Y - t, len, t), c);
        layer.FillRect(new RectF(rect.X - t, rect.Y - t, t, len), c);
        // Right-hand bars are placed by their far end: with XMax 500 at 720 high, this one runs
        // from 484.5 to 502.5, flush with the upright's outer side.
        layer.FillRect(new RectF(rect.XMax + t - len, rect.Y - t, len, t), c);
        layer.FillRect(new RectF(rect.XMax, rect.Y - t, t, len), c);
        layer.FillRect(new RectF(rect.X - t, rect.YMax, len, t), c);
        layer.FillRect(new RectF(rect.X - t, rect.YMax + t - len, t, len), c);
        layer.FillRect(new RectF(rect.XMax + t - len, rect.YMax, len, t), c);
        layer.FillRect(new RectF(rect.XMax, rect.YMax + t - len, t, len), c);
    }
}
