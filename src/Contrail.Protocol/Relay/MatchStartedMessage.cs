namespace Contrail.Protocol;

/// <summary>
/// The relay started: the owner (actor number, 0 for none) of every player index in room join order, the
/// runtime configuration as the master sent it, the first tick the relay will confirm and the rate it confirms
/// ticks at (the simulation's tick rate, which the relay takes from the runner's settings), and the match's id.
/// A client that rejoins a running match is sent it again, followed by a <see cref="SnapshotMessage"/>.
/// </summary>
public sealed class MatchStartedMessage : WireMessage
{
    public override MessageType Type => MessageType.MatchStarted;

    public int[] ActorByPlayerIndex { get; init; } = [];

    public byte[] RuntimeConfig { get; init; } = [];

    public int FirstTick { get; init; } = 1;

    public required int TicksPerSecond { get; init; }

    /// <summary>The match, as recordings and a rejoin name it.</summary>
    public string MatchId { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)ActorByPlayerIndex.Length);
        foreach (var a in ActorByPlayerIndex)
        {
            writer.WriteInt32(a);
        }
        writer.WriteBytes(RuntimeConfig);
        writer.WriteInt32(FirstTick);
        writer.WriteByte((byte)TicksPerSecond);
        writer.WriteString(MatchId);
    }

    internal static MatchStartedMessage ReadBody(ref WireReader reader)
    {
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var actors = new int[reader.Ok ? count : 0];
        for (var i = 0; i < actors.Length; i++)
        {
            actors[i] = reader.ReadInt32InRange(0, int.MaxValue);
        }
        return new()
        {
            ActorByPlayerIndex = actors,
            RuntimeConfig = reader.ReadBytes(ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES),
            FirstTick = reader.ReadInt32InRange(1, int.MaxValue),
            TicksPerSecond = reader.ReadByteInRange(1, 240),
            MatchId = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
        };
    }
}
