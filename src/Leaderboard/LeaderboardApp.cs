/*
 * Settings become a ready but not yet listening web application in CreateAsync, which Program then
 * runs. Settings are checked first, with the private helpers normalising the base path, parsing
 * proxy addresses and registering the rate limiter, and a bad value ends in a StartupException
 * before the store is created. The store, the top table and the endpoint classes are then
 * registered, and the middleware is added in the order requests must meet it. The database is
 * migrated last, so the caller only receives an application whose schema is ready.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Airvantorix.Leaderboard.Http;
using Airvantorix.Leaderboard.Logging;
using Airvantorix.Leaderboard.Storage;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;

namespace Airvantorix.Leaderboard;

/// <summary>Builds the leaderboard service: configuration, storage, limits and both dialects' endpoints.</summary>
public static class LeaderboardApp
{
    /// <summary>
    /// Caps both the whole request body in Kestrel and multipart bodies in the form reader, at 16 *
    /// 1024 = 16384 bytes.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Builds the application and brings its database schema up to date; the caller starts it.
    /// <paramref name="configure"/> runs before the settings are read (tests add configuration and log sinks there).
    /// </summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The framework's request lines carry whole URLs, and the older dialect puts e-mail addresses in its query
        // strings; keep them quiet even when no settings file is found next to the working folder.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = MaxBodyBytes;
            form.ValueCountLimit = 64;
            form.KeyLengthLimit = 64;
        });
        configure?.Invoke(builder);

        // Get returns null when the section is absent, so the defaults declared in
        // LeaderboardOptions apply.
        var options = builder.Configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();
        var basePath = NormaliseBasePath(options.BasePath);
        var dataFolder = Path.Combine(builder.Environment.ContentRootPath, options.DataFolder);
        var target = DatabaseTarget.Parse(options.Database, dataFolder);
        var proxies = ParseProxies(options.TrustedProxies);
        if (options.TopTable.MaxAgeSeconds < 0)
            throw new StartupException("Leaderboard:TopTable:MaxAgeSeconds must be 0 (no limit) or more");
        // A null gate means the operator endpoints are neither registered nor mapped below.
        var gate = string.IsNullOrEmpty(options.AdminToken) ? null : new AdminGate(options.AdminToken);

        var limited = AddRateLimiting(builder.Services, options.RateLimit);

        // Created once every setting has been checked, so a refused start leaves nothing running.
        ILeaderboardStore store = target.Kind == DatabaseKind.Postgres ? new PostgresStore(target.ConnectionString) : new SqliteStore(target.ConnectionString);
        // Registered through a factory so the container disposes it when the application stops.
        builder.Services.AddSingleton(_ => store);
        // A setting of 0 becomes TimeSpan.Zero, which TopTable takes as no age limit.
        builder.Services.AddSingleton(services => new TopTable(store, TimeSpan.FromSeconds(options.TopTable.MaxAgeSeconds),
            services.GetRequiredService<ILoggerFactory>().CreateLogger<TopTable>()));
        builder.Services.AddSingleton<GameEndpoints>();
        if (gate is not null)
        {
            builder.Services.AddSingleton(gate);
            builder.Services.AddSingleton<AdminEndpoints>();
        }

        var app = builder.Build();
        // Added first so that it wraps the middleware and endpoints that follow.
        app.UseMiddleware<ErrorBoundary>();
        // This has to come before the rate limiter, which partitions by RemoteIpAddress; the other
        // way round, players behind one proxy would share a single allowance.
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The framework's defaults already trust loopback, so both lists are emptied to leave
            // just the configured proxies. With ForwardLimit 1, only the last X-Forwarded-For
            // entry is used, the one added by the nearest proxy.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
                forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        if (limited)
            app.UseRateLimiter();

        app.Services.GetRequiredService<GameEndpoints>().Map(app, basePath);
        if (gate is not null)
            app.Services.GetRequiredService<AdminEndpoints>().Map(app);
        if (options.BenchHello)
            app.MapGet("/hello", context => Replies.Text(context.Response, 200, "hello"));

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Airvantorix.Leaderboard");
        // On failure the caller never receives the application, so it is disposed here. A
        // StartupException or a cancellation passes through unchanged; other errors are reworded
        // with their text masked by LogText.
        try
        {
            await store.MigrateAsync(cancel);
        }
        catch (Exception e) when (e is not StartupException and not OperationCanceledException)
        {
            await app.DisposeAsync();
            throw new StartupException($"cannot prepare the {target.Kind} database: {LogText.Safe(e.Message)}");
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        // Started only after the migration has succeeded.
        store.StartBackgroundWork(log);
        log.LogInformation("leaderboard on {Database} under {BasePath}; operator endpoints {Admin}; rate limit {Limit}",
            target.Kind, basePath, gate is null ? "off" : "on",
            limited ? $"{options.RateLimit.PermitLimit} per {options.RateLimit.WindowSeconds} s" : "off");
        return app;
    }

    /// <summary>
    /// Gives a path that starts and ends with a slash: "scores" becomes "/scores/", and null or
    /// blank text becomes "/".
    /// </summary>
    static string NormaliseBasePath(string? basePath)
    {
        var path = string.IsNullOrWhiteSpace(basePath) ? "/" : basePath.Trim();
        // Braces and asterisks have a meaning in route templates, and ? or # would end the path.
        // Outer spaces are already trimmed, so only inner ones are refused here.
        if (path.IndexOfAny(['?', '#', '{', '}', '*', ' ']) >= 0)
            throw new StartupException("Leaderboard:BasePath must be a plain path such as /airvantorix/");
        if (!path.StartsWith('/'))
            path = "/" + path;
        if (!path.EndsWith('/'))
            path += "/";
        return path;
    }

    static List<IPAddress> ParseProxies(string[]? proxies)
    {
        var list = new List<IPAddress>();
        foreach (var text in proxies ?? [])
        {
            if (!IPAddress.TryParse(text, out var address))
                throw new StartupException("Leaderboard:TrustedProxies must list IP addresses");
            list.Add(address);
        }
        return list;
    }

    /// <summary>A fixed window per client address; a refused request gets 429 and the seconds until the window opens.</summary>
    static bool AddRateLimiting(IServiceCollection services, RateLimitOptions limits)
    {
        // The window length is not checked when limiting is off; the false result also keeps
        // UseRateLimiter out of the pipeline.
        if (limits.PermitLimit <= 0)
            return false;
        if (limits.WindowSeconds <= 0)
            throw new StartupException("Leaderboard:RateLimit:WindowSeconds must be at least 1");
        var window = TimeSpan.FromSeconds(limits.WindowSeconds);
        services.AddRateLimiter(rate =>
        {
            // Requests without a remote address share the "unknown" partition. QueueLimit 0
            // refuses excess requests at once instead of holding them.
            rate.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.PermitLimit, Window = window, QueueLimit = 0, AutoReplenishment = true }));
            rate.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            rate.OnRejected = (rejected, _) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : window;
                // Rounded up so a client is not told to return too early: 12.3 s gives 13, and 0.2
                // s gives 1.
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                // Set before Replies.Text writes the body, because headers cannot change once the
                // response has started.
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Replies.Text(rejected.HttpContext.Response, StatusCodes.Status429TooManyRequests, "too many requests"));
            };
        });
        return true;
    }
}
