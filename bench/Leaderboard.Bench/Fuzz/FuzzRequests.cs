/*
 * Turns a stream of random draws into raw HTTP/1.1 requests that show how the leaderboard service
 * copes with malformed input. Next is the way in: Valid fills a Draft, Structural may alter it
 * once or twice, and Build writes it out as bytes, which MutateBytes may then damage instead.
 * Mutators only edit the Draft and Build alone writes the head, so a second mutation works on what
 * the first one left. All choices come from the one Random passed in, so adding or reordering a
 * draw changes the requests that follow it for a given seed.
 */
using System.Globalization;
using System.Text;
using Airvantorix.Leaderboard.Http;

namespace Airvantorix.Leaderboard.Bench.Fuzz;

/// <summary>
/// One request to send as raw bytes. <paramref name="Framed"/>: its head and body are complete and consistent, so
/// the server owes it an answer; a request whose framing was mutated may rightly be left waiting or dropped.
/// </summary>
public sealed record FuzzRequest(string Kind, string Method, byte[] Bytes, bool Framed);

/// <summary>
/// Builds a valid request for one of the service's paths (both game dialects and the operator paths) and mutates it,
/// either structurally (fields missing, repeated, huge, invalid UTF-8, bad percent-encoding, wrong methods, wrong
/// lengths, odd content types, chunked bodies, odd headers and paths) or byte by byte.
/// Requests that could legitimately change the known player never name it: game reads and operator requests without
/// the right token do, writes go to throw-away players. So the known player's row must come out of the run unchanged.
/// </summary>
public sealed class FuzzRequests(Random random, string token, string knownUser)
{
    const string FormType = "application/x-www-form-urlencoded";

    /// <summary>
    /// The request while it can still be edited. Mutators record what should be odd about it, and
    /// Build decides what that means on the wire, so a flag may have no effect: Chunked and
    /// LengthSkew, for example, do nothing when there is no body.
    /// </summary>
    sealed class Draft
    {
        public string Method = "GET";
        public string Path = "/";
        public List<(string Name, string Value)> Query = [];
        /// <summary>
        /// Makes Build send RawQuery as written and ignore Query, so a later change to Query no
        /// longer shows.
        /// </summary>
        public bool QueryRaw;
        public string? RawQuery;
        public List<(string Name, string Value)> Fields = [];
        /// <summary>
        /// Takes the place of the encoded Fields in Build. It is a snapshot: mutating Fields
        /// afterwards does not change it.
        /// </summary>
        public byte[]? RawBody;
        public List<(string Name, string Value)> Headers = [];
        public string? ContentType;
        public bool Chunked;
        /// <summary>
        /// Cleared by mutators that may leave the server waiting for bytes that never come. Build
        /// can clear it as well, but does not set it again.
        /// </summary>
        public bool Framed = true;
        /// <summary>
        /// Added to the true body length in Content-Length: a body of 20 bytes with a skew of -5 is
        /// announced as 15.
        /// </summary>
        public int LengthSkew;
        /// <summary>
        /// Suppresses the computed Content-Length, either to send none or to leave room for a bad
        /// one in Headers.
        /// </summary>
        public bool NoLength;
    }

    /// <summary>
    /// Order matters: the "invalid utf-8" mutation picks by index from 4 to 8, which is %00 to
    /// %F0%9F%9A%80. The percent sequences reach the server in this form only where Escape is
    /// bypassed; in an ordinary field value %00 goes out as %2500.
    /// </summary>
    static readonly string[] Pieces =
    [
        "'", "\"", ";", "--", "%00", "%FF", "%C3%28", "%ED%A0%80", "%F0%9F%9A%80", "%", "%Z", "%G1", "%%", "+", "&", "=", "0", "-1",
        "2147483648", "99999999999999999999", "%E5%90%8D", "%0A", "%0D%0A", "%7F", "null", "\\", "DROP TABLE players", "1e9", "%C0%AF",
        "%F4%90%80%80", "%EF%BF%BF", "%2F..%2F", "<script>",
    ];

