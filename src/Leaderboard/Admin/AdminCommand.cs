/*
 * Turns one operator command line into one HTTP request and prints the reply. RunAsync takes out
 * the --url option, checks that a command, a token and a usable address are present, has Build map
 * the remaining words to a request, then sends it with the bearer token. The exit code is 0 for a
 * success status, 1 for any other status and 2 when Fail ends the run. Field values such as GOLD
 * pass through as typed; judging them is left to the service.
 */
using System.Net.Http.Headers;

namespace Airvantorix.Leaderboard.Admin;

/// <summary>
/// The operator's command-line client for the admin endpoints. The token comes from an environment variable,
/// never from the command line, where other users of the machine could read it in the process list.
/// </summary>
public static class AdminCommand
{
    public const string TokenVariable = "LEADERBOARD_ADMIN_TOKEN";
    public const string DefaultUrl = "http://127.0.0.1:5080/";

    const string Usage = """
        usage: Airvantorix.Leaderboard admin [--url URL] COMMAND
          credit USERID GOLD [PURCHCOINS]   add a pending gold credit (and raise purchcoins)
          ban USERID 0|1                    lift or set the bar
          reset USERID                      set the stored score to -1
          notify TEXT [LINK]                set the notification; empty TEXT clears it
          players [QUERY]                   search by name or userid
          delete USERID                     delete the player's row
        the token is read from LEADERBOARD_ADMIN_TOKEN; URL defaults to http://127.0.0.1:5080/
        """;

    /// <summary>
    /// A handler passed in stays the caller's to dispose, hence disposeHandler: false below.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, string? token, TextWriter output, TextWriter error, HttpMessageHandler? handler = null)
    {
        var rest = args.ToList();
        var url = DefaultUrl;
        var at = rest.IndexOf("--url");
        if (at >= 0)
        {
            if (at + 1 >= rest.Count)
                return Fail(error, "--url needs a value");
            url = rest[at + 1];
            // Removing the option and its value lets --url stand anywhere: "ban u1 1 --url X"
            // leaves three words, the count Build matches on.
            rest.RemoveRange(at, 2);
        }
        if (rest.Count == 0)
            return Fail(error, Usage);
        if (string.IsNullOrEmpty(token))
            return Fail(error, $"set {TokenVariable} to the service's admin token");
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var baseUri))
            return Fail(error, "--url must be an absolute address");

        var request = Build(rest);
        if (request is null)
            return Fail(error, Usage);
        using var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.BaseAddress = baseUri;
        client.Timeout = TimeSpan.FromSeconds(30);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            using var response = await client.SendAsync(request);
            // The body is read whatever the status, since a refusal carries its reason there; it
            // then goes to the error writer instead of the output.
            var body = await response.Content.ReadAsStringAsync();
            (response.IsSuccessStatusCode ? output : error).Write(body);
            if (!body.EndsWith('\n'))
                (response.IsSuccessStatusCode ? output : error).WriteLine();
            return response.IsSuccessStatusCode ? 0 : 1;
        }
        catch (HttpRequestException e)
        {
            return Fail(error, "cannot reach the service: " + e.Message);
        }
    }

    static HttpRequestMessage? Build(List<string> a)
    {
        static HttpRequestMessage Form(string path, params (string, string)[] fields) =>
            new(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))) };

        // The count includes the command word, so "credit u1 50" is 3 and sends purchcoins 0. An
        // unknown command or wrong count gives null, which prints the usage; an unquoted "notify
        // big sale today" counts 4 and ends there too.
        return (a[0], a.Count) switch
        {
            ("credit", 3) => Form("admin/credit", ("userid", a[1]), ("gold", a[2]), ("purchcoins", "0")),
            ("credit", 4) => Form("admin/credit", ("userid", a[1]), ("gold", a[2]), ("purchcoins", a[3])),
            ("ban", 3) => Form("admin/ban", ("userid", a[1]), ("ban", a[2])),
            ("reset", 2) => Form("admin/reset", ("userid", a[1])),
            ("notify", 2) => Form("admin/notify", ("notifytext", a[1]), ("notifyurl", "")),
            ("notify", 3) => Form("admin/notify", ("notifytext", a[1]), ("notifyurl", a[2])),
            ("players", 1) => new HttpRequestMessage(HttpMethod.Get, "admin/players"),
            ("players", 2) => new HttpRequestMessage(HttpMethod.Get, "admin/players?q=" + Uri.EscapeDataString(a[1])),
            ("delete", 2) => new HttpRequestMessage(HttpMethod.Delete, "admin/players/" + Uri.EscapeDataString(a[1])),
            _ => null,
        };
    }

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
