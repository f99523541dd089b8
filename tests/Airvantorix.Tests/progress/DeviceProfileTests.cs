/*
 * Pins the exact text that DeviceProfile.Describe builds from a device's properties, using a stub
 * with fixed answers that the scene tests share.
 */
using Airvantorix.Engine.Device;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

/// <summary>A device that always answers the same profile.</summary>
internal sealed class FixedDevice : IDeviceInfo
{
    public string UniqueIdentifier => "0123456789abcdef0123456789abcdef";
    public string DeviceName => "bench";
    public string OperatingSystem => "Linux";
    public string SystemLanguage => "English";
    public string GraphicsDeviceName => "Mali-G52";
    public string GraphicsInterface => "OpenGL 3.3";
    public int ProcessorCount => 3;
    public int SystemMemoryMegabytes => 2048;
    public string AppVersion => "1.0";
    public string AppIdentifier => "com.airvantorix.game";
    public IReadOnlyList<string> LocalIPv4Addresses() => [];
}

public sealed class DeviceProfileTests
{
    [Fact]
    public void DescribesGraphicsCoresMemoryAndInterfaceOnSeparatedLines()
    {
        // The expected text uses the platform's own line break, so the test holds on Windows and
        // Linux alike. The space after "Core" belongs to the match: 3 processors must give "CPU :
        // 3 Core " before the blank line.
        var nl = Environment.NewLine;
        Assert.Equal($"Graphic : Mali-G52{nl}{nl}CPU : 3 Core {nl}{nl}RAM : 2048 MB{nl}{nl}API : OpenGL 3.3",
            DeviceProfile.Describe(new FixedDevice()));
    }
}
