using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Airvantorix.Leaderboard.Bench.Fuzz;

/// <summary>
/// Sends one request's bytes on a fresh loopback connection and reads one reply: its status, or 0 when the server
/// closed or stayed silent until the wait ran out. Connections come from rotating loopback source addresses and end
/// with a reset, so a long run neither exhausts local ports nor leaves them waiting.
/// </summary>
public static class RawExchange
{
    static int _source;

    public static async Task<int> SendAsync(IPEndPoint server, byte[] request, bool head, TimeSpan wait)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.NoDelay = true;
        var source = 2 + (int)((uint)Interlocked.Increment(ref _source) % 250);
        socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)source]), 0));
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await socket.ConnectAsync(server, timeout.Token);
            try
            {
                await socket.SendAsync(request, SocketFlags.None, timeout.Token);
            }
            catch (SocketException)
            {
                // The server may refuse and close before taking the whole body; its answer is still there to read.
            }
            return await ReadReplyAsync(socket, head, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            return 0;
        }
        finally
        {
            socket.LingerState = new LingerOption(true, 0);
        }
    }

    /// <summary>Reads one reply whole (by its length, its chunks or the close) and returns its status.</summary>
    static async Task<int> ReadReplyAsync(Socket socket, bool head, CancellationToken cancel)
    {
        var buffer = new byte[64 * 1024];
        var filled = 0;
        int headEnd;
        string[] lines;
        int status;
        while (true)
        {
            while ((headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
            {
                if (filled == buffer.Length)
                    return 0;
                var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, cancel);
                if (read == 0)
                    return 0;
                filled += read;
            }
            lines = Encoding.ASCII.GetString(buffer, 0, headEnd).Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length < 2 || !int.TryParse(parts[1], out status))
                return 0;
            if (status >= 200)
                break;
            // An interim reply (100 Continue): the final one follows.
            buffer.AsSpan(headEnd + 4, filled - headEnd - 4).CopyTo(buffer);
            filled -= headEnd + 4;
        }
        if (head || status is 204 or 304)
            return status;
        long? length = null;
        var chunked = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon < 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = long.Parse(value);
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
        }
        var body = filled - headEnd - 4;
        while (true)
        {
            if (length is { } expected && body >= expected)
                return status;
            if (chunked && buffer.AsSpan(0, filled).EndsWith("0\r\n\r\n"u8))
                return status;
            if (filled == buffer.Length)
            {
                // Keep only the tail, enough to spot the last chunk.
                buffer.AsSpan(filled - 16, 16).CopyTo(buffer);
                filled = 16;
            }
            var read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, cancel);
            if (read == 0)
                return length is null && !chunked ? status : 0;
            filled += read;
            body += read;
        }
    }
}
