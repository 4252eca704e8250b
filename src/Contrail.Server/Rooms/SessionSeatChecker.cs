namespace Contrail.Server;

/// <summary>Tickets checked by the back-end's session service in this process (its cache and renewal included).</summary>
public sealed class SessionSeatChecker(SessionService sessions, IPlayerStore store) : SeatChecker(store)
{
    protected override ValueTask<string?> FindPlayerAsync(string ticket, CancellationToken cancellationToken) =>
        sessions.FindPlayerAsync(ticket, cancellationToken);
}
