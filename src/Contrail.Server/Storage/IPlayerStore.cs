using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The back-end's lasting data: accounts, session tickets (as hashes), statistics, analytics events and
/// operator settings. Times are Unix milliseconds. Implementations are safe for concurrent use.
/// </summary>
public interface IPlayerStore : IAsyncDisposable
{
    /// <summary>Brings the schema up to the newest migration; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Reads the schema version over a connection that reaches the database now; throws when it cannot.</summary>
    Task CheckAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Finds the account of <paramref name="customId"/> (making it when allowed) and stores a new session
    /// under <paramref name="ticketHash"/>, ending the player's expired sessions and the oldest ones past
    /// <paramref name="maxSessions"/>. Null when the account does not exist and may not be made.
    /// </summary>
    Task<AccountLogin?> LoginAsync(string customId, bool createAccount, string ticketHash, long now, long expiresAt,
        int maxSessions, CancellationToken cancellationToken);

    /// <summary>The session rows the player has, expired or not.</summary>
    Task<int> CountSessionsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Deletes up to <paramref name="batch"/> sessions expired by <paramref name="now"/>; returns how many.</summary>
    Task<int> PruneExpiredSessionsAsync(long now, int batch, CancellationToken cancellationToken);

    /// <summary>The session stored under <paramref name="ticketHash"/> when it has not expired by <paramref name="now"/>.</summary>
    Task<StoredSession?> FindSessionAsync(string ticketHash, long now, CancellationToken cancellationToken);

    /// <summary>Moves a live session's expiry to <paramref name="expiresAt"/>; false when it has expired or is gone.</summary>
    Task<bool> ExtendSessionAsync(string ticketHash, long expiresAt, long now, CancellationToken cancellationToken);

    /// <summary>
    /// Reads the player's display name and the value of <paramref name="statistic"/> (0 when unset). Null when the
    /// player does not exist.
    /// </summary>
    Task<PlayerData?> ReadPlayerAsync(string playerId, string statistic, CancellationToken cancellationToken);

    Task SetStatisticAsync(string playerId, string statistic, long value, long now, CancellationToken cancellationToken);

    Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken cancellationToken);

    /// <summary>Places <paramref name="start"/> … of <paramref name="statistic"/>, best first; ties go to who got there first.</summary>
    Task<IReadOnlyList<LeaderboardRow>> ReadLeaderboardAsync(string statistic, int start, int max,
        CancellationToken cancellationToken);

    /// <summary>
    /// Stores the events unless the player would then hold more than <paramref name="quota"/> events stored
    /// since <paramref name="quotaSince"/>; false, storing none, when it would.
    /// </summary>
    Task<bool> AddEventsAsync(string playerId, IReadOnlyList<AnalyticsEvent> events, long now, long quotaSince, int quota,
        CancellationToken cancellationToken);

    /// <summary>The player's analytics events in the order they were stored.</summary>
    Task<IReadOnlyList<AnalyticsEvent>> ReadEventsAsync(string playerId, CancellationToken cancellationToken);

    Task<IReadOnlyDictionary<string, string>> ReadSettingsAsync(CancellationToken cancellationToken);

    Task WriteSettingAsync(string name, string value, long now, CancellationToken cancellationToken);
}
