using Airvantorix.Engine;
using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft;

/// <summary>
/// The commanded speed. With the scene's throttle widget "Speed_Slider" its value is the widget's; without
/// one the jet keeps the value itself, so it still flies and the keyboard can move it.
/// </summary>
public sealed class ThrottleControl
{
    public const string SliderName = "Speed_Slider";
    private readonly MoveAirBase _jet;
    private float _value;
    private bool _locked;

    internal ThrottleControl(MoveAirBase jet) => _jet = jet;

    /// <summary>The scene's throttle widget, or none.</summary>
    public Slider? Speed_Slider { get; private set; }

    public float Value
    {
        get => Speed_Slider?.Value ?? _value;
        set
        {
            float v = Math.Clamp(value, 0f, MathF.Max(0f, _jet.maxSpeed));
            if (Speed_Slider is { } s) s.Value = v;
            else _value = v;
        }
    }

    /// <summary>Whether the pilot may move it (mission 2 locks it for its first seconds).</summary>
    public bool Interactable
    {
        get => Speed_Slider?.Interactable ?? !_locked;
        set
        {
            _locked = !value;
            if (Speed_Slider is { } s) s.Interactable = value;
        }
    }

    /// <summary>Start-up: range 0 to the top speed, value the current speed; locked at the start of mission 2.</summary>
    internal void Bind(Scene scene, int levelNum)
    {
        Speed_Slider = scene.Find(SliderName)?.GetBehaviour<Slider>();
        if (Speed_Slider is { } s)
        {
            s.MinValue = 0f;
            s.MaxValue = _jet.maxSpeed;
        }
        Value = _jet.speed;
        if (levelNum == 2)
        {
            Value = _jet.minSpeed + 2.2f;
            Interactable = false;
            _jet.Invoke(nameof(MoveAirBase.EnableSpeedSlider), 5f);
        }
    }
}
