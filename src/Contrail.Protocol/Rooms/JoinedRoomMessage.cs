/*
 * Carries a whole room from server to client as a flat run of unlabelled fields. WriteBody and
 * ReadBody therefore have to handle the same fields in the same order and widths. The property
 * table and the players are handed to PropertyTable and RoomPlayerInfo, which pair their own write
 * and read in the same way.
 */
namespace Contrail.Protocol;

/// <summary>Server put the client into a room; carries the whole room as it is now.</summary>
public sealed class JoinedRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.JoinedRoom;

    public string RoomName { get; init; } = string.Empty;

    public bool Created { get; init; }

    public int MaxPlayers { get; init; }

    public bool IsOpen { get; init; }

    public bool IsVisible { get; init; }

    public int MasterActorNumber { get; init; }

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The players in join order, the joining client included.</summary>
    public RoomPlayerInfo[] Players { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteBool(Created);
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteInt32(MasterActorNumber);
        PropertyTable.Write(writer, Properties);
        // One byte tells the reader how many player entries follow. ReadBody takes 1 as the lowest
        // count, because the joining client is itself in the list.
        writer.WriteByte((byte)Players.Length);
        foreach (var p in Players)
        {
            p.Write(writer);
        }
    }

    internal static JoinedRoomMessage ReadBody(ref WireReader reader)
    {
        var name = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES);
        var created = reader.ReadBool();
        var max = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var open = reader.ReadBool();
        var visible = reader.ReadBool();
        var master = reader.ReadInt32InRange(1, int.MaxValue);
        var props = PropertyTable.Read(ref reader);
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        // The count sizes the array only while the reader is still good. After a failed read the
        // array is empty, the loop is skipped, and the failure stays recorded in the reader rather
        // than in the returned message.
        var players = new RoomPlayerInfo[reader.Ok ? count : 0];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = RoomPlayerInfo.Read(ref reader);
        }
        return new()
        {
            RoomName = name,
            Created = created,
            MaxPlayers = max,
            IsOpen = open,
            IsVisible = visible,
            MasterActorNumber = master,
            Properties = props,
            Players = players,
        };
    }
}
