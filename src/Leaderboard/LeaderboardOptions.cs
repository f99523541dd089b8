namespace Airvantorix.Leaderboard;

/// <summary>The service's settings, bound from the "Leaderboard" configuration section.</summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>Where the game's paths live; the game's base address is the service address.</summary>
    public string BasePath { get; set; } = "/airvantorix/";

    /// <summary>Empty: a SQLite file in <see cref="DataFolder"/>. Otherwise a SQLite or PostgreSQL connection string, or a SQLite file path.</summary>
    public string Database { get; set; } = "";

    /// <summary>Folder of the default SQLite file, relative to the content root unless absolute.</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>Bearer token of the operator endpoints; empty turns them off.</summary>
    public string AdminToken { get; set; } = "";

    public RateLimitOptions RateLimit { get; set; } = new();

    public TopTableOptions TopTable { get; set; } = new();

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is believed; nobody's by default.</summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Maps a bare GET /hello for the load generator's side-by-side figure. Off in production.</summary>
    public bool BenchHello { get; set; }
}

public sealed class RateLimitOptions
{
    /// <summary>Requests one client address may make per window; 0 turns limiting off.</summary>
    public int PermitLimit { get; set; } = 300;

    public int WindowSeconds { get; set; } = 60;
}

public sealed class TopTableOptions
{
    /// <summary>
    /// Longest time a ready top table is served without reading it again, for changes the service cannot see (made
    /// to the database by hand); 0 for no limit. Changes made through any instance of the service show at once.
    /// </summary>
    public int MaxAgeSeconds { get; set; } = 60;
}