    /// <summary>
    /// Method names are case-sensitive in HTTP, so "post" is a different method from POST. The
    /// accented entry goes out as UTF-8, which puts two non-ASCII bytes in the request line.
    /// </summary>
    static readonly string[] Methods = ["GET", "POST", "PUT", "DELETE", "PATCH", "HEAD", "OPTIONS", "TRACE", "FOO", "post", "G\u00c9T"];

    static readonly string[] ContentTypes =
    [
        "multipart/form-data", "multipart/form-data; boundary=xyz", "multipart/form-data; boundary=\"\"", "application/json", "text/plain", "",
        FormType + "; charset=utf-7", FormType + "; charset=utf-16", FormType + "; charset=bogus", FormType + "; charset=utf-8",
        FormType + ";;;", FormType + "; a=\"unterminated", "application/x-www-form-urlencoded\u0000", new string('x', 5000) + "/form",
        "multipart/mixed; boundary=" + new string('b', 200), "MULTIPART/FORM-DATA; BOUNDARY=xyz",
    ];

    /// <summary>
    /// Out of 100 rolls, 0 to 7 send the draft unchanged, 8 to 59 mutate its structure and 60 to 99
    /// damage the finished bytes. The unchanged share shows that the service still answers good
    /// requests during the run.
    /// </summary>
    public FuzzRequest Next()
    {
        var (kind, draft) = Valid();
        var roll = random.Next(100);
        if (roll < 8)
            return Build("valid " + kind, draft);
        if (roll < 60)
        {
            var mutation = Structural(draft);
            // One structural case in four gets a second mutation, and the kind names both in
            // order, as in "wrong method+odd path".
            if (random.Next(4) == 0)
                mutation += "+" + Structural(draft);
            return Build(mutation, draft);
        }
        var request = Build("bytes", draft);
        // A changed byte may hit the length, a line ending or the blank line after the head, so no
        // answer can be demanded. Kind and Method still describe the draft, even if the method's
        // own bytes were hit.
        return request with { Bytes = MutateBytes(request.Bytes), Framed = false };
    }

    /// <summary>A valid request for a random path, with the name of that path.</summary>
    (string Kind, Draft Draft) Valid()
    {
        var draft = new Draft();
        var paths = GamePaths.All;
        // Picks beyond the game paths are operator requests. The seven extra slots serve six
        // kinds: 5 and 6 both fall to the default, so a delete is twice as likely as any other
        // operator request.
        var pick = random.Next(paths.Length + 7);
        if (pick < paths.Length)
        {
            var path = paths[pick];
            draft.Method = path.Method;
            draft.Path = "/airvantorix/" + path.File;
            var fields = GameFields(path.Operation, path.FieldsInQuery);
            if (path.Table is not null)
                fields.Add(("table", path.Table));
            if (path.FieldsInQuery)
                draft.Query = fields;
            else if (path.Method == "POST")
            {
                draft.Fields = fields;
                draft.ContentType = FormType;
            }
            return (path.File, draft);
        }
        // Operator paths: with the right token they act on throw-away players; without it, on the known player.
        var authorised = random.Next(3) > 0;
        var target = authorised ? Throwaway() : knownUser;
        // Without authorisation, half the requests carry a wrong bearer token and half the right
        // token under the Basic scheme. Both must be refused, because the target is then the known
        // player.
        draft.Headers.Add(("Authorization", authorised ? "Bearer " + token : random.Next(2) == 0 ? "Bearer wrong-token-wrong-token" : "Basic " + token));
        switch (pick - paths.Length)
        {
            case 0:
                Post(draft, "/admin/credit", ("userid", target), ("gold", Number()), ("purchcoins", Number()));
                return ("admin/credit", draft);
            case 1:
                Post(draft, "/admin/ban", ("userid", target), ("ban", random.Next(2).ToString(CultureInfo.InvariantCulture)));
                return ("admin/ban", draft);
            case 2:
                Post(draft, "/admin/reset", ("userid", target));
                return ("admin/reset", draft);
            case 3:
                Post(draft, "/admin/notify", ("notifytext", "Fuzz " + Word()), ("notifyurl", "https://example.com/" + Word()));
                return ("admin/notify", draft);
            case 4:
                draft.Path = "/admin/players";
                draft.Query = [("q", random.Next(2) == 0 ? "fuzz" : Word())];
                return ("admin/players", draft);
            default:
                draft.Method = "DELETE";
                draft.Path = "/admin/players/" + Uri.EscapeDataString(target);
                return ("admin/delete", draft);
        }
    }

