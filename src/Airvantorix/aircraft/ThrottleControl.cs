using Airvantorix.Engine.Widgets;

namespace Airvantorix.Aircraft;

/// <summary>
/// The commanded speed, from 0 to the jet's top speed. With the scene's throttle widget "Speed_Slider" its
/// value is the widget's; without one the throttle keeps the value itself, so the jet still flies and the
/// keyboard can move it.
/// </summary>
public sealed class ThrottleControl(float maxSpeed)
{
    public const string SliderName = "Speed_Slider";
    private float _value;
    private bool _locked;

    /// <summary>The scene's throttle widget, or none.</summary>
    public Slider? Speed_Slider { get; private set; }

    public float Value
    {
        get => Speed_Slider?.Value ?? _value;
        set
        {
            float v = Math.Clamp(value, 0f, MathF.Max(0f, maxSpeed));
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

    /// <summary>Start-up: range 0 to the top speed, value the current speed. Mission 2 starts just above the
    /// stall speed with the throttle locked; returns whether it did, so the jet can unlock it later.</summary>
    public bool Bind(Slider? slider, int levelNum, float speed, float minSpeed)
    {
        Speed_Slider = slider;
        if (slider is not null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = maxSpeed;
        }
        Value = speed;
        if (levelNum != 2) return false;
        Value = minSpeed + 2.2f;
        Interactable = false;
        return true;
    }
}
