namespace Contrail.Protocol;

/// <summary>
/// The referee's Frame at a verified tick, for a client that rejoins a running match or that has diverged from the
/// referee: the client restores it and plays on with the confirmed ticks after it. The snapshot travels compressed
/// (deflate) in <see cref="Parts"/> messages of at most <see cref="ProtocolConstants.MAX_SNAPSHOT_PART_BYTES"/>, in order
/// on the reliable channel; <see cref="Checksum"/> is the referee's checksum of the Frame.
/// </summary>
public sealed class SnapshotMessage : WireMessage
{
    public override MessageType Type => MessageType.Snapshot;

    public string MatchId { get; init; } = string.Empty;

    public SnapshotReason Reason { get; init; } = SnapshotReason.Rejoin;

    public int Tick { get; init; }

    public ulong Checksum { get; init; }

    /// <summary>Which part of the snapshot this is, from 0.</summary>
    public int Part { get; init; }

    /// <summary>How many parts the snapshot goes in.</summary>
    public int Parts { get; init; } = 1;

    /// <summary>This part of the Frame's serialized form, deflated (all of it in a whole message).</summary>
    public byte[] Data { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(MatchId);
        writer.WriteByte((byte)Reason);
        writer.WriteInt32(Tick);
        writer.WriteUInt64(Checksum);
        writer.WriteInt32(Part);
        writer.WriteInt32(Parts);
        writer.WriteBytes(Data);
    }

    internal static SnapshotMessage ReadBody(ref WireReader reader)
    {
        var message = new SnapshotMessage
        {
            MatchId = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
            Reason = (SnapshotReason)reader.ReadByteInRange((int)SnapshotReason.Rejoin, (int)SnapshotReason.Resync),
            Tick = reader.ReadInt32InRange(1, int.MaxValue),
            Checksum = reader.ReadUInt64(),
            Part = reader.ReadInt32InRange(0, ProtocolConstants.MAX_SNAPSHOT_PARTS - 1),
            Parts = reader.ReadInt32InRange(1, ProtocolConstants.MAX_SNAPSHOT_PARTS),
            Data = reader.ReadBytes(ProtocolConstants.MAX_SNAPSHOT_PART_BYTES),
        };
        if (message.Part >= message.Parts)
        {
            reader.Fail();
        }
        return message;
    }
}