    List<(string, string)> GameFields(GameOperation operation, bool queryDialect)
    {
        // Anything but a posted score counts as a read. An operation added to GameOperation that
        // writes would therefore name the known player unless it is handled here.
        if (operation != GameOperation.PostScore)
        {
            // Reads never change the row they read (the known player has no pending gold), so they name the known player.
            return operation is GameOperation.TopTable or GameOperation.Notification ? [] : [("userid", knownUser)];
        }
        // Drawn once, so email and userid name the same player.
        var user = Throwaway();
        List<(string, string)> fields =
        [
            ("name", "Fuzz " + Word()), ("degree", "Colonel"), ("score", Number()), ("email", user), ("phone", ""), ("userid", user),
            ("flags", "Germany"), ("gold", "0"),
        ];
        if (!queryDialect)
            fields.AddRange([("purchcoins", "0"), ("deviceid", "fuzz-device"), ("appinfo", "app v : fuzz")]);
        return fields;
    }

    static void Post(Draft draft, string path, params (string, string)[] fields)
    {
        draft.Method = "POST";
        draft.Path = path;
        draft.Fields = [.. fields];
        draft.ContentType = FormType;
    }

    /// <summary>
    /// Only 200 names exist, so requests keep meeting the same rows: a player may be scored,
    /// banned, deleted and scored again within a run.
    /// </summary>
    string Throwaway() => $"fuzz{random.Next(200)}@example.com";

    string Number() => random.Next(1_000_000).ToString(CultureInfo.InvariantCulture);

