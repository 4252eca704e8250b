/*
 * Each operation borrows a StoreConnection from the subclass, binds values to a fixed SQL text and
 * gives the connection back on dispose. Work of several statements calls BeginAsync and must reach
 * CommitAsync, because disposing earlier rolls it back; single writes go through WriteAsync.
 * MigrateAsync belongs before the rest, as it brings the schema up to date and creates the version
 * table CheckAsync reads. The dialect matters only for PostgreSQL's explicit locks and for
 * choosing a migration's SQL.
 */
using System.Data.Common;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL: every value travels as a parameter, never in the text.
/// Subclasses lend connections; writes go through <see cref="OpenWriterAsync"/>, which may serialise them.
/// </summary>
public abstract partial class SqlPlayerStore : IPlayerStore
{
    /// <summary>
    /// The statistic's name is tested in the join, not in WHERE, so a player without that statistic
    /// still yields a row, with a NULL value.
    /// </summary>
    private const string READ_PLAYER =
        "SELECT p.display_name, s.value FROM players p " +
        "LEFT JOIN statistics s ON s.player_id = p.id AND s.name = @statistic WHERE p.id = @id";
    /// <summary>
    /// The conflict target needs a unique key over name and player_id. The new value replaces the
    /// old one even when it is lower.
    /// </summary>
    private const string SET_STATISTIC =
        "INSERT INTO statistics (player_id, name, value, updated_at) VALUES (@id, @statistic, @value, @now) " +
        "ON CONFLICT (name, player_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at";
    private const string SET_DISPLAY_NAME = "UPDATE players SET display_name = @name WHERE id = @id";
    /// <summary>
    /// Equal values rank by the earlier update, then by player_id. That leaves no ties, so pages
    /// taken by offset do not overlap while the data stands still.
    /// </summary>
    private const string READ_LEADERBOARD =
        "SELECT p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id " +
        "WHERE s.name = @statistic ORDER BY s.value DESC, s.updated_at, s.player_id LIMIT @max OFFSET @start";
    private const string INSERT_EVENT =
        "INSERT INTO analytics_events (player_id, name, parameter, value, created_at) " +
        "VALUES (@id, @name, @parameter, @value, @now)";
    /// <summary>
    /// The row lock lasts until the transaction ends. SQLite has no FOR UPDATE, so this text must
    /// stay behind the dialect check.
    /// </summary>
    private const string LOCK_PLAYER = "SELECT id FROM players WHERE id = @id FOR UPDATE";
    private const string COUNT_EVENTS_SINCE =
        "SELECT COUNT(*) FROM analytics_events WHERE player_id = @id AND created_at >= @since";
    private const string READ_EVENTS =
        "SELECT name, parameter, value FROM analytics_events WHERE player_id = @id ORDER BY id";
    private const string READ_SETTINGS = "SELECT name, value FROM settings";
    private const string WRITE_SETTING =
        "INSERT INTO settings (name, value, updated_at) VALUES (@name, @value, @now) " +
        "ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at";
    private const string CREATE_MIGRATIONS_TABLE =
        "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)";
    /// <summary>
    /// An empty table gives 0 rather than NULL. SqlitePlayerStore also runs this text, in its own
    /// CheckAsync.
    /// </summary>
    protected const string READ_SCHEMA_VERSION = "SELECT COALESCE(MAX(version), 0) FROM schema_migrations";
    private const string RECORD_MIGRATION =
        "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @now)";

    protected SqlPlayerStore(SqlDialect dialect)
    {
        Dialect = dialect;
    }

    public SqlDialect Dialect { get; }

