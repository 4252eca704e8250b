namespace Contrail.Protocol;

/// <summary>What a server on the local network says about itself in a discovery answer.</summary>
public sealed record LanServerInfo(string Name, string Version, int Players, int BackendPort);
