namespace Contrail.Server;

/// <summary>
/// A spectator of one match: the match, and once the referee has answered, the snapshot it starts from (tick and
/// gzip-compressed bytes); <see cref="Started"/> once the start and the snapshot went out.
/// </summary>
internal sealed class SpectatorState(MatchRelay relay)
{
    public MatchRelay Relay { get; } = relay;

    public int SnapshotTick { get; set; } = -1;

    public byte[]? Snapshot { get; set; }

    public bool Started { get; set; }
}
