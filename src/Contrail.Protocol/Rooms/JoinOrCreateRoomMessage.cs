namespace Contrail.Protocol;

/// <summary>
/// Client asks for a room in one step: the server seats it in an open, visible room with a free place, or creates
/// one with these options when there is none. Players who ask at the same moment meet in one room.
/// </summary>
public sealed class JoinOrCreateRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.JoinOrCreateRoom;

    /// <summary>Places of a room made for this request.</summary>
    public int MaxPlayers { get; init; } = ProtocolConstants.MAX_ROOM_PLAYERS;

    internal override void WriteBody(WireWriter writer) => writer.WriteByte((byte)MaxPlayers);

    internal static JoinOrCreateRoomMessage ReadBody(ref WireReader reader) =>
        new() { MaxPlayers = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS) };
}
