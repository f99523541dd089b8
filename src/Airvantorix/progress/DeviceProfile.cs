/*
 * Formats the device's graphics, processor and memory readings as one text, which
 * GameSetting.getGraphicAPI shows in its label.
 */
using System.Globalization;
using Airvantorix.Engine.Device;

namespace Airvantorix.Progress;

/// <summary>The short device description of the options screen.</summary>
public static class DeviceProfile
{
    public static string Describe(IDeviceInfo device)
    {
        var nl = Environment.NewLine;
        var cores = device.ProcessorCount.ToString(CultureInfo.InvariantCulture);
        var memory = device.SystemMemoryMegabytes.ToString(CultureInfo.InvariantCulture);
        // The doubled line end after each entry except the last leaves one blank line between
        // entries.
        return "Graphic : " + device.GraphicsDeviceName + nl + nl
             + "CPU : " + cores + " Core " + nl + nl
             + "RAM : " + memory + " MB" + nl + nl
             + "API : " + device.GraphicsInterface;
    }
}
