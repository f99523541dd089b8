/*
 * Serves canned HTTP replies on the loopback address and keeps the requests it reads, so client
 * tests can inspect them. The constructor starts AcceptLoop, which hands each connection to its
 * own Handle task; that task reads one request, queues it for NextRequest, awaits Respond and
 * writes the bytes. A shared cancellation token ends the loop and any waiting handlers on Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Airvantorix.Engine.Tests.Network;

/// <summary>What the server received, byte for byte.</summary>
public sealed record ReceivedRequest(string RequestLine, IReadOnlyList<string> Headers, byte[] Body)
{
    public string BodyText => Encoding.ASCII.GetString(Body);

    /// <summary>
    /// Matches the name without regard to case and returns the first value trimmed, or null when
    /// there is none: "content-type: a/b" gives "a/b".
    /// </summary>
    public string? Header(string name) => Headers
        .Where(h => h.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
        .Select(h => h[(name.Length + 1)..].Trim())
        .FirstOrDefault();
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, for tests: it records each request and
/// answers with whatever <see cref="Respond"/> returns (null keeps the connection open, unanswered).
/// Every connection is closed after its one reply.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Hands requests from handler tasks to the test thread, first in, first out.
    /// </summary>
    private readonly BlockingCollection<ReceivedRequest> _received = new();
    /// <summary>
    /// Filled by the accept loop and read by the test thread in WaitForHandlers, hence a concurrent
    /// collection.
    /// </summary>
    private readonly ConcurrentBag<Task> _handlers = [];

    public LoopbackServer(Func<ReceivedRequest, Task<byte[]?>> respond)
    {
        // Must be set before the loop starts, because a handler may call it as soon as a client
        // connects.
        Respond = respond;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Func<ReceivedRequest, Task<byte[]?>> Respond { get; }

    /// <summary>
    /// The listener is bound to port 0, so the real number is known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}/{pathAndQuery}";

    /// <summary>The next request the server read, waiting for it at most 20 s.</summary>
    public ReceivedRequest NextRequest()
    {
        Assert.True(_received.TryTake(out var request, TimeSpan.FromSeconds(20)), "the server received no request");
        return request!;
    }

    /// <summary>Waits until every connection so far has been answered and closed.</summary>
    public void WaitForHandlers() => Assert.True(Task.WaitAll([.. _handlers], TimeSpan.FromSeconds(20)));

    public static byte[] Reply(int status, string reason, string body, string contentType = "application/json; charset=utf-8") =>
        Reply(status, reason, Encoding.UTF8.GetBytes(body), contentType);

    public static byte[] Reply(int status, string reason, byte[] body, string contentType)
    {
        // Content-Length counts bytes, not characters: "Zoë" in UTF-8 is 4.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so a handler that holds its connection open does not block further
                // clients.
                _handlers.Add(Handle(client));
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request == null) return;
                // Queued before Respond is awaited, so a test can take the request while the reply
                // is still held back.
                _received.Add(request);
                var reply = await Respond(request);
                if (reply == null)
                {
                    // Keeps the client waiting until Dispose cancels the token; returning at once
                    // would close the connection and look like a failure, not silence.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                await stream.WriteAsync(reply, _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested) { }
            catch (IOException) { /* the client went away */ }
        }
    }

    private async Task<ReceivedRequest?> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(data)) < 0)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            // Gives up when the client closes before the head is complete, or when over 64 KB has
            // gathered without a blank line.
            if (read == 0 || data.Count > 64 * 1024) return null;
            data.AddRange(buffer.AsSpan(0, read));
        }

        var lines = Encoding.ASCII.GetString(data.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var headers = lines.Skip(1).ToList();
        // Yields 0 when the header is absent, so no further body is waited for.
        var length = headers
            .Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h["Content-Length:".Length..].Trim()))
            .FirstOrDefault();
        // Skips the four bytes of the blank line; whatever was read beyond them is already the
        // start of the body.
        var body = data.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            // A client that closes early leaves a body shorter than it declared, which is still
            // recorded.
            if (read == 0) break;
            body.AddRange(buffer.AsSpan(0, read));
        }
        return new ReceivedRequest(lines[0], headers, [.. body]);
    }

    private static int IndexOfBlankLine(List<byte> data)
    {
        // Returns the index where the first CR LF CR LF begins, so the head excludes it: for
        // "A\r\n\r\n" that is 1.
        for (var i = 0; i + 3 < data.Count; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancel comes before Stop, because the loop and handlers swallow exceptions only once
        // cancellation has been requested.
        _stop.Cancel();
        _listener.Stop();

    }
}
