namespace Contrail.Protocol;

/// <summary>Why the server sends a client the referee's snapshot.</summary>
public enum SnapshotReason : byte
{
    /// <summary>The client takes its seat in a running match back after its connection dropped.</summary>
    Rejoin = 1,

    /// <summary>The client's checksum differed from the referee's: it restores the referee's state.</summary>
    Resync = 2,
}
