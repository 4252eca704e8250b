namespace Contrail.Server;

/// <summary>What the back-end tells every game at login: newest version, maintenance, update address.</summary>
public sealed record ServerStatus(decimal Version, bool Maintenance, string UpdateUrl);
