namespace Contrail.Server;

/// <summary>
/// What the room service needs of the back-end: who a ticket belongs to, where the referees' decisions are
/// stored, and whom to tell that trophies changed.
/// </summary>
public sealed class RoomServices
{
    public required SeatChecker Seats { get; init; }

    public required IMatchStore Matches { get; init; }

    /// <summary>Called after the referees changed trophies (this process's cached rankings); null when nothing caches them here.</summary>
    public Action? TrophiesChanged { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where players are given rooms: the fleet's lobby; null keeps this server's own rooms.</summary>
    public IRoomDirectory? Directory { get; init; }

    /// <summary>The back-end of this process (a host's services): tickets through its session service.</summary>
    public static RoomServices FromBackend(IServiceProvider backend, IRoomDirectory? directory = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var store = backend.GetRequiredService<IPlayerStore>();
        var leaderboards = backend.GetRequiredService<LeaderboardService>();
        return new RoomServices
        {
            Seats = new SessionSeatChecker(backend.GetRequiredService<SessionService>(), store),
            Matches = (IMatchStore)store,
            TrophiesChanged = leaderboards.Invalidate,
            Time = backend.GetRequiredService<TimeProvider>(),
            Directory = directory,
        };
    }

    /// <summary>A back-end elsewhere that shares <paramref name="store"/>: tickets through the stored sessions.</summary>
    public static RoomServices FromDatabase(IPlayerStore store, TimeProvider? time = null, IRoomDirectory? directory = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var clock = time ?? TimeProvider.System;
        return new RoomServices
        {
            Seats = new DatabaseSeatChecker(store, clock),
            Matches = store as IMatchStore ?? throw new ArgumentException("The store keeps no matches.", nameof(store)),
            Time = clock,
            Directory = directory,
        };
    }
}
