namespace Contrail.Protocol;

/// <summary>A tick confirmed by the relay: every player's input of that tick in player-index order.</summary>
public sealed class TickRecord
{
    public int Tick { get; init; }

    public PlayerTickData[] Players { get; init; } = [];

    /// <summary>Writes this record in the form <see cref="TicksMessage"/> carries, so the relay can encode each tick once.</summary>
    public void Write(WireWriter writer)
    {
        writer.WriteInt32(Tick);
        writer.WriteByte((byte)Players.Length);
        foreach (var p in Players)
        {
            p.Write(writer);
        }
    }

    internal static TickRecord Read(ref WireReader reader)
    {
        var tick = reader.ReadInt32InRange(1, int.MaxValue);
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var players = new PlayerTickData[reader.Ok ? count : 0];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = PlayerTickData.Read(ref reader);
        }
        return new() { Tick = tick, Players = players };
    }
}
