namespace Contrail.Server;

/// <summary>A client whose checksum of a tick differs from the referee's: its connection, player index, the tick and both checksums.</summary>
internal readonly record struct Divergence(int ActorNumber, int PlayerIndex, int Tick, ulong Reported, ulong Reference);
