/*
 * A login is one writer transaction: it finds or creates the player, deletes that player's expired
 * sessions, inserts the new session and trims the others to the cap. The other operations are
 * single statements, with lookups and counts on a reader connection and renewal and pruning
 * through WriteAsync. The caller supplies the current time, and a session is live only while
 * expires_at is greater than it, so one expiring exactly now is already over.
 */
namespace Contrail.Server;

// Logins and sessions: the cap on a player's live sessions, renewal and the prune of expired ones.
public abstract partial class SqlPlayerStore
{
    private const string FIND_PLAYER = "SELECT id FROM players WHERE custom_id = @customId";
    /// <summary>
    /// A taken custom_id inserts nothing and reports zero rows instead of failing, which lets
    /// LoginAsync tell whether its own insert made the player.
    /// </summary>
    private const string INSERT_PLAYER =
        "INSERT INTO players (id, custom_id, display_name, created_at, last_login_at) " +
        "VALUES (@id, @customId, '', @now, @now) ON CONFLICT (custom_id) DO NOTHING";
    private const string TOUCH_PLAYER = "UPDATE players SET last_login_at = @now WHERE id = @id";
    private const string DROP_EXPIRED_SESSIONS = "DELETE FROM sessions WHERE player_id = @id AND expires_at <= @now";
    // A player's sessions are created strictly in login order, even for logins within one millisecond, so the cap
    // below always ends the oldest.
    private const string INSERT_SESSION =
        "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) SELECT @hash, @id, " +
        "CASE WHEN MAX(created_at) >= @now THEN MAX(created_at) + 1 ELSE @now END, @expiresAt " +
        "FROM sessions WHERE player_id = @id";
    // Keeps the new session and the newest others up to the cap.
    private const string DROP_SESSIONS_OVER_CAP =
        "DELETE FROM sessions WHERE player_id = @id AND ticket_hash <> @hash AND ticket_hash NOT IN (" +
        "SELECT ticket_hash FROM sessions WHERE player_id = @id AND ticket_hash <> @hash " +
        "ORDER BY created_at DESC, ticket_hash DESC LIMIT @keep)";
    /// <summary>
    /// Has no expiry test, so expired rows count until something deletes them.
    /// </summary>
    private const string COUNT_SESSIONS = "SELECT COUNT(*) FROM sessions WHERE player_id = @id";
    private const string PRUNE_SESSIONS =
        "DELETE FROM sessions WHERE ticket_hash IN (SELECT ticket_hash FROM sessions WHERE expires_at <= @now LIMIT @batch)";
    private const string FIND_SESSION =
        "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @hash AND expires_at > @now";
    /// <summary>
    /// The expiry test keeps a session that has already run out from being revived.
    /// </summary>
    private const string EXTEND_SESSION =
        "UPDATE sessions SET expires_at = @expiresAt WHERE ticket_hash = @hash AND expires_at > @now";

    public async Task<AccountLogin?> LoginAsync(string customId, bool createAccount, string ticketHash, long now,
        long expiresAt, int maxSessions, CancellationToken cancellationToken)
    {
        await using var c = await OpenWriterAsync(cancellationToken);
        await c.BeginAsync(cancellationToken);
        var playerId = await FindPlayerAsync(c, customId, cancellationToken);
        var created = false;
        if (playerId is null)
        {
            // Returning without a commit makes the connection's dispose roll the transaction back.
            if (!createAccount)
            {
                return null;
            }
            var insert = Bound(c, INSERT_PLAYER, ("@id", PlayerIds.NewId()), ("@customId", customId), ("@now", now));
            created = await insert.ExecuteNonQueryAsync(cancellationToken) == 1;
            // The id is read back because, after a conflict, the row carries the id another login
            // gave it, not the one generated above.
            playerId = await FindPlayerAsync(c, customId, cancellationToken)
                ?? throw new InvalidOperationException("An account just made could not be read back.");
        }
        else
        {
            var touch = Bound(c, TOUCH_PLAYER, ("@id", playerId), ("@now", now));
            await touch.ExecuteNonQueryAsync(cancellationToken);
        }
        // Runs before the cap so that expired sessions cannot take places from live ones.
        var drop = Bound(c, DROP_EXPIRED_SESSIONS, ("@id", playerId), ("@now", now));
        await drop.ExecuteNonQueryAsync(cancellationToken);
        // With no earlier session MAX is NULL and created_at is simply now. If the newest is 5000
        // and now is 4990, the new row gets 5001.
        var session = Bound(c, INSERT_SESSION, ("@hash", ticketHash), ("@id", playerId), ("@now", now),
            ("@expiresAt", expiresAt));
        await session.ExecuteNonQueryAsync(cancellationToken);
        // The new session is excluded from the count, hence the minus one: a cap of 3 keeps the 2
        // newest others, and a cap of 1 or less keeps only the new one.
        var cap = Bound(c, DROP_SESSIONS_OVER_CAP, ("@id", playerId), ("@hash", ticketHash),
            ("@keep", (long)Math.Max(0, maxSessions - 1)));
        await cap.ExecuteNonQueryAsync(cancellationToken);
        await c.CommitAsync(cancellationToken);
        return new AccountLogin(playerId, created);
    }

    public async Task<int> CountSessionsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        return Convert.ToInt32(await Bound(c, COUNT_SESSIONS, ("@id", playerId)).ExecuteScalarAsync(cancellationToken),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Deletes at most batch rows and returns how many went, so a full batch may mean more are
    /// waiting.
    /// </summary>
    public async Task<int> PruneExpiredSessionsAsync(long now, int batch, CancellationToken cancellationToken)
    {
        return await WriteAsync(PRUNE_SESSIONS, cancellationToken, ("@now", now), ("@batch", (long)batch));
    }

    /// <summary>
    /// Null covers both an unknown hash and an expired session.
    /// </summary>
    public async Task<StoredSession?> FindSessionAsync(string ticketHash, long now, CancellationToken cancellationToken)
    {
        await using var c = await OpenReaderAsync(cancellationToken);
        var command = Bound(c, FIND_SESSION, ("@hash", ticketHash), ("@now", now));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new StoredSession(reader.GetString(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// True only if a live session was changed; an unknown or expired one gives false.
    /// </summary>
    public async Task<bool> ExtendSessionAsync(string ticketHash, long expiresAt, long now, CancellationToken cancellationToken)
    {
        return await WriteAsync(EXTEND_SESSION, cancellationToken, ("@hash", ticketHash), ("@expiresAt", expiresAt),
            ("@now", now)) == 1;
    }

    /// <summary>
    /// Uses the caller's connection so that it sees a player inserted earlier in the same
    /// transaction.
    /// </summary>
    private static async Task<string?> FindPlayerAsync(StoreConnection c, string customId, CancellationToken cancellationToken)
    {
        var find = Bound(c, FIND_PLAYER, ("@customId", customId));
        return await find.ExecuteScalarAsync(cancellationToken) as string;
    }
}
