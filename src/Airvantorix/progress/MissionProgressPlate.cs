using System.Globalization;
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Progress;

/// <summary>
/// The mission's progress at the top of the screen: a glass plate naming the mission, with the
/// progress bar drawn from the store's slider (which itself stays hidden: a progress bar has no handle
/// and nothing to drag). The bar turns amber when the target is reached; the last mission, which has
/// no target, shows no bar. The store's progress text is a label of its own over the plate.
/// </summary>
public sealed class MissionProgressPlate : Widget
{
    private GameSetting? _setting;
    private string _caption = "";
    private bool _endless;

    /// <summary>The slider the store writes the progress into (0 to 1).</summary>
    public Slider? Progress { get; set; }
    /// <summary>Where the bar lies within the plate, in fractions of the plate.</summary>
    public RectF BarArea { get; set; } = new(0.04f, 0.62f, 0.92f, 0.22f);

    public override bool BlocksPointer => false;

    /// <summary>"MISSION 5", or "FREE FLIGHT" for a dogfight sortie.</summary>
    public string CaptionText => _caption;

    protected override void OnStart()
    {
        _setting = Scene.FindBehaviour<GameSetting>();
        if (_setting is null) return;
        int mission = _setting.MissionNumber;
        _endless = mission >= GameSetting.LastMission;
        _caption = _setting.FreeFly == 1 ? "FREE FLIGHT" : "MISSION " + mission.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Draw(DrawingLayer layer, RectF rect, WidgetTheme theme)
    {
        float u = layer.ScreenHeight / WidgetTheme.ReferenceHeight;
        float line = MathF.Max(1f, u);
        layer.FillRect(rect, ScorePalette.Glass);
        layer.DrawFrame(rect, line, ScorePalette.Edge with { A = 150 });
        // Edge light along the top, as on the cockpit's other glass.
        layer.FillRect(new RectF(rect.X + 6f * u, rect.Y, rect.Width - 12f * u, MathF.Max(1f, 2f * u)), ScorePalette.Edge with { A = 210 });

        var captionArea = new RectF(rect.X + 10f * u, rect.Y + 3f * u, rect.Width * 0.5f, rect.Height * 0.55f);
        layer.Label(captionArea, _caption, new TextStyle(WidgetTheme.Scale(13, layer.ScreenHeight), ScorePalette.Caption, TextAlignment.MiddleLeft, Bold: true));
        if (_endless || Progress is null) return;

        var bar = new RectF(rect.X + BarArea.X * rect.Width, rect.Y + BarArea.Y * rect.Height, BarArea.Width * rect.Width, BarArea.Height * rect.Height);
        float f = Math.Clamp(Progress.NormalizedValue, 0f, 1f);
        layer.FillRect(bar, ScorePalette.Track);
        var colour = f >= 1f ? ScorePalette.Amber : ScorePalette.Fill;
        if (f > 0f)
        {
            var filled = bar with { Width = bar.Width * f };
            layer.FillRect(filled, colour);
            layer.FillRect(filled with { Height = MathF.Max(1f, filled.Height * 0.35f) }, Color32.Lerp(colour, Color32.White, 0.45f));
        }
        for (int q = 1; q < 4; q++)
            layer.FillRect(new RectF(bar.X + bar.Width * q / 4f, bar.Y, line, bar.Height), ScorePalette.Edge with { A = 90 });
        layer.DrawFrame(bar, line, ScorePalette.Edge with { A = 170 });
    }
}
