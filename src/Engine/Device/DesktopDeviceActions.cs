using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Device;

/// <summary>
/// Device actions of a desktop machine. A desktop has no vibration motor, so <see cref="Vibrate"/>
/// only counts, and calls <see cref="Rumble"/> when a backend with a gamepad sets it.
/// </summary>
public sealed class DesktopDeviceActions(ILinkOpener links) : IDeviceActions
{
    private readonly ILinkOpener _links = links ?? throw new ArgumentNullException(nameof(links));

    public event Action? QuitRequested;

    /// <summary>Calls of <see cref="Vibrate"/> so far.</summary>
    public int VibrateCount { get; private set; }

    /// <summary>Calls of <see cref="Quit"/> so far.</summary>
    public int QuitCount { get; private set; }

    /// <summary>Set by a backend that can rumble a gamepad; called once per <see cref="Vibrate"/>.</summary>
    public Action? Rumble { get; set; }

    public void OpenLink(string url) => _links.Open(url);

    public void Quit()
    {
        QuitCount++;
        var handlers = QuitRequested;
        if (handlers == null)
        {
            Log.WriteOnce("device-quit-unhandled", "Device: quit was asked for, but no host listens for it.");
            return;
        }
        handlers();
    }

    public void Vibrate()
    {
        VibrateCount++;
        try
        {
            Rumble?.Invoke();
        }
        catch (Exception e)
        {
            // A vibration is a nicety; a failing gamepad must not end the caller's step.
            Log.WriteOnce("device-rumble", $"Device: rumble failed ({e.Message}).");
        }
    }
}
