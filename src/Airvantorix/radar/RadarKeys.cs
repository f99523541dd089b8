using Airvantorix.Engine;
using Airvantorix.Engine.Input;

namespace Airvantorix.Radar;

/// <summary>
/// The radar's two pilot actions on the keyboard and a gamepad, for the player's own radar: R or the
/// pad's D-pad up switches the mode, T or D-pad right steps to the next target. A press counts once per frame.
/// </summary>
internal sealed class RadarKeys
{
    private readonly InputState _input;

    private RadarKeys(InputState input) => _input = input;

    /// <summary>The keys of the scene's host, or none when the host has no input.</summary>
    public static RadarKeys? FromScene(Scene scene) =>
        scene.Services.Get<InputState>() is { } input ? new RadarKeys(input) : null;

    public bool ModeChangePressed => _input.WasKeyPressed(Key.R) || _input.Gamepad.WasButtonPressed(GamepadButton.DpadUp);

    public bool NextTargetPressed => _input.WasKeyPressed(Key.T) || _input.Gamepad.WasButtonPressed(GamepadButton.DpadRight);
}