    string Word() => ((char)('a' + random.Next(26))).ToString() + random.Next(1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The upper bound of Next is exclusive, so maxPieces is one more than the most pieces that can
    /// come out: Junk(4) gives 1 to 3 and Junk(2) exactly one.
    /// </summary>
    string Junk(int maxPieces) => string.Concat(Enumerable.Range(0, random.Next(1, maxPieces)).Select(_ => Pieces[random.Next(Pieces.Length)]));

    /// <summary>Applies one structural mutation and names it.</summary>
    string Structural(Draft d)
    {
        // The fields the mutation works on: the query for GETs, the form otherwise.
        var fields = d.Fields.Count > 0 || d.Method == "POST" ? d.Fields : d.Query;
        // Cases 0, 1 and 12 need a field to work on. With an empty list they fall to the default,
        // so such a draft gets "many fields" in 4 draws of 16 instead of 1.
        switch (random.Next(16))
        {
            case 0 when fields.Count > 0:
                fields.RemoveAt(random.Next(fields.Count));
                return "field missing";
            case 1 when fields.Count > 0:
                fields.Add(fields[random.Next(fields.Count)]);
                return "field repeated";
            case 2:
            {
                // One value in three has 16,000 to 39,999 characters, the others 60 to 2,999. A
                // repeated letter needs no escaping, so this is also its size on the wire.
                var size = random.Next(3) == 0 ? random.Next(16_000, 40_000) : random.Next(60, 3000);
                var at = fields.Count > 0 ? random.Next(fields.Count) : -1;
                var value = new string((char)('a' + random.Next(26)), size);
                if (at >= 0)
                    fields[at] = (fields[at].Name, value);
                else
                    fields.Add(("userid", value));
                return "field huge";
            }
            case 3:
                Escaped(fields, Pieces[random.Next(4, 9)]);
                return "invalid utf-8";
            case 4:
                Escaped(fields, new[] { "%", "%Z", "%G1", "%%", "%4", "%-1", "%u0041" }[random.Next(7)]);
                return "bad percent-encoding";
            case 5:
                d.Method = Methods[random.Next(Methods.Length)];
                return "wrong method";
            case 6:
                return WrongLength(d);
            case 7:
                d.ContentType = ContentTypes[random.Next(ContentTypes.Length)];
                // A GET has no body to describe, so its query fields are copied into a form, which
                // makes Build send a body. The query stays too, and the fields then travel in both
                // places.
                if (d.Fields.Count == 0 && d.Query.Count > 0)
                    d.Fields = d.Query.ToList();
                return "odd content type";
            case 8:
                d.Chunked = true;
                if (d.Fields.Count == 0)
                    d.Fields = d.Query.ToList();
                d.ContentType ??= FormType;
                return "chunked body";
            case 9:
                // Appends 1 to 5 stray bytes to a well-formed form. The first is 0xff, which
                // cannot occur in UTF-8, so even the shortest tail is invalid.
                d.RawBody = Encoding.UTF8.GetBytes(FormBody(fields)).Concat(new byte[] { 0xff, 0xfe, 0xc3, 0x28, 0x80 }.Take(random.Next(1, 6))).ToArray();
                d.ContentType ??= FormType;
                return "raw invalid utf-8 body";
            case 10:
                return OddHeader(d);
            case 11:
                return OddPath(d);
            case 12 when fields.Count > 0:
            {
                var at = random.Next(fields.Count);
                // FormBody escapes this junk, so the server decodes it back to the literal text;
                // broken escapes are left to Escaped and to the raw query.
                fields[at] = (fields[at].Name, Junk(10));
                return "junk value";
            }
            case 13:
                fields.Add((Junk(3), Junk(4)));
                return "junk field";
            case 14:
                d.QueryRaw = true;
                // Joins 1 to 29 parts without escaping, so empty pairs, broken escapes and bare
                // spaces (from "DROP TABLE players") reach the request line itself.
                d.RawQuery = string.Join("&", Enumerable.Range(0, random.Next(1, 30)).Select(_ => random.Next(3) == 0 ? "&&" : Junk(4) + "=" + Junk(6)));
                return "junk query";
            default:
                d.Fields = [.. Enumerable.Range(0, random.Next(60, 200)).Select(i => ($"f{i}", "x"))];
                d.ContentType ??= FormType;
                return "many fields";
        }
    }

    /// <summary>
    /// Appends a piece to one value so that it escapes the usual encoding. The value before it is
    /// escaped here because Escape passes marked text through untouched: "a b" with %FF goes out as
    /// a%20b%FF. Marking a value twice escapes the first mark and piece as ordinary text.
    /// </summary>
    void Escaped(List<(string Name, string Value)> fields, string piece)
    {
        if (fields.Count == 0)
        {
            fields.Add(("userid", piece));
            return;
        }
        var at = random.Next(fields.Count);
        // Marks the value as already escaped: the piece goes on the wire as written.
        fields[at] = (fields[at].Name, "\u0001" + Uri.EscapeDataString(fields[at].Value) + piece);
    }

    string WrongLength(Draft d)
    {
        d.ContentType ??= FormType;
        // A wrong length needs a body to be wrong about, so a GET gets its query fields as a form.
        // With no fields at all it still has no body, and Build writes no length of its own.
        if (d.Fields.Count == 0)
            d.Fields = d.Query.ToList();
        switch (random.Next(6))
        {
            case 0:
                d.LengthSkew = random.Next(1, 40);
                // The server is told to expect up to 39 bytes that never arrive and may rightly go
                // on waiting.
                d.Framed = false;
                return "length too long";
            case 1:
                // Framed stays set: every announced byte is sent, and up to 9 surplus bytes are
                // left over on the connection.
                d.LengthSkew = -random.Next(1, 10);
                return "length too short";
            case 2:
                d.NoLength = true;
                return "no length";
            case 3:
                d.NoLength = true;
                d.Headers.Add(("Content-Length", new[] { "-1", "abc", "99999999999999999999", "1 2", "0x10", "" }[random.Next(6)]));
                return "bad length";
            case 4:
                // Build still adds the real length, so the two headers disagree whenever the body
                // is not empty.
                d.Headers.Add(("Content-Length", "0"));
                return "two lengths";
            default:
                // Only the header claims chunks. The body stays plain with its Content-Length,
                // unless another mutation also set Chunked.
                d.Headers.Add(("Transfer-Encoding", "chunked"));
                return "length and chunked";
        }
    }

    string OddHeader(Draft d)
    {
        switch (random.Next(7))
        {
            case 0:
                d.Headers.Add(("X-Filler", new string('h', random.Next(100, 40_000))));
                return "huge header";
            case 1:
                d.Headers.RemoveAll(h => h.Name == "Authorization");
                // The right token with exactly one piece stuck on the end, in place of any header
                // already there. It catches a comparison that accepts a matching prefix.
                d.Headers.Add(("Authorization", "Bearer " + token + Junk(2)));
                return "near token";
            case 2:
                d.Headers.Add(("X-Forwarded-For", Junk(4)));
                return "forwarded junk";
            case 3:
                d.Headers.Add(("Transfer-Encoding", new[] { "gzip", "chunked, gzip", "identity", "x" }[random.Next(4)]));
                d.Framed = false;
                return "odd transfer encoding";
            case 4:
                // The body follows in the same bytes, without waiting for an interim 100 answer.
                d.Headers.Add(("Expect", "100-continue"));
                return "expect continue";
            case 5:
                d.Headers.Add(("Content-Encoding", "gzip"));
                return "content encoding";
            default:
                // Build writes its own Host first, so this one is the second.
                d.Headers.Add(("Host", "second.example"));
                return "two hosts";
        }
    }

    string OddPath(Draft d)
    {
        // Some variants still lead to the same resource once normalised, such as %61 for a or the
        // detour through "..". That detour leaves operator paths unchanged, as they do not contain
        // "/airvantorix/".
        d.Path = random.Next(6) switch
        {
            0 => d.Path.ToUpperInvariant(),
            1 => d.Path.Replace("/", "//"),
            2 => d.Path.Replace("/airvantorix/", "/airvantorix/../airvantorix/"),
            3 => d.Path + new string('a', random.Next(100, 9000)),
            4 => d.Path.Replace("a", "%61"),
            _ => "/airvantorix/" + Junk(4),
        };
        return "odd path";
    }

    static string FormBody(IEnumerable<(string Name, string Value)> fields) =>
        string.Join("&", fields.Select(f => Escape(f.Name) + "=" + Escape(f.Value)));

    static string Escape(string text) => text.StartsWith('\u0001') ? text[1..] : Uri.EscapeDataString(text);

    FuzzRequest Build(string kind, Draft d)
    {
        // A null body and an empty one differ: null sends no body headers, while an empty one, as
        // for a POST without fields, still announces a length of 0. GET and DELETE get a body only
        // if a mutation gave them fields or raw bytes.
        var body = d.RawBody ?? (d.Fields.Count > 0 || d.Method != "GET" && d.Method != "DELETE" ? Encoding.UTF8.GetBytes(FormBody(d.Fields)) : null);
        // Half the multipart content types get a multipart body, which also replaces RawBody; the
        // rest keep a body that contradicts their header. The body uses the boundary xyz whatever
        // the header says, so the types with another boundary or none do not match it.
        if (d.ContentType is { } contentType && contentType.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) && random.Next(2) == 0)
            body = Multipart(d.Fields);
        var query = d.QueryRaw ? d.RawQuery : d.Query.Count > 0 ? FormBody(d.Query) : null;
        var head = new StringBuilder();
        head.Append(d.Method).Append(' ').Append(d.Path);
        // A path ending in .php gets its question mark even without a query; appending null adds
        // nothing after it.
        if (query is not null || d.Path.EndsWith(".php", StringComparison.Ordinal))
            head.Append('?').Append(query);
        head.Append(" HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n");
        foreach (var (name, value) in d.Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (body is not null)
        {
            if (d.ContentType is not null)
                head.Append("Content-Type: ").Append(d.ContentType).Append("\r\n");
            if (d.Chunked)
            {
                head.Append("Transfer-Encoding: chunked\r\n");
                body = Chunk(body);
            }
            else if (!d.NoLength)
            {
                // Counted in bytes after encoding, so without a skew it is right for non-ASCII
                // text too.
                head.Append("Content-Length: ").Append(body.Length + d.LengthSkew).Append("\r\n");
            }
        }
        head.Append("\r\n");
        // With neither a length nor chunks the server cannot tell that a body follows, so a
        // non-empty one breaks the framing. An empty or missing body does not.
        var framed = d.Framed && !(d.NoLength && body is { Length: > 0 } && !d.Chunked);
        return new FuzzRequest(kind, d.Method, [.. Encoding.UTF8.GetBytes(head.ToString()), .. body ?? []], framed);
    }

    /// <summary>A multipart body of the fields, well formed or broken in one of the ways clients break it.</summary>
    byte[] Multipart(List<(string Name, string Value)> fields)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
            text.Append("--xyz\r\nContent-Disposition: form-data; name=\"").Append(name).Append("\"\r\n\r\n").Append(value).Append("\r\n");
        var whole = text.Append("--xyz--\r\n").ToString();
        // Whole, cut off at a random point, or without the closing boundary. Build measures the
        // result afterwards, so the damage lies inside the multipart format and not in the HTTP
        // framing.
        return Encoding.UTF8.GetBytes(random.Next(3) switch
        {
            0 => whole,
            1 => whole[..random.Next(whole.Length)],
            _ => whole.Replace("--xyz--\r\n", ""),
        });
    }

