/*
 * Checks how DesktopDeviceActions hands on what the game asks of the machine: links to the opener
 * it was given, quitting to an event, vibration to an optional Rumble delegate.
 */
using Airvantorix.Engine.Device;

namespace Airvantorix.Engine.Tests.Device;

public sealed class DeviceActionsTests
{
    [Fact]
    public void OpenLinkGoesThroughTheOpener()
    {
        var links = new RecordingLinkOpener();
        var actions = new DesktopDeviceActions(links);
        actions.OpenLink("https://www.instagram.com/airvantorix");
        Assert.Equal(["https://www.instagram.com/airvantorix"], links.Requested);
    }

    [Fact]
    public void QuitRaisesTheEventForTheHost()
    {
        var actions = new DesktopDeviceActions(new RecordingLinkOpener());
        actions.Quit(); // nobody listens yet: logged, not thrown
        var raised = 0;
        actions.QuitRequested += () => raised++;
        actions.Quit();
        Assert.Equal(1, raised);
        // The call made before anyone subscribed counts too, so two calls give 2 here but one
        // raised event.
        Assert.Equal(2, actions.QuitCount);
    }

    [Fact]
    public void VibrateCountsAndRumblesWhenABackendCan()
    {
        var actions = new DesktopDeviceActions(new RecordingLinkOpener());
        actions.Vibrate();
        var rumbles = 0;
        // Counting before throwing proves the delegate ran; the exception must stay inside Vibrate
        // or the test fails.
        actions.Rumble = () => { rumbles++; throw new InvalidOperationException("pad unplugged"); };
        actions.Vibrate();
        Assert.Equal(2, actions.VibrateCount);
        Assert.Equal(1, rumbles);
    }
}
