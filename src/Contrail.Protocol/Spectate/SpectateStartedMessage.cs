namespace Contrail.Protocol;

/// <summary>
/// The spectator's start: the room, the player count and runtime configuration every player started from, and
/// the referee's snapshot of <see cref="SnapshotTick"/> (gzip-compressed, <see cref="SnapshotBytes"/> long) that
/// follows in <see cref="SnapshotParts"/> <see cref="SnapshotPartMessage"/>s; then the relay's confirmed ticks after
/// it arrive as <see cref="TicksMessage"/>s, <see cref="DelayTicks"/> behind the match.
/// </summary>
public sealed class SpectateStartedMessage : WireMessage
{
    public override MessageType Type => MessageType.SpectateStarted;

    public string RoomName { get; init; } = string.Empty;

    public int PlayerCount { get; init; }

    public byte[] RuntimeConfig { get; init; } = [];

    public int SnapshotTick { get; init; }

    public int SnapshotBytes { get; init; }

    public int SnapshotParts { get; init; }

    public int DelayTicks { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteByte((byte)PlayerCount);
        writer.WriteBytes(RuntimeConfig);
        writer.WriteInt32(SnapshotTick);
        writer.WriteInt32(SnapshotBytes);
        writer.WriteInt32(SnapshotParts);
        writer.WriteInt32(DelayTicks);
    }

    internal static SpectateStartedMessage ReadBody(ref WireReader reader)
    {
        var message = new SpectateStartedMessage
        {
            RoomName = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
            PlayerCount = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS),
            RuntimeConfig = reader.ReadBytes(ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES),
            SnapshotTick = reader.ReadInt32InRange(0, int.MaxValue),
            SnapshotBytes = reader.ReadInt32InRange(1, ProtocolConstants.MAX_SNAPSHOT_PARTS * ProtocolConstants.MAX_SNAPSHOT_PART_BYTES),
            SnapshotParts = reader.ReadInt32InRange(1, ProtocolConstants.MAX_SNAPSHOT_PARTS),
            DelayTicks = reader.ReadInt32InRange(0, int.MaxValue),
        };
        if (reader.Ok && (message.SnapshotBytes + ProtocolConstants.MAX_SNAPSHOT_PART_BYTES - 1) / ProtocolConstants.MAX_SNAPSHOT_PART_BYTES != message.SnapshotParts)
        {
            reader.Fail();
        }
        return message;
    }
}
