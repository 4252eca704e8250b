namespace Contrail.Protocol;

/// <summary>
/// The referee's Frame at a verified tick, for a client that rejoins a running match or that has diverged from the
/// referee: the client restores it and plays on with the confirmed ticks after it. The snapshot travels compressed
/// (deflate); <see cref="Checksum"/> is the referee's checksum of the Frame.
/// </summary>
public sealed class SnapshotMessage : WireMessage
{
    public override MessageType Type => MessageType.Snapshot;

    public string MatchId { get; init; } = string.Empty;

    public SnapshotReason Reason { get; init; } = SnapshotReason.Rejoin;

    public int Tick { get; init; }

    public ulong Checksum { get; init; }

    /// <summary>The Frame's serialized form, deflated.</summary>
    public byte[] Data { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(MatchId);
        writer.WriteByte((byte)Reason);
        writer.WriteInt32(Tick);
        writer.WriteUInt64(Checksum);
        writer.WriteLongBytes(Data);
    }

    internal static SnapshotMessage ReadBody(ref WireReader reader) => new()
    {
        MatchId = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
        Reason = (SnapshotReason)reader.ReadByteInRange((int)SnapshotReason.Rejoin, (int)SnapshotReason.Resync),
        Tick = reader.ReadInt32InRange(1, int.MaxValue),
        Checksum = reader.ReadUInt64(),
        Data = reader.ReadLongBytes(ProtocolConstants.MAX_SNAPSHOT_BYTES),
    };
}
