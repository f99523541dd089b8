/*
 * Sends hand-written HTTP requests with broken or unfinished form bodies to a leaderboard service
 * and checks the refusals. Head, Multipart and Chunked build everything after the request line, so
 * one broken body can be tried on several paths. InitializeAsync stores one known player first,
 * and AssertUntouched reads that player back to show that nothing was changed. One further test
 * sends well-formed bodies, so that the refusals cannot come from rejecting multipart or a charset
 * parameter altogether.
 */
using System.Text;
using Airvantorix.Leaderboard.Tests.Support;

namespace Airvantorix.Leaderboard.Tests;

/// <summary>
/// Bodies that break while they are read are the client's fault: every path that reads a form answers 400 with a
/// short reason and changes nothing, and a client that hangs up mid-body gets no answer and leaves no failure behind.
/// </summary>
public sealed class HostileBodyTests : IAsyncLifetime
{
    const string Known = "known@example.com";

    static readonly string[] FormPaths =
    [
        "/airvantorix/savehighscore4.php?", "/airvantorix/getYourRank4.php?", "/airvantorix/getGold4.php?", "/airvantorix/getYScore4.php?",
        "/admin/credit", "/admin/ban", "/admin/reset", "/admin/notify",
    ];

    /// <summary>
    /// One body with fields for the game and the operator paths alike. Its values differ from the
    /// stored player's (900 beats 100, the name changes, gold, ban and notification are set), so a
    /// path that accepted it would leave a trace for AssertUntouched. It is plain ASCII, so Length
    /// is also its size in bytes.
    /// </summary>
    static readonly string Fields = "userid=known%40example.com&score=900&name=Changed&gold=5&ban=1&notifytext=x&notifyurl=https%3A%2F%2Fexample.com%2F";

    TestService _service = null!;

