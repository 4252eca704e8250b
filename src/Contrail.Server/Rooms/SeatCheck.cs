namespace Contrail.Server;

/// <summary>The outcome of a ticket check: the account, or the reason the client is refused.</summary>
public sealed record SeatCheck(SeatAccount? Account, string? Refusal);
