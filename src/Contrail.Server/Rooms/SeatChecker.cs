using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Checks the session ticket a client joins the room service with and finds the account it belongs to and the
/// name other players see. <see cref="SessionSeatChecker"/> asks the back-end in the same process;
/// <see cref="DatabaseSeatChecker"/> reads the database a back-end elsewhere writes.
/// </summary>
public abstract class SeatChecker(IPlayerStore players)
{
    /// <summary>The back-end's store: accounts, display names, sessions.</summary>
    protected IPlayerStore Players { get; } = players;

    public const string MISSING_TICKET = RefusalReasons.NO_TICKET + ": sign in to the back-end first";
    public const string INVALID_TICKET = RefusalReasons.BAD_TICKET + ": sign in again";

    /// <summary>The account and display name of a live ticket, or why it is refused.</summary>
    public async Task<SeatCheck> CheckAsync(string? ticket, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            return new SeatCheck(null, MISSING_TICKET);
        }
        if (!SessionTickets.HasTicketForm(ticket))
        {
            return new SeatCheck(null, INVALID_TICKET);
        }
        var playerId = await FindPlayerAsync(ticket, cancellationToken);
        if (playerId is null)
        {
            return new SeatCheck(null, INVALID_TICKET);
        }
        var name = await ReadDisplayNameAsync(playerId, cancellationToken);
        return name is null ? new SeatCheck(null, INVALID_TICKET) : new SeatCheck(new SeatAccount(playerId, name), null);
    }

    /// <summary>The name the room shows for an account: its display name, or a stand-in while it has none; null without the account.</summary>
    public async Task<string?> ReadDisplayNameAsync(string playerId, CancellationToken cancellationToken)
    {
        var player = await Players.ReadPlayerAsync(playerId, BackendNames.TROPHIES_STATISTIC, cancellationToken);
        return player is null ? null : player.DisplayName.Length > 0 ? player.DisplayName : "Pilot" + playerId[..Math.Min(4, playerId.Length)];
    }

    /// <summary>The player of a ticket of the right form, or null.</summary>
    protected abstract ValueTask<string?> FindPlayerAsync(string ticket, CancellationToken cancellationToken);
}
