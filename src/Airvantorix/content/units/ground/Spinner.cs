using Airvantorix.Engine;

namespace Airvantorix.Content.Units.Ground;

/// <summary>Turns its object steadily about its own vertical axis (a radar dish sweeping the sky).</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 40f;

    protected override void OnFrame() => Object.Rotate(0f, DegreesPerSecond * Clock.FrameDeltaTime, 0f);
}
