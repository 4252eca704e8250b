namespace Contrail.Server;

/// <summary>The account a connection is bound to and the name the room shows for it.</summary>
public sealed record SeatAccount(string PlayerId, string DisplayName);
