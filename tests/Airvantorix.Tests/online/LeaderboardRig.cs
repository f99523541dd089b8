/*
 * Runs the leaderboard service inside the test process and gives menu tests the means to wait for
 * it. A test gets a service from StartAsync, prepares players through PostAsync and OperatorAsync,
 * and points its clients at Address. Replies reach the menu only while its frames run, so Until
 * and Settle turn frames and sleep in between. Disposing the service also removes its data folder.
 */
using System.Net.Http.Headers;
using Airvantorix.Leaderboard;
using Airvantorix.Online;
using Airvantorix.Tests.Menu;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Airvantorix.Tests.Online;

/// <summary>The real leaderboard service on a free loopback port, SQLite in a fresh folder, with an operator token.</summary>
internal sealed class LiveService : IAsyncDisposable
{
    /// <summary>
    /// Given to the service at start and sent by OperatorAsync, so both sides always agree on it.
    /// </summary>
    public const string Token = "menu-test-operator-token-0123456789";
    private readonly WebApplication _app;
    private readonly string _folder;

    /// <summary>
    /// Private, because the address is known only after the service has started; StartAsync is the
    /// way in.
    /// </summary>
    private LiveService(WebApplication app, string folder, Uri address)
    {
        _app = app;
        _folder = folder;
        Address = address;
        Http = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }
    public HttpClient Http { get; }

    public static async Task<LiveService> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("menu-leaderboard-").FullName;
        var app = await LeaderboardApp.CreateAsync(
            ["--urls", "http://127.0.0.1:0", $"--Leaderboard:AdminToken={Token}", "--Leaderboard:RateLimit:PermitLimit=0", $"--Leaderboard:DataFolder={folder}"],
            b => b.Logging.ClearProviders());
        await app.StartAsync();
        // Port 0 is replaced by the real one in Urls once the app has started. Single throws if
        // there is not exactly one address, and the trimming leaves exactly one slash at the end.
        return new LiveService(app, folder, new Uri(app.Urls.Single().TrimEnd('/') + "/"));
    }

    public async Task<string> OperatorAsync(string path, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        // The token is set on this one request and not on Http, so PostAsync and GetAsync go out
        // without it, as a player's would.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        using var reply = await Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        // The reply's body is the failure message, so a refused operator call shows what the
        // service said.
        Assert.True(reply.IsSuccessStatusCode, body);
        return body;
    }

    /// <summary>A score post as another device of the player would send it.</summary>
    public async Task PostAsync(string userid, int score, string name = "Other")
    {
        // The user id serves as the e-mail too, so a post with the menu player's e-mail lands on
        // that same player.
        var fields = new Dictionary<string, string>
        {
            ["name"] = name, ["degree"] = "Colonel", ["score"] = score.ToString(), ["email"] = userid, ["phone"] = "",
            ["userid"] = userid, ["flags"] = "Germany", ["gold"] = "0", ["purchcoins"] = "0", ["deviceid"] = "d", ["appinfo"] = "a",
        };
        using var reply = await Http.PostAsync("airvantorix/savehighscore4.php?", new FormUrlEncodedContent(fields));
        Assert.True(reply.IsSuccessStatusCode);
    }

    public async Task<string> GetAsync(string path) => await Http.GetStringAsync(path);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The app is shut down before its folder is deleted, as it keeps the database there open.
        // Only an IOException is let pass.
        await _app.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* SQLite may still hold a file for a moment */ }
    }
}

internal static class Waiting
{
    /// <summary>Runs the menu's frames, giving the network a moment between them, until the condition holds.</summary>
    public static void Until(this MenuRig rig, Func<bool> done, double wallSeconds = 10)
    {
        // The limit is wall time, not game time, since the service answers in real time. A
        // condition that already holds runs no frame at all.
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "the leaderboard did not answer in time");
            rig.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while (replies that should change nothing get their chance to).</summary>
    public static void Settle(this MenuRig rig, int frames = 150)
    {
        // The default of 150 frames with 2 ms of sleep each gives a late reply at least 0.3 s to
        // show itself.
        for (int i = 0; i < frames; i++)
        {
            rig.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Looks the client up at each call; in a scene without one the caller fails at its first use
    /// of the result.
    /// </summary>
    public static HighscoreSaver Client(this MenuRig rig) => rig.Scene.FindBehaviour<HighscoreSaver>()!;
    public static HighScoreTest Screen(this MenuRig rig) => rig.Scene.FindBehaviour<HighScoreTest>()!;
}
