namespace Contrail.Server;

/// <summary>
/// The player back-end's defaults (configuration section "Backend"). Version, maintenance and update
/// address can be overridden while the server runs through the admin command, which writes the database.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>The newest program version; a game with a lower version reports an update.</summary>
    public decimal Version { get; set; } = 3;

    public bool Maintenance { get; set; }

    /// <summary>Where players get the newest version; empty when there is no such page.</summary>
    public string UpdateUrl { get; set; } = "";

    /// <summary>Lower and upper limit of the wait in a room before a match starts, in seconds.</summary>
    public IReadOnlyList<int> RoomWaitTimes { get; set; } = [10, 14];

    /// <summary>How long a session ticket lives without use; each use within the second half renews it.</summary>
    public double SessionLifetimeHours { get; set; } = 24;

    /// <summary>How long the operator settings read from the database are reused before being read again.</summary>
    public double SettingsCacheSeconds { get; set; } = 2;

    /// <summary>How long a leaderboard read is reused; this server's own writes refresh it at once.</summary>
    public double LeaderboardCacheSeconds { get; set; } = 2;

    /// <summary>Live sessions one player may hold; a login past it ends the player's oldest session.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 10;

    /// <summary>Minutes between two deletions of every expired session, whoever it belongs to.</summary>
    public double SessionPruneMinutes { get; set; } = 10;

    /// <summary>Analytics events one player may store per day (UTC); a call that would pass it stores nothing.</summary>
    public int AnalyticsEventsPerPlayerPerDay { get; set; } = 2000;

    /// <summary>Logins one address may make per minute (an IPv6 address counts by its /64 network); 0: no limit.</summary>
    public int LoginsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Requests of any kind one address may make per minute (an IPv6 address counts by its /64); 0: no limit.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 1200;

    /// <summary>Calls one player may make per minute, over every call that needs a ticket; 0: no limit.</summary>
    public int RequestsPerMinutePerPlayer { get; set; } = 300;
}
