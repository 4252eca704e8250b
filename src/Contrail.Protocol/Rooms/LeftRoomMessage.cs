namespace Contrail.Protocol;

/// <summary>Server confirms that the client left its room and is back in the lobby.</summary>
public sealed class LeftRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.LeftRoom;

    internal override void WriteBody(WireWriter writer)
    {
    }
}
