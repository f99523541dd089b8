/*
 * Feeds broken replies to the two leaderboard clients and checks that the player's stored values
 * survive. One test hands generated text straight to the clients' reading methods. The other runs
 * a loopback server that breaks the connections as well, while the scene's frames go on. Both draw
 * their text from Reply, which builds it out of Row and Value, and both use seeded generators, so
 * a failing reply comes again on the next run. Stored values are noted before each batch and
 * compared after it, since gold and coins build up from batch to batch.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Airvantorix.Engine;
using Airvantorix.Engine.Storage;
using Airvantorix.Engine.Widgets;
using Airvantorix.Online;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Online;

/// <summary>
/// Hostile and broken replies: random bytes, cut JSON, wrong kinds, numbers out of range, missing and repeated keys,
/// slow and cut connections. The game never fails, and the store moves only as the protocol lets it: gold and
/// purchase coins never fall, the bar is 0 or 1, the best score only becomes 0 or a score the reply named.
/// </summary>
[Collection("headless runs")]
public sealed class LeaderboardFuzzTests
{
    /// <summary>
    /// A small scene with both clients on one object and a single GameSetting that they share, so a
    /// change made through either client shows in Setting. The preference store is new for each
    /// fixture, so nothing carries over from another test.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture()
        {
            Scene = new Scene(0, "fuzz");
            // The store goes in before GameSetting is created, so the setting can find it from its
            // first moment.
            Scene.Services.Add<IPreferenceStore>(new MemoryPreferenceStore());
            Setting = Scene.CreateObject("GameSetting").AddBehaviour<GameSetting>();
            var o = Scene.CreateObject("Controller");
            foreach (var name in new[] { "Text_YourScore", "Text_ServerErrors", "Notify_Text" })
                Scene.CreateObject(name).AddBehaviour<TextLabel>();
            Scene.CreateObject("notification_btn").AddBehaviour<Button>();
            Form = o.AddBehaviour<HighscoreSaver>();
            Query = o.AddBehaviour<HighscoreSaver1>();
            Owner = o.AddBehaviour<HighScoreTest>();
            // Loading is finished and one frame is run here, so a test gets a scene that is
            // already past its first frame.
            Scene.FinishLoading();
            Scene.RunFrame(1.0 / 60);
        }

        public Scene Scene { get; }
        public GameSetting Setting { get; }
        public HighscoreSaver Form { get; }
        public HighscoreSaver1 Query { get; }
        public HighScoreTest Owner { get; }
    }

    /// <summary>
    /// The names that Row draws from. Only some of them matter to any one reading method, so many
    /// rows lack the very key that is looked for.
    /// </summary>
    private static readonly string[] Keys = ["gold", "purchcoins", "ban", "rank", "score", "notifytext", "notifyurl", "name", "userid", "flags"];
    /// <summary>
    /// Texts at the edges of number parsing: the largest int and one more, a number too long even
    /// for a long, signs, blanks, an exponent, hexadecimal, a fraction, the empty text and digits
    /// that are not ASCII.
    /// </summary>
    private static readonly string[] Numbers = ["0", "1", "250", "-1", "-250", "2147483647", "2147483648", "99999999999999999999", "1e9", " 12", "+5", "0x10", "", "١٢", "12.5", "NaN"];

    /// <summary>
    /// Returns finished JSON, quotes included, so Row must not quote it again. Six of the eight
    /// draws have a case of their own; the remaining two, 6 and 7, give a quoted entry of Numbers.
    /// </summary>
    private static string Value(Random r) => r.Next(8) switch
    {
        0 => r.Next(-5, 1_000_000).ToString(CultureInfo.InvariantCulture),                 // a number, not text
        1 => r.Next(2) == 0 ? "true" : "null",
        2 => "[\"1\"]",
        3 => "{\"a\":\"1\"}",
        4 => "\"" + new string('x', r.Next(0, 3000)) + "\"",
        5 => "\"\\ud800\"",                                                                    // half a surrogate pair
        _ => "\"" + Numbers[r.Next(Numbers.Length)] + "\"",
    };

    /// <summary>
    /// Writes zero to five pairs. Keys are drawn with replacement, so one row may name "gold" twice
    /// and another not at all.
    /// </summary>
    private static string Row(Random r)
    {
        var sb = new StringBuilder("{");
        int n = r.Next(0, 6);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(Keys[r.Next(Keys.Length)]).Append("\":").Append(Value(r));
        }
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Of six draws, 0 gives random bytes, 1 an array where an object is expected, and the other
    /// four an object of numbered rows, so most replies get past the first brace and reach the
    /// deeper reading code.
    /// </summary>
    internal static string Reply(Random r)
    {
        switch (r.Next(6))
        {
            case 0:
                var bytes = new byte[r.Next(0, 200)];
                r.NextBytes(bytes);
                // Latin1 turns each byte into exactly one character, so no byte is lost or
                // replaced on the way to the reader.
                return Encoding.Latin1.GetString(bytes);
            case 1:
                return "[" + Row(r) + "]";
            default:
                var sb = new StringBuilder("{");
                int rows = r.Next(0, 5);
                for (int i = 0; i < rows; i++)
                {
                    if (i > 0) sb.Append(',');
                    // Row numbers run only from 0 to 2 while there may be four rows, so numbers
                    // repeat and come out of order. About one row in ten is a bare value instead
                    // of an object.
                    sb.Append("\"").Append(r.Next(3)).Append("\":").Append(r.Next(10) == 0 ? Value(r) : Row(r));
                }
                var text = sb.Append('}').ToString();
                // The cut keeps between 1 and Length - 1 characters, so at least the closing brace
                // is lost. An empty object, two characters long, is left whole.
                return r.Next(5) == 0 && text.Length > 2 ? text[..r.Next(1, text.Length)] : text;   // cut short now and then
        }
    }

    /// <summary>
    /// Takes the values noted before the reply was applied. A sum that wrapped past int.MaxValue
    /// would turn negative and fail as "gold fell".
    /// </summary>
    private static void Check(Fixture f, string reply, int gold, int purch, int best)
    {
        Assert.True(f.Setting.Gold >= gold, "gold fell");
        Assert.True(f.Setting.PurchCoins >= purch, "purchase coins fell");
        Assert.InRange(f.Setting.DBT, 0, 1);
        int now = f.Setting.BestScore;
        // A plain text search: a new best score of 250 passes if "250" stands anywhere in the
        // reply. It catches scores made up by the client, not ones taken from the wrong field.
        Assert.True(now == best || now == 0 || reply.Contains(now.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            $"the best score became {now} from a reply that never said so");
    }

    [Fact]
    public void Ten_thousand_hostile_replies_change_the_store_only_as_the_protocol_allows()
    {
        var f = new Fixture();
        var r = new Random(20261224);
        var post = new Highscore("a", "b", "10", "c@d", "", "c@d", "", "0", "0", "dev", "app");
        for (int i = 0; i < 10_000; i++)
        {
            var reply = Reply(r);
            // Every fiftieth reply starts again from an open bar and a best score of 500.
            // Otherwise the first reply that bars the player or clears the score could leave
            // nothing to change for the rest of the run.
            if (i % 50 == 0) { f.Setting.DBT = 0; f.Setting.BestScore = 500; }
            int gold = f.Setting.Gold, purch = f.Setting.PurchCoins, best = f.Setting.BestScore;
            // Both clients get the same reply before Check runs, so the noted values must hold for
            // their joint effect on the shared setting.
            foreach (var client in new LeaderboardClient[] { f.Form, f.Query })
            {
                client.ApplyGold(reply);
                client.ApplyRank(reply);
                client.StoredScoreDecision(reply, post);
                var table = client.ReadTable(reply);
                // ReadTable answers null for some replies; only a real table goes on to the
                // screen, whose own handling of odd rows is tested with it.
                if (table is not null) f.Owner.OnHighscoreLoaded(table);
                client.ApplyNotify(reply);
            }
            Check(f, reply, gold, purch, best);
        }
    }

    [Theory]
    [InlineData("""{"0":{"gold":250,"purchcoins":"1000","ban":"0"}}""", 0, 0)]           // a number, not text: nothing
    [InlineData("""{"0":{"gold":"250","ban":"0"},"1":{"gold":"x"}}""", 250, 0)]         // the first row stands
    [InlineData("""{"0":{"gold":"-250","ban":"0"}}""", 0, 0)]                            // the service never takes gold away
    [InlineData("""{"0":{"gold":"2147483647","purchcoins":"2147483647","ban":"0"}}""", int.MaxValue, int.MaxValue)]
    [InlineData("""{"0":{"purchcoins":"10"}}""", 10, 10)]                                // absent values count as 0
    public void Gold_replies(string reply, int gold, int purch)
    {
        // The increase of the purchase coins is paid into gold too: in the last case gold is 0 +
        // 10. In the case before it the two amounts together pass the int range, and gold must
        // stop at int.MaxValue. In the first case the unreadable gold also keeps the 1000 coins
        // out.
        var f = new Fixture();
        f.Setting.Gold = 0;
        f.Form.ApplyGold(reply);
        Assert.Equal(gold, f.Setting.Gold);
        Assert.Equal(purch, f.Setting.PurchCoins);
    }

    /// <summary>A server that answers each connection in one of several broken ways.</summary>
    private static async Task Serve(TcpListener listener, Random r, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop); }
            catch (OperationCanceledException) { return; }
            // Kind and body are drawn here, in the accept loop, because Random must not be used by
            // several connection tasks at once.
            int kind = r.Next(5);
            string body = Reply(r);
            _ = Task.Run(async () =>
            {
                using var client = c;
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    // Waits for the first bytes of the request before answering. A client that
                    // closes early gives a count of 0 here instead of an exception.
                    _ = await stream.ReadAtLeastAsync(buffer, 1, throwOnEndOfStream: false, stop);
                    // The length header counts bytes, and characters above 127 take more than one
                    // in UTF-8, so it is built from this array and not from the text.
                    var bytes = Encoding.UTF8.GetBytes(body);
                    string head = kind switch
                    {
                        0 => $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length + 50}\r\nConnection: close\r\n\r\n",   // cut short
                        1 => "HTTP/1.1 500 Oops\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
                        2 => "HTTP/1.1 200 OK\r\nContent-Length: 99999999\r\nConnection: close\r\n\r\n",            // too large
                        _ => $"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n",
                    };
                    if (kind == 3) await Task.Delay(20_000, stop);                                                 // too slow
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
                    // Kinds 1 and 2 end after the header. Kind 2 thereby promises a huge body and
                    // closes without sending any of it.
                    if (kind != 1 && kind != 2) await stream.WriteAsync(bytes, stop);
                }
                catch { /* the client gave up: that is the point */ }
            }, stop);
        }
    }

    [Fact]
    public async Task Cut_slow_oversized_and_failing_connections_never_stop_the_game()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        var server = Serve(listener, new Random(7), stop.Token);
        var f = new Fixture();
        // Port 0 let the system choose a free port, so the address can only be built once the
        // listener has started.
        f.Form.BaseAddress = f.Query.BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        var post = new Highscore("a", "b", "10", "c@d", "", "c@d", "", "0", "0", "dev", "app");
        try
        {
            for (int round = 0; round < 12; round++)
            {
                // Noted anew each round, as a readable reply of an earlier round may have raised
                // both.
                int gold = f.Setting.Gold, purch = f.Setting.PurchCoins;
                f.Form.postScore(post, f.Owner);
                f.Query.postScore(post, f.Owner);
                f.Form.loadScores(f.Owner);
                f.Form.GetNotify();
                // 11 s of frames, a little faster than real time: every request has answered, broken or been given up.
                for (int i = 0; i < 11 * 60; i++)
                {
                    f.Scene.RunPhysicsStep();
                    f.Scene.RunFrame(1.0 / 60);
                    // The short pause every fourth frame hands time to the server and the
                    // requests; without it the frames could run out before any reply arrives.
                    if (i % 4 == 0) await Task.Delay(1);
                }
                Assert.True(f.Setting.Gold >= gold);
                Assert.True(f.Setting.PurchCoins >= purch);
                Assert.InRange(f.Setting.DBT, 0, 1);
            }
        }
        finally
        {
            // Cancelling first ends the accept loop and the 20 second delays; only then is the
            // listener closed and the loop awaited, so no server task outlives the test by
            // waiting.
            stop.Cancel();
            listener.Stop();
            try { await server; } catch { /* stopped */ }
        }
    }
}
