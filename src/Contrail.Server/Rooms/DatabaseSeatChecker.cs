namespace Contrail.Server;

/// <summary>Tickets checked against the sessions a back-end in another process stored, by their hash.</summary>
public sealed class DatabaseSeatChecker(IPlayerStore store, TimeProvider time) : SeatChecker(store)
{
    protected override async ValueTask<string?> FindPlayerAsync(string ticket, CancellationToken cancellationToken) =>
        (await Players.FindSessionAsync(SessionTickets.Hash(ticket), time.GetUtcNow().ToUnixTimeMilliseconds(), cancellationToken))?.PlayerId;
}
