namespace Contrail.Server;

/// <summary>The referee's Frame at a verified tick: the snapshot bytes (the Frame's serialized form) and their checksum.</summary>
public sealed record RefereeSnapshot(int Tick, byte[] Snapshot, ulong Checksum);
