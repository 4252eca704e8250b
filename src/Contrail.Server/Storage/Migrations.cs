/*
 * Holds the schema as a list of steps in version order, each with one SQL text for SQLite and one
 * for PostgreSQL. Where both engines take the same SQL, a step passes one constant twice; where a
 * column type differs, the constant has a {0} that string.Format fills for each engine when the
 * list is built. Later steps build on the tables of earlier ones, such as the references to
 * players, so their order matters.
 */
namespace Contrail.Server;

/// <summary>
/// The schema's history. Append new steps with the next version; never edit one that has shipped, since
/// databases that already applied it will not run it again.
/// </summary>
public static class Migrations
{
    /// <summary>
    /// One account per custom_id and one value per player and statistic are enforced by the UNIQUE
    /// and PRIMARY KEY constraints. The statistics_rank index holds a ranking ready sorted: highest
    /// value first and, among equals, the earliest updated_at. Two players at 50, updated at 100
    /// and 200, stand in that order, and player_id settles what is still equal. The text goes to
    /// both engines as it is, without string.Format.
    /// </summary>
    private const string ACCOUNTS = """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL DEFAULT '',
            created_at BIGINT NOT NULL,
            last_login_at BIGINT NOT NULL);
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE INDEX sessions_player ON sessions (player_id);
        CREATE TABLE statistics (
            player_id TEXT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            value BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (name, player_id));
        CREATE INDEX statistics_rank ON statistics (name, value DESC, updated_at, player_id);
        CREATE TABLE settings (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        """;

    /// <summary>
    /// The {0} takes the type and key clause of id: SQLite's INTEGER PRIMARY KEY and PostgreSQL's
    /// identity column both number a row when the insert names no id. The index on player_id and id
    /// then yields one player's events by ascending id without a sort. Since the text passes
    /// through string.Format, a literal brace added here would have to be doubled.
    /// </summary>
    private const string ANALYTICS = """
        CREATE TABLE analytics_events (
            id {0},
            player_id TEXT NOT NULL REFERENCES players (id),
            name TEXT NOT NULL,
            parameter TEXT NOT NULL,
            value TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE INDEX analytics_events_player ON analytics_events (player_id, id);
        CREATE INDEX analytics_events_name ON analytics_events (name, created_at);
        """;

    // The periodic prune finds expired sessions by time, the analytics quota counts a player's events of the day.
    private const string PRUNE_AND_QUOTA_INDEXES = """
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE INDEX analytics_events_player_time ON analytics_events (player_id, created_at);
        """;

    // The trophy changes the server decided, one per (match, player), and the recorded matches with their humans.
    private const string MATCHES = """
        CREATE TABLE trophy_ledger (
            match_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            change INTEGER NOT NULL,
            total BIGINT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (match_id, player_id));
        CREATE TABLE matches (
            id TEXT PRIMARY KEY,
            started_at BIGINT NOT NULL,
            ended_at BIGINT NOT NULL,
            length_ticks INTEGER NOT NULL,
            winner INTEGER NOT NULL,
            recording {0} NOT NULL);
        CREATE INDEX matches_ended ON matches (ended_at);
        CREATE TABLE match_players (
            match_id TEXT NOT NULL REFERENCES matches (id) ON DELETE CASCADE,
            player_index INTEGER NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            display_name TEXT NOT NULL,
            team INTEGER NOT NULL,
            kills INTEGER NOT NULL,
            deaths INTEGER NOT NULL,
            trophy_change INTEGER NOT NULL,
            left_early INTEGER NOT NULL,
            PRIMARY KEY (match_id, player_index));
        CREATE INDEX match_players_player ON match_players (player_id, match_id);
        """;

    /// <summary>Every step in version order.</summary>
    public static IReadOnlyList<Migration> All { get; } =
    [
        new(1, "accounts, sessions, statistics, settings", ACCOUNTS, ACCOUNTS),
        new(2, "analytics events",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, ANALYTICS, "INTEGER PRIMARY KEY"),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, ANALYTICS, "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")),
        new(3, "session expiry and analytics quota indexes", PRUNE_AND_QUOTA_INDEXES, PRUNE_AND_QUOTA_INDEXES),
        new(4, "trophy ledger, recorded matches",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, MATCHES, "BLOB"),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, MATCHES, "BYTEA")),
    ];
}
