using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Airvantorix.Leaderboard.Tests.Support;

/// <summary>A reply as received, and read the way the game's client reads it; status 0 when the server closed without answering.</summary>
public sealed record Reply(int Status, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>
    /// The client's reading: a JSON object whose member values are row objects, rows in the order listed,
    /// every value a JSON string. Anything else fails the test.
    /// </summary>
    public List<List<KeyValuePair<string, string>>> Rows()
    {
        Assert.Equal(200, Status);
        Assert.StartsWith("application/json", Header("Content-Type"));
        using var document = JsonDocument.Parse(Body);
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        var rows = new List<List<KeyValuePair<string, string>>>();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            Assert.Equal(JsonValueKind.Object, member.Value.ValueKind);
            var row = new List<KeyValuePair<string, string>>();
            foreach (var cell in member.Value.EnumerateObject())
            {
                Assert.True(cell.Value.ValueKind == JsonValueKind.String, $"value of \"{cell.Name}\" is {cell.Value.ValueKind}, not text");
                row.Add(KeyValuePair.Create(cell.Name, cell.Value.GetString()!));
            }
            rows.Add(row);
        }
        return rows;
    }

    public Dictionary<string, string> SingleRow() => Assert.Single(Rows()).ToDictionary();
}

/// <summary>
/// Sends a request exactly as given, byte for byte (no client library re-escapes or reorders anything),
/// and reads the whole reply.
/// </summary>
public static class RawHttp
{
    public const string FormType = "application/x-www-form-urlencoded";

    public static async Task<Reply> SendAsync(Uri server, string method, string target, string? body = null,
        string contentType = FormType, IEnumerable<(string Name, string Value)>? headers = null)
    {
        var bodyBytes = body is null ? [] : Encoding.UTF8.GetBytes(body);
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\n");
        head.Append("Host: ").Append(server.Authority).Append("\r\n");
        head.Append("Connection: close\r\n");
        foreach (var (name, value) in headers ?? [])
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (body is not null)
        {
            head.Append("Content-Type: ").Append(contentType).Append("\r\n");
            head.Append("Content-Length: ").Append(bodyBytes.Length).Append("\r\n");
        }
        head.Append("\r\n");
        return await SendBytesAsync(server, [.. Encoding.ASCII.GetBytes(head.ToString()), .. bodyBytes]);
    }

    /// <summary>
    /// Sends <paramref name="request"/> as it stands, head and body, and reads the reply; with
    /// <paramref name="hangUp"/> the sending side is closed after it, as by a client that goes away mid-request.
    /// </summary>
    public static async Task<Reply> SendBytesAsync(Uri server, byte[] request, bool hangUp = false)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        await using var stream = tcp.GetStream();
        try
        {
            await stream.WriteAsync(request);
            if (hangUp)
                tcp.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // The server may answer and close before an oversize body is fully sent; the reply is still there to read.
        }

        using var received = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await stream.CopyToAsync(received, timeout.Token);
        }
        catch (IOException e) when (received.Length > 0 || e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // What came before a reset is the reply; a server that ends a connection it will not answer (a client
            // that hung up mid-body) may reset it rather than close it, and then nothing came: status 0.
        }
        return Parse(received.ToArray());
    }

    static Reply Parse(byte[] bytes)
    {
        if (bytes.Length == 0)
            return new Reply(0, new Dictionary<string, string>(), "");
        var text = Encoding.UTF8.GetString(bytes);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "no complete reply head");
        var lines = text[..split].Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1]);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        var body = text[(split + 4)..];
        if (headers.TryGetValue("Transfer-Encoding", out var encoding) && encoding.Contains("chunked"))
            body = Unchunk(body);
        return new Reply(status, headers, body);
    }

    static string Unchunk(string body)
    {
        var result = new StringBuilder();
        var at = 0;
        while (true)
        {
            var end = body.IndexOf("\r\n", at, StringComparison.Ordinal);
            var size = Convert.ToInt32(body[at..end].Split(';')[0], 16);
            if (size == 0)
                return result.ToString();
            result.Append(body, end + 2, size);
            at = end + 2 + size + 2;
        }
    }
}
