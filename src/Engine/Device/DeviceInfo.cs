using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Storage;

namespace Airvantorix.Engine.Device;

/// <summary>
/// The running machine as the game sees it. Values come from the runtime; the backend fills in the
/// graphics names once it has a device, and the host may set the application's version and identifier.
/// </summary>
public sealed class DeviceInfo : IDeviceInfo
{
    public const string DeviceIdFileName = "device-id";
    public const string DefaultAppIdentifier = "com.airvantorix.game";

    private readonly string _dataFolder;
    private string? _uniqueIdentifier;

    /// <param name="dataFolder">Where the "device-id" file is kept (the game's data folder).</param>
    public DeviceInfo(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _dataFolder = dataFolder;
    }

    /// <summary>
    /// Created on first use as a random GUID and kept in "device-id", so it survives restarts but not a
    /// wiped data folder. A file that does not hold an id is replaced by a new one. When the file cannot
    /// be written the id still holds for this run.
    /// </summary>
    public string UniqueIdentifier => _uniqueIdentifier ??= DeviceIdFile.LoadOrCreate(Path.Combine(_dataFolder, DeviceIdFileName));

    public string DeviceName => SafeMachineName();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string SystemLanguage => LanguageNames.ForUser(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    public string GraphicsDeviceName { get; set; } = "headless";

    public string GraphicsInterface { get; set; } = "none";

    public int ProcessorCount => Environment.ProcessorCount;

    public int SystemMemoryMegabytes => MemorySize.Megabytes();

    public string AppVersion { get; set; } = EntryVersion();

    public string AppIdentifier { get; set; } = DefaultAppIdentifier;

    public IReadOnlyList<string> LocalIPv4Addresses()
    {
        var addresses = new List<string>();
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (Exception e)
        {
            Log.WriteOnce("device-interfaces", $"Device: cannot list network interfaces ({e.Message}).");
            return addresses;
        }

        foreach (var networkInterface in interfaces)
        {
            try
            {
                foreach (var unicast in networkInterface.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork) addresses.Add(unicast.Address.ToString());
                }
            }
            catch (Exception e)
            {
                // One odd interface (a tunnel going down as we look) must not hide the others.
                Log.WriteOnce($"device-interface:{networkInterface.Name}", $"Device: skipped interface {networkInterface.Name} ({e.Message}).");
            }
        }
        return addresses;
    }

    private static string SafeMachineName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return "unknown"; }
    }

    /// <summary>The executable's informational version without the source-control suffix ("1.2.0+abc" → "1.2.0").</summary>
    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>Reads, checks and (re)creates the file that keeps the installation's id.</summary>
internal static class DeviceIdFile
{
    public static string LoadOrCreate(string path)
    {
        var stored = TextFiles.ReadAll(path)?.Trim();
        if (stored != null && Guid.TryParseExact(stored, "N", out var existing)) return existing.ToString("N");

        var id = Guid.NewGuid().ToString("N");
        if (!TextFiles.WriteAll(path, id))
            Log.WriteOnce($"device-id:{path}", $"Device: could not keep the device id in {path}; it holds for this run only.");
        return id;
    }
}

/// <summary>How much memory the machine offers, in megabytes.</summary>
internal static class MemorySize
{
    public static int Megabytes()
    {
        // The runtime's figure honours container limits, which is what this process can really use.
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        if (bytes > 0) return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        return MemTotalMegabytes(TextFiles.ReadAll("/proc/meminfo"));
    }

    /// <summary>The "MemTotal:" line of /proc/meminfo in megabytes; 0 when absent or unreadable.</summary>
    public static int MemTotalMegabytes(string? meminfo)
    {
        if (meminfo == null) return 0;
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes))
                return (int)Math.Min(int.MaxValue, kilobytes / 1024);
        }
        return 0;
    }
}
