using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;
using Airvantorix.Radar;
using Airvantorix.View;

namespace Airvantorix.Aircraft;

/// <summary>
/// The jet's in-game texts: speed, throttle, health, fuel, the warnings line, the pilot's name, the jamming
/// label and the crash warning, in the head-up display's colours (yellow for caution, vermilion for danger).
/// Values are put into each line's own buffer in the physics step when their whole-number value changed,
/// and drawn from there, so a flight whose speed changes every step makes no new text. The flight texts sit on a
/// glass plate at the left of the screen beside the throttle, sized from its height.
/// </summary>
public sealed class JetTexts
{
    private int _speedKmh = int.MinValue, _throttleKmh = int.MinValue, _healthPercent = int.MinValue, _fuelPercent = int.MinValue;

    public TextLine SpeedText { get; } = new();
    public TextLine SpeedBarText { get; } = new();
    public TextLine HealthText { get; } = new();
    public TextLine FuelText { get; } = new();
    public Color32 SpeedColor { get; private set; } = Color32.White;
    public Color32 SpeedBarColor { get; private set; } = HudPalette.Symbol;
    public Color32 HealthColor { get; private set; } = Color32.White;
    public Color32 FuelColor { get; private set; } = Color32.White;
    /// <summary>Blink counter: a cycle of 31 steps.</summary>
    public int RedWhiteShowTimer { get; private set; }
    public string PilotName { get; set; } = "";
    /// <summary>Whether the scene's texts were bound at start-up; without that nothing is drawn.</summary>
    public bool Bound { get; private set; }

    internal void Bind() => Bound = true;

    /// <summary>Speed, throttle and health texts of this step.</summary>
    public void UpdateFlight(MoveAirBase jet)
    {
        int kmh = (int)(jet.speed * 8f);
        if (kmh != _speedKmh) { _speedKmh = kmh; SpeedText.Clear().Append("speed : ").Append(kmh).Append(" Km/H"); }
        SpeedColor = jet.speed < jet.minSpeed ? HudPalette.Caution : Color32.White;

        float throttle = jet.Throttle.Value;
        int throttleKmh = (int)(throttle * 8f);
        if (throttleKmh != _throttleKmh) { _throttleKmh = throttleKmh; SpeedBarText.Clear().Append(throttleKmh).Append(" Km/H"); }
        SpeedBarColor = throttle < jet.minSpeed ? HudPalette.Caution : HudPalette.Symbol;

        RedWhiteShowTimer = RedWhiteShowTimer + 1 > 30 ? 0 : RedWhiteShowTimer + 1;

        float baseHealth = jet.Hull.baseHealth;
        int percent = baseHealth > 0f ? (int)(jet.health / baseHealth) : 0;
        if (percent != _healthPercent) { _healthPercent = percent; HealthText.Clear().Append("health : ").Append(percent).Append("%"); }
        float fraction = baseHealth > 0f ? jet.health * 0.01f / baseHealth : 0f;
        HealthColor = Blink(jet.health < 15f) ? Color32.White : Color32.Lerp(HudPalette.Danger, Color32.White, fraction);
    }

    /// <summary>Fuel text of this step.</summary>
    public void UpdateFuel(MoveAirBase jet)
    {
        int percent = (int)jet.fuel;
        if (percent != _fuelPercent) { _fuelPercent = percent; FuelText.Clear().Append("fuel : ").Append(percent).Append("%"); }
        FuelColor = Blink(jet.fuel < 15f) ? Color32.White : Color32.Lerp(HudPalette.Danger, Color32.White, jet.fuel / 100f);
    }

    private bool Blink(bool low) => low && RedWhiteShowTimer > 15 && RedWhiteShowTimer <= 30;

    /// <summary>
    /// The glass plate of the flight texts: on the left, between the throttle and the head-up display's frame, below
    /// the tilt switch — beside the throttle its speeds belong to, and clear of the right quarter, where the status
    /// lines of missiles in flight are written.
    /// </summary>
    public static RectF PlateRect(int w, int h, int lines, out int size, out float line)
    {
        size = Math.Max(11, h * 22 / 1000);
        line = size * 1.45f;
        return new RectF(0.068f * w, 0.43f * h, 0.2f * w - 0.068f * w - 0.008f * w, lines * line + 0.4f * size);
    }

    /// <summary>Draws the texts; sizes follow the screen width.</summary>
    public void Draw(DrawingLayer layer, MoveAirBase jet)
    {
        int w = layer.ScreenWidth, h = layer.ScreenHeight;
        bool alive = !jet.IsDead && jet.airPlaneState != MoveAirBase.AirPlaneState.Dead;

        if (jet.Jamming.parazitState.Length > 0 && alive)
        {
            var green = new TextStyle(w * 10 / 1000, HudPalette.Symbol);
            layer.Label(new RectF(0.5f * w - w * 20 / 1000, 0.1f * h, 500, 100), jet.Jamming.parazitState, green);
        }

        if (jet.airPlaneState == MoveAirBase.AirPlaneState.Crash)
        {
            var red = new TextStyle(w * 40 / 1000, HudPalette.Danger);
            layer.Label(new RectF(w / 2 - w * 75 / 1000, h / 2 - h * 75 / 1000, 740, 360), "Warning", red);
            return;
        }

        if (!Bound) return;
        var plate = PlateRect(w, h, PilotName.Length > 0 ? 5 : 4, out int size, out float line);
        layer.FillRect(plate, HudPalette.Plate);
        float x = plate.X + 0.3f * size, y = plate.Y + 0.2f * size, width = plate.Width - 0.4f * size;
        var style = new TextStyle(size, Color32.White);
        SpeedText.Draw(layer, new RectF(x, y, width, line), style with { Color = SpeedColor });
        SpeedBarText.Draw(layer, new RectF(x, y + line, width, line), style with { Color = SpeedBarColor });
        HealthText.Draw(layer, new RectF(x, y + 2 * line, width, line), style with { Color = HealthColor });
        FuelText.Draw(layer, new RectF(x, y + 3 * line, width, line), style with { Color = FuelColor });
        if (PilotName.Length > 0) layer.Label(new RectF(x, y + 4 * line, width, line), PilotName, style);

        if (jet.Limits.Warning.Length > 0)
        {
            var warning = new TextStyle(size, HudPalette.Danger, TextAlignment.UpperCenter, Bold: true);
            layer.Label(new RectF(0.2f * w, 0.16f * h, 0.6f * w, line), jet.Limits.Warning, warning);
        }
    }
}
