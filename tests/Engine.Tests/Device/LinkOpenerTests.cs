/*
 * Checks which links DesktopLinkOpener passes to the system's opener program and in what form.
 * Both the process start and the log are delegates, so no program is launched and the tests can
 * inspect the ProcessStartInfo or the log line instead. Open answers true when the start succeeds,
 * and false with one log line when the link is refused or the start throws.
 */
using System.ComponentModel;
using System.Diagnostics;
using Airvantorix.Engine.Device;

namespace Airvantorix.Engine.Tests.Device;

public sealed class LinkOpenerTests
{
    /// <summary>
    /// The expected values show the normalising: outer spaces are trimmed, the host is lower-cased,
    /// an inner space becomes %20 and a quote %22. Characters such as ";" and "$" stay as they are,
    /// because the link travels as one argument without a shell to interpret them.
    /// </summary>
    [Theory]
    [InlineData("https://t.me/airvantorix", "https://t.me/airvantorix")]
    [InlineData("http://Example.com/game?id=com.airvantorix.game", "http://example.com/game?id=com.airvantorix.game")]
    [InlineData("  https://example.com/a b;rm -rf ~  ", "https://example.com/a%20b;rm%20-rf%20~")]
    [InlineData("https://example.com/\"$(reboot)\"", "https://example.com/%22$(reboot)%22")]
    public void AWebLinkGoesToTheSystemOpenerAsOneEscapedArgument(string url, string expectedArgument)
    {
        ProcessStartInfo? started = null;
        var opener = new DesktopLinkOpener(start => { started = start; return true; }, _ => { });

        Assert.True(opener.Open(url));

        Assert.NotNull(started);
        Assert.Equal(DesktopLinkOpener.SystemOpener(), started.FileName);
        Assert.False(started.UseShellExecute);
        Assert.Equal([expectedArgument], started.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList; Process.Start throws if both
        // are filled, so the string form has to stay empty.
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:pilot@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("market://details?id=com.airvantorix.game")]
    public void OtherLinksAreRefusedWithALogLine(string url)
    {
        var started = false;
        var log = new List<string>();
        // The assignment also evaluates to true, so a link that slipped through would both set the
        // flag and make Open report success.
        var opener = new DesktopLinkOpener(_ => started = true, log.Add);

        Assert.False(opener.Open(url));

        Assert.False(started);
        Assert.Contains($"\"{url}\"", Assert.Single(log));
    }

    [Fact]
    public void AMissingOpenerProgramIsLoggedNotThrown()
    {
        var log = new List<string>();
        // Process.Start throws Win32Exception when the program cannot be found; the fake start
        // reproduces that without depending on the host.
        var opener = new DesktopLinkOpener(_ => throw new Win32Exception(2, "No such file or directory"), log.Add);

        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains("No such file or directory", Assert.Single(log));
    }

    [Fact]
    public void TheRecordingOpenerRemembersEveryRequestAndWhatItWouldOpen()
    {
        var opener = new RecordingLinkOpener();
        Assert.True(opener.Open("https://example.com/"));
        Assert.False(opener.Open("file:///etc/passwd"));

        Assert.Equal(["https://example.com/", "file:///etc/passwd"], opener.Requested);
        // Requested keeps refused links as well, while Opened applies the web-link rule, so the
        // file link is missing here.
        Assert.Equal(["https://example.com/"], opener.Opened);
    }
}
