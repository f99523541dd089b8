using System.Text;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Airvantorix.Leaderboard.Http;

/// <summary>
/// The named fields of one request (an HTML form body or a query string), read with the field rules.
/// Unknown fields are never looked at; a field sent twice is refused because the two copies could disagree.
/// </summary>
public sealed class RequestFields
{
    public static readonly RequestFields None = new(_ => StringValues.Empty);

    readonly Func<string, StringValues> _lookup;

    RequestFields(Func<string, StringValues> lookup) => _lookup = lookup;

    public static RequestFields FromQuery(HttpRequest request)
    {
        var query = request.Query;
        return new RequestFields(name => query[name]);
    }

    public static async Task<RequestFields> FromFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
            if (hasBody)
                throw new BadRequestException("expected HTML form fields");
            return None;
        }
        RequireReadableCharset(request);
        IFormCollection form;
        try
        {
            // Not cancelled with the request: a read abandoned half-way leaves the body reader busy, and the server then
            // fails to drain it. A client that hangs up makes the read itself fail, which ends up below.
            form = await request.ReadFormAsync(CancellationToken.None);
        }
        catch (BadHttpRequestException)
        {
            // The server's own refusals (an oversize body, a body cut short) keep their status.
            throw;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or ArgumentException)
        {
            // Whatever breaks while reading the body is the client's doing: a multipart body that is not one or
            // ends early, a chunk size that does not fit, a character set nobody reads. A client that has gone
            // gets no answer.
            request.HttpContext.RequestAborted.ThrowIfCancellationRequested();
            throw new BadRequestException(e is InvalidDataException ? "malformed form" : "malformed request body");
        }
        return new RequestFields(name => form[name]);
    }

    /// <summary>Form values are read as UTF-8 (US-ASCII being part of it); a body declared in any other character set is refused.</summary>
    static void RequireReadableCharset(HttpRequest request)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var media))
            throw new BadRequestException("malformed content type");
        var charset = media.Charset.HasValue ? media.Charset.Value!.Trim('"') : "";
        if (charset.Length > 0 && !ReadableCharsets.Contains(charset))
            throw new BadRequestException("unsupported charset: send the form in utf-8");
    }

    static readonly HashSet<string> ReadableCharsets = new(StringComparer.OrdinalIgnoreCase) { "utf-8", "utf8", "us-ascii" };

    /// <summary>The field's text, or null when it was not sent.</summary>
    public string? Text(string name)
    {
        var values = _lookup(name);
        if (values.Count == 0)
            return null;
        if (values.Count > 1)
            throw new BadRequestException($"field {name} given more than once");
        var text = values[0] ?? "";
        Check(name, text);
        return text;
    }

    public string RequiredText(string name)
    {
        var text = Text(name);
        if (string.IsNullOrEmpty(text))
            throw new BadRequestException($"missing field {name}");
        return text;
    }

    /// <summary>A decimal integer in [0, 2147483647] written with digits only, or null when the field was not sent.</summary>
    public int? Number(string name)
    {
        var text = Text(name);
        if (text is null)
            return null;
        if (text.Length is 0 or > 10 || !text.All(char.IsAsciiDigit))
            throw new BadRequestException($"field {name} must be a whole number from 0 to {FieldRules.MaxNumber}");
        var value = long.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        if (value > FieldRules.MaxNumber)
            throw new BadRequestException($"field {name} must be a whole number from 0 to {FieldRules.MaxNumber}");
        return (int)value;
    }

    public int RequiredNumber(string name) =>
        Number(name) ?? throw new BadRequestException($"missing field {name}");

    static void Check(string name, string text)
    {
        var max = FieldRules.MaxLength.TryGetValue(name, out var limit) ? limit : FieldRules.DefaultMaxLength;
        var multiLine = FieldRules.MultiLine.Contains(name);
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsSurrogate(c))
            {
                if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                    throw new BadRequestException($"field {name} holds invalid characters");
                i++;
            }
            else if (char.IsControl(c) && !(multiLine && c is '\n' or '\r' or '\t'))
            {
                throw new BadRequestException($"field {name} holds control characters");
            }
            if (++count > max)
                throw new BadRequestException($"field {name} is longer than {max} characters");
        }
    }
}
