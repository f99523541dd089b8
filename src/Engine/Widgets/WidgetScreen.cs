using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A screen or panel: the widgets on its object and below it belong to it. It is shown and hidden with
/// its object's active flag. Screens draw in ascending <see cref="SortOrder"/> (then creation order), so the
/// topmost screen draws last and sees the pointer first; keyboard focus stays within the topmost screen that
/// has something to focus. A screen with a visible <see cref="Background"/> catches the pointer over it.
/// </summary>
public sealed class WidgetScreen : Widget
{
    public WidgetScreen() => Anchor = RectF.Unit;

    public int SortOrder { get; set; }
    /// <summary>The panel colour; clear (the default) draws nothing and lets the pointer through.</summary>
    public Color32 Background { get; set; } = Color32.Clear;
    /// <summary>Uses the theme's dark translucent panel colour as the background.</summary>
    public bool UseThemePanel { get; set; }

    public override bool BlocksPointer => UseThemePanel || Background.A > 0;

    public void Show() => Object.SetActive(true);
    public void Hide() => Object.SetActive(false);

    protected internal override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        if (UseThemePanel)
        {
            layer.FillRect(rect, theme.Panel);
            layer.DrawFrame(rect, 1, theme.Border);
        }
        else if (Background.A > 0) layer.FillRect(rect, Background);
    }
}