    /// <summary>The body as chunks of random sizes, sometimes with a chunk size or ending no reader can accept.</summary>
    byte[] Chunk(byte[] body)
    {
        var output = new List<byte>();
        void Text(string s) => output.AddRange(Encoding.ASCII.GetBytes(s));
        var at = 0;
        // One body in four gets an oddity, each of the five equally likely. 0 to 2 alter every
        // chunk size line, while 3 and 4 alter only the ending. An extension (2) and a trailer (4)
        // are legal chunked coding that a server should be able to read.
        var broken = random.Next(4) == 0 ? random.Next(5) : -1;
        while (at < body.Length)
        {
            var size = Math.Min(body.Length - at, random.Next(1, 64));
            Text(broken switch
            {
                0 => "1" + new string('0', random.Next(16, 24)),
                1 => "ZZ",
                2 => size.ToString("x", CultureInfo.InvariantCulture) + ";ext=" + new string('e', random.Next(1, 300)),
                _ => size.ToString("x", CultureInfo.InvariantCulture),
            });
            Text("\r\n");
            output.AddRange(body.AsSpan(at, size).ToArray());
            Text("\r\n");
            at += size;
        }
        Text(broken switch { 3 => "", 4 => "0\r\nX-Trailer: y\r\n\r\n", _ => "0\r\n\r\n" });
        return [.. output];
    }

