using System.Text.Json;

namespace Airvantorix.Engine.Network;

/// <summary>
/// Reading the replies of web services with System.Text.Json. The leaderboard answers a JSON object
/// whose members are rows, each row an object of named values; the member names are only labels.
/// Values come out as <see cref="JsonElement"/> so the caller decides what a wrong kind means for it;
/// they stay valid after the call (they do not depend on a document the caller must dispose).
/// </summary>
public static class Json
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>Parses any JSON text; false (with a default element) when it is not valid JSON.</summary>
    public static bool TryParse(string? text, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a reply of rows: the members of the top-level object, in the order the text lists them
    /// (a repeated member name still gives its own row), each row's values by name (a name repeated
    /// inside one row keeps its last value).
    /// <para>
    /// True when the whole reply has that shape. False when the text is not JSON or not an object
    /// (<paramref name="rows"/> is empty), or when a member is not an object: then
    /// <paramref name="rows"/> holds the rows before it, so a caller that applies rows one by one can
    /// apply those and stop at the failing point.
    /// </para>
    /// </summary>
    public static bool TryReadRows(string? text, out List<Dictionary<string, JsonElement>> rows)
    {
        rows = [];
        if (!TryParse(text, out var root) || root.ValueKind != JsonValueKind.Object) return false;

        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Object) return false;
            var row = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var value in member.Value.EnumerateObject()) row[value.Name] = value.Value;
            rows.Add(row);
        }
        return true;
    }

    /// <summary>
    /// The text of <paramref name="key"/> in a row. True with the text when the value is a JSON string,
    /// true with null when the row has no such key, false when the value is of another kind (or a
    /// string that holds half a surrogate pair).
    /// </summary>
    public static bool TryGetText(IReadOnlyDictionary<string, JsonElement> row, string key, out string? text)
    {
        ArgumentNullException.ThrowIfNull(row);
        text = null;
        if (!row.TryGetValue(key, out var value)) return true;
        return value.ValueKind == JsonValueKind.String && TryGetString(value, out text);
    }

    /// <summary>
    /// A value as text whatever its kind: a string's content, a null as empty text, and any other
    /// value (number, boolean, array, object) as its JSON text, e.g. 12 as "12" and true as "true".
    /// </summary>
    public static string AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => TryGetString(value, out var text) ? text! : value.GetRawText(),
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };

    /// <summary>A string escape may name half a surrogate pair, which has no .NET string form.</summary>
    private static bool TryGetString(JsonElement value, out string? text)
    {
        try
        {
            text = value.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }
}
