namespace Contrail.Protocol;

/// <summary>
/// Client, once in the lobby of the node a <see cref="RoomElsewhereMessage"/> named: takes the seat held for it.
/// The answer is <see cref="JoinedRoomMessage"/>, or <see cref="OperationFailedMessage"/> for
/// <see cref="MessageType.JoinRandomRoom"/> when the seat is gone (the client looks for a room again).
/// </summary>
public sealed class ClaimSeatMessage : WireMessage
{
    public override MessageType Type => MessageType.ClaimSeat;

    public string SeatToken { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer) => writer.WriteString(SeatToken);

    internal static ClaimSeatMessage ReadBody(ref WireReader reader) =>
        new() { SeatToken = reader.ReadString(ProtocolConstants.MAX_TICKET_BYTES) };
}
