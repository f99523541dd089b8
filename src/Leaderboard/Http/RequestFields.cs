using System.Text;
using Microsoft.Extensions.Primitives;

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

    public static async Task<RequestFields> FromFormAsync(HttpRequest request, CancellationToken cancel)
    {
        if (!request.HasFormContentType)
        {
            var hasBody = request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0;
            if (hasBody)
                throw new BadRequestException("expected HTML form fields");
            return None;
        }
        var form = await request.ReadFormAsync(cancel);
        return new RequestFields(name => form[name]);
    }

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
