namespace Contrail.Protocol;

/// <summary>
/// A match running on the server: its room, the newest tick a spectator would see now, how many watch it and how
/// many may, and by player index the human's name (empty for a computer pilot) and the bot name number the room
/// gave (−1 for none).
/// </summary>
public sealed class RunningMatchInfo
{
    public string RoomName { get; init; } = string.Empty;

    public int Tick { get; init; }

    public int Spectators { get; init; }

    public int MaxSpectators { get; init; }

    public string[] Names { get; init; } = [];

    public int[] BotNames { get; init; } = [];

    internal void Write(WireWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteInt32(Tick);
        writer.WriteByte((byte)Spectators);
        writer.WriteByte((byte)MaxSpectators);
        writer.WriteByte((byte)Names.Length);
        for (var i = 0; i < Names.Length; i++)
        {
            writer.WriteString(Names[i]);
            writer.WriteInt32(i < BotNames.Length ? BotNames[i] : -1);
        }
    }

    internal static RunningMatchInfo Read(ref WireReader reader)
    {
        var room = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES);
        var tick = reader.ReadInt32InRange(0, int.MaxValue);
        var spectators = reader.ReadByte();
        var max = reader.ReadByte();
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var names = new string[reader.Ok ? count : 0];
        var bots = new int[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES);
            bots[i] = reader.ReadInt32InRange(-1, int.MaxValue);
        }
        return new() { RoomName = room, Tick = tick, Spectators = spectators, MaxSpectators = max, Names = names, BotNames = bots };
    }
}
