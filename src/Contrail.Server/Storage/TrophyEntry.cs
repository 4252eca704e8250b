namespace Contrail.Server;

/// <summary>A ledger row: the change the server applied for one match and the total after it.</summary>
public sealed record TrophyEntry(int Change, int Total);
