using System.Globalization;
using Airvantorix.Leaderboard.Logging;
using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Http;

/// <summary>Answers the game's client on every path of both dialects.</summary>
public sealed class GameEndpoints(ILeaderboardStore store, TopTable table, ILogger<GameEndpoints> log)
{
    public void Map(IEndpointRouteBuilder routes, string basePath)
    {
        foreach (var path in GamePaths.All)
            routes.MapMethods(basePath + path.File, [path.Method], context => HandleAsync(context, path));
    }

    async Task HandleAsync(HttpContext context, GamePath path)
    {
        var cancel = context.RequestAborted;
        var fields = path.FieldsInQuery ? RequestFields.FromQuery(context.Request)
            : path.Method == "POST" ? await RequestFields.FromFormAsync(context.Request)
            : RequestFields.None;

        // The older dialect names a table; it selects nothing here, so only the value its client sends is accepted.
        if (path.Table is not null)
        {
            var table = fields.Text("table");
            if (table is not null && table != path.Table)
                throw new BadRequestException("unknown table");
        }

        var response = context.Response;
        switch (path.Operation)
        {
            case GameOperation.PostScore:
                await PostScoreAsync(response, fields, path);
                break;
            case GameOperation.TopTable:
                await Replies.Ready(response, await table.ReplyAsync(path));
                break;
            case GameOperation.Rank:
                var rank = await store.RankAsync(fields.RequiredText("userid"), cancel);
                await (rank is null ? Replies.Empty(response) : Replies.Row(response, rank.Value, path.ReplyKeys, (r, _) => Decimal(r)));
                break;
            case GameOperation.GoldAndBar:
                await GoldAsync(context, fields.RequiredText("userid"), path);
                break;
            case GameOperation.StoredScore:
                var score = await store.StoredScoreAsync(fields.RequiredText("userid"), cancel);
                await (score is null ? Replies.Empty(response) : Replies.Row(response, score.Value, path.ReplyKeys, (s, _) => Decimal(s)));
                break;
            case GameOperation.Notification:
                var note = await store.NotificationAsync(cancel);
                await (note is null ? Replies.Empty(response) : Replies.Row(response, note, path.ReplyKeys, NotificationCell));
                break;
        }
    }

    async Task PostScoreAsync(HttpResponse response, RequestFields fields, GamePath path)
    {
        var post = new ScorePost(
            UserId: fields.RequiredText("userid"),
            Score: fields.RequiredNumber("score"),
            Name: fields.Text("name"),
            Degree: fields.Text("degree"),
            Email: fields.Text("email"),
            Phone: fields.Text("phone"),
            Flags: fields.Text("flags"),
            DeviceId: fields.Text("deviceid"),
            AppInfo: fields.Text("appinfo"));
        // Gold and purchase coins belong to the operator: a client's values are checked but never stored,
        // or a forged post could raise the credit a player's other devices then receive.
        fields.Number("gold");
        fields.Number("purchcoins");

        // A write runs to its end even when the client has gone, so the row is never left half-done.
        var stored = (await table.SaveAsync(() => store.SaveScoreAsync(post, CancellationToken.None))).Score;
        log.LogDebug("score {Score} posted for {UserId}, stored {Stored}", post.Score, LogText.UserId(post.UserId), stored);
        await Replies.Row(response, stored, path.ReplyKeys, (s, _) => Decimal(s));
    }

    async Task GoldAsync(HttpContext context, string userId, GamePath path)
    {
        // A credit taken for a client that has already hung up would be lost, so do not take it then.
        if (context.RequestAborted.IsCancellationRequested)
            return;
        var grant = await store.TakeGoldAsync(userId, CancellationToken.None);
        if (grant.Gold > 0)
            log.LogInformation("gold credit of {Gold} handed to {UserId}", grant.Gold, LogText.UserId(userId));
        await Replies.Row(context.Response, grant, path.ReplyKeys, GoldCell);
    }

    static string GoldCell(GoldGrant grant, string key) => key switch
    {
        "gold" => Decimal(grant.Gold),
        "purchcoins" => Decimal(grant.PurchCoins),
        "ban" => grant.Banned ? "1" : "0",
        _ => "",
    };

    static string NotificationCell(Notification note, string key) => key == "notifytext" ? note.Text : note.Url;

    static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}
