namespace Contrail.Server;

/// <summary>The account a login reached, and whether the login made it.</summary>
public sealed record AccountLogin(string PlayerId, bool NewlyCreated);
