/*
 * Carries one numbered slice of a snapshot, bounded both in its index and in its size.
 */
namespace Contrail.Protocol;

/// <summary>One part of a spectator's snapshot, in order, after <see cref="SpectateStartedMessage"/>.</summary>
public sealed class SnapshotPartMessage : WireMessage
{
    public override MessageType Type => MessageType.SnapshotPart;

    public int Index { get; init; }

    public byte[] Bytes { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Index);
        writer.WriteBytes(Bytes);
    }

    internal static SnapshotPartMessage ReadBody(ref WireReader reader)
    {
        // Indexes start at 0, so the highest one accepted is one below the number of parts.
        var index = reader.ReadInt32InRange(0, ProtocolConstants.MAX_SNAPSHOT_PARTS - 1);
        var bytes = reader.ReadBytes(ProtocolConstants.MAX_SNAPSHOT_PART_BYTES);
        // A part without bytes is refused, so a successful read has content.
        if (bytes.Length == 0)
        {
            reader.Fail();
        }
        return new() { Index = index, Bytes = bytes };
    }
}
