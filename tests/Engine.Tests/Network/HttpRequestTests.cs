/*
 * Exercises HttpRequest against a LoopbackServer on the local machine, so the exact bytes sent and
 * the handling of real replies can both be checked. A typical test starts the server with a reply
 * function, sends a request, takes what the server received with NextRequest and polls IsDone
 * before reading Error, StatusCode and Text. Failures show up in Error instead of being thrown,
 * while misuse such as a second Send throws. The rest covers escaping, charset decoding, the size
 * limit and the timeout setting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;
using Airvantorix.Engine.Network;

namespace Airvantorix.Engine.Tests.Network;

public sealed class HttpRequestTests
{
    /// <summary>
    /// A null reply makes the server hold the connection open without answering.
    /// </summary>
    private static readonly Task<byte[]?> NoAnswer = Task.FromResult<byte[]?>(null);

    /// <summary>
    /// Gives the same bytes to any request, for tests where the reply does not depend on what was
    /// sent.
    /// </summary>
    private static Func<ReceivedRequest, Task<byte[]?>> Always(byte[] reply) => _ => Task.FromResult<byte[]?>(reply);

    /// <summary>
    /// Polls because the request finishes on its own; the 20 s limit turns a hang into a test
    /// failure.
    /// </summary>
    private static void WaitUntilDone(HttpRequest request) =>
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "the request never finished");

    /// <summary>
    /// A space becomes '+', and characters outside ASCII are escaped as their UTF-8 bytes: ë is C3
    /// AB, hence %c3%ab. The hex digits are lower case, and the expected text is compared exactly.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("-._~*()", "-._~*()")]
    [InlineData("Ace Pilot", "Ace+Pilot")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("Zoë", "Zo%c3%ab")]
    [InlineData("🛩", "%f0%9f%9b%a9")]
    [InlineData("a\nb\t\u007f", "a%0ab%09%7f")]
    [InlineData("", "")]
    public void EscapeUrlKeepsSafeCharactersAndEscapesTheRestInLowerCaseHex(string text, string expected)
    {
        Assert.Equal(expected, HttpRequest.EscapeUrl(text));
        // Guards the table itself: a standard decoder must turn each expected value back into the
        // input.
        Assert.Equal(text, HttpUtility.UrlDecode(expected));
    }

    [Fact]
    public void AFormPostSendsTheFieldsInOrderEscapedByteForByte()
    {
        using var server = new LoopbackServer(Always(LoopbackServer.Reply(200, "OK", "")));
        // Includes a repeated name and an empty value, so a dictionary in the encoder, or skipping
        // empty fields, would fail the test.
        var fields = new List<KeyValuePair<string, string>>
        {
            new("name", "Ace Pilot"),
            new("email", "a+b@x.io"),
            new("score", "5000"),
            new("appinfo", "app v : 1.0 -  LUL 2 - box ; é"),
            new("name", "second & last"),
            new("phone", ""),
        };

        var request = HttpRequest.PostForm(server.Url("airvantorix/savehighscore4.php?"), fields).Send();
        var received = server.NextRequest();
        WaitUntilDone(request);

        // Form encoding writes a space as %20, unlike EscapeUrl, which writes '+'. A literal plus
        // becomes %2b, so a decoder cannot take it for a space.
        const string expected = "name=Ace%20Pilot&email=a%2bb%40x.io&score=5000"
                                + "&appinfo=app%20v%20%3a%201.0%20-%20%20LUL%202%20-%20box%20%3b%20%c3%a9"
                                + "&name=second%20%26%20last&phone=";
        Assert.Equal("POST /airvantorix/savehighscore4.php? HTTP/1.1", received.RequestLine);
        Assert.Equal(HttpRequest.FormContentType, received.Header("Content-Type"));
        Assert.Equal(expected, received.BodyText);
        // The escaped body is pure ASCII, so its character count equals its byte count.
        Assert.Equal(expected.Length.ToString(), received.Header("Content-Length"));
        Assert.Equal(expected, HttpRequest.EncodeForm(fields));

        // A standard form decoder gets every field back, in order.
        var decoded = HttpUtility.ParseQueryString(received.BodyText);
        // Both values of the repeated field come back in the order they were sent.
        Assert.Equal(["Ace Pilot", "second & last"], decoded.GetValues("name") ?? []);
        Assert.Equal("a+b@x.io", decoded["email"]);
        Assert.Equal("app v : 1.0 -  LUL 2 - box ; é", decoded["appinfo"]);
        Assert.Null(request.Error);
    }

    [Fact]
    public void AGetSendsThePathAndQueryAsGivenAndReturnsTheBody()
    {
        const string body = "{\"0\":{\"rank\":\"12\",\"name\":\"Zoë\"}}";
        using var server = new LoopbackServer(Always(LoopbackServer.Reply(200, "OK", body)));

        var request = HttpRequest.Get(server.Url("airvantorix/getYourRank2.php?&userid=a%40b.c&table=db2")).Send();
        var received = server.NextRequest();
        WaitUntilDone(request);

        Assert.Equal("GET /airvantorix/getYourRank2.php?&userid=a%40b.c&table=db2 HTTP/1.1", received.RequestLine);
        // The server records a body only for a declared Content-Length, so a GET must not declare
        // one above zero.
        Assert.Empty(received.Body);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void TheRequestIsNotDoneUntilTheReplyArrives()
    {
        // Without RunContinuationsAsynchronously, SetResult could run the server's reply code on
        // the test's own thread.
        var release = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer(_ => release.Task);

        var request = HttpRequest.Get(server.Url("airvantorix/getNotify4.php?")).Send();
        // Waits until the server has read the request, so the checks below run while it is truly
        // in flight.
        server.NextRequest();

        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);

        release.SetResult(LoopbackServer.Reply(200, "OK", "{}"));
        WaitUntilDone(request);
        Assert.Equal("{}", request.Text);
        Assert.Equal(200, request.StatusCode);
    }

    [Theory]
    [InlineData(404, "Not Found", "HTTP 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP 500 Internal Server Error")]
    [InlineData(302, "Found", "HTTP 302 Found")] // a redirect with nowhere to go is not a success
    public void ARepliedErrorStatusIsAnErrorAndKeepsTheBody(int status, string reason, string expectedError)
    {
        using var server = new LoopbackServer(Always(LoopbackServer.Reply(status, reason, "oops", "text/plain")));
        var request = HttpRequest.Get(server.Url("x.php?")).Send();
        WaitUntilDone(request);

        Assert.Equal(expectedError, request.Error);
        // A reply did arrive, so status and body are kept beside the error; transport failures
        // leave 0 and an empty text.
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("oops", request.Text);
    }

    [Fact]
    public void ARefusedConnectionIsATransportError()
    {
        // Port 0 asks the system for a free port. Stopping the listener leaves a port number on
        // which nothing should be listening.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = HttpRequest.Get($"http://127.0.0.1:{port}/airvantorix/gethighscores4.php?").Send();
        WaitUntilDone(request);

        // The wording comes from the platform, so the test asks just for some text.
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void AServerThatNeverAnswersEndsInATimeout()
    {
        using var server = new LoopbackServer(_ => NoAnswer);
        var request = HttpRequest.Get(server.Url("slow.php?"));
        // Set before Send, and far shorter than the 20 s wait, so the timeout is what ends the
        // request.
        request.Timeout = TimeSpan.FromMilliseconds(200);
        request.Send();
        WaitUntilDone(request);

        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AbortEndsTheRequestAtOnceAndALateReplyChangesNothing()
    {
        var release = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer(_ => release.Task);
        var request = HttpRequest.Get(server.Url("x.php?")).Send();
        server.NextRequest();

        request.Abort();
        // Checked without waiting, because Abort must finish the request before it returns.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);

        release.SetResult(LoopbackServer.Reply(200, "OK", "late"));
        // The server's handler has ended by now, so the late reply had its chance to overwrite the
        // result.
        server.WaitForHandlers();
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path.php?")]
    public void ABadAddressIsDoneAtOnceWithAnError(string url)
    {
        var request = HttpRequest.Get(url).Send();
        // There is no wait here: an address that is malformed or not HTTP is settled inside Send.
        Assert.True(request.IsDone);
        Assert.StartsWith("Malformed URL", request.Error);
    }

    [Fact]
    public void ARequestIsSentOnce()
    {
        var request = HttpRequest.Get("not a url").Send();
        // Even a request that failed at once counts as sent and cannot be used again.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void AnOversizedReplyIsRefused()
    {
        // Declares one byte more than the limit and sends no body, so the refusal has to come from
        // the header alone.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {HttpRequest.MaxReplyBytes + 1}\r\nConnection: close\r\n\r\n");
        using var server = new LoopbackServer(Always(head));
        var request = HttpRequest.Get(server.Url("big.php?")).Send();
        WaitUntilDone(request);

        Assert.StartsWith("Reply too large", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void AnOversizedReplyWithoutALengthIsCutOffWhileReading()
    {
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
        // With no Content-Length the body ends when the connection closes, so the limit must be
        // enforced on the bytes read; this body is one byte over.
        using var server = new LoopbackServer(Always([.. head, .. new byte[HttpRequest.MaxReplyBytes + 1]]));
        var request = HttpRequest.Get(server.Url("endless.php?")).Send();
        WaitUntilDone(request);

        Assert.StartsWith("Reply too large", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void TheReplyIsDecodedByItsCharset()
    {
        // The byte EB is ë in ISO-8859-1 but an incomplete sequence in UTF-8, so ignoring the
        // charset would give different text.
        using var server = new LoopbackServer(Always(LoopbackServer.Reply(200, "OK", [0x5A, 0x6F, 0xEB], "text/plain; charset=iso-8859-1")));
        var request = HttpRequest.Get(server.Url("latin.php")).Send();
        WaitUntilDone(request);
        Assert.Equal("Zoë", request.Text);
    }

    /// <summary>
    /// EF BB BF is the UTF-8 byte order mark and 7B 7D is "{}". An unknown charset falls back to
    /// UTF-8, and quotes around the name are accepted.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x7B, 0x7D }, null, "{}")]
    [InlineData(new byte[] { 0x5A, 0x6F, 0xC3, 0xAB }, "no-such-charset", "Zoë")]
    [InlineData(new byte[] { 0x5A, 0x6F, 0xC3, 0xAB }, "\"utf-8\"", "Zoë")]
    public void DecodingDefaultsToUtf8AndDropsAByteOrderMark(byte[] body, string? charset, string expected)
    {
        Assert.Equal(expected, HttpRequest.Decode(body, charset));
    }

    [Fact]
    public void TheTimeoutMustBePositiveOrInfinite()
    {
        var request = HttpRequest.Get("http://127.0.0.1/");
        Assert.Equal(TimeSpan.FromSeconds(30), request.Timeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = TimeSpan.Zero);
        // InfiniteTimeSpan is negative (-1 ms), so a plain check for positive values would wrongly
        // reject it; not throwing is the assertion.
        request.Timeout = Timeout.InfiniteTimeSpan;
    }
}
