namespace Airvantorix.Engine.Device;

/// <summary>What the game may know about the machine it runs on (device profile, leaderboard rows).</summary>
public interface IDeviceInfo
{
    /// <summary>A stable random id of this installation: 32 lower-case hex digits.</summary>
    string UniqueIdentifier { get; }
    string DeviceName { get; }
    string OperatingSystem { get; }
    /// <summary>English name of the user's language, e.g. "English", "German".</summary>
    string SystemLanguage { get; }
    string GraphicsDeviceName { get; }
    string GraphicsInterface { get; }
    int ProcessorCount { get; }
    int SystemMemoryMegabytes { get; }
    string AppVersion { get; }
    string AppIdentifier { get; }

    /// <summary>Every unicast IPv4 address of every network interface, in dotted form, interface by interface.</summary>
    IReadOnlyList<string> LocalIPv4Addresses();
}
