namespace Contrail.Protocol;

/// <summary>Answer of the health check.</summary>
public sealed record HealthResult(string Status);
