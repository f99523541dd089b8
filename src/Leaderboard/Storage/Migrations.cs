namespace Airvantorix.Leaderboard.Storage;

/// <summary>
/// The schema, version by version. A version is never edited once released; a change is a new version.
/// Text columns compare byte-wise in both databases so ordering and search behave the same.
/// </summary>
public static class Migrations
{
    public sealed record Step(int Version, string Sqlite, string Postgres);

    public static readonly Step[] Steps =
    [
        new(1,
            Sqlite: """
                CREATE TABLE players (
                    userid       TEXT    NOT NULL PRIMARY KEY,
                    name         TEXT    NOT NULL,
                    degree       TEXT    NOT NULL,
                    email        TEXT    NOT NULL,
                    phone        TEXT    NOT NULL,
                    flags        TEXT    NOT NULL,
                    deviceid     TEXT    NOT NULL,
                    appinfo      TEXT    NOT NULL,
                    score        INTEGER NOT NULL,
                    score_at     INTEGER NOT NULL,
                    gold_pending INTEGER NOT NULL DEFAULT 0,
                    purchcoins   INTEGER NOT NULL DEFAULT 0,
                    ban          INTEGER NOT NULL DEFAULT 0,
                    created_at   INTEGER NOT NULL,
                    updated_at   INTEGER NOT NULL);
                CREATE INDEX players_order ON players (score DESC, score_at, userid);
                CREATE TABLE notification (
                    id         INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    notifytext TEXT    NOT NULL,
                    notifyurl  TEXT    NOT NULL,
                    updated_at INTEGER NOT NULL);
                """,
            Postgres: """
                CREATE TABLE players (
                    userid       TEXT COLLATE "C" NOT NULL PRIMARY KEY,
                    name         TEXT COLLATE "C" NOT NULL,
                    degree       TEXT COLLATE "C" NOT NULL,
                    email        TEXT COLLATE "C" NOT NULL,
                    phone        TEXT COLLATE "C" NOT NULL,
                    flags        TEXT COLLATE "C" NOT NULL,
                    deviceid     TEXT COLLATE "C" NOT NULL,
                    appinfo      TEXT COLLATE "C" NOT NULL,
                    score        BIGINT NOT NULL,
                    score_at     BIGINT NOT NULL,
                    gold_pending BIGINT NOT NULL DEFAULT 0,
                    purchcoins   BIGINT NOT NULL DEFAULT 0,
                    ban          INTEGER NOT NULL DEFAULT 0,
                    created_at   BIGINT NOT NULL,
                    updated_at   BIGINT NOT NULL);
                CREATE INDEX players_order ON players (score DESC, score_at, userid);
                CREATE TABLE notification (
                    id         INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    notifytext TEXT COLLATE "C" NOT NULL,
                    notifyurl  TEXT COLLATE "C" NOT NULL,
                    updated_at BIGINT NOT NULL);
                """),
    ];

    public static int Latest => Steps[^1].Version;
}
