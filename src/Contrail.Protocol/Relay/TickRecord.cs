using System.Buffers.Binary;

namespace Contrail.Protocol;

/// <summary>
/// A tick confirmed by the relay: every player's input of that tick in player-index order. The relay keeps each
/// confirmed tick in its record form (<see cref="Write"/>): the tick as a little-endian int, the player count, then
/// per player the flags, the length and bytes of the input in the simulation's form, and the length and bytes of
/// the player data. Clients receive it in the compact form of <see cref="TicksMessage"/>.
/// </summary>
public sealed class TickRecord
{
    public int Tick { get; init; }

    public PlayerTickData[] Players { get; init; } = [];

    /// <summary>Writes this record in the relay's record form.</summary>
    public void Write(WireWriter writer)
    {
        writer.WriteInt32(Tick);
        writer.WriteByte((byte)Players.Length);
        foreach (var p in Players)
        {
            writer.WriteByte(p.Flags);
            writer.WriteShortBytes(p.Input);
            writer.WriteShortBytes(p.PlayerData);
        }
    }

    /// <summary>The tick of a record in the relay's record form.</summary>
    public static int TickOf(ReadOnlySpan<byte> record) => BinaryPrimitives.ReadInt32LittleEndian(record);

    /// <summary>Reads a record in the relay's record form; false when the bytes are not one.</summary>
    public static bool TryRead(ReadOnlySpan<byte> record, out TickRecord read)
    {
        read = new TickRecord();
        var reader = new WireReader(record);
        var tick = reader.ReadInt32InRange(1, int.MaxValue);
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var players = new PlayerTickData[reader.Ok ? count : 0];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = new PlayerTickData
            {
                Flags = reader.ReadByte(),
                Input = reader.ReadShortBytes(ProtocolConstants.MAX_INPUT_BYTES),
                PlayerData = reader.ReadShortBytes(ProtocolConstants.MAX_PLAYER_DATA_BYTES),
            };
        }
        if (!reader.Ok || !reader.AtEnd)
        {
            return false;
        }
        read = new TickRecord { Tick = tick, Players = players };
        return true;
    }
}
