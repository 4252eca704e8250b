namespace Contrail.Protocol;

/// <summary>Client leaves its room and returns to the lobby.</summary>
public sealed class LeaveRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.LeaveRoom;

    internal override void WriteBody(WireWriter writer)
    {
    }
}
