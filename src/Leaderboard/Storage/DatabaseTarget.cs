using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Airvantorix.Leaderboard.Storage;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>Which database the configured text names, and the connection string to reach it.</summary>
public sealed record DatabaseTarget(DatabaseKind Kind, string ConnectionString)
{
    public const string DefaultFileName = "leaderboard.db";

    static readonly string[] PostgresKeys = ["host", "server"];
    static readonly string[] SqliteKeys = ["data source", "datasource", "filename"];

    /// <summary>
    /// Empty text means the default SQLite file in <paramref name="dataFolder"/>; text with "key=value" pairs is a
    /// connection string (PostgreSQL when it names a host); anything else is a SQLite file path.
    /// Error messages never repeat the text, which may hold a password.
    /// </summary>
    public static DatabaseTarget Parse(string? database, string dataFolder)
    {
        var text = database?.Trim() ?? "";
        if (text.Length == 0)
            return Sqlite(Path.Combine(dataFolder, DefaultFileName));
        if (text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) ||
            text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            throw new StartupException("Leaderboard:Database: write the PostgreSQL connection string in keyword form (Host=...;Database=...;Username=...;Password=...)");
        if (!text.Contains('='))
            return Sqlite(text);

        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = text;
        }
        catch (ArgumentException)
        {
            throw new StartupException("Leaderboard:Database is not a well-formed connection string");
        }
        if (PostgresKeys.Any(builder.ContainsKey))
            return new DatabaseTarget(DatabaseKind.Postgres, text);
        if (SqliteKeys.Any(builder.ContainsKey))
            return new DatabaseTarget(DatabaseKind.Sqlite, text);
        throw new StartupException("Leaderboard:Database names neither a PostgreSQL host nor a SQLite data source");
    }

    static DatabaseTarget Sqlite(string path) =>
        new(DatabaseKind.Sqlite, new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(path) }.ToString());
}
