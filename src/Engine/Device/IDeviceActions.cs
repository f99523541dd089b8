namespace Airvantorix.Engine.Device;

/// <summary>What the game may ask of the device: open a link, quit, vibrate.</summary>
public interface IDeviceActions
{
    /// <summary>Opens an http or https link in the user's browser; anything else is refused and logged.</summary>
    void OpenLink(string url);

    /// <summary>Asks the host to end the game; the host handles <see cref="QuitRequested"/>.</summary>
    void Quit();

    /// <summary>One short vibration; devices that cannot vibrate ignore it.</summary>
    void Vibrate();

    /// <summary>Raised by <see cref="Quit"/>.</summary>
    event Action? QuitRequested;
}
