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
        // A million players: the rank is counted from per-score counts instead of by walking every better row, the
        // table and the tie count read a partial index of ranked rows only, and the operator search has indexes.
        // snap_r is the rank score a row had when the counts last took it in (−1: not counted); rows whose rank score
        // moved since are few, found through their own partial index, and corrected for at read time. PostgreSQL
        // keeps that condition as a stored column as well, because only a column has statistics that tell its
        // planner how few such rows there are.
        new(2,
            Sqlite: """
                ALTER TABLE players ADD COLUMN snap_r INTEGER NOT NULL DEFAULT -1;
                DROP INDEX players_order;
                CREATE INDEX players_ranked ON players (score DESC, score_at, userid) WHERE ban = 0 AND score >= 0;
                CREATE INDEX players_unfolded ON players (userid) WHERE snap_r <> (CASE WHEN ban = 0 AND score >= 0 THEN score ELSE -1 END);
                CREATE INDEX players_userid_prefix ON players (lower(userid));
                CREATE INDEX players_name_prefix ON players (lower(name));
                CREATE TABLE rank_counts (
                    level  INTEGER NOT NULL,
                    bucket INTEGER NOT NULL,
                    n      INTEGER NOT NULL,
                    PRIMARY KEY (level, bucket)) WITHOUT ROWID;
                """,
            Postgres: """
                CREATE EXTENSION IF NOT EXISTS pg_trgm;
                ALTER TABLE players ADD COLUMN snap_r BIGINT NOT NULL DEFAULT -1,
                    ADD COLUMN pending BOOLEAN GENERATED ALWAYS AS (snap_r <> (CASE WHEN ban = 0 AND score >= 0 THEN score ELSE -1 END)) STORED;
                DROP INDEX players_order;
                CREATE INDEX players_ranked ON players (score DESC, score_at, userid) WHERE ban = 0 AND score >= 0;
                CREATE INDEX players_unfolded ON players (userid) WHERE pending;
                CREATE INDEX players_userid_trigrams ON players USING gin (lower(userid) {trgm}.gin_trgm_ops);
                CREATE INDEX players_name_trigrams ON players USING gin (lower(name) {trgm}.gin_trgm_ops);
                CREATE INDEX players_userid_prefix ON players (lower(userid));
                CREATE INDEX players_name_prefix ON players (lower(name));
                CREATE TABLE rank_counts (
                    level  INTEGER NOT NULL,
                    bucket BIGINT  NOT NULL,
                    n      BIGINT  NOT NULL,
                    PRIMARY KEY (level, bucket));
                """),
        // Counts in blocks of 32 scores a level instead of 1024, so that a rank sums a few dozen rows a level. They
        // are counted again from what the old counts had taken in (snap_r); rows not yet taken in stay so.
        new(3,
            Sqlite: """
                DELETE FROM rank_counts;
                INSERT INTO rank_counts (level, bucket, n)
                SELECT level, snap_r >> (5 * level), count(*)
                FROM players, (SELECT 0 AS level UNION ALL SELECT 1 UNION ALL SELECT 2 UNION ALL SELECT 3 UNION ALL SELECT 4 UNION ALL SELECT 5 UNION ALL SELECT 6) AS levels
                WHERE snap_r >= 0 GROUP BY level, snap_r >> (5 * level);
                """,
            Postgres: """
                DELETE FROM rank_counts;
                INSERT INTO rank_counts (level, bucket, n)
                SELECT level, snap_r >> (5 * level), count(*)
                FROM players, generate_series(0, 6) AS levels (level)
                WHERE snap_r >= 0 GROUP BY level, snap_r >> (5 * level);
                """),
        // Every post files the row's trigrams anew. By default a trigram index gathers new entries in a list and the
        // post that fills it (4 MB) merges the whole list into the index before it returns, half a second and more
        // on a busy disk; entered one post at a time they cost each post a little and none of them that much.
        new(4,
            Sqlite: "",
            Postgres: """
                ALTER INDEX players_userid_trigrams SET (fastupdate = off);
                ALTER INDEX players_name_trigrams SET (fastupdate = off);
                SELECT gin_clean_pending_list('players_userid_trigrams'::regclass), gin_clean_pending_list('players_name_trigrams'::regclass);
                """),
    ];

    public static int Latest => Steps[^1].Version;
}
