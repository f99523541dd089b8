using System.Collections;
using System.Globalization;
using System.Text.Json;
using Airvantorix.Contracts;
using Airvantorix.Engine;
using Airvantorix.Engine.Device;
using Airvantorix.Engine.Diagnostics;
using Airvantorix.Engine.Network;
using Airvantorix.Engine.Widgets;
using Airvantorix.Progress;

namespace Airvantorix.Online;

/// <summary>
/// The leaderboard client the menu's screens use: it builds every request, waits for the reply on the game
/// thread (a frame at a time, at most <see cref="ReplySeconds"/>), reads it and applies it to the store. A reply
/// that is not what the protocol says — not JSON, not an object of rows, a value of the wrong kind, a number
/// that is not a whole number in range — is used up to the row that breaks and no further; a missing or late
/// reply changes nothing. Two dialects share the flows: <see cref="HighscoreSaver"/> (the game's own) and
/// <see cref="HighscoreSaver1"/>.
/// </summary>
public abstract class LeaderboardClient : Behaviour
{
    public const float ReplySeconds = 10f;
    public const float RankDelay = 1f, NotifyButtonDelay = 0.3f;
    public const int MaxPostsPerVisit = 10;
    public const string RankPrefix = "Your Rank : ";
    public const string TableFailed = " Failed to recive Data ", PostFailed = " Connection Failed ! ";

    public TextLabel? Text_YourScore, Text_ServerErrors, Notify_Text;
    public Button? notification_btn;
    /// <summary>Score posts completed by this component in this visit of the menu.</summary>
    public int sendToServerInfoTime;
    public string notifyurl = "";

    private protected abstract ILeaderboardRequests Requests { get; }
    /// <summary>The form dialect reads "purchcoins" and clears a barred player's best score; the older one does neither.</summary>
    private protected abstract bool FormDialect { get; }

    /// <summary>The service's base address: a build setting (the service on this machine by default).</summary>
    public string BaseAddress { get; set; } = BuildSettings.Current.LeaderboardBaseAddress;

    protected GameSetting Setting => GameSetting.Instance;

    protected override void OnCreate()
    {
        Text_YourScore = Scene.FindIncludingInactive("Text_YourScore")?.GetBehaviour<TextLabel>();
        Text_ServerErrors = Scene.FindIncludingInactive("Text_ServerErrors")?.GetBehaviour<TextLabel>();
        Notify_Text = Scene.FindIncludingInactive("Notify_Text")?.GetBehaviour<TextLabel>();
        notification_btn = Scene.FindIncludingInactive("notification_btn")?.GetBehaviour<Button>();
        if (notification_btn is not null) notification_btn.Clicked += Notify_btn;
        if (!BaseAddress.EndsWith('/')) BaseAddress += "/";
    }

    // ----- waiting -----

    /// <summary>Sends the request and waits for it a frame at a time; a request still running after the limit is
    /// given up (and its reply dropped).</summary>
    private IEnumerator Exchange(HttpRequest request)
    {
        request.Timeout = TimeSpan.FromSeconds(ReplySeconds + 5);
        request.Send();
        float waited = 0f;
        while (!request.IsDone && waited <= ReplySeconds)
        {
            yield return Wait.Frame;
            waited += Clock.UnscaledDeltaTime;
        }
        if (!request.IsDone) request.Abort();
    }

    private static bool Completed(HttpRequest r) => r.IsDone && r.Error is not "Request aborted";

    private static void LogError(HttpRequest r)
    {
        if (r.Error is { } e) Log.Write("Error While Sending : " + e);
    }

    private static void AppendLine(TextLabel? label, string text)
    {
        if (label is not null) label.Text += text + Environment.NewLine;
    }

    // ----- reading -----