    /// <summary>
    /// The pending steps and their records share one transaction, so a failure leaves the recorded
    /// version where it was. With nothing pending, a repeated call applies no step.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        await c.BeginAsync(cancellationToken);
        if (Dialect == SqlDialect.Postgres)
        {
            // Two servers starting on one database take turns instead of racing through the same steps.
            await c.Command("SELECT pg_advisory_xact_lock(7780)").ExecuteNonQueryAsync(cancellationToken);
        }
        // Comes before the version query, which would fail on a new database without this table.
        await c.Command(CREATE_MIGRATIONS_TABLE).ExecuteNonQueryAsync(cancellationToken);
        var current = Convert.ToInt32(await c.Command(READ_SCHEMA_VERSION).ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
        // Takes the last entry as the newest, so Migrations.All must be in ascending version
        // order; the loop below applies steps in that order too.
        var newest = Migrations.All[^1].Version;
        if (current > newest)
        {
            throw new InvalidOperationException(
                $"The database has schema version {current}, newer than this server's {newest}; use a newer server.");
        }
        // A database at version 3 with steps up to 5 runs 4 and then 5.
        foreach (var migration in Migrations.All.Where(m => m.Version > current))
        {
            await c.Command(migration.SqlFor(Dialect)).ExecuteNonQueryAsync(cancellationToken);
            var record = Bound(c, RECORD_MIGRATION, ("@version", migration.Version), ("@name", migration.Name),
                ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await record.ExecuteNonQueryAsync(cancellationToken);
        }
        await c.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Success means only that the query ran; the version it reads is discarded.
    /// </summary>
    public virtual async Task CheckAsync(CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        await c.Command(READ_SCHEMA_VERSION).ExecuteScalarAsync(cancellationToken);
    }

    public async Task<PlayerData?> ReadPlayerAsync(string playerId, string statistic, CancellationToken cancellationToken)
    {
        // Despite its name, this is a connection; the private overload opens the data reader on
        // it.
        await using var reader = await OpenReaderAsync(cancellationToken);
        return await ReadPlayerAsync(reader, playerId, statistic, cancellationToken);
    }

    public async Task SetStatisticAsync(string playerId, string statistic, long value, long now,
        CancellationToken cancellationToken)
    {
        await WriteAsync(SET_STATISTIC, cancellationToken, ("@id", playerId), ("@statistic", statistic), ("@value", value),
            ("@now", now));
    }

    /// <summary>
    /// An unknown player changes no row, and the caller is not told.
    /// </summary>
    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken)
    {
        await WriteAsync(SET_DISPLAY_NAME, cancellationToken, ("@id", playerId), ("@name", displayName));
    }

    public async Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(string statistic, int start, int max,
        CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        var command = Bound(c, READ_LEADERBOARD, ("@statistic", statistic), ("@max", (long)max), ("@start", (long)start));
        // Disposal runs in reverse order, so the data reader closes before its connection goes
        // back to be lent again.
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // The capacity comes straight from max, so a negative value throws here.
        var rows = new List<LeaderboardRow>(max);
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new LeaderboardRow(reader.GetString(0), reader.GetInt64(1)));
        }
        return rows;
    }

    /// <summary>
    /// Stores all the events or none. False means the batch would take the player past the quota
    /// for events created since quotaSince.
    /// </summary>
    public async Task<bool> AddEventsAsync(string playerId, IReadOnlyList<AnalyticsEvent> events, long now, long quotaSince,
        int quota, CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        await c.BeginAsync(cancellationToken);
        if (Dialect == SqlDialect.Postgres)
        {
            // One player's calls take turns here, so two of them cannot both pass the count below; SQLite's
            // single writer already runs them one at a time.
            await Bound(c, LOCK_PLAYER, ("@id", playerId)).ExecuteNonQueryAsync(cancellationToken);
        }
        // Counted after the lock, so the number holds until this transaction ends.
        var stored = Convert.ToInt64(
            await Bound(c, COUNT_EVENTS_SINCE, ("@id", playerId), ("@since", quotaSince)).ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
        // Reaching the quota exactly is allowed: with 95 stored and a quota of 100, 5 more pass
        // and 6 are refused whole.
        if (stored + events.Count > quota)
        {
            return false;
        }
        foreach (var e in events)
        {
            var command = Bound(c, INSERT_EVENT, ("@id", playerId), ("@name", e.Name), ("@parameter", e.Parameter),
                ("@value", e.Value), ("@now", now));
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await c.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// A player with no events, or an unknown one, gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<AnalyticsEvent>> ReadEventsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        var command = Bound(c, READ_EVENTS, ("@id", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var events = new List<AnalyticsEvent>();
        while (await reader.ReadAsync(cancellationToken))
        {
            events.Add(new AnalyticsEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }
        return events;
    }

    public async Task<IReadOnlyDictionary<string, string>> ReadSettingsAsync(CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        await using var reader = await c.Command(READ_SETTINGS).ExecuteReaderAsync(cancellationToken);
        // Ordinal comparison keeps names that differ only in case as separate settings.
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancellationToken))
        {
            settings[reader.GetString(0)] = reader.GetString(1);
        }
        return settings;
    }

    public async Task WriteSettingAsync(string name, string value, long now, CancellationToken cancellationToken)
    {
        await WriteAsync(WRITE_SETTING, cancellationToken, ("@name", name), ("@value", value), ("@now", now));
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>A connection for reads; it may not see a write that has not committed yet.</summary>
    internal abstract ValueTask<StoreConnection> OpenReaderAsync(CancellationToken cancellationToken);

    /// <summary>A connection for writes.</summary>
    internal abstract ValueTask<StoreConnection> OpenWriterAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Null means no such player. A missing statistic reads as 0, so it looks the same as a stored
    /// 0.
    /// </summary>
    private static async Task<PlayerData?> ReadPlayerAsync(StoreConnection c, string playerId, string statistic,
        CancellationToken cancellationToken)
    {
        var command = Bound(c, READ_PLAYER, ("@id", playerId), ("@statistic", statistic));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new PlayerData(reader.GetString(0), reader.IsDBNull(1) ? 0 : reader.GetInt64(1));
    }

    /// <summary>Opens a writer and runs one statement on its own; returns the rows it changed.</summary>
    private async Task<int> WriteAsync(string sql, CancellationToken cancellationToken,
        params (string Name, object Value)[] parameters)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        // The await keeps the connection borrowed until the statement finishes; returning the bare
        // task would release it too early.
        return await Bound(c, sql, parameters).ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>The connection's command for <paramref name="sql"/> with these parameter values bound.</summary>
    private static DbCommand Bound(StoreConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var command = c.Command(sql);
        foreach (var (name, value) in parameters)
        {
            Bind(command, name, value);
        }
        return command;
    }

    /// <summary>Sets a parameter's value, adding the parameter the first time a reused command sees it.</summary>
    private static void Bind(DbCommand command, string name, object value)
    {
        // SQLite connections keep commands by SQL text, so a repeated statement already has its
        // parameters. Every use of a text must bind the same names, or a value from the previous
        // use stays in force.
        if (command.Parameters.Contains(name))
        {
            command.Parameters[name].Value = value;
            return;
        }
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
