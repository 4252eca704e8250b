namespace Contrail.Server;

/// <summary>A live session: its player and when it expires (Unix milliseconds).</summary>
public sealed record StoredSession(string PlayerId, long ExpiresAt);
