using Airvantorix.Leaderboard.Logging;
using Airvantorix.Leaderboard.Storage;

namespace Airvantorix.Leaderboard.Http;

/// <summary>
/// The outermost step of every request: rule breaks become 400 with their reason, oversize bodies 413, and any
/// database that cannot take the request now 503, any other failure a bare 500. No reply and no log line carries a stack trace; logged messages are masked.
/// </summary>
public sealed class ErrorBoundary(RequestDelegate next, ILogger<ErrorBoundary> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (BadRequestException e)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            var tooLarge = e.StatusCode == StatusCodes.Status413PayloadTooLarge;
            await Refuse(context, e.StatusCode, tooLarge ? $"request body larger than {LeaderboardApp.MaxBodyBytes} bytes" : "malformed request");
        }
        catch (InvalidDataException)
        {
            // The form reader's own limits (too many fields, over-long keys).
            await Refuse(context, StatusCodes.Status400BadRequest, "malformed form");
        }
        catch (StoreBusyException e)
        {
            // Nothing was changed; the game's client tries again on its next menu visit.
            log.LogWarning("{Method} {Path} found the database busy: {Message}",
                context.Request.Method, LogText.Safe(context.Request.Path.Value), LogText.Safe(e.InnerException?.Message));
            if (!context.Response.HasStarted)
                context.Response.Headers.RetryAfter = "1";
            await Refuse(context, StatusCodes.Status503ServiceUnavailable, "the leaderboard is busy, try again", keepHeaders: true);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The client hung up; there is nobody to answer. Ending the connection here also stops the server from
            // trying to drain a body that will never come.
            context.Abort();
        }
        catch (Exception e)
        {
            log.LogError("{Method} {Path} failed: {Kind}: {Message}",
                context.Request.Method, LogText.Safe(context.Request.Path.Value), e.GetType().Name, LogText.Safe(e.Message));
            await Refuse(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }

    static async Task Refuse(HttpContext context, int status, string reason, bool keepHeaders = false)
    {
        if (context.Response.HasStarted)
            return;
        if (!keepHeaders)
            context.Response.Clear();
        await Replies.Text(context.Response, status, reason);
    }
}
