using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Airvantorix.Engine.Diagnostics;

namespace Airvantorix.Engine.Network;

/// <summary>
/// One HTTP exchange, polled from the game thread: build it with <see cref="Get"/> or
/// <see cref="PostForm"/>, call <see cref="Send"/>, then check <see cref="IsDone"/> once per frame.
/// The transfer runs on thread-pool threads; its outcome is published in one step, so once
/// <see cref="IsDone"/> is true, <see cref="Error"/>, <see cref="StatusCode"/> and <see cref="Text"/>
/// are final and agree with each other.
/// <para>
/// Errors: null on a 2xx reply; the transport's message when no reply came (refused, unreachable,
/// reset); "Request timeout" after <see cref="Timeout"/>; "Request aborted" after <see cref="Abort"/>;
/// "HTTP 404 Not Found" style text for a reply outside 2xx, whose body is still in <see cref="Text"/>.
/// </para>
/// </summary>
public sealed class HttpRequest
{
    /// <summary>Timeout of requests that set none of their own.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Replies larger than this are refused: every reply the game reads is a few kilobytes.</summary>
    public const int MaxReplyBytes = 8 * 1024 * 1024;

    public const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly byte[]? _body;
    private Outcome? _outcome;
    private CancellationTokenSource? _cancel;
    private int _sent;
    private TimeSpan _timeout = DefaultTimeout;

    private HttpRequest(string url, HttpMethod method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _body = body;
    }

    /// <summary>A GET of <paramref name="url"/>, sent exactly as given (a trailing "?" stays).</summary>
    public static HttpRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>
    /// A POST of an HTML form: the fields in the order given, each name and value escaped as
    /// <see cref="EscapeFormValue"/> does, joined as "name=value&amp;name=value", sent as
    /// "application/x-www-form-urlencoded".
    /// </summary>
    public static HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return new(url, HttpMethod.Post, Encoding.ASCII.GetBytes(EncodeForm(fields)));
    }

    /// <summary>
    /// Escapes a text for use inside a URL: UTF-8 bytes; letters, digits and <c>-._~*()</c> stay;
    /// a space becomes "+"; everything else becomes "%" and two lower-case hex digits.
    /// </summary>
    public static string EscapeUrl(string text) => UrlEscaping.EscapeUrl(text);

    /// <summary>As <see cref="EscapeUrl"/>, except that a space becomes "%20" (the form-body rule).</summary>
    public static string EscapeFormValue(string text) => UrlEscaping.EscapeFormValue(text);

    /// <summary>The body <see cref="PostForm"/> sends for these fields.</summary>
    public static string EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields) => UrlEscaping.EncodeForm(fields);

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>Limit of the whole exchange, from <see cref="Send"/> to the last byte of the reply.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A timeout is positive or infinite.");
            _timeout = value;
        }
    }

    /// <summary>True once sent and finished: replied, failed, timed out or aborted.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) != null;

    /// <summary>Null on success (and while running); otherwise what went wrong.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The reply's status code; 0 while running and when no reply came.</summary>
    public int StatusCode => Volatile.Read(ref _outcome)?.StatusCode ?? 0;

    /// <summary>The reply body as text (decoded by its charset, UTF-8 when none); empty until done.</summary>
    public string Text => Volatile.Read(ref _outcome)?.Text ?? "";

    /// <summary>Starts the exchange. Never throws for a bad address or a network failure: those end as errors.</summary>
    public HttpRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("The request was already sent.");

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(new Outcome($"Malformed URL: {Url}", 0, ""));
            return this;
        }

        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        if (Timeout != System.Threading.Timeout.InfiniteTimeSpan) cancel.CancelAfter(Timeout);
        _ = Task.Run(() => RunAsync(uri, cancel));
        return this;
    }

    /// <summary>Stops the exchange; it ends at once with the error "Request aborted". No effect once done.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _sent, 1);
        if (!Finish(new Outcome("Request aborted", 0, ""))) return;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { /* the transfer already ended on its own */ }
    }

    private async Task RunAsync(Uri uri, CancellationTokenSource cancel)
    {
        try
        {
            Finish(await ExchangeAsync(uri, cancel.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Abort has already published its outcome; otherwise the timer fired.
            Finish(new Outcome("Request timeout", 0, ""));
        }
        catch (HttpRequestException e)
        {
            Finish(new Outcome(e.Message, 0, ""));
        }
        catch (Exception e)
        {
            Log.WriteOnce($"http-unexpected:{e.GetType().FullName}", $"HTTP: unexpected failure: {e}");
            Finish(new Outcome(e.Message, 0, ""));
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private async Task<Outcome> ExchangeAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method, uri);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        }

        using var reply = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        var length = reply.Content.Headers.ContentLength;
        if (length > MaxReplyBytes) return new Outcome($"Reply too large ({length} bytes)", (int)reply.StatusCode, "");

        await using var stream = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var bytes = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + read > MaxReplyBytes)
                return new Outcome($"Reply too large (over {MaxReplyBytes} bytes)", (int)reply.StatusCode, "");
            bytes.Write(buffer, 0, read);
        }

        var text = Decode(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), reply.Content.Headers.ContentType?.CharSet);
        var status = (int)reply.StatusCode;
        var error = status is >= 200 and <= 299 ? null : StatusError(reply);
        return new Outcome(error, status, text);
    }

    private static string StatusError(HttpResponseMessage reply)
    {
        var reason = reply.ReasonPhrase;
        return string.IsNullOrWhiteSpace(reason) ? $"HTTP {(int)reply.StatusCode}" : $"HTTP {(int)reply.StatusCode} {reason}";
    }

    /// <summary>Decodes by the declared charset when this runtime knows it, else as UTF-8; a byte-order mark is dropped.</summary>
    internal static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { /* unknown charset: UTF-8 is the web's default */ }
        }

        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        else if (bytes.StartsWith(Encoding.UTF8.Preamble)) return Encoding.UTF8.GetString(bytes[3..]);
        return encoding.GetString(bytes);
    }

    /// <summary>Publishes the outcome if none is published yet; true when this call won.</summary>
    private bool Finish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) == null;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Re-resolve names now and then, so a long session follows a moved service.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Airvantorix", "1.0"));
        return client;
    }

    /// <summary>Everything the game thread may read about a finished request, published at once.</summary>
    private sealed record Outcome(string? Error, int StatusCode, string Text);
}