    public async Task InitializeAsync()
    {
        _service = await TestService.StartAsync(StoreKind.Sqlite);
        Assert.Equal(200, (await _service.Game.PostScore4(Highscore.For(Known, 100, "Known"))).Status);
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Name of the case, request from the Host header on, and expected reason. The cut multipart
    /// bodies carry a Content-Length that fits what is sent, so the form is broken while the HTTP
    /// message is complete. Chunk sizes are hexadecimal: 1 and sixteen zeros is 2^64, the first
    /// value past 64 bits, and 1 and seventeen zeros is 2^68.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBodies => new()
    {
        { "multipart type, form body", Head("multipart/form-data; boundary=xyz", Fields.Length) + Fields, "malformed request body" },
        { "multipart cut short", Multipart("--xyz\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\nknown@exa"), "malformed request body" },
        { "multipart without its closing boundary", Multipart("--xyz\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\nknown@example.com\r\n"), "malformed request body" },
        { "multipart without a boundary", Head("multipart/form-data", Fields.Length) + Fields, "malformed form" },
        { "chunk size past 64 bits", Chunked("1" + new string('0', 17), Fields), "malformed request body" },
        { "chunk size of 2^64 exactly", Chunked("10000000000000000", Fields), "malformed request body" },
        { "utf-7 form", Head(RawHttp.FormType + "; charset=utf-7", Fields.Length) + Fields, "unsupported charset: send the form in utf-8" },
        { "utf-16 form", Head(RawHttp.FormType + "; charset=\"UTF-16\"", Fields.Length) + Fields, "unsupported charset: send the form in utf-8" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task ABodyThatBreaksWhileReadIsRefusedOnEveryFormPath(string kind, string request, string reason)
    {
        foreach (var path in FormPaths)
        {
            // The request line goes in front here because the path changes while the rest of the
            // request stays the same.
            var reply = await RawHttp.SendBytesAsync(_service.Address, Encoding.UTF8.GetBytes($"POST {path} HTTP/1.1\r\n" + request));
            Assert.True(reply.Status == 400, $"{kind} on {path}: {reply.Status} {reply.Body}");
            Assert.Equal(reason, reply.Body.Trim());
            Assert.Equal("text/plain; charset=utf-8", reply.Header("Content-Type"));
        }
        await AssertUntouched();
    }

    [Fact]
    public async Task AWellFormedMultipartFormAndAUtf8CharsetAreStillRead()
    {
        var multipart = Multipart("--xyz\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\nknown@example.com\r\n--xyz--\r\n");
        var reply = await RawHttp.SendBytesAsync(_service.Address, Encoding.UTF8.GetBytes("POST /airvantorix/getYScore4.php? HTTP/1.1\r\n" + multipart));
        Assert.Equal("""{"0":{"score":"100"}}""", reply.Body);

        reply = await RawHttp.SendAsync(_service.Address, "POST", "/airvantorix/getYourRank4.php?", "userid=known%40example.com", RawHttp.FormType + "; charset=UTF-8");
        Assert.Equal("""{"0":{"rank":"1"}}""", reply.Body);
    }

    /// <summary>
    /// Each body ends before its announced length: 36 of 500 bytes in the first case, and 36 of the
    /// 64 bytes that hexadecimal 40 promises in the second.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 500\r\n\r\nuserid=known%40example.com&score=900")]
    [InlineData("Transfer-Encoding: chunked\r\n\r\n40\r\nuserid=known%40example.com&score=900")]
    [InlineData("Content-Type: multipart/form-data; boundary=xyz\r\nContent-Length: 400\r\n\r\n--xyz\r\nContent-Disposition: form-data; name=\"userid\"\r\n\r\nknown")]
    public async Task AClientThatHangsUpMidBodyGetsNoServerError(string rest)
    {
        // The multipart case brings its own Content-Type, so the default one is added only for the
        // other two.
        var head = "POST /airvantorix/savehighscore4.php? HTTP/1.1\r\nHost: test\r\n" +
                   (rest.StartsWith("Content-Type") ? "" : $"Content-Type: {RawHttp.FormType}\r\n");
        var reply = await RawHttp.SendBytesAsync(_service.Address, Encoding.UTF8.GetBytes(head + rest), hangUp: true);
        Assert.True(reply.Status is 0 or 400, $"answered {reply.Status}: {reply.Body}");
        await AssertUntouched();
        Assert.DoesNotContain(_service.Logs.Lines, line => line.StartsWith("Error"));
    }

    /// <summary>
    /// Reads back what the refused fields would have changed: score, name, gold, ban and
    /// notification. The log check also catches an error that never showed in a reply.
    /// </summary>
    async Task AssertUntouched()
    {
        Assert.Equal("""{"0":{"score":"100"}}""", (await _service.Game.YScore4(Known)).Body);
        Assert.Equal("Known", (await _service.Game.Top4()).SingleRow()["name"]);
        Assert.Equal("""{"0":{"gold":"0","purchcoins":"0","ban":"0"}}""", (await _service.Game.Gold4(Known)).Body);
        Assert.Equal("{}", (await _service.Game.Notify4()).Body);
        Assert.DoesNotContain(_service.Logs.Lines, line => line.StartsWith("Error"));
    }

    /// <summary>
    /// Sent to the game paths too, so that on the operator paths the body is the only reason left
    /// for a refusal.
    /// </summary>
    static string Auth => $"Authorization: Bearer {TestService.Token}\r\n";

    static string Head(string contentType, int length) =>
        $"Host: test\r\nConnection: close\r\n{Auth}Content-Type: {contentType}\r\nContent-Length: {length}\r\n\r\n";

    /// <summary>
    /// Counts bytes rather than characters, since Content-Length is in bytes.
    /// </summary>
    static string Multipart(string body) => Head("multipart/form-data; boundary=xyz", Encoding.UTF8.GetByteCount(body)) + body;

    /// <summary>
    /// The size line is taken as given and need not match the body, which lets a case announce an
    /// impossible chunk.
    /// </summary>
    static string Chunked(string size, string body) =>
        $"Host: test\r\nConnection: close\r\n{Auth}Content-Type: {RawHttp.FormType}\r\nTransfer-Encoding: chunked\r\n\r\n{size}\r\n{body}\r\n0\r\n\r\n";
}
