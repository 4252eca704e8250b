namespace Contrail.Protocol;

/// <summary>
/// Answer of the health check: "ok" while every part works, else "down" (status 503); <see cref="Checks"/>
/// holds "ok" or "down" for each part ("database", and "rooms" where the server runs the room service).
/// </summary>
public sealed record HealthResult(string Status, IReadOnlyDictionary<string, string>? Checks = null);
