/*
 * Checks what DeviceInfo reports about the machine and how it keeps its identifier in a file
 * inside the data folder it is given. The identifier tests write or block that file, then read the
 * value through a new DeviceInfo, so the answer has to come from disk. Language and memory
 * detection are called directly with made-up variables and meminfo text, which keeps those results
 * independent of the host.
 */
using System.Net;
using System.Net.Sockets;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Tests.Storage;

namespace Airvantorix.Engine.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own folder
    /// and Dispose removes it; an identifier left by one case cannot reach another.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string IdPath => _folder.File("device-id");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheIdIsCreatedOnceAndKeptInTheDataFolder()
    {
        var first = new DeviceInfo(_folder.Path).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(IdPath));
        // A second instance on the same folder must read the stored value, while the next line's
        // different folder yields a different one: the identifier belongs to the folder, not to
        // the machine.
        Assert.Equal(first, new DeviceInfo(_folder.Path).UniqueIdentifier);
        Assert.NotEqual(first, new DeviceInfo(Path.Combine(_folder.Path, "other")).UniqueIdentifier);
    }

    /// <summary>
    /// The near misses matter most: 32 characters ending in "g", 33 hex digits, and a GUID with
    /// braces and dashes that a lenient GUID parser would accept. The stored form is exactly 32 hex
    /// digits, and the replacement must also be written back to the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("{01234567-89ab-cdef-0123-456789abcdef}")]
    public void ACorruptIdFileIsReplacedByANewId(string content)
    {
        File.WriteAllText(IdPath, content);
        var id = new DeviceInfo(_folder.Path).UniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdPath));
    }

    [Fact]
    public void AStoredIdIsReadBackIgnoringSurroundingWhiteSpaceAndCase()
    {
        File.WriteAllText(IdPath, "  0123456789ABCDEF0123456789abcdef\n");
        Assert.Equal("0123456789abcdef0123456789abcdef", new DeviceInfo(_folder.Path).UniqueIdentifier);
    }

    [Fact]
    public void AnUnwritableFolderStillGivesAnIdThatHoldsForTheRun()
    {
        // A regular file sits where the data folder should be, so nothing can be created beneath
        // it and saving the identifier must fail.
        var blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var device = new DeviceInfo(blocker);

        var id = device.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // With nothing on disk, the second read can match only if the instance keeps the
        // identifier in memory.
        Assert.Equal(id, device.UniqueIdentifier);
    }

    [Fact]
    public void RuntimeValuesAndSettableDefaults()
    {
        var device = new DeviceInfo(_folder.Path);

        Assert.Equal("headless", device.GraphicsDeviceName);
        Assert.Equal("none", device.GraphicsInterface);
        Assert.Equal("com.airvantorix.game", device.AppIdentifier);
        Assert.Equal(Environment.ProcessorCount, device.ProcessorCount);
        Assert.True(device.SystemMemoryMegabytes > 0);
        Assert.False(string.IsNullOrWhiteSpace(device.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(device.DeviceName));
        Assert.False(string.IsNullOrWhiteSpace(device.AppVersion));
        // A plus sign starts build metadata in a semantic version; the reported version must not
        // carry that suffix.
        Assert.DoesNotContain('+', device.AppVersion);

        device.GraphicsDeviceName = "Mesa llvmpipe";
        device.GraphicsInterface = "OpenGL 3.3";
        device.AppIdentifier = "com.example.jets";
        Assert.Equal(("Mesa llvmpipe", "OpenGL 3.3", "com.example.jets"),
            (device.GraphicsDeviceName, device.GraphicsInterface, device.AppIdentifier));
    }

    [Fact]
    public void LocalAddressesAreDottedIPv4AndIncludeLoopback()
    {
        var addresses = new DeviceInfo(_folder.Path).LocalIPv4Addresses();

        Assert.All(addresses, a => Assert.Equal(AddressFamily.InterNetwork, IPAddress.Parse(a).AddressFamily));
        // The loopback address is required on Linux only; elsewhere the test just checks that
        // whatever is listed parses as IPv4.
        if (OperatingSystem.IsLinux()) Assert.Contains("127.0.0.1", addresses);
    }

    /// <summary>
    /// The order is culture, LC_ALL, LC_MESSAGES, then LANG, and the first one set decides. "POSIX"
    /// in LC_ALL therefore gives English although LANG is German. Encoding and "@" suffixes are
    /// ignored, nothing set also means English, and an unlisted language code gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("", null, null, "de_DE.UTF-8", "German")]
    [InlineData("", "fr_FR.UTF-8", "it_IT", "de_DE", "French")]
    [InlineData("", null, "pt_BR", "de_DE", "Portuguese")]
    [InlineData("", null, null, null, "English")]
    [InlineData("", null, null, "C.UTF-8", "English")]
    [InlineData("", "POSIX", null, "de_DE", "English")]
    [InlineData("", null, null, "sr_RS@latin", "Serbian")]
    [InlineData("", null, null, "nb_NO", "Norwegian")]
    [InlineData("", null, null, "xx_YY", "Unknown")]
    [InlineData("ja-JP", null, null, "de_DE", "Japanese")]
    public void TheLanguageComesFromTheCultureOrTheLocaleVariables(string culture, string? lcAll, string? lcMessages,
        string? lang, string expected)
    {
        // The lookup is passed in as a function, so the real environment is not touched; a null
        // entry stands for an unset variable.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, LanguageNames.ForUser(culture, name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The figure is in kB and is divided by 1024: 16318480 / 1024 is just over 15936, reported as
    /// 15936. The line may come anywhere in the text, and a missing line, a non-number or null
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318480 kB\nMemFree:         1000 kB\n", 15936)]
    [InlineData("MemFree:         1000 kB\nMemTotal: 2048 kB", 2)]
    [InlineData("MemFree:         1000 kB\n", 0)]
    [InlineData("MemTotal: lots kB\n", 0)]
    [InlineData(null, 0)]
    public void MemTotalIsReadInMegabytes(string? meminfo, int expected)
    {
        Assert.Equal(expected, MemorySize.MemTotalMegabytes(meminfo));
    }
}
