namespace Airvantorix.Engine.Hosting;

/// <summary>
/// Keeps the desktop from dimming, locking or sleeping while it is held: nobody touches the keyboard
/// or mouse while flying with a gamepad or watching a replay. Holding twice is one hold; releasing
/// what is not held does nothing.
/// </summary>
public interface IScreenSleepGuard : IDisposable
{
    bool IsHeld { get; }
    void Hold();
    void Release();
}

/// <summary>For hosts without a screen (headless runs): remembers whether it is held, and does nothing else.</summary>
public sealed class NoScreenSleepGuard : IScreenSleepGuard
{
    public bool IsHeld { get; private set; }
    public void Hold() => IsHeld = true;
    public void Release() => IsHeld = false;
    public void Dispose() => IsHeld = false;
}
