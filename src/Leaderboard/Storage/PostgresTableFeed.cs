using Npgsql;

namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// Carries "the top table changed" between service instances on one PostgreSQL database with LISTEN/NOTIFY. Each
/// instance listens on one connection of its own; an announcement names the announcing instance, which ignores its
/// own. While the link is down nothing can be heard, so the feed says so, keeps trying to reconnect, and raises a
/// change once it listens again, for whatever it missed.
/// </summary>
public sealed class PostgresTableFeed : IAsyncDisposable
{
    public const string Channel = "airvantorix_top_table";

    static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    readonly NpgsqlDataSource _listenSource;
    readonly string _instance = Guid.NewGuid().ToString("N");
    readonly CancellationTokenSource _stop = new();
    ILogger? _log;
    Task? _loop;
    volatile bool _listening;

    public PostgresTableFeed(NpgsqlConnectionStringBuilder settings)
    {
        // A connection of its own, outside the request pool, with keep-alives so that a dead link is noticed.
        var listen = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Pooling = false, KeepAlive = 10 };
        if (string.IsNullOrEmpty(listen.ApplicationName) || listen.ApplicationName == settings.ApplicationName)
            listen.ApplicationName = (settings.ApplicationName ?? "airvantorix-leaderboard") + "-listen";
        _listenSource = NpgsqlDataSource.Create(listen);
    }

    public event Action? Changed;

    public bool Listening => _listening;

    public void Start(ILogger log)
    {
        _log = log;
        _loop ??= Task.Run(() => ListenAsync(_stop.Token));
    }

    /// <summary>Announces a change on <paramref name="connection"/>; every other listening instance hears it.</summary>
    public async Task AnnounceAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand("SELECT pg_notify(@channel, @instance)", connection);
        command.Parameters.AddWithValue("channel", Channel);
        command.Parameters.AddWithValue("instance", _instance);
        await command.ExecuteNonQueryAsync(cancel);
    }

    async Task ListenAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _listenSource.OpenConnectionAsync(stop);
                connection.Notification += (_, e) =>
                {
                    if (e.Payload != _instance)
                        Changed?.Invoke();
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(stop);
                _listening = true;
                // Whatever changed while nobody was listening.
                Changed?.Invoke();
                while (true)
                    await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (_listening)
                    _log?.LogWarning("no longer hearing other instances' table changes, reconnecting: {Message}", Logging.LogText.Safe(e.Message));
                _listening = false;
                Changed?.Invoke();
            }
            try
            {
                await Task.Delay(RetryDelay, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_loop is not null)
            await _loop;
        _listening = false;
        await _listenSource.DisposeAsync();
        _stop.Dispose();
    }
}