    /// <summary>
    /// Bytes with a meaning to the parsers: line endings, the separators of head, query and form,
    /// the percent sign, and lead or continuation bytes of UTF-8.
    /// </summary>
    static readonly byte[] Interesting = [0x00, 0xff, 0x0d, 0x0a, (byte)':', (byte)' ', (byte)'%', (byte)'&', (byte)'=', (byte)'?', 0x80, 0xc3, (byte)'9'];

    /// <summary>
    /// Applies 1 to 4 edits to a copy, each at a position in what the previous one left. Removal
    /// and truncation can empty the list, which ends the loop early because there is no position
    /// left to draw; the result may then have no bytes.
    /// </summary>
    byte[] MutateBytes(byte[] original)
    {
        var bytes = original.ToList();
        var count = random.Next(1, 5);
        for (var i = 0; i < count && bytes.Count > 0; i++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, Interesting[random.Next(Interesting.Length)]);
                    break;
                case 3:
                    bytes.RemoveAt(at);
                    break;
                case 4:
                    // Clipped so the copied run of up to 31 bytes does not reach past the end.
                    // GetRange returns a separate list, so inserting it into the same one is
                    // sound.
                    var length = Math.Min(random.Next(1, 32), bytes.Count - at);
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 5:
                    bytes[at] = Interesting[random.Next(Interesting.Length)];
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }
}