    /// <summary>A whole number in [0, 2147483647] written in decimal digits, or absent (0).</summary>
    internal static bool TryCount(IReadOnlyDictionary<string, JsonElement> row, string key, out int value)
    {
        value = 0;
        if (!Json.TryGetText(row, key, out var text)) return false;
        if (text is null) return true;
        return text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A whole number that may be negative (a stored score of −1 resets the player).</summary>
    internal static bool TryInteger(IReadOnlyDictionary<string, JsonElement> row, string key, out int value)
    {
        value = 0;
        if (!Json.TryGetText(row, key, out var text)) return false;
        if (text is null) return true;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // ----- synchronisation -----

    /// <summary>The synchronisation: the gold and bar, the rank and the stored score are fetched at once, each
    /// applying its reply when it comes; the stored-score fetch decides whether the score is posted.</summary>
    public void postScore(Highscore row, Behaviour script)
    {
        ArgumentNullException.ThrowIfNull(row);
        ArgumentNullException.ThrowIfNull(script);
        if (Text_ServerErrors is not null) Text_ServerErrors.Text = "";
        var userid = row.userid ?? "";
        script.StartRoutine(GoldFetch(userid));
        script.StartRoutine(RankFetch(userid));
        script.StartRoutine(StoredScoreFetch(row, script));
        if (FormDialect && Setting.DBT == 1)
            script.StartRoutine(Post(row with { score = Setting.BestScore.ToString(CultureInfo.InvariantCulture) }));
    }

    private IEnumerator GoldFetch(string userid)
    {
        var request = Requests.Gold(BaseAddress, userid);
        yield return Exchange(request);
        if (!Completed(request)) yield break;
        LogError(request);
        if (request.Error is null) ApplyGold(request.Text);
    }

    /// <summary>Applies a gold-and-bar reply, row by row; a row is applied whole or not at all, and the first that
    /// breaks ends the reply.</summary>
    internal void ApplyGold(string text)
    {
        Json.TryReadRows(text, out var rows);
        foreach (var row in rows)
        {
            if (!TryCount(row, "gold", out int gold) || !TryCount(row, "ban", out int ban) || ban > 1) return;
            int purch = 0;
            if (FormDialect && !TryCount(row, "purchcoins", out purch)) return;
            // One flush for the row: a total stored without the gold it paid would lose that gold for good.
            Setting.WriteTogether(() =>
            {
                if (gold > 0) Setting.Gold = GameSetting.Saturated((long)Setting.Gold + gold);
                // Purchase coins are a running total: only what it grew by since the last fetch is paid.
                if (FormDialect && Setting.PurchCoins < purch)
                {
                    long increase = (long)purch - Setting.PurchCoins;
                    Setting.PurchCoins = purch;
                    Setting.Gold = GameSetting.Saturated(Setting.Gold + increase);
                }
                if (Setting.DBT != ban) Setting.DBT = ban;
                if (FormDialect && Setting.DBT == 1 && Setting.BestScore != 0) Setting.BestScore = 0;
            });
        }
    }

    private IEnumerator RankFetch(string userid)
    {
        yield return Wait.Seconds(RankDelay);
        var request = Requests.Rank(BaseAddress, userid);
        yield return Exchange(request);
        if (!Completed(request)) yield break;
        LogError(request);
        if (request.Error is not null) yield break;
        ApplyRank(request.Text);
    }

    internal void ApplyRank(string text)
    {
        Json.TryReadRows(text, out var rows);
        foreach (var row in rows)
        {
            if (!Json.TryGetText(row, "rank", out var rank)) return;
            if ((Setting.DBT == 0 || !FormDialect) && Text_YourScore is not null) Text_YourScore.Text = RankPrefix + rank;
        }
    }

    private IEnumerator StoredScoreFetch(Highscore post, Behaviour script)
    {
        var request = Requests.StoredScore(BaseAddress, post.userid ?? "");
        yield return Exchange(request);
        if (!Completed(request)) yield break;
        LogError(request);
        if (request.Error is not null) yield break;
        if (StoredScoreDecision(request.Text, post) is { } toPost) script.StartRoutine(Post(toPost));
    }

    /// <summary>Reads a stored-score reply: takes over a higher score of the service, resets on a negative one, and
    /// returns what to post (none when the service's score is higher, or the reply is not JSON).</summary>
    internal Highscore? StoredScoreDecision(string text, Highscore post)
    {
        if (!Json.TryParse(text, out var root) || root.ValueKind != JsonValueKind.Object) return null;
        Json.TryReadRows(text, out var rows);
        int stored = 0;
        foreach (var row in rows)
        {
            if (!TryInteger(row, "score", out int s)) break;
            stored = s;
        }
        if (stored >= 0 && Setting.BestScore < stored)
        {
            Setting.BestScore = stored;   // the service's higher score is taken over
            return null;
        }
        if (stored >= 0) return post;
        // A negative stored score is the service's way to reset a player.
        Setting.BestScore = 0;
        return post with { score = "0" };
    }

    /// <summary>Posts a score; at most <see cref="MaxPostsPerVisit"/> complete in one visit of the menu.</summary>
    private IEnumerator Post(Highscore row)
    {
        if (sendToServerInfoTime >= MaxPostsPerVisit) yield break;
        var request = Requests.PostScore(BaseAddress, row);
        yield return Exchange(request);
        if (!Completed(request)) yield break;
        if (request.Error is not null)
        {
            AppendLine(Text_ServerErrors, PostFailed);
            if (!FormDialect) yield break;
        }
        Log.Write("Your rating has been sent");
        sendToServerInfoTime++;
        Scene.Events.Record("leaderboard-post", (string?)null, null, sendToServerInfoTime, row.score);
    }

    // ----- the table -----

    /// <summary>Fetches the top table and hands it to <paramref name="script"/> as "OnHighscoreLoaded"; then, for a
    /// known player with a score, asks the screen controller for the synchronisation.</summary>
    public void loadScores(Behaviour script)
    {
        ArgumentNullException.ThrowIfNull(script);
        script.StartRoutine(TableFetch(script));
    }

    private IEnumerator TableFetch(Behaviour script)
    {
        var request = Requests.TopTable(BaseAddress);
        yield return Exchange(request);
        if (Completed(request) && request.Error is not null) AppendLine(Text_ServerErrors, TableFailed);
        else if (Completed(request) && ReadTable(request.Text) is { } table) Messages.Send(script.Object, MessageNames.OnHighscoreLoaded, table, Receiver.Required);
        if (Setting.YourName.Length > 0 && Setting.YourEmail.Contains('@') && Setting.BestScore > 0)
            Messages.Send(Object, MessageNames.HighscorePost);
    }

    /// <summary>The table's rows, or none when any part of the reply breaks the protocol.</summary>
    internal List<Highscore>? ReadTable(string text)
    {
        if (!Json.TryReadRows(text, out var rows)) return null;
        int fields = FormDialect ? Highscore.Keys.Length : 8;
        var table = new List<Highscore>(rows.Count);
        var values = new string?[Highscore.Keys.Length];
        foreach (var row in rows)
        {
            Array.Clear(values);
            for (int i = 0; i < fields; i++)
                if (!Json.TryGetText(row, Highscore.Keys[i], out values[i])) return null;
            table.Add(Highscore.From(values));
        }
        return table;
    }

    // ----- notification -----

    /// <summary>Fetches the notification line; the older dialect has none.</summary>
    public void GetNotify()
    {
        if (FormDialect) StartRoutine(NotifyFetch());
    }

    private IEnumerator NotifyFetch()
    {
        var request = Requests.Notify(BaseAddress);
        yield return Exchange(request);
        if (Completed(request) && request.Error is null) ApplyNotify(request.Text);
    }

    internal void ApplyNotify(string text)
    {
        Json.TryReadRows(text, out var rows);
        foreach (var row in rows)
        {
            string line = row.TryGetValue("notifytext", out var t) ? Json.AsText(t) : "";
            string url = row.TryGetValue("notifyurl", out var u) ? Json.AsText(u) : "";
            if (Notify_Text is not null) Notify_Text.Text = line;
            notifyurl = url;
        }
        var shown = Notify_Text?.Text ?? "";
        bool fresh = shown.Length > 0 && shown != Setting.NotifyReaded && Setting.Notifications != 0;
        if (notification_btn is not null)
        {
            notification_btn.Interactable = fresh;
            notification_btn.Object.SetActive(fresh);
        }
        if (!fresh && Notify_Text is not null) Notify_Text.Text = "";
    }

    /// <summary>The notification button: marks the line as read and opens its link.</summary>
    public void Notify_btn() => StartRoutine(OpenNotification());

    private IEnumerator OpenNotification()
    {
        yield return Wait.Seconds(NotifyButtonDelay);
        if (notifyurl.Length == 0) yield break;
        Setting.NotifyReaded = Notify_Text?.Text ?? "";
        if (Menu.Menu.IsWebLink(notifyurl)) Scene.Services.Get<IDeviceActions>()?.OpenLink(notifyurl);
        else Log.WriteOnce("notify-link", "Leaderboard: the notification's link is not an http or https address; not opened.");
        if (notification_btn is not null)
        {
            notification_btn.Interactable = false;
            notification_btn.Object.SetActive(false);
        }
        if (Notify_Text is not null) Notify_Text.Text = "";
    }
}

/// <summary>The game's leaderboard client: the form dialect, with the device description sent with every post.</summary>
public sealed class HighscoreSaver : LeaderboardClient
{
    public string deviceID = "deviceid";
    public string appInfo = "null info";

    private protected override ILeaderboardRequests Requests => FormRequests.Instance;
    private protected override bool FormDialect => true;

    protected override void OnCreate()
    {
        base.OnCreate();
        try
        {
            if (Scene.Services.Get<IDeviceInfo>() is not { } device) return;
            deviceID = device.UniqueIdentifier;
            appInfo = "app v : " + device.AppVersion + " -  LUL " + Setting.LastUnLockLevel.ToString(CultureInfo.InvariantCulture)
                + " - " + device.DeviceName + " - " + device.OperatingSystem + " - " + device.SystemLanguage + " - " + device.GraphicsDeviceName;
            if (Setting.DBT == 1)
                foreach (var address in device.LocalIPv4Addresses()) appInfo += address + " ; ";
        }
        catch (Exception e) { Log.WriteOnce("leaderboard-device", $"Leaderboard: the device description stopped ({e.Message})."); }
        finally { Log.Write(appInfo); }
    }
}

/// <summary>The older query-string dialect of the same service; the game's flows use <see cref="HighscoreSaver"/>.</summary>
public sealed class HighscoreSaver1 : LeaderboardClient
{
    private protected override ILeaderboardRequests Requests => QueryRequests.Instance;
    private protected override bool FormDialect => false;
}
