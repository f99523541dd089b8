/*
 * Handles the operator's requests to credit, bar, reset, notify, search and delete. Map wraps
 * every handler in Guarded, so the token is checked before a handler runs. A handler reads its
 * fields, calls the store and replies with the result, or with 404 when the userid is unknown.
 * Bars, resets and deletions also call the top table's ChangedAsync once the store has made the
 * change. A BadRequestException thrown here becomes a 400 reply in ErrorBoundary. Writes are given
 * CancellationToken.None, so a client hanging up does not cancel them through the token.
 */
using Airvantorix.Leaderboard.Logging;
using Airvantorix.Leaderboard.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Airvantorix.Leaderboard.Http;

/// <summary>The operator interface at the service root: credits, bars, resets, the notification and player look-up.</summary>
public sealed class AdminEndpoints(ILeaderboardStore store, TopTable table, AdminGate gate, ILogger<AdminEndpoints> log)
{
    /// <summary>
    /// Shared by the route and by DeleteAsync, which cuts the userid out after it; the two must
    /// stay the same text.
    /// </summary>
    const string PlayersPrefix = "/admin/players/";
    const int SearchLimit = 100;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/admin/credit", Guarded(CreditAsync));
        routes.MapPost("/admin/ban", Guarded(BanAsync));
        routes.MapPost("/admin/reset", Guarded(ResetAsync));
        routes.MapPost("/admin/notify", Guarded(NotifyAsync));
        routes.MapGet("/admin/players", Guarded(SearchAsync));
        // The catch-all lets a userid contain slashes; DeleteAsync takes the id from the raw
        // target, not from this route value.
        routes.MapDelete(PlayersPrefix + "{**userid}", Guarded(DeleteAsync));
    }

    RequestDelegate Guarded(RequestDelegate action) => async context =>
    {
        // A refused request ends here with 401, before the handler reads its form or touches the
        // store.
        if (!gate.Allows(context.Request))
        {
            log.LogWarning("operator request without a valid token from {Client}", context.Connection.RemoteIpAddress);
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await Replies.Text(context.Response, StatusCodes.Status401Unauthorized, "unauthorized");
            return;
        }
        await action(context);
    };

    async Task CreditAsync(HttpContext context)
    {
        var fields = await RequestFields.FromFormAsync(context.Request);
        var userId = fields.RequiredText("userid");
        // A missing amount counts as 0, so either field may be sent alone; a request where both
        // come to 0 is refused.
        var gold = fields.Number("gold") ?? 0;
        var purchCoins = fields.Number("purchcoins") ?? 0;
        if (gold == 0 && purchCoins == 0)
            throw new BadRequestException("nothing to credit: give gold or purchcoins");
        var (outcome, player) = await store.CreditAsync(userId, gold, purchCoins, CancellationToken.None);
        switch (outcome)
        {
            case CreditOutcome.UnknownPlayer:
                await Replies.Text(context.Response, StatusCodes.Status404NotFound, "unknown userid");
                return;
            case CreditOutcome.TooLarge:
                throw new BadRequestException($"the pending gold or the purchcoins would pass {FieldRules.MaxNumber}");
        }
        // Reached when neither refusal above applied, so a refused credit is not logged as given.
        log.LogInformation("operator credited {Gold} gold and {PurchCoins} purchcoins to {UserId}", gold, purchCoins, LogText.UserId(userId));
        await Replies.Operator(context.Response, 200, player);
    }

    async Task BanAsync(HttpContext context)
    {
        var fields = await RequestFields.FromFormAsync(context.Request);
        var userId = fields.RequiredText("userid");
        var ban = fields.RequiredNumber("ban");
        if (ban > 1)
            throw new BadRequestException("field ban must be 0 or 1");
        // A null player means the userid is unknown: the table and the log are then left alone and
        // PlayerOr404 answers 404.
        var player = await store.BanAsync(userId, ban == 1, CancellationToken.None);
        if (player is not null)
        {
            // Must follow the store write, so that the table is told of a change already made.
            await table.ChangedAsync();
            log.LogInformation("operator set bar {Ban} on {UserId}", ban, LogText.UserId(userId));
        }
        await PlayerOr404(context, player);
    }

    async Task ResetAsync(HttpContext context)
    {
        var fields = await RequestFields.FromFormAsync(context.Request);
        var userId = fields.RequiredText("userid");
        var player = await store.ResetAsync(userId, CancellationToken.None);
        if (player is not null)
        {
            await table.ChangedAsync();
            log.LogInformation("operator reset the score of {UserId}", LogText.UserId(userId));
        }
        await PlayerOr404(context, player);
    }

    async Task NotifyAsync(HttpContext context)
    {
        var fields = await RequestFields.FromFormAsync(context.Request);
        var text = fields.Text("notifytext") ?? "";
        // Clearing the text drops the link as well, so a sent notifyurl is ignored, and not
        // checked, when the text is empty.
        var url = text.Length == 0 ? "" : fields.Text("notifyurl") ?? "";
        // The game opens this link in the player's browser: only web links, never script or file links.
        if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var link) && (link.Scheme == Uri.UriSchemeHttps || link.Scheme == Uri.UriSchemeHttp)))
            throw new BadRequestException("field notifyurl must be an http or https link");
        await store.SetNotificationAsync(text, url, CancellationToken.None);
        log.LogInformation(text.Length == 0 ? "operator cleared the notification" : "operator set the notification");
        await Replies.Operator(context.Response, 200, new { notifytext = text, notifyurl = url });
    }

    async Task SearchAsync(HttpContext context)
    {
        var query = RequestFields.FromQuery(context.Request).Text("q") ?? "";
        // A search changes nothing, so unlike the writes it may stop when the client hangs up. At
        // most SearchLimit players are asked for.
        var players = await store.SearchAsync(query, SearchLimit, context.RequestAborted);
        await Replies.Operator(context.Response, 200, players);
    }

    async Task DeleteAsync(HttpContext context)
    {
        // Read the id from the raw target: the decoded path keeps "%2F" escaped, so it would not round-trip.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // The query is cut off before unescaping, so a "?" inside the id, sent as "%3F", survives.
        // For example "/admin/players/a%2Fb?x=1" becomes "/admin/players/a%2Fb", and the 15
        // characters of the prefix are skipped to leave "a%2Fb", which unescapes to "a/b".
        var query = raw.IndexOf('?');
        if (query >= 0)
            raw = raw[..query];
        // Searched for rather than expected at the start, because a raw target may carry a scheme
        // and host before the path. Case is ignored, as it is in route matching.
        var start = raw.IndexOf(PlayersPrefix, StringComparison.OrdinalIgnoreCase);
        var userId = start < 0 ? "" : Uri.UnescapeDataString(raw[(start + PlayersPrefix.Length)..]);
        // Covers both a target without the prefix and one with nothing after it.
        if (userId.Length == 0)
            throw new BadRequestException("missing userid");
        var deleted = await store.DeleteAsync(userId, CancellationToken.None);
        if (!deleted)
        {
            await Replies.Text(context.Response, StatusCodes.Status404NotFound, "unknown userid");
            return;
        }
        await table.ChangedAsync();
        log.LogInformation("operator deleted {UserId}", LogText.UserId(userId));
        await Replies.Operator(context.Response, 200, new { deleted = userId });
    }

    /// <summary>
    /// Shared ending for bar and reset, where the store reports an unknown userid as null.
    /// </summary>
    static Task PlayerOr404(HttpContext context, PlayerRecord? player) =>
        player is null
            ? Replies.Text(context.Response, StatusCodes.Status404NotFound, "unknown userid")
            : Replies.Operator(context.Response, 200, player);
}
