using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Airvantorix.Leaderboard.Http;

/// <summary>
/// The reply shapes. Game replies are a JSON object whose members ("0", "1", ...) are row objects whose values are
/// all JSON strings, which is all the game's client can read. Errors are short plain text.
/// </summary>
public static class Replies
{
    public const string JsonType = "application/json; charset=utf-8";
    public const string TextType = "text/plain; charset=utf-8";

    static readonly byte[] EmptyObject = "{}"u8.ToArray();
    static readonly JsonSerializerOptions OperatorJson = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    /// <summary>Writes one row object per item, each with the given keys in order, valued by <paramref name="cell"/>.</summary>
    public static Task Rows<T>(HttpResponse response, IReadOnlyList<T> rows, IReadOnlyList<string> keys, Func<T, string, string> cell) =>
        rows.Count == 0 ? Send(response, 200, JsonType, EmptyObject) : Send(response, 200, JsonType, RowsBytes(rows, keys, cell));

    /// <summary>A reply made ahead of time, sent as it stands.</summary>
    public static Task Ready(HttpResponse response, byte[] json) => Send(response, 200, JsonType, json);

    public static byte[] RowsBytes<T>(IReadOnlyList<T> rows, IReadOnlyList<string> keys, Func<T, string, string> cell)
    {
        if (rows.Count == 0)
            return EmptyObject;
        var buffer = new ArrayBufferWriter<byte>(256 + rows.Count * keys.Count * 24);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            for (var i = 0; i < rows.Count; i++)
            {
                json.WriteStartObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var key in keys)
                    json.WriteString(key, cell(rows[i], key));
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static Task Row<T>(HttpResponse response, T row, IReadOnlyList<string> keys, Func<T, string, string> cell) =>
        Rows(response, [row], keys, cell);

    public static Task Empty(HttpResponse response) => Send(response, 200, JsonType, EmptyObject);

    public static Task Text(HttpResponse response, int status, string text) =>
        Send(response, status, TextType, Encoding.UTF8.GetBytes(text + "\n"));

    /// <summary>Operator replies: ordinary JSON, numbers as numbers.</summary>
    public static Task Operator<T>(HttpResponse response, int status, T value) =>
        Send(response, status, JsonType, JsonSerializer.SerializeToUtf8Bytes(value, OperatorJson));

    static async Task Send(HttpResponse response, int status, string type, ReadOnlyMemory<byte> body)
    {
        response.StatusCode = status;
        response.ContentType = type;
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        await response.Body.WriteAsync(body);
    }
}
