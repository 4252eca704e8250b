namespace Contrail.Server;

/// <summary>A player index that a signed-in human holds: the account, the name shown and the connection that holds it.</summary>
public sealed record RefereeSeat(int PlayerIndex, string PlayerId, string DisplayName, int ActorNumber);
