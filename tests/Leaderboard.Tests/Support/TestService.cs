/*
 * Starts the whole web application inside the test process and gives tests an HTTP client, a game
 * client, the logs and the store to work with. Both public ways to start lead to StartWithAsync,
 * after storage has been prepared and turned into command-line settings. An instance remembers the
 * folder or schema made for it and removes it on disposal. RestartAsync passes that duty on to the
 * instance it returns.
 */
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Airvantorix.Leaderboard.Tests.Support;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The real service on 127.0.0.1 with a free port: SQLite in a fresh temporary folder, or PostgreSQL in a fresh
/// schema of the configured test database. Each instance starts from empty storage.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string Token = "test-operator-token-0123456789";

    readonly WebApplication _app;
    readonly string? _folder;
    readonly string? _schema;
    /// <summary>
    /// Set once RestartAsync has passed the storage on; from then on disposing this instance does
    /// nothing.
    /// </summary>
    bool _handedOver;

    TestService(WebApplication app, Uri address, LogSink logs, string? folder, string? schema)
    {
        _app = app;
        Address = address;
        Logs = logs;
        _folder = folder;
        _schema = schema;
        Game = new GameClient(address);
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri Address { get; }

    /// <summary>The service's own store, for steps a test must control (such as when rank counts catch up).</summary>
    public Storage.SqlStore Store => (Storage.SqlStore)_app.Services.GetRequiredService<Storage.ILeaderboardStore>();
    public LogSink Logs { get; }
    public GameClient Game { get; }
    public HttpClient Http { get; }
    public string? Folder => _folder;
    /// <summary>
    /// Only for SQLite instances, as the folder is null on PostgreSQL.
    /// </summary>
    public string SqliteFile => System.IO.Path.Combine(_folder!, "leaderboard.db");

    /// <summary>Settings are "Key=Value" pairs passed as the command line would; later ones win.</summary>
    public static Task<TestService> StartAsync(StoreKind kind, params string[] settings) => StartAsync(kind, null, settings);

    /// <summary>
    /// The caller creates the schema first and drops it after all instances are disposed.
    /// </summary>
    public static Task<TestService> StartSharedAsync(string schema, params string[] settings) => StartAsync(StoreKind.Postgres, schema, settings);

    /// <summary>
    /// With <paramref name="sharedSchema"/>, a PostgreSQL instance on a schema someone else created and drops,
    /// as one of several instances behind a load balancer.
    /// </summary>
    static async Task<TestService> StartAsync(StoreKind kind, string? sharedSchema, string[] settings)
    {
        var logs = new LogSink();
        // schema stays null for a shared schema, and that is what keeps DisposeAsync from dropping
        // it.
        string? folder = null, schema = null;
        // Port 0 lets the system pick a free port, so test services can run side by side.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", $"--Leaderboard:AdminToken={Token}", "--Leaderboard:RateLimit:PermitLimit=0" };
        if (kind == StoreKind.Sqlite)
        {
            folder = Directory.CreateTempSubdirectory("leaderboard-test-").FullName;
            args.Add($"--Leaderboard:DataFolder={folder}");
        }
        else
        {
            if (sharedSchema is null)
            {
                schema = NewSchemaName();
                await PostgresAsync($"CREATE SCHEMA {schema}");
            }
            // The search path makes table names without a schema resolve to this instance's
            // schema, which keeps tests on one database apart.
            var builder = new NpgsqlConnectionStringBuilder(PostgresAvailability.ConnectionString) { SearchPath = sharedSchema ?? schema };
            // Instances sharing a server split its connection slots, as an operator sets them up.
            if (sharedSchema is not null)
            {
                builder.MaxPoolSize = 20;
                builder.ApplicationName = sharedSchema;
            }
            args.Add($"--Leaderboard:Database={builder}");
        }
        // Added last because the last value given for a key wins, so a test can override the
        // defaults above, such as PermitLimit.
        args.AddRange(settings.Select(s => "--" + s));
        return await StartWithAsync(args.ToArray(), logs, folder, schema);
    }

    /// <summary>Starts again on the same storage, as after a restart of the service.</summary>
    public async Task<TestService> RestartAsync(params string[] settings)
    {
        // Settings from the first start are not carried over; a test that still needs them must
        // pass them again.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", $"--Leaderboard:AdminToken={Token}", "--Leaderboard:RateLimit:PermitLimit=0", $"--Leaderboard:DataFolder={_folder}" };
        args.AddRange(settings.Select(s => "--" + s));
        _handedOver = true;
        Http.Dispose();
        // The old application is shut down before the new one opens the same storage, so the two
        // never run on it together.
        await _app.DisposeAsync();
        return await StartWithAsync(args.ToArray(), new LogSink(), _folder, _schema);
    }

    static async Task<TestService> StartWithAsync(string[] args, LogSink logs, string? folder, string? schema)
    {
        var app = await LeaderboardApp.CreateAsync(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(logs);
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
        });
        await app.StartAsync();
        // The real port is known only after StartAsync; until then the address still says 0.
        // Single also fails the start if there is more than one address.
        var address = new Uri(app.Urls.Single());
        Assert.Equal("127.0.0.1", address.Host);
        return new TestService(app, address, logs, folder, schema);
    }

    /// <summary>
    /// Builds a request with the operator's token. Without fields it has no body at all, rather
    /// than an empty form.
    /// </summary>
    public HttpRequestMessage Operator(HttpMethod method, string path, params (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new("Bearer", Token);
        if (fields.Length > 0)
            request.Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        return request;
    }

    public async Task<(int Status, string Body)> OperatorAsync(HttpMethod method, string path, params (string Name, string Value)[] fields)
    {
        using var response = await Http.SendAsync(Operator(method, path, fields));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(int Status, string Body)> CreditAsync(string userid, int gold, int purchcoins = 0) =>
        OperatorAsync(HttpMethod.Post, "admin/credit", ("userid", userid), ("gold", gold.ToString()), ("purchcoins", purchcoins.ToString()));

    public async Task<System.Text.Json.JsonElement[]> PlayersAsync(string query)
    {
        var (status, body) = await OperatorAsync(HttpMethod.Get, "admin/players?q=" + Uri.EscapeDataString(query));
        Assert.Equal(200, status);
        // The document is not disposed because the returned elements still read from its memory.
        return System.Text.Json.JsonDocument.Parse(body).RootElement.EnumerateArray().ToArray();
    }

    /// <summary>
    /// The "N" format gives 32 hex digits without dashes, so the 35-character name fits
    /// PostgreSQL's limit of 63 bytes and can stand in SQL without quotes.
    /// </summary>
    public static string NewSchemaName() => "lb_" + Guid.NewGuid().ToString("N");

    public static async Task PostgresAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(PostgresAvailability.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_handedOver)
            return;
        Http.Dispose();
        // The application stops before its schema or folder is removed, so it is no longer using
        // them.
        await _app.DisposeAsync();
        if (_schema is not null)
            await PostgresAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        if (_folder is not null)
        {
            try
            {
                // A file still in use leaves the folder behind instead of failing a test that has
                // passed.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
